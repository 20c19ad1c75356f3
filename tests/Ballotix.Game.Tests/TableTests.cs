/*
 * Plays card scenes on a battle table by changing the rules' state, raising the static events the
 * table listens to and stepping the clock by hand. The constructor builds the table and takes the
 * two players; Draw and Deal fill piles and announce them, in that order, because the table reads
 * the state when it hears the event. Tests then note moments with Mark, often from a Listen
 * callback, and AssertAt compares them with a start time plus the scene's durations. Several cases
 * run with seen and unseen cards, which must keep the same timing.
 */
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Table;

namespace Ballotix.Game.Tests;

// The battle table on the stepped clock: hands, draws, steals, the opponent's card scenes, the
// cancel badge and the discard reminder, and the faults they must not have.
public class TableTests : RulesFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so these are fresh every time and tests may
    /// change them freely.
    /// </summary>
    private readonly BattleTable _table;
    private readonly Player _human, _ai;

    // Cards put in a player's hand and numbered as the rules draw them, then announced to the table.
    private static List<CardData> Draw(Player player, params CardData[] cards)
    {
        // The counter is raised before it is used, so from zero the first card gets number 1.
        // Holder, number and hand are all set before the event, since its listeners look at them.
        foreach (var c in cards) { c.holder = player; c.cardNum = ++BattleManager.battleData.cardCounter; player.hand.Add(c); }
        var drawn = cards.ToList();
        Player.onCardsDrawn.Invoke(player.influencer, drawn);
        return drawn;
    }

    public TableTests()
    {
        _table = Table();
        (_human, _ai) = Players();
        BattleManager.battleData.remainingTurns = GameConfig.TURNS_PER_BATTLE;
        // Numbering starts from zero so that tests can name exact numbers, such as 1 to 8 for two
        // opening hands.
        BattleManager.battleData.cardCounter = 0;
    }

    private static CardData Cancel(string id) => Card(id, new CardEffectCancel());

    // The opening hands dealt through the table: the decks' tops, last card first.
    private void Deal(CardData[] humanCards, CardData[] aiCards)
    {
        // The cards go only into the decks; the onHandSetup event then moves up to four a side
        // into the hands and numbers them. Further cards stay in the deck, so a test that needs a
        // fifth has to draw it.
        foreach (var (p, cards) in new[] { (_human, humanCards), (_ai, aiCards) })
            foreach (var c in cards)
            {
                c.owner = p.influencer;
                c.holder = p;
                p.deck.Add(c);
            }
        BattleManager.onHandSetup.Invoke(_human, _ai);
    }

    /// <summary>
    /// Matches the record itself, not its id or number, and Single throws unless exactly one live
    /// controller shows it.
    /// </summary>
    private CardController ControllerOf(CardData card) =>
        _table.LiveCards.Single(c => ReferenceEquals(c.data, card));

    // ---- the fan ----

    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { 1f / 6f, -1f / 6f })]
    [InlineData(3, new[] { 1f / 3f, 0f, -1f / 3f })]
    [InlineData(4, new[] { 0.5f, 1f / 6f, -1f / 6f, -0.5f })]
    [InlineData(5, new[] { 0.5f, 0.25f, 0f, -0.25f, -0.5f })]
    public void TheFanSpreadsTheHandSymmetricallyWithinItsSpread(int n, float[] fractions)
    {
        // An opening hand holds four; a fifth is drawn.
        Deal(Enumerable.Range(0, Math.Min(n, 4)).Select(i => Plain("H" + i)).ToArray(), []);
        if (n > 4)
        {
            // The fifth card comes through the draw scene and needs 0.833 seconds to join, which
            // the run of 1.5 below covers.
            Draw(_human, Plain("H4"));
        }
        Run(1.5f);
        var hand = _table.p1Hand;
        Assert.Equal(n, hand.hand.Count);
        // The full spread is the angle, in degrees, that 600 units of width take up as seen from
        // the pivot's depth.
        Assert.Equal(2f * MathF.Atan(300f / CardTemplate.PIVOT_DEPTH) * 180f / MathF.PI, hand.maxRotationAngle, 3);
        // Up to four cards stand a third of the spread apart, so two lie at plus and minus a
        // sixth. Five would overrun it at that gap and use a quarter instead, which keeps the
        // outer cards at plus and minus a half. The first card has the largest angle.
        for (int i = 0; i < n; i++)
            Assert.Equal(fractions[i] * hand.maxRotationAngle, hand.hand[i].pivot.Node.LocalEulerAngles.Z, 2);
    }

    // A headless table marks its cards unseen: fades end at once and start no animation; a
    // drawn card takes the fade's time.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnseenCardsFadesEndAtOnce(bool unseen)
    {
        // Set on the template before dealing, because the table's cards are made from it.
        _table.cardTemplate.cardUI.unseen = unseen;
        Deal([Plain("H0")], []);
        Run(1.5f);
        var card = _table.p1Hand.hand[0];
        card.FadeCard(0f, 0.5f);
        card.cardUI.FadeTo(0.25f, 0.333f);
        // Checked before any step: a seen card is still at full alpha with its tweens running,
        // while an unseen one already has its final values. The card and its face fade on separate
        // groups, so both are tested.
        Assert.Equal(!unseen, Anim.IsTweening(card.canvasGroup));
        Assert.Equal(!unseen, Anim.IsTweening(card.cardUI.canvasGroup));
        Assert.Equal(unseen ? 0f : 1f, card.canvasGroup.Alpha);
        Assert.Equal(unseen ? 0.25f : 1f, card.cardUI.canvasGroup.Alpha);
        // Outlasts the longer fade of 0.5, after which seen and unseen cards must agree.
        Run(0.6f);
        Assert.Equal(0f, card.canvasGroup.Alpha);
        Assert.Equal(0.25f, card.cardUI.canvasGroup.Alpha);
    }

    [Fact]
    public void TheOpeningHandsAreDealtNumberedAndShownOneSideUp()
    {
        Deal(Enumerable.Range(0, 6).Select(i => Plain("H" + i)).ToArray(), Enumerable.Range(0, 6).Select(i => Plain("A" + i)).ToArray());
        Assert.Equal(4, _human.hand.Count);
        Assert.Equal(4, _ai.hand.Count);
        // The human's four cards are numbered first, 1 to 4, and the AI's follow as 5 to 8.
        Assert.Equal(Enumerable.Range(1, 8), _human.hand.Concat(_ai.hand).Select(c => c.cardNum));
        Assert.Equal(_human.hand, _table.p1Hand.hand.Select(c => c.data));
        Assert.All(_table.p1Hand.hand, c => Assert.True(c.cardUI.ShowsFront));
        Assert.All(_table.p2Hand.hand, c => Assert.False(c.cardUI.ShowsFront));
    }

    // ---- drawing ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DrawnCardsLeaveTheDeckOneAndAThirdSecondsApartAndJoinTheFanFiveSixthsOfASecondLater(bool unseen)
    {
        _table.cardTemplate.cardUI.unseen = unseen;
        double t0 = Now;
        var cards = Draw(_human, Plain("D0"), Plain("D1"), Plain("D2"));
        var hand = _table.p1Hand;
        // Holds the time each card was first visible outside the deck; null means it has not left
        // yet.
        var left = new double?[3];
        int joined = 0;
        for (int f = 0; f < 4000; f++)
        {
            // Steps frame by frame because leaving the deck raises no event here and can only be
            // noticed by looking after each frame.
            EngineLoop.Step(FRAME);
            // Both lists are searched, as a card moves from inFlight to hand when it joins. It may
            // be in flight before it shows, so alpha decides whether it has left.
            for (int i = 0; i < 3; i++)
                if (left[i] == null && hand.inFlight.Concat(hand.hand).FirstOrDefault(c => c.data == cards[i]) is { } c && c.canvasGroup.Alpha > 0f)
                    left[i] = Now;
            if (hand.hand.Count > joined)
            {
                // Marks the new count, so two cards joining in one frame would leave a mark
                // missing and fail the check below.
                joined = hand.hand.Count;
                Mark("joined " + joined);
            }
        }
        for (int i = 0; i < 3; i++)
        {
            // The third card, for example, leaves at 2 × 1.333 = 2.666 and joins at 3.499. A card
            // that never left has no Value and fails here.
            Assert.InRange(left[i]!.Value - t0, i * 1.333 - TOLERANCE, i * 1.333 + TOLERANCE);
            AssertAt(t0 + i * 1.333 + 0.833, "joined " + (i + 1));
        }
        // Cards of the human turn face up on the way.
        Assert.All(hand.hand, c => Assert.True(c.cardUI.ShowsFront));
    }

    // Two tables hear the same draws, one of them unseen: its cards skip the move from the
    // deck, which nothing can touch, and stand exactly where the seen ones do from the moment
    // they join the fan.
    [Theory]
    [InlineData(Influencer.P1)]
    [InlineData(Influencer.P2)]
    public void AnUnseenDrawnCardJoinsTheFanExactlyWhereASeenOneDoes(Influencer side)
    {
        // Built before the draw so that both tables hear the same event; only this one's template
        // is marked unseen.
        var other = Table();
        other.cardTemplate.cardUI.unseen = true;
        var player = side == Influencer.P1 ? _human : _ai;
        var cards = Draw(player, Plain("D0"), Plain("D1"));
        var seen = side == Influencer.P1 ? _table.p1Hand : _table.p2Hand;
        var unseen = side == Influencer.P1 ? other.p1Hand : other.p2Hand;
        for (int f = 0; f < 3500; f++)
        {
            EngineLoop.Step(FRAME);
            // Equal counts on every frame prove the cards join at the same moment, and let the
            // loop below pair them by index.
            Assert.Equal(seen.hand.Count, unseen.hand.Count);
            // While in flight a card takes no pointer input on either table, which is why the two
            // may differ in position until they join.
            Assert.All(seen.inFlight.Concat(unseen.inFlight), c => Assert.False(c.graphicRaycaster.Enabled));
            for (int i = 0; i < seen.hand.Count; i++)
            {
                CardController a = seen.hand[i], b = unseen.hand[i];
                // Compared for exact equality, without a tolerance: a small drift could make a
                // press land differently.
                Assert.Equal(a.rectTransform.Node.Position, b.rectTransform.Node.Position);
                Assert.Equal(a.cardUITransform.Node.Position, b.cardUITransform.Node.Position);
                Assert.Equal(a.cardUITransform.Node.LocalScale, b.cardUITransform.Node.LocalScale);
                Assert.Equal(a.pivot.Node.LocalEulerAngles, b.pivot.Node.LocalEulerAngles);
                Assert.Equal(a.cardUI.ShowsFront, b.cardUI.ShowsFront);
            }
        }
        // Without this the loop could pass having compared nothing, since empty hands also agree.
        Assert.Equal(2, unseen.hand.Count);
    }

    // ---- steals ----

    [Theory]
    [InlineData(Influencer.P1, 0.667 + 0.333)]
    [InlineData(Influencer.P2, 2.25 * 0.667 + 0.333)]
    public void AStolenCardCrossesOverRenumberedOnceAndTheStealEndsWhenShown(Influencer thief, double callbackAfter)
    {
        Deal([Plain("H0"), Plain("H1")], [Plain("A0"), Plain("A1")]);
        Run(0.5f);
        var caster = thief == Influencer.P1 ? _human : _ai;
        var victim = caster.opponent;
        var victimHand = _table.HandOf(victim.influencer);
        var thiefHand = _table.HandOf(thief);
        // Four cards have been dealt, so the counter stands at 4 and the stolen card must become
        // number 5.
        int counter = BattleManager.battleData.cardCounter;
        double t0 = Now;
        caster.StealCards(victim, 1, () => Mark("stolen"));
        // The ids of the thief's own cards begin with its letter, H or A; the one card in its hand
        // with another letter is the stolen one.
        var card = caster.hand.Single(c => c.holder == caster && !c.id.StartsWith(thief == Influencer.P1 ? "H" : "A"));
        // Numbered by the rules, once: the table shows the number the rules gave.
        Assert.Equal(counter + 1, card.cardNum);
        // The victim's fan gives up the card at once, before any frame has passed.
        Assert.Single(victimHand.hand);
        Run(3f);
        // The callback is due after 1.0 second when the human steals and after 2.25 × 0.667 +
        // 0.333, about 1.834, when the AI does.
        AssertAt(t0 + callbackAfter, "stolen");
        var moved = thiefHand.hand.Single(c => c.data == card);
        // Looked at again after the scene, since numbering the card a second time on arrival would
        // break later lookups by number.
        Assert.Equal(counter + 1, moved.data.cardNum);
        Assert.Equal(thief == Influencer.P1, moved.cardUI.ShowsFront);
        Assert.Equal(3, thiefHand.hand.Count);
        Assert.Same(thiefHand.Node, moved.Node.Parent);
    }

    // ---- the opponent's plays and the cancel window ----

    private (CardController aiCard, CardData humanCancel) AITurnWithCancelInHand(bool humanHoldsCancel, int aiSchemes = 2)
    {
        var cancel = Cancel("CANCEL");
        // The human gets two cards either way, so the cases differ only in whether one of them can
        // cancel.
        Deal(humanHoldsCancel ? [Plain("H0"), cancel] : [Plain("H0"), Plain("H1")], [Plain("A0"), Plain("A1"), Plain("A2")]);
        Run(0.5f);
        // The rules keep the turn in two places, the current player and the current influencer,
        // and both must name the AI.
        BattleManager.currentPlayer = _ai;
        BattleManager.battleData.currInfluencer = Influencer.P2;
        _ai.remainingSchemeCount = aiSchemes;
        // These listeners go on after the deal, so the log holds only what the AI's turn causes. A
        // test that wants further events adds its own.
        Listen(CardController.onCardPlayed, c => Mark("played " + c.data.id));
        Listen(Player.onCardDiscarded, (_, c) => Mark("discarded " + c.id));
        Listen(BattleManager.onTurnEnded, () => Mark("turn ended"));
        return (_table.p2Hand.hand[0], cancel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutACancelCardTheAICardFadesOneSecondAfterReachingTheCentreAndIsPlayedTwoThirdsOfASecondLater(bool unseen)
    {
        _table.cardTemplate.cardUI.unseen = unseen;
        var (aiCard, _) = AITurnWithCancelInHand(humanHoldsCancel: false);
        double t0 = Now;
        AIManager.onCardPlayed.Invoke(aiCard.data);
        double? fading = null;
        int order = 0, restingOrder = aiCard.canvas.SortingOrder;
        // Ends on the frame the card is played; the bound on frames turns a card that is never
        // played into a failed assertion instead of an endless loop.
        for (int f = 0; f < 3000 && !Events.Any(e => e.what.StartsWith("played")); f++)
        {
            EngineLoop.Step(FRAME);
            // Keeps the first frame below full alpha. An unseen card drops at once and a seen one
            // gradually, but both must start on the same moment.
            if (fading == null && aiCard.cardUI.canvasGroup.Alpha < 1f) fading = Now;
            order = Math.Max(order, aiCard.canvas.SortingOrder);
        }
        // Reaching the centre takes 0.5 + 0.333 = 0.833, the pause ends at 1.833, and the play
        // follows at 2.499.
        AssertAt(t0 + 0.5 + 0.333 + 1 + 0.666, "played " + aiCard.data.id);
        Assert.InRange(fading!.Value - t0, 1.833 - TOLERANCE, 1.833 + TOLERANCE);
        // Presented above every card at rest, and back to its own order when played.
        Assert.Equal(CardController.PRESENTED_ORDER, order);
        Assert.Equal(restingOrder, aiCard.canvas.SortingOrder);
    }

    // The opponent's card on two tables, one unseen: that one skips the moves to the centre,
    // which nothing can touch, and stands where the seen one does once they end.
    [Fact]
    public void AnUnseenAICardStandsAtTheCentreExactlyWhereASeenOneDoes()
    {
        var other = Table();
        other.cardTemplate.cardUI.unseen = true;
        // One draw event puts the same record on both tables, so each has its own controller for
        // it.
        var card = Draw(_ai, Plain("A0"))[0];
        Run(1.5f);
        BattleManager.currentPlayer = _ai;
        var (seen, unseen) = (_table.p2Hand.hand.Single(), other.p2Hand.hand.Single());
        using var log = Log.Capture();
        double t0 = Now;
        AIManager.onCardPlayed.Invoke(card);
        // Stops at 2.4, shortly before the play at 2.499, because both controllers would play the
        // same record.
        while (Now < t0 + 2.4)
        {
            EngineLoop.Step(FRAME);
            Assert.False(seen.graphicRaycaster.Enabled || unseen.graphicRaycaster.Enabled);
            // Until 0.833 the seen card is still moving and the unseen one is not, so positions
            // are compared only from then on.
            if (Now < t0 + 0.833 + TOLERANCE) continue;
            Assert.Equal(seen.rectTransform.Node.Position, unseen.rectTransform.Node.Position);
            // A move of the world height sets the world position each frame, and each set
            // leaves a trace of rounding in the other axes: close, not to the bit.
            Assert.True(Vector3.Distance(seen.cardUITransform.Node.Position, unseen.cardUITransform.Node.Position) < 1e-4f);
            Assert.Equal(seen.cardUITransform.Node.LocalScale, unseen.cardUITransform.Node.LocalScale);
            Assert.Equal(seen.canvas.SortingOrder, unseen.canvas.SortingOrder);
        }
        // Each table must have gone through the scene once; matching positions alone would not
        // show that.
        Assert.Equal(2, log.Messages.Count(m => m.StartsWith("Prep Invoke :A0")));
        Anim.KillAll(); // both would play the one card
    }

    [Fact]
    public void WithACancelCardTheWindowStaysOpenTwoSecondsThenTheAICardIsPlayedUnfaded()
    {
        var (aiCard, cancel) = AITurnWithCancelInHand(humanHoldsCancel: true);
        var prompts = new List<List<int>>();
        Listen(CardController.onCancelPrompt, prompts.Add);
        double t0 = Now;
        AIManager.onCardPlayed.Invoke(aiCard.data);
        // The window opens at 2.499, so at 2.6 it has just opened.
        Run(2.6f);
        Assert.True(CardController.inCancelMode);
        // A single prompt is raised, listing the numbers of the cards that can cancel.
        Assert.Equal([cancel.cardNum], Assert.Single(prompts));
        Assert.True(_table.cancelCardPopup.IsOpen);
        Assert.Same(ControllerOf(cancel), _table.cancelCardPopup.cachedCancelCard);
        // Brings the time to 5.0, past the window's end at 2.499 plus its two seconds.
        Run(2.4f);
        AssertAt(t0 + 2.499 + GameConfig.TIME_TO_CANCEL, "played " + aiCard.data.id);
        // Unlike the scene without a cancel card, this one leaves the face at full alpha right up
        // to the play.
        Assert.Equal(1f, aiCard.cardUI.canvasGroup.Alpha);
        Assert.False(CardController.inCancelMode);
        Assert.False(_table.cancelCardPopup.IsOpen);
        Assert.Contains(cancel, _human.hand);
    }

    /// <summary>
    /// Press and release go in separate frames at the same point, so that they count as a tap
    /// without a drag. It moves the clock by two frames, and the badge's place is read when called.
    /// </summary>
    private void TapBadge()
    {
        var p = _table.cancelCardPopup.rectTransform.ScreenRect.Center;
        Input.QueuePointerDown(0, p);
        EngineLoop.Step(FRAME);
        Input.QueuePointerUp(0, p);
        EngineLoop.Step(FRAME);
    }

    [Theory]
    [InlineData(2, false)] // schemes left: the AI plays on
    [InlineData(1, true)]  // its last scheme: the turn changes
    [InlineData(0, true)]  // already spent (pushed below zero): the turn changes too
    public void ATapOnTheBadgeCancelsTheAICardAndDiscardsBothCardsOneAndAHalfSecondsLater(int aiSchemes, bool turnChanges)
    {
        var (aiCard, cancel) = AITurnWithCancelInHand(humanHoldsCancel: true, aiSchemes);
        Compose(Pieces with { AI = AIManager.Real }); // it plays on when schemes are left
        var aiData = aiCard.data;
        Listen(AIManager.onCardPlayed, c => Mark("ai plays " + c.id));
        AIManager.onCardPlayed.Invoke(aiData);
        // One second into the two-second window, so the tap falls well inside it.
        Run(2.499f + 1f);
        // Taken before the tap's own two frames; the expected times below count from here.
        double tap = Now;
        TapBadge();
        Run(1.6f);
        Assert.DoesNotContain(Events, e => e.what == "played " + aiData.id);
        AssertAt(tap + 0.5 + 1.0, "discarded " + cancel.id);
        AssertAt(tap + 0.5 + 1.0, "discarded " + aiData.id);
        // The cancelled card still costs its scheme: 2 becomes 1, 1 becomes 0, and 0 becomes -1.
        Assert.Equal(aiSchemes - 1, _ai.remainingSchemeCount);
        if (turnChanges) AssertAt(tap + 1.5, "turn ended");
        else
        {
            Assert.DoesNotContain(Events, e => e.what == "turn ended");
            // The AI's first card was logged under the same name at the start, so the time filter
            // picks out the play that follows the cancel.
            Assert.Single(Events, e => e.what.StartsWith("ai plays") && Math.Abs(e.t - (tap + 1.5)) <= TOLERANCE);
        }
        Assert.DoesNotContain(_table.LiveCards, c => c.data == cancel || c.data == aiData);
    }

    [Fact]
    public void ATapAfterTheWindowClosedDoesNotAlsoCancelThePlayedCard()
    {
        var (aiCard, cancel) = AITurnWithCancelInHand(humanHoldsCancel: true);
        var aiData = aiCard.data;
        AIManager.onCardPlayed.Invoke(aiData);
        // Half a second into the window, with one and a half left.
        Run(2.499f + 0.5f);
        // The human presses a cancel card's preview: the badge's ring waits, the real window does not.
        CardEffectCancel.onCancelCardPressed.Invoke();
        // Takes the time to about 4.6, past the real end of the window at 4.499, so the card has
        // been played by now.
        Run(1.6f);
        Assert.Single(Events, e => e.what == "played " + aiData.id);
        TapBadge();
        // Longer than the 1.5 seconds a cancel needs before it discards, so a late cancel would
        // have shown itself.
        Run(2f);
        Assert.Contains(cancel, _human.hand);
        Assert.DoesNotContain(Events, e => e.what == "discarded " + cancel.id);
        Assert.Equal(1, Events.Count(e => e.what == "played " + aiData.id));
    }

    // ---- parked cards and the end of a battle ----

    [Fact]
    public void AParkedCardKeepsItsOldRecordButNeverAnswersABroadcast()
    {
        Deal([Plain("H0")], [Plain("A0"), Plain("A1")]);
        Run(0.5f);
        // Kept from before the battle ends, because the parked controller still holds this record
        // and its number.
        var old = _ai.hand[0];
        BattleManager.AbandonGame();
        Assert.Empty(_table.LiveCards);
        Assert.Empty(_table.p2Hand.hand);
        // A broadcast for a number a parked copy still holds (a later battle numbers from 1 again).
        BattleManager.gameIsOver = false;
        var cached = new List<CardController>();
        Listen(CardController.onCardCached, cached.Add);
        Listen(CardController.onCardPlayed, c => Mark("played"));
        // The two broadcasts find cards in different ways, the play by record and the steal by
        // number; a parked card must answer neither.
        AIManager.onCardPlayed.Invoke(old);
        BattleHandController.onCardSteal.Invoke(old.cardNum, _table.p1Hand);
        // Covers the longest scene without a cancel card, 2.499 seconds, so a late answer would be
        // caught too.
        Run(4f);
        Assert.Empty(cached);
        Assert.DoesNotContain(Events, e => e.what == "played");
        Assert.Empty(_table.p1Hand.hand);
    }

    [Fact]
    public void CardsInFlightLeaveTheTableWhenTheBattleIsAbandoned()
    {
        Deal([Plain("H0")], [Plain("A0")]);
        Run(0.5f);
        var drawn = Draw(_human, Plain("D0"), Plain("D1"));
        Run(0.7f); // the first is at the draw point, the second still in the deck
        BattleManager.AbandonGame();
        // The first card was due to join at 0.833 and the second at 2.166; both moments pass here,
        // so a step left running would put a card back.
        Run(3f);
        Assert.Empty(_table.LiveCards);
        Assert.Empty(_table.p1Hand.hand);
        Assert.Empty(_table.p1Hand.inFlight);
        // Looks at the nodes as well as the lists: a card could be dropped from the lists and
        // still hang under the hand.
        Assert.DoesNotContain(_table.p1Hand.Node.Children, n => n.GetComponent<CardController>() != null);
    }

    // ---- the face ----

    // A pooled card shows the badge of each card it is given: one badge, the new figures, the
    // same badge kept when the kind repeats.
    [Fact]
    public void ACardShowsOneBadgeOfTheKindAndFiguresOfEachCardItIsGiven()
    {
        Deal([Plain("H0")], []);
        var card = _table.p1Hand.hand[0];
        CardData Gain(uint n) => new() { id = "G" + n, schemeSymbol = SchemeSymbol.GAIN_VOTERS, effects = [new CardEffectAcquireVoters { voterCount = n }] };
        // Counts only active children, so badges of other kinds may stay in the slot switched off.
        // It looks afresh at every call and fails on none or on two.
        SymbolBase Badge() => Assert.Single(card.cardUI.symbolSlot.Children, n => n.ActiveSelf).GetComponent<SymbolBase>()!;
        card.SetData(Gain(3));
        var first = Assert.IsType<SymbolGainVoters>(Badge());
        Assert.Equal("3", first.numberText.Text);
        card.SetData(Gain(5));
        Assert.Same(first, Badge());
        Assert.Equal("5", first.numberText.Text);
        card.SetData(new CardData { id = "D", schemeSymbol = SchemeSymbol.CARD_DRAW, effects = [] });
        Assert.IsType<SymbolCardDraw>(Badge());
        // Returning to an earlier kind must show the new figure 2, not the 5 it last displayed.
        card.SetData(Gain(2));
        Assert.Equal("2", Assert.IsType<SymbolGainVoters>(Badge()).numberText.Text);
    }

    [Fact]
    public void DragStepsTiltTheFaceThroughOneSwayThatChasesTheLatestStep()
    {
        Deal([Plain("H0")], []);
        Run(0.5f);
        var face = _table.p1Hand.hand[0].cardUI;
        int before = Anim.ActiveCount;
        // No frame passes between these calls, so a tween started by each would show up in the
        // active count.
        for (int i = 0; i < 20; i++) face.MoveToPos(new Vector3(0.01f * i, 0f, 0f));
        face.MoveToPos(new Vector3(0.5f, -0.3f, 0f));
        Assert.Equal(before, Anim.ActiveCount);
        // A step to the right and down tilts the face to -15 about X and +15 about Y; the target
        // follows the last step alone.
        Assert.Equal(new Vector3(-15f, 15f, 0f), face.SwayTarget);
        Run(0.4f);
        Assert.Equal(new Vector3(-15f, 15f, 0f), face.tiltRectTransform.Node.LocalEulerAngles);
        face.ConvertToCardInHand();
        face.ConvertToCardHighlight(Vector2.Zero);
        // No frame runs after the change of states, so the tilt has to be zeroed at once and not
        // eased back.
        face.ConvertToCardInHand();
        Assert.Equal(Vector3.Zero, face.tiltRectTransform.Node.LocalEulerAngles);
    }

    [Fact]
    public void PressingAnUnplayableCardEnlargesItWhereItLiesAndLogsNoError()
    {
        Deal([Plain("H0"), Plain("H1"), Plain("H2")], []);
        Run(0.5f);
        var card = _table.p1Hand.hand[1];
        card.SetState(CardContState.UNPLAYABLE);
        Run(0.4f);
        var face = card.cardUITransform;
        // Read once the card has settled, as the raised position is measured from here.
        var restAt = face.AnchoredPosition;
        using var log = Log.Capture();
        var p = face.ScreenRect.Center;
        Input.QueuePointerDown(0, p);
        // The pointer stays down: the enlarged state lasts only as long as the press.
        Run(0.3f);
        Assert.Equal(CardUI.scaledUpSize, face.Node.LocalScale);
        Assert.Equal(restAt.X, face.AnchoredPosition.X, 2);
        // The face rises 500 units straight up from its own place, while X stays where the fan put
        // it.
        Assert.Equal(restAt.Y + 500f, face.AnchoredPosition.Y, 2);
        Assert.Contains("ConvertToCardHighlight, oldState: HAND", log.Messages);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Input.QueuePointerUp(0, p);
        Run(0.5f);
        Assert.Equal(Vector3.One, face.Node.LocalScale);
    }

    [Fact]
    public void AVoterCardDraggedOverTheMapLineFadesAndComesBackBelowIt()
    {
        var voterCard = Card("V", new ProbeEffect("V", []));
        voterCard.targetObject = TargetObject.VOTER;
        Deal([voterCard], []);
        Run(0.5f);
        var card = ControllerOf(voterCard);
        card.SetState(CardContState.PLAYABLE);
        Run(0.4f);
        var alpha = card.cardUI.canvasGroup;
        // The line is in reference units from the bottom, as the pointer's positions are.
        float line = _table.MapLine;
        // Pointer Y grows downwards from the top of 1920 units, so the line lies at 1920 - line.
        // With a line of 600 that is 1320: 1350 is below it and 1280 above.
        var from = card.cardUITransform.ScreenRect.Center;
        Input.QueuePointerDown(0, from);
        Run(0.05f);
        Input.QueuePointerMove(0, new Vector2(from.X, 1920f - line + 30f)); // the drag starts below the line
        Run(0.05f);
        Assert.Equal(1f, alpha.Alpha);
        // Moves in five steps from 40 to 200 units above the line, as a finger would, instead of
        // one jump.
        for (int i = 1; i <= 5; i++)
        {
            Input.QueuePointerMove(0, new Vector2(from.X, 1920f - line - 40f * i));
            Run(0.02f);
        }
        Run(0.4f);
        Assert.Equal(0f, alpha.Alpha);
        Input.QueuePointerMove(0, new Vector2(from.X, 1920f - line + 60f));
        Run(0.4f);
        Assert.Equal(1f, alpha.Alpha);
        // Let go below the line, the card counts as put back and must return to the fan.
        Input.QueuePointerUp(0, new Vector2(from.X, 1920f - line + 60f));
        Run(0.5f);
        Assert.Contains(card, _table.p1Hand.hand);
    }

    // ---- the discard reminder ----

    [Fact]
    public void TheDiscardRemindersIdleTimerEndsWithItsPhase()
    {
        Deal([Plain("H0"), Plain("H1"), Plain("H2"), Plain("H3"), Plain("H4")], []);
        Run(0.5f);
        var popup = _table.discardPopup;
        var reminder = popup.excessCardsPopupCanvasGroup;
        // The phase is opened by raising its event directly, so the size of the hand plays no part
        // here.
        BattleManager.onBeginDiscardExcessCardPhase.Invoke();
        Run(0.6f);
        Assert.Equal(1f, reminder.Alpha);
        var card = _table.p1Hand.hand[0];
        Assert.True(card.inDiscardMode);
        // Pressing a card hides the reminder, since the player is already acting.
        CardController.onCardPressed.Invoke(card);
        Run(0.6f);
        Assert.Equal(0f, reminder.Alpha);
        CardController.onCardReleased.Invoke(card);
        // Ten idle seconds after the release plus 0.6 for the fade in.
        Run(10.6f);
        Assert.Equal(1f, reminder.Alpha); // idle for ten seconds: it comes back
        // Press and release start a new idle wait just before the phase ends, so a timer is
        // pending at that moment.
        CardController.onCardPressed.Invoke(card);
        CardController.onCardReleased.Invoke(card);
        BattleManager.onEndDiscardExcessCardPhase.Invoke();
        // Longer than the 10.6 seconds a surviving timer would need to bring the reminder back.
        Run(11f);
        Assert.Equal(0f, reminder.Alpha);
        Assert.False(popup.DiscardAreaShown);
    }
}
