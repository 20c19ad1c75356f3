/*
 * Drives voter selection on small boards and checks which cells can be picked, when a choice waits
 * for confirmation, and what is reported at the end. Most tests open a selection through one of
 * the manager's Resolve methods, tap cells through the real input path, and then read the flags on
 * the cells and the callback's result. The others query a cell's openness, its popup or its
 * on-the-fence state without a selection. Every scene resets and later clears static engine, input
 * and battle state, so a test that needs several scenes disposes each before building the next.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class MapSelectionTests
{
    private static readonly VoterRestrictionPair AnyChinese = new(VoterGeography.ANY, VoterRace.CHINESE);

    /// <summary>
    /// A request by P1 for undecided voters only. The kinds must be given: an empty list admits
    /// nobody.
    /// </summary>
    private static VoterRequest Gain(uint count, bool adjacent, params VoterRestrictionPair[] kinds) =>
        new(Influencer.P1, VoterAcquiringType.GAIN, [Influencer.NONE], [.. kinds], count, adjacent);

    // Five wide, three high, one seat, all CHINESE; the centre (2,1) is MALAY.
    private static MapData Fence(int heldNeighbours)
    {
        var map = MapFixtureMaps.Grid(5, "00000", "0000", "00000");
        foreach (var v in map.voters) v.race = VoterRace.CHINESE;
        map.Set(2, 1, race: VoterRace.MALAY);
        (int, int)[] ring = [(1, 1), (3, 1), (2, 2), (3, 2)];
        // The first heldNeighbours entries of the ring go to P1, so the count may be at most four.
        // The centre's other two neighbours, (2,0) and (3,0), stay undecided and free to be
        // picked.
        for (int i = 0; i < heldNeighbours; i++) map.Set(ring[i].Item1, ring[i].Item2, side: Influencer.P1);
        return map.WithHolders();
    }

    /// <summary>
    /// The request admits only CHINESE voters, so the MALAY centre can open only through the
    /// on-the-fence rule, which needs three neighbours on the acting side. Three held ones open it
    /// at once. With two it stays shut until (2,0) is picked, since a pick not yet confirmed counts
    /// as well: 2 + 1 = 3.
    /// </summary>
    [Fact]
    public void OnTheFenceVoterOpensWithThreeActingNeighboursOrTwoAndAFreshPick()
    {
        using (var s = new MapScene(Fence(3)))
        {
            s.manager.ResolveVotersInfluence(Gain(3, true, AnyChinese), _ => { });
            Assert.True(s.Cell(2, 1).isSelectable);
            Assert.True(s.Cell(2, 1).voterUI.canBeSelected);
        }
        // The first scene is disposed by now; its Dispose sets the battle's static sides to null,
        // which this scene then fills again.
        using (var s = new MapScene(Fence(2)))
        {
            s.manager.ResolveVotersInfluence(Gain(3, true, AnyChinese), _ => { });
            Assert.False(s.Cell(2, 1).isSelectable);
            s.Tap(2, 0); // an undecided CHINESE neighbour
            Assert.True(s.Cell(2, 1).isSelectable);
        }
    }

    /// <summary>
    /// Before the first pick the whole board is open. After (0,0) only its neighbours (1,0) and
    /// (0,1) remain, plus the pick itself, which must stay tappable. Adding (1,0) widens the choice
    /// to that cell's neighbours, while (4,0) touches neither pick. Three voters are requested, so
    /// two taps do not yet bring up the confirmation.
    /// </summary>
    [Fact]
    public void WithAdjacencyOnlyCellsTouchingAPickStaySelectable()
    {
        var map = MapFixtureMaps.Grid(5, "00000", "0000", "00000");
        using var s = new MapScene(map);
        s.manager.ResolveVotersInfluence(Gain(3, true, new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)), _ => { });
        Assert.All(s.manager.voterControllers.Values, c => Assert.True(c.isSelectable));
        s.Tap(0, 0);
        var touching = new HashSet<int> { VoterData.IdOf(1, 0), VoterData.IdOf(0, 1), VoterData.IdOf(0, 0) };
        foreach (var c in s.manager.voterControllers.Values)
            Assert.Equal(touching.Contains(c.voterData.id), c.isSelectable);
        s.Tap(1, 0);
        Assert.True(s.Cell(2, 0).isSelectable);
        Assert.True(s.Cell(1, 1).isSelectable);
        Assert.False(s.Cell(4, 0).isSelectable);
    }

    /// <summary>
    /// Three voters are wanted but only two qualify. After the first pick another candidate is
    /// left, so nothing is asked; after the second none is, and the choice goes to confirmation
    /// with two. Tapping either picked cell then confirms the smaller number.
    /// </summary>
    [Fact]
    public void AShortfallAsksForConfirmationAndChangesTheVotersPicked()
    {
        // Only (0,0) and (1,0) are undecided CHINESE; the rest are MALAY.
        var map = MapFixtureMaps.Grid(4, "0011", "011").Set(0, 0, race: VoterRace.CHINESE).Set(1, 0, race: VoterRace.CHINESE);
        using var s = new MapScene(map);
        bool? result = null;
        s.manager.ResolveVotersInfluence(Gain(3, false, AnyChinese), r => result = r);
        s.Tap(0, 0);
        Assert.False(s.Cell(0, 0).awaitingPlayerConfirmation);
        s.Tap(1, 0);
        Assert.True(s.Cell(0, 0).awaitingPlayerConfirmation);
        Assert.True(s.Cell(1, 0).voterUI.IsShowingConfirmationMarker);
        Assert.True(s.log.Contains("EnableVoterConfirmation"));
        s.Tap(1, 0); // confirm
        Assert.True(s.log.Contains("Player Confirmed. Callback true"));
        // Confirming closes the selection at once, while the callback is still to come.
        Assert.All(s.manager.voterControllers.Values, c => Assert.False(c.isSelectable));
        Assert.Null(result);
        // Runs in small frames rather than one long step, so that animations started by earlier
        // ones can finish too.
        MapScene.Run(2.1f);
        Assert.True(result);
        Assert.Equal(Influencer.P1, s.Voter(0, 0).influence);
        Assert.Equal(Influencer.P1, s.Voter(1, 0).influence);
        // Exactly two changed hands, so the missing third pick was not filled with some other
        // voter.
        Assert.Equal(2, s.manager.voterControllers.Values.Count(c => c.voterData.influence == Influencer.P1));
    }

    /// <summary>
    /// The number is how many taps complete the choice before it waits for confirmation.
    /// </summary>
    public static TheoryData<string, int> ModeSizes => new() { { "move", 2 }, { "newSeat", 1 }, { "seat", 1 } };

    [Theory]
    [MemberData(nameof(ModeSizes))]
    public void MoveNewSeatAndSeatChoicesCompleteOnlyAtTheirSize(string mode, int size)
    {
        // P2 gets two of seat 0's three voters, and WithHolders turns that into holding the seat.
        // Without it the seat case would have no P2 seat to steal.
        var map = MapFixtureMaps.Grid(4, "0011", "011").Set(0, 0, side: Influencer.P2).Set(1, 0, side: Influencer.P2).WithHolders();
        using var s = new MapScene(map);
        switch (mode)
        {
            case "move": s.manager.ResolveVoterMovement(2, false, _ => { }); break;
            case "newSeat": s.manager.ResolveVoterMovement(1, true, _ => { }); break;
            default: s.manager.ResolveSeatAcquiring(SeatAcquiringType.STEAL, [Influencer.P2], _ => { }); break;
        }
        s.Tap(1, 0);
        Assert.Equal(size == 1, s.Cell(1, 0).awaitingPlayerConfirmation);
        if (size == 2)
        {
            // Only the picked voter's neighbours in other seats remain as destinations.
            Assert.True(s.Cell(2, 0).isSelectable);
            // The two refusals cover both halves of the rule: (0,0) touches the pick but shares
            // its seat, while (3,0) lies in the other seat but does not touch it.
            Assert.False(s.Cell(0, 0).isSelectable);
            Assert.False(s.Cell(3, 0).isSelectable);
            s.Tap(2, 0);
            Assert.True(s.Cell(1, 0).awaitingPlayerConfirmation && s.Cell(2, 0).awaitingPlayerConfirmation);
        }
    }

    /// <summary>
    /// Steal immunity matters only when a voter would be taken over: (0,0) is undecided and can
    /// still be gained, and P2's (1,0) cannot be stolen but can be made to lose its side. Full
    /// immunity closes (2,0) even to a gain, though it is undecided. The unprotected P2 voter at
    /// (3,0) is open to all three requests.
    /// </summary>
    [Fact]
    public void ImmunityDecidesWhoIsOpen()
    {
        var map = MapFixtureMaps.Grid(4, "0000")
            .Set(0, 0, stealImmune: true)
            .Set(1, 0, side: Influencer.P2, stealImmune: true)
            .Set(2, 0, immune: true)
            .Set(3, 0, side: Influencer.P2);
        using var s = new MapScene(map.WithHolders());
        var any = new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY);
        var gainOrSteal = new VoterRequest(Influencer.P1, VoterAcquiringType.GAIN_OR_STEAL, [Influencer.NONE, Influencer.P2], [any], 1, false);
        var steal = new VoterRequest(Influencer.P1, VoterAcquiringType.STEAL, [Influencer.P2], [any], 1, false);
        var lose = new VoterRequest(Influencer.P1, VoterAcquiringType.LOSE_TARGET, [Influencer.P2], [any], 1, false);
        Assert.Equal(new[] { true, false, false, true }, Enumerable.Range(0, 4).Select(x => s.Cell(x, 0).IsOpenForSelection(gainOrSteal)));
        Assert.Equal(new[] { false, false, false, true }, Enumerable.Range(0, 4).Select(x => s.Cell(x, 0).IsOpenForSelection(steal)));
        Assert.Equal(new[] { false, true, false, true }, Enumerable.Range(0, 4).Select(x => s.Cell(x, 0).IsOpenForSelection(lose)));
        Assert.False(s.Cell(2, 0).IsOpenForSelection(null));
        // An empty restriction list admits nobody.
        Assert.False(s.Cell(3, 0).IsOpenForSelection(new VoterRequest(Influencer.P1, VoterAcquiringType.STEAL, [Influencer.P2], [], 1, false)));
    }

    /// <summary>
    /// No selection is running, so a press only informs. The popup appears on each cell that shares
    /// both race and geography with the pressed one: (0,0) and (1,0) match, (2,0) differs in
    /// geography and (3,0) in race. Releasing over a different cell still hides them all.
    /// </summary>
    [Fact]
    public void PressingAnUnpickableCellShowsThePopupOfItsKindUntilAnyRelease()
    {
        var map = MapFixtureMaps.Grid(4, "0000").Set(2, 0, geo: VoterGeography.URBAN).Set(3, 0, race: VoterRace.INDIAN);
        using var s = new MapScene(map);
        s.Press(0, 0);
        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(0, 4).Select(x => s.Cell(x, 0).voterUI.IsShowingPopup));
        Assert.Equal("MALAY RURAL", s.Cell(0, 0).voterUI.popupText.text);
        s.Release(3, 0);
        Assert.All(s.manager.voterControllers.Values, c => Assert.False(c.voterUI.IsShowingPopup));
    }

    [Fact]
    public void APressAndReleaseOnTheSameCellPicksIt()
    {
        using var s = new MapScene(MapFixtureMaps.Grid(4, "0000"));
        s.manager.ResolveVotersInfluence(Gain(2, false, new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)), _ => { });
        s.Press(1, 0);
        Assert.True(s.Cell(1, 0).voterUI.IsBouncing);
        // A pick needs both halves on one cell, so neither the pressed cell nor the one under the
        // release is picked, and the bounce must stop all the same.
        s.Release(2, 0); // released over another cell
        Assert.False(s.Cell(1, 0).isSelected);
        Assert.False(s.Cell(2, 0).isSelected);
        Assert.False(s.Cell(1, 0).voterUI.IsBouncing);
        s.Tap(1, 0);
        Assert.True(s.Cell(1, 0).isSelected);
        // Two voters are requested, so a single pick does not ask for confirmation.
        Assert.False(s.Cell(1, 0).awaitingPlayerConfirmation);
    }

    /// <summary>
    /// ForceTap has to act at once and exactly once. The listener counts taps straight after the
    /// call and again after some frames, which would reveal a second tap arriving late.
    /// </summary>
    [Fact]
    public void AForcedTapCountsAsOnePick()
    {
        using var s = new MapScene(MapFixtureMaps.Grid(4, "0000"));
        int taps = 0;
        Action<SelectionMode> count = _ => taps++;
        VoterController.onVoterTapped.AddListener(count);
        try
        {
            s.manager.ResolveVotersInfluence(Gain(2, false, new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)), _ => { });
            s.Cell(2, 0).ForceTap();
            Assert.Equal(1, taps);
            Assert.True(s.Cell(2, 0).isSelected);
            Assert.False(s.Cell(2, 0).awaitingPlayerConfirmation);
            EngineLoop.Run(0.1f);
            Assert.Equal(1, taps);
        }
        finally { VoterController.onVoterTapped.RemoveListener(count); }
    }

    [Fact]
    public void OnePressOnTheCancelAreaWithdrawsEveryPick()
    {
        var map = MapFixtureMaps.Grid(5, "00000", "0000");
        using var s = new MapScene(map);
        var results = new List<bool>();
        s.manager.ResolveVotersInfluence(Gain(3, true, new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)), results.Add);
        s.Tap(1, 0);
        s.Tap(2, 0);
        // One press withdraws both picks, but the card play is cancelled once: a single false and
        // a single log line. The cells must also drop their callback, and the long step afterwards
        // shows that no second result follows.
        new Node("CancelArea").AddComponent<CancelVoterSelectionHandler>().HandlePressed(CancelVoterSelectionHandler.CANCEL_TAG);
        Assert.Equal(new[] { false }, results);
        Assert.Equal(1, s.log.Count("Deselected last voter. Cancelled card play"));
        Assert.All(s.manager.voterControllers.Values, c =>
        {
            Assert.False(c.isSelected);
            Assert.False(c.isSelectable);
            Assert.Null(c.cachedCallback);
            Assert.Equal(Influencer.NONE, c.voterData.influence);
        });
        MapScene.Advance(3f);
        Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void WithoutAdjacencyEachPickWithdrawsItselfInTheSamePress()
    {
        // Without adjacency, withdrawing leaves nothing picked only after every pick is withdrawn,
        // and a press hitting another object does not withdraw.
        using var s = new MapScene(MapFixtureMaps.Grid(5, "00000", "0000"));
        var results = new List<bool>();
        s.manager.ResolveVotersInfluence(Gain(3, false, new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)), results.Add);
        s.Tap(0, 0);
        // (4,0) does not touch (0,0), so this pick is possible only because adjacency is off.
        s.Tap(4, 0);
        var area = new Node("CancelArea").AddComponent<CancelVoterSelectionHandler>();
        area.HandlePressed("Untagged");
        Assert.True(s.Cell(0, 0).isSelected);
        area.HandlePressed(CancelVoterSelectionHandler.CANCEL_TAG);
        // Two picks were withdrawn, yet the callback ran only once.
        Assert.Equal(new[] { false }, results);
    }

    /// <summary>
    /// The mark is seen from the human's side. In the first board only the AI is on the fence: it
    /// has three neighbours and its kinds exclude MALAY, whereas the human's kinds admit the voter,
    /// so "!" warns about the opponent. In the second board both sides qualify, and the human's own
    /// "?" takes precedence.
    /// </summary>
    [Fact]
    public void OnTheFenceBubbleTellsWhoMayIgnoreRestrictions()
    {
        var chinese = new[] { AnyChinese };
        var malay = new[] { new VoterRestrictionPair(VoterGeography.ANY, VoterRace.MALAY) };
        // (2,1) MALAY held by the human, three AI neighbours; the AI's kinds exclude it, the human's admit it.
        var map = MapFixtureMaps.Grid(5, "00000", "0000", "00000")
            .Set(2, 1, side: Influencer.P1).Set(1, 1, side: Influencer.P2).Set(3, 1, side: Influencer.P2).Set(2, 0, side: Influencer.P2);
        using (var s = new MapScene(map.WithHolders(), humanKinds: malay, aiKinds: chinese))
        {
            s.manager.CheckIfOnTheFenceBubbleShouldShow(null);
            var ui = s.Cell(2, 1).voterUI;
            Assert.True(ui.isShowingOTFBubble);
            Assert.Equal("!", ui.otfBubbleText.text);
            Assert.Equal("Opponent ignores Restrictions for this Voter", ui.otfExplBubbleExplanationText.text);
            Assert.False(s.Cell(0, 0).voterUI.isShowingOTFBubble);
        }
        // (2,1) undecided MALAY with three voters of each side: on the fence for both.
        var both = MapFixtureMaps.Grid(5, "00000", "0000", "00000")
            .Set(1, 1, side: Influencer.P1).Set(3, 1, side: Influencer.P1).Set(2, 0, side: Influencer.P1)
            .Set(3, 0, side: Influencer.P2).Set(2, 2, side: Influencer.P2).Set(3, 2, side: Influencer.P2);
        using (var s = new MapScene(both.WithHolders(), humanKinds: chinese, aiKinds: chinese))
        {
            s.manager.CheckIfOnTheFenceBubbleShouldShow(null);
            Assert.Equal("?", s.Cell(2, 1).voterUI.otfBubbleText.text);
            Assert.Equal("Ignore Restrictions for this Voter", s.Cell(2, 1).voterUI.otfExplBubbleExplanationText.text);
        }
    }

    // The whole map's check, which looks at each cell's neighbours once for both sides, agrees
    // with the one-side test on every cell of random boards.
    [Fact]
    public void TheMapsBubblesAgreeWithEachSidesOnTheFenceTest()
    {
        var chinese = new[] { AnyChinese };
        var malay = new[] { new VoterRestrictionPair(VoterGeography.ANY, VoterRace.MALAY) };
        // A fixed seed gives the same boards on every run, so a failing round can be repeated.
        var random = new Random(5);
        for (int round = 0; round < 20; round++)
        {
            var map = MapFixtureMaps.Grid(5, "00000", "0000", "00000", "0000");
            foreach (var v in map.voters)
            {
                v.influence = (Influencer)random.Next(3);
                v.race = random.Next(2) == 0 ? VoterRace.MALAY : VoterRace.CHINESE;
            }
            // Even rounds give the two sides different kinds and odd rounds the same, so boards
            // with and without differing restrictions are compared. The scene is disposed at the
            // end of each round, before the next one is built.
            using var s = new MapScene(map.WithHolders(), humanKinds: round % 2 == 0 ? malay : chinese, aiKinds: chinese);
            s.manager.CheckIfOnTheFenceBubbleShouldShow(null);
            foreach (var (_, c) in s.manager.voterControllers)
            {
                bool human = c.IsOtf(s.human), ai = c.IsOtf(s.ai);
                Assert.Equal(human || ai, c.voterUI.isShowingOTFBubble);
                // When both sides are on the fence the human's mark is expected, hence the human
                // is tested first.
                if (human || ai) Assert.Equal(human ? "?" : "!", c.voterUI.otfBubbleText.text);
            }
        }
    }

    /// <summary>
    /// P1 has three neighbours of (2,1) throughout, so only the restrictions decide. MALAY fails
    /// the first pair but matches the second, and one match is enough to keep the voter off the
    /// fence. As INDIAN it matches neither and the rule applies. The AI stays out of it, having no
    /// neighbours there and a party that admits every kind.
    /// </summary>
    [Fact]
    public void ASecondRestrictionPairThatAdmitsTheVoterKeepsItOffTheFence()
    {
        var kinds = new[] { AnyChinese, new VoterRestrictionPair(VoterGeography.ANY, VoterRace.MALAY) };
        var map = MapFixtureMaps.Grid(5, "00000", "0000", "00000")
            .Set(1, 1, side: Influencer.P1).Set(3, 1, side: Influencer.P1).Set(2, 0, side: Influencer.P1);
        using var s = new MapScene(map.WithHolders(), humanKinds: kinds);
        Assert.False(s.Cell(2, 1).IsOtf(s.human));
        s.Voter(2, 1).race = VoterRace.INDIAN;
        Assert.True(s.Cell(2, 1).IsOtf(s.human));
        Assert.False(s.Cell(2, 1).IsOtf(s.ai));
    }
}
