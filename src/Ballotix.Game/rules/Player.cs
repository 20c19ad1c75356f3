/*
 * Holds the state of one battle side and the operations that move its cards. Cards are drawn from
 * the end of the deck into the hand, go from there to a discard pile, and return to the deck when
 * Shuffle refills it. Card effects call these methods and change the counters and flags directly.
 * Each operation changes the piles first, then raises a static event for the table, and the longer
 * ones call back after the animation time. The opponent must be set after construction, before any
 * method that reaches across to the other side.
 */
using System.Globalization;
using Ballotix.Engine;

namespace Ballotix.Game.Rules;

// One side of a battle: its party, its card piles, the lingering effects it cast, its seats
// and the per-turn counters that effects change.
public sealed class Player
{
    /// <summary>
    /// The events are static and shared by both sides, so the leading Influencer tells listeners
    /// whose cards moved.
    /// </summary>
    public static readonly EventManager<Influencer, List<CardData>> onCardsDrawn = new();
    public static readonly EventManager<Influencer, Influencer, List<CardData>, Action> onCardsStolen = new();
    public static readonly EventManager<Influencer, CardData> onCardDiscarded = new();
    public static readonly EventManager<Influencer> onDeckShuffled = new();
    public static readonly EventManager<LingeringEffect> onLingeringEffectAdded = new();
    public static readonly EventManager<Influencer, CardData> onDrawAndPlay = new();

    public Influencer influencer;
    public PlayerType playerType;
    public Player opponent = null!;
    public PoliticalParty party;
    public List<CardData> deck;
    public List<CardData> hand;
    public List<CardData> discardPile;
    /// <summary>
    /// Effects this player cast, whichever side they are aimed at.
    /// </summary>
    public List<LingeringEffect> lingeringEffects;
    public int seatCount;
    public int extraSeatCount;
    public int remainingSchemeCount;
    public int schemeCountModifier;
    public int cardDrawCountModifier;
    public bool loseDrawPhase;
    public bool gainNoVoters;

    public Player(Influencer pInfluence, PlayerType pType, PoliticalParty pParty, DeckData pDeck)
    {
        deck = [];
        hand = [];
        discardPile = [];
        lingeringEffects = [];
        // The two modifiers start at the base amount, not at zero, so they hold the full total: 2
        // with a -1 effect gives 1.
        schemeCountModifier = GameConfig.ACTIONS_PER_BATTLE;
        cardDrawCountModifier = GameConfig.CARDS_DRAWN_PER_TURN;
        party = pParty;
        influencer = pInfluence;
        playerType = pType;
        foreach (var card in pDeck.cards)
        {
            // The owner is fixed here and decides the discard pile later, while the holder changes
            // as cards are drawn or stolen. The card objects themselves are written to, so two
            // players must not share them.
            card.owner = influencer;
            card.holder = this;
            deck.Add(card);
        }
    }

    /// <summary>
    /// Draws what the deck has, then reshuffles for the rest. With 1 card in the deck and 3 wanted,
    /// it draws 1, waits, shuffles the discards in, waits again and draws 2.
    /// </summary>
    public void DrawCards(Player target, int amount, Action callback)
    {
        if (amount <= 0)
        {
            callback();
            return;
        }
        // Read before the first draw, which empties the deck; the remainder is worked out from
        // this count.
        int n = deck.Count;
        if (n >= amount)
        {
            DrawCardsHelper(target, amount, callback);
            return;
        }
        DrawCardsHelper(target, amount, () =>
        {
            if (!CanShuffle())
            {
                callback(); // the draw ends short
                return;
            }
            Shuffle();
            onDeckShuffled.Invoke(target.influencer);
            BattleTime.After(GameConfig.DECK_SHUFFLE_ANIM_TIME, () => DrawCardsHelper(target, amount - n, callback));
        });
    }

    public void DrawCardsHelper(Player target, int amount, Action callback)
    {
        var drawn = new List<CardData>();
        while (drawn.Count < amount && deck.Count > 0)
        {
            var card = deck[^1];
            card.holder = target;
            Log.Info($"cardDrawn: {card}");
            BattleManager.battleData.cardCounter++;
            card.cardNum = BattleManager.battleData.cardCounter;
            drawn.Add(card);
            hand.Add(card);
            deck.RemoveAt(deck.Count - 1);
        }
        onCardsDrawn.Invoke(target.influencer, drawn);
        // With nothing drawn the wait is zero, so the callback runs at once.
        BattleTime.After(drawn.Count * GameConfig.CARD_DRAW_ANIM_TIME, callback);
    }

