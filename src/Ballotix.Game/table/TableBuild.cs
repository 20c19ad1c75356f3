/*
 * Assembles interface nodes for two things: a playable card and the badge of a scheme symbol.
 * CardTemplate.Build makes a root that carries the gestures, hangs a pivot under it and the face
 * on that pivot, lets BuildFace fill the face, and ties it all together in a CardController.
 * BuildFace leaves an empty slot for a symbol, while SymbolTemplates builds badges on their own
 * nodes. The controller, face and badge components get their references before they are attached,
 * and siblings made later lie over earlier ones, so the order of calls matters.
 */
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Table;

/// <summary>Builds the table's templates in code: the card with its face, and the scheme badges.</summary>
public static class CardTemplate
{
    // The face's own size in reference units; the hand's fan is laid out 600 units wide at
    // the card's level, seen from a pivot this far below it.
    public static readonly Vector2 FACE_SIZE = new(170f, 238f);
    /// <summary>
    /// Half the fan is 300 units, so at this depth it spans atan(300 / 900), about 18.4 degrees, to
    /// each side and about 36.9 degrees in full. A smaller depth widens the angle.
    /// </summary>
    public const float PIVOT_DEPTH = 900f;

    public static readonly Color Ink = Color.FromBytes(34, 30, 44);
    public static readonly Color Paper = Color.FromBytes(250, 244, 228);

    public static CardController Build(Node parent, TableArt art, CancelCardPopup popup, BattleTable table)
    {
        var root = Ui.Rect(parent, "Card", Ui.Middle, Vector2.Zero, FACE_SIZE);
        var canvas = root.AddComponent<Canvas>();
        var group = root.AddComponent<CanvasGroup>();
        var raycaster = root.AddComponent<GraphicRaycaster>();
        var press = root.AddComponent<PressGesture>();
        var release = root.AddComponent<ReleaseGesture>();
        var drag = root.AddComponent<TransformGesture>();
        drag.Kind = TransformKind.Translation;
        drag.Threshold = 12f;
        var flick = root.AddComponent<FlickGesture>();
        flick.Direction = FlickDirection.Horizontal;
        flick.MinDistance = 120f;
        flick.FlickTime = 0.15f;

        // The pivot is 1800 high and its middle sits 900 below the card's, so its top edge falls
        // on the card's middle (-900 + 900 = 0). The face hangs from that edge, so turning the
        // pivot about its middle swings the face along a wide arc instead of spinning it in place.
        var pivot = Ui.Rect(root, "Pivot", Ui.Middle, new Vector2(0f, -PIVOT_DEPTH), new Vector2(10f, 2f * PIVOT_DEPTH));
        var faceNode = Ui.Rect(pivot, "CardUI", Ui.Top, new Vector2(0f, CardUI.REST_Y), FACE_SIZE);
        var face = BuildFace(faceNode, art);

        // All references are set before AddComponent below, so code that runs on attaching already
        // finds them.
        var card = new CardController
        {
            cardUI = face,
            rectTransform = root.RectTransform!,
            cardUITransform = faceNode.RectTransform!,
            pivot = pivot.RectTransform!,
            pressGesture = press,
            releaseGesture = release,
            transformGesture = drag,
            flickGesture = flick,
            graphicRaycaster = raycaster,
            canvas = canvas,
            canvasGroup = group,
            cancelCardPopup = popup,
            table = table,
        };
        root.AddComponent(card);
        return card;
    }

    // Also the face of the tutorial's mock cards.
    internal static CardUI BuildFace(Node faceNode, TableArt art)
    {
        // Three groups are nested: this one fades the whole face, while the front and the back
        // each have their own and can be shown in turn.
        var faceGroup = faceNode.AddComponent<CanvasGroup>();
        var tilt = Ui.Stretch(faceNode, "Tilt");

        var front = Ui.Stretch(tilt, "Front");
        var frontGroup = front.AddComponent<CanvasGroup>();
        // Picture window of the frame: 4:3, under the title band. The default picture lies
        // beneath the card's own, so a card without a picture of its own still shows one.
        var window = new Vector2(146f, 109.5f);
        // The offset is to the picture's middle: -28 - 54.75 = -82.75. The window thus runs from
        // 28 to 137.5 below the top edge, between the title, which ends at 26, and the theme line,
        // which starts at 139.5.
        var pictureAt = new Vector2(0f, -28f - window.Y / 2f);
        Ui.Image(front, "DefaultPicture", Ui.Top, pictureAt, window, TableArt.DefaultPicture, Color.White);
        // Picture, frame and back get no sprite yet, because no card or party is known while the
        // face is built.
        var picture = Ui.Image(front, "Picture", Ui.Top, pictureAt, window, null, Color.White);
        var frame = Ui.Image(front, "Frame", Ui.Middle, Vector2.Zero, FACE_SIZE, null, Color.White);
        frame.RaycastTarget = true;

        var title = Ui.Label(front, "Title", Ui.Top, new Vector2(0f, -15f), new Vector2(150f, 22f), "", 15f, Ink, bold: true);
        // With wrapping off, a long title stays on one line and can only shrink, from 15 down to
        // 9.
        title.AutoSize = true;
        title.AutoSizeMin = 9f;
        title.Wrap = false;
        var theme = Ui.Label(front, "Theme", Ui.Top, new Vector2(0f, -146f), new Vector2(140f, 13f), "", 9f, Paper, bold: true);
        theme.AutoSize = true;
        theme.AutoSizeMin = 6f;
        theme.Wrap = false;
        var desc = Ui.Label(front, "Description", Ui.Top, new Vector2(0f, -193f), new Vector2(146f, 66f), "", 11f, Ink);
        desc.AutoSize = true;
        desc.AutoSizeMin = 7f;
        desc.LineSpacing = 0.05f;

        // A one-unit anchor at the top left corner. As a child of the front, whatever is hung here
        // fades and tilts with it.
        var slot = Ui.Rect(front, "Symbol", new Vector2(0f, 1f), Vector2.Zero, new Vector2(1f, 1f));

        var back = Ui.Stretch(tilt, "Back");
        var backGroup = back.AddComponent<CanvasGroup>();
        // The card starts face up: the back is fully transparent until its group's alpha is
        // raised.
        backGroup.Alpha = 0f;
        var backImage = Ui.Image(back, "BackImage", Ui.Middle, Vector2.Zero, FACE_SIZE, null, Color.White);
        backImage.RaycastTarget = true;

        // Hung on the tilt node after front and back, so it covers whichever side shows and tilts
        // along. It is 164 by 232, 3 units inside each edge, and invisible at alpha 0.
        var dimmer = Ui.Image(tilt, "Dimmer", Ui.Middle, Vector2.Zero, FACE_SIZE - new Vector2(6f, 6f), Art.Rounded(14f), Color.Black with { A = 0f });

        var face = new CardUI
        {
            canvasGroup = faceGroup,
            cardFrontCanvasGroup = frontGroup,
            cardBackCanvasGroup = backGroup,
            cardTitle = title,
            cardDesc = desc,
            cardTheme = theme,
            cardImage = picture,
            cardFrame = frame,
            cardBack = backImage,
            rectTransform = faceNode.RectTransform!,
            tiltRectTransform = tilt.RectTransform!,
            dimmer = dimmer,
            symbolSlot = slot,
            art = art,
        };
        faceNode.AddComponent(face);
        return face;
    }
}

