using System.Globalization;
using Ballotix.Engine;
using Ballotix.Game.Shell;
using Ballotix.Game.Table;

namespace Ballotix.Game.Simulation;

// One headless battle scene, kept from battle to battle as the game keeps its map cells: the
// cameras, the map, the rules' listeners, the battle table and the test player.
public sealed class SimulationSession : IDisposable
{
    public const float FRAME = 1f / 60f;

    // A turn taking longer than this (game seconds) is stuck, not slow: the longest real turn
    // (five schemes of twenty-voter cards shown one per second, with cancel windows) stays well under it.
    public const double TURN_TIME_LIMIT = 600;

    // Player-turns after which a battle counts as endless: hung parliaments add four turns as
    // often as they come, so a battle where neither side can win seats would never end. Real
    // battles end within a few rounds of extra turns.
    public const int BATTLE_TURN_LIMIT = 200;

    // Frames in a row with nothing scheduled after which a battle counts as stuck.
    public const int IDLE_FRAMES = 30;

    // The shortest step: a moment due now still gets a frame of its own.
    public const double MIN_STEP = 0.001;

    private readonly GameData _data;
    private readonly Camera _camera;
    private readonly VoterManager _manager;
    public readonly BattleTable table;
    public readonly TestPlayer player;

    // Off: plain frames only, as a window would step them (for comparing the two).
    public bool skipIdleFrames = true;

    public int battleTurnLimit = BATTLE_TURN_LIMIT;

    // Cancels taken: the human's taps on the badge, the AI's cancels of the human's cards.
    public int humanCancels, aiCancels;
    private readonly Action _humanCancelled;
    private readonly Action<CardData, Action> _aiCancelled;

    private BattleResult? _result;
    private List<CardData> _battleCards = [];
    private CardData? _playing;
    private double _turnStart, _battleStart;
    private int _lastRemaining;
    private readonly List<string> _errors = [];

    private readonly Action<CardController> _cardPlayed;
    private readonly Action<Influencer, CardData> _cardDiscarded;
    private readonly Action _turnStarted, _turnEnded, _battleEnded;
    private readonly Action<LogEntry> _errorSink;

    public SimulationSession(GameData data)
    {
        _data = data;
        EngineLoop.Reset();
        Input.Reset();
        // The cameras as the game scene has them, so screen points land where they would on screen.
        var mainNode = new Node("Main Camera") { Tag = "MainCamera" };
        mainNode.LocalPosition = new System.Numerics.Vector3(0f, 0f, -10f);
        _camera = mainNode.AddComponent<Camera>();
        _camera.OrthographicSize = 10f;
        var uiNode = new Node("UI Camera");
        uiNode.LocalPosition = new System.Numerics.Vector3(0f, 0f, -10f);
        var ui = uiNode.AddComponent<Camera>();
        ui.IsInterface = true;
        ui.ClearBackground = false;
        ui.Depth = 1f;
        _manager = new Node("VoterManager").AddComponent<VoterManager>();
        // Nothing is drawn here: cells without their drawn shapes, but with their touch area
        // and recognisers, so taps still go through the camera and the gesture layer.
        _manager.cellTemplate = UndrawnCell;
        // The real turn banner, undrawn: each turn waits for it as it would on screen.
        var banner = TurnPhaseAnimation.Build(Ui.RootCanvas("Battle", ui, Layers.UI).Node);
        BattleManager.Init(HeadlessPieces.Compose(banner));
        // The real table, undrawn: its cards are pressed and dragged through the gesture layer.
        table = BattleTable.Build(ui);
        table.hoverLift = false;
        table.logPlaces = false;
        table.cardTemplate.cardUI.unseen = true; // every card is made from it
        player = new TestPlayer(table, _camera);
        player.Attach();

        _cardPlayed = c =>
        {
            _playing = c.data;
            if (_result != null) _result.cardsPlayed++;
        };
        _cardDiscarded = (_, card) =>
        {
            if (!ReferenceEquals(card, _playing)) return;
            // A card play has ended: it was resolved, the seats counted, the card discarded.
            _playing = null;
            CheckAll("after card ", card.id, true);
        };
        _turnStarted = () =>
        {
            _turnStart = Clock.Time;
            if (BattleManager.currentPlayer is { } current && Invariants.SchemesAtTurnStart(current) is { } schemes) Fail("at the turn's start: " + schemes);
            int remaining = BattleManager.battleData.remainingTurns;
            if (_result != null)
            {
                _result.turns++;
                if (remaining > _lastRemaining) _result.extraTurnRounds++;
            }
            _lastRemaining = remaining;
        };
        _turnEnded = () => CheckAll("at the turn's end", null, false);
        _battleEnded = () =>
        {
            if (_result != null) _result.completed = true;
        };
        _errorSink = e =>
        {
            if (e.Level == LogLevel.Error) _errors.Add(e.Message);
        };
        _humanCancelled = () => humanCancels++;
        _aiCancelled = (_, _) => aiCancels++;
        CancelCardPopup.onTapped.AddListener(_humanCancelled);
        AIManager.onCancelCardPlayed.AddListener(_aiCancelled);
        CardController.onCardPlayed.AddListener(_cardPlayed);
        Player.onCardDiscarded.AddListener(_cardDiscarded);
        BattleManager.onTurnPhaseStarted.AddListener(_turnStarted);
        BattleManager.onTurnEnded.AddListener(_turnEnded);
        BattleManager.onBattleEnded.AddListener(_battleEnded);
        Log.AddSink(_errorSink, LogLevel.Error); // lines of lower levels are then never built
    }

    public static VoterController UndrawnCell(Node node)
    {
        var ui = node.AddComponent<VoterUI>();
        ui.unseen = true;
        var cell = node.AddComponent<VoterController>();
        cell.voterUI = ui;
        cell.AttachInput(null);
        return cell;
    }

