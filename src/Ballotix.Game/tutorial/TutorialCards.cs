using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;
using Ballotix.Game.Table;

namespace Ballotix.Game.Tutorial;

/// <summary>The face of a mock card: texts and picture of a card id, enlarged under the finger and tilted while dragged.</summary>
public sealed class TutorialCardUI : Component
{
    public static readonly Vector3 scaledUpSize = new(2.5f, 2.5f, 1f);
    public const float swayMaxX = 0.5f;
    public const float swayMaxY = 0.25f;
    public const float CARD_SWAY_SPEED = 150f;
    public const string CARD_SWAY_ID = "CardSway";

    public float width, height;
    public Vector3 cachedStartingLocalPosition;
    public CanvasGroup canvasGroup = null!;
    public RectTransform rectTransform = null!;
    public int cardNum;
    public Label cardTitle = null!, cardDesc = null!, cardTheme = null!;
    public Image cardImage = null!, dimmer = null!;

    /// <summary>The battle's card face this mock card wears (its texts, picture, frame and badge).</summary>
    public CardUI? face;

    /// <summary>The card id shown (empty until SetData).</summary>
    public string CardId { get; private set; } = "";

    protected override void Awake()
    {
        rectTransform = Node.RectTransform!;
        width = rectTransform.Size.X;
        height = rectTransform.Size.Y;
        cachedStartingLocalPosition = Node.LocalPosition;
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
    }

    /// <summary>Title, description, theme line and picture of a card id.</summary>
    public void SetData(string cardId)
    {
        CardId = cardId;
        var data = GameData.Instance?.cards.FirstOrDefault(c => c.id == cardId);
        if (face != null && data != null)
        {
            face.SetData(data, null);
            return;
        }
        if (LocalizationHandler.cardsDict.TryGetValue(cardId, out var t))
        {
            cardTitle.Text = t.title ?? cardId;
            cardDesc.Text = t.desc ?? "";
            cardTheme.Text = t.theme ?? "";
        }
        else
        {
            cardTitle.Text = cardId;
            cardDesc.Text = "";
            cardTheme.Text = "";
        }
        cardImage.Sprite = TutorialArt.CardPicture(cardId);
    }

    /// <summary>Enlarges the face under the press position (the angle is not used).</summary>
    public void ConvertToCardHighlight(float antiRotationZ, Vector2 pressedGestureScreenPosition)
    {
        Log.Info("ConvertToCardHighlight");
        canvasGroup.Alpha = 1f;
        Node.LocalScale = scaledUpSize;
        Node.EulerAngles = Vector3.Zero;
        // The face lives on the interface canvas: the press point is read through its camera.
        var cam = Cameras.Instance?.ui;
        var world = Camera.ScreenToWorldWith(cam, pressedGestureScreenPosition);
        Node.Position = new Vector3(world.X, world.Y, 0f);
        Node.LocalPosition += new Vector3(0f, height / 1.4f * 2.5f, 0f);
    }

    /// <summary>Back to the resting pose in the hand.</summary>
    public void ConvertToCardInHand()
    {
        Anim.Kill(CARD_SWAY_ID);
        canvasGroup.Alpha = 1f;
        Node.LocalScale = Vector3.One;
        Node.LocalPosition = cachedStartingLocalPosition;
        Node.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>Follows a drag step and tilts towards it (at most 75 and 37.5 degrees).</summary>
    public void MoveToPos(Vector3 deltaPos)
    {
        float a = Math.Clamp(deltaPos.Y, -swayMaxX, swayMaxX);
        float b = Math.Clamp(deltaPos.X, -swayMaxY, swayMaxY);
        var node = Node;
        Anim.Sequence().SetId(CARD_SWAY_ID)
            .Append(node.Rotate(new Vector3(a * CARD_SWAY_SPEED, b * CARD_SWAY_SPEED, 0f), 0.333f));
        node.Position += deltaPos;
    }
}

/// <summary>A mock card of the tutorial: it can be pressed to read and, in a hand that allows it, dragged out.</summary>
public sealed class TutorialCardController : Component
{
    public const float SLIDE_TIME = 0.333f;
    public const int PRESSED_ORDER = 100;

    public PressGesture pressGesture = null!;
    public ReleaseGesture releaseGesture = null!;
    public TransformGesture transformGesture = null!;
    public Canvas canvas = null!;
    public TutorialCardUI cardUI = null!;
    public RectTransform rectTransform = null!;
    public Node pivot = null!;
    public CanvasGroup canvasGroup = null!;
    public GraphicRaycaster graphicRaycaster = null!;
    public TutorialBattleHandController? parent;
    public bool forbidPress;
    public Ease ease = Ease.OutBack;

    /// <summary>The root's height at rest: a slide back always ends here.</summary>
    public float restY;

    // The slide back to the hand, stopped before a new one starts.
    private readonly object _slideId = new();

    protected override void Awake()
    {
        rectTransform = Node.RectTransform!;
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        graphicRaycaster = GetComponent<GraphicRaycaster>() ?? AddComponent<GraphicRaycaster>();
        canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        pressGesture = GetComponent<PressGesture>() ?? AddComponent<PressGesture>();
        releaseGesture = GetComponent<ReleaseGesture>() ?? AddComponent<ReleaseGesture>();
        transformGesture = GetComponent<TransformGesture>() ?? AddComponent<TransformGesture>();
        transformGesture.Kind = TransformKind.Translation;
    }

