/*
 * Runs the battle screen, the deck pile beside the hand and the picture behind the map. Build lays
 * out the nodes and hands the finished parts to a BattleUI, which listens to BattleManager's
 * events from OnAwake to OnDestroy. Events switch the end-turn button and raise notices, while
 * Update polls the battle data for the counts and the pointer for hovers. Values last shown are
 * kept in fields, so labels and hovers change only on a difference. Other code reads the map line
 * from here, and it falls back to MapRect while no screen exists.
 */
using System.Globalization;
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Table;

/// <summary>The battle screen: the frame around the map with both ballot boxes, the end-turn button, the turn banner, the counts of the battle and its prompts.</summary>
public sealed class BattleUI : BaseUI
{
    /// <summary>
    /// Carried by the fades of both Show and Hide, so that either one, or OnDestroy, can stop a
    /// fade still running.
    /// </summary>
    public const string ANIM_ID = "BattleUI";
    public const float FADE_TIME = 0.5f;

    // The map's place on the screen, in reference units from the top (y down).
    public static readonly Rect MapRect = new(0f, 340f, Screen.ReferenceWidth, 1000f);

    // The row of the human's box, counts and end-turn button: between the map and the hand.
    private const float HUMAN_ROW = 480f; // from the bottom


    /// <summary>
    /// Set in OnAwake and null once that screen is destroyed, so readers such as height must cope
    /// with null.
    /// </summary>
    public static BattleUI? Instance { get; private set; }

    /// <summary>
    /// Build fills these in its object initializer, before the component joins its node. The null!
    /// only quiets the compiler, so a BattleUI made any other way must set them before OnAwake and
    /// Update use them.
    /// </summary>
    public Button endTurnButton = null!;
    public RectTransform mapArea = null!;
    public TurnPhaseAnimation banner = null!;
    public VoterBox p1Box = null!, p2Box = null!;
    public LingeringEffectUI lingering = null!;
    public RaceChoicePrompt racePrompt = null!;
    public BattleDeckUI deckUI = null!;
    /// <summary>
    /// A root node of its own, not a child of the screen, so hiding the canvas does not hide it.
    /// OnAwake, Show and Hide switch it separately.
    /// </summary>
    public BattleBackdrop? backdrop;
    public Label turnsText = null!, schemesTitle = null!, schemesText = null!, p1Counts = null!, p2Counts = null!, noticeText = null!;
    public CanvasGroup notice = null!;
    public Image endTurnFace = null!;

    /// <summary>The map line: the lower edge of the map area, in reference units from the bottom of the screen, read from the layout when asked.</summary>
    public static float height => Instance?.MapLineFromBottom() ?? Screen.ReferenceHeight - MapRect.YMax;

    /// <summary>The map line in the engine's screen units (from the top), as pointer positions arrive.</summary>
    public static float mapLineScreenY => Screen.ReferenceHeight - height;

    /// <summary>
    /// The rect hangs from the bottom edge, so its anchored height less the part below its pivot
    /// gives the lower edge. Build sets the pivot's Y to 0, which leaves the anchored Y itself; a
    /// pivot of 0.5 on a height of 1000 would take off 500.
    /// </summary>
    public float MapLineFromBottom() => mapArea.AnchoredPosition.Y - mapArea.Pivot.Y * mapArea.Size.Y;

    public override Screens ScreenType => Screens.BATTLE;

    /// <summary>
    /// Held so that OnDestroy hands RemoveListener the very delegates OnAwake added. The two
    /// lambdas written out again there would be different delegates and would match nothing.
    /// </summary>
    private readonly Action _hide, _showWithSound, _showQuiet, _turnStarted;
    /// <summary>
    /// What the labels show now. The starting values cannot occur in a battle (a count is not below
    /// 0), so the first refresh writes each label.
    /// </summary>
    private int _shownTurns = -1, _shownSchemes = int.MinValue, _shownP1Deck = -1, _shownP1Discard = -1, _shownP2Deck = -1, _shownP2Discard = -1;
    /// <summary>
    /// Matches no side, not even NONE, so the first refresh writes the title and colour too.
    /// </summary>
    private Influencer _shownSide = (Influencer)(-1);
    /// <summary>
    /// The turn count when the last turn began, or -1 while no turn of this battle has begun.
    /// Unlike _shownTurns it is the full count, not the halved one.
    /// </summary>
    private int _lastRemaining = -1;
    /// <summary>
    /// Where the hover was last worked out. The negative start matches no pointer on the screen, so
    /// the first frame counts as a move.
    /// </summary>
    private Vector2 _lastPointer = new(-1f, -1f);
    private VoterBox? _hoveredBox;
    private VoterController? _hoveredCell;
    private readonly List<Hit> _hits = [];

