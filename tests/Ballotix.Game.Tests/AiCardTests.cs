/*
 * Tests how the AI draws a party, picks and plays cards, and decides whether to cancel a card of
 * the human's. The constructor puts the real AIManager into the rules fixture, and Give fills
 * hands directly, without a draw. Tests then call AIManager or start a BattleManager phase, and
 * watch the outcome through reply callbacks and events joined with Listen. Random choices are
 * repeated many times and their counts held to a range around the expected share.
 */
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Simulation;

namespace Ballotix.Game.Tests;

// The AI's party, card choice, turn and cancels.
public class AiCardTests : RulesFixture
{
    public AiCardTests()
    {
        // The with expression copies the fixture's pieces and swaps only the AI, so the other
        // pieces stay as the fixture set them.
        Compose(Pieces with { AI = AIManager.Real });
    }

    private static CardData Playable(string id, bool canPlay) =>
        Card(id, new ProbeEffect(id, []) { canPlay = canPlay });

    private static CardData CancelCard(string id) => Card(id, new CardEffectCancel());

    /// <summary>
    /// Sets the holder, owner and number of each card by hand. The number comes from the battle's
    /// shared counter, raised before use, so cards given to either player never share one. No draw
    /// event is raised, so a table doesn't see these cards unless the test announces them.
    /// </summary>
    private static void Give(Player p, params CardData[] cards)
    {
        foreach (var c in cards)
        {
            c.holder = p;
            c.owner = p.influencer;
            c.cardNum = ++BattleManager.battleData.cardCounter;
            p.hand.Add(c);
        }
    }

    [Fact]
    public void TheAIPicksUniformlyAmongCardsWithAnyPlayableEffectOnly()
    {
        var (_, ai) = Players();
        var a = Playable("A", true);
        var never = Playable("X", false);
        // Playable through its second effect: one effect that can play is enough for the AI.
        var b = Card("B", new ProbeEffect("b1", []) { canPlay = false }, new ProbeEffect("b2", []));
        Give(ai, a, never, b);
        var counts = new Dictionary<string, int> { ["A"] = 0, ["X"] = 0, ["B"] = 0 };
        // With two candidates each should come up about 1000 times in 2000. The standard deviation
        // is about 22, so the range of 120 either way is over five deviations wide, and a fair
        // choice almost never falls outside it.
        for (int i = 0; i < 2000; i++) counts[AIManager.GetCardToPlay(ai)!.id]++;
        Assert.Equal(0, counts["X"]);
        Assert.InRange(counts["A"], 880, 1120);
        Assert.InRange(counts["B"], 880, 1120);

        ai.hand.Clear();
        Give(ai, Playable("Y", false));
        Assert.Null(AIManager.GetCardToPlay(ai));
    }

    [Fact]
    public void ATurnAnnouncesTheChosenCardOrEndsWhenNothingIsPlayable()
    {
        var (_, ai) = Players();
        var card = Playable("A", true);
        Give(ai, card, Playable("X", false));
        var announced = new List<CardData>();
        Listen(AIManager.onCardPlayed, announced.Add);
        int ended = 0;
        using var log = Log.Capture();

        // The callback means that the turn is over without a play. When a card is chosen it is
        // only announced, and the callback stays uncalled.
        AIManager.TakeTurn(ai, () => ended++);
        Assert.Equal([card], announced);
        Assert.Equal(0, ended);
        Assert.True(log.Contains("AI TAKE TURN"));
        Assert.True(log.Contains("PLAYED CARD: " + card));

        // Only the unplayable card is left, so the second turn takes the other branch: the
        // callback runs and nothing more is announced.
        ai.hand.Remove(card);
        AIManager.TakeTurn(ai, () => ended++);
        Assert.Equal(1, ended);
        Assert.Single(announced);
        Assert.True(log.Contains("NO MORE PLAYABLE CARDS. CHANGING TURN"));
    }

