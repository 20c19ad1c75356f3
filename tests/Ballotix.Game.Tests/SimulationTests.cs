/*
 * Runs battles through Simulator.Run, which writes a text report, or through
 * SimulationSession.PlayBattle, which returns a result with its failures, and checks that the
 * outcome depends on the seed and that a blocked battle ends as a failure. One test leaves battles
 * aside and breaks a small map scene fault by fault to see which check speaks up. The engine loop
 * and the game's events are static, so the loop is reset around each test and listeners are taken
 * off in finally blocks.
 */
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Content;
using Ballotix.Game.Simulation;

namespace Ballotix.Game.Tests;

// Whole battles played headless with the shipped content.
public class SimulationTests : IDisposable
{
    public SimulationTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Trimming removes a carriage return left by the split, and empty entries go, so lines[^1] is
    /// the last line with text.
    /// </summary>
    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void ASoakOfOneHundredBattlesKeepsEveryInvariant()
    {
        var output = new StringWriter();
        int code = Simulator.Run(100, 2024, output);
        var lines = Lines(output);
        // A non-zero code puts the whole report into the assertion message, which is where the
        // failing seed can be read.
        Assert.True(code == 0, output.ToString());
        // Only the start of the last line is compared, because the speed after it differs from run
        // to run.
        Assert.StartsWith("battles 100, invariant failures 0, battles per second ", lines[^1]);
        Assert.Contains("battles: 100 (100 played to the end)", lines);
    }

    [Fact]
    public void TheSameSeedGivesTheSameBattles()
    {
        static string[] Run(int seed)
        {
            var w = new StringWriter();
            Assert.Equal(0, Simulator.Run(3, seed, w));
            // Everything but the wall-clock figures.
            return Lines(w).Where(l => !l.StartsWith("wall time") && !l.StartsWith("battles 3,")).ToArray();
        }
        // Seed 77 must repeat itself line for line, while 78 must differ; without the second check
        // a run that ignored its seed would pass.
        var a = Run(77);
        Assert.Equal(a, Run(77));
        Assert.NotEqual(a, Run(78));
    }