    public BattleUI()
    {
        _hide = HideEndTurnButton;
        _showWithSound = () => ShowEndTurnButton(true);
        _showQuiet = () => ShowEndTurnButton(false);
        _turnStarted = OnTurnStarted;
    }

    /// <summary>
    /// The events belong to BattleManager and outlive this screen, so each listener added to them
    /// here needs its removal in OnDestroy. The screen starts switched off and transparent, and
    /// Show brings it up.
    /// </summary>
    public override void OnAwake()
    {
        Instance = this;
        BattleManager.onBattleStarted.AddListener(_hide);
        BattleManager.onTurnEnded.AddListener(_hide);
        BattleManager.onDisableCardPress.AddListener(_hide);
        BattleManager.onBeginDiscardExcessCardPhase.AddListener(_hide);
        // The sound plays only when the lingering effects have run and the turn opens for play; a
        // button coming back after card presses were disabled returns silently.
        BattleManager.onLingeringEffectsPhaseEnded.AddListener(_showWithSound);
        BattleManager.onEnableCardPress.AddListener(_showQuiet);
        BattleManager.onTurnPhaseStarted.AddListener(_turnStarted);
        BattleManager.onBattleStarted.AddListener(ResetCounts);
        endTurnButton.onClick.AddListener(EndTurn);
        canvas.Enabled = false;
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        backdrop?.Node.SetActive(false);
    }

    protected override void Start()
    {
        endTurnButton.Interactable = false;
        FitMap();
    }

    // The map keeps to its place between the two bands, whenever its board was built.
    private static void FitMap()
    {
        // With no map manager there is nothing to fit, which is why both Start and Show call this:
        // a map that came in between is caught by the next Show.
        if (VoterManager.Instance is not { } map) return;
        map.playAreaRT = MapRect;
        // The cameras need the board's width and height, so before a board exists only the play
        // area is stored.
        if (map.currentMap != null) map.SetupCameras(map.currentMap.width, map.currentMap.height);
    }

    protected override void OnDestroy()
    {
        // Only its own entry is cleared, so a newer screen that has already taken the place keeps
        // it.
        if (Instance == this) Instance = null;
        BattleManager.onBattleStarted.RemoveListener(_hide);
        BattleManager.onTurnEnded.RemoveListener(_hide);
        BattleManager.onDisableCardPress.RemoveListener(_hide);
        BattleManager.onBeginDiscardExcessCardPhase.RemoveListener(_hide);
        BattleManager.onLingeringEffectsPhaseEnded.RemoveListener(_showWithSound);
        BattleManager.onEnableCardPress.RemoveListener(_showQuiet);
        BattleManager.onTurnPhaseStarted.RemoveListener(_turnStarted);
        BattleManager.onBattleStarted.RemoveListener(ResetCounts);
        Anim.Kill(ANIM_ID);
    }

    public override void Show()
    {
        // Stopped before the canvas goes on, because the end of a Hide fade switches the canvas
        // and backdrop off and would blank a screen that has just been shown again.
        Anim.Kill(ANIM_ID);
        canvas.Enabled = true;
        // Off until the fade ends. UpdateHover checks the same flag, so nothing lights up under
        // the pointer on a half-visible screen.
        canvasGroup.Interactable = false;
        backdrop?.Node.SetActive(true);
        FitMap();
        canvasGroup.FadeTo(1f, FADE_TIME).SetId(ANIM_ID).OnComplete(() => canvasGroup.Interactable = true);
    }

    public override void Hide()
    {
        Anim.Kill(ANIM_ID);
        canvasGroup.Interactable = false;
        // Ends the hover while the screen can still do it: Update stops with the canvas, and a
        // popup left open would have nothing to close it.
        SetHover(null, null);
        canvasGroup.FadeTo(0f, FADE_TIME).SetId(ANIM_ID).OnComplete(() =>
        {
            // Only after the fade, or the screen would vanish at once instead of fading out.
            canvas.Enabled = false;
            backdrop?.Node.SetActive(false);
        });
    }

    // ---- end turn ----

