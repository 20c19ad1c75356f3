/*
 * Lets the player pick a side and turns that pick into a running battle. Build lays out the nodes
 * and fills the component's fields, OnAwake wires the three buttons to them, and Start writes the
 * voter restrictions. Show resets ticks and confirm button on each visit, then slides the panels
 * in. A tick stores humanParty and enables confirm; confirming hands both parties and their decks
 * to BattleManager before the battle screen is shown. Show and Hide share one animation id, so
 * whichever is called last stops the other's unfinished work.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>Party selection: the two parties side by side; the player ticks one, confirms, and the battle starts.</summary>
public sealed class PartySelectionUI : BaseUI
{
    /// <summary>
    /// Tags the fades and the slide, so a single Kill stops them together. The tick strokes run in
    /// sequences without this id and are not stopped by it.
    /// </summary>
    public const string ANIM_ID = "PartySelectionUI";
    /// <summary>
    /// Both ids are keys into GameData's partiesDict; an id that is not found there gives a null
    /// party, not an exception.
    /// </summary>
    public const string FIRST_PARTY_ID = "UNITED_NATIONALISTS_FRONT";
    public const string SECOND_PARTY_ID = "PEOPLES_HOPE_COALITION";

    // The darkening over the panel not chosen.
    private const float OVERLAY_ALPHA = 100f / 255f;
    /// <summary>
    /// Seconds for one stroke; a tick has two, so drawing or clearing it takes 0.2 seconds.
    /// </summary>
    private const float STROKE_TIME = 0.1f;

    /// <summary>
    /// The null! fields have no usable default: Build sets them in the initializer, and OnAwake
    /// uses them without null checks. These two rects are the sliding panels, not the fixed slots
    /// around them.
    /// </summary>
    public RectTransform firstPartyRect = null!, secondPartyRect = null!;
    public Button firstPartyButton = null!, secondPartyButton = null!;
    public Button confirmButton = null!;
    public Image firstPartyFirstCross = null!, firstPartySecondCross = null!;
    public Image secondPartyFirstCross = null!, secondPartySecondCross = null!;
    public Image firstPartyOverlay = null!, secondPartyOverlay = null!;
    public Label firstPartyRestrictionText = null!, secondPartyRestrictionText = null!;
    public Image bg = null!, graphic = null!;
    public Label confirmText = null!;
    /// <summary>
    /// Two looks for the confirm button, swapped as a set by AnimateConfirmButton and
    /// DisableConfirmButton; a new visual part needs a value in both.
    /// </summary>
    public Color normalTextColor = Art.Night, disabledTextColor = Art.Cream with { A = 0.55f };
    public Sprite disabledGraphicSprite = ShellArt.ConfirmIconDisabled, disabledBGSprite = ShellArt.ConfirmDisabled;
    public Sprite normalGraphicSprite = ShellArt.ConfirmIcon, normalBGSprite = ShellArt.Confirm;
    public PoliticalParty? humanParty;

    public override Screens ScreenType => Screens.PARTY_SELECTION;

    public override void OnAwake()
    {
        firstPartyButton.onClick.AddListener(ChooseFirstParty);
        secondPartyButton.onClick.AddListener(ChooseSecondParty);
        confirmButton.onClick.AddListener(PrepareForBattle);
        // Brings ticks and overlays to their cleared state, then switches the canvas off, so the
        // screen stays unseen until Show turns the canvas on and fades the group in.
        HideFirstPartyCrossAnim();
        HideSecondPartyCrossAnim();
        canvas.Enabled = false;
        canvasGroup.Alpha = 0f;
    }

    protected override void Start()
    {
        // Build leaves the restriction labels empty and they are filled here; a party missing from
        // the game data leaves its label blank.
        if (Party(FIRST_PARTY_ID) is { } first) HelperMethods.SetPartyRestrictions(firstPartyRestrictionText, first.voterRestrictions);
        if (Party(SECOND_PARTY_ID) is { } second) HelperMethods.SetPartyRestrictions(secondPartyRestrictionText, second.voterRestrictions);
    }

    /// <summary>
    /// Returns null both when no GameData instance exists and when the id is unknown, so callers
    /// handle one case.
    /// </summary>
    private static PoliticalParty? Party(string id) =>
        GameData.Instance is { } data && data.partiesDict.TryGetValue(id, out var p) ? p : null;

    private void ChooseFirstParty()
    {
        // The two animation calls touch different images: clearing the second tick lightens the
        // first panel, while drawing the first tick darkens the second panel.
        humanParty = Party(FIRST_PARTY_ID);
        HideSecondPartyCrossAnim();
        ShowFirstPartyCrossAnim();
        AnimateConfirmButton();
        AudioManager.PlayPartySelectSFX();
    }

    private void ChooseSecondParty()
    {
        humanParty = Party(SECOND_PARTY_ID);
        HideFirstPartyCrossAnim();
        ShowSecondPartyCrossAnim();
        AudioManager.PlayPartySelectSFX();
        AnimateConfirmButton();
    }

    /// <summary>
    /// The overlay passed in belongs to the opposite party, because ticking one side darkens the
    /// other. Show and hide of the same party must name the same overlay, or a darkened panel would
    /// stay dark.
    /// </summary>
    public void ShowFirstPartyCrossAnim() => CrossAnim(firstPartyFirstCross, firstPartySecondCross, secondPartyOverlay, true);
    public void HideFirstPartyCrossAnim() => CrossAnim(firstPartyFirstCross, firstPartySecondCross, secondPartyOverlay, false);
    public void ShowSecondPartyCrossAnim() => CrossAnim(secondPartyFirstCross, secondPartySecondCross, firstPartyOverlay, true);
    public void HideSecondPartyCrossAnim() => CrossAnim(secondPartyFirstCross, secondPartySecondCross, firstPartyOverlay, false);

    // The two strokes one after the other, the other panel darkening with the first.
    private static void CrossAnim(Image first, Image second, Image otherOverlay, bool show)
    {
        // Example for show: the first stroke fills from 0 to 0.1 seconds, the second from 0.1 to
        // 0.2, and the overlay, inserted at 0, reaches about 0.39 alpha at 0.1. Hiding runs the
        // same timeline towards zero.
        float to = show ? 1f : 0f;
        Anim.Sequence()
            .Append(first.FillTo(to, STROKE_TIME))
            .Append(second.FillTo(to, STROKE_TIME))
            .Insert(0f, otherOverlay.FadeTo(show ? OVERLAY_ALPHA : 0f, STROKE_TIME));
    }

    public void AnimateConfirmButton()
    {
        // Switching from one party to the other arrives here with the button already enabled, and
        // nothing needs to change.
        if (confirmButton.Interactable) return;
        confirmButton.Interactable = true;
        bg.Sprite = normalBGSprite;
        graphic.Sprite = normalGraphicSprite;
        confirmText.Color = normalTextColor;
    }

    /// <summary>
    /// Show calls this on each visit, so confirm stays closed until a new tick. It also clears the
    /// flag that makes AnimateConfirmButton return early.
    /// </summary>
    private void DisableConfirmButton()
    {
        confirmButton.Interactable = false;
        bg.Sprite = disabledBGSprite;
        graphic.Sprite = disabledGraphicSprite;
        confirmText.Color = disabledTextColor;
    }

    /// <summary>Both decks from copies of the authored cards, the AI's party, the battle started and shown.</summary>
    public void PrepareForBattle()
    {
        if (humanParty == null) return; // nothing ticked: confirm is disabled, this is only a guard
        var humanDeck = humanParty.deck_android.CopyForBattle();
        // The opponent depends on the player's choice, so humanParty must be settled before this
        // call.
        var aiParty = BattleManager.Pieces.AI.GetAIParty(humanParty);
        var aiDeck = aiParty.deck_android.CopyForBattle();
        BattleManager.StartBattle(humanParty, humanDeck, aiParty, aiDeck);
        UIManager.Show(Screens.BATTLE);
    }

    public override void Show()
    {
        // Stops a fade-out still running from Hide, whose completion would otherwise switch the
        // canvas off again under the new visit.
        Anim.Kill(ANIM_ID);
        canvas.Enabled = true;
        canvasGroup.Alpha = 0f;
        canvasGroup.FadeTo(1f, 0.167f).SetId(ANIM_ID);
        // Input stays off until the slide completes at 0.25 seconds, which is later than the end
        // of the 0.167 second fade.
        canvasGroup.Interactable = false;
        HideFirstPartyCrossAnim();
        HideSecondPartyCrossAnim();
        DisableConfirmButton();

        // The panels slide in from the two sides and meet in the middle.
        float w1 = TwoUp(firstPartyRect), w2 = TwoUp(secondPartyRect);
        firstPartyRect.AnchoredPosition = new Vector2(-0.5f * w1, 0f);
        secondPartyRect.AnchoredPosition = new Vector2(0.5f * w2, 0f);
        Anim.Sequence()
            .Append(firstPartyRect.AnchorPosXTo(0f, 0.25f))
            .Join(secondPartyRect.AnchorPosXTo(0f, 0.25f))
            .OnComplete(() => canvasGroup.Interactable = true)
            .SetId(ANIM_ID);
    }

    /// <summary>
    /// Climbs from the panel past its slot to the stretched Panels node and returns that node's
    /// width. At a width of 1080 the panels start at -540 and 540 from their slots' centres. A
    /// missing ancestor gives 0, so the panels start in place.
    /// </summary>
    private static float TwoUp(RectTransform rt) => rt.Node.Parent?.Parent?.RectTransform?.Size.X ?? 0f;

    public override void Hide()
    {
        canvasGroup.Interactable = false;
        // Also ends a slide in progress, whose completion would make the closing screen
        // interactable again. The canvas goes off only after the fade, so the fade can be seen.
        Anim.Kill(ANIM_ID);
        canvasGroup.FadeTo(0f, 0.167f).SetId(ANIM_ID).OnComplete(() => canvas.Enabled = false);
    }

    // ---- layout ----

    /// <summary>Builds the screen under the interface canvas; hidden until shown.</summary>
    public static PartySelectionUI Build(Node canvasRoot, SettingsUI? settings)
    {
        var screenNode = Ui.Stretch(canvasRoot, "PartySelection");
        screenNode.AddComponent<Canvas>();
        screenNode.AddComponent<CanvasGroup>();
        var root = screenNode;

        var backdrop = Ui.Stretch(root, "Backdrop").AddComponent<Image>();
        backdrop.Color = Art.Night;
        Ui.Image(root, "Glow", Ui.Top, new Vector2(0f, -900f), new Vector2(2200f, 2200f), Art.Glow, Art.Navy);
        Ui.Label(root, "Title", Ui.Top, new Vector2(0f, -190f), new Vector2(1000f, 120f), "CHOOSE YOUR PARTY", 76f, Art.Cream, bold: true);
        Ui.Image(root, "Rule", Ui.Top, new Vector2(0f, -262f), new Vector2(420f, 8f), Art.Pill, Art.Gold);
        Ui.Label(root, "Subtitle", Ui.Top, new Vector2(0f, -315f), new Vector2(1000f, 60f),
            "Tick one ballot. The machine takes the other.", 34f, Art.Cream with { A = 0.7f });

        var panels = Ui.Stretch(root, "Panels");
        // Centres at -262 and 262 with panels 500 wide leave a gap of 24 between them, and the
        // outer edges lie at -512 and 512.
        var first = Panel(panels, "FirstParty", -262f, Party(FIRST_PARTY_ID), "parties/unf");
        var second = Panel(panels, "SecondParty", 262f, Party(SECOND_PARTY_ID), "parties/phc");

        // Confirm, under both panels.
        var confirmNode = Ui.Rect(root, "ConfirmButton", Ui.Bottom, new Vector2(0f, 250f), new Vector2(640f, 170f));
        var confirmBg = confirmNode.AddComponent<Image>();
        confirmBg.Sprite = ShellArt.ConfirmDisabled;
        var confirm = confirmNode.AddComponent<Button>();
        confirmNode.AddComponent<ButtonSFXHelper>();
        confirm.DisabledTint = Color.White; // the disabled pictures say it already
        var icon = Ui.Image(confirmNode, "Icon", Ui.Middle, new Vector2(-200f, 4f), new Vector2(110f, 110f), ShellArt.ConfirmIconDisabled, Color.White);
        var caption = Ui.Label(confirmNode, "Caption", Ui.Middle, new Vector2(50f, 4f), new Vector2(420f, 150f), "CONFIRM", 64f, Art.Night, bold: true);

        if (settings != null) SettingsButton.Build(root, settings);

        // Fields are filled before the component is attached, so OnAwake finds its buttons and
        // images in place.
        return screenNode.AddComponent(new PartySelectionUI
        {
            firstPartyRect = first.rect, secondPartyRect = second.rect,
            firstPartyButton = first.button, secondPartyButton = second.button,
            confirmButton = confirm,
            firstPartyFirstCross = first.stroke1, firstPartySecondCross = first.stroke2,
            secondPartyFirstCross = second.stroke1, secondPartySecondCross = second.stroke2,
            firstPartyOverlay = first.overlay, secondPartyOverlay = second.overlay,
            firstPartyRestrictionText = first.restrictions, secondPartyRestrictionText = second.restrictions,
            bg = confirmBg, graphic = icon, confirmText = caption,
        });
    }

    /// <summary>
    /// Carries the pieces of one panel that the component needs later; the rest of the panel is
    /// fixed decoration.
    /// </summary>
    private sealed record PanelParts(RectTransform rect, Button button, Image stroke1, Image stroke2, Image overlay, Label restrictions);

    // A slot fixed in place and the panel inside it that slides.
    private static PanelParts Panel(Node panels, string name, float x, PoliticalParty? party, string art)
    {
        // The slot holds the panel's resting place, so the slide can run to an anchored x of 0 on
        // either side. TwoUp counts on this nesting of panel, slot and Panels.
        var slot = Ui.Rect(panels, name + "Slot", Ui.Middle, new Vector2(x, 30f), new Vector2(500f, 1120f));
        var panel = Ui.Rect(slot, name, Ui.Middle, Vector2.Zero, new Vector2(500f, 1120f));
        // Without a party record the panel still builds, with gold as its colour and the node name
        // as its title.
        var colour = party?.partyColor ?? Art.Gold;

        var frame = panel.AddComponent<Image>();
        frame.Sprite = ShellArt.PartyPanel;
        var button = panel.AddComponent<Button>();
        Ui.Image(panel, "Band", Ui.Top, new Vector2(0f, -44f), new Vector2(452f, 20f), Art.Pill, colour);

        var flag = Ui.Image(panel, "Flag", Ui.Top, new Vector2(0f, -220f), new Vector2(416f, 260f), new Sprite(art + "_flag", new Vector2(512f, 320f)), Color.White);
        flag.PreserveAspect = true;
        Ui.Image(panel, "Emblem", Ui.Top, new Vector2(0f, -470f), new Vector2(190f, 190f), new Sprite(art + "_emblem", new Vector2(256f, 256f)), Color.White);

        var title = Ui.Label(panel, "Name", Ui.Top, new Vector2(0f, -640f), new Vector2(440f, 130f),
            (party?.partyName ?? name).ToUpperInvariant(), 40f, Art.Cream, bold: true);
        title.AutoSize = true;
        title.AutoSizeMin = 26f;
        Ui.Label(panel, "VotersCaption", Ui.Top, new Vector2(0f, -735f), new Vector2(440f, 50f), "YOUR VOTERS", 26f, colour, bold: true);
        var restrictions = Ui.Label(panel, "Restrictions", Ui.Top, new Vector2(0f, -800f), new Vector2(440f, 90f), "", 30f,
            Art.Cream with { A = 0.85f });
        restrictions.AutoSize = true;
        restrictions.AutoSizeMin = 20f;

        // The ballot square the tick is drawn in.
        var box = Ui.Rect(panel, "Ballot", Ui.Bottom, new Vector2(0f, 145f), new Vector2(200f, 200f));
        Ui.Image(box, "Square", Ui.Middle, Vector2.Zero, new Vector2(200f, 200f), ShellArt.BallotSquare, Color.White);
        var stroke1 = Stroke(box, "FirstStroke", new Vector2(-45f, -15f), new Vector2(70f, 90f), ShellArt.TickShort);
        var stroke2 = Stroke(box, "SecondStroke", new Vector2(30f, 25f), new Vector2(120f, 170f), ShellArt.TickLong);

        // Added last, after the content it darkens, and fully transparent until the other party is
        // ticked.
        var overlay = Ui.Image(panel, "Overlay", Ui.Middle, Vector2.Zero, new Vector2(500f, 1120f), Art.Rounded(36f), Color.Black with { A = 0f });
        return new PanelParts(panel.RectTransform!, button, stroke1, stroke2, overlay, restrictions);
    }

    private static Image Stroke(Node box, string name, Vector2 at, Vector2 size, Sprite sprite)
    {
        var image = Ui.Image(box, name, Ui.Middle, at, size, sprite, Color.White);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = FillOrigin.Left;
        // Starts empty; raising the fill amount to 1 uncovers the stroke from left to right, which
        // makes it look drawn by hand.
        image.FillAmount = 0f;
        return image;
    }
}
