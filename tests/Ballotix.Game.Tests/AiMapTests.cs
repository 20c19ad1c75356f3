/*
 * Tests which voters and seats the AI picks on small hexagon maps and how long it shows them
 * before acting. Each character in a Grid row is the seat number of one voter. Sides are set next,
 * then WithHolders works out who holds each seat, so it must follow the last change of side. A
 * MapScene puts the map in play for the AI, the test calls AIManager with a reply callback, and
 * stepping the clock lets the timed showing run until the reply comes.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

// The AI's own picks on small maps: which voters, which move, which seat, and the timed showing.
public class AiMapTests
{
    /// <summary>
    /// Frames of one millisecond let a probe date an event closely. The tolerance of 5 ms allows
    /// for about five frames of delay.
    /// </summary>
    private const float STEP = 0.001f;
    private const double TOL = 0.005;

    /// <summary>
    /// Asks for undecided voters of any geography and race to join the AI's side. With adjacent
    /// set, the picks must form a chain of neighbours.
    /// </summary>
    private static VoterRequest Gain(uint count, bool adjacent) => new(Influencer.P2, VoterAcquiringType.GAIN,
        [Influencer.NONE], [new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)], count, adjacent);

    // Steps 1 ms frames for the given time, calling probe after each.
    private static void Run(double seconds, Action probe)
    {
        // Rounded up so that the run never ends a frame short: 0.001f is slightly more than a
        // thousandth, and 2.5 s divided by it comes out just below 2500.
        int frames = (int)Math.Ceiling(seconds / STEP);
        for (int i = 0; i < frames; i++)
        {
            EngineLoop.Step(STEP);
            probe();
        }
    }

    /// <summary>
    /// Reads the selection outline, which is what the timed tests take as the moment a voter is
    /// shown.
    /// </summary>
    private static bool Shown(VoterController c) => c.voterUI.voterSelectionOutline.visible;

    [Fact]
    public void WithEveryCandidateInAnAISeatTheAITakesThemAll()
    {
        // Seat 0: (0,0) and (1,0) AI, (2,0) undecided: held by the AI. Seat 1: the human's.
        var map = MapFixtureMaps.Grid(3, "000", "11").Set(0, 0, side: Influencer.P2).Set(1, 0, side: Influencer.P2)
            .Set(0, 1, side: Influencer.P1).Set(1, 1, side: Influencer.P1).WithHolders();
        using var s = new MapScene(map, Influencer.P2);
        // The only undecided voter, (2,0), sits in a seat the AI already holds, so the usual list
        // leaves it out. GainVoters must then fall back to such voters instead of failing.
        Assert.Empty(AIManager.GetAvailableVoters(Gain(1, false)));
        bool? result = null;
        AIManager.GainVoters(Gain(1, false), r => result = r);
        Assert.True(s.log.Contains("CUT MY LIFE INTO PIECES"));
        MapScene.Run(4f);
        Assert.True(result);
        Assert.Equal(Influencer.P2, s.Voter(2, 0).influence);
    }

    [Fact]
    public void WhenNoChainReachesTheCountTheLongestIsTaken()
    {
        // Only two separate pairs are open: (0,0)-(1,0) and (4,0)-(5,0).
        var map = MapFixtureMaps.Grid(6, "000000", "00000");
        // Closing the whole map first and then opening four voters guarantees that no chain longer
        // than two exists.
        foreach (var v in map.voters) v.influence = Influencer.P1;
        foreach (int x in new[] { 0, 1, 4, 5 }) map.Set(x, 0, side: Influencer.NONE);
        map.WithHolders();
        using var s = new MapScene(map, Influencer.P2);
        // The AI may start from either pair, so several seeds are tried and both answers accepted.
        // Sorting the columns makes the order within a pair irrelevant.
        for (int seed = 0; seed < 10; seed++)
        {
            Rng.Seed(seed);
            var picks = AIManager.DecideVoterPlacement(null, AIManager.GetAvailableVoters(Gain(3, true)), 3, true)
                .Select(c => c.voterData.xPos).Order().ToArray();
            Assert.True(picks.SequenceEqual([0, 1]) || picks.SequenceEqual([4, 5]), string.Join(",", picks));
        }

        bool? result = null;
        AIManager.GainVoters(Gain(3, true), r => result = r);
        MapScene.Run(5f);
        // Three voters were asked for and only two could be had, and the gain still counts as a
        // success.
        Assert.True(result);
        Assert.Equal(2, s.manager.currentMap!.voters.Count(v => v.influence == Influencer.P2));
        // Exactly two voters changed. As the two members of each pair agree, those two must be one
        // whole pair and not one voter from each.
        Assert.True(s.Voter(0, 0).influence == s.Voter(1, 0).influence && s.Voter(4, 0).influence == s.Voter(5, 0).influence);
    }

    [Fact]
    public void AChainFollowsTheNeighbourOrderAndStopsAtTheCount()
    {
        using var s = new MapScene(MapFixtureMaps.Grid(4, "0000", "000"), Influencer.P2);
        var all = AIManager.GetAvailableVoters(Gain(3, true));
        var chain = new List<VoterController> { s.Cell(0, 0) };
        // Creep extends the given list in place, starting from its last voter, until it holds
        // three.
        AIManager.Creep(all, chain, 3);
        Assert.Equal(3, chain.Count);
        for (int i = 1; i < chain.Count; i++)
        {
            // The expected next voter is the first neighbour not yet in the chain. Take(i - 1)
            // leaves out only the voter being extended, which is never its own neighbour. All
            // voters are open on this map, so availability doesn't affect the order.
            Assert.Same(chain[i - 1].neighbours.Values.First(n => !chain.Take(i - 1).Contains(n)), chain[i]);
            Assert.Contains(chain[i], chain[i - 1].neighbours.Values);
        }
    }

    [Fact]
    public void WithoutAdjacencyTheFirstOpenVotersInMapOrderArePickedAndShownOnePerSecond()
    {
        // (1,0) is the human's, so the first three open voters are (0,0), (2,0), (3,0).
        var map = MapFixtureMaps.Grid(4, "0000", "111").Set(1, 0, side: Influencer.P1).WithHolders();
        using var s = new MapScene(map, Influencer.P2);
        var expected = new[] { s.Cell(0, 0), s.Cell(2, 0), s.Cell(3, 0) };
        var picks = AIManager.DecideVoterPlacement(null, AIManager.GetAvailableVoters(Gain(3, false)), 3, false);
        // The order is compared too, because the voters are later shown in the order they were
        // picked.
        Assert.Equal(expected, picks);

        bool? result = null;
        double start = Clock.Time;
        var shownAt = new double?[3];
        double? changedAt = null, hiddenAt = null, doneAt = null;
        AIManager.GainVoters(Gain(3, false), r => { result = r; doneAt = Clock.Time - start; });
        // The probe runs after each frame and stores only the first time it sees a change, so
        // later frames don't overwrite a stamp.
        Run(5.5, () =>
        {
            for (int i = 0; i < 3; i++)
                if (shownAt[i] == null && Shown(expected[i])) shownAt[i] = Clock.Time - start;
            if (changedAt == null && expected.Any(c => c.voterData.influence == Influencer.P2)) changedAt = Clock.Time - start;
            // Hiding counts only once the third voter has been shown. Without that condition the
            // test would hold on the first frame, before all outlines had appeared.
            if (hiddenAt == null && shownAt[2] != null && expected.All(c => !Shown(c))) hiddenAt = Clock.Time - start;
        });
        // Voter 0 appears at 0 s, voter 1 at 1 s and voter 2 at 2 s. The last one also gets its
        // full second, so the change comes at 3 s.
        for (int i = 0; i < 3; i++) Assert.InRange(shownAt[i]!.Value, i, i + TOL);
        Assert.InRange(changedAt!.Value, 3, 3 + TOL);
        Assert.InRange(hiddenAt!.Value, 3, 3 + TOL);
        Assert.True(result);
        // The reply waits for the voter animation and then the seat colour animation, one after
        // the other, so both times are added to the 3 s.
        Assert.InRange(doneAt!.Value, 3 + GameConfig.VOTER_INFLUENCE_ANIM_TIME + GameConfig.SEAT_COLOR_ANIM_TIME - TOL,
            3 + GameConfig.VOTER_INFLUENCE_ANIM_TIME + GameConfig.SEAT_COLOR_ANIM_TIME + 2 * TOL);
        Assert.All(expected, c => Assert.Equal(Influencer.P2, c.voterData.influence));
        // This voter was open as well but came fourth in map order, so it must be left alone.
        Assert.Equal(Influencer.NONE, s.Voter(0, 1).influence);
    }

    [Fact]
    public void WithNothingToPickTheGainReportsFailure()
    {
        var map = MapFixtureMaps.Grid(2, "00", "0");
        foreach (var v in map.voters) v.influence = Influencer.P1;
        using var s = new MapScene(map.WithHolders(), Influencer.P2);
        bool? result = null;
        AIManager.GainVoters(Gain(2, true), r => result = r);
        // No frame has been stepped: with nothing to show, the refusal comes within the call.
        Assert.False(result);
    }

    [Fact]
    public void AMovePicksABorderVoterAndANeighbourInAnotherSeatShownOneSecondApart()
    {
        // Seats 0 | 1 side by side in one row and the row above.
        var map = MapFixtureMaps.Grid(4, "0011", "001");
        using var s = new MapScene(map, Influencer.P2);
        var movable = AIManager.GetAvailableVotersToMove(false);
        Assert.All(movable, c => Assert.True(c.HasDifferentSeatNeighbour()));
        // The neighbours of (0,0) are all in its own seat, so moving it could not change its seat.
        Assert.DoesNotContain(s.Cell(0, 0), movable);

        bool? result = null;
        double start = Clock.Time;
        var shown = new List<(VoterController cell, double t)>();
        double? movedAt = null;
        // Copies the seat ids, because the move changes seatId on the voter itself and the old
        // values are needed afterwards.
        var seatsBefore = map.voters.ToDictionary(v => v.id, v => v.seatId);
        AIManager.MoveVoters(false, r => { result = r; movedAt = Clock.Time - start; });
        Run(2.5, () =>
        {
            // Each cell is added once, at its first appearance, so the list gives both the order
            // and the times of showing.
            foreach (var c in s.manager.voterControllers.Values)
                if (Shown(c) && shown.All(x => x.cell != c)) shown.Add((c, Clock.Time - start));
        });
        Assert.True(result);
        Assert.Equal(2, shown.Count);
        var (first, t0) = shown[0];
        var (second, t1) = shown[1];
        Assert.InRange(t0, 0, TOL);
        Assert.InRange(t1, 1, 1 + TOL);
        Assert.InRange(movedAt!.Value, 2, 2 + TOL);
        Assert.Contains(first, movable);
        Assert.Contains(second, first.neighbours.Values);
        Assert.NotEqual(seatsBefore[first.voterData.id], seatsBefore[second.voterData.id]);
        // The first voter joins the second's seat.
        Assert.Equal(seatsBefore[second.voterData.id], first.voterData.seatId);
    }

    [Fact]
    public void ANewSeatCutsOneVoterOutAfterASecond()
    {
        var map = MapFixtureMaps.Grid(3, "000", "11");
        using var s = new MapScene(map, Influencer.P2);
        int seatsBefore = s.manager.seats.Count;
        bool? result = null;
        // Passing true asks for a new seat in place of a move into an existing one.
        AIManager.MoveVoters(true, r => result = r);
        MapScene.Advance(0.5f);
        Assert.Null(result);
        Assert.Equal(seatsBefore, s.manager.seats.Count);
        // Brings the total to 1.1 s, just past the one second for which the chosen voter is shown.
        // At 0.5 s nothing may have changed yet.
        MapScene.Advance(0.6f);
        Assert.True(result);
        Assert.True(s.manager.seats.Count > seatsBefore);
    }

    // Seats 0 and 2 are the AI's, seat 1 the human's; three voters each.
    private static MapData ThreeSeats()
    {
        var map = MapFixtureMaps.Grid(9, "000111222", "00111222");
        foreach (var v in map.voters)
            v.influence = v.seatId == 1 ? Influencer.P1 : Influencer.P2;
        return map.WithHolders();
    }

    /// <summary>
    /// Lets the AI protect a seat, runs the clock until the showing is over, and finds the seat
    /// from the flags left on its voters. Returns null when flagged voters lie in no seat or in
    /// more than one, so a spill into a second seat fails the caller's assert.
    /// </summary>
    private static int? ProtectedSeat(MapScene s, SeatAcquiringType type)
    {
        bool? result = null;
        AIManager.AcquireSeat(type, r => result = r);
        MapScene.Run(10f);
        Assert.True(result);
        var flagged = s.manager.currentMap!.voters
            .Where(v => type == SeatAcquiringType.IMMUNE_TARGET ? v.isImmune : v.isStealImmune)
            .Select(v => v.seatId).Distinct().ToList();
        return flagged.Count == 1 ? flagged[0] : null;
    }

    [Theory]
    [InlineData(SeatAcquiringType.IMMUNE_TARGET)]
    [InlineData(SeatAcquiringType.IMMUNE_STEAL_TARGET)]
    public void ProtectingPrefersTheLastAISeatWithAVoterOpenToStealing(SeatAcquiringType type)
    {
        // Seats 0 and 2 both qualify, yet each seed must give 2: the choice here follows seat
        // order and not chance.
        for (int seed = 0; seed < 5; seed++)
        {
            using var s = new MapScene(ThreeSeats(), Influencer.P2);
            Rng.Seed(seed);
            Assert.Equal(2, ProtectedSeat(s, type));
        }
        // With seat 2 wholly steal-immune, seat 0 is the last such seat.
        {
            var map = ThreeSeats();
            foreach (var v in map.voters.Where(v => v.seatId == 2)) v.isStealImmune = true;
            using var s = new MapScene(map, Influencer.P2);
            // Checked for full immunity only. ProtectedSeat finds a steal-protected seat by
            // isStealImmune, and the flags just set on seat 2 would be counted along with the new
            // ones.
            if (type == SeatAcquiringType.IMMUNE_TARGET) Assert.Equal(0, ProtectedSeat(s, type));
        }
    }

    [Fact]
    public void WithNoAISeatToProtectARandomSeatIsProtectedPossiblyTheHumans()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 30; seed++)
        {
            var map = MapFixtureMaps.Grid(9, "000111222", "00111222");
            // Seat 1 is the human's and the others are undecided, so the AI holds no seat and has
            // to draw from all three.
            foreach (var v in map.voters) v.influence = v.seatId == 1 ? Influencer.P1 : Influencer.NONE;
            using var s = new MapScene(map.WithHolders(), Influencer.P2);
            Rng.Seed(seed);
            seen.Add(ProtectedSeat(s, SeatAcquiringType.IMMUNE_TARGET)!.Value);
        }
        // The chance that 30 even draws miss a given seat is (2/3)^30, about five in a million.
        // With fixed seeds the outcome is also the same on every run.
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
    }

    [Fact]
    public void AStolenSeatIsShownASecondPerVoterThenTaken()
    {
        // Seat 1 is the human's, five voters.
        var map = MapFixtureMaps.Grid(6, "011111", "00000");
        foreach (var v in map.voters.Where(v => v.seatId == 1)) v.influence = Influencer.P1;
        using var s = new MapScene(map.WithHolders(), Influencer.P2);
        Assert.Equal([1], AIManager.GetAvailableSeats(SeatAcquiringType.STEAL).Select(x => x.id));
        // The list is fixed before the steal, so the probe watches the same five voters
        // throughout.
        var seatVoters = s.manager.voterControllers.Values.Where(c => c.voterData.seatId == 1).ToList();
        Assert.Equal(5, seatVoters.Count);

        bool? result = null;
        double start = Clock.Time;
        double? shownAt = null, takenAt = null;
        AIManager.AcquireSeat(SeatAcquiringType.STEAL, r => result = r);
        Assert.True(s.log.Contains("STEAL on seat: 1"));
        Run(8, () =>
        {
            if (shownAt == null && seatVoters.All(Shown)) shownAt = Clock.Time - start;
            if (takenAt == null && seatVoters.All(c => c.voterData.influence == Influencer.P2)) takenAt = Clock.Time - start;
        });
        Assert.InRange(shownAt!.Value, 0, TOL);
        // All five outlines appear together at the start and stay for one second per voter, so the
        // seat changes hands at 5 s.
        Assert.InRange(takenAt!.Value, 5, 5 + TOL);
        Assert.True(result);
        Assert.Equal(Influencer.P2, s.Seat(1).influencer);
    }

    [Fact]
    public void AStealIgnoresImmunityAndThenChangesNothing()
    {
        var map = MapFixtureMaps.Grid(3, "011", "00");
        foreach (var v in map.voters.Where(v => v.seatId == 1))
        {
            v.influence = Influencer.P1;
            // Steal immunity doesn't take the seat off the AI's list. It only stops the voters
            // from changing side at the end.
            v.isStealImmune = true;
        }
        using var s = new MapScene(map.WithHolders(), Influencer.P2);
        bool? result = null;
        AIManager.AcquireSeat(SeatAcquiringType.STEAL, r => result = r);
        MapScene.Run(5f);
        // The reply says that the action ran to its end, not that the seat was won.
        Assert.True(result);
        Assert.Equal(Influencer.P1, s.Seat(1).influencer);
        Assert.All(s.manager.currentMap!.voters.Where(v => v.seatId == 1), v => Assert.Equal(Influencer.P1, v.influence));
    }

    [Fact]
    public void StealAndLoseTargetChooseOnlyAmongTheirSeats()
    {
        // Seat 0 undecided with one human voter, seat 1 the human's, seat 2 the AI's.
        var map = MapFixtureMaps.Grid(9, "000111222", "00111222");
        foreach (var v in map.voters) v.influence = v.seatId switch { 1 => Influencer.P1, 2 => Influencer.P2, _ => Influencer.NONE };
        // Gives seat 0 one human voter without a holder. This must come before WithHolders, which
        // reads the sides.
        map.Set(0, 0, side: Influencer.P1);
        using var s = new MapScene(map.WithHolders(), Influencer.P2);
        Assert.Equal([1], AIManager.GetAvailableSeats(SeatAcquiringType.STEAL).Select(x => x.id));
        // Seat 0 marks the difference: STEAL passes over it because the human doesn't hold it,
        // while LOSE_TARGET accepts it. The AI's own seat 2 is in neither list, but it can be
        // protected.
        Assert.Equal([0, 1], AIManager.GetAvailableSeats(SeatAcquiringType.LOSE_TARGET).Select(x => x.id));
        Assert.Equal([0, 1, 2], AIManager.GetAvailableSeats(SeatAcquiringType.IMMUNE_TARGET).Select(x => x.id));
    }
}