    public void ShowEndTurnButton(bool playSFX = true)
    {
        // The events that call this come in the opponent's turns too, and the button must stay off
        // then. With no current player the comparison also fails and nothing happens.
        if (BattleManager.currentPlayer?.influencer != Influencer.P1) return;
        if (playSFX) AudioManager.PlayEndTurnInSFX();
        endTurnButton.Interactable = true;
    }

    /// <summary>
    /// The button stays in view and turns to its DisabledTint. Interactable is also the one flag
    /// that EndTurn and the Enter key go by.
    /// </summary>
    public void HideEndTurnButton() => endTurnButton.Interactable = false;

    public void EndTurn()
    {
        // A click and Enter in the same frame, or a click that raced the button's switch-off.
        if (!endTurnButton.Interactable) return;
        // Switched off before the turn changes, so a second call stops at the check above, and a
        // button that the change itself brings back is not switched off afterwards.
        HideEndTurnButton();
        BattleManager.ChangeTurn();
        AudioManager.PlayEndTurnOutSFX();
    }

    // ---- counts and notices ----

    private void ResetCounts()
    {
        // Forgets the last battle's count. If that one stopped at 0 and the new one opens at 16,
        // the rise would otherwise be announced as extra turns.
        _lastRemaining = -1;
        _shownTurns = -1;
        Anim.Kill(notice);
        // Killing the animation leaves the notice at whatever strength it had reached, so it is
        // cleared by hand.
        notice.Alpha = 0f;
    }

    private void OnTurnStarted()
    {
        // A count going from 3 to 2 shows nothing, one going from 0 to 4 shows the notice, and the
        // first turn of a battle shows nothing because the last count is still -1.
        int remaining = BattleManager.battleData.remainingTurns;
        // The count only falls; a rise is the hung parliament's extra turns.
        if (_lastRemaining >= 0 && remaining > _lastRemaining)
            ShowNotice("HUNG PARLIAMENT!\n<size=40>+" + GameConfig.HUNG_PARLIAMENT_EXTRA_TURNS.ToString(CultureInfo.InvariantCulture) + " TURNS TO BREAK THE TIE</size>");
        _lastRemaining = remaining;
    }

    /// <summary>A short notice across the middle of the map.</summary>
    public void ShowNotice(string text)
    {
        // A new notice replaces the one on show instead of waiting for it. The old animation is
        // killed and the strength set to 0, so the two do not pull at the same alpha; the new one
        // then lasts 0.3 + 2.4 + 0.4 = 3.1 seconds.
        noticeText.Text = text;
        Anim.Kill(notice);
        notice.Alpha = 0f;
        Anim.Sequence().Append(notice.FadeTo(1f, 0.3f)).AppendInterval(2.4f).Append(notice.FadeTo(0f, 0.4f)).SetTarget(notice);
    }

    protected override void Update()
    {
        if (!canvas.Enabled) return;
        // The key is read directly and not through the button, so an open race prompt and a
        // switched-off button have to be ruled out here.
        if (Input.GetKeyDown(Key.Enter) && !racePrompt.IsOpen && endTurnButton.Interactable) EndTurn();
        RefreshCounts();
        UpdateHover();
    }

    // Labels change only when their number does: no text is made in a frame where nothing moved.
    private void RefreshCounts()
    {
        var d = BattleManager.battleData;
        // Until a battle has both players there is nothing to count, and the labels keep what they
        // show.
        if (d.player == null || d.opponent == null) return;
        // Half the remaining count, rounded down: 16 gives 8, 15 gives 7 and 1 gives 0. The label
        // therefore moves on every second step.
        int turns = d.remainingTurns / 2;
        if (turns != _shownTurns)
        {
            _shownTurns = turns;
            turnsText.Text = turns.ToString(CultureInfo.InvariantCulture);
        }
        var current = BattleManager.currentPlayer;
        var side = current?.influencer ?? Influencer.NONE;
        int schemes = current?.remainingSchemeCount ?? 0;
        // The side is compared as well as the number: when the turn passes from one player with 2
        // schemes to another with 2, the title and colour must still change.
        if (side != _shownSide || schemes != _shownSchemes)
        {
            _shownSide = side;
            _shownSchemes = schemes;
            schemesTitle.Text = side == Influencer.P2 ? "THEIR SCHEMES" : "YOUR SCHEMES";
            // The true value is kept in _shownSchemes, while a count below zero is shown as 0.
            schemesText.Text = Math.Max(0, schemes).ToString(CultureInfo.InvariantCulture);
            // The party's lid colour moved 45 percent of the way to white, so a dark one still
            // reads on the dark panel. Without a current player the human's party is used.
            schemesText.Color = Color.Lerp((side == Influencer.P2 ? d.opponent.party : d.player.party).voterBoxLidColor, Color.White, 0.45f);
        }
        Counts(p1Counts, d.player, ref _shownP1Deck, ref _shownP1Discard);
        Counts(p2Counts, d.opponent, ref _shownP2Deck, ref _shownP2Discard);
    }

