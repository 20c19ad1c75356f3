using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Table;

/// <summary>The battle table, composed at one root: its canvas, the two hands, the card template and its pool, the cancel badge and the discard reminder. The game scene and the simulation build the same table.</summary>
public sealed class BattleTable : Component
{
    public const int SORTING_ORDER = 1;
    public const float P1_HAND_Y = 27f, P1_HAND_SCALE = 0.85f;
    public const float P2_HAND_Y = -70f, P2_HAND_SCALE = 0.58f; // clear of the turns panel
    public const int BADGE_ORDER = 9500;

    // The lower edge of the map area, in reference units from the bottom of the screen, read
    // from the battle screen when used (it follows the layout; input arrives in these units).
    public float MapLine => BattleUI.height;

    public BattleHandController p1Hand = null!;
    public BattleHandController p2Hand = null!;
    public CardController cardTemplate = null!;
    public CancelCardPopup cancelCardPopup = null!;
    public DiscardExcessCardPopup discardPopup = null!;
    public RectTransform discardArea = null!;
    public TableArt art = null!;
    public Canvas canvas = null!;

    // Desktop hover lift; off where no mouse rests over the table (the simulation).
    public bool hoverLift = true;

    // Diagnostic lines with the places of the human's cards and of the voters a pressed card
    // lights (reference units, y down), for checks that drive the window with a real mouse.
    public bool logPlaces = true;

    // Party to start a battle with on the first frame (a battle straight from the command line).
    public string? startPartyId;

    // Every card taken from the pool and not yet parked, wherever it is (hand, scene, flight).
    [NotCopied] private readonly List<CardController> _live = [];
    [NotCopied] private CardController? _hovered;
    [NotCopied] private Vector2 _lastPointer = new(float.NaN);
    [NotCopied] private Action? _battleOver;
    [NotCopied] private Action<CardController>? _preview;
    [NotCopied] private Action? _ready;
    [NotCopied] private Action<List<int>>? _badge;

    public IReadOnlyList<CardController> LiveCards => _live;

    /// <summary>Builds the table on its own canvas, drawn by the interface camera.</summary>
    public static BattleTable Build(Camera? uiCamera, string? startPartyId = null)
    {
        var canvas = Ui.RootCanvas("Table", uiCamera!, Layers.UI);
        canvas.SortingOrder = SORTING_ORDER;
        var root = canvas.Node;
        var table = new BattleTable { canvas = canvas, startPartyId = startPartyId };

        var templates = new Node("Templates", root) { Layer = root.Layer };
        templates.AddComponent<RectTransform>();
        templates.SetActive(false);
        table.art = new TableArt(templates);

        table.cancelCardPopup = BuildCancelBadge(root);
        table.cardTemplate = CardTemplate.Build(templates, table.art, table.cancelCardPopup, table);

        table.p1Hand = BuildHand(root, table, Influencer.P1);
        table.p2Hand = BuildHand(root, table, Influencer.P2);
        table.p1Hand.other = table.p2Hand;
        table.p2Hand.other = table.p1Hand;

        table.discardPopup = BuildDiscardPrompt(root, out table.discardArea);
        // The badge draws over everything on the table, presented cards included.
        table.cancelCardPopup.Node.SetAsLastSibling();
        root.AddComponent(table);
        return table;
    }

