/*
 * Builds the tutorial's node tree in one pass and returns the manager that drives it. Build reads
 * the texts and card ids, sets the mock map in the world as a root of its own, then fills the
 * screen under the canvas with header, voter boxes, pages, card hands and the pieces of pages
 * twelve and thirteen. The manager is created near the end because it takes references to those
 * pieces; the map cells get their link back to it afterwards. The badge and the lingering symbol
 * are battle pieces whose parts are kept while their controlling component is replaced.
 */
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;
using Ballotix.Game.Table;

namespace Ballotix.Game.Tutorial;

/// <summary>Pictures of the tutorial: its own art and the cards' pictures.</summary>
public static class TutorialArt
{
    /// <summary>
    /// Given to the sprite as its size; the node that shows a card picture has a size of its own.
    /// </summary>
    public static readonly Vector2 CardPictureSize = new(480f, 360f);
    /// <summary>
    /// Page uses this for the picture's box as well as for the sprite, so a change here resizes
    /// both.
    /// </summary>
    public static readonly Vector2 PagePictureSize = new(720f, 560f);

    /// <summary>
    /// The id becomes a key in the cards folder: "DEFAULT" gives "cards/DEFAULT". PagePicture uses
    /// its key unchanged.
    /// </summary>
    public static Sprite CardPicture(string cardId) => new("cards/" + cardId, CardPictureSize);

    public static Sprite PagePicture(string key) => new(key, PagePictureSize);

}

/// <summary>Builds the tutorial screen under the interface canvas and its mock-up map in the world, on the tutorial layer.</summary>
public static class TutorialScene
{
    /// <summary>
    /// Taken from the template whose BuildFace fills the mock card, so that root and face keep the
    /// same size if the template changes.
    /// </summary>
    public static readonly Vector2 CARD_SIZE = CardTemplate.FACE_SIZE;
    /// <summary>
    /// Distance from a card's centre down to the point it turns about. Card and PageTwelve must use
    /// the same value, or the badge no longer lines up with the tilted face.
    /// </summary>
    public const float FAN_PIVOT_DEPTH = CardTemplate.PIVOT_DEPTH;
    public const float CANCEL_CARD_TILT = 3f;
    public const float DIM_VALUE = 0.49f;
    public const float SYMBOL_SCALE = 1.4f;

    // Where things stand on the 1080 x 1920 screen (y up from the centre for middle anchors).
    private const float MAP_CENTRE_Y = 2.4f;           // world units above the camera's centre
    private static readonly Vector2 HandAt = new(0f, -220f);
    /// <summary>
    /// Uses the page twelve handler's own arrival point, without its Z, so the card is built where
    /// that handler expects it to arrive.
    /// </summary>
    private static readonly Vector2 CancelledCardAt = TutorialPageTwelveHandler.ArriveAt.AsVector2();
    private static readonly Vector2 CancelCardAt = new(-330f, -280f);

    // The mock map: 5 columns by 4 rows; each letter is a seat.
    //   row 3:  S S S A A
    //   row 2:  P Q S A A
    //   row 1:  P Q Q R R
    //   row 0:  P P P R R
    private static readonly string[] SeatRows = ["PPPRR", "PQQRR", "PQSAA", "SSSAA"];
    /// <summary>
    /// Indexed by (x + 2y) % 5, so each row of five takes every entry once and neighbouring rows
    /// are shifted by two. The repeated first race therefore fills two cells a row, 8 of the 20.
    /// </summary>
    private static readonly VoterRace[] Races = [VoterRace.MALAY, VoterRace.CHINESE, VoterRace.INDIAN, VoterRace.LAIN_LAIN, VoterRace.MALAY];
    /// <summary>
    /// Indexed by (x + y) % 3, which runs in diagonals: cell (1,1) takes entry 2, URBAN.
    /// </summary>
    private static readonly VoterGeography[] Geos = [VoterGeography.RURAL, VoterGeography.SEMI_URBAN, VoterGeography.URBAN];

