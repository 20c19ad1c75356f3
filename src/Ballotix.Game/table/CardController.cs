using System.Globalization;
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;
using Ballotix.Game.Table;

// The rules name this class (they play it, preview it, ask the AI about it), so it keeps the
// rules' namespace while it lives with the rest of the table.
namespace Ballotix.Game.Table;

/// <summary>One card on the battle table: its gestures, play state, dimming, the human's plays and discards, and the scripted scenes of the opponent's plays, cancels and steals.</summary>
public sealed class CardController : Poolable
{
    public const string CANCEL_TIMER_ID = "CancelCardTimer";
    public const int PRESENTED_ORDER = 9000;
    public const float PRESENTED_SCALE = 5.8f;

    public static readonly EventManager<CardController> onCardPlayed = new();
    public static readonly EventManager<CardController> onCardPressed = new();
    public static readonly EventManager<CardController> onCardReleased = new();
    public static readonly EventManager<int> onCardEnterLingeringEffect = new();
    public static readonly EventManager<int> onCardEnterLingeringEffectPopup = new();
    public static readonly EventManager<List<int>> onCancelPrompt = new();
    public static readonly EventManager onCancelPhaseEnded = new();
    public static readonly EventManager<CardController> onCardCached = new();

    public static bool inCancelMode;
    public static int currentMouseOverVoterDataId = -1;
    public static int currentMouseOverEffectId = -1;

    [NotCopied] public CardContState state = CardContState.TURNPHASE;
    public CardUI cardUI = null!;
    public RectTransform rectTransform = null!;
    public RectTransform cardUITransform = null!;
    public RectTransform pivot = null!;
    public PressGesture pressGesture = null!;
    public ReleaseGesture releaseGesture = null!;
    public TransformGesture transformGesture = null!;
    public FlickGesture flickGesture = null!;
    [NotCopied] public CardData data = null!;
    public GraphicRaycaster graphicRaycaster = null!;
    public Canvas canvas = null!;
    public CanvasGroup canvasGroup = null!;
    [NotCopied] public float prevYPos;
    [NotCopied] public bool canPress;
    [NotCopied] public bool inDiscardMode;
    [NotCopied] public Hit? cachedHitData;
    public CancelCardPopup cancelCardPopup = null!;
    [NotCopied] public bool isPressed;
    [NotCopied] public bool wasTransformed;
    public Ease ease = Ease.OutBack;

    // The table the card lies on, and the hand holding it (none while parked or between hands).
    public BattleTable table = null!;
    [NotCopied] public BattleHandController? hand;

    // A scene moves the card outside any hand's list (a steal in flight, a drawn card shown).
    [NotCopied] public bool inScene;

    public bool isPlayable { get; set; }

    [NotCopied] private bool _hovered;
    [NotCopied] private int _savedOrder;
    [NotCopied] private string _slideId = "", _bounceId = "";
    [NotCopied] private int _bounceNum = -1;
    [NotCopied] private bool _subscribed;

    // The card's move into its place in the fan, stepped by its hand.
    [NotCopied] public Motion fan;
    [NotCopied] public float fanFromZ, fanToZ;
    [NotCopied] public Vector3 fanFromScale, fanFromPos, fanToPos;

    [NotCopied] private Action<CardData>? _aiCardPlayed;
    [NotCopied] private Action<CardData, Action>? _aiCancelCardPlayed;
    [NotCopied] private Action<int, BattleHandController>? _cardSteal;
    [NotCopied] private Action<CardController>? _pressed, _released;
    [NotCopied] private Action? _discardEnded, _tapped, _cancelEnded;
    [NotCopied] private Action<List<int>>? _cancelPrompt;
    [NotCopied] private Action<PressGesture>? _onPress;
    [NotCopied] private Action<ReleaseGesture>? _onRelease;
    [NotCopied] private Action<TransformGesture>? _onDragStart, _onDrag, _onDragEnd;
    [NotCopied] private Action<FlickGesture>? _onFlick;

    // A card offered to the rules without a table (rule tests) has no node: its presentation steps do nothing.
    private bool OnTable => Node != null && !IsDestroyed;

    /// <summary>Only a card in a hand or in one of its scenes answers broadcasts; a parked copy keeps its old record and must stay out.</summary>
    public bool IsLive => OnTable && Node.ActiveInHierarchy && (inScene || (hand != null && hand.Holds(this)));