    /// <summary>
    /// The caller passes its own pair of remembered counts by reference, so one method serves both
    /// players. Either count changing rewrites the whole line.
    /// </summary>
    private static void Counts(Label label, Player p, ref int deck, ref int discard)
    {
        if (p.deck.Count == deck && p.discardPile.Count == discard) return;
        deck = p.deck.Count;
        discard = p.discardPile.Count;
        label.Text = "DECK " + deck.ToString(CultureInfo.InvariantCulture) + "   DISCARD " + discard.ToString(CultureInfo.InvariantCulture);
    }

    // ---- hover (a desktop pointer that rests without pressing) ----

    private void UpdateHover()
    {
        if (Input.IsPointerDown)
        {
            // A press or a drag is under way: what it shows takes over, and its release hides
            // it (closing the hover's popups here would close the press's too).
            _hoveredBox?.SetHovered(false);
            _hoveredBox = null;
            _hoveredCell = null;
            // Forgets the place, so the first frame after the release looks again even if the
            // mouse has not moved since.
            _lastPointer = new Vector2(-1f, -1f);
            return;
        }
        var at = Input.PointerPosition;
        // Only a move starts a new hit test. Something that slides under a resting pointer is not
        // noticed until the pointer moves.
        if (at == _lastPointer) return;
        _lastPointer = at;
        VoterBox? box = null;
        VoterController? cell = null;
        // When the screen is fading, the race prompt is open or nothing is hit, both stay null and
        // the call below ends the current hover.
        if (canvasGroup.Interactable && !racePrompt.IsOpen && Input.HitTest(at, out var hit))
        {
            box = hit.Node.GetComponentInParent<VoterBox>();
            // A box wins over a cell, so at most one of the two is hovered.
            if (box == null) cell = hit.Node.GetComponentInParent<VoterController>();
        }
        SetHover(box, cell);
    }

    /// <summary>
    /// Moves the hover from the old box and cell to the new ones, where null means none. The old
    /// one is ended before the new one starts, and what has not changed is left alone.
    /// </summary>
    private void SetHover(VoterBox? box, VoterController? cell)
    {
        if (box != _hoveredBox)
        {
            _hoveredBox?.SetHovered(false);
            _hoveredBox = box;
            box?.SetHovered(true);
        }
        if (cell == _hoveredCell) return;
        if (_hoveredCell != null)
        {
            _hoveredCell.SetAsMouseOverEnded();
            // Must come before the new cell's press event, since this event names no cell and
            // would close the new popups as well. It is raised for either kind of cell, so the
            // ending does not depend on isSelectable still being what it was at the start.
            VoterController.onVoterReleased.Invoke();
        }
        _hoveredCell = cell;
        // A cell without voter data is remembered as hovered but has nothing to show.
        if (cell?.voterData == null) return;
        // A cell that may be picked bounces; any other shows the popups of its kind, as a press does.
        if (cell.isSelectable) cell.SetAsBeingMousedOver();
        else VoterController.onVoterPressed.Invoke(cell.voterData.race, cell.voterData.geo);
    }

    // ---- building ----

