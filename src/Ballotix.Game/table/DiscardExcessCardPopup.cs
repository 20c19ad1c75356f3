/*
 * Runs the reminder and the marked pile of the discard phase through two canvas groups. BeginPhase
 * fades both in; pressing a card in discard mode hides the reminder, and releasing it starts a
 * ten-second timer that brings the reminder back if the player stays idle. EndPhase cancels that
 * timer and fades out what is still shown. Animations are killed by target or id before a new one
 * starts, so two never drive the same value. Awake stores the listeners and OnDestroy removes
 * those same objects.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Table;

/// <summary>The reminder of the discard phase, and the marked pile a card can be dropped on to discard it.</summary>
public sealed class DiscardExcessCardPopup : Component
{
    public const string IDLE_TIMER_ID = "DiscardExcessCardPopupReappearOnIdle";
    public const float IDLE_TIME = 10f;

    public RectTransform excessCardsPopup = null!;
    public CanvasGroup excessCardsPopupCanvasGroup = null!;
    public CanvasGroup discardAreaCanvasGroup = null!;
    /// <summary>
    /// True from the release of a card in discard mode until the next such press or the end of the
    /// phase; the timer's callback checks it.
    /// </summary>
    [NotCopied] public bool isIdle;

    // An object, not a number: a number is boxed afresh at every lookup, and a fresh box has
    // to be given an identity hash each time.
    [NotCopied] private readonly object _wobbleId = new();
    /// <summary>
    /// Kept in fields so that OnDestroy hands RemoveListener the very delegates that Awake added.
    /// </summary>
    [NotCopied] private Action? _hide, _show, _phaseEnded;
    [NotCopied] private Action<CardController>? _pressed, _released;

    protected override void Awake()
    {
        _hide = HideDiscardExcessCardsPopup;
        _show = BeginPhase;
        _phaseEnded = EndPhase;
        _pressed = CardPressed;
        _released = CardReleased;
        BattleManager.onBattleStarted.AddListener(_hide);
        BattleManager.onBeginDiscardExcessCardPhase.AddListener(_show);
        BattleManager.onEndDiscardExcessCardPhase.AddListener(_phaseEnded);
        BattleManager.onBattleEnded.AddListener(_phaseEnded);
        BattleManager.onAbandonGame.AddListener(_phaseEnded);
        CardController.onCardPressed.AddListener(_pressed);
        CardController.onCardReleased.AddListener(_released);
        excessCardsPopupCanvasGroup.Alpha = 0f;
        discardAreaCanvasGroup.Alpha = 0f;
        discardAreaCanvasGroup.BlocksRaycasts = false;
    }

    protected override void OnDestroy()
    {
        // Awake sets the delegates together, so a null here means it never ran and there is
        // nothing to remove.
        if (_hide == null) return;
        BattleManager.onBattleStarted.RemoveListener(_hide);
        BattleManager.onBeginDiscardExcessCardPhase.RemoveListener(_show!);
        BattleManager.onEndDiscardExcessCardPhase.RemoveListener(_phaseEnded!);
        BattleManager.onBattleEnded.RemoveListener(_phaseEnded!);
        BattleManager.onAbandonGame.RemoveListener(_phaseEnded!);
        CardController.onCardPressed.RemoveListener(_pressed!);
        CardController.onCardReleased.RemoveListener(_released!);
    }

    /// <summary>Whether the discard pile is marked (the discard phase is on).</summary>
    public bool DiscardAreaShown { get; private set; }

    private void BeginPhase()
    {
        DiscardAreaShown = true;
        Anim.Kill(discardAreaCanvasGroup);
        discardAreaCanvasGroup.FadeTo(1f, 0.333f).SetTarget(discardAreaCanvasGroup);
        ShowDiscardExcessCardsPopup();
    }

    // The phase is over (or the battle): the idle timer must not bring the reminder back.
    private void EndPhase()
    {
        isIdle = false;
        Anim.Kill(IDLE_TIMER_ID);
        // Three events lead here and more than one may fire; the flag keeps the pile's fade-out
        // from starting twice.
        if (DiscardAreaShown)
        {
            DiscardAreaShown = false;
            Anim.Kill(discardAreaCanvasGroup);
            discardAreaCanvasGroup.FadeTo(0f, 0.333f).SetTarget(discardAreaCanvasGroup);
        }
        // A phase that ends right after it began can find the alpha still at 0, so a running
        // wobble also counts as shown.
        if (excessCardsPopupCanvasGroup.Alpha > 0f || Anim.IsTweening(_wobbleId)) HideDiscardExcessCardsPopup();
    }

    public void ShowDiscardExcessCardsPopup()
    {
        Anim.Kill(excessCardsPopupCanvasGroup);
        excessCardsPopupCanvasGroup.FadeTo(1f, 0.5f).SetTarget(excessCardsPopupCanvasGroup);
        Anim.Kill(_wobbleId);
        Anim.Sequence().SetId(_wobbleId)
            .Append(excessCardsPopup.Node.PunchRotation(new Vector3(0f, 0f, 5f), 1f, 7, 0.5f))
            .AppendInterval(3f)
            .SetLoops(-1, LoopType.Yoyo);
    }

    public void HideDiscardExcessCardsPopup()
    {
        // Killing the wobble can leave the popup tilted, so the rotation is reset once the fade is
        // over and the jump can't be seen.
        Anim.Kill(_wobbleId);
        Anim.Kill(excessCardsPopupCanvasGroup);
        excessCardsPopupCanvasGroup.FadeTo(0f, 0.5f).SetTarget(excessCardsPopupCanvasGroup)
            .OnComplete(() => excessCardsPopup.Node.EulerAngles = Vector3.Zero);
    }

    private void CardPressed(CardController card)
    {
        if (!card.inDiscardMode) return;
        isIdle = false;
        Anim.Kill(IDLE_TIMER_ID);
        HideDiscardExcessCardsPopup();
    }

    private void CardReleased(CardController card)
    {
        if (!card.inDiscardMode) return;
        isIdle = true;
        // Each release restarts the wait, so the ten seconds count from the last one. The card is
        // checked again when they are up, as it may have left discard mode or play by then.
        Anim.Kill(IDLE_TIMER_ID);
        Anim.DelayedCall(IDLE_TIME, () =>
        {
            if (isIdle && card.inDiscardMode && card.IsLive) ShowDiscardExcessCardsPopup();
        }).SetId(IDLE_TIMER_ID);
    }
}