    [Fact]
    public void TheAIPlaysOneCardAtATimeUntilItsSchemesRunOut()
    {
        var (_, ai) = Players();
        var table = Table();
        var cards = new List<CardData> { Plain("A1"), Plain("A2"), Plain("A3") };
        Give(ai, [.. cards]);
        // The cards reach the table's AI hand the way drawn cards do.
        Player.onCardsDrawn.Invoke(Influencer.P2, cards);
        // Allows one draw animation for each of the three cards, so that all are on the table
        // before the AI starts.
        Run(3 * GameConfig.CARD_DRAW_ANIM_TIME);
        Assert.Equal(3, table.p2Hand.hand.Count);
        var plays = new List<double>();
        Listen(AIManager.onCardPlayed, _ => plays.Add(Now));
        (int hand, int discards, int schemes)? atTurnEnd = null;
        // The ??= keeps the figures from the first turn end only, taken inside the event before
        // the following turn can change the hand or the scheme count.
        Listen(BattleManager.onTurnEnded, () => atTurnEnd ??= (ai.hand.Count, ai.discardPile.Count, ai.remainingSchemeCount));
        BattleManager.currentPlayer = ai;
        // Two schemes for three playable cards: the turn must stop for lack of schemes, leaving
        // one card in hand and two discarded.
        ai.remainingSchemeCount = 2;
        BattleManager.BeginPlayerActionsPhase();
        // The frame limit turns a turn that never ends into a failed assert instead of an endless
        // loop.
        for (int i = 0; i < 10000 && atTurnEnd == null; i++) EngineLoop.Step(FRAME);
        Assert.Equal((1, 2, 0), atTurnEnd);
        Assert.Equal(2, plays.Count);
        // The second choice comes only after the first card was shown (0.5 + 0.333 + 1 + 0.666 s) and resolved.
        Assert.True(plays[1] - plays[0] > 2.499);
        Assert.Single(table.p2Hand.hand);
    }

    [Fact]
    public void ACancelCardIsACandidateInItsOwnTurnOnlyWhileTheHumanHasALingeringEffect()
    {
        var (human, ai) = Players();
        BattleManager.currentPlayer = ai;
        Give(ai, CancelCard("CANCEL"));
        // With no lingering effect on the human there is nothing to cancel, so the only card in
        // hand doesn't count as playable.
        Assert.Null(AIManager.GetCardToPlay(ai));
        human.lingeringEffects.Add(new LingeringEffect(LingeringPhase.TURN_END, "L", Plain("LC"), human, ai, 2));
        Assert.Equal("CANCEL", AIManager.GetCardToPlay(ai)!.id);
    }

    [Fact]
    public void TheAIPartyIsNeverTheHumansAndIsDrawnUniformly()
    {
        var parties = new[] { Party("P0"), Party("P1"), Party("P2") };
        var previous = GameData.Instance;
        // GameData.Instance is shared by the whole process, so the finally block restores it even
        // when an assert fails.
        GameData.Instance = new GameData { parties = parties };
        try
        {
            var counts = new Dictionary<string, int> { ["P0"] = 0, ["P1"] = 0, ["P2"] = 0 };
            // The human holds P1, which leaves two parties and about 500 draws each. P0 and P2
            // share the 1000 draws, so the range for P0 bounds P2 as well.
            for (int i = 0; i < 1000; i++) counts[AIManager.GetAIParty(parties[1]).partyId]++;
            Assert.Equal(0, counts["P1"]);
            Assert.InRange(counts["P0"], 420, 580);
        }
        finally { GameData.Instance = previous; }
    }

    // ---- cancelling the human's card ----

    private (Player human, Player ai, CardController humanCard) CancelSetup(int remainingTurns, params CardData[] aiHand)
    {
        var (human, ai) = Players();
        BattleManager.battleData.remainingTurns = remainingTurns;
        Give(ai, aiHand);
        var card = Plain("H");
        Give(human, card);
        return (human, ai, new CardController { data = card, isPlayable = true });
    }

