using Ballotix.Engine;

namespace Ballotix.Game.AI;

// The computer side (P2): its party, its card choice one scheme at a time, its cancels, and
// its own picks on the map. No scoring and no look-ahead: every choice is uniform among the
// legal candidates, except where an order is kept on purpose (first cancel card, map order).
// It keeps no state between calls beyond its channels.
public static partial class AIManager
{
    public static readonly EventManager<CardData> onCardPlayed = new();
    public static readonly EventManager<CardData, Action> onCancelCardPlayed = new();
    public static readonly EventManager onCancelAnimation = new();

    /// <summary>This opponent as a battle's pieces take it.</summary>
    public static readonly Opponent Real = new();

    // ---- party ----

    public static PoliticalParty GetAIParty(PoliticalParty playersParty)
    {
        var parties = GameData.Instance?.parties ?? [];
        var others = new List<PoliticalParty>();
        foreach (var p in parties)
            if (p.partyId != playersParty.partyId) others.Add(p);
        // A catalogue of one party leaves the AI the human's own party rather than none.
        if (others.Count == 0) return playersParty;
        return others[Rng.Range(0, others.Count)];
    }

    // ---- turn and card choice ----

    public static void TakeTurn(Player player, Action callback)
    {
        Log.Info("AI TAKE TURN");
        var card = GetCardToPlay(player);
        if (card != null)
        {
            onCardPlayed.Invoke(card);
            Log.Info($"PLAYED CARD: {card}");
            return;
        }
        Log.Info("NO MORE PLAYABLE CARDS. CHANGING TURN");
        callback();
    }

    // Refilled for each choice; only the card picked from it leaves.
    private static readonly List<CardData> _playable = [];

    public static CardData? GetCardToPlay(Player player)
    {
        var candidates = _playable;
        candidates.Clear();
        foreach (var card in player.hand)
        {
            bool playable = false;
            foreach (var effect in card.effects)
                if (effect.CanPlay(player)) { playable = true; break; }
            if (!playable) continue;
            candidates.Add(card);
            Log.Warning($"{player.influencer} can play {TitleOf(card)} which is {DescriptionOf(card)}");
        }
        if (candidates.Count == 0) return null;
        return candidates[Rng.Range(0, candidates.Count)];
    }

    private static string TitleOf(CardData card) => LocalizationHandler.TitleOf(card.id);

    private static string DescriptionOf(CardData card) =>
        LocalizationHandler.cardsDict.TryGetValue(card.id, out var t) && t.desc != null ? t.desc : "";

    // ---- cancels ----

    // Decides whether the AI cancels the card the human is about to play.
    public static void CancelPlayerCard(CardController cardToCancel, Action<bool> callback)
    {
        var data = BattleManager.battleData;
        if (data.remainingTurns > GameConfig.TURNS_PER_BATTLE - 2 || data.opponent == null)
        {
            callback(false);
            return;
        }
        var ai = data.opponent;
        var cancelCards = ai.GetCancelCardsInHand();
        if (cancelCards.Count == 0)
        {
            Log.Info("NO CANCEL CARDS, NOT CANCELLING");
            callback(false);
            return;
        }
        if (Rng.Range(0, 2) == 1)
        {
            Log.Info("CAN CANCEL, BUT DON'T WANT TO");
            callback(false);
            return;
        }

        BattleManager.Pieces.Screens.Shake();
        BattleManager.HideEffectPreview(cardToCancel);
        cardToCancel.FadeCard(1f, 0.333f);
        onCancelAnimation.Invoke();
        Log.Info("CANCELLING");
        CardData? cancelCard = null;
        foreach (var c in ai.hand)
            if (c.cardNum == cancelCards[0]) { cancelCard = c; break; }
        onCancelCardPlayed.Invoke(cancelCard!, () => callback(true));
        cardToCancel.PrepareToGetCancelled();
    }

    // The AI's cancel card played in its own turn: ends one of the human's lingering effects.
    public static void CancelLingeringEffect(Action<bool> callback)
    {
        var human = BattleManager.battleData.player;
        if (human == null || human.lingeringEffects.Count == 0)
        {
            // Not reachable through the card's own check; nothing to end.
            callback(true);
            return;
        }
        var l = human.lingeringEffects[Rng.Range(0, human.lingeringEffects.Count)];
        var effects = l.lingeringCard.effects;
        if (effects.Length > 0) effects[0].OnEnd(l.target, () => callback(true));
        else callback(true);
        BattleManager.onLingeringEffectEnded.Invoke(l.lingeringEffectId);
        l.caster.lingeringEffects.Remove(l);
    }

    // Timed showing of picks runs with the battle's pauses, so a new battle stops it.
    internal static Sequence Timeline() => Anim.Sequence().SetId(BattleManager.TIMER_ID);

    /// <summary>The AI's turn, cancels and map picks behind the interfaces the rules call.</summary>
    public sealed class Opponent : IBattleAI, IMapAI
    {
        internal Opponent() { }

        public void TakeTurn(Player player, Action callback) => AIManager.TakeTurn(player, callback);
        public void CancelLingeringEffect(Action<bool> callback) => AIManager.CancelLingeringEffect(callback);
        public PoliticalParty GetAIParty(PoliticalParty playersParty) => AIManager.GetAIParty(playersParty);
        public void GainVoters(VoterRequest voterRequest, Action<bool> callback) => AIManager.GainVoters(voterRequest, callback);
        public void MoveVoters(bool isNewSeat, Action<bool> callback) => AIManager.MoveVoters(isNewSeat, callback);
        public void AcquireSeat(SeatAcquiringType seatAcquiringType, Action<bool> callback) => AIManager.AcquireSeat(seatAcquiringType, callback);
    }
}
