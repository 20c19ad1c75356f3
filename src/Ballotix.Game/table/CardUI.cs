using System.Globalization;
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Table;

/// <summary>The visible face of one card: texts, picture, front and back, dimming, the raised and enlarged views and the sway of a drag.</summary>
public sealed class CardUI : Component
{
    public const float CARD_SWAY_SPEED = 150f;
    public const float DIM_VALUE = 0.49f;
    public const float swayMaxX = 0.1f;
    public const float swayMaxY = 0.1f;
    public static readonly Vector3 scaledUpSize = new(2.2f, 2.2f, 1f);

    public const float HIGHLIGHT_Y = 200f;
    public const float REST_Y = 168f;
    public const float SWAY_TIME = 0.333f;

    // Ids shared by every face: stopping one stops them on all (only one card is handled at a time).
    public const string SWAY_ID = "CardSway";
    public const string CONVERT_ID = "ConvertToHighlight";

    [NotCopied] public CardUIState state = CardUIState.NONE;
    public CanvasGroup canvasGroup = null!;
    public CanvasGroup cardFrontCanvasGroup = null!;
    public CanvasGroup cardBackCanvasGroup = null!;
    public Label cardTitle = null!;
    public Label cardDesc = null!;
    public Label cardTheme = null!;
    public Image cardImage = null!;
    public Image cardFrame = null!;
    public Image cardBack = null!;
    public RectTransform rectTransform = null!;
    public RectTransform tiltRectTransform = null!;
    public Image dimmer = null!;
    public Node symbolSlot = null!;
    public float width, height;
    public Vector3 cachedStartingLocalPosition;
    [NotCopied] public CardController? owner;

    // The badge now shown, from the pool of its symbol's template.
    [NotCopied] private SymbolBase? _symbol, _symbolOf;
    [NotCopied] private readonly Dictionary<SymbolBase, SymbolBase> _badges = [];

    // The one sway of this face: the tilt chases the latest drag step's target.
    [NotCopied] private Vector3 _swayFrom, _swayTo;
    [NotCopied] private float _swayTime = -1f;


    /// <summary>Nothing draws this card (a headless run): its fades jump to their end.</summary>
    public bool unseen;

    // The pictures of the table, given by the table that built the face.
    public TableArt art = null!;

    protected override void Awake()
    {
        var size = rectTransform.Size;
        width = size.X;
        height = size.Y;
        cachedStartingLocalPosition = rectTransform.Node.LocalPosition;
    }

    protected override void OnDisable()
    {
        state = CardUIState.NONE;
        StopMotions();
    }

    [NotCopied] private Motion _dim, _raise;

    public void StopRaise() => _raise.Stop();

    public void StopMotions()
    {
        _swayTime = -1f;
        _dim.Stop();
        _raise.Stop();
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        if (_dim.active) dimmer.Alpha = _dim.Step(dt);
        if (_raise.active)
        {
            float y = _raise.Step(dt);
            rectTransform.AnchoredPosition = new Vector2(rectTransform.AnchoredPosition.X, y);
        }
        if (_swayTime < 0f) return;
        _swayTime += dt;
        float t = Math.Min(1f, _swayTime / SWAY_TIME);
        tiltRectTransform.Node.LocalEulerAngles = Vector3.Lerp(_swayFrom, _swayTo, Easing.Evaluate(Ease.OutQuad, t));
        if (t >= 1f) _swayTime = -1f;
    }

    // ---- contents ----

    /// <summary>Fills the texts, the picture, the party frame and back, and the scheme badge.</summary>
    public void SetData(CardData data, CardController? newOwner)
    {
        owner = newOwner;
        if (LocalizationHandler.cardsDict.TryGetValue(data.id, out var texts))
        {
            cardTitle.Text = texts.title ?? data.id;
            cardDesc.Text = texts.desc ?? "";
            cardTheme.Text = texts.theme ?? "";
        }
        else
        {
            // A card without texts still reads as a card: its id as the title.
            cardTitle.Text = data.id;
            cardDesc.Text = "";
            cardTheme.Text = "";
        }
        cardImage.Sprite = art.CardPicture(data.id);
        string party = PartyOf(data);
        cardFrame.Sprite = art.Frame(party);
        cardBack.Sprite = art.Back(party);
        ShowSymbol(data);
    }

    private static string PartyOf(CardData data)
    {
        var d = BattleManager.battleData;
        var p = data.owner == Influencer.P2 ? d.opponent : data.owner == Influencer.P1 ? d.player : data.holder;
        return p?.party.partyId ?? "";
    }

    private void ShowSymbol(CardData data)
    {
        var template = art.SymbolTemplate(data.schemeSymbol);
        // A badge of each kind once shown stays under the slot, switched off while another is
        // on: a pooled card changes kind often, and parking one badge in its pool and waking
        // another costs more than switching.
        if (_symbol != null && !_symbol.IsDestroyed && _symbolOf != template) _symbol.Node.SetActive(false);
        if (!_badges.TryGetValue(template, out var badge) || badge.IsDestroyed)
            _badges[template] = badge = template.GetPoolableInstance<SymbolBase>(symbolSlot, false);
        badge.Node.SetActive(true);
        _symbol = badge;
        _symbolOf = template;
        _symbol.SetPositionRotationScale();
        SymbolFigures.Fill(_symbol, data);
    }

    // ---- sides and dimming ----

    public void ShowFront()
    {
        canvasGroup.Alpha = 1f;
        cardFrontCanvasGroup.Alpha = 1f;
        cardBackCanvasGroup.Alpha = 0f;
        ChangeDim(false);
    }

