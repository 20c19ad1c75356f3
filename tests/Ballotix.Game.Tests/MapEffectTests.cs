/*
 * Checks the card effects that act on the voter map: when they can be played, which cells they
 * preview, what they ask of the map and when they report back. Each map test builds a MapScene,
 * calls the effect directly with the human player, and reads the outcome from the cells or from
 * the callback. The scene holds static battle, engine and input state, so it must be disposed
 * before another is built. The last test needs no scene, as it only validates an effect's own
 * fields.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class MapEffectTests
{
    private static readonly VoterRestrictionPair AnyMalay = new(VoterGeography.ANY, VoterRace.MALAY);

    // (0,0) and (1,0) MALAY, (2,0) and (3,0) INDIAN, all undecided; the human's party takes MALAY only.
    private static MapScene Scene(Influencer turn = Influencer.P1)
    {
        // Seat 0 is (0,0), (1,0) and (0,1); seat 1 is the other four voters. The turn only decides
        // who BattleManager.currentPlayer is: the human is P1 either way.
        var map = MapFixtureMaps.Grid(4, "0011", "011").Set(2, 0, race: VoterRace.INDIAN).Set(3, 0, race: VoterRace.INDIAN);
        return new MapScene(map, turn, humanKinds: [AnyMalay]);
    }

    /// <summary>
    /// The effect names no restriction of its own, so the party's list decides and only the two
    /// MALAY cells of row 0 light up. With ignorePartyRestrictions set, the INDIAN cells light up
    /// as well. Hiding must clear both the preview and the selectable look, or cells would still
    /// seem pickable after the card is put back.
    /// </summary>
    [Fact]
    public void AGainWithoutItsOwnKindsUsesThePartysOrEveryKind()
    {
        using var s = Scene();
        var effect = new CardEffectAcquireVoters { voterCount = 1, mustBeAdjacent = false };
        effect.OnPreview(s.human);
        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(0, 4).Select(x => s.Cell(x, 0).isPreviewed));
        Assert.True(s.Cell(0, 0).voterUI.canBeSelected);
        effect.OnHidePreview(s.human);
        Assert.All(s.manager.voterControllers.Values, c => Assert.False(c.isPreviewed || c.voterUI.canBeSelected));

        effect.ignorePartyRestrictions = true;
        effect.OnPreview(s.human);
        Assert.All(Enumerable.Range(0, 4), x => Assert.True(s.Cell(x, 0).isPreviewed));
        var request = effect.GetVoterRequest(s.human);
        Assert.Equal((Influencer.P1, VoterAcquiringType.GAIN, 1u, false), (request.influencer, request.voterAcquiringType, request.voterCount, request.mustBeAdjacent));
        Assert.Equal(new[] { Influencer.NONE }, request.influences);
    }

    /// <summary>
    /// The human is P1, so NONE means undecided voters and P2 the opponent's. LOSE_SELF is the one
    /// case here that picks from the acting player's own voters.
    /// </summary>
    [Theory]
    [InlineData(VoterAcquiringType.GAIN, new[] { Influencer.NONE })]
    [InlineData(VoterAcquiringType.STEAL, new[] { Influencer.P2 })]
    [InlineData(VoterAcquiringType.GAIN_OR_STEAL, new[] { Influencer.NONE, Influencer.P2 })]
    [InlineData(VoterAcquiringType.LOSE_SELF, new[] { Influencer.P1 })]
    [InlineData(VoterAcquiringType.LOSE_TARGET, new[] { Influencer.P2 })]
    public void OwnersThatMayBePickedFollowTheKind(VoterAcquiringType type, Influencer[] owners)
    {
        using var s = Scene();
        Assert.Equal(owners, new CardEffectAcquireVoters { voterAcquiringType = type }.GetInfluences(s.human));
    }

    /// <summary>
    /// The flag blocks STEAL but not LOSE_TARGET, which stays playable even though P2 holds no
    /// voter here. Once the flag is off, STEAL still fails for want of a voter to take, while a
    /// plain gain finds undecided ones.
    /// </summary>
    [Fact]
    public void WithGainNoVotersOnlyLosingEffectsStayPlayable()
    {
        using var s = Scene();
        s.human.gainNoVoters = true;
        Assert.True(new CardEffectAcquireVoters { voterAcquiringType = VoterAcquiringType.LOSE_TARGET, voterCount = 1 }.CanPlay(s.human));
        Assert.False(new CardEffectAcquireVoters { voterAcquiringType = VoterAcquiringType.STEAL, voterCount = 1 }.CanPlay(s.human));
        s.human.gainNoVoters = false;
        // Nobody holds a voter: nothing to steal.
        Assert.False(new CardEffectAcquireVoters { voterAcquiringType = VoterAcquiringType.STEAL, voterCount = 1 }.CanPlay(s.human));
        Assert.True(new CardEffectAcquireVoters { voterCount = 1 }.CanPlay(s.human));
    }

    /// <summary>
    /// CanPlay is given the human, but it is P2's turn, so the human's own gainNoVoters changes
    /// nothing. Only when the AI's flag is set do both effects refuse. Passing the same player
    /// throughout shows that the answer comes from the current turn and not from the argument.
    /// </summary>
    [Fact]
    public void SpecificVoterCardsAreJudgedByTheSideWhoseTurnItIs()
    {
        using var s = Scene(Influencer.P2);
        var specific = new CardEffectAcquireSpecificVoters();
        var each = new CardEffectAcquireEachVoterType();
        s.human.gainNoVoters = true;
        Assert.True(specific.CanPlay(s.human));
        Assert.True(each.CanPlay(s.human));
        s.ai.gainNoVoters = true;
        Assert.False(specific.CanPlay(s.human));
        Assert.False(each.CanPlay(s.human));
    }

    /// <summary>
    /// A plain move needs a voter and then a destination, here (1,0) and its neighbour (2,0) in the
    /// other seat; a new seat needs the voter alone. Once the picks are complete, tapping a picked
    /// cell again confirms, and the answer arrives within the frames of that tap.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void TheHumansMoveAsksTheMapForTwoVotersANewSeatForOne(bool newSeat, int picks)
    {
        using var s = Scene();
        var effect = new CardEffectMoveVoter { makeNewSeat = newSeat };
        bool? result = null;
        effect.OnResolve(s.human, r => result = r);
        s.Tap(1, 0);
        Assert.Equal(picks == 1, s.Cell(1, 0).awaitingPlayerConfirmation);
        if (picks == 2) s.Tap(2, 0);
        Assert.True(s.Cell(1, 0).awaitingPlayerConfirmation);
        s.Tap(1, 0);
        Assert.True(result);
    }

    [Fact]
    public void SeatCardsAndGainNoVoters()
    {
        using var s = Scene();
        var steal = new CardEffectAcquireSeats { seatAcquiringType = SeatAcquiringType.STEAL };
        var protect = new CardEffectAcquireSeats { seatAcquiringType = SeatAcquiringType.IMMUNE_TARGET };
        var lose = new CardEffectAcquireSeats { seatAcquiringType = SeatAcquiringType.LOSE_TARGET };
        Assert.False(steal.CanPlay(s.human)); // the opponent holds no seat
        Assert.True(protect.CanPlay(s.human));
        // Two of seat 1's four voters go to P2 and none to P1. Writing the influence on the voters
        // does not update the seat, so SetSeatInfluence must run before the steal can find a seat
        // held by the opponent.
        s.Voter(2, 0).influence = Influencer.P2;
        s.Voter(3, 0).influence = Influencer.P2;
        s.manager.SetSeatInfluence(1);
        Assert.True(steal.CanPlay(s.human));
        Assert.True(lose.CanPlay(s.human));
        s.human.gainNoVoters = true;
        Assert.False(steal.CanPlay(s.human));
        Assert.True(lose.CanPlay(s.human));
        Assert.True(protect.CanPlay(s.human));
        // A protecting card needs some voter that is not immune.
        foreach (var c in s.manager.voterControllers.Values) c.voterData.isImmune = true;
        Assert.False(protect.CanPlay(s.human));
    }

    [Theory]
    [InlineData(false, new[] { false, true, true, false })]
    [InlineData(true, new[] { true, true, true, true })]
    public void AMoveCardPreviewsTheVotersThatCanMove(bool newSeat, bool[] previewed)
    {
        // Row 0 "0011": (1,0) and (2,0) touch the other seat; every voter has a seat neighbour.
        using var s = Scene();
        // For a plain move (0,0) and (3,0) stay dark, because their neighbours all belong to their
        // own seat.
        var effect = new CardEffectMoveVoter { makeNewSeat = newSeat };
        effect.OnPreview(s.human);
        Assert.Equal(previewed, Enumerable.Range(0, 4).Select(x => s.Cell(x, 0).isPreviewed));
        effect.OnHidePreview(s.human);
        Assert.All(s.manager.voterControllers.Values, c => Assert.False(c.isPreviewed || c.voterUI.canBeSelected));
    }

    /// <summary>
    /// The mark belongs to the preview: it appears only on the voter that is already steal immune
    /// and goes when the preview is hidden. That voter is still previewed along with the others.
    /// </summary>
    [Fact]
    public void PreviewsShowAndHideTheStealImmunityMark()
    {
        using var s = Scene();
        s.Voter(0, 0).isStealImmune = true;
        var effect = new CardEffectAcquireSeats { seatAcquiringType = SeatAcquiringType.IMMUNE_STEAL_TARGET };
        effect.OnPreview(s.human);
        Assert.True(s.Cell(0, 0).voterUI.IsShowingStealImmunity);
        Assert.False(s.Cell(1, 0).voterUI.IsShowingStealImmunity);
        Assert.All(s.manager.voterControllers.Values, c => Assert.True(c.isPreviewed));
        effect.OnHidePreview(s.human);
        Assert.False(s.Cell(0, 0).voterUI.IsShowingStealImmunity);
        Assert.All(s.manager.voterControllers.Values, c => Assert.False(c.isPreviewed));
    }

    [Fact]
    public void TheHumansGainPicksConfirmsAndReportsAfterTheAnimations()
    {
        using var s = Scene();
        var effect = new CardEffectAcquireVoters { voterCount = 2, mustBeAdjacent = true };
        bool? result = null;
        effect.OnResolve(s.human, r => result = r);
        Assert.True(s.log.Contains("Resolving card effect: CardEffectAcquireVoters"));
        s.Tap(0, 0);
        s.Tap(1, 0);
        // The first two taps pick two touching MALAY voters, which fills the request; this third
        // tap, on a cell already picked, confirms it.
        s.Tap(0, 0);
        MapScene.Advance(2.0f);
        // The callback waits for the animations, which take a little over two seconds, so it is
        // still silent here and fires in the next short step. By then P1 has two of seat 0's three
        // voters and holds the seat.
        Assert.Null(result);
        MapScene.Advance(0.1f);
        Assert.True(result);
        Assert.Equal(Influencer.P1, s.Seat(0).influencer);
    }

    /// <summary>
    /// Pairs an effect with the message CheckFields must return, or null when its fields are
    /// acceptable. Messages are compared whole, so the field name, the index and the offending
    /// value all count. The casts make enum values that have no name, as badly authored data could.
    /// </summary>
    public static TheoryData<CardEffectBase, string?> AuthoredFields => new()
    {
        { new CardEffectAcquireVoters { voterCount = 3 }, null },
        { new CardEffectAcquireVoters { voterCount = 0 }, "voterCount 0 must be 1 to 20" },
        { new CardEffectAcquireVoters { voterCount = 2, restriction = [new VoterRestrictionPair(VoterGeography.NONE, VoterRace.MALAY)] },
            "restriction[0].geography NONE is not a geography or ANY" },
        { new CardEffectAcquireSpecificVoters { hasChoice = true }, "hasChoice is set but raceChoices is empty" },
        { new CardEffectAcquireSpecificVoters { hasChoice = true, raceChoices = [VoterRace.ANY] }, "raceChoices[0] ANY is not a voter's race" },
        { new CardEffectAcquireEachVoterType { acquireType = (VoterAcquiringType)9 }, "acquireType 9 is not a kind" },
        { new CardEffectAcquireSeats { seatAcquiringType = SeatAcquiringType.IMMUNE_TARGET }, null },
        { new CardEffectAcquireSeats { seatAcquiringType = (SeatAcquiringType)7 }, "seatAcquiringType 7 is not a kind" },
    };

    [Theory]
    [MemberData(nameof(AuthoredFields))]
    public void AuthoredFieldsOutOfRangeAreRefused(CardEffectBase effect, string? problem) =>
        Assert.Equal(problem, effect.CheckFields());
}