    private static BattleHandController BuildHand(Node root, BattleTable table, Influencer side)
    {
        bool human = side == Influencer.P1;
        // The human's fan sits low in the bottom band, under the end-turn button and beside the
        // voter box; the opponent's hangs from the top edge, smaller, between its box and the
        // turns panel, its cards turned towards the player.
        var node = human
            ? Ui.Rect(root, "P1Hand", Ui.Bottom, new Vector2(0f, P1_HAND_Y), new Vector2(1080f, 20f))
            : Ui.Rect(root, "P2Hand", Ui.Top, new Vector2(0f, P2_HAND_Y), new Vector2(1080f, 20f));
        node.LocalScale = new Vector3(human ? P1_HAND_SCALE : P2_HAND_SCALE);
        if (!human) node.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        var draw = Ui.Rect(node, "DrawPoint", Ui.Middle, new Vector2(0f, human ? 560f : 520f), new Vector2(10f, 10f));
        var deck = human
            ? Ui.Rect(root, "P1Deck", new Vector2(1f, 0f), new Vector2(-90f, 130f), new Vector2(10f, 10f))
            : Ui.Rect(root, "P2Deck", new Vector2(1f, 1f), new Vector2(-150f, -60f), new Vector2(10f, 10f));
        var hand = new BattleHandController
        {
            influencer = side,
            cardControllerTemplate = table.cardTemplate,
            cardDrawRectTransform = draw.RectTransform!,
            deckSpawnPoint = deck,
            table = table,
        };
        node.AddComponent(hand);
        return hand;
    }

    // Also the look of the tutorial's mock badge, which puts its own behaviour in place of the battle's.
    internal static CancelCardPopup BuildCancelBadge(Node root)
    {
        var size = new Vector2(150f, 150f);
        var node = Ui.Rect(root, "CancelBadge", Ui.Middle, Vector2.Zero, size);
        var badgeCanvas = node.AddComponent<Canvas>();
        badgeCanvas.SortingOrder = BADGE_ORDER;
        var group = node.AddComponent<CanvasGroup>();
        node.AddComponent<GraphicRaycaster>();
        node.AddComponent<TapGesture>();
        var badge = Ui.Image(node, "Badge", Ui.Middle, Vector2.Zero, size, TableArt.CancelBadge, Color.White);
        badge.RaycastTarget = true;
        var ring = Ui.Image(node, "Timer", Ui.Middle, Vector2.Zero, size, TableArt.CancelRing, Color.White);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.RadialTop;
        ring.FillClockwise = false;
        var start = Ui.Rect(node, "ShineStart", Ui.Middle, new Vector2(-46f, 0f), Vector2.One);
        var end = Ui.Rect(node, "ShineEnd", Ui.Middle, new Vector2(46f, 0f), Vector2.One);
        var shine = Ui.Image(node, "Shine", Ui.Middle, new Vector2(-46f, 0f), new Vector2(26f, 104f), TableArt.CancelShine, Color.White);
        Ui.Label(node, "Label", Ui.Bottom, new Vector2(0f, -14f), new Vector2(220f, 36f), "TAP TO CANCEL", 24f, Color.White, bold: true);
        var popup = new CancelCardPopup
        {
            canvasGroup = group,
            timer = ring,
            rectTransform = node.RectTransform!,
            shine = shine.RectTransform,
            shineStartPos = start.RectTransform!,
            shineEndPos = end.RectTransform!,
        };
        node.AddComponent(popup);
        return popup;
    }

    public const string DISCARD_TEXT = "Too many cards! Flick cards to the left, or drop them on the discard pile, until you hold 4.";

    private static DiscardExcessCardPopup BuildDiscardPrompt(Node root, out RectTransform area)
    {
        // Over the map's lower left corner, where the flick goes: the map waits while cards are
        // discarded, and the human's ballot box below stays in sight.
        var areaNode = Ui.Rect(root, "DiscardArea", Vector2.Zero, new Vector2(150f, 760f), new Vector2(230f, 316f));
        var areaGroup = areaNode.AddComponent<CanvasGroup>();
        Ui.Image(areaNode, "Pile", Ui.Middle, Vector2.Zero, new Vector2(230f, 316f), TableArt.DiscardArea, Color.White);
        Ui.Label(areaNode, "Label", Ui.Middle, new Vector2(0f, -40f), new Vector2(200f, 80f), "DISCARD", 30f, Art.Cream, bold: true);
        area = areaNode.RectTransform!;

        var node = Ui.Rect(root, "DiscardReminder", Ui.Bottom, new Vector2(130f, 760f), new Vector2(720f, 220f));
        var group = node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Ui.Image(node, "Panel", Ui.Middle, Vector2.Zero, new Vector2(720f, 220f), TableArt.DiscardReminder, Color.White);
        var text = Ui.Label(node, "Text", Ui.Middle, new Vector2(40f, 0f), new Vector2(540f, 170f), DISCARD_TEXT, 34f, Art.Cream, bold: true);
        text.AutoSize = true;
        text.AutoSizeMin = 20f;
        var popup = new DiscardExcessCardPopup
        {
            excessCardsPopup = node.RectTransform!,
            excessCardsPopupCanvasGroup = group,
            discardAreaCanvasGroup = areaGroup,
        };
        node.AddComponent(popup);
        return popup;
    }

