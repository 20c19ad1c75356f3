using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;
using Ballotix.Game.Table;

namespace Ballotix.Game.Tutorial;

/// <summary>Page nine: a hand of cards to press and read.</summary>
public sealed class TutorialPageNineHandler : Component
{
    public static TutorialPageNineHandler? Instance { get; private set; }
    public TutorialBattleHandController battleHandController = null!;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void Show() => battleHandController.Show();
    public void Hide() => battleHandController.Hide();
}

/// <summary>Page ten: a hand of cards to drag out onto the map.</summary>
public sealed class TutorialPageTenHandler : Component
{
    public static TutorialPageTenHandler? Instance { get; private set; }
    public TutorialBattleHandController battleHandController = null!;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void Show() => battleHandController.Show();
    public void Hide() => battleHandController.Hide();
}

/// <summary>Page twelve: the rival's card arrives, the cancel badge counts down, and a tap cancels it.</summary>
public sealed class TutorialPageTwelveHandler : Component
{
    /// <summary>Identifier of the replay and of the card's arrival: leaving the page kills both.</summary>
    public const string LOOP_ID = "TutorialCancelCardLoop";
    public const float ARRIVE_TIME = 0.333f;
    public const float REPLAY_DELAY = 1f;
    public static readonly Vector3 ArriveFrom = new(0f, 1320f, 0f);
    public static readonly Vector3 ArriveAt = new(0f, -96f, 0f);
    public const float CANCELLED_SCALE = 2.1f;

    public static TutorialPageTwelveHandler? Instance { get; private set; }

    public CanvasGroup canvasGroup = null!;
    public TutorialCardController cardBeingCancelled = null!;
    public TutorialCardController cancelCard = null!;
    public TutorialCancelCardPopup cancelCardPopup = null!;
    public string cardBeingCancelledData = "";
    public string cancelCardData = "";
    public Vector2 cancelCardOriPos;

    /// <summary>Whether the page's scene is up (between Show and Hide).</summary>
    public bool IsShowing { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        var p = cancelCard.Node.Position;
        cancelCardOriPos = new Vector2(p.X, p.Y);
        TutorialCancelCardPopup.onCancelCardAnimationCompleted.AddListener(AutoAdvance);
    }

    protected override void Start()
    {
        cancelCard.cardUI.SetData(cancelCardData);
        cardBeingCancelled.cardUI.SetData(cardBeingCancelledData);
        cancelCard.forbidPress = true;
        cardBeingCancelled.forbidPress = true;
        cancelCard.graphicRaycaster.Enabled = false;
        cardBeingCancelled.graphicRaycaster.Enabled = false;
        cancelCard.cardUI.cardNum = 1;
    }

    protected override void OnDestroy()
    {
        TutorialCancelCardPopup.onCancelCardAnimationCompleted.RemoveListener(AutoAdvance);
        Anim.Kill(LOOP_ID);
        if (Instance == this) Instance = null;
    }

    public void Show()
    {
        IsShowing = true;
        Anim.Kill(LOOP_ID);
        cardBeingCancelled.cardUI.Node.LocalScale = new Vector3(CANCELLED_SCALE, CANCELLED_SCALE, 1f);
        cancelCard.cardUI.Node.LocalScale = Vector3.One;
        cancelCard.Node.Position = new Vector3(cancelCardOriPos.X, cancelCardOriPos.Y, cancelCard.Node.Position.Z);
        cancelCard.pivot.LocalEulerAngles = new Vector3(0f, 0f, TutorialScene.CANCEL_CARD_TILT);
        cancelCard.canvas.SortingOrder = cancelCard.cardUI.cardNum;
        cardBeingCancelled.cardUI.dimmer.FadeTo(0f, 0.333f);
        var card = cardBeingCancelled.Node;
        card.LocalPosition = ArriveFrom;
        // The arrival carries the loop's id: leaving the page within it must not open the badge.
        card.MoveLocal(ArriveAt, ARRIVE_TIME).SetId(LOOP_ID).OnComplete(() => cancelCardPopup.Show(Reset));
        cardBeingCancelled.Show();
        cancelCard.Show();
    }

    /// <summary>The badge ran out without a tap: the scene plays again 1 s later.</summary>
    public void Reset()
    {
        Log.Info("RESET");
        Hide();
        Anim.DelayedCall(REPLAY_DELAY, Show).SetId(LOOP_ID);
    }

    public void Hide()
    {
        IsShowing = false;
        Anim.Kill(LOOP_ID);
        cardBeingCancelled.Hide();
        cancelCard.Hide();
        cancelCardPopup.Stop();
        cancelCardPopup.Hide();
    }

    // The player tapped the badge and the cancel played out: on to the next page, by itself.
    private void AutoAdvance()
    {
        if (TutorialManager.currPage != 12 || TutorialManager.Instance is not { IsOpen: true } t) return;
        t.Turn(+1);
    }
}

/// <summary>The mock cancel badge: a countdown ring with a sweeping shine; a tap cancels the rival's card.</summary>
public sealed class TutorialCancelCardPopup : Component
{
    public const string TIMER_ID = "TimerSequence";
    public const string SHINE_ID = "CancelCardShine";
    public const string CANCEL_ID = "CancelAnimation";
    public const float FADE_IN_TIME = 0.333f;

    /// <summary>Raised when the cancel animation after a tap has finished.</summary>
    public static readonly EventManager onCancelCardAnimationCompleted = new();

