/*
 * Checks what the card effects do to a board: changing voters' sides, moving voters between seats,
 * and acting on a whole seat. Tests either call the manager with a ready pick or open a choice and
 * tap, where a second tap on a selected cell confirms. Data such as influence, seat lists and
 * holders changes at once, while colours and, for influence and steal effects, the callback follow
 * after an animation of about 2.033 seconds. That is why tests assert holders straight away but
 * run the clock before looking at tints or results.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class MapInfluenceTests
{
    /// <summary>
    /// Builds the id-to-cell dictionary that a confirmed selection would hand over, in the order
    /// given, so a test can apply a pick without tapping.
    /// </summary>
    private static MapDictionary<int, VoterController> Pick(MapScene s, params (int x, int y)[] cells)
    {
        var d = new MapDictionary<int, VoterController>();
        foreach (var (x, y) in cells) d.Add(VoterData.IdOf(x, y), s.Cell(x, y));
        return d;
    }

    [Fact]
    public void LosingTheLastTwoVotersUnholdsTheSeatAndWhitensIt()
    {
        var map = MapFixtureMaps.Grid(4, "0000", "111").Set(0, 0, side: Influencer.P2).Set(1, 0, side: Influencer.P2).WithHolders();
        using var s = new MapScene(map, Influencer.P1);
        // Two P2 voters out of four are exactly half, which is enough to hold the seat. Losing
        // both leaves 0 of 4.
        Assert.Equal(Influencer.P2, s.Seat(0).influencer);
        Assert.Equal(MapScene.AILid, s.Cell(0, 0).voterUI.hex.tint);
        var request = new VoterRequest(Influencer.P1, VoterAcquiringType.LOSE_TARGET, [Influencer.P2], [], 2, false);
        s.manager.InfluenceSelectedVoters(request, Pick(s, (0, 0), (1, 0)), () => { });
        Assert.Equal(Influencer.NONE, s.Seat(0).influencer); // at once, before any animation
        MapScene.Run(2.1f);
        Assert.All(Enumerable.Range(0, 4), x => MapScene.AssertColor(Color.White, s.Cell(x, 0).voterUI.hex.tint));
        Assert.Equal(Influencer.NONE, s.Cell(0, 0).voterUI.shownInfluence);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TheEffectHearsBack2_0333SecondsLaterWhateverTheCount(int count)
    {
        using var s = new MapScene(MapFixtureMaps.Grid(4, "0011", "011"));
        var cells = Enumerable.Range(0, count).Select(x => (x, 0)).ToArray();
        int calls = 0;
        s.manager.InfluenceSelectedVoters(new VoterRequest(Influencer.P1, VoterAcquiringType.GAIN, [Influencer.NONE], [], (uint)count, false),
            Pick(s, cells), () => calls++);
        // 2.0 + 0.033 = 2.033 seconds stays just short of 2.0333, and the further 0.0005 passes
        // it. The last five seconds show that the callback does not come again, for one voter or
        // for four.
        MapScene.Advance(2.0f);
        MapScene.Advance(0.033f);
        Assert.Equal(0, calls);
        MapScene.Advance(0.0005f);
        Assert.Equal(1, calls);
        MapScene.Advance(5f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Keeps the names of the effects played and ignores music, so that a test can count sounds.
    /// </summary>
    private sealed class RecordingAudio : IAudioOutput
    {
        public readonly List<string> effects = [];
        public bool HasDevice => true;
        public float MusicVolume { get; set; } = 1f;
        public float EffectsVolume { get; set; } = 1f;
        public void PlayMusic(string clip) { }
        public void StopMusic() { }
        public bool IsMusicPlaying => false;
        public string? CurrentMusic => null;
        public void PlayEffect(string clip) => effects.Add(clip);
        public bool IsEffectPlaying => false;
    }

    [Fact]
    public void TwoPicksInOneSeatAreCountedTogetherAndTheSeatRecolouredOnce()
    {
        using var s = new MapScene(MapFixtureMaps.Grid(4, "0001", "111"));
        var audio = new RecordingAudio();
        Platform.Audio = audio;
        var request = new VoterRequest(Influencer.P2, VoterAcquiringType.GAIN, [Influencer.NONE], [], 2, false);
        // One pick alone would be 1 of 3, less than half; the two together are 2 of 3. The seat
        // goes to P2 only if both voters are changed before the holder is worked out.
        s.manager.InfluenceSelectedVoters(request, Pick(s, (0, 0), (2, 0)), () => { });
        Assert.Equal(Influencer.P2, s.Seat(0).influencer);
        MapScene.Run(2.1f);
        // Put back before the sounds are counted, so a wrong count does not leave the recorder in
        // the static Platform for later tests.
        Platform.ResetToDefaults();
        // One seat sound per voter of the seat, once: the second voter's animation finds it done.
        Assert.Equal(3, audio.effects.Count(e => e == "p2_seat_influenced"));
        Assert.All(Enumerable.Range(0, 3), x => MapScene.AssertColor(MapScene.AILid, s.Cell(x, 0).voterUI.hex.tint));
        MapScene.AssertColor(Color.White, s.Cell(3, 0).voterUI.hex.tint);
    }
}

public class MapMovementTests
{
    [Fact]
    public void MovingTheMiddleOfALineSplitsTheSeatInTwo()
    {
        // Seat 0 is the line (0,0)-(1,0)-(2,0); (0,0) and (2,0) touch only through (1,0).
        using var s = new MapScene(MapFixtureMaps.Grid(4, "0001", "111"));
        // The first seat neighbour matters because its piece keeps the old seat number when the
        // seat breaks up.
        var firstNeighbour = s.Cell(1, 0).seatNeighbours.Values[0].voterData;
        Assert.Equal((0, 0), (firstNeighbour.xPos, firstNeighbour.yPos));
        bool? result = null;
        // One voter, with true for founding a new seat: the picked voter leaves its seat and
        // stands alone.
        s.manager.ResolveVoterMovement(1, true, r => result = r);
        s.Tap(1, 0);
        s.Tap(1, 0);
        Assert.True(result); // in the same frame as the confirming tap
        // Seats 0 and 1 exist, so 2 is the next free number. The piece around (0,0) keeps 0, the
        // piece cut off gets 2, and the founder comes last with 3.
        Assert.Equal(new[] { VoterData.IdOf(0, 0) }, s.Seat(0).voterIds);
        Assert.Equal(new[] { VoterData.IdOf(2, 0) }, s.Seat(2).voterIds);
        Assert.Equal(new[] { VoterData.IdOf(1, 0) }, s.Seat(3).voterIds);
        Assert.Equal(4, s.manager.currentMap!.seats.Count);
        Assert.Equal((0, 2, 3), (s.Voter(0, 0).seatId, s.Voter(2, 0).seatId, s.Voter(1, 0).seatId));
        // The founder is drawn cut off from every neighbour.
        var ui = s.Cell(1, 0).voterUI;
        Assert.False(ui.hasLeft || ui.hasRight || ui.hasTopLeft || ui.hasTopRight || ui.hasBtmLeft || ui.hasBtmRight);
        Assert.Empty(s.Cell(1, 0).seatNeighbours);
        Assert.Empty(s.Cell(0, 0).seatNeighbours);
    }

    [Fact]
    public void NeighboursThatStillTouchKeepOneSeat()
    {
        // Seat 0: (0,0), (1,0), (0,1); (0,0) and (0,1) touch each other.
        using var s = new MapScene(MapFixtureMaps.Grid(3, "001", "01"));
        s.manager.MoveSelectedVoters(new MapDictionary<int, VoterController> { [VoterData.IdOf(1, 0)] = s.Cell(1, 0) }, s.Cell(1, 0), true);
        Assert.Equal(3, s.manager.seats.Count);
        // The seat's list is rebuilt and not just shortened: it ran (0,0), (1,0), (0,1) before,
        // and now (0,1) comes first.
        Assert.Equal(new[] { VoterData.IdOf(0, 1), VoterData.IdOf(0, 0) }, s.Seat(0).voterIds);
        Assert.Equal(new[] { VoterData.IdOf(1, 0) }, s.Seat(2).voterIds);
    }

    [Fact]
    public void ThreePiecesAfterTenSeatsAreNumberedTenElevenAndTheFounderTwelve()
    {
        // Seat 0 is a star: (2,2) with arms (1,2), (2,1), (2,3) that do not touch each other.
        var rows = new[] { "12345", "6709", "10023", "4506", "78912" };
        var map = MapFixtureMaps.Grid(5, rows);
        Assert.Equal(10, map.seats.Count);
        using var s = new MapScene(map);
        // This order fixes the numbering: (1,2) keeps seat 0, (2,1) gets 10, (2,3) gets 11. A
        // change in link order would give the pieces other numbers.
        Assert.Equal(new[] { VoterData.IdOf(1, 2), VoterData.IdOf(2, 1), VoterData.IdOf(2, 3) }, s.Cell(2, 2).seatNeighbours.Keys);
        s.manager.MoveSelectedVoters(new MapDictionary<int, VoterController> { [VoterData.IdOf(2, 2)] = s.Cell(2, 2) }, s.Cell(2, 2), true);
        Assert.Equal(13, s.manager.seats.Count);
        Assert.Equal(new[] { VoterData.IdOf(1, 2) }, s.Seat(0).voterIds);
        Assert.Equal(new[] { VoterData.IdOf(2, 1) }, s.Seat(10).voterIds);
        Assert.Equal(new[] { VoterData.IdOf(2, 3) }, s.Seat(11).voterIds);
        Assert.Equal(new[] { VoterData.IdOf(2, 2) }, s.Seat(12).voterIds);
        // A seat's id equals its position in the list, so new seats must be appended in number
        // order without a gap.
        Assert.Equal(Enumerable.Range(0, 13), s.manager.currentMap!.seats.Select(x => x.id));
        Assert.Equal(Enumerable.Range(0, 13), s.manager.seats.Keys);
    }

    [Fact]
    public void MovingTheOnlyVoterOfASeatLeavesItEmptyAndUnheld()
    {
        var map = MapFixtureMaps.Grid(3, "001", "00").Set(2, 0, side: Influencer.P1).WithHolders();
        using var s = new MapScene(map);
        Assert.Equal(Influencer.P1, s.Seat(1).influencer);
        bool? result = null;
        // Two voters, with false for no new seat: the pick that is not confirmed joins the seat of
        // the one that is.
        s.manager.ResolveVoterMovement(2, false, r => result = r);
        s.Tap(2, 0);
        s.Tap(1, 0);
        s.Tap(1, 0); // confirm on the destination: (2,0) joins seat 0
        Assert.True(result);
        // The emptied seat stays in the list, since taking it out would break the match between
        // ids and positions. With no voters it has no holder.
        Assert.Empty(s.Seat(1).voterIds);
        Assert.Equal(Influencer.NONE, s.Seat(1).influencer);
        Assert.Equal(0, s.Voter(2, 0).seatId);
        Assert.Contains(Influencer.NONE, s.manager.SeatHolders);
        // P1's voter is now 1 of 5 in seat 0, below half, so P1 holds nothing on this board.
        Assert.DoesNotContain(Influencer.P1, s.manager.SeatHolders);
        // Joined to the touching voters of its new seat.
        var ui = s.Cell(2, 0).voterUI;
        Assert.True(ui.hasLeft && ui.hasTopLeft);
        Assert.True(s.Cell(1, 0).voterUI.hasRight);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheConfirmingCellStaysAndTheOtherPickMoves(bool confirmOnSecond)
    {
        using var s = new MapScene(MapFixtureMaps.Grid(4, "0011", "011"));
        s.manager.ResolveVoterMovement(2, false, _ => { });
        s.Tap(1, 0);
        s.Tap(2, 0);
        // Both cells are selected at this point, and the one tapped again is the destination.
        // Confirming on (2,0) brings (1,0) into seat 1; confirming on (1,0) brings (2,0) into seat
        // 0.
        if (confirmOnSecond) s.Tap(2, 0); else s.Tap(1, 0);
        if (confirmOnSecond) Assert.Equal((1, 1), (s.Voter(1, 0).seatId, s.Voter(2, 0).seatId));
        else Assert.Equal((0, 0), (s.Voter(1, 0).seatId, s.Voter(2, 0).seatId));
    }

    [Fact]
    public void AMoveChangesHoldersOnlyByTheMajorityRule()
    {
        // A P1 voter joins seat 1 of two P2 voters and one undecided: 2 to 1 of 4 stays P2.
        var map = MapFixtureMaps.Grid(5, "00111", "0000")
            .Set(1, 0, side: Influencer.P1).Set(2, 0, side: Influencer.P2).Set(3, 0, side: Influencer.P2).WithHolders();
        using var s = new MapScene(map);
        Assert.Equal(Influencer.P2, s.Seat(1).influencer);
        // The pick holds both the mover and the destination. The second argument names the cell
        // that stays, so (1,0) joins seat 1.
        s.manager.MoveSelectedVoters(new MapDictionary<int, VoterController>
        {
            [VoterData.IdOf(1, 0)] = s.Cell(1, 0),
            [VoterData.IdOf(2, 0)] = s.Cell(2, 0),
        }, s.Cell(2, 0), false);
        Assert.Equal(4, s.Seat(1).voterIds.Count);
        Assert.Equal(Influencer.P2, s.Seat(1).influencer);
    }
}

public class MapSeatTests
{
    private static readonly List<Influencer> AnySeat = [Influencer.NONE, Influencer.P1, Influencer.P2];

    /// <summary>
    /// Opens a seat choice and taps one cell twice, to select and then confirm. The cell stands for
    /// its whole seat but must itself be open for selection.
    /// </summary>
    private static void Choose(MapScene s, SeatAcquiringType type, List<Influencer> seats, int x, int y, Action<bool> done)
    {
        s.manager.ResolveSeatAcquiring(type, seats, done);
        s.Tap(x, y);
        s.Tap(x, y);
    }

    [Fact]
    public void StealTakesTheUnprotectedOpponentVoters()
    {
        // Seat 0: four P2 voters, (0,0) steal-immune.
        var map = MapFixtureMaps.Grid(5, "00001", "1111");
        for (int x = 0; x < 4; x++) map.Set(x, 0, side: Influencer.P2);
        map.Set(0, 0, stealImmune: true);
        using var s = new MapScene(map.WithHolders());
        // A protected voter cannot be used to choose its seat, though the seat can still be chosen
        // through an unprotected one such as (1,0).
        Assert.False(s.Cell(0, 0).IsSeatOpenForSelection(SeatAcquiringType.STEAL, [Influencer.P2]));
        bool? result = null;
        Choose(s, SeatAcquiringType.STEAL, [Influencer.P2], 1, 0, r => result = r);
        // P1 now has 3 of 4 voters, so the seat changes hands even though the steal-immune voter
        // stays with P2.
        Assert.Equal(Influencer.P1, s.Seat(0).influencer);
        Assert.Equal(new[] { Influencer.P2, Influencer.P1, Influencer.P1, Influencer.P1 }, Enumerable.Range(0, 4).Select(x => s.Voter(x, 0).influence));
        MapScene.Advance(2.0f);
        MapScene.Advance(0.033f);
        Assert.Null(result);
        MapScene.Advance(0.0005f);
        Assert.True(result);
    }

    [Fact]
    public void StealOfASeatWithThreeImmuneOfFiveLeavesItTheOpponents()
    {
        var map = MapFixtureMaps.Grid(6, "000001", "11111");
        for (int x = 0; x < 5; x++) map.Set(x, 0, side: Influencer.P2, immune: x < 3);
        using var s = new MapScene(map.WithHolders());
        Choose(s, SeatAcquiringType.STEAL, [Influencer.P2], 4, 0, _ => { });
        // The voters at x 0 to 2 are immune, so the steal wins only x 3 and 4. That is 2 of 5 for
        // P1, below half, against 3 for P2.
        Assert.Equal(2, Enumerable.Range(0, 5).Count(x => s.Voter(x, 0).influence == Influencer.P1));
        Assert.Equal(Influencer.P2, s.Seat(0).influencer);
    }

    [Fact]
    public void LoseTargetIsOfferedOnTheCastersSeatWithOneOpponentVoter()
    {
        var map = MapFixtureMaps.Grid(4, "0001", "111")
            .Set(0, 0, side: Influencer.P1).Set(1, 0, side: Influencer.P1).Set(2, 0, side: Influencer.P2, stealImmune: true);
        using var s = new MapScene(map.WithHolders());
        // P1 holds the seat with 2 of 3. The effect is offered because the seat has an opponent
        // voter, whoever holds it.
        Assert.Equal(Influencer.P1, s.Seat(0).influencer);
        Assert.True(s.manager.CanResolveSeat(SeatAcquiringType.LOSE_TARGET, AnySeat));
        Assert.False(s.Cell(3, 0).IsSeatOpenForSelection(SeatAcquiringType.LOSE_TARGET, AnySeat)); // seat 1 has no opponent voter
        Choose(s, SeatAcquiringType.LOSE_TARGET, AnySeat, 0, 0, _ => { });
        Assert.Equal(Influencer.NONE, s.Voter(2, 0).influence); // steal immunity does not stop it
        Assert.Equal(Influencer.P1, s.Voter(0, 0).influence);
    }

    [Fact]
    public void ASeatWhoseOpponentVotersAreImmuneIsOfferedButUnchanged()
    {
        var map = MapFixtureMaps.Grid(4, "0001", "111").Set(0, 0, side: Influencer.P2, immune: true);
        using var s = new MapScene(map.WithHolders());
        Assert.False(s.Cell(0, 0).IsSeatOpenForSelection(SeatAcquiringType.LOSE_TARGET, AnySeat));
        // The immune voter's own cell is closed, but its seat neighbours are open, so the seat as
        // a whole can be chosen.
        Assert.True(s.Cell(1, 0).IsSeatOpenForSelection(SeatAcquiringType.LOSE_TARGET, AnySeat));
        bool? result = null;
        Choose(s, SeatAcquiringType.LOSE_TARGET, AnySeat, 1, 0, r => result = r);
        MapScene.Run(2.1f);
        // The effect still reports success after its usual delay, although no voter changed.
        Assert.True(result);
        Assert.Equal(Influencer.P2, s.Voter(0, 0).influence);
    }

    [Fact]
    public void ProtectingASeatActsAtOnceAndLocksItsVoters()
    {
        var map = MapFixtureMaps.Grid(4, "0001", "111").Set(0, 0, side: Influencer.P1).Set(1, 0, side: Influencer.P2);
        using var s = new MapScene(map.WithHolders());
        bool? result = null;
        Choose(s, SeatAcquiringType.IMMUNE_TARGET, AnySeat, 2, 0, r => result = r);
        Assert.True(result);
        Assert.All(Enumerable.Range(0, 3), x => Assert.True(s.Voter(x, 0).isImmune));
        var any = new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY);
        // The request allows every side and has an unrestricted pair, so immunity is the only
        // thing left that can close these cells, whatever the acquiring type.
        foreach (var type in Enum.GetValues<VoterAcquiringType>())
        {
            var request = new VoterRequest(Influencer.P1, type, [Influencer.NONE, Influencer.P1, Influencer.P2], [any], 1, false);
            Assert.All(Enumerable.Range(0, 3), x => Assert.False(s.Cell(x, 0).IsOpenForSelection(request)));
        }
        // Every voter of the seat immune: no seat effect can choose it again.
        foreach (var type in Enum.GetValues<SeatAcquiringType>())
            Assert.All(Enumerable.Range(0, 3), x => Assert.False(s.Cell(x, 0).IsSeatOpenForSelection(type, AnySeat)));

        // Seat 1 was not touched by the first protection, so its cells are still open.
        Choose(s, SeatAcquiringType.IMMUNE_STEAL_TARGET, AnySeat, 3, 0, r => result = r);
        Assert.True(s.Voter(3, 0).isStealImmune);
    }
}
