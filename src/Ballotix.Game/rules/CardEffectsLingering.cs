/*
 * Starts lingering effects and ends them early. Applying one wraps the lingering card, its caster
 * and its target in a LingeringEffect and files it in the caster's list through
 * Player.AddLingeringEffect. Cancelling works against that list: in the holder's own turn, the
 * effect cached in BattleManager is taken and passed to EndCancelled, which undoes it, announces
 * its end and removes it. When the current player is the AI, BattleManager handles the cancel
 * instead.
 */
using Ballotix.Engine;

namespace Ballotix.Game.Rules;

public sealed class CardEffectApplyLingeringEffect : CardEffectBase
{
    public CardData cardPlayed = null!;
    public LingeringPhase lingeringPhase;
    public CardData lingeringCard = null!;
    public TargetType targetType;
    public uint turnCount;

    // Lingering cards cannot lead back to themselves (the content check refuses that).
    public override bool ChangesNothing => lingeringCard == null || lingeringCard.effects.All(e => e.ChangesNothing);

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        // The target is worked out from the player whose turn it is, not from the caster; the
        // caster is used only when no turn is running.
        var current = BattleManager.currentPlayer ?? caster;
        var target = targetType == TargetType.SELF ? current : current.opponent;
        var effect = new LingeringEffect(lingeringPhase, cardPlayed.id, lingeringCard, caster, target, turnCount);
        // Must come before AddLingeringEffect, which takes the counter's value as the new effect's
        // id.
        BattleManager.battleData.lingeringEffectCounter++;
        caster.AddLingeringEffect(effect);
        callback(true);
    }

    public override void PrintDebug() => Log.Info("ApplyLingeringEffect");

    public override string? CheckFields()
    {
        if (!Enum.IsDefined(lingeringPhase)) return $"lingeringPhase {(int)lingeringPhase} is not a phase";
        // Nothing resolves at turn end, yet the end would undo what was never done.
        if (lingeringPhase == LingeringPhase.TURN_END) return "lingeringPhase TURN_END never acts; use NONE or TURN_START";
        if (!Enum.IsDefined(targetType)) return $"targetType {(int)targetType} is not a target";
        // turnCount is unsigned, so only the upper bound needs a check.
        if (turnCount > 8) return $"turnCount {turnCount} is outside 0..8";
        return null;
    }
}

public sealed class CardEffectCancel : CardEffectBase
{
    public static readonly EventManager onCancelCardPressed = new();
    public static readonly EventManager onCancelCardReleased = new();
    public static readonly EventManager onShowPreviewCancel = new();
    public static readonly EventManager onHidePreviewCancel = new();

    /// <summary>
    /// Outside the holder's turn the card is always playable; in the holder's own turn the opponent
    /// must have a lingering effect to cancel.
    /// </summary>
    public override bool CanPlay(Player caster) =>
        BattleManager.currentPlayer != caster || caster.opponent.lingeringEffects.Count > 0;

    public override void OnPreview(Player caster)
    {
        // OnHidePreview tests the same condition, so each preview is closed by the event that
        // matches the one that opened it.
        if (BattleManager.currentPlayer == caster) onShowPreviewCancel.Invoke();
        else
        {
            Log.Info("onCancelCardPressed");
            onCancelCardPressed.Invoke();
        }
    }

    public override void OnHidePreview(Player caster)
    {
        if (BattleManager.currentPlayer == caster) onHidePreviewCancel.Invoke();
        else
        {
            Log.Info("onCancelCardReleased");
            onCancelCardReleased.Invoke();
        }
    }

    // Reached only when a cancel card is played in its holder's own turn.
    public override void OnResolve(Player caster, Action<bool> callback)
    {
        var current = BattleManager.currentPlayer;
        if (current != null && current.playerType == PlayerType.AI)
        {
            BattleManager.CancelLingeringEffectForAI(callback);
            return;
        }
        var cancelled = BattleManager.cachedCancelledEffect;
        if (current == caster && cancelled != null)
        {
            // Cleared before the effect ends, so a later cancel card cannot end the same effect
            // again.
            BattleManager.cachedCancelledEffect = null;
            EndCancelled(cancelled, () => callback(true));
            return;
        }
        // No lingering effect was aimed at: nothing to end.
        callback(true);
    }

    // Ends a lingering effect early: only the first effect of its card is undone.
    public static void EndCancelled(LingeringEffect cancelled, Action then)
    {
        var effects = cancelled.lingeringCard.effects;
        if (effects.Length > 0)
        {
            var first = effects[0];
            // Runs while the effect is still in its caster's list. The flag effects count running
            // copies, this one included, and keep the flag at 2 or more; removing it first would
            // make two copies count as 1 and clear the flag too early.
            first.OnEnd(cancelled.target, () => Log.Info($"CANCELLED: {first}"));
        }
        BattleManager.onLingeringEffectEnded.Invoke(cancelled.lingeringEffectId);
        cancelled.caster.lingeringEffects.Remove(cancelled);
        then();
    }
}