    /// <summary>
    /// Does not look at the discard pile. If that is empty too, the shuffle adds nothing and the
    /// second draw simply comes up short.
    /// </summary>
    public bool CanShuffle() => remainingSchemeCount > 0 && deck.Count == 0;

    public void Shuffle()
    {
        int n = discardPile.Count;
        for (int i = 0; i < n; i++)
        {
            // Picks from the positions not yet settled, i to n - 1, so each card is placed once.
            int a = Rng.Range(0, n - i);
            (discardPile[i + a], discardPile[i]) = (discardPile[i], discardPile[i + a]);
        }
        // Added at the end, where cards are drawn from, so cards already in the deck would come
        // out after these.
        deck.AddRange(discardPile);
        discardPile.Clear();
    }

    public void DiscardCard(CardData cardToDiscard)
    {
        Log.Info($"Discarding card {cardToDiscard.id}");
        hand.Remove(cardToDiscard);
        // A stolen card goes back to its owner's pile, not to that of the player who discards it.
        if (cardToDiscard.owner == influencer) discardPile.Add(cardToDiscard);
        else opponent.discardPile.Add(cardToDiscard);
        onCardDiscarded.Invoke(cardToDiscard.holder?.influencer ?? influencer, cardToDiscard);
    }

    public void DiscardRandomCards(int cardCount, Action callback)
    {
        // Asking for more cards than the hand holds discards them all; the pause below is the same
        // even for none.
        cardCount = Math.Min(cardCount, hand.Count);
        for (int i = 0; i < cardCount; i++)
            DiscardCard(hand[Rng.Range(0, hand.Count)]);
        BattleTime.After(GameConfig.CARD_DISCARD_ANIM_TIME, callback);
    }

    public void DiscardHand(Action callback)
    {
        // Counted up front because the hand shrinks with each discard. Testing against the live
        // count would stop a hand of 4 after 2 cards.
        int count = hand.Count;
        for (int i = 0; i < count; i++)
            DiscardCard(hand[^1]);
        BattleTime.After(GameConfig.CARD_DISCARD_ANIM_TIME, callback);
    }

    // The table calls the callback once the steal has been shown.
    public void StealCards(Player target, int amount, Action callback)
    {
        amount = Math.Min(amount, target.hand.Count);
        var stolen = new List<CardData>();
        for (int i = 0; i < amount; i++)
        {
            var card = target.hand[Rng.Range(0, target.hand.Count)];
            stolen.Add(card);
            Log.Info($"TOOK THESE CARDS FROM OPPONENT: {card}");
            card.holder = target.opponent;
            // A card entering a hand gets its number here, in one place, with or without a table.
            BattleManager.battleData.cardCounter++;
            card.cardNum = BattleManager.battleData.cardCounter;
            hand.Add(card);
            target.hand.Remove(card);
        }
        // No timer runs here: a listener has to run the callback, or the effect that asked for the
        // steal never finishes.
        onCardsStolen.Invoke(influencer, target.influencer, stolen, callback);
    }

    public void AddLingeringEffect(LingeringEffect lingeringEffect)
    {
        lingeringEffects.Add(lingeringEffect);
        // Phase NONE acts at once and is not waited for; effects of other phases are only stored
        // here.
        if (lingeringEffect.phase == LingeringPhase.NONE)
            foreach (var effect in lingeringEffect.lingeringCard.effects)
                effect.OnResolve(lingeringEffect.target, _ => { });
        // The caller must already have raised the counter. The id is set before the event so that
        // listeners can read it.
        lingeringEffect.lingeringEffectId = BattleManager.battleData.lingeringEffectCounter;
        var effects = lingeringEffect.lingeringCard.effects;
        Log.Info($"Added Lingering Effect UI: {(effects.Length > 0 ? effects[0].ToString() : "")}");
        onLingeringEffectAdded.Invoke(lingeringEffect);
    }

    /// <summary>
    /// Returns card numbers rather than cards, in hand order; the list is empty when no cancel card
    /// is held.
    /// </summary>
    public List<int> GetCancelCardsInHand()
    {
        var nums = new List<int>();
        foreach (var card in hand)
            if (card.HasEffect<CardEffectCancel>()) nums.Add(card.cardNum);
        return nums;
    }

    public bool CheckIfGainVoterCard(CardData card) => CardEffectBase.IsGainVoterCard(card);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Influence: {0}, Type: {1}, Party: {2}", influencer, playerType, party.partyName);
}