    public CanvasGroup canvasGroup = null!;
    public Image timer = null!;
    public RectTransform rectTransform = null!;
    public RectTransform shine = null!, shineStartPos = null!, shineEndPos = null!;
    public TutorialCardController cancelCard = null!;
    public TutorialCardController cardBeingCancelled = null!;
    public GraphicRaycaster graphicRaycaster = null!;
    public TapGesture tapGesture = null!;

    /// <summary>Where the cancel card goes after the tap: 400 units below the middle of the screen.</summary>
    public Vector2 cancelTargetScreen = new(540f, 1360f);

    protected override void Awake()
    {
        rectTransform = Node.RectTransform!;
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        tapGesture = GetComponent<TapGesture>() ?? AddComponent<TapGesture>();
        graphicRaycaster = GetComponent<GraphicRaycaster>() ?? AddComponent<GraphicRaycaster>();
        Hide();
    }

    protected override void OnEnable() => tapGesture.Tapped += OnTapped;
    protected override void OnDisable() => tapGesture.Tapped -= OnTapped;

    protected override void OnDestroy()
    {
        Anim.Kill(TIMER_ID);
        Anim.Kill(SHINE_ID);
        Anim.Kill(CANCEL_ID);
    }

    /// <summary>Opens the badge; when its 2 s ring runs out untapped it closes and calls back.</summary>
    public void Show(Action callback)
    {
        graphicRaycaster.Enabled = true;
        canvasGroup.BlocksRaycasts = true;
        timer.FillAmount = 1f;
        shine.Node.LocalPosition = shineStartPos.Node.LocalPosition;
        Anim.Sequence().SetId(TIMER_ID)
            .Append(timer.FillTo(0f, GameConfig.TIME_TO_CANCEL).SetEase(Ease.Linear))
            .Join(canvasGroup.FadeTo(1f, FADE_IN_TIME))
            .OnComplete(() =>
            {
                Stop();
                Hide();
                callback();
            });
        Anim.Sequence().SetId(SHINE_ID)
            .Append(shine.Node.MoveLocal(shineEndPos.Node.LocalPosition, 0.7f))
            .AppendInterval(1f)
            .SetLoops(-1, LoopType.Restart);
    }

    public void Stop()
    {
        Anim.Kill(SHINE_ID);
        Anim.Kill(CANCEL_ID);
        Anim.Kill(TIMER_ID);
        Node.LocalEulerAngles = Vector3.Zero;
        timer.FillAmount = 0f;
    }

    public void Hide()
    {
        canvasGroup.Alpha = 0f;
        canvasGroup.BlocksRaycasts = false;
        graphicRaycaster.Enabled = false;
    }

    private void OnTapped(TapGesture _) => Tap();

    /// <summary>The player cancels: the cancel card rises over the rival's card, and 1.5 s later the page moves on.</summary>
    public void Tap()
    {
        if (!graphicRaycaster.Enabled) return;
        Stop();
        Hide();
        var cancelled = cardBeingCancelled;
        var card = cancelCard;
        cancelled.cardUI.dimmer.FadeTo(TutorialScene.DIM_VALUE, 0.333f);
        card.canvas.SortingOrder = TutorialCardController.PRESSED_ORDER;
        var target = Camera.ScreenToWorldWith(Cameras.Instance?.ui, cancelTargetScreen);
        Anim.Sequence().SetId(CANCEL_ID)
            .Append(card.Node.MoveY(target.Y, 0.5f))
            .Join(card.pivot.RotateLocal(Vector3.Zero, 0.5f))
            .Join(card.cardUI.Node.Scale(2.5f, 0.5f))
            .Join(cancelled.cardUI.Node.Scale(1.8f, 0.5f))
            .AppendInterval(GameConfig.CARD_DISCARD_ANIM_TIME)
            .OnComplete(() => onCancelCardAnimationCompleted.Invoke());
    }
}

/// <summary>The mock lasting-scheme symbol of the tutorial: pressing it pops its bubble, letting go closes it.</summary>
public sealed class TutorialLingeringEffectSymbol : Component
{
    public PressGesture pressGesture = null!;
    public ReleaseGesture releaseGesture = null!;
    public LingeringEffectBubble topBubble = null!;

    private bool _showing;

    protected override void Awake() => topBubble.Node.LocalScale = Vector3.Zero;

    protected override void OnEnable()
    {
        pressGesture.Pressed += OnPressed;
        releaseGesture.Released += OnReleased;
    }

    protected override void OnDisable()
    {
        pressGesture.Pressed -= OnPressed;
        releaseGesture.Released -= OnReleased;
    }

    private void OnPressed(PressGesture _) => ShowPopup();
    private void OnReleased(ReleaseGesture _) => HidePopup();

    /// <summary>The bubble grows from nothing to 1.2 in 0.167 s, with the popup sound.</summary>
    public void ShowPopup()
    {
        _showing = true;
        AudioManager.PlayPopupSFX();
        topBubble.DOPopUp(1.2f, 0.167f, 0f).SetEase(Ease.OutBack);
        topBubble.ResetPopup();
    }

    /// <summary>The bubble shrinks away in 0.167 s (nothing to do when it is closed).</summary>
    public void HidePopup()
    {
        if (!_showing) return;
        _showing = false;
        topBubble.DOPopUp(0f, 0.167f, 1f).SetEase(Ease.InBack);
    }
}