    public Camera? ViewCamera => canvas.ViewCamera;

    protected override void Awake()
    {
        string num = Node.GetHashCode().ToString(CultureInfo.InvariantCulture);
        _slideId = num + "CardSlide";
        _aiCardPlayed = PlayCardForAI;
        _aiCancelCardPlayed = PlayCancelCardForAI;
        _cardSteal = GetStolen;
        _pressed = SetAsDimmed;
        _released = SetAsUndimmed;
        _discardEnded = RevertFromDiscardingPhase;
        _tapped = RevertFromCancelPhase;
        _cancelEnded = RevertFromCancelPhase;
        _cancelPrompt = HandleCancelCardsAnimation;
        _onPress = OnPressedHandler;
        _onRelease = OnReleasedHandler;
        _onDragStart = TransformStarted;
        _onDrag = Transformed;
        _onDragEnd = TransformEnded;
        _onFlick = HandleFlicked;

        AIManager.onCardPlayed.AddListener(_aiCardPlayed);
        AIManager.onCancelCardPlayed.AddListener(_aiCancelCardPlayed);
        BattleHandController.onCardSteal.AddListener(_cardSteal);
        onCardPressed.AddListener(_pressed);
        onCardReleased.AddListener(_released);
        BattleManager.onEndDiscardExcessCardPhase.AddListener(_discardEnded);
        onCancelPrompt.AddListener(_cancelPrompt);
        CancelCardPopup.onTapped.AddListener(_tapped);
        onCancelPhaseEnded.AddListener(_cancelEnded);
        _subscribed = true;
    }