    protected override void Awake()
    {
        _battleOver = ClearTable;
        // Pressing a card previews its effects.
        _preview = c =>
        {
            BattleManager.ShowEffectPreview(c);
            if (logPlaces) LogLitVoters();
        };
        _ready = () => { if (logPlaces) Anim.DelayedCall(0.4f, LogHand).SetTarget(Node); };
        _badge = _ => { if (logPlaces) Anim.DelayedCall(0.05f, LogBadge).SetTarget(Node); };
        CardController.onCardPressed.AddListener(_preview);
        BattleManager.onCheckPlayableCards.AddListener(_ready);
        CardController.onCancelPrompt.AddListener(_badge);
        BattleManager.onBattleEnded.AddListener(_battleOver);
        BattleManager.onAbandonGame.AddListener(_battleOver);
    }

    protected override void OnDestroy()
    {
        if (_battleOver == null) return;
        CardController.onCardPressed.RemoveListener(_preview!);
        BattleManager.onCheckPlayableCards.RemoveListener(_ready!);
        CardController.onCancelPrompt.RemoveListener(_badge!);
        BattleManager.onBattleEnded.RemoveListener(_battleOver);
        BattleManager.onAbandonGame.RemoveListener(_battleOver);
    }

    protected override void Start()
    {
        if (startPartyId == null) return;
        var party = GameData.Instance?.parties.FirstOrDefault(p => p.partyId == startPartyId);
        if (party == null)
        {
            Log.Error("No party " + startPartyId + " to start a battle with");
            return;
        }
        StartBattle(party);
    }

    /// <summary>A battle of the given party against one the AI picks, shown on the battle screen.</summary>
    public static void StartBattle(PoliticalParty humanParty)
    {
        var aiParty = BattleManager.Pieces.AI.GetAIParty(humanParty);
        BattleManager.StartBattle(humanParty, humanParty.deck.CopyForBattle(), aiParty, aiParty.deck.CopyForBattle());
        if (UIManager.GetScreen(Screens.BATTLE) != null) UIManager.Show(Screens.BATTLE);
        else UIManager.GetCurrentScreen()?.Hide(); // no battle screen yet: at least uncover the table
    }

    // Desktop hover: the playable card under the resting mouse rises a little.
    protected override void Update()
    {
        var pos = Input.PointerPosition;
        if (!hoverLift || pos == _lastPointer) return;
        _lastPointer = pos;
        CardController? over = null;
        if (!Input.IsPointerDown && Input.HitTest(pos) is { } hit)
        {
            over = hit.Node.GetComponentInParent<CardController>();
            if (over != null && over.hand != p1Hand) over = null;
        }
        if (over == _hovered) return;
        if (_hovered != null && !_hovered.IsDestroyed) _hovered.SetHovered(false);
        _hovered = over;
        over?.SetHovered(true);
    }

    // ---- diagnostics ----

    private static string At(Vector2 p) => FormattableString.Invariant($"{p.X:0},{p.Y:0}");

