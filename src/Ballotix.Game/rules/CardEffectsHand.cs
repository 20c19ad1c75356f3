/*
 * Moves cards between hands, decks and discard piles as card effects. One effect hands the work to
 * Player's draw, discard and steal methods along with a callback, so it reports done only once
 * those methods or the table say so. The other reveals the caster's deck card by card:
 * GenerateCard shows the top card, waits, discards it, may let PlayCard run its first effect, and
 * then goes round again with one fewer until the count or the cards run out.
 */
using System.Collections;
using Ballotix.Engine;

namespace Ballotix.Game.Rules;

public sealed class CardEffectAffectHand : CardEffectBase
{
    public HandEffectType handEffectType;
    public int cardCount;

    /// <summary>
    /// Drawing needs nothing from the opponent; the other kinds need at least one card in the
    /// opponent's hand to act on.
    /// </summary>
    public override bool CanPlay(Player caster) =>
        handEffectType == HandEffectType.DRAW_SELF || caster.opponent.hand.Count > 0;

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        switch (handEffectType)
        {
            case HandEffectType.DRAW_SELF:
                caster.DrawCards(caster, cardCount, () => callback(true));
                break;
            case HandEffectType.DISCARD_ALL_TARGET:
                caster.opponent.DiscardHand(() => callback(true));
                break;
            case HandEffectType.DISCARD_TARGET:
                caster.opponent.DiscardRandomCards(cardCount, () => callback(true));
                break;
            case HandEffectType.STEAL_TARGET:
                caster.StealCards(caster.opponent, cardCount, () => callback(true));
                break;
            default:
                // An undefined kind still calls back, because whoever resolves the effect waits
                // for that call.
                callback(true);
                break;
        }
    }

    public override void PrintDebug() => Log.Info("Affect Hand");

    public override string? CheckFields()
    {
        if (!Enum.IsDefined(handEffectType)) return $"handEffectType {(int)handEffectType} is not a hand effect";
        // DISCARD_ALL_TARGET never reads cardCount, so its value is not checked for that kind.
        if (handEffectType != HandEffectType.DISCARD_ALL_TARGET && (cardCount < 1 || cardCount > 5))
            return $"cardCount {cardCount} is outside 1..5";
        return null;
    }
}

public sealed class CardEffectDrawAndPlay : CardEffectBase
{
    public int cardDrawCount;

    public override void OnResolve(Player caster, Action<bool> callback) =>
        GenerateCard(caster, cardDrawCount, () => callback(true));

    /// <summary>
    /// Reveals one card per call and leaves the rest to timers. With drawCount 2, the first reveal
    /// leaves 1 and the second leaves 0, which runs the callback.
    /// </summary>
    public void GenerateCard(Player caster, int drawCount, Action callback)
    {
        if (drawCount <= 0)
        {
            callback();
            return;
        }
        if (caster.deck.Count == 0)
        {
            // Shuffles without asking CanShuffle, so the remaining scheme count plays no part
            // here.
            caster.Shuffle();
            onDeckShuffledFor(caster);
        }
        // Nothing left to reveal anywhere: the effect ends instead of waiting for a card.
        if (caster.deck.Count == 0)
        {
            Log.Warning("DRAW AND PLAY: no card left to reveal");
            callback();
            return;
        }
        var cardDrawn = caster.deck[^1];
        drawCount--;
        Log.Info($"DREW CARD {drawCount}: {cardDrawn.id}");
        Player.onDrawAndPlay.Invoke(caster.influencer, cardDrawn);
        BattleTime.After(GameConfig.CARD_DRAW_ANIM_TIME * 2 + GameConfig.CARD_DELAY_FOR_AI, () =>
        {
            // The card stays in the deck during the wait. It is discarded only if it is still
            // there, so it cannot end up in two piles.
            if (caster.deck.Remove(cardDrawn)) caster.discardPile.Add(cardDrawn);
            if (cardDrawn.themeId == CardThemeId.DEVELOPMENT)
            {
                int left = drawCount;
                float pause = caster.playerType == PlayerType.AI ? GameConfig.CARD_DRAW_ANIM_TIME * 2 + GameConfig.CARD_DELAY_FOR_AI : 0f;
                BattleTime.After(pause, () =>
                {
                    StaticRoutineRunner.StartRoutine(PlayCard(caster, cardDrawn, left, callback));
                });
            }
            else if (drawCount <= 0) callback();
            else GenerateCard(caster, drawCount, callback);
        });
    }

    private static void onDeckShuffledFor(Player caster) => Player.onDeckShuffled.Invoke(caster.influencer);

    public IEnumerator PlayCard(Player caster, CardData cardDrawn, int drawCount, Action callback)
    {
        if (cardDrawn.effects.Length > 0)
        {
            var effect = cardDrawn.effects[0];
            // A card that cannot be played is skipped but still counts as one of the reveals.
            if (effect.CanPlay(caster))
            {
                bool done = false;
                // The result is ignored; the routine only waits for the effect to finish, so the
                // next reveal cannot overlap it.
                effect.OnResolve(caster, _ => done = true);
                while (!done) yield return null;
            }
        }
        // A count of 0 is fine here: GenerateCard then only runs the callback.
        GenerateCard(caster, drawCount, callback);
    }

    public override void PrintDebug() => Log.Info("DrawAndPlay");

    public override string? CheckFields() =>
        cardDrawCount < 1 || cardDrawCount > 5 ? $"cardDrawCount {cardDrawCount} is outside 1..5" : null;
}
