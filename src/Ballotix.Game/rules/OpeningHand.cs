using Ballotix.Engine;

namespace Ballotix.Game.Rules;

// Deals a side's opening hand from the top of its deck, with at least two gain-voter
// cards where the deck has them, and numbers the cards. The hand on the table calls it
// when the battle is set up; a battle without a table deals through the same call.
public static class OpeningHand
{
    public const int GAIN_VOTER_CARDS_WANTED = 2;

    public static List<CardData> Deal(Player player)
    {
        var dealt = new List<CardData>();
        for (int i = player.deck.Count - 1; i >= 0 && i >= player.deck.Count - GameConfig.CARDS_DRAWN_INITIALLY; i--)
        {
            var card = player.deck[i];
            Log.Info($"cardDrawn: {card}");
            dealt.Add(card);
        }
        foreach (var card in dealt)
        {
            player.hand.Add(card);
            player.deck.Remove(card);
        }
        player.hand = SetupHandHelper(player, player.hand);
        foreach (var card in player.hand)
        {
            BattleManager.battleData.cardCounter++;
            card.cardNum = BattleManager.battleData.cardCounter;
            card.holder = player;
        }
        return player.hand;
    }

    // Swaps non-gain cards of the hand for gain-voter cards of the deck, from the deck's start,
    // until two are in hand; with too few in the deck it keeps what it found.
    public static List<CardData> SetupHandHelper(Player player, List<CardData> hand)
    {
        int count = 0;
        var others = new List<CardData>();
        foreach (var card in hand)
        {
            if (player.CheckIfGainVoterCard(card))
            {
                count++;
                if (count >= GAIN_VOTER_CARDS_WANTED) return hand;
            }
            else others.Add(card);
        }
        int k = GAIN_VOTER_CARDS_WANTED - count;
        var result = new List<CardData>(hand);
        for (int i = 0; i < player.deck.Count && k > 0 && others.Count > 0; i++)
        {
            var deckCard = player.deck[i];
            if (!player.CheckIfGainVoterCard(deckCard)) continue;
            var out_ = others[0];
            others.RemoveAt(0);
            result.Remove(out_);
            result.Add(deckCard);
            player.deck[i] = out_;
            k--;
        }
        return result;
    }
}
