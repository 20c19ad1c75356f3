/*
 * Exercises card play, lingering effects, cancels and hand effects on a two-player battle, and
 * checks both the resulting state and the moment each step happens. ProbeEffect and Mark log to
 * the shared Events list, Run moves the clock, and AssertAt compares a logged time with the
 * expected one. Linger leaves BattleManager.currentPlayer on the caster, so a test that needs
 * another current player sets it afterwards. RunLingeringPhase starts a routine and needs a
 * following Run to carry it through. BattleManager holds static state, so each test gets its sides
 * from Players.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class RulesEffectTests : RulesFixture
{
    /// <summary>
    /// Resolves a CardEffectApplyLingeringEffect and returns the entry it created. The entry is
    /// stored with the caster even when the target is the other side, so the lookup goes to the
    /// caster's list.
    /// </summary>
    private static LingeringEffect Linger(Player caster, Player target, LingeringPhase phase, CardData card, uint turns)
    {
        var fx = new CardEffectApplyLingeringEffect
        {
            cardPlayed = Plain("PLAYED"),
            lingeringPhase = phase,
            lingeringCard = card,
            targetType = target == caster ? TargetType.SELF : TargetType.TARGET,
            turnCount = turns,
        };
        // The count before resolving is the index of the new entry. This holds because new effects
        // go to the end of the list and OnResolve adds them before it returns: with two present,
        // the new one is at index 2.
        var before = caster.lingeringEffects.Count;
        BattleManager.currentPlayer = caster;
        fx.OnResolve(caster, _ => { });
        return caster.lingeringEffects[before];
    }

    /// <summary>
    /// Starts p's phase and logs the moment it completes. Pass the caster to count an effect down,
    /// not its target.
    /// </summary>
    private void RunLingeringPhase(Player p)
    {
        BattleManager.currentPlayer = p;
        StaticRoutineRunner.StartRoutine(BattleManager.ProcessLingeringEffects(() => Mark("phase done")));
    }

    // ---- card play ----

    [Fact]
    public void CardWhoseSecondEffectBacksOutKeepsTheFirstAndStaysInHand()
    {
        var (human, _) = Players();
        // Timeline: a runs from 0 to 1.0, b from 1.0 to 1.5 and then reports false. That stops the
        // chain before c, enables card presses again and leaves the card and both schemes with the
        // human, though a has already resolved.
        var first = new ProbeEffect("a", Events) { seconds = 1f };
        var second = new ProbeEffect("b", Events) { seconds = 0.5f, result = false };
        var third = new ProbeEffect("c", Events);
        var card = Card("TWO", first, second, third);
        card.holder = human;
        human.hand.Add(card);
        human.remainingSchemeCount = 2;
        Listen(BattleManager.onEnableCardPress, () => Mark("enable"));
        BattleManager.PlayCard(card, null);
        Run(2f);
        AssertAt(0, "resolve a");
        AssertAt(1.0, "resolve b");
        AssertAt(1.5, "enable");
        Assert.Equal(0, third.resolved);
        Assert.Contains(card, human.hand);
        Assert.Equal(2, human.remainingSchemeCount);
        Assert.Empty(human.discardPile);
    }

    [Fact]
    public void AbandoningStopsACardInPlaySoNoLaterEffectOfItResolves()
    {
        var (human, _) = Players();
        var timed = new ProbeEffect("timed", Events) { seconds = 1f };
        var last = new ProbeEffect("last", Events);
        var card = Card("TWO", timed, last);
        card.holder = human;
        human.hand.Add(card);
        human.remainingSchemeCount = 2;
        // Other routines may be running already, so the count is taken before the play. Equality
        // after the abandon means the card's own routine is gone.
        int routines = Routines.Count;
        BattleManager.PlayCard(card, null);
        Run(0.5f); // the first effect's wait is under way
        BattleManager.AbandonGame();
        Assert.Equal(routines, Routines.Count);
        // Two more seconds would be enough for the 1 s effect to finish and for last to resolve,
        // had the routine survived.
        Run(2f);
        Assert.Equal(0, last.resolved);
        Assert.Contains(card, human.hand);
        Assert.Equal(2, human.remainingSchemeCount);
    }

    [Fact]
    public void EffectsAreJudgedWhenReachedAndUnplayableCardsStillCostAScheme()
    {
        var (human, _) = Players();
        var gate = new ProbeEffect("gate", Events);
        // This effect is unplayable when the card is played and becomes playable through opener.
        // Its one resolve therefore shows that CanPlay is asked as the chain reaches each effect,
        // not once up front.
        var late = new ProbeEffect("late", Events) { canPlay = false };
        // The first effect makes the second playable.
        var opener = new OpenerEffect(late);
        var card = Card("CHAIN", opener, late, gate);
        card.holder = human;
        card.owner = Influencer.P1;
        human.hand.Add(card);
        human.remainingSchemeCount = 2;
        BattleManager.PlayCard(card, null);
        Run(0.1f);
        Assert.Equal(1, late.resolved);
        Assert.Equal(1, human.remainingSchemeCount);
        Assert.Contains(card, human.discardPile);

        // With its single effect unplayable, the card still counts as played: it goes to the
        // discard pile and the scheme count drops from 1 to 0.
        var dud = Card("DUD", new ProbeEffect("x", Events) { canPlay = false });
        dud.holder = human;
        dud.owner = Influencer.P1;
        human.hand.Add(dud);
        BattleManager.PlayCard(dud, null);
        Run(0.1f);
        Assert.Equal(0, human.remainingSchemeCount);
        Assert.Contains(dud, human.discardPile);
    }

    /// <summary>
    /// Changes another effect's playability while the card is resolving, and reports success at
    /// once so that the chain moves on to that effect within the same play.
    /// </summary>
    private sealed class OpenerEffect(ProbeEffect opened) : CardEffectBase
    {
        public override void OnResolve(Player caster, Action<bool> callback)
        {
            opened.canPlay = true;
            callback(true);
        }
    }

    [Fact]
    public void AICardThatFindsNothingToActOnDoesNotHoldTheTurn()
    {
        var (_, ai) = Players();
        BattleManager.currentPlayer = ai;
        // A false result ends differently for the AI than for the human: the card is discarded and
        // costs a scheme instead of staying in hand. With 2 schemes and 2 cards, both schemes have
        // to be spent and the turn has to end exactly once.
        var failing = Card("NOTHING", new ProbeEffect("f", Events) { result = false });
        failing.holder = ai;
        failing.owner = Influencer.P2;
        ai.hand.Add(failing);
        ai.hand.Add(Plain("OTHER"));
        ai.hand[1].holder = ai;
        ai.remainingSchemeCount = 2;
        var aiBrain = new FirstCardAI();
        Compose(Pieces with { AI = aiBrain });
        Listen(BattleManager.onTurnEnded, () => Mark("turn ended"));
        BattleManager.PlayCard(failing, null);
        Run(0.5f);
        Assert.Contains(failing, ai.discardPile);
        Assert.Equal(0, ai.remainingSchemeCount);
        Assert.Single(Events, e => e.what == "turn ended");
    }

    // ---- lingering effects ----

    [Fact]
    public void LingeringEffectsResolveNewestFirstWithHalfSecondPauses()
    {
        var (human, _) = Players();
        var older = new ProbeEffect("older", Events) { seconds = 1f };
        var newer = new ProbeEffect("newer", Events) { seconds = 1f };
        // L2 is added last and goes first: pause to 0.5, newer until 1.5, pause to 2.0, older
        // until 3.0, pause to 3.5. The phase also takes one turn off each effect, from 3 to 2.
        Linger(human, human, LingeringPhase.TURN_START, Card("L1", older), 3);
        Linger(human, human, LingeringPhase.TURN_START, Card("L2", newer), 3);
        RunLingeringPhase(human);
        Run(4f);
        AssertAt(0.5, "resolve newer");
        AssertAt(1.5, "resolved newer");
        AssertAt(2.0, "resolve older");
        AssertAt(3.0, "resolved older");
        AssertAt(3.5, "phase done");
        Assert.All(human.lingeringEffects, l => Assert.Equal(2u, l.turnCount));
    }

    [Fact]
    public void AIResolvesLingeringEffectsWithPopupPauses()
    {
        var (_, ai) = Players();
        var probe = new ProbeEffect("p", Events);
        // The popup opens after the usual 0.5 s and the effect resolves 1 s later, at 1.5. Hiding
        // the popup does not hold up the phase, which is done at 2.0 while the hide comes at 2.5.
        var l = Linger(ai, ai, LingeringPhase.TURN_START, Card("L", probe), 2);
        Listen(BattleManager.onLingeringEffectResolve, id => Mark("open " + id));
        Listen(BattleManager.onHideLingeringEffectPopup, id => Mark("hide " + id));
        RunLingeringPhase(ai);
        Run(3f);
        AssertAt(0.5, "open " + l.lingeringEffectId);
        AssertAt(1.5, "resolve p");
        AssertAt(1.5, "resolved p");
        AssertAt(2.0, "phase done");
        AssertAt(2.5, "hide " + l.lingeringEffectId);
    }

    [Fact]
    public void OneTurnLingeringEffectOnTheOpponentCoversExactlyItsNextTurn()
    {
        var (human, ai) = Players();
        var gainNo = Card("GAIN_NO_VOTERS", new CardEffectGainNoVoters { noGainingVoters = true });
        // The human holds this entry although the AI carries the flag, so its single turn is used
        // up by the human's next lingering phase. That keeps the flag on for the AI's turn in
        // between.
        var l = Linger(human, ai, LingeringPhase.NONE, gainNo, 1);
        Assert.Same(ai, l.target);
        Assert.Same(human, l.caster);
        Assert.Contains(l, human.lingeringEffects);
        Assert.True(ai.gainNoVoters); // applied at once

        // The AI's lingering phase does not touch it; the human's next one ends it.
        RunLingeringPhase(ai);
        Run(1f);
        Assert.True(ai.gainNoVoters);
        // Listening starts after the AI's phase, so the list records what the human's phase
        // closes: this one id, once.
        var ended = new List<int>();
        Listen(BattleManager.onLingeringEffectEnded, ended.Add);
        RunLingeringPhase(human);
        Run(1.5f);
        Assert.False(ai.gainNoVoters);
        Assert.Empty(human.lingeringEffects);
        Assert.Equal([l.lingeringEffectId], ended);
    }

    [Fact]
    public void ZeroTurnCountWrapsAndLastsUntilTheBattleClearsIt()
    {
        var (human, ai) = Players();
        var probe = new ProbeEffect("z", Events);
        // The turn count is unsigned and is lowered before it can be found to be zero, so 0
        // becomes uint.MaxValue instead of ending the effect. Three phases take it from 0 to
        // MaxValue, MaxValue - 1 and MaxValue - 2.
        var l = Linger(human, ai, LingeringPhase.TURN_END, Card("ZERO", probe), 0);
        for (int i = 0; i < 3; i++)
        {
            RunLingeringPhase(human);
            Run(1.1f);
        }
        Assert.Equal(uint.MaxValue - 2, l.turnCount);
        Assert.Contains(l, human.lingeringEffects);
        Assert.Equal(0, probe.resolved); // TURN_END effects only count down
        Assert.Equal(0, probe.ended);

        // The flag is raised by hand with no lingering effect behind it, so its fall shows that
        // the clear resets it as well as ending the stored effects.
        ai.gainNoVoters = true;
        BattleManager.ClearLingeringEffects();
        Assert.Empty(human.lingeringEffects);
        Assert.Equal(1, probe.ended);
        Assert.False(ai.gainNoVoters);
    }

    [Fact]
    public void LingeringIdsAreConsecutiveAcrossBattles()
    {
        var (human, ai) = Players();
        // Neighbouring ids are compared rather than fixed numbers, because the counter runs on
        // from whatever used it before. A and B have different casters, so one counter has to
        // serve both sides.
        var a = Linger(human, ai, LingeringPhase.TURN_END, Plain("A"), 1);
        var b = Linger(ai, human, LingeringPhase.TURN_END, Plain("B"), 1);
        Assert.Equal(a.lingeringEffectId + 1, b.lingeringEffectId);
        var (h2, a2) = Players();
        var c = Linger(h2, a2, LingeringPhase.TURN_END, Plain("C"), 1);
        Assert.Equal(b.lingeringEffectId + 1, c.lingeringEffectId);
    }

    [Fact]
    public void TwoGainNoVotersEffectsOnOneTargetEndOneByOne()
    {
        var (human, ai) = Players();
        var card = Card("GAIN_NO_VOTERS", new CardEffectGainNoVoters());
        // Both entries share one card object and one target but have their own turn counts, 1 and
        // 2. The first phase takes them to 0 and 1 and ends one; the second phase ends the other,
        // and then the flag may fall.
        Linger(human, ai, LingeringPhase.NONE, card, 1);
        Linger(human, ai, LingeringPhase.NONE, card, 2);
        Assert.True(ai.gainNoVoters);
        RunLingeringPhase(human);
        Run(1.5f);
        Assert.Single(human.lingeringEffects);
        Assert.True(ai.gainNoVoters); // the second one still runs
        RunLingeringPhase(human);
        Run(1.5f);
        Assert.Empty(human.lingeringEffects);
        Assert.False(ai.gainNoVoters);

        // A cancel of one while another runs leaves the flag set too.
        var first = Linger(human, ai, LingeringPhase.NONE, card, 3);
        Linger(human, ai, LingeringPhase.NONE, card, 3);
        CardEffectCancel.EndCancelled(first, () => { });
        Assert.True(ai.gainNoVoters);
        Assert.Single(human.lingeringEffects);

        // Draw-phase loss follows the same count.
        var noDraw = Card("DRAW_NO_CARD_START", new CardEffectLoseDrawPhase());
        // Cancelling d1 leaves d2 in force, so the flag holds; cancelling d2 removes the last
        // source and clears it. No phase runs here, so neither can expire by itself.
        var d1 = Linger(human, ai, LingeringPhase.NONE, noDraw, 3);
        var d2 = Linger(human, ai, LingeringPhase.NONE, noDraw, 3);
        CardEffectCancel.EndCancelled(d1, () => { });
        Assert.True(ai.loseDrawPhase);
        CardEffectCancel.EndCancelled(d2, () => { });
        Assert.False(ai.loseDrawPhase);
    }

    [Fact]
    public void StatModifiersRefuseCutsFromZeroAndUndoWhenTheyEnd()
    {
        var (human, ai) = Players();
        // CanPlay is asked for the human but looks at the AI's modifier, the side the cut would
        // hit. A cut of 1 is refused at 0 and allowed at 1.
        var cut = new CardEffectPlayerStatModifier { schemeCountModifier = -1 };
        ai.schemeCountModifier = 0;
        Assert.False(cut.CanPlay(human));
        ai.schemeCountModifier = 1;
        Assert.True(cut.CanPlay(human));
        var drawCut = new CardEffectPlayerStatModifier { cardDrawCountModifier = -1 };
        ai.cardDrawCountModifier = 0;
        Assert.False(drawCut.CanPlay(human));
        // Seat cuts are not held to that floor: -5 is playable although no extra seats were given.
        Assert.True(new CardEffectPlayerStatModifier { seatCountModifier = -5 }.CanPlay(human));

        // A one-scheme AI under a -1 lingering effect: its next turn ends right after its lingering phase.
        Linger(human, ai, LingeringPhase.NONE, Card("RED_TAPE", cut), 1);
        // The cut applies as soon as it resolves, 1 - 1 = 0, before the AI's turn begins.
        Assert.Equal(0, ai.schemeCountModifier);
        BattleManager.battleData.currInfluencer = Influencer.P2;
        BattleManager.battleData.remainingTurns = 10;
        Compose(Pieces with { AI = new FirstCardAI() });
        ai.hand.Add(Plain("SPARE"));
        ai.hand[0].holder = ai;
        Listen(BattleManager.onLingeringEffectsPhaseEnded, () => Mark("actions"));
        Listen(BattleManager.onTurnEnded, () => Mark("turn ended"));
        BattleManager.BeginTurnPhase();
        Run(4f);
        // Equal times mean that no action or pause fits between the end of the lingering phase and
        // the end of the turn. SPARE stays in hand because there is no scheme to play it with.
        Assert.Equal(TimeOf("actions"), TimeOf("turn ended"));
        Assert.Single(ai.hand);

        // +1 seat counts at the next seat count and goes when the effect ends.
        var seat = Linger(human, human, LingeringPhase.NONE, Card("BONUS_SEAT", new CardEffectPlayerStatModifier { seatCountModifier = 1 }), 1);
        // The effect changes extraSeatCount, and seatCount follows when CheckSeatCount runs, so
        // the test recounts here and again after the effect has ended.
        BattleManager.CheckSeatCount();
        Assert.Equal(1, human.seatCount);
        RunLingeringPhase(human);
        Run(1.5f);
        Assert.Equal(0, human.extraSeatCount);
        BattleManager.CheckSeatCount();
        Assert.Equal(0, human.seatCount);
        Assert.DoesNotContain(seat, human.lingeringEffects);
    }

    // ---- cancels ----

    [Fact]
    public void CancelCardsArePlayableOutsideTheirTurnOrAgainstALingeringEffect()
    {
        var (human, ai) = Players();
        var cancel = new CardEffectCancel();
        BattleManager.currentPlayer = human;
        Assert.False(cancel.CanPlay(human));
        Linger(ai, human, LingeringPhase.TURN_END, Plain("L"), 2);
        // Linger has just made the AI the current player. Without this line the check would cover
        // the out-of-turn case instead.
        BattleManager.currentPlayer = human;
        Assert.True(cancel.CanPlay(human));
        BattleManager.currentPlayer = ai;
        Assert.True(cancel.CanPlay(human));
    }

    [Fact]
    public void HumanCancelInItsTurnEndsTheAimedLingeringEffect()
    {
        var (human, ai) = Players();
        var probe = new ProbeEffect("first", Events);
        var other = new ProbeEffect("second", Events);
        var l = Linger(ai, human, LingeringPhase.TURN_END, Card("L", probe, other), 2);
        BattleManager.currentPlayer = human;
        // The aimed effect has to be cached before OnResolve, since nothing in the call itself
        // names a target.
        BattleManager.cachedCancelledEffect = l;
        // Null means the callback has not run, and Assert.True fails on null. With no Run in
        // between, the cancel must report success before OnResolve returns.
        bool? result = null;
        new CardEffectCancel().OnResolve(human, r => result = r);
        Assert.True(result);
        Assert.Equal(1, probe.ended);
        Assert.Equal(0, other.ended); // a cancel ends only the first effect
        Assert.Empty(ai.lingeringEffects);
    }

    [Fact]
    public void AICancelInItsTurnEndsOneOfTheHumansLingeringEffects()
    {
        var (human, ai) = Players();
        var probe = new ProbeEffect("h", Events);
        Linger(human, ai, LingeringPhase.TURN_END, Card("L", probe), 3);
        // Linger left the human as current player, so the AI is set here to test a cancel in its
        // own turn. The test names no target, and the human's list holds just one entry to end.
        BattleManager.currentPlayer = ai;
        bool? result = null;
        new CardEffectCancel().OnResolve(ai, r => result = r);
        Assert.True(result);
        Assert.Empty(human.lingeringEffects);
        Assert.Equal(1, probe.ended);
    }

    /// <summary>
    /// The cancel takes one scheme in each row: 2 leaves 1, so the same side goes on with its turn,
    /// while 1 leaves 0 and the turn ends.
    /// </summary>
    public static TheoryData<bool, int, string> CancelCosts => new()
    {
        // human card cancelled by the AI, schemes left before the cancel, what follows
        { true, 2, "check playable" },
        { true, 1, "turn ended" },
        { false, 2, "ai turn" },
        { false, 1, "turn ended" },
    };

    [Theory]
    [MemberData(nameof(CancelCosts))]
    public void CancelledCardsCostTheirPlayerAScheme(bool humanCardCancelled, int schemes, string next)
    {
        var (human, ai) = Players();
        var ai2 = new CountingAI();
        Compose(Pieces with { AI = ai2 });
        Listen(BattleManager.onCheckPlayableCards, () => Mark("check playable"));
        Listen(BattleManager.onTurnEnded, () => Mark("turn ended"));
        var humanCard = Plain("H"); humanCard.holder = human; human.hand.Add(humanCard); humanCard.owner = Influencer.P1;
        var aiCard = Plain("A"); aiCard.holder = ai; ai.hand.Add(aiCard); aiCard.owner = Influencer.P2;
        if (humanCardCancelled)
        {
            BattleManager.currentPlayer = human;
            human.remainingSchemeCount = schemes;
            BattleManager.ApplyCancelOfHumanCard(humanCard);
            // A cancelled human card is settled after a 1 s pause, so nothing may be logged yet.
            // Running 1.05 s steps just past it.
            Assert.Empty(Events);
            Run(1.05f);
            AssertAt(1.0, next);
            Assert.Equal(schemes - 1, human.remainingSchemeCount);
            Assert.Contains(humanCard, human.discardPile);
        }
        else
        {
            BattleManager.currentPlayer = ai;
            ai.remainingSchemeCount = schemes;
            // This direction has no pause, so the outcome is checked without a Run. Both cards are
            // spent, the human's cancel and the AI's cancelled card, and the scheme checked is the
            // AI's.
            BattleManager.ApplyCancelOfAICard(humanCard, aiCard);
            if (next == "ai turn") Assert.Equal(1, ai2.turns);
            else AssertAt(0, next);
            Assert.Equal(schemes - 1, ai.remainingSchemeCount);
            Assert.Contains(aiCard, ai.discardPile);
            Assert.Contains(humanCard, human.discardPile);
        }
    }

    /// <summary>
    /// TakeTurn counts and does not call back, so a turn handed to this AI stops there and its
    /// count can be compared with exactly 1.
    /// </summary>
    private sealed class CountingAI : IBattleAI
    {
        public int turns;
        public void TakeTurn(Player player, Action callback) => turns++;
        public void CancelLingeringEffect(Action<bool> callback) => callback(true);
        public PoliticalParty GetAIParty(PoliticalParty playersParty) => playersParty;
    }

    // ---- hand effects ----

    [Fact]
    public void DrawAndPlayRevealsEveryThreeSecondsAndPlaysDevelopmentCards()
    {
        var (human, _) = Players();
        var dev = new ProbeEffect("dev", Events) { seconds = 2f };
        var devCard = Card("DEV", dev, new ProbeEffect("dev second", Events));
        devCard.themeId = CardThemeId.DEVELOPMENT;
        var plainA = Plain("PA");
        var plainB = Plain("PB");
        human.deck.AddRange([plainB, devCard, plainA]); // PA on top
        Listen(Player.onDrawAndPlay, (_, c) => Mark("reveal " + c.id));
        // Each reveal lasts 3.666 s: PA from 0, DEV from 3.666 to 7.332. DEV is then played for 2
        // s, which moves PB to 9.332 and the end to 12.998.
        var fx = new CardEffectDrawAndPlay { cardDrawCount = 3 };
        fx.OnResolve(human, ok => Mark("done " + ok));
        Run(15f);
        AssertAt(0, "reveal PA");
        AssertAt(3.666, "reveal DEV");
        AssertAt(7.332, "resolve dev");      // human: played at once
        AssertAt(9.332, "reveal PB");        // after the play completed
        AssertAt(12.998, "done True");
        // A drawn development card resolves just its first effect, even though the second one is
        // playable.
        Assert.Equal(0, Events.Count(e => e.what == "resolve dev second"));
        Assert.Equal(["PA", "DEV", "PB"], human.discardPile.Select(c => c.id));
        Assert.Equal(0, devCard.cardNum);
    }

    [Fact]
    public void DrawAndPlayReshufflesWithoutSchemesAndEndsWhenNothingIsLeft()
    {
        var (human, _) = Players();
        // The deck is empty and there are no schemes to spend, so the reveals below depend on a
        // reshuffle that needs none.
        human.remainingSchemeCount = 0;
        human.discardPile.Add(Plain("X"));
        Listen(Player.onDeckShuffled, _ => Mark("shuffled"));
        Listen(Player.onDrawAndPlay, (_, c) => Mark("reveal " + c.id));
        new CardEffectDrawAndPlay { cardDrawCount = 3 }.OnResolve(human, ok => Mark("done " + ok));
        Run(11.5f);
        AssertAt(0, "shuffled");
        AssertAt(0, "reveal X");
        // X went back to the discard pile; the next reveal reshuffles it in again.
        AssertAt(3.666, "reveal X", 1);
        // The last argument picks the occurrence, counted from 0, so 2 is the third reveal of the
        // same card. Three reveals of 3.666 s end at 10.998.
        AssertAt(7.332, "reveal X", 2);
        AssertAt(10.998, "done True");

        // Nothing in the deck or the pile: it ends at once instead of waiting for a card.
        var (empty, _) = Players();
        Events.Clear();
        new CardEffectDrawAndPlay { cardDrawCount = 2 }.OnResolve(empty, ok => Mark("empty done " + ok));
        // The earlier Run has moved the clock on, so the expected time is Now and not 0. No Run
        // follows OnResolve, so the callback must come before it returns, and drawing nothing
        // still reports True.
        AssertAt(Now, "empty done True");
    }

    /// <summary>
    /// The first row asks for 3 discards from a hand of 2, so the count is capped by the hand.
    /// DISCARD_ALL_TARGET clears all 3 cards with a count of 0, and DRAW_SELF leaves the opponent's
    /// card alone.
    /// </summary>
    public static TheoryData<HandEffectType, int, int, int, int> HandCases => new()
    {
        // kind, count, opponent hand before → caster hand after, opponent hand after
        { HandEffectType.DISCARD_TARGET, 3, 2, 0, 0 },
        { HandEffectType.DISCARD_ALL_TARGET, 0, 3, 0, 0 },
        { HandEffectType.STEAL_TARGET, 1, 3, 1, 2 },
        { HandEffectType.DRAW_SELF, 2, 1, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(HandCases))]
    public void HandEffects(HandEffectType kind, int count, int oppHand, int casterAfter, int oppAfter)
    {
        Table();
        var (human, ai) = Players(5, 5);
        // Cards are moved off the end of the AI's own deck, so the hand is made of cards that side
        // already owns. The deck must hold at least oppHand cards, at most 3 in these cases.
        for (int i = 0; i < oppHand; i++) { ai.hand.Add(ai.deck[^1]); ai.deck.RemoveAt(ai.deck.Count - 1); }
        var fx = new CardEffectAffectHand { handEffectType = kind, cardCount = count };
        Assert.True(fx.CanPlay(human));
        fx.OnResolve(human, ok => Mark("done"));
        Run(4f);
        Assert.Equal(casterAfter, human.hand.Count);
        Assert.Equal(oppAfter, ai.hand.Count);
        // Drawing takes time per card, so 2 cards need 2.666 s. Stealing one card adds up to 1.0
        // s, and discarding takes 1.0 s whether 2 or 3 cards go. The 4 s Run above covers the
        // longest case.
        double expected = kind switch
        {
            HandEffectType.DRAW_SELF => count * 1.333,
            HandEffectType.STEAL_TARGET => 0.667 + 0.333,
            _ => 1.0,
        };
        AssertAt(expected, "done");

        // With the opponent's hand empty there is nothing to discard or steal, so those kinds
        // become unplayable, while DRAW_SELF does not depend on that hand.
        ai.hand.Clear();
        Assert.Equal(kind == HandEffectType.DRAW_SELF, fx.CanPlay(human));
    }
}