    public void Dispose()
    {
        Log.RemoveSink(_errorSink);
        CancelCardPopup.onTapped.RemoveListener(_humanCancelled);
        AIManager.onCancelCardPlayed.RemoveListener(_aiCancelled);
        CardController.onCardPlayed.RemoveListener(_cardPlayed);
        Player.onCardDiscarded.RemoveListener(_cardDiscarded);
        BattleManager.onTurnPhaseStarted.RemoveListener(_turnStarted);
        BattleManager.onTurnEnded.RemoveListener(_turnEnded);
        BattleManager.onBattleEnded.RemoveListener(_battleEnded);
        player.Detach();
        if (!BattleManager.gameIsOver) BattleManager.AbandonGame();
        EngineLoop.Reset();
        Input.Reset();
    }

    private string Where()
    {
        var d = BattleManager.battleData;
        return string.Format(CultureInfo.InvariantCulture, "seed {0}, turn {1} ({2}, remainingTurns {3})",
            _result?.seed ?? 0, _result?.turns ?? 0, BattleManager.currentPlayer?.influencer ?? Influencer.NONE, d.remainingTurns);
    }

    private void Fail(string what) => _result?.failures.Add(Where() + ": " + what);

    private readonly List<string> _found = [];

    // `when` and `what` make the label of a failure, put together only when there is one.
    private void CheckAll(string when, string? what, bool seatCounts)
    {
        var d = BattleManager.battleData;
        if (_result == null || d.player == null || d.opponent == null) return;
        _found.Clear();
        Invariants.Standing(_battleCards, d.player, d.opponent, _manager, _found);
        if (seatCounts && Invariants.SeatCounts(_manager, d.player, d.opponent) is { } counts) _found.Add(counts);
        foreach (var f in _found) Fail(when + what + ": " + f);
        _found.Clear();
    }

    // Plays one battle to its end with the random source seeded; a stuck turn is abandoned.
    public BattleResult PlayBattle(int seed)
    {
        Rng.Seed(seed);
        var result = new BattleResult { seed = seed };
        _result = result;
        _errors.Clear();
        _playing = null;
        player.Reset();
        Anim.Kill(CardController.CANCEL_TIMER_ID);

        var humanParty = _data.parties[Rng.Range(0, _data.parties.Length)];
        var aiParty = AIManager.GetAIParty(humanParty);
        var humanDeck = humanParty.deck.CopyForBattle();
        var aiDeck = aiParty.deck.CopyForBattle();
        _battleCards = [.. humanDeck.cards, .. aiDeck.cards];
        _lastRemaining = GameConfig.TURNS_PER_BATTLE;
        _battleStart = _turnStart = Clock.Time;
        BattleManager.StartBattle(humanParty, humanDeck, aiParty, aiDeck);
        CheckAll("at the battle's start", null, false);

        bool settle = true;
        int idle = 0;
        while (!BattleManager.gameIsOver)
        {
            if (_errors.Count > 0)
            {
                foreach (var e in _errors) Fail("error logged: " + e);
                _errors.Clear();
            }
            if (player.HasWork)
            {
                player.Act();
                settle = true;
                if (player.faults.Count > 0)
                {
                    foreach (var f in player.faults) Fail(f);
                    Abandon();
                    break;
                }
                continue;
            }
            if (result.turns > battleTurnLimit)
            {
                Fail(string.Format(CultureInfo.InvariantCulture,
                    "the battle has run {0} player-turns without an end: endless", battleTurnLimit));
                Abandon();
                break;
            }
            double busy = Clock.Time - _turnStart;
            if (busy > TURN_TIME_LIMIT)
            {
                Fail(string.Format(CultureInfo.InvariantCulture, "the turn has run {0:0.0} game seconds: stuck", busy));
                Abandon();
                break;
            }
            if (!skipIdleFrames)
            {
                EngineLoop.Step(FRAME);
                continue;
            }
            double next = Anim.NextEventIn();
            if (double.IsPositiveInfinity(next))
            {
                // Routines polling every frame may still move on their own for a few frames.
                if (++idle > IDLE_FRAMES)
                {
                    Fail("nothing is scheduled and nobody is asked to act: stuck");
                    Abandon();
                    break;
                }
                next = FRAME;
            }
            else idle = 0;
            // Straight to the next moment an animation or pause does something. When routines
            // poll every frame, the step after it is a frame at most (shorter when the next
            // moment is nearer), in which they see what it did.
            double dt = settle && Routines.AnyPolling ? Math.Min(next, FRAME) : next;
            dt = Math.Clamp(dt, MIN_STEP, TURN_TIME_LIMIT - busy + FRAME);
            long callbacks = Anim.CallbacksRun;
            int routines = Routines.Count;
            EngineLoop.Step((float)dt);
            // Only callbacks (or routines starting and ending) change what polling routines wait for.
            settle = (Anim.CallbacksRun != callbacks || Routines.Count != routines) && Routines.AnyPolling;
        }
        foreach (var e in _errors) Fail("error logged: " + e);
        _errors.Clear();

        var d = BattleManager.battleData;
        result.gameSeconds = Clock.Time - _battleStart;
        if (result.completed)
        {
            result.humanSeats = d.player!.seatCount;
            result.aiSeats = d.opponent!.seatCount;
            result.winner = result.humanSeats > result.aiSeats ? Influencer.P1 : Influencer.P2;
            result.winnerParty = (result.winner == Influencer.P1 ? d.player : d.opponent).party.partyName;
        }
        _result = null;
        return result;
    }

    private void Abandon()
    {
        if (_result != null) _result.completed = false;
        BattleManager.AbandonGame();
    }
}