    /// <summary>
    /// The four cells of seat A, as (column, row) with row 0 at the bottom.
    /// </summary>
    private static readonly (int x, int y)[] InfluencedCells = [(3, 3), (4, 2), (3, 2), (4, 3)];
    /// <summary>
    /// The whole of seat P. Three of its cells touch the OTF cell; (0,0) and (0,2) belong to the
    /// seat without touching it.
    /// </summary>
    private static readonly (int x, int y)[] AroundOtfCells = [(0, 1), (1, 0), (2, 0), (0, 0), (0, 2)];
    private static readonly (int x, int y) OtfCell = (1, 1);
    /// <summary>
    /// Three of the four cells of seat R. The tap demonstration starts its next cycle when the tap
    /// count reaches the length of this list, so (4,0) neither pulses nor counts.
    /// </summary>
    private static readonly (int x, int y)[] TappedCells = [(3, 0), (3, 1), (4, 1)];

    private static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);

    /// <summary>Builds the screen; call before the screen manager is created, so that it finds it.</summary>
    public static TutorialManager Build(Node canvasRoot, Cameras cameras)
    {
        // The fallback supplies PAGE_COUNT pages and two cards a hand, enough for the indexing
        // further down to work without loaded content.
        var content = TutorialContent.Instance ?? Fallback();
        int layer = Layers.NameToLayer(GameScene.TUTORIAL_LAYER);

        var screen = Ui.Stretch(canvasRoot, "Tutorial");
        screen.Layer = layer;
        screen.AddComponent<Canvas>();
        screen.AddComponent<CanvasGroup>();

        // The party is null when no game data is loaded or the key is absent. The seat colour then
        // becomes crimson and the cells get a null marker picture.
        var party = GameData.Instance?.partiesDict.GetValueOrDefault(GameContent_UNF);
        Color seatColour = party?.voterBoxLidColor ?? Art.Crimson;

        // ---- the mock map, in the world ----
        var map = new Node("TutorialMap") { Layer = layer };
        var cells = BuildMap(map, layer, seatColour, party?.influenceMarker);

        // ---- the interface ----
        Header(screen);
        var boxes = VoterBoxes(screen, seatColour, out var popup, out var p1Seats);
        var pagesRoot = Ui.Stretch(screen, "Pages");
        var pages = new List<TutorialPageHelper>();
        // The index counts from 0 and the page number from 1. Content with fewer than PAGE_COUNT
        // pages makes this loop throw.
        for (int i = 0; i < TutorialContent.PAGE_COUNT; i++) pages.Add(Page(pagesRoot, i + 1, content.pages[i]));

        // The battle's card faces and badges, from templates of the tutorial's own layer.
        var templates = new Node("TutorialTemplates", screen) { Layer = layer };
        templates.AddComponent<RectTransform>();
        // Switched off before the art is built beneath it, so that the templates serve as sources
        // and do not show on the screen.
        templates.SetActive(false);
        var art = new TableArt(templates);
        templates.SetLayerRecursively(layer);

        var nine = Hand(screen, "PageNineHand", content.pageNineCards, draggable: false, art);
        screen.AddComponent(new TutorialPageNineHandler { battleHandController = nine });
        var ten = Hand(screen, "PageTenHand", content.pageTenCards, draggable: true, art);
        screen.AddComponent(new TutorialPageTenHandler { battleHandController = ten });
        PageTwelve(screen, content, art);
        // Index 12 is page 13. The symbol becomes a child of that page, so it is shown and hidden
        // along with it.
        var symbol = LingeringSymbol(pages[12].Node, content.lingeringCard);

        var manager = screen.AddComponent(new TutorialManager
        {
            gameCams = cameras,
            tutorialMap = map,
            tutorialVoterBoxes = boxes,
            P1VoterBoxPopup = popup,
            P1SeatsText = p1Seats,
            pages = pages,
            lingeringSymbol = symbol,
        });
        // The cells were attached with a null manager because none existed yet. Until this link is
        // set, a cell counts as not listed and ignores taps.
        foreach (var c in cells.Values) c.manager = manager;
        // Looking up a coordinate that is not on the map throws, so the cell lists must be changed
        // together with SeatRows.
        manager.influencedVoters = InfluencedCells.Select(p => cells[p]).ToList();
        manager.votersAroundOTF = AroundOtfCells.Select(p => cells[p]).ToList();
        manager.OTFvoter = cells[OtfCell];
        manager.tappedVoters = TappedCells.Select(p => cells[p]).ToList();
        manager.OTFvoter.otfBubbleText.text = content.otfBubbleText;
        // Runs after the building is done, so that nodes made without a layer of their own end up
        // on the tutorial layer. The map is not a child of the screen; BuildMap sets its layer
        // cell by cell.
        screen.SetLayerRecursively(layer);
        return manager;
    }

    private const string GameContent_UNF = "UNITED_NATIONALISTS_FRONT";

    // Without loaded content (a scene built for a test of something else) the pages say so.
    private static TutorialContent Fallback() => new()
    {
        pages = Enumerable.Range(1, TutorialContent.PAGE_COUNT).Select(i => new TutorialPageText("Page " + i, "", null)).ToArray(),
        pageNineCards = ["DEFAULT", "DEFAULT"],
        pageTenCards = ["DEFAULT", "DEFAULT"],
        cardBeingCancelled = "DEFAULT",
        cancelCard = "DEFAULT",
        lingeringCard = "DEFAULT",
    };

    // ---- the map ----

    private static Dictionary<(int, int), TutorialVoterHandler> BuildMap(Node map, int layer, Color seatColour, string? marker)
    {
        var cells = new Dictionary<(int, int), TutorialVoterHandler>();
        // The column count comes from the first string, so every row must be at least that long or
        // the seat lookup throws.
        int rows = SeatRows.Length, cols = SeatRows[0].Length;
        float sqrt3 = MathF.Sqrt(3f);
        // Spans between cell centres, not outer edges. Odd rows stand half a step to the right, so
        // five columns cover 4 + 0.5 steps: about 7.79 wide, and 4.5 high for four rows.
        float width = sqrt3 * (cols - 0.5f), height = 1.5f * (rows - 1);
        // Centre of cell (0,0), about (-3.90, 0.15), chosen so that the grid is centred on x = 0
        // and on MAP_CENTRE_Y.
        var origin = new Vector3(-width / 2f, MAP_CENTRE_Y - height / 2f, 0f);
        // Raised before use, so ids run row by row from 1 at (0,0) to 20 at (4,3).
        int id = 0;
        for (int y = 0; y < rows; y++)
        for (int x = 0; x < cols; x++)
        {
            var node = new Node($"TutorialVoter {x},{y}", map) { Layer = layer };
            // Cell (1,1) is in an odd row, so it stands 1.5 steps along: x = -3.90 + 2.60 = -1.30
            // and y = 0.15 + 1.5 = 1.65.
            node.LocalPosition = origin + new Vector3(y % 2 == 0 ? sqrt3 * x : sqrt3 * (x + 0.5f), 1.5f * y, 0f);
            var ui = node.AddComponent<VoterUI>();
            var voter = new VoterData
            {
                id = ++id,
                xPos = x,
                yPos = y,
                race = Races[(x + 2 * y) % Races.Length],
                geo = Geos[(x + y) % Geos.Length],
            };
            ui.ShowVoterData(voter); // before the view is attached: it reads the building once
            VoterCellView.Attach(node, ui);
            // Radius 1 matches the grid: such a hexagon is √3 wide and its rows lie 1.5 apart, so
            // neighbouring touch areas meet without overlapping.
            node.AddComponent(new HexagonCollider2D { Radius = 1f });
            var cell = TutorialVoterHandler.Attach(node, ui, voter, seatColour, null);
            ui.shownInfluence = Influencer.P1;
            ui.influenceMarker.picture = marker;
            char seat = SeatRows[y][x];
            // The bounds are tested before the string is indexed, so a neighbour off the map
            // counts as another seat and the cell gets no join there.
            bool Same(int nx, int ny) => nx >= 0 && ny >= 0 && ny < rows && nx < cols && SeatRows[ny][nx] == seat;
            // Column of the upper-right and lower-right neighbours; the left ones are one less.
            // For (1,1) this is 2, so its upper-left is (1,2), also Q, and its upper-right is
            // (2,2), which is S.
            int xp = x + y % 2;
            cell.SetBorders(Same(xp - 1, y + 1), Same(xp, y + 1), Same(x - 1, y), Same(x + 1, y), Same(xp - 1, y - 1), Same(xp, y - 1));
            // Must follow SetBorders, which fills the lists of pieces that the reset colours.
            // Before it the lists are empty and the body would not be touched.
            cell.ResetInfluence();
            cells[(x, y)] = cell;
            node.SetLayerRecursively(layer);
        }
        return cells;
    }

    // ---- the interface ----

    private static void Header(Node screen)
    {
        var band = Ui.Image(screen, "HeaderBand", Ui.Top, new Vector2(0f, -60f), new Vector2(1080f, 120f), null, Art.Navy.WithAlpha(0.9f));
        _ = band;
        Ui.Label(screen, "Heading", Ui.Top, new Vector2(0f, -62f), new Vector2(900f, 90f), "HOW TO PLAY", 50f, Art.Gold, bold: true);
    }

    private static CanvasGroup VoterBoxes(Node screen, Color seatColour, out CanvasGroup popup, out Label p1Seats)
    {
        var root = Ui.Stretch(screen, "TutorialVoterBoxes");
        var group = root.AddComponent<CanvasGroup>();
        // The boxes start invisible and let touches through; the returned group is what the
        // manager uses to reach them.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        // This seat label is handed on so that its text can change. The rival's label is not kept,
        // so nothing here can update its "0 SEATS".
        p1Seats = VoterBox(root, "P1VoterBox", -330f, "YOU", seatColour);
        VoterBox(root, "P2VoterBox", 330f, "RIVAL", Art.Teal);

        var pop = Ui.Rect(root, "P1VoterBoxPopup", Ui.Top, new Vector2(-250f, -400f), new Vector2(480f, 110f));
        popup = pop.AddComponent<CanvasGroup>();
        popup.Alpha = 0f;
        popup.BlocksRaycasts = false;
        var tail = Ui.Image(pop, "Tail", Ui.Middle, new Vector2(-120f, 60f), new Vector2(44f, 44f), Art.Rounded(6f), Art.Cream);
        // Turned by 45 degrees the square becomes a diamond. Its centre is at 60 and the bubble's
        // top edge at 55, so the bubble, drawn later in the same cream, hides the lower part and
        // leaves a tip pointing up at the player's box.
        tail.Node.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        Ui.Image(pop, "Bubble", Ui.Middle, Vector2.Zero, new Vector2(480f, 110f), Art.Rounded(28f), Art.Cream);
        Ui.Label(pop, "Text", Ui.Middle, new Vector2(0f, 2f), new Vector2(440f, 90f), "Your seats are counted here", 34f, Art.Night, bold: true);
        return group;
    }

    private static Label VoterBox(Node root, string name, float x, string who, Color lid)
    {
        var box = Ui.Rect(root, name, Ui.Top, new Vector2(x, -235f), new Vector2(340f, 170f));
        // Drawing follows creation order, so the shadow has to come before the body, and the slot
        // after the lid it lies on.
        Ui.Image(box, "Shadow", Ui.Middle, new Vector2(0f, -8f), new Vector2(340f, 170f), Art.Rounded(26f), Color.Black.WithAlpha(0.35f));
        Ui.Image(box, "Body", Ui.Middle, Vector2.Zero, new Vector2(340f, 170f), Art.Rounded(26f), Art.Cream);
        Ui.Image(box, "Lid", Ui.Middle, new Vector2(0f, 62f), new Vector2(360f, 48f), Art.Rounded(16f), lid);
        Ui.Image(box, "Slot", Ui.Middle, new Vector2(0f, 62f), new Vector2(180f, 12f), Art.Pill, Art.Night.WithAlpha(0.7f));
        Ui.Label(box, "Who", Ui.Middle, new Vector2(0f, 8f), new Vector2(300f, 50f), who, 34f, Art.Night, bold: true);
        return Ui.Label(box, "Seats", Ui.Middle, new Vector2(0f, -45f), new Vector2(300f, 50f), "0 SEATS", 30f, Art.Night.WithAlpha(0.7f), bold: true);
    }

    private static TutorialPageHelper Page(Node pagesRoot, int number, TutorialPageText text)
    {
        var page = Ui.Stretch(pagesRoot, "Page" + number);
        page.AddComponent<CanvasGroup>();
        var helper = page.AddComponent<TutorialPageHelper>();

        // A page without a picture, such as one from the fallback, gets no picture node and shows
        // just its panel.
        if (text.picture != null)
            Ui.Image(page, "Picture", Ui.Top, new Vector2(0f, -560f), TutorialArt.PagePictureSize, TutorialArt.PagePicture(text.picture), Color.White);

        var panel = Ui.Rect(page, "Panel", Ui.Bottom, new Vector2(0f, 290f), new Vector2(1010f, 540f));
        Ui.Image(panel, "Shadow", Ui.Middle, new Vector2(0f, -10f), new Vector2(1010f, 540f), Art.Rounded(40f), Color.Black.WithAlpha(0.4f));
        Ui.Image(panel, "Body", Ui.Middle, Vector2.Zero, new Vector2(1010f, 540f), Art.Rounded(40f), Art.Navy.WithAlpha(0.96f));
        Ui.Image(panel, "Rule", Ui.Top, new Vector2(0f, -118f), new Vector2(120f, 8f), Art.Pill, Art.Gold);
        var title = Ui.Label(panel, "Title", Ui.Top, new Vector2(0f, -66f), new Vector2(920f, 80f), text.title, 54f, Art.Cream, bold: true);
        // With wrapping off, a long title has to fit by its size instead of running onto a second
        // line over the gold rule.
        title.Wrap = false;
        title.AutoSize = true;
        var body = Ui.Label(panel, "Text", Ui.Top, new Vector2(0f, -240f), new Vector2(900f, 220f), text.text, 38f, Art.Cream.WithAlpha(0.92f));
        body.AutoSize = true;
        Ui.Label(panel, "PageNumber", Ui.Bottom, new Vector2(0f, 70f), new Vector2(200f, 50f),
            $"{number} / {TutorialContent.PAGE_COUNT}", 30f, Art.Cream.WithAlpha(0.55f), bold: true);

        // Only the captions differ on the first and last page. The same back and next components
        // are attached, so what SKIP and DONE lead to is decided there.
        PageButton(panel, "BackButton", new Vector2(-300f, 70f), number == 1 ? "SKIP" : "BACK", next: false);
        PageButton(panel, "NextButton", new Vector2(300f, 70f), number == TutorialContent.PAGE_COUNT ? "DONE" : "NEXT", next: true);
        return helper;
    }

    private static void PageButton(Node panel, string name, Vector2 at, string caption, bool next)
    {
        var node = Ui.Rect(panel, name, Ui.Bottom, at, new Vector2(330f, 110f));
        var face = node.AddComponent<Image>();
        face.Sprite = Art.Pill;
        face.Color = next ? Art.Gold : Art.Cream.WithAlpha(0.16f);
        var button = node.AddComponent<Button>();
        button.onClick.AddListener(AudioManager.PlayButtonSFX);
        // The flag picks the component as well as the colours, so the button's look and its
        // direction cannot disagree.
        if (next) node.AddComponent<TutorialNextButton>(); else node.AddComponent<TutorialBackButton>();
        Ui.Label(node, "Label", Ui.Middle, new Vector2(0f, 2f), new Vector2(300f, 100f), caption, 44f, next ? Art.Night : Art.Cream, bold: true);
    }

    // ---- cards ----

    /// <summary>A mock card: root (drawn order, touch switch) → fan pivot far below → the battle's card face.</summary>
    public static TutorialCardController Card(Node parent, string name, Vector2 at, TableArt art)
    {
        var root = Ui.Rect(parent, name, Ui.Middle, at, CARD_SIZE);
        root.AddComponent<CanvasGroup>();
        // The pivot's offset down and the face's offset up cancel out, so an unturned card sits
        // exactly on its root. Turning the pivot swings the face along a wide arc, as in a held
        // fan.
        var pivot = Ui.Rect(root, "Pivot", Ui.Middle, new Vector2(0f, -FAN_PIVOT_DEPTH), new Vector2(10f, 10f));
        var faceNode = Ui.Rect(pivot, "Face", Ui.Middle, new Vector2(0f, FAN_PIVOT_DEPTH), CARD_SIZE);
        var face = CardTemplate.BuildFace(faceNode, art);
        // Points at the labels and images already built for the face, so tutorial code writes to
        // the same pieces that are drawn.
        var ui = faceNode.AddComponent(new TutorialCardUI
        {
            face = face, cardTitle = face.cardTitle, cardDesc = face.cardDesc, cardTheme = face.cardTheme,
            cardImage = face.cardImage, dimmer = face.dimmer,
        });
        var cc = root.AddComponent(new TutorialCardController { cardUI = ui, pivot = pivot });
        // Cards leave here hidden; whoever uses them has to show them.
        cc.Hide();
        return cc;
    }

    private static TutorialBattleHandController Hand(Node screen, string name, string[] ids, bool draggable, TableArt art)
    {
        var node = Ui.Rect(screen, name, Ui.Middle, HandAt, new Vector2(600f, CARD_SIZE.Y));
        var cards = new List<TutorialCardController>();
        // The cards are all created at the hand's centre, so any fanning out is left to the hand
        // controller.
        for (int i = 0; i < ids.Length; i++) cards.Add(Card(node, "Card" + i, Vector2.Zero, art));
        // The first card serves as the template as well as being part of the hand, so an empty id
        // list throws here. The ids are copied into a new list, which leaves the content's array
        // untouched.
        return node.AddComponent(new TutorialBattleHandController
        {
            hand = cards,
            cardIds = ids.ToList(),
            cardControllerTemplate = cards[0],
            cardsCanBeTransformed = draggable,
        });
    }

    // ---- page twelve ----

    private static void PageTwelve(Node screen, TutorialContent content, TableArt art)
    {
        var root = Ui.Stretch(screen, "PageTwelve");
        root.AddComponent<CanvasGroup>();
        var cancelled = Card(root, "CardBeingCancelled", CancelledCardAt, art);
        // Created after the other card and therefore drawn over it when the two meet.
        var cancel = Card(root, "CancelCard", CancelCardAt, art);
        cancel.pivot.LocalEulerAngles = new Vector3(0f, 0f, CANCEL_CARD_TILT);

        // The battle's badge, on the cancel card's face, with the tutorial's behaviour in place of the battle's.
        var battleBadge = BattleTable.BuildCancelBadge(root);
        var badge = battleBadge.Node;
        // The part references and the node are taken before the battle's component is destroyed;
        // the node and its children stay for the tutorial's component.
        var parts = (battleBadge.timer, battleBadge.shine, battleBadge.shineStartPos, battleBadge.shineEndPos);
        Node.Destroy(battleBadge);
        // The badge hangs from the page, not from the tilted face, so it must be moved by hand. A
        // 3 degree turn carries the face left by sin 3° ≈ 0.052 of the pivot depth, for example 52
        // units for a depth of 1000.
        float shift = FAN_PIVOT_DEPTH * MathF.Sin(CANCEL_CARD_TILT * MathF.PI / 180f);
        badge.RectTransform!.AnchoredPosition = CancelCardAt + new Vector2(40f - shift, -40f);
        var popup = badge.AddComponent(new TutorialCancelCardPopup
        {
            timer = parts.timer, shine = parts.shine, shineStartPos = parts.shineStartPos, shineEndPos = parts.shineEndPos,
            cancelCard = cancel, cardBeingCancelled = cancelled,
            cancelTargetScreen = new Vector2(540f, 1250f),
        });
        root.AddComponent(new TutorialPageTwelveHandler
        {
            cardBeingCancelled = cancelled,
            cancelCard = cancel,
            cancelCardPopup = popup,
            cardBeingCancelledData = content.cardBeingCancelled,
            cancelCardData = content.cancelCard,
        });
    }

    // ---- page thirteen ----

    // The battle's own symbol and bubble, with the tutorial's press and release in place of the battle's.
    private static TutorialLingeringEffectSymbol LingeringSymbol(Node page, string cardId)
    {
        var holder = Ui.Rect(page, "LingeringEffect", Ui.Top, new Vector2(-250f, -900f), new Vector2(200f, 200f));
        int layer = page.Layer;
        var battleSymbol = LingeringEffectSymbol.BuildTemplate(holder, layer);
        var node = battleSymbol.Node;
        // Gestures and bubble are read first, since the component holding them is destroyed below.
        var press = battleSymbol.pressGesture;
        var release = battleSymbol.releaseGesture;
        var bubble = battleSymbol.topBubble;
        battleSymbol.positiveIcon.SetActive(false);
        battleSymbol.negativeIcon.SetActive(true);
        battleSymbol.ring.Color = BattleArt.NegativeColor;
        // Removes the bottom bubble's whole node, whereas the next call removes just the battle's
        // component and keeps the symbol's node.
        Node.Destroy(battleSymbol.bottomBubble.Node);
        Node.Destroy(battleSymbol);
        bubble.SetBubbleType(isNegative: true);
        bubble.SetData(cardId);
        node.LocalScale = new Vector3(SYMBOL_SCALE, SYMBOL_SCALE, 1f);
        node.SetActive(true);
        return node.AddComponent(new TutorialLingeringEffectSymbol { pressGesture = press, releaseGesture = release, topBubble = bubble });
    }
}