/// <summary>The eleven scheme badge templates.</summary>
public static class SymbolTemplates
{
    public static readonly Vector2 SIZE = new(58f, 58f);

    public static SymbolBase Build(Node parent, SchemeSymbol s)
    {
        var node = Ui.Rect(parent, "Symbol " + s, Ui.Middle, Vector2.Zero, SIZE);
        Ui.Image(node, "Badge", Ui.Middle, Vector2.Zero, SIZE, TableArt.Symbol(s), Color.White);
        // Initializers run in written order, so the outline label is made before the number and
        // lies beneath it. The last arm catches every value not named above it: a new enum member
        // without an arm of its own would get the card draw badge.
        SymbolBase symbol = s switch
        {
            SchemeSymbol.GAIN_VOTERS => new SymbolGainVoters { numberText = Number(node), furtherConditionCanvas = Mark(node) },
            SchemeSymbol.GAIN_VOTERS_NOT_ADJ => new SymbolGainVotersNotAdj { numberText = Number(node) },
            SchemeSymbol.GAIN_VOTERS_IGNORE_RES => new SymbolGainVotersIgnoreRes { numberText = Number(node) },
            SchemeSymbol.STEAL_VOTERS => new SymbolStealVoters { numberTextOutline = Outline(node), numberText = Number(node), furtherConditionCanvas = Mark(node) },
            SchemeSymbol.STEAL_VOTERS_NOT_ADJ => new SymbolStealVotersNotAdj { numberTextOutline = Outline(node), numberText = Number(node), furtherConditionCanvas = Mark(node) },
            SchemeSymbol.GAIN_AND_LOSE_VOTERS => new SymbolGainAndLoseVoters
            {
                plusNumberText = Number(node, new Vector2(-11f, -9f), 20f, "+"),
                minusNumberText = Number(node, new Vector2(12f, -9f), 20f, "-"),
            },
            SchemeSymbol.ATTACK => new SymbolAttack(),
            SchemeSymbol.CANCEL => new SymbolCancel(),
            SchemeSymbol.SPECIAL => new SymbolSpecial(),
            SchemeSymbol.BUFF => new SymbolBuff(),
            _ => new SymbolCardDraw { numberText = Number(node), furtherConditionCanvas = Mark(node) },
        };
        symbol.rectTransform = node.RectTransform!;
        node.AddComponent(symbol);
        return symbol;
    }

    // The authored text a 99 leaves in place.
    public const string ANY_TEXT = "X";

    private static Label Number(Node node) => Number(node, new Vector2(0f, -8f), 26f, ANY_TEXT);

    /// <summary>
    /// Both labels of the gain and lose badge are named "Number", so tell them apart by their
    /// fields, not by node name.
    /// </summary>
    private static Label Number(Node node, Vector2 at, float size, string text) =>
        Ui.Label(node, "Number", Ui.Middle, at, new Vector2(40f, 30f), text, size, Color.White, bold: true);

    private static Label Outline(Node node)
    {
        // Same text and size as the number but 1.5 units further right and lower (-9.5 against
        // -8), so its dark edge shows behind the white digits. Its text has to be changed together
        // with the number's.
        var l = Ui.Label(node, "NumberOutline", Ui.Middle, new Vector2(1.5f, -9.5f), new Vector2(40f, 30f), ANY_TEXT, 26f, CardTemplate.Ink, bold: true);
        return l;
    }

    private static CanvasGroup Mark(Node node)
    {
        var m = Ui.Image(node, "FurtherCondition", new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(20f, 20f), TableArt.FurtherCondition, Color.White);
        // The group sits on the mark's own node, so showing or hiding the mark leaves the rest of
        // the badge alone. It starts hidden.
        var g = m.Node.AddComponent<CanvasGroup>();
        g.Alpha = 0f;
        return g;
    }
}
