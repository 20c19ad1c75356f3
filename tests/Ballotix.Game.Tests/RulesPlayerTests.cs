/*
 * Checks the card handling of a single player: drawing, reshuffling, stealing, discarding and the
 * opening hand, plus the texts made from decks and voter restrictions. Most tests build bare
 * players with Players(), fill the piles by hand and call one operation, with no battle started
 * and no table listening. Announcements are recorded as timed marks, and Run advances the clock
 * when a pause is part of the result. The end of a deck list is its top, and several expected
 * orders depend on that.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class RulesPlayerTests : RulesFixture
{
    public RulesPlayerTests()
    {
        // These texts are compared literally with the rows of Draws, so a change of format here
        // must be made there too.
        Listen(Player.onCardsDrawn, (side, cards) => Mark($"drawn {side} {cards.Count}"));
        Listen(Player.onDeckShuffled, side => Mark($"shuffled {side}"));
    }

    // deck, discard pile and schemes left; then the expected events with their times.
    public static TheoryData<int, int, int, string[], double[], int> Draws => new()
    {
        // Reshuffle in the middle of a draw: 1.333 per card drawn, 1.0 for the shuffle.
        { 1, 3, 2, ["drawn P1 1", "shuffled P1", "drawn P1 1", "done"], [0, 1.333, 2.333, 3.666], 2 },
        // No schemes left: no reshuffle, the draw ends short.
        { 1, 3, 0, ["drawn P1 1", "done"], [0, 1.333], 1 },
        // Nothing anywhere: both announcements are empty, the shuffle pause still runs.
        { 0, 0, 2, ["drawn P1 0", "shuffled P1", "drawn P1 0", "done"], [0, 0, 1.0, 1.0], 0 },
        // Enough cards: one announcement, no shuffle.
        { 3, 0, 2, ["drawn P1 2", "done"], [0, 2.666], 2 },
    };

    /// <summary>
    /// Each row asks for two cards. In the first row the single deck card takes 0 to 1.333, the
    /// shuffle lasts until 2.333, and the second card ends the draw at 3.666, which leaves one card
    /// in the discard pile's former stock of three drawn and two in the deck.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void DrawTimesAndReshuffle(int deck, int discard, int schemes, string[] what, double[] at, int handAfter)
    {
        // The deck is built large enough for both piles, and the loop then moves the first cards
        // over to the discard pile.
        var (human, _) = Players(deck + discard);
        for (int i = 0; i < discard; i++)
        {
            human.discardPile.Add(human.deck[0]);
            human.deck.RemoveAt(0);
        }
        human.remainingSchemeCount = schemes;
        human.DrawCards(human, 2, () => Mark("done"));
        Run(5f);
        // Comparing the whole sequence first also proves that the lengths agree, so the indexing
        // below stays in range.
        Assert.Equal(what, Events.Select(e => e.what).ToArray());
        for (int i = 0; i < what.Length; i++) Assert.True(Math.Abs(Events[i].t - at[i]) <= TOLERANCE, $"{what[i]} at {Events[i].t}, expected {at[i]}");
        Assert.Equal(handAfter, human.hand.Count);
        // With no scheme left the discard pile must stay untouched, as no reshuffle took place.
        if (schemes == 0) Assert.Equal(discard, human.discardPile.Count);
    }

    [Fact]
    public void CardNumbersContinueAcrossDealsDrawsAndBattles()
    {
        var (human, _) = Players(8);
        // The counter is read as a starting point because it is shared battle data; the test
        // relies on differences, not on an absolute value.
        int before = BattleManager.battleData.cardCounter;
        OpeningHand.Deal(human);
        Assert.Equal(Enumerable.Range(before + 1, 4), human.hand.Select(c => c.cardNum));
        human.DrawCards(human, 1, () => { });
        // No time is run after DrawCards: the card is in the hand with its number at once, and
        // only the callback would come later.
        Assert.Equal(before + 5, human.hand[^1].cardNum);

        var (second, _) = Players(4);
        OpeningHand.Deal(second);
        // New players do not reset the counter. Four dealt and one drawn used up before + 1 to
        // before + 5, so the next card gets before + 6.
        Assert.Equal(before + 6, second.hand[0].cardNum);
    }

    [Fact]
    public void StolenCardGoesBackToItsOwnersPileWhenDiscarded()
    {
        // Only the opponent has cards; all three go to its hand, since a steal takes from there.
        var (human, ai) = Players(0, 3);
        ai.hand.AddRange(ai.deck);
        ai.deck.Clear();
        Action? shown = null;
        Listen(Player.onCardsStolen, (thief, victim, cards, cb) => { Mark($"stolen {thief} {victim} {cards.Count}"); shown = cb; });
        bool done = false;
        // Five are asked for but the hand holds three, so three change hands, before the callback
        // is due.
        human.StealCards(ai, 5, () => done = true);
        Assert.Equal(3, human.hand.Count);
        Assert.Empty(ai.hand);
        Assert.Equal("stolen P1 P2 3", Events.Last().what);
        Assert.False(done); // the table calls back once the steal is shown
        // With no table in this test, the test itself plays the table's part and reports the steal
        // as shown.
        shown!();
        Assert.True(done);

        var card = human.hand[0];
        // Stealing changes who holds a card but not its owner, and the owner decides the pile it
        // lands in. The event still names P1, the side that discarded it.
        Assert.Equal(Influencer.P2, card.owner);
        Influencer? named = null;
        Listen(Player.onCardDiscarded, (side, _) => named = side);
        human.DiscardCard(card);
        Assert.Contains(card, ai.discardPile);
        Assert.DoesNotContain(card, human.discardPile);
        Assert.Equal(Influencer.P1, named);
    }

    [Fact]
    public void RandomDiscardIsLimitedToTheHandAndPausesOneSecond()
    {
        var (human, _) = Players(2);
        human.hand.AddRange(human.deck);
        human.deck.Clear();
        // Three are asked for with two in hand. Both leave at once, and only the callback waits
        // for the second.
        human.DiscardRandomCards(3, () => Mark("done"));
        Assert.Empty(human.hand);
        Assert.Equal(2, human.discardPile.Count);
        Run(1.1f);
        AssertAt(1.0, "done");
    }

    [Fact]
    public void ShuffleKeepsEveryCardAndGetCancelCardsFollowsHandOrder()
    {
        var (human, _) = Players(6);
        human.discardPile.AddRange(human.deck);
        human.deck.Clear();
        // A set is compared because the order after a shuffle is random; only the membership is
        // fixed.
        var before = human.discardPile.ToHashSet();
        human.Shuffle();
        Assert.Empty(human.discardPile);
        Assert.True(before.SetEquals(human.deck));

        // The result lists card numbers, not cards, so they are set by hand here. The plain card
        // numbered 8 must be left out.
        var c1 = Card("X", new CardEffectCancel()) ; c1.cardNum = 7;
        var c2 = Plain("Y"); c2.cardNum = 8;
        var c3 = Card("Z", new CardEffectCancel()); c3.cardNum = 9;
        human.hand.AddRange([c1, c2, c3]);
        Assert.Equal([7, 9], human.GetCancelCardsInHand());
        Assert.Equal("Influence: P1, Type: HUMAN, Party: H", human.ToString());
    }

    /// <summary>
    /// The deal aims at two gain-voter cards in the hand. Each missing one is taken from the deck,
    /// lowest index first, and added at the end of the hand, while the first non-gain card of the
    /// hand goes into the slot it left.
    /// </summary>
    [Fact]
    public void OpeningHandGuaranteeSwapsInGainVoterCardsAndKeepsWhatItCan()
    {
        static CardData Gain(string id) => Card(id, new StandInAcquireVoters { voterAcquiringType = VoterAcquiringType.GAIN });
        static CardData Lose(string id) => Card(id, new StandInAcquireVoters { voterAcquiringType = VoterAcquiringType.LOSE_TARGET });

        // Deck top is the end of the list: the hand is the last four cards.
        var (human, _) = Players();
        // Dealt from the end, the hand is h3, h2, h1, h0. A LOSE_TARGET card does not count as a
        // gain, so two are missing: h3 changes places with g1 at index 1, then h2 with g3 at index
        // 3.
        human.deck.AddRange([Plain("d0"), Gain("g1"), Plain("d2"), Gain("g3"), Gain("g4"), Plain("h0"), Lose("h1"), Plain("h2"), Plain("h3")]);
        OpeningHand.Deal(human);
        Assert.Equal(["h1", "h0", "g1", "g3"], human.hand.Select(c => c.id));
        Assert.Equal(["d0", "h3", "d2", "h2", "g4"], human.deck.Select(c => c.id));

        // One gain card in hand: only the first other card is swapped.
        var (one, _) = Players();
        // The hand is h3, h2, h1, h0 with h1 already a gain card, so one swap is enough: h3 goes
        // out and g0 comes in.
        one.deck.AddRange([Gain("g0"), Gain("g1"), Plain("h0"), Gain("h1"), Plain("h2"), Plain("h3")]);
        OpeningHand.Deal(one);
        Assert.Equal(["h2", "h1", "h0", "g0"], one.hand.Select(c => c.id));

        // The deck holds a single gain card: that one is taken and the deal ends.
        var (few, _) = Players();
        // h3 goes out for g1. A second gain card is still missing, but the deck has none left, so
        // h2 stays.
        few.deck.AddRange([Plain("d0"), Gain("g1"), Plain("h0"), Plain("h1"), Plain("h2"), Plain("h3")]);
        OpeningHand.Deal(few);
        Assert.Equal(4, few.hand.Count);
        Assert.Equal(["h2", "h1", "h0", "g1"], few.hand.Select(c => c.id));
        Assert.Equal(["d0", "h3"], few.deck.Select(c => c.id));

        // A deck smaller than a hand deals what there is.
        var (tiny, _) = Players();
        tiny.deck.AddRange([Plain("a"), Plain("b")]);
        OpeningHand.Deal(tiny);
        Assert.Equal(2, tiny.hand.Count);
        Assert.Empty(tiny.deck);
    }

    [Fact]
    public void DeckTextAndRestrictionTexts()
    {
        LocalizationHandler.UnloadCards("{\"data\":[{\"id\":\"a\",\"title_android\":\"Alpha\"},{\"id\":\"b\",\"title_android\":\"Beta\"}]}");
        var a = Plain("a");
        // Copies are grouped into one line with their count, and the title comes from the
        // localization loaded above by card id.
        var deck = new DeckData { cards = [a, a, a, Plain("b")] };
        Assert.Equal("Alpha  X3\nBeta  X1\n", deck.cardsText);
        var empty = new DeckData();
        Assert.Equal("", empty.cardsText);

        Assert.Equal(" [ Geo: ANY, Race: ANY ] ", new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY).ToString());
        Assert.Equal("URBAN ONLY", HelperMethods.PartyRestrictionsText([new(VoterGeography.URBAN, VoterRace.ANY)]));
        // Values that are ANY are left out, separate pairs are joined with AND, and the underscore
        // of an enum name becomes a space.
        Assert.Equal("MALAY AND SEMI URBAN ONLY", HelperMethods.PartyRestrictionsText(
            [new(VoterGeography.ANY, VoterRace.MALAY), new(VoterGeography.SEMI_URBAN, VoterRace.ANY)]));
        Assert.Equal("RURALLAIN LAIN ONLY", HelperMethods.PartyRestrictionsText([new(VoterGeography.RURAL, VoterRace.LAIN_LAIN)]));
    }
}
