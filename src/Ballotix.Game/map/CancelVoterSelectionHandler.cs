using Ballotix.Engine;

namespace Ballotix.Game;

// The press area behind the map: withdraws the human's open choice, closes a waiting
// lingering-effect popup, or skips the wait of the cancel prompt.
public sealed class CancelVoterSelectionHandler : Component
{
    public const string CANCEL_TAG = "CancelVoterSelection";

    public static readonly EventManager onVoterSelectionCancelled = new();
    public static readonly EventManager<int> onPress = new();
    public static readonly EventManager onCancelIgnored = new();

    public static bool recognizeCancelIntent;
    public static bool recognizeLingeringEffectInPlay;
    public static bool recognizeSkipCancelTimerIntent;

    // hitTag: the tag of the object the press hit.
    public void HandlePressed(string? hitTag)
    {
        if (recognizeCancelIntent && hitTag == CANCEL_TAG) onVoterSelectionCancelled.Invoke();
        if (recognizeLingeringEffectInPlay)
        {
            onPress.Invoke(MapBattle.CachedLingeringEffectToResolve());
            recognizeLingeringEffectInPlay = false;
        }
        if (recognizeSkipCancelTimerIntent)
        {
            Log.Info("IGNORE CANCEL");
            Anim.Kill("CancelCardTimer", true);
            onCancelIgnored.Invoke();
            recognizeSkipCancelTimerIntent = false;
        }
    }
}