    // The channels live for the whole run; a destroyed card (a scene torn down) leaves them.
    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        AIManager.onCardPlayed.RemoveListener(_aiCardPlayed!);
        AIManager.onCancelCardPlayed.RemoveListener(_aiCancelCardPlayed!);
        BattleHandController.onCardSteal.RemoveListener(_cardSteal!);
        onCardPressed.RemoveListener(_pressed!);
        onCardReleased.RemoveListener(_released!);
        BattleManager.onEndDiscardExcessCardPhase.RemoveListener(_discardEnded!);
        onCancelPrompt.RemoveListener(_cancelPrompt!);
        CancelCardPopup.onTapped.RemoveListener(_tapped!);
        onCancelPhaseEnded.RemoveListener(_cancelEnded!);
        _subscribed = false;
    }

    protected override void OnEnable()
    {
        pressGesture.Pressed += _onPress;
        releaseGesture.Released += _onRelease;
        transformGesture.TransformStarted += _onDragStart;
        transformGesture.Transformed += _onDrag;
        transformGesture.TransformCompleted += _onDragEnd;
        flickGesture.Flicked += _onFlick;
        isPlayable = false;
    }

    protected override void OnDisable()
    {
        pressGesture.Pressed -= _onPress;
        releaseGesture.Released -= _onRelease;
        transformGesture.TransformStarted -= _onDragStart;
        transformGesture.Transformed -= _onDrag;
        transformGesture.TransformCompleted -= _onDragEnd;
        flickGesture.Flicked -= _onFlick;
        _hovered = false;
    }

    // ---- data and state ----

    public void SetData(CardData newData, Influencer newInfluencer = Influencer.NONE)
    {
        data = newData;
        if (!OnTable) return;
        canvas.SortingOrder = data.cardNum;
        cardUI.SetData(data, this);
        canvasGroup.Alpha = 1f;
    }

    public void SetState(CardContState newState, bool force = false)
    {
        if (newState == state && !force) return;
        switch (newState)
        {
            case CardContState.TURNPHASE:
                graphicRaycaster.Enabled = false;
                ResetCardToHand(false);
                cardUI.SetCardHighlight(false);
                cardUI.ChangeDim(false);
                isPressed = false;
                isPlayable = false;
                canPress = false;
                break;
            case CardContState.PLAYABLE:
                isPlayable = true;
                canPress = true;
                graphicRaycaster.Enabled = true;
                cardUI.SetCardHighlight(true);
                cardUI.ChangeDim(false);
                break;
            case CardContState.UNPLAYABLE:
                isPlayable = false;
                canPress = true;
                graphicRaycaster.Enabled = true;
                cardUI.SetCardHighlight(false);
                cardUI.ChangeDim(true);
                break;
            case CardContState.DECIDEPLAYABLE:
                SetState(CheckPlayable() ? CardContState.PLAYABLE : CardContState.UNPLAYABLE);
                break;
        }
        state = newState;
    }

    /// <summary>Whether every effect of the card can play for the human now.</summary>
    public bool CheckPlayable()
    {
        var human = BattleManager.battleData.player;
        if (human == null) return false;
        foreach (var e in data.effects)
            if (!e.CanPlay(human)) return false;
        return true;
    }

    public void SetSortingOrder(int num) => canvas.SortingOrder = num;

    // ---- the human's gestures ----

    private void OnPressedHandler(PressGesture g)
    {
        if (!canPress) return;
        isPressed = true;
        SetHovered(false);
        if (!inCancelMode) canvas.SortingOrder = data.cardNum * 100;
        cardUI.ConvertToCardHighlight(g.ScreenPosition);
        cardUI.ChangeDim(false);
        onCardPressed.Invoke(this);
        AudioManager.PlayP1CardPressSFX();
    }

    private void OnReleasedHandler(ReleaseGesture g)
    {
        if (!isPressed || !canPress) return;
        graphicRaycaster.Enabled = true;
        if (!wasTransformed)
        {
            // Dropped on the discard pile in the discard phase: no flick needed.
            bool discard = inDiscardMode && table.IsOverDiscardArea(g.ScreenPosition);
            ResetCardToHand(!discard);
            BattleManager.HideEffectPreview(this);
            isPressed = false;
            if (discard)
            {
                Log.Info("OnReleasedHandler");
                onCardReleased.Invoke(this);
                DiscardInDiscardPhase();
                return;
            }
        }
        Log.Info("OnReleasedHandler");
        onCardReleased.Invoke(this);
        wasTransformed = false;
    }

    private void TransformStarted(TransformGesture g)
    {
        if (!inDiscardMode && (!isPlayable || !canPress))
        {
            g.Cancel();
            return;
        }
        prevYPos = FromBottom(g.ScreenPosition);
        graphicRaycaster.Enabled = false;
        if (isPlayable) wasTransformed = true;
    }

    // Screen y measured from the bottom, in reference units, as the map line is.
    private static float FromBottom(Vector2 screen) => Screen.ReferenceHeight - screen.Y;

    private void Transformed(TransformGesture g)
    {
        if (!isPressed) return;
        float y = FromBottom(g.ScreenPosition);
        float line = table.MapLine;
        if (!inDiscardMode && data.targetObject == TargetObject.VOTER)
        {
            if (prevYPos < line && line <= y) cardUI.FadeTo(0f, 0.333f);
            else if (prevYPos > line && line >= y) cardUI.FadeTo(1f, 0.333f);
        }
        cardUI.MoveToPos(g.WorldDeltaPosition);
        prevYPos = y;
        // The lit cell under an unseen card only bounces and sounds for someone watching: no
        // hit test for it at every step.
        if (!inDiscardMode && data.targetObject == TargetObject.VOTER && !cardUI.unseen)
        {
            var voter = VoterUnder(g.ScreenPosition);
            if (voter != null && voter.isPreviewed && voter.voterData.id != currentMouseOverVoterDataId)
            {
                currentMouseOverVoterDataId = voter.voterData.id;
                AudioManager.PlayValidTargetSFX();
                voter.SetAsBeingMousedOver();
            }
        }
        else if (data.targetObject == TargetObject.CANCEL_OBJECT && BattleManager.currentPlayer == data.holder)
        {
            var hit = HitUnder(g.ScreenPosition);
            if (hit == null) return;
            int bubble = BattleTable.BubbleUnder(hit);
            if (bubble >= 0) onCardEnterLingeringEffectPopup.Invoke(bubble);
            var symbol = BattleTable.LingeringEffectUnder(hit);
            if (symbol != null && symbol.canBeCancelled)
            {
                if (symbol.id == currentMouseOverEffectId) return;
                BattleManager.ShowEffectPreview(this);
                onCardEnterLingeringEffect.Invoke(symbol.id);
                currentMouseOverEffectId = symbol.id;
            }
            else if (symbol == null && currentMouseOverEffectId != -1)
            {
                BattleManager.ShowEffectPreview(this);
                currentMouseOverEffectId = -1;
            }
        }
    }

    // What lies under the pointer, the dragged card itself left out.
    private Hit? HitUnder(Vector2 screen)
    {
        bool was = graphicRaycaster.Enabled;
        graphicRaycaster.Enabled = false;
        var hit = Input.HitTest(screen);
        graphicRaycaster.Enabled = was;
        return hit;
    }

    private VoterController? VoterUnder(Vector2 screen) => HitUnder(screen)?.Node.GetComponentInParent<VoterController>();

    private void TransformEnded(TransformGesture g)
    {
        Log.Info($"{Node.Name} TransformEnded {data.targetObject}");
        if (!isPressed) return;
        isPressed = false;
        if (inDiscardMode) return;
        var at = g.ScreenPosition;
        graphicRaycaster.Enabled = false;
        cachedHitData = Input.HitTest(at);
        graphicRaycaster.Enabled = true;
        float y = FromBottom(at);
        float line = table.MapLine;
        switch (data.targetObject)
        {
            case TargetObject.SELF_BOX:
                if (y >= line || BattleTable.IsOwnVoterBox(cachedHitData)) PlayCardHelper(Played);
                else
                {
                    BattleManager.HideEffectPreview(this);
                    ResetCardToHand(true);
                }
                break;
            case TargetObject.OPPONENT:
                if (y >= line) PlayCardHelper(Played);
                else ResetCardToHand(true);
                BattleManager.HideEffectPreview(this);
                break;
            case TargetObject.CANCEL_OBJECT:
                if (cachedHitData == null) ResetCardToHand(true);
                else if (BattleManager.currentPlayer == data.holder
                         && BattleTable.LingeringEffectUnder(cachedHitData) is { canBeCancelled: true } symbol
                         && BattleTable.EffectOf(symbol) is { } effect)
                    PlayCardHelper(() =>
                    {
                        BattleManager.cachedCancelledEffect = effect;
                        onCardPlayed.Invoke(this);
                    });
                else ResetCardToHand(true);
                BattleManager.HideEffectPreview(this);
                currentMouseOverEffectId = -1;
                break;
            default:
            {
                var voter = cachedHitData?.Node.GetComponentInParent<VoterController>();
                if (voter != null && voter.isPreviewed)
                {
                    voter.SetAsMouseOverEnded();
                    _dropCell = voter;
                    PlayCardHelper(_playedOnCell ??= PlayedOnCell);
                }
                else
                {
                    BattleManager.HideEffectPreview(this);
                    currentMouseOverVoterDataId = -1;
                    ResetCardToHand(true);
                }
                break;
            }
        }
    }

    // The human's plays, made once per card (cards are pooled): a play makes no closures.
    [NotCopied] private Action? _played, _playedOnCell, _then;
    [NotCopied] private Action<bool>? _offered;
    [NotCopied] private VoterController? _dropCell;

    private Action Played => _played ??= () => onCardPlayed.Invoke(this);

    // Dropped on a lit cell: played, and the cell tapped for it when it can be chosen.
    private void PlayedOnCell()
    {
        var voter = _dropCell!;
        onCardPlayed.Invoke(this);
        if (voter.isSelectable && VoterManager.Instance?.voterControllers.TryGetValue(voter.voterData.id, out var cell) == true)
            cell.ForceTap();
    }

    /// <summary>Offers the human's card to the AI for cancelling, then plays it (or takes the cancel).</summary>
    public void PlayCardHelper(Action then)
    {
        _then = then;
        AIManager.CancelPlayerCard(this, _offered ??= Offered);
    }

    private void Offered(bool cancelled)
    {
        if (BattleManager.gameIsOver) return;
        if (!cancelled)
        {
            _then!();
            ResetCardToHand(false);
            return;
        }
        Log.Info("CAAAAAAAAAAAAAAAAAANCEL");
        BattleManager.HideEffectPreview(this);
        BattleManager.ApplyCancelOfHumanCard(data);
    }

    private void HandleFlicked(FlickGesture g)
    {
        if (!inDiscardMode || g.ScreenFlickVector.X >= 0f) return;
        DiscardInDiscardPhase();
    }

    private void DiscardInDiscardPhase()
    {
        var holder = data.holder ?? BattleManager.battleData.player;
        if (holder == null) return;
        holder.DiscardCard(data);
        var current = BattleManager.currentPlayer;
        if (current != null && current.hand.Count <= GameConfig.MAX_CARDS_IN_HAND) BattleManager.ChangeTurn();
    }

    // ---- dimming ----

    private void SetAsDimmed(CardController pressed)
    {
        if (!IsLive || pressed.data.holder != data.holder || pressed.data.cardNum == data.cardNum) return;
        cardUI.ChangeDim(true);
        cardUI.SetCardHighlight(false);
    }

    private void SetAsUndimmed(CardController released)
    {
        if (!IsLive || released.data.holder != data.holder) return;
        if (inDiscardMode)
        {
            cardUI.ChangeDim(false);
            cardUI.SetCardHighlight(true);
            return;
        }
        cardUI.ChangeDim(!isPlayable);
        cardUI.SetCardHighlight(isPlayable);
    }

    public void DimCard()
    {
        if (isPressed) ResetCardToHand(true);
        else
        {
            cardUI.ChangeDim(true);
            cardUI.SetCardHighlight(false);
        }
    }

    /// <summary>Desktop hover: a playable card at rest rises a little under the mouse.</summary>
    public void SetHovered(bool hovered)
    {
        if (_hovered == hovered) return;
        _hovered = hovered;
        if (isPressed || cardUI.state == CardUIState.HIGHLIGHT) return;
        if (hovered && (isPlayable || inDiscardMode)) cardUI.Hover(true);
        else if (!hovered) cardUI.Hover(false, isPlayable || inDiscardMode);
    }

    // ---- back to the hand ----

    public void ResetCardToHand(bool alsoPlaySlideAnim = true)
    {
        if (!OnTable) return;
        cardUI.FadeTo(1f, 0.333f);
        currentMouseOverVoterDataId = -1;
        canvas.SortingOrder = data.cardNum;
        cardUI.ConvertToCardInHand();
        if (alsoPlaySlideAnim) SlideCardBackToHand();
    }

    public void SlideCardBackToHand()
    {
        if (!OnTable) return;
        Log.Info("SlideCardBackToHand");
        Anim.Kill(_slideId);
        rectTransform.AnchoredPosition = new Vector2(0f, 200f);
        rectTransform.AnchorPosYTo(-4f, 0.333f).SetEase(ease).SetId(_slideId);
    }

    public void Show()
    {
        if (!OnTable) return;
        SlideCardBackToHand();
        FadeCard(1f, 0.5f);
    }

    public void Hide()
    {
        if (OnTable) canvasGroup.Alpha = 0f;
    }

    /// <summary>Fades the whole card.</summary>
    public void FadeCard(float opacity, float duration)
    {
        if (!OnTable) return;
        if (cardUI.unseen) canvasGroup.Alpha = opacity; // see CardUI.FadeTo
        else canvasGroup.FadeTo(opacity, duration).SetTarget(canvasGroup);
    }

    // ---- discard phase ----

    public void SetupForDiscardingCards()
    {
        if (inDiscardMode || hand?.influencer != Influencer.P1) return;
        inDiscardMode = true;
        isPlayable = false;
        canPress = true;
        graphicRaycaster.Enabled = true;
        cardUI.ChangeDim(false);
        cardUI.SetCardHighlight(true);
    }

    public void RevertFromDiscardingPhase()
    {
        if (!IsLive || !inDiscardMode || hand?.influencer != Influencer.P1) return;
        inDiscardMode = false;
        SetState(CardContState.DECIDEPLAYABLE);
    }

    /// <summary>Stops everything this card runs (its moves, fades and scenes).</summary>
    public void KillAnimations()
    {
        fan.Stop();
        turn.Stop();
        cardUI.StopMotions();
        Anim.Kill(rectTransform.Node);
        Anim.Kill(pivot.Node);
        Anim.Kill(cardUITransform.Node);
        Anim.Kill(canvasGroup);
        Anim.Kill(cardUI.canvasGroup);
        Anim.Kill(_slideId);
        if (_bounceNum >= 0) Anim.Kill(_bounceId);
        _bounceNum = -1;
    }

    /// <summary>Called by the hand as the card goes back to its pool.</summary>
    public void Park()
    {
        KillAnimations();
        hand = null;
        inScene = false;
        inDiscardMode = false;
        isPressed = false;
        wasTransformed = false;
        ReturnToPool();
    }

    // ---- scenes: the opponent's plays ----

    // The opponent's card in the middle of the table, face up and large.
    private void Present()
    {
        fan.Stop();
        cardUI.StopRaise();
        var face = cardUITransform.Node;
        var p = face.Position;
        face.Position = new Vector3(0f, p.Y, p.Z);
        pivot.Node.LocalEulerAngles = Vector3.Zero;
        var lp = face.LocalPosition;
        face.LocalPosition = new Vector3(0f, lp.Y, lp.Z);
        cardUI.SetXRotation(180f);
        cardUI.ShowFront();
        face.LocalScale = new Vector3(PRESENTED_SCALE);
        canvas.SortingOrder = PRESENTED_ORDER;
    }

    private static string Now => Clock.Time.ToString("0.000", CultureInfo.InvariantCulture);

    private Sequence Scene() => Anim.Sequence().SetTarget(rectTransform.Node);

    // A scene's moves. Unseen, nothing can touch the opponent's card on its way, so a move's
    // time passes as a wait and the scene's next callback lands the card where the move would
    // have left it, to the last bit: the timeline keeps the same moments and callbacks.
    private Sequence MoveUp(Sequence seq, float y, float seconds, Action? onStart = null)
    {
        if (cardUI.unseen)
        {
            if (onStart != null) seq.AppendCallback(onStart);
            return seq.AppendInterval(seconds);
        }
        var move = rectTransform.Node.MoveLocalY(y, seconds);
        if (onStart != null) move.OnStart(onStart);
        return seq.Append(move);
    }

    private void LandUp(float y)
    {
        if (!cardUI.unseen) return;
        var node = rectTransform.Node;
        var p = node.LocalPosition;
        node.LocalPosition = new Vector3(p.X, Landed(p.Y, y), p.Z);
    }

    // The presented face rises to the centre of the screen.
    private Sequence ToCentre(Sequence seq, float seconds) =>
        cardUI.unseen ? seq.AppendInterval(seconds) : seq.Append(cardUI.MoveToCenterScreen(seconds));

    private void LandAtCentre()
    {
        if (!cardUI.unseen) return;
        var face = cardUITransform.Node;
        var p = face.Position;
        face.Position = new Vector3(p.X, Landed(p.Y, CardUI.CENTRE_Y), p.Z);
    }

    /// <summary>The AI plays this card: it flies to the centre; the human may answer with a cancel card.</summary>
    public void PlayCardForAI(CardData cardToPlay)
    {
        if (!IsLive || data.cardNum != cardToPlay.cardNum) return;
        _aiCancels = BattleManager.battleData.player?.GetCancelCardsInHand() ?? [];
        onCardCached.Invoke(this);
        _aiUp = cardUI.height * -3f;
        var seq = MoveUp(Scene(), _aiUp, 0.5f, AudioManager.PlayP2CardSelectSFX)
            .AppendCallback(_aiPresented ??= AIPresented);
        ToCentre(seq, 0.333f)
            .AppendInterval(1f)
            .AppendCallback(_aiFading ??= AIFading)
            .AppendInterval(0.666f)
            .AppendCallback(_aiPlaying ??= AIPlaying);
    }

    // The steps of the opponent's play, made once per card (cards are pooled).
    [NotCopied] private Action? _aiPresented, _aiFading, _aiPlaying;
    [NotCopied] private List<int> _aiCancels = [];
    [NotCopied] private float _aiUp;

    private void AIPresented()
    {
        LandUp(_aiUp);
        AudioManager.PlayP2CardSelectSFX();
        _savedOrder = canvas.SortingOrder;
        Present();
        LandAtCentre();
        Log.Warning($"Prep Invoke :{data.id} at {Now}");
    }

    private void AIFading()
    {
        if (_aiCancels.Count > 0) return;
        cardUI.FadeTo(0f, 0.333f);
        AudioManager.PlayP2CardPlaySFX();
    }

    private void AIPlaying()
    {
        if (_aiCancels.Count > 0)
        {
            OpenCancelWindow(_aiCancels);
            return;
        }
        inCancelMode = false;
        Log.Info("NO CANCEL CARD. PLAYING");
        Log.Warning($"Invoking :{data.id} at {Now}");
        canvas.SortingOrder = _savedOrder;
        onCardPlayed.Invoke(this);
    }

    private void OpenCancelWindow(List<int> cancelList)
    {
        inCancelMode = true;
        onCancelPrompt.Invoke(cancelList);
        Anim.DelayedCall(GameConfig.TIME_TO_CANCEL, () =>
        {
            if (BattleManager.gameIsOver) return;
            Log.Info("MISSED TIMER. PLAYING");
            Log.Warning($"Invoking :{data.id} at {Now}");
            onCancelPhaseEnded.Invoke();
            canvas.SortingOrder = _savedOrder;
            onCardPlayed.Invoke(this);
        }).SetId(CANCEL_TIMER_ID);
    }

    /// <summary>The human's card vanishes while the AI's cancel card is shown.</summary>
    public void PrepareToGetCancelled()
    {
        if (!OnTable) return;
        canvas.SortingOrder = data.cardNum;
        Node.SetActive(false);
    }

    /// <summary>The AI cancels the human's card with this one.</summary>
    public void PlayCancelCardForAI(CardData cardToPlay, Action callback)
    {
        if (!IsLive || data.cardNum != cardToPlay.cardNum) return;
        float up = cardUI.height * -3f;
        var seq = MoveUp(Scene(), up, 0.5f)
            .AppendCallback(() =>
            {
                LandUp(up);
                Present();
                LandAtCentre();
                Log.Warning($"Prep Invoke :{data.id} at {Now}");
            });
        ToCentre(seq, 0.333f)
            .AppendInterval(GameConfig.CARD_DELAY_FOR_AI)
            .AppendCallback(() =>
            {
                if (BattleManager.gameIsOver) return;
                callback();
                BattleManager.battleData.opponent?.DiscardCard(cardToPlay);
                Log.Info("CANCELLED");
            });
    }

    /// <summary>The cancel window opened: the human's cancel cards bounce and one carries the badge.</summary>
    public void HandleCancelCardsAnimation(List<int> cancelCards)
    {
        if (!IsLive || hand?.influencer != Influencer.P1) return;
        Log.Info("HandleCancelCardsAnimation");
        if (!cancelCards.Contains(data.cardNum)) return;
        cancelCardPopup.ShowPopup();
        cancelCardPopup.cachedCancelCard = this;
        cancelCardPopup.SetPos(cardUITransform.Node.Position);
        if (_bounceNum != data.cardNum)
        {
            _bounceNum = data.cardNum;
            _bounceId = "CancelCardBounce" + data.cardNum.ToString(CultureInfo.InvariantCulture);
        }
        float y = rectTransform.Node.LocalPosition.Y;
        rectTransform.Node.MoveLocalY(y + cardUI.height * 0.25f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetId(_bounceId);
    }

    public void RevertFromCancelPhase()
    {
        inCancelMode = false;
        if (!IsLive || _bounceNum < 0) return;
        int stopped = Anim.Kill(_bounceId);
        _bounceNum = -1;
        if (stopped == 0) return;
        rectTransform.Node.MoveLocalY(0f, 0.1f).OnComplete(() => SetState(CardContState.UNPLAYABLE));
    }

    // ---- scenes: steals and shown draws ----

    /// <summary>This card is stolen into the thief's hand.</summary>
    public void GetStolen(int num, BattleHandController thief)
    {
        if (!IsLive || data.cardNum != num) return;
        inScene = true;
        fan.Stop();
        cardUI.StopRaise();
        float t = GameConfig.CARD_STEAL_ANIM_TIME;
        bool toHuman = thief.influencer == Influencer.P1;
        var face = cardUITransform;
        var seq = Scene();
        if (!toHuman)
        {
            seq.Insert(0f, face.AnchorPosYTo(450f, t * 0.25f).SetEase(Ease.OutCubic));
            seq.Insert(0f, face.Node.Scale(1.6f, t * 0.25f).SetEase(Ease.OutCubic));
            seq.InsertCallback(0f, () => cardUI.ChangeDim(false));
        }
        seq.AppendInterval(toHuman ? 0f : t)
            .AppendCallback(() =>
            {
                Node.SetParent(thief.Node, true);
                thief.AddArrived(this);
                // The rules gave the card its new number when they moved it.
                canvas.SortingOrder = data.cardNum;
            })
            .Append(rectTransform.Node.MoveLocalY(cardUI.height * -2f, t).SetEase(Ease.InOutCubic))
            .Join(rectTransform.Node.Scale(1f, t))
            .AppendCallback(() =>
            {
                face.Node.LocalEulerAngles = toHuman ? Vector3.Zero : new Vector3(0f, 180f, 0f);
                rectTransform.Node.LocalEulerAngles = Vector3.Zero;
                face.AnchoredPosition = new Vector2(face.AnchoredPosition.X, CardUI.REST_Y);
            })
            .OnUpdate(() =>
            {
                float y = face.Node.LocalEulerAngles.Y;
                if (toHuman && y <= 90f && !cardUI.ShowsFront) cardUI.ShowFront();
                else if (!toHuman && y >= 90f && cardUI.ShowsFront) cardUI.ShowBack();
            })
            .OnComplete(() =>
            {
                inScene = false;
                if (toHuman) SetState(CheckPlayable() ? CardContState.PLAYABLE : CardContState.UNPLAYABLE);
                thief.UpdateCardRotation(false);
            });
    }

    /// <summary>The AI's drawn card is shown being played, then parked.</summary>
    public void AIDrawAndPlayHelper()
    {
        inScene = true;
        float t = GameConfig.CARD_DRAW_ANIM_TIME;
        Scene()
            .Append(rectTransform.Node.MoveLocalY(cardUI.height * -2f, t))
            .AppendCallback(Present)
            .Append(cardUITransform.Node.MoveY(0f, t))
            .AppendInterval(GameConfig.CARD_DELAY_FOR_AI)
            .OnComplete(() => table.Park(this));
    }

    // ---- leaving the deck ----

    public static readonly Vector3 DRAWN_SCALE = new(1.5f, 1.5f, 0f);

    // Made once per card (cards are pooled): a draw makes no closures.
    [NotCopied] private Action? _leaveDeck, _drawn;
    [NotCopied] private BattleHandController? _drawnBy;
    [NotCopied] private Vector3 _drawPoint;
    [NotCopied] private bool _turnUpOnDraw;

    /// <summary>Readies a draw by a hand to drawPoint, turning up on the way if asked.</summary>
    public void BeginDraw(BattleHandController by, Vector3 drawPoint, bool turnUp)
    {
        _drawnBy = by;
        _drawPoint = drawPoint;
        _turnUpOnDraw = turnUp;
    }

    /// <summary>The card leaves the deck: it shows, turns up if asked, and sounds.</summary>
    public Action LeaveDeck => _leaveDeck ??= LeftDeck;

    /// <summary>The end of the draw: the hand that drew the card takes it into its fan.</summary>
    public Action Drawn => _drawn ??= () => _drawnBy?.JoinFromDeck(this);

    private void LeftDeck()
    {
        canvasGroup.Alpha = 1f;
        if (_turnUpOnDraw) StartTurnFaceUp(0.333f);
        AudioManager.PlayDrawCardSFX();
        if (!cardUI.unseen) return;
        var face = cardUITransform.Node;
        face.LocalScale = Landed(face.LocalScale, DRAWN_SCALE);
        rectTransform.Node.LocalPosition = Landed(rectTransform.Node.LocalPosition, _drawPoint);
    }

    // Where a finished move from `from` leaves its value, to the last bit (a tween's end is
    // from + (to - from) at full progress, not always `to` itself).
    public static Vector3 Landed(Vector3 from, Vector3 to) => from + (to - from) * 1f;
    public static float Landed(float from, float to) => from + (to - from) * 1f;

    // A drawn card of the human's turns face up on its way: its pivot turns back from a half
    // turn about the vertical axis, stepped by its hand.
    [NotCopied] public Motion turn;
    [NotCopied] private bool _turnShown;

    public void PrepareTurnFaceUp()
    {
        var e = pivot.Node.LocalEulerAngles;
        pivot.Node.LocalEulerAngles = new Vector3(e.X, 180f, e.Z);
        _turnShown = false;
        turn.Stop();
    }

    public void StartTurnFaceUp(float duration) => turn.Start(180f, 0f, duration, Ease.InOutQuad);

    public void StepTurn(float dt)
    {
        float v = turn.Step(dt);
        var e = pivot.Node.LocalEulerAngles;
        pivot.Node.LocalEulerAngles = new Vector3(e.X, v, e.Z);
        if (!_turnShown && v <= 90f)
        {
            _turnShown = true;
            cardUI.ShowFront();
        }
    }
}