    // "P1 hand: RURAL_ROADS+V@312,1702 SEAT_TAKEOVER-O@..." (+ playable, - not; the target:
    // Voter, Self box, Opponent, Cancel).
    private void LogHand()
    {
        if (BattleManager.currentPlayer?.influencer != Influencer.P1) return;
        var sb = new System.Text.StringBuilder("P1 hand:");
        foreach (var c in p1Hand.hand)
            sb.Append(' ').Append(c.data.id).Append(c.isPlayable ? '+' : '-').Append("VSOC"[(int)c.data.targetObject])
                .Append('@').Append(At(c.cardUITransform.ScreenRect.Center));
        Log.Info(sb.ToString());
    }

    private void LogBadge()
    {
        if (cancelCardPopup.IsOpen) Log.Info("Cancel badge@" + At(cancelCardPopup.rectTransform.ScreenRect.Center));
    }

    private static void LogLitVoters()
    {
        var manager = VoterManager.Instance;
        var cam = Camera.Main;
        if (manager == null || cam == null) return;
        var sb = new System.Text.StringBuilder("Lit voters:");
        int n = 0;
        foreach (var (id, cell) in manager.voterControllers)
        {
            if (!cell.isPreviewed) continue;
            sb.Append(' ').Append(id).Append('@').Append(At(cam.WorldToScreen(cell.Node.Position)));
            if (++n == 8) break;
        }
        if (n > 0) Log.Info(sb.ToString());
    }

    // ---- cards ----

    public void Track(CardController c)
    {
        if (!_live.Contains(c)) _live.Add(c);
    }

    /// <summary>Sends a card back to its pool, out of every hand.</summary>
    public void Park(CardController c)
    {
        _live.Remove(c);
        p1Hand.hand.Remove(c);
        p2Hand.hand.Remove(c);
        p1Hand.inFlight.Remove(c);
        p2Hand.inFlight.Remove(c);
        if (_hovered == c) _hovered = null;
        c.Park();
    }

    public BattleHandController HandOf(Influencer side) => side == Influencer.P2 ? p2Hand : p1Hand;

    // The battle is over (ended or abandoned): every card's holder discards it, and cards still
    // moving (drawn, stolen, presented) leave the table too.
    private void ClearTable()
    {
        Anim.Kill(CardController.CANCEL_TIMER_ID);
        CardController.inCancelMode = false;
        cancelCardPopup.Stop();
        Anim.Kill(p1Hand.Node);
        Anim.Kill(p2Hand.Node);
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (i >= _live.Count) continue;
            var c = _live[i];
            var holder = c.data?.holder;
            if (holder != null && holder.hand.Contains(c.data!)) holder.DiscardCard(c.data!);
        }
        for (int i = _live.Count - 1; i >= 0; i--)
            if (i < _live.Count) Park(_live[i]);
    }

    // ---- drop targets ----

    public bool IsOverDiscardArea(Vector2 screen)
    {
        if (!discardPopup.DiscardAreaShown) return false;
        return discardArea.ScreenRect.Contains(screen);
    }

    /// <summary>The lingering-effect symbol under a screen point (the hit graphic's own or its parent's).</summary>
    public static LingeringEffectSymbol? LingeringEffectUnder(Hit? hit) =>
        hit?.Node.GetComponentInParent<LingeringEffectSymbol>();

    /// <summary>The id of the lingering-effect bubble under a hit on the bubbles' drawing layer, or -1.</summary>
    public static int BubbleUnder(Hit? hit) =>
        hit is { } h && h.LayerName == LingeringEffectUI.LAYER && h.Node.GetComponentInParent<LingeringEffectBubble>() is { } b ? b.id : -1;

    /// <summary>The lingering effect a symbol shows, from its caster's list.</summary>
    public static LingeringEffect? EffectOf(LingeringEffectSymbol symbol)
    {
        var list = symbol.caster?.lingeringEffects;
        if (list == null) return null;
        foreach (var l in list)
            if (l.lingeringEffectId == symbol.id) return l;
        return null;
    }

    public static bool IsOwnVoterBox(Hit? hit) =>
        hit?.Node.GetComponentInParent<VoterBox>() is { influencer: Influencer.P1 };
}