    public void ShowBack()
    {
        canvasGroup.Alpha = 1f;
        cardBackCanvasGroup.Alpha = 1f;
        cardFrontCanvasGroup.Alpha = 0f;
    }

    public bool ShowsFront => cardFrontCanvasGroup.Alpha > 0.5f;

    public void Hide() => canvasGroup.Alpha = 0f;

    public void ChangeDim(bool shouldBeDimmed)
    {
        float target = shouldBeDimmed ? DIM_VALUE : 0f;
        if (_dim.active ? _dim.to == target : dimmer.Alpha == target) return;
        _dim.Start(dimmer.Alpha, target, 0.333f, Ease.Default);
    }

    public bool IsDimmed => dimmer.Alpha > 0.01f;

    // ---- poses ----

    /// <summary>Raises the face in its slot (playable) or lowers it.</summary>
    public void SetCardHighlight(bool highlight) => Raise(highlight ? HIGHLIGHT_Y : REST_Y, 0.333f, Ease.OutBack);

    // The face's height in its slot, moved without an animation object (asked of every card at
    // every turn of the play state).
    private void Raise(float y, float seconds, Ease ease)
    {
        if (_raise.active ? _raise.to == y : rectTransform.AnchoredPosition.Y == y) return;
        _raise.Start(rectTransform.AnchoredPosition.Y, y, seconds, ease);
    }

    public const float HOVER_LIFT = 36f;

    /// <summary>Desktop hover: the face rises a little above its raised height, and settles back.</summary>
    public void Hover(bool hovered, bool raised = true)
    {
        Raise(hovered ? HIGHLIGHT_Y + HOVER_LIFT : raised ? HIGHLIGHT_Y : REST_Y, 0.15f, Ease.Default);
    }

    /// <summary>The enlarged view: a playable card jumps under the pointer, an unplayable one grows where it lies.</summary>
    public void ConvertToCardHighlight(Vector2 pressedScreenPosition)
    {
        // Every press logs this; it marks a step, not a fault, so it stays below error level.
        Log.Info($"ConvertToCardHighlight, oldState: {state}");
        if (state == CardUIState.HIGHLIGHT) return;
        state = CardUIState.HIGHLIGHT;
        canvasGroup.Alpha = 1f;
        _raise.Stop();
        Anim.Kill(CONVERT_ID);
        var node = rectTransform.Node;
        node.LocalScale = Vector3.One;
        node.EulerAngles = Vector3.Zero;
        node.Scale(scaledUpSize, 0.167f).SetEase(Ease.OutBack).SetId(CONVERT_ID);
        if (owner is { isPlayable: true })
        {
            // Straight through the camera that shows the card: right wherever the map camera is.
            var cam = owner.ViewCamera;
            var world = Camera.ScreenToWorldWith(cam, pressedScreenPosition);
            node.Position = new Vector3(world.X, world.Y, 0f);
        }
        var ap = rectTransform.AnchoredPosition;
        rectTransform.AnchoredPosition = new Vector2(ap.X, ap.Y + 500f);
    }

    /// <summary>The resting pose in the hand.</summary>
    public void ConvertToCardInHand()
    {
        if (state == CardUIState.HAND) return;
        state = CardUIState.HAND;
        Anim.Kill(CONVERT_ID);
        _raise.Stop();
        _swayTime = -1f;
        _raise.Stop();
        canvasGroup.Alpha = 1f;
        var node = rectTransform.Node;
        node.LocalScale = Vector3.One;
        node.LocalPosition = cachedStartingLocalPosition;
        node.LocalEulerAngles = Vector3.Zero;
        tiltRectTransform.Node.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>Follows one drag step (world units) and tilts towards it.</summary>
    public void MoveToPos(Vector3 deltaPos)
    {
        float a = Math.Clamp(deltaPos.Y, -swayMaxX, swayMaxX);
        float b = Math.Clamp(deltaPos.X, -swayMaxY, swayMaxY);
        _swayFrom = tiltRectTransform.Node.LocalEulerAngles;
        _swayTo = new Vector3(a * CARD_SWAY_SPEED, b * CARD_SWAY_SPEED, 0f);
        _swayTime = 0f;
        rectTransform.Node.Position += deltaPos;
    }

    public Vector3 SwayTarget => _swayTo;

    public void SetXRotation(float rotation)
    {
        var e = rectTransform.Node.LocalEulerAngles;
        rectTransform.Node.LocalEulerAngles = new Vector3(rotation, e.Y, e.Z);
    }

    public void SetYRotation(float rotation)
    {
        var e = rectTransform.Node.LocalEulerAngles;
        rectTransform.Node.LocalEulerAngles = new Vector3(e.X, rotation, e.Z);
    }

    public void FadeTo(float opacity, float duration)
    {
        if (unseen)
        {
            // Opacity only changes how the card looks and nothing waits on a fade, so none is
            // ever started on an unseen card.
            canvasGroup.Alpha = opacity;
            return;
        }
        bool moving = Anim.IsTweening(canvasGroup);
        if (!moving && canvasGroup.Alpha == opacity) return;
        if (moving) Anim.Kill(canvasGroup);
        canvasGroup.FadeTo(opacity, duration).SetTarget(canvasGroup);
    }

    /// <summary>The world height of the screen's centre line, where a presented card stands.</summary>
    public const float CENTRE_Y = 2f;

    public Tweener MoveToCenterScreen(float duration) => rectTransform.Node.MoveY(CENTRE_Y, duration);
}
