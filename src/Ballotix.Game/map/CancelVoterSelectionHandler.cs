/*
 * Turns a press into up to three answers, each guarded by its own static flag. Battle and card
 * events raise or lower the flags through the handlers hooked up in Awake, and OnPressGesture
 * finds the tag under the press and passes it to HandlePressed. The flags are shared by the whole
 * game rather than held per component, so they keep their values when a component goes.
 */
using Ballotix.Engine;

namespace Ballotix.Game.Map;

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

    public PressGesture? pressGesture;

    protected override void Awake()
    {
        pressGesture = GetComponent<PressGesture>() ?? AddComponent<PressGesture>();
        // These events are static and outlive the component, so OnDestroy must remove the same
        // four handlers; otherwise each new component would add another set.
        BattleManager.onLingeringEffectsPhaseEnded.AddListener(HandleLingeringPhaseEnded);
        BattleManager.onTurnEnded.AddListener(HandleTurnEnded);
        CardController.onCancelPrompt.AddListener(HandleCancelPrompt);
        CardController.onCancelPhaseEnded.AddListener(HandleCancelPhaseEnded);
    }

    protected override void OnDestroy()
    {
        BattleManager.onLingeringEffectsPhaseEnded.RemoveListener(HandleLingeringPhaseEnded);
        BattleManager.onTurnEnded.RemoveListener(HandleTurnEnded);
        CardController.onCancelPrompt.RemoveListener(HandleCancelPrompt);
        CardController.onCancelPhaseEnded.RemoveListener(HandleCancelPhaseEnded);
    }

    protected override void OnEnable()
    {
        // Paired with OnDisable, so a disabled component ignores presses and enabling it again
        // does not subscribe twice.
        if (pressGesture != null) pressGesture.Pressed += OnPressGesture;
    }

    protected override void OnDisable()
    {
        if (pressGesture != null) pressGesture.Pressed -= OnPressGesture;
    }

    private static void HandleLingeringPhaseEnded()
    {
        // The two flags swap here: choices can be withdrawn only once the lingering effects are
        // done.
        recognizeCancelIntent = true;
        recognizeLingeringEffectInPlay = false;
    }

    private static void HandleTurnEnded() => recognizeCancelIntent = false;

    // The list of the human's cancel cards is not needed here: any press declines.
    private static void HandleCancelPrompt(List<int> cancelCards) => recognizeSkipCancelTimerIntent = true;

    private static void HandleCancelPhaseEnded() => recognizeSkipCancelTimerIntent = false;

    private void OnPressGesture(PressGesture g)
    {
        // A press that hits nothing gives a null tag, which can still close the popup or skip the
        // wait.
        string? tag = Input.HitTest(g.ScreenPosition, out var hit) ? hit.Node.Tag : null;
        HandlePressed(tag);
    }

    // hitTag: the tag of the object the press hit.
    public void HandlePressed(string? hitTag)
    {
        // Only this answer depends on the tag. The three tests are independent, so one press can
        // trigger several of them.
        if (recognizeCancelIntent && hitTag == CANCEL_TAG) onVoterSelectionCancelled.Invoke();
        if (recognizeLingeringEffectInPlay)
        {
            onPress.Invoke(MapBattle.CachedLingeringEffectToResolve());
            recognizeLingeringEffectInPlay = false;
        }
        if (recognizeSkipCancelTimerIntent)
        {
            Log.Info("IGNORE CANCEL");
            // The timer is stopped before onCancelIgnored tells listeners that the prompt was
            // declined.
            Anim.Kill("CancelCardTimer", true);
            onCancelIgnored.Invoke();
            recognizeSkipCancelTimerIntent = false;
        }
    }
}