    protected override void OnEnable()
    {
        pressGesture.Pressed += OnPressed;
        releaseGesture.Released += OnReleased;
        transformGesture.Transformed += OnTransformed;
        transformGesture.TransformCompleted += OnTransformCompleted;
    }

    protected override void OnDisable()
    {
        pressGesture.Pressed -= OnPressed;
        releaseGesture.Released -= OnReleased;
        transformGesture.Transformed -= OnTransformed;
        transformGesture.TransformCompleted -= OnTransformCompleted;
    }

    protected override void OnDestroy() => Anim.Kill(_slideId);

    public bool IsShown => canvasGroup.Alpha > 0f;

    public void Show()
    {
        graphicRaycaster.Enabled = !forbidPress;
        canvasGroup.Alpha = 1f;
        canvas.SortingOrder = cardUI.cardNum;
    }

    public void Hide()
    {
        graphicRaycaster.Enabled = false;
        canvasGroup.Alpha = 0f;
    }

    private void OnPressed(PressGesture g)
    {
        if (forbidPress) return;
        canvas.SortingOrder = PRESSED_ORDER;
        cardUI.ConvertToCardHighlight(0f, g.ScreenPosition);
        AudioManager.PlayP1CardPressSFX();
    }

    private void OnReleased(ReleaseGesture _)
    {
        if (forbidPress) return;
        ResetCardToHand(true);
    }

    public void ResetCardToHand(bool alsoPlaySlideAnim = true)
    {
        canvas.SortingOrder = cardUI.cardNum;
        cardUI.ConvertToCardInHand();
        if (alsoPlaySlideAnim) SlideCardBackToHand();
    }

    /// <summary>The card drops in from half its height above and settles at its rest height with an overshoot.</summary>
    // A slide still running is stopped first and the new one ends at the rest height: repeated
    // quick presses must not walk the card upwards.
    public void SlideCardBackToHand()
    {
        Anim.Kill(_slideId);
        Node.LocalPosition = Node.LocalPosition with { Y = restY + cardUI.height / 2f };
        Node.MoveLocalY(restY, SLIDE_TIME).SetEase(ease).SetId(_slideId);
    }

    private void OnTransformed(TransformGesture g)
    {
        if (forbidPress) return;
        if (parent != null && !parent.cardsCanBeTransformed) return;
        cardUI.MoveToPos(g.WorldDeltaPosition);
    }

    private void OnTransformCompleted(TransformGesture _)
    {
        if (forbidPress) return;
        if (parent == null) Hide();
        else if (parent.cardsCanBeTransformed)
        {
            Hide();
            ResetCardToHand(false);
            parent.RemoveFromHand(this);
        }
    }
}

/// <summary>A mock hand that fans out its cards and deals itself again once every card was dragged out.</summary>
public sealed class TutorialBattleHandController : Component
{
    public const float FAN_TIME = 0.333f;

    public float maxRotationAngle;
    public List<TutorialCardController> hand = [];
    public List<string> cardIds = [];
    public List<TutorialCardController> playingHand = [];
    public TutorialCardController cardControllerTemplate = null!;
    public bool cardsCanBeTransformed;
    public RectTransform rectTransform = null!;

    private readonly object _fanId = new();

    protected override void Awake() => rectTransform = Node.RectTransform!;

    protected override void Start()
    {
        SetupMaxRotationAngle();
        playingHand.Clear();
        for (int i = 0; i < hand.Count; i++)
        {
            var cc = hand[i];
            cc.parent = this;
            playingHand.Add(cc);
            cc.cardUI.cardNum = i + 1;
            if (i < cardIds.Count) cc.cardUI.SetData(cardIds[i]);
            cc.Hide();
        }
        UpdateCardRotation(false);
    }

    protected override void OnDestroy() => Anim.Kill(_fanId);

    /// <summary>The fan's full spread: the angle under which 600 units at the card's level are seen from the pivot.</summary>
    public void SetupMaxRotationAngle()
    {
        float d = Math.Abs(cardControllerTemplate.pivot.LocalPosition.Y);
        maxRotationAngle = d > 0f ? 2f * MathF.Atan(300f / d) * (180f / MathF.PI) : 0f;
    }

    /// <summary>Fans out the cards still in the hand over 0.333 s (the argument is not used).</summary>
    public void UpdateCardRotation(bool snapLastCard)
    {
        Anim.Kill(_fanId);
        int n = playingHand.Count;
        float step = n > 1 ? maxRotationAngle / (Math.Max(n, GameConfig.MIN_CARDS_FAN_GAP) - 1f) : 0f;
        var s = Anim.Sequence().SetId(_fanId);
        for (int i = 0; i < n; i++)
        {
            var cc = playingHand[i];
            s.Join(cc.pivot.RotateLocal(new Vector3(0f, 0f, step * ((n - 1) / 2f - i)), FAN_TIME));
            s.Join(cc.cardUI.Node.Scale(1f, FAN_TIME));
            s.Join(cc.Node.MoveLocal(new Vector3(0f, cc.restY, 0f), FAN_TIME));
        }
    }

    public void Show()
    {
        foreach (var cc in playingHand) cc.Show();
        UpdateCardRotation(false);
    }

    public void Hide()
    {
        foreach (var cc in hand)
        {
            cc.Hide();
            cc.ResetCardToHand(false);
        }
    }

    /// <summary>A card was played out of the hand; an empty hand refills itself in order.</summary>
    public void RemoveFromHand(TutorialCardController cc)
    {
        playingHand.Remove(cc);
        UpdateCardRotation(false);
        if (playingHand.Count > 0) return;
        playingHand.AddRange(hand);
        Show();
    }
}
