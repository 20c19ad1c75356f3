using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

// Small maps for the map tests, written row by row from the bottom (row 0) up: each
// character is the seat of the voter at that position ('0'-'9', then 'a' = 10 ...).
internal static class MapFixtureMaps
{
    public static MapData Grid(int width, params string[] rows)
    {
        var map = new MapData { id = "M0", width = width, height = rows.Length };
        int seatCount = 0;
        for (int y = 0; y < rows.Length; y++)
        {
            if (rows[y].Length != map.RowLength(y))
                throw new ArgumentException($"row {y} must hold {map.RowLength(y)} cells");
            for (int x = 0; x < rows[y].Length; x++)
            {
                char c = rows[y][x];
                int seat = c <= '9' ? c - '0' : c - 'a' + 10;
                seatCount = Math.Max(seatCount, seat + 1);
                map.voters.Add(new VoterData(x, y, "M0") { race = VoterRace.MALAY, geo = VoterGeography.RURAL, seatId = seat });
            }
        }
        for (int s = 0; s < seatCount; s++) map.seats.Add(new SeatData(s, map.voters.Where(v => v.seatId == s)));
        return map;
    }

    public static VoterData V(this MapData map, int x, int y) => map.voters.Single(v => v.xPos == x && v.yPos == y);

    public static MapData Set(this MapData map, int x, int y, VoterRace? race = null, VoterGeography? geo = null,
        Influencer? side = null, bool immune = false, bool stealImmune = false)
    {
        var v = map.V(x, y);
        if (race != null) v.race = race.Value;
        if (geo != null) v.geo = geo.Value;
        if (side != null) v.influence = side.Value;
        v.isImmune |= immune;
        v.isStealImmune |= stealImmune;
        return map;
    }

    // Seat holders as the majority rule gives them, for fixtures authored with sides.
    public static MapData WithHolders(this MapData map)
    {
        foreach (var s in map.seats)
        {
            int c1 = s.voterIds.Count(id => map.voters.Single(v => v.id == id).influence == Influencer.P1);
            int c2 = s.voterIds.Count(id => map.voters.Single(v => v.id == id).influence == Influencer.P2);
            s.influencer = VoterManager.MajorityOf(s.voterIds.Count, c1, c2);
        }
        return map;
    }
}

// A battle scene with just the map: a manager, the two sides and a board built from a map.
internal sealed class MapScene : IDisposable
{
    public readonly VoterManager manager;
    public readonly Player human, ai;
    public readonly PoliticalParty humanParty, aiParty;
    public readonly LogCapture log;
    public readonly Camera camera;

    public static readonly Color HumanLid = Color.FromBytes(0x20, 0x60, 0xE0);
    public static readonly Color AILid = Color.FromBytes(0xE0, 0x30, 0x30);

    public MapScene(MapData map, Influencer turn = Influencer.P1,
        VoterRestrictionPair[]? humanKinds = null, VoterRestrictionPair[]? aiKinds = null)
    {
        EngineLoop.Reset();
        Input.Reset();
        Rng.Seed(7);
        CancelVoterSelectionHandler.recognizeCancelIntent = true;
        CancelVoterSelectionHandler.recognizeLingeringEffectInPlay = false;
        CancelVoterSelectionHandler.recognizeSkipCancelTimerIntent = false;
        humanParty = new PoliticalParty
        {
            partyId = "HUMAN", partyName = "Human", voterBoxLidColor = HumanLid,
            voterRestrictions = humanKinds ?? [new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)],
        };
        aiParty = new PoliticalParty
        {
            partyId = "AI", partyName = "AI", voterBoxLidColor = AILid,
            voterRestrictions = aiKinds ?? [new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)],
        };
        human = new Player(Influencer.P1, PlayerType.HUMAN, humanParty, new DeckData());
        ai = new Player(Influencer.P2, PlayerType.AI, aiParty, new DeckData());
        human.opponent = ai;
        ai.opponent = human;
        BattleManager.battleData.player = human;
        BattleManager.battleData.opponent = ai;
        BattleManager.currentPlayer = turn == Influencer.P2 ? ai : human;
        log = Log.Capture();
        camera = new Node("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var node = new Node("VoterManager");
        manager = node.AddComponent<VoterManager>();
        manager.BuildBoard(map);
    }

    public VoterController Cell(int x, int y) => manager.voterControllers[VoterData.IdOf(x, y)];

    public VoterData Voter(int x, int y) => Cell(x, y).voterData;

    public SeatData Seat(int id) => manager.seats[id];

    public System.Numerics.Vector2 ScreenPointOf(int x, int y) => camera.WorldToScreen(Cell(x, y).Node.Position);

    // A real tap: press and release over the cell, through the camera and the gesture layer.
    public void Tap(int x, int y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Press(int x, int y)
    {
        Input.QueuePointerDown(0, ScreenPointOf(x, y));
        EngineLoop.Step(1f / 60f);
    }

    public void Release(int x, int y)
    {
        Input.QueuePointerUp(0, ScreenPointOf(x, y));
        EngineLoop.Step(1f / 60f);
    }

    // Advances the game clock by exactly this many seconds in one step.
    public static void Advance(float seconds) => EngineLoop.Step(seconds);

    // Runs frames of 1/60 s, so that animations started by other animations play out too.
    public static void Run(float seconds) => EngineLoop.Run(seconds);

    public static void AssertColor(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f
            && MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f,
            $"expected {expected}, got {actual}");
    }

    public void Dispose()
    {
        log.Dispose();
        ResetBattleState();
    }

    // What a map test leaves behind: the engine, the input and the battle's sides.
    public static void ResetBattleState()
    {
        EngineLoop.Reset();
        Input.Reset();
        BattleManager.currentPlayer = null;
        BattleManager.battleData.player = null;
        BattleManager.battleData.opponent = null;
        CancelVoterSelectionHandler.recognizeCancelIntent = false;
    }
}