    /// <summary>Builds the battle screen under the interface canvas (and its backdrop behind the map).</summary>
    public static BattleUI Build(Node canvasRoot)
    {
        // The canvas and its group go on this node before the BattleUI does, as OnAwake switches
        // both off.
        var screenNode = Ui.Stretch(canvasRoot, "Battle");
        screenNode.AddComponent<Canvas>();
        screenNode.AddComponent<CanvasGroup>();
        var root = screenNode;

        // Draws nothing and only marks the map's place. MapLineFromBottom reads the map line from
        // it, while FitMap gives the cameras MapRect, so the two must be moved together.
        var mapNode = Ui.Rect(root, "MapArea", Ui.Bottom, new Vector2(0f, Screen.ReferenceHeight - MapRect.YMax), MapRect.Size, new Vector2(0.5f, 0f));

        // ---- top band: the opponent ----
        Band(root, "TopBand", Ui.Top, new Vector2(0f, -MapRect.Y / 2f + 6f), new Vector2(1080f, MapRect.Y + 12f), flipShade: true);
        // Low enough in its band that the settings gear sits clear above it.
        var p2Box = BuildBox(root, Influencer.P2, new Vector2(0f, 1f), new Vector2(140f, -212f), out var p2Counts);

        // Under the settings gear of the top right corner.
        var turnsPanel = Ui.Image(root, "TurnsPanel", new Vector2(1f, 1f), new Vector2(-130f, -245f), new Vector2(220f, 150f), BattleArt.Panel, BattleArt.Glass);
        Ui.Image(turnsPanel.Node, "Edge", Ui.Top, new Vector2(0f, -6f), new Vector2(160f, 6f), Art.Pill, BattleArt.GlassEdge);
        Ui.Label(turnsPanel.Node, "Title", Ui.Top, new Vector2(0f, -34f), new Vector2(210f, 40f), "TURNS LEFT", 26f, Art.Gold, bold: true);
        var turns = Ui.Label(turnsPanel.Node, "Turns", Ui.Middle, new Vector2(0f, -18f), new Vector2(210f, 90f), "8", 76f, Art.Cream, bold: true);


        // ---- bottom band: the human ----
        Band(root, "BottomBand", Ui.Bottom, new Vector2(0f, (Screen.ReferenceHeight - MapRect.YMax) / 2f - 6f),
            new Vector2(1080f, Screen.ReferenceHeight - MapRect.YMax + 12f), flipShade: false);
        var p1Box = BuildBox(root, Influencer.P1, new Vector2(0f, 0f), new Vector2(140f, HUMAN_ROW), out var p1Counts);
        var schemesPanel = Ui.Image(root, "SchemesPanel", new Vector2(1f, 0f), new Vector2(-400f, HUMAN_ROW), new Vector2(170f, 116f), BattleArt.Panel, BattleArt.Glass);
        var schemesTitle = Ui.Label(schemesPanel.Node, "Title", Ui.Top, new Vector2(0f, -26f), new Vector2(165f, 34f), "YOUR SCHEMES", 21f, Art.Gold, bold: true);
        var schemes = Ui.Label(schemesPanel.Node, "Schemes", Ui.Middle, new Vector2(0f, -14f), new Vector2(165f, 80f), "2", 62f, Art.Cream, bold: true);

        // The shadow goes first: a child would be drawn over the button's face.
        Ui.Image(root, "EndTurnShadow", new Vector2(1f, 0f), new Vector2(-160f, HUMAN_ROW - 8f), new Vector2(280f, 116f), Art.Pill, Color.Black with { A = 0.35f });
        // Shares HUMAN_ROW with the box and the schemes panel, which keeps the three level; the
        // shadow above sits 8 units lower.
        var endNode = Ui.Rect(root, "EndTurnButton", new Vector2(1f, 0f), new Vector2(-160f, HUMAN_ROW), new Vector2(280f, 116f));
        var endFace = endNode.AddComponent<Image>();
        endFace.Sprite = Art.Pill;
        endFace.Color = Art.Gold;
        var endButton = endNode.AddComponent<Button>();
        endButton.DisabledTint = new Color(0.45f, 0.45f, 0.5f, 0.85f);
        var endLabel = Ui.Label(endNode, "Label", Ui.Middle, new Vector2(0f, 12f), new Vector2(260f, 60f), "END TURN", 42f, BattleArt.Ink, bold: true);
        endLabel.Wrap = false;
        Ui.Label(endNode, "Key", Ui.Middle, new Vector2(0f, -28f), new Vector2(260f, 30f), "ENTER", 22f, BattleArt.Ink with { A = 0.6f }, bold: true);

        // Where the table draws the human's cards from.
        var deckUI = BattleDeckUI.Build(root, new Vector2(-96f, 200f));

        // ---- over the map ----
        var lingering = LingeringEffectUI.Build(root, new Vector2(280f, -MapRect.YMax - 62f), new Vector2(300f, -MapRect.Y + 62f));

        var noticeNode = Ui.Rect(root, "Notice", Ui.Middle, new Vector2(0f, 80f), new Vector2(1000f, 240f));
        var notice = noticeNode.AddComponent<CanvasGroup>();
        notice.Alpha = 0f;
        // The notice lies across the map and is still there when transparent, so it must let
        // presses through to the voters.
        notice.BlocksRaycasts = false;
        Ui.Image(noticeNode, "Panel", Ui.Middle, Vector2.Zero, new Vector2(900f, 220f), BattleArt.Panel, BattleArt.Glass with { A = 0.92f });
        var noticeText = Ui.Label(noticeNode, "Text", Ui.Middle, Vector2.Zero, new Vector2(880f, 200f), "", 64f, Art.Gold, bold: true);

        // Later siblings are drawn over earlier ones, so the banner and then the race prompt come
        // last and cover the rest of the screen.
        var banner = TurnPhaseAnimation.Build(root);
        var racePrompt = RaceChoicePrompt.Build(root);

        // The lingering symbols and bubbles are drawn by the interface camera on their own layer.
        if (Cameras.Instance is { } cams)
        {
            // Adds the layer's bit and keeps those the camera already draws.
            cams.uiCamMask |= Layers.MaskOf(Layers.NameToLayer(LingeringEffectUI.LAYER));
            cams.ShowDefaultElements();
        }
        var backdrop = BattleBackdrop.Build(Cameras.Instance?.main);

        // The initializer runs before AddComponent gets the object, so the button and backdrop are
        // in place when OnAwake reaches for them.
        return screenNode.AddComponent(new BattleUI
        {
            endTurnButton = endButton, endTurnFace = endFace, mapArea = mapNode.RectTransform!, banner = banner,
            p1Box = p1Box, p2Box = p2Box, lingering = lingering, racePrompt = racePrompt, deckUI = deckUI, backdrop = backdrop,
            turnsText = turns, schemesTitle = schemesTitle, schemesText = schemes, p1Counts = p1Counts, p2Counts = p2Counts,
            notice = notice, noticeText = noticeText,
        });
    }

