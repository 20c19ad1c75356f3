/*
 * Lets a tap on the badge answer the AI's card with one of the human's cancel cards. The AI's card
 * arrives through onCardCached as its play starts; when the window opens, the human's cancel card
 * calls ShowPopup, then sets cachedCancelCard and the position. The ring is only a display: the
 * deadline is the delayed call under CardController.CANCEL_TIMER_ID, which plays the AI's card. A
 * tap kills that call, raises onTapped to close the badge and the cancel mode, animates both cards
 * and passes their data to BattleManager.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Table;

/// <summary>The tap-to-cancel badge over the human's cancel card while the AI's card waits in the middle: a ring runs down, a shine sweeps, a tap cancels.</summary>
public sealed class CancelCardPopup : Component
{
    public const string TIMER_ID = "TimerSequence";
    public const string SHINE_ID = "CancelCardShine";

    public static readonly EventManager onTapped = new();

    public CanvasGroup canvasGroup = null!;
    public Image timer = null!;
    public RectTransform rectTransform = null!;
    public RectTransform shine = null!;
    public RectTransform shineStartPos = null!;
    public RectTransform shineEndPos = null!;
    [NotCopied] public TapGesture tapGesture = null!;
    [NotCopied] public GraphicRaycaster graphicRaycaster = null!;
    /// <summary>
    /// Stop leaves this and cardToCancel set, so a non-null value does not mean that the window is
    /// open.
    /// </summary>
    [NotCopied] public CardController? cachedCancelCard;
    [NotCopied] public CardController? cardToCancel;

    [NotCopied] private Action? _stop, _pause, _resume;
    [NotCopied] private Action<CardController>? _cache;
    [NotCopied] private Action<TapGesture>? _onTap;

    protected override void Awake()
    {
        tapGesture = GetComponent<TapGesture>() ?? AddComponent<TapGesture>();
        graphicRaycaster = GetComponent<GraphicRaycaster>() ?? AddComponent<GraphicRaycaster>();
        canvasGroup.Alpha = 0f;
        canvasGroup.BlocksRaycasts = false;
        // Kept in fields so that OnDestroy removes the same delegates; a lambda written again
        // there would be a different one.
        _stop = Stop;
        _pause = () => Anim.Pause(TIMER_ID);
        _resume = () => Anim.Play(TIMER_ID);
        _cache = CacheCardToCancel;
        _onTap = OnTappedHandler;
        onTapped.AddListener(_stop);
        CancelVoterSelectionHandler.onCancelIgnored.AddListener(_stop);
        CardController.onCardCached.AddListener(_cache);
        CardEffectCancel.onCancelCardPressed.AddListener(_pause);
        CardEffectCancel.onCancelCardReleased.AddListener(_resume);
        graphicRaycaster.Enabled = false;
    }

    protected override void OnDestroy()
    {
        // Null means Awake never ran, so there is nothing to remove.
        if (_stop == null) return;
        onTapped.RemoveListener(_stop);
        CancelVoterSelectionHandler.onCancelIgnored.RemoveListener(_stop);
        CardController.onCardCached.RemoveListener(_cache!);
        CardEffectCancel.onCancelCardPressed.RemoveListener(_pause!);
        CardEffectCancel.onCancelCardReleased.RemoveListener(_resume!);
    }

    protected override void OnEnable() => tapGesture.Tapped += _onTap;

    protected override void OnDisable() => tapGesture.Tapped -= _onTap;

    /// <summary>The window is open: the real timer runs and the badge belongs to a card.</summary>
    public bool IsOpen => CardController.inCancelMode && Anim.IsTweening(CardController.CANCEL_TIMER_ID)
                          && cachedCancelCard != null && cardToCancel != null && graphicRaycaster.Enabled;

    public void ShowPopup()
    {
        // Each cancel card in the prompt calls ShowPopup, so an earlier ring or shine under these
        // ids must go before new ones start.
        Anim.Kill(TIMER_ID);
        Anim.Kill(SHINE_ID);
        graphicRaycaster.Enabled = true;
        timer.FillAmount = 1f;
        shine.Node.LocalPosition = shineStartPos.Node.LocalPosition;
        FadeIn();
        Anim.Sequence().SetId(TIMER_ID)
            .Append(timer.FillTo(0f, GameConfig.TIME_TO_CANCEL).SetEase(Ease.Linear))
            .OnComplete(() =>
            {
                Anim.Kill(SHINE_ID);
                graphicRaycaster.Enabled = false;
                FadeOut();
            });
        // One pass takes 1.7 s, a 0.7 s sweep and a 1 s rest, and repeats without end until killed
        // by id.
        Anim.Sequence().SetId(SHINE_ID)
            .Append(shine.Node.MoveLocal(shineEndPos.Node.LocalPosition, 0.7f))
            .AppendInterval(1f)
            .SetLoops(-1);
    }

    public void Stop()
    {
        Anim.Kill(SHINE_ID);
        Anim.Kill(TIMER_ID);
        FadeOut();
        rectTransform.Node.LocalEulerAngles = Vector3.Zero;
        graphicRaycaster.Enabled = false;
    }

    // Above the card's face: the hand sits at the bottom edge, so below it would be off screen.
    public static readonly Vector3 OFFSET = new(0f, 1.25f, 0f);

    public void SetPos(Vector3 pos) => rectTransform.Node.Position = pos + OFFSET;

    public void FadeIn()
    {
        // Both fades use canvasGroup as target, so a Stop within 0.167 s of opening replaces the
        // running fade instead of competing with it.
        Anim.Kill(canvasGroup);
        canvasGroup.FadeTo(1f, 0.167f).SetTarget(canvasGroup);
        canvasGroup.BlocksRaycasts = true;
    }

    public void FadeOut()
    {
        Anim.Kill(canvasGroup);
        canvasGroup.FadeTo(0f, 0.167f).SetTarget(canvasGroup);
        // Cleared at once, not when the fade ends, so the fading badge blocks no input.
        canvasGroup.BlocksRaycasts = false;
    }

    public void CacheCardToCancel(CardController card) => cardToCancel = card;

    /// <summary>The human cancels the AI's card with the card under the badge.</summary>
    public void OnTappedHandler(TapGesture g)
    {
        // Only while the window is open: a tap after the AI card was played must not also cancel it.
        if (!IsOpen) return;
        // Locals hold this pair for the callbacks below, as a later AI play overwrites the fields.
        var cancel = cachedCancelCard!;
        var ai = cardToCancel!;
        // Without this the delayed call would still play the AI's card after it was cancelled.
        Anim.Kill(CardController.CANCEL_TIMER_ID);
        // Stop runs in here and disables the raycaster, so IsOpen turns false and a second tap
        // does nothing.
        onTapped.Invoke();
        // With this target, KillAnimations on the cancel card also ends this sequence.
        Anim.Sequence().SetTarget(cancel.rectTransform.Node)
            .AppendCallback(() =>
            {
                cancel.fan.Stop();
                cancel.cardUI.ChangeDim(false);
                // One above the presented AI card: 9001 over 9000.
                cancel.canvas.SortingOrder = CardController.PRESENTED_ORDER + 1;
                ai.cardUI.ChangeDim(true);
            })
            .Append(cancel.rectTransform.Node.MoveLocalY(cancel.cardUI.height * 2f, 0.5f))
            .Join(cancel.pivot.Node.RotateLocal(Vector3.Zero, 0.5f))
            .Join(cancel.cardUITransform.Node.Scale(2f, 0.5f))
            .Join(ai.cardUITransform.Node.Scale(4f, 0.5f))
            .AppendInterval(GameConfig.CARD_DISCARD_ANIM_TIME)
            .OnComplete(() =>
            {
                if (BattleManager.gameIsOver) return;
                BattleManager.ApplyCancelOfAICard(cancel.data, ai.data);
            });
    }
}