    /// <summary>
    /// These are the last two values at which the AI must hold back. The next test starts at 14,
    /// where cancelling is allowed.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(15)]
    public void TheAINeverCancelsInTheFirstTwoPlayerTurns(int remainingTurns)
    {
        var (_, _, card) = CancelSetup(remainingTurns, CancelCard("C1"));
        var offered = new List<CardData>();
        Listen<CardData, Action>(AIManager.onCancelCardPlayed, (c, _) => offered.Add(c));
        // A single refusal could be chance, since a permitted cancel is itself a coin toss. A
        // hundred refusals in a row could not.
        for (int i = 0; i < 100; i++)
        {
            // Starting from null separates no answer from a refusal, because Assert.False also
            // fails on null.
            bool? reply = null;
            AIManager.CancelPlayerCard(card, r => reply = r);
            Assert.False(reply);
        }
        Assert.Empty(offered);
    }

    [Fact]
    public void LaterTheAICancelsAboutOneCardInTwoWithItsFirstCancelCard()
    {
        var first = CancelCard("C1");
        var (_, _, card) = CancelSetup(14, Plain("A"), first, CancelCard("C2"));
        var offered = new List<CardData>();
        var pending = new List<Action>();
        // The listener keeps the done callback instead of calling it, so the test decides when the
        // showing of the cancel card ends.
        Listen<CardData, Action>(AIManager.onCancelCardPlayed, (c, done) => { offered.Add(c); pending.Add(done); });
        int animations = 0;
        Listen(AIManager.onCancelAnimation, () => animations++);
        using var log = Log.Capture();
        int yes = 0, no = 0;
        for (int i = 0; i < 400; i++)
        {
            bool? reply = null;
            AIManager.CancelPlayerCard(card, r => reply = r);
            // A refusal is answered within the call itself, with nothing to show first.
            if (reply == false) { no++; continue; }
            // A cancel is answered only once it has been shown.
            Assert.Null(reply);
            pending[^1]();
            Assert.True(reply);
            yes++;
        }
        // 400 even tosses give about 200 cancels with a standard deviation of 10, so the range is
        // four deviations wide on each side.
        Assert.InRange(yes, 160, 240);
        Assert.Equal(400, yes + no);
        // The plain card stands ahead of C1 in the hand, so the AI has to skip cards that can't
        // cancel and then keep to the first that can.
        Assert.All(offered, c => Assert.Same(first, c));
        Assert.Equal(yes, animations);
        Assert.Equal(yes, log.Count("CANCELLING"));
        Assert.Equal(no, log.Count("CAN CANCEL, BUT DON'T WANT TO"));
    }

    [Fact]
    public void WithoutACancelCardTheAIDoesNotCancel()
    {
        // Ten remaining turns is past the early turns in which the AI holds back, so the missing
        // cancel card is the only reason to refuse. No chance is involved, and one try is enough.
        var (_, _, card) = CancelSetup(10, Plain("A"));
        using var log = Log.Capture();
        bool? reply = null;
        AIManager.CancelPlayerCard(card, r => reply = r);
        Assert.False(reply);
        Assert.True(log.Contains("NO CANCEL CARDS, NOT CANCELLING"));
    }

    [Fact]
    public void TheAIsCancelCardEndsOneOfTheHumansLingeringEffectsFirstEffectOnly()
    {
        var (human, ai) = Players();
        var log = new List<(string, double)>();
        var e1 = new ProbeEffect("e1", log);
        var e2 = new ProbeEffect("e2", log);
        // The human has just this one lingering effect, so the choice is fixed. Its card carries
        // two effects, to show that only the first is told to end while the whole lingering effect
        // is removed and reported by its id, 7.
        var l = new LingeringEffect(LingeringPhase.TURN_END, "L", Card("LC", e1, e2), human, ai, 3) { lingeringEffectId = 7 };
        human.lingeringEffects.Add(l);
        var ended = new List<int>();
        Listen(BattleManager.onLingeringEffectEnded, ended.Add);
        bool? result = null;
        AIManager.CancelLingeringEffect(r => result = r);
        Assert.True(result);
        Assert.Equal((1, 0), (e1.ended, e2.ended));
        Assert.Equal([7], ended);
        Assert.Empty(human.lingeringEffects);
    }
}