    // A band of glass across the screen between the map and the edge, with a gold rule on the map side.
    private static void Band(Node root, string name, Vector2 anchor, Vector2 at, Vector2 size, bool flipShade)
    {
        // The callers make a band 12 units too long and push it past the screen's edge. The top
        // one is 352 high and centred 164 below the edge, so it runs from 12 above the screen to
        // 340 below, just where the map begins.
        var band = Ui.Image(root, name, anchor, at, size, null, BattleArt.Glass with { A = 0.55f });
        // flipShade decides only which edge gets the rule: the lower one for the top band, the
        // upper one for the bottom band. For a height of 352 that is -176 + 3 = -173 from the
        // middle.
        float ruleY = flipShade ? -size.Y / 2f + 3f : size.Y / 2f - 3f;
        Ui.Image(band.Node, "Rule", Ui.Middle, new Vector2(0f, ruleY), new Vector2(1080f, 4f), null, BattleArt.GlassEdge);
    }

    private static VoterBox BuildBox(Node root, Influencer side, Vector2 anchor, Vector2 at, out Label counts)
    {
        // The holder carries the counts and the popup beside the box. VoterBox sits on the inner
        // node, so a pointer over the counts does not count as being over the box.
        var holder = Ui.Rect(root, side + "VoterBox", anchor, at, new Vector2(250f, 230f));
        var boxNode = Ui.Rect(holder, "Box", Ui.Middle, Vector2.Zero, new Vector2(230f, 200f));
        // The whole box is the press area and the drop target.
        var hitArea = boxNode.AddComponent<Image>();
        // Invisible, yet still hit by the pointer, so gaps between the pictures belong to the box
        // as well.
        hitArea.Color = Color.Clear;
        hitArea.RaycastTarget = true;
        Ui.Image(boxNode, "Shadow", Ui.Middle, new Vector2(0f, -74f), new Vector2(220f, 40f), Art.Circle, Color.Black with { A = 0.35f });
        var sideImage = Ui.Image(boxNode, "voterBoxSide", Ui.Middle, new Vector2(0f, -24f), new Vector2(200f, 140f), BattleArt.BoxSide, Color.White);
        var lid = Ui.Image(boxNode, "voterBoxLid", Ui.Middle, new Vector2(0f, 58f), new Vector2(230f, 36f), BattleArt.BoxLid, Color.White);
        // An image without a sprite draws as a plain rectangle, as the bands do, so the flag
        // starts out clear.
        var flag = Ui.Image(boxNode, "partyImage", Ui.Middle, new Vector2(-38f, -20f), new Vector2(96f, 60f), null, Color.Clear);
        flag.PreserveAspect = true;
        var votes = Ui.Label(boxNode, "votesText", Ui.Middle, new Vector2(50f, -18f), new Vector2(90f, 90f), "0", 72f, Art.Cream, bold: true);
        votes.Wrap = false;
        var press = boxNode.AddComponent<PressGesture>();
        var release = boxNode.AddComponent<ReleaseGesture>();

        // The human's beside its box (the hand lies below it); the opponent's under its box (its
        // hand lies beside it, along the top).
        counts = side == Influencer.P1
            ? Ui.Label(holder, "Counts", Ui.Middle, new Vector2(260f, -62f), new Vector2(260f, 32f), "", 22f,
                Art.Cream with { A = 0.8f }, bold: true, alignment: TextAlignment.Left)
            : Ui.Label(holder, "Counts", Ui.Middle, new Vector2(10f, -112f), new Vector2(260f, 28f), "", 20f,
                Art.Cream with { A = 0.8f }, bold: true);
        counts.Wrap = false;

        // The popup opens towards the map: above the human's box, below the opponent's.
        bool up = side == Influencer.P1;
        // The box stands 140 from the left edge and the popup's middle 170 further, at 310. Half
        // its width of 520 then leaves 50 units free on the left.
        var popupNode = Ui.Rect(holder, "Popup", Ui.Middle, new Vector2(170f, up ? 190f : -190f), new Vector2(520f, 210f));
        var popup = popupNode.AddComponent<CanvasGroup>();
        // The popup reaches over the map and must not take the pointer from what lies under it.
        popup.BlocksRaycasts = false;
        popup.Alpha = 0f;
        var popupBg = Ui.Image(popupNode, "popupBg", Ui.Middle, Vector2.Zero, new Vector2(520f, 210f), BattleArt.Panel, Color.White);
        Ui.Image(popupNode, "Inner", Ui.Middle, Vector2.Zero, new Vector2(504f, 194f), BattleArt.Panel, BattleArt.Glass with { A = 0.6f });
        var party = Ui.Label(popupNode, "popupPartyText", Ui.Top, new Vector2(0f, -40f), new Vector2(490f, 50f), "", 34f, Art.Cream, bold: true);
        party.AutoSize = true;
        party.Wrap = false;
        var desc = Ui.Label(popupNode, "popupDescText", Ui.Middle, new Vector2(0f, 0f), new Vector2(490f, 60f), "", 26f, Art.Gold, bold: true);
        desc.AutoSize = true;
        var seats = Ui.Label(popupNode, "popupVotesText", Ui.Bottom, new Vector2(0f, 40f), new Vector2(490f, 50f), "0 SEATS", 32f, Art.Cream, bold: true);

        var box = boxNode.AddComponent(new VoterBox
        {
            influencer = side, popupCanvas = popup, pressGesture = press, releaseGesture = release,
            popupPartyText = party, popupDescText = desc, popupVotesText = seats, votesText = votes,
            partyImage = flag, voterBoxLid = lid, voterBoxSide = sideImage, popupBg = popupBg, boxNode = boxNode,
        });
        // Comes after the initializer and AddComponent, so the box has its parts and its node by
        // then.
        box.Bind();
        return box;
    }
}

