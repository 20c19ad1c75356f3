using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Table;

namespace Ballotix.Game.Tests;

// Fresh engine and battle state per test, a recorder of what happened when, and small
// builders for cards and players.
public abstract class RulesFixture : IDisposable
{
    public const float FRAME = 0.001f;
    public const double TOLERANCE = 0.005; // a few frames of 1 ms

    private readonly List<Action> _undo = [];
    protected readonly List<(string what, double t)> Events = [];

    // The battle's pieces as this test composed them (see Compose).
    protected BattlePieces Pieces { get; private set; }

    protected RulesFixture()
    {
        EngineLoop.Reset();
        Rng.Seed(12345);
        // No banner to wait for, screens that only record, and an opponent that only ends its
        // turns; the real opponent's map picks.
        Pieces = new BattlePieces(new ImmediateBanner(), new RecordingScreens(), new FirstCardAI { playNothing = true }, AIManager.Real);
        BattleManager.Init(Pieces);
        BattleManager.gameIsOver = false;
        BattleManager.currentPlayer = null;
        BattleManager.cachedCancelledEffect = null;
        BattleManager.ResetTurnState();
        StandIns.RegisterMapEffects();
        StandInAcquireVoters.canResolve = true;
        StandInAcquireVoters.resolveResult = true;
        StandInAcquireVoters.resolveSeconds = 0f;
    }

    public virtual void Dispose()
    {
        foreach (var u in _undo) u();
        BattleManager.Release(Pieces);
        EngineLoop.Reset();
    }

    protected static double Now => Clock.Time;

    // Composes the battle again with other pieces, e.g. Compose(Pieces with { AI = AIManager.Real }).
    protected void Compose(BattlePieces pieces)
    {
        BattleManager.Init(pieces);
        Pieces = pieces;
    }

    // The real battle table, undrawn: it deals the opening hands and shows draws and steals.
    protected static BattleTable Table()
    {
        var table = BattleTable.Build(null);
        table.logPlaces = false;
        return table;
    }

    protected void Mark(string what) => Events.Add((what, Now));

    protected void Listen(EventManager ch, Action a) { ch.AddListener(a); _undo.Add(() => ch.RemoveListener(a)); }
    protected void Listen<T>(EventManager<T> ch, Action<T> a) { ch.AddListener(a); _undo.Add(() => ch.RemoveListener(a)); }
    protected void Listen<T, U>(EventManager<T, U> ch, Action<T, U> a) { ch.AddListener(a); _undo.Add(() => ch.RemoveListener(a)); }
    protected void Listen<T, U, V>(EventManager<T, U, V> ch, Action<T, U, V> a) { ch.AddListener(a); _undo.Add(() => ch.RemoveListener(a)); }
    protected void Listen<T, U, V, W>(EventManager<T, U, V, W> ch, Action<T, U, V, W> a) { ch.AddListener(a); _undo.Add(() => ch.RemoveListener(a)); }

    protected static void Run(float seconds) => EngineLoop.Run(seconds, FRAME);

    protected double TimeOf(string what, int occurrence = 0)
    {
        var hits = Events.Where(e => e.what == what).ToList();
        Assert.True(hits.Count > occurrence, $"\"{what}\" happened {hits.Count} times; events: {string.Join(", ", Events.Select(e => $"{e.what}@{e.t:0.000}"))}");
        return hits[occurrence].t;
    }

    protected void AssertAt(double expected, string what, int occurrence = 0)
    {
        double t = TimeOf(what, occurrence);
        Assert.True(Math.Abs(t - expected) <= TOLERANCE, $"\"{what}\" at {t:0.0000}, expected {expected:0.0000}");
    }

    protected static CardData Card(string id, params CardEffectBase[] effects) =>
        new() { id = id, effects = effects, targetObject = TargetObject.SELF_BOX };

    protected static CardData Plain(string id) => Card(id, new CardEffectAffectHand { handEffectType = HandEffectType.DRAW_SELF, cardCount = 0 });

    protected static PoliticalParty Party(string id) => new()
    {
        partyId = id,
        partyName = id,
        voterRestrictions = [new VoterRestrictionPair(VoterGeography.ANY, VoterRace.MALAY)],
    };

    protected static DeckData Deck(int n, string prefix = "C") =>
        new() { cards = Enumerable.Range(0, n).Select(i => Plain(prefix + i)).ToArray() };

    // Two players facing each other, registered as the battle's sides; P1's turn.
    protected static (Player human, Player ai) Players(int humanDeck = 0, int aiDeck = 0)
    {
        var human = new Player(Influencer.P1, PlayerType.HUMAN, Party("H"), Deck(humanDeck, "H"));
        var ai = new Player(Influencer.P2, PlayerType.AI, Party("A"), Deck(aiDeck, "A"));
        human.opponent = ai;
        ai.opponent = human;
        BattleManager.battleData.player = human;
        BattleManager.battleData.opponent = ai;
        BattleManager.currentPlayer = human;
        return (human, ai);
    }
}

// An effect that records when it is resolved and ended, and can take time or fail.
public sealed class ProbeEffect(string name, List<(string what, double t)> log) : CardEffectBase
{
    public bool canPlay = true;
    public bool result = true;
    public float seconds;
    public int resolved, ended;
    public Player? lastPlayer;

    public override bool CanPlay(Player caster) => canPlay;

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        resolved++;
        lastPlayer = caster;
        log.Add(("resolve " + name, Clock.Time));
        BattleTime.After(seconds, () =>
        {
            log.Add(("resolved " + name, Clock.Time));
            callback(result);
        });
    }

    public override void OnEnd(Player caster, Action callback)
    {
        ended++;
        log.Add(("end " + name, Clock.Time));
        callback();
    }
}