    [Fact]
    public void BrokenContentIsReportedInOneLine()
    {
        // The new directory is empty, so loading finds no content at all; the result must be the
        // exit code and one line, not an exception.
        var dir = Directory.CreateTempSubdirectory("ballotix-sim");
        try
        {
            var output = new StringWriter();
            Assert.Equal(Simulator.EXIT_BAD_CONTENT, Simulator.Run(1, 1, output, dir.FullName));
            Assert.Single(Lines(output));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AStuckTurnIsAFailureNotAWait()
    {
        var data = GameContent.Load(GameContent.DefaultDirectory);
        using var session = new SimulationSession(data);
        // With the AI's hand off the table its chosen card is never shown nor played: its first turn cannot end.
        session.table.p2Hand.Node.SetActive(false);
        var result = session.PlayBattle(5);
        Assert.False(result.completed);
        var failure = Assert.Single(result.failures);
        Assert.Contains("seed 5", failure);
        Assert.Contains("stuck", failure);
        Assert.Contains("P2", failure);
        // The failed battle must also be closed: gameIsOver is static and would otherwise still
        // describe a running battle.
        Assert.True(BattleManager.gameIsOver);
    }

    [Fact]
    public void ABattleThatWillNotEndIsAFailureNotAWait()
    {
        var data = GameContent.Load(GameContent.DefaultDirectory);
        using var session = new SimulationSession(data) { battleTurnLimit = 3 };
        var result = session.PlayBattle(5);
        Assert.False(result.completed);
        // The limit is noticed once the count has passed it, so a limit of 3 leaves 4 turns in the
        // result.
        Assert.Equal(4, result.turns);
        var failure = Assert.Single(result.failures);
        Assert.Contains("seed 5", failure);
        Assert.Contains("3 player-turns without an end", failure);
        Assert.True(BattleManager.gameIsOver);
    }

    [Fact]
    public void TheTestPlayerTapsItsChoicesAndTheAIPlaysWholeBattles()
    {
        var data = GameContent.Load(GameContent.DefaultDirectory);
        using var session = new SimulationSession(data);
        var humanPlays = new List<CardData>();
        var aiPlays = new List<CardData>();
        // Sorts a card by its holder at the moment of the event. A card without a holder compares
        // as null against P1 and so lands in aiPlays.
        var played = new Action<CardController>(c => (c.data.holder?.influencer == Influencer.P1 ? humanPlays : aiPlays).Add(c.data));
        CardController.onCardPlayed.AddListener(played);
        try
        {
            for (int seed = 1; seed <= 3; seed++)
            {
                var r = session.PlayBattle(seed);
                // Asserted before the empty list so that a battle that stops early shows its
                // failures as the message.
                Assert.True(r.completed, string.Join("; ", r.failures));
                Assert.Empty(r.failures);
                Assert.True(r.turns >= GameConfig.TURNS_PER_BATTLE);
                Assert.NotEqual(r.humanSeats, r.aiSeats);
            }
        }
        finally { CardController.onCardPlayed.RemoveListener(played); }
        Assert.NotEmpty(humanPlays);
        Assert.NotEmpty(aiPlays);
        Assert.True(session.player.taps > 0);
    }

    [Fact]
    public void SkippingIdleFramesPlaysTheSameBattlesAsPlainFrames()
    {
        var data = GameContent.Load(GameContent.DefaultDirectory);
        // A fresh session for each run keeps the two modes from sharing table or player state; the
        // loaded content is shared.
        BattleResult Play(int seed, bool skip)
        {
            using var session = new SimulationSession(data) { skipIdleFrames = skip };
            return session.PlayBattle(seed);
        }
        for (int seed = 1; seed <= 2; seed++)
        {
            var fast = Play(seed, true);
            var plain = Play(seed, false);
            // Outcomes must match exactly, but game time is left out of the tuple and given a
            // band: for 100 plain seconds the fast run may take from just over 90 up to 100.1.
            Assert.Equal((plain.winner, plain.humanSeats, plain.aiSeats, plain.cardsPlayed, plain.turns),
                (fast.winner, fast.humanSeats, fast.aiSeats, fast.cardsPlayed, fast.turns));
            // Plain frames end each wait on a frame boundary, so they run a little longer.
            Assert.True(fast.gameSeconds > plain.gameSeconds * 0.9 && fast.gameSeconds <= plain.gameSeconds + 0.1, $"{fast.gameSeconds} against {plain.gameSeconds}");
        }
    }

    [Fact]
    public void TheInvariantChecksCatchBrokenStates()
    {
        // The digits are seat numbers: the two zeros put voters (0, 0) and (1, 0) in seat 0, and
        // the ones make up seat 1.
        var map = MapFixtureMaps.Grid(3, "001", "11").Set(0, 0, side: Influencer.P1).WithHolders();
        using var s = new MapScene(map);
        var a = new CardData { id = "A", cardNum = 1 };
        var b = new CardData { id = "B", cardNum = 2 };
        var cards = new List<CardData> { a, b };
        s.human.hand.Add(a);
        s.ai.deck.Add(b);
        // The starting state must pass, or the messages below could come from the setup instead of
        // the fault put in.
        Assert.Empty(Invariants.Standing(cards, s.human, s.ai, s.manager));

        // Card A now lies in the human's hand and the AI's discard pile; once both AI piles are
        // cleared, B lies nowhere.
        s.ai.discardPile.Add(a);
        Assert.Contains("both", Invariants.CardsInOnePile(cards, s.human, s.ai));
        s.ai.discardPile.Clear();
        s.ai.deck.Clear();
        Assert.Contains("no deck", Invariants.CardsInOnePile(cards, s.human, s.ai));
        s.ai.hand.Add(b);
        // Both hands now hold a card numbered 1, though the cards themselves differ.
        b.cardNum = 1;
        Assert.Contains("held twice", Invariants.UniqueHandNumbers(s.human, s.ai));

        // Seat 0: one of its two voters is the human's, so the human holds it.
        s.Seat(0).influencer = Influencer.NONE;
        Assert.Contains("majority", Invariants.SeatHolders(s.manager));
        s.Seat(0).influencer = Influencer.P1;
        Assert.Null(Invariants.SeatHolders(s.manager));

        // From here each fault is undone before the next goes in, so that a message can be traced
        // to a single cause.
        s.Voter(1, 0).seatId = 1;
        Assert.Contains("seatId", Invariants.VotersAndSeats(s.manager));
        s.Voter(1, 0).seatId = 0;
        s.Seat(1).voterIds.Add(s.Voter(1, 0).id);
        Assert.Contains("lies in seats", Invariants.VotersAndSeats(s.manager));
        s.Seat(1).voterIds.Remove(s.Voter(1, 0).id);
        // A seat's id has to equal its index, since voters refer to seats by that number.
        s.Seat(1).id = 5;
        Assert.Contains("has id 5", Invariants.VotersAndSeats(s.manager));
        s.Seat(1).id = 1;
        // A check after a passing one sees only what is there now, whatever the voter ids.
        Assert.Null(Invariants.VotersAndSeats(s.manager));
        s.Seat(0).voterIds.Remove(s.Voter(1, 0).id);
        Assert.Contains("lies in no seat", Invariants.VotersAndSeats(s.manager));
        s.Seat(0).voterIds.Add(s.Voter(1, 0).id);
        int near = VoterData.IdOf(1, 0);
        // One negative id and one of 1,048,576, far from those of a small grid, show that the
        // check does not depend on ids lying in a compact range.
        foreach (int far in new[] { -3, 1 << 20 })
        {
            var v = s.Voter(1, 0);
            // Only the voter changes here; seat 0 still lists the old id, so the new one is found
            // in no seat until the list is updated too.
            v.id = far;
            Assert.Contains($"voter {far} lies in no seat", Invariants.VotersAndSeats(s.manager));
            s.Seat(0).voterIds[s.Seat(0).voterIds.IndexOf(near)] = far;
            Assert.Null(Invariants.VotersAndSeats(s.manager));
            s.Seat(1).voterIds.Add(far);
            Assert.Contains($"voter {far} lies in seats 0 and 1", Invariants.VotersAndSeats(s.manager));
            s.Seat(1).voterIds.Remove(far);
            // The old id goes back into both the list and the voter, because the next round looks
            // it up with IndexOf.
            s.Seat(0).voterIds[s.Seat(0).voterIds.IndexOf(far)] = near;
            v.id = near;
        }
        Assert.Null(Invariants.VotersAndSeats(s.manager));

        s.human.seatCount = 0;
        s.human.extraSeatCount = 1;
        Assert.Contains("seatCount", Invariants.SeatCounts(s.manager, s.human, s.ai));
        // The human holds seat 0 and has one extra seat, so the count that passes is 1 + 1 = 2.
        s.human.seatCount = 2;
        Assert.Null(Invariants.SeatCounts(s.manager, s.human, s.ai));

        s.human.schemeCountModifier = 2;
        s.human.remainingSchemeCount = 2;
        Assert.Null(Invariants.SchemesAtTurnStart(s.human));
        // The check wants equality with the turn's allowance of 2, so 3 left over is reported.
        s.human.remainingSchemeCount = 3;
        Assert.Contains("starts its turn with 3 schemes, but a turn gives it 2", Invariants.SchemesAtTurnStart(s.human));
    }

    [Fact]
    public void ATurnThatStartsWithSchemesLeftOverIsAFailure()
    {
        // Raised before the session's own check: the fault a carry-over would make.
        Action carryOver = () => BattleManager.currentPlayer!.remainingSchemeCount++;
        // Listeners run in the order they were added, so this must come before the session is
        // built; its check then sees 2 + 1 = 3 schemes.
        BattleManager.onTurnPhaseStarted.AddListener(carryOver);
        try
        {
            var data = GameContent.Load(GameContent.DefaultDirectory);
            using var session = new SimulationSession(data);
            var result = session.PlayBattle(3);
            Assert.Contains(result.failures, f => f.Contains("at the turn's start: P1 starts its turn with 3 schemes, but a turn gives it 2"));
        }
        finally
        {
            BattleManager.onTurnPhaseStarted.RemoveListener(carryOver);
        }
    }
}