/// <summary>The battle's backdrop: a picture behind the map that fills the map camera's view, shown with the battle screen.</summary>
public sealed class BattleBackdrop : Component
{
    public Camera? camera;
    public SpriteRenderer picture = null!;
    public ShapeRenderer fallback = null!;

    protected override void LateUpdate()
    {
        // Without a camera of its own the current main camera is looked up every frame, so one
        // that appears after Build is still found.
        var cam = camera ?? Camera.Main;
        if (cam == null) return;
        var p = cam.Node.Position;
        // Follows the camera in X and Y only and stays on the plane at depth 0.
        Node.Position = new Vector3(p.X, p.Y, 0f);
        // Cover the whole view whatever size the map gave the camera.
        float h = cam.VisibleHeight, w = cam.VisibleWidth;
        // The larger ratio wins, so both directions are covered and the surplus falls outside the
        // view. A view of 12 by 19.2 gives max(1.11, 1) = 1.11 and a picture about 21.3 high; the
        // smaller ratio would leave bare strips at the sides. The divisors must match the sizes
        // set in Build.
        float s = Math.Max(w / 10.8f, h / 19.2f);
        Node.LocalScale = new Vector3(s, s, 1f);
    }

    public static BattleBackdrop Build(Camera? camera)
    {
        var node = new Node("BattleBackdrop");
        var fallback = node.AddComponent<ShapeRenderer>();
        fallback.Shape = ShapeKind.Rectangle;
        fallback.Size = new Vector2(10.8f, 19.2f);
        fallback.Color = Art.Night;
        fallback.SortingOrder = -200;
        var pictureNode = new Node("Picture", node);
        var picture = pictureNode.AddComponent<SpriteRenderer>();
        picture.Sprite = BattleArt.Background;
        picture.Size = new Vector2(10.8f, 19.2f);
        // One above the plain rectangle's -200, so the rectangle shows only where the picture
        // draws nothing.
        picture.SortingOrder = -199;
        var backdrop = node.AddComponent(new BattleBackdrop { camera = camera, picture = picture, fallback = fallback });
        node.SetActive(false);
        return backdrop;
    }
}

/// <summary>The human's deck pile beside the hand: its count, and a shuffle when a deck is reshuffled.</summary>
public sealed class BattleDeckUI : Component
{
    public Node pile = null!;
    public Label countText = null!;
    public Label shuffleText = null!;
    /// <summary>
    /// The number on the pile, with -1 to make the first Update write it even for an empty deck.
    /// </summary>
    private int _shown = -1;
    private readonly Action<Influencer> _shuffled;

    public BattleDeckUI() => _shuffled = ShuffleDeckAnimation;

    protected override void Awake() => Player.onDeckShuffled.AddListener(_shuffled);

    /// <summary>
    /// The event is static and would otherwise hold on to a destroyed pile and go on calling it.
    /// </summary>
    protected override void OnDestroy() => Player.onDeckShuffled.RemoveListener(_shuffled);

    protected override void Update()
    {
        // With no player yet the pile shows 0.
        int n = BattleManager.battleData.player?.deck.Count ?? 0;
        if (n == _shown) return;
        _shown = n;
        countText.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    public void ShuffleDeckAnimation(Influencer side)
    {
        // The event is raised with the side whose deck was shuffled, and this pile is the human's.
        if (side != Influencer.P1) return;
        Anim.Kill(pile);
        // A shake killed midway leaves the pile tilted, and the next one would swing around that
        // tilt.
        pile.LocalEulerAngles = Vector3.Zero;
        pile.ShakeRotation(0.6f, new Vector3(0f, 0f, 12f), 12, 0f).SetTarget(pile);
        Anim.Kill(shuffleText);
        shuffleText.Alpha = 1f;
        // Full strength for 0.9 seconds, then gone after another 0.4. It is tied to the text and
        // not the pile, so each can be stopped alone.
        Anim.Sequence().AppendInterval(0.9f).Append(shuffleText.FadeTo(0f, 0.4f)).SetTarget(shuffleText);
    }

    public static BattleDeckUI Build(Node root, Vector2 at)
    {
        var holder = Ui.Rect(root, "DeckPile", new Vector2(1f, 0f), at, new Vector2(120f, 160f));
        var pile = Ui.Rect(holder, "Pile", Ui.Middle, Vector2.Zero, new Vector2(110f, 150f));
        // Counts down so that the rearmost card, shifted by 8 units, is drawn first and the
        // unshifted one last, on top. The border's strength grows towards the front: 0.25, 0.5,
        // then 0.75.
        for (int i = 2; i >= 0; i--)
        {
            Ui.Image(pile, "Back" + i, Ui.Middle, new Vector2(i * 4f, i * 4f), new Vector2(100f, 136f), BattleArt.SmallPanel, Art.Navy);
            Ui.Image(pile, "Border" + i, Ui.Middle, new Vector2(i * 4f, i * 4f), new Vector2(90f, 126f), BattleArt.SmallPanel, Art.Gold with { A = 0.25f + 0.25f * (2 - i) });
        }
        Ui.Image(pile, "Core", Ui.Middle, Vector2.Zero, new Vector2(82f, 118f), BattleArt.SmallPanel, Art.Navy);
        var count = Ui.Label(pile, "Count", Ui.Middle, new Vector2(0f, 0f), new Vector2(100f, 80f), "", 48f, Art.Cream, bold: true);
        Ui.Label(holder, "Title", Ui.Bottom, new Vector2(0f, -14f), new Vector2(140f, 30f), "DECK", 22f, Art.Gold, bold: true);
        var shuffle = Ui.Label(holder, "Shuffled", Ui.Top, new Vector2(0f, 24f), new Vector2(200f, 40f), "SHUFFLED!", 26f, Art.Gold, bold: true);
        // Kept transparent rather than switched off, so the shuffle animation only has to set its
        // alpha.
        shuffle.Alpha = 0f;
        return holder.AddComponent(new BattleDeckUI { pile = pile, countText = count, shuffleText = shuffle });
    }
}
