/*
 * Shows running lingering effects as pooled symbols, registered by effect id in lingeringSymbols.
 * LingeringEffectUI turns game events into calls on those symbols: an added effect takes a symbol
 * from the pool, an ended one returns it, and the events between open, close, fade or pulse it.
 * Each LingeringEffectSymbol owns two bubbles and uses the one that suits the side of its target,
 * while LingeringEffectBubble does the scaling, fading and text. Build must come first, since it
 * makes the columns and the switched-off template that the copies are made from.
 */
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Table;

/// <summary>Shows each lingering effect as a symbol in a column beside the side it affects, with a bubble naming its card.</summary>
public sealed class LingeringEffectUI : Component
{
    /// <summary>The drawing layer of the symbols and their bubbles; the card controller looks for it under a dragged cancel card.</summary>
    public const string LAYER = "LingeringEffect";

    public static LingeringEffectUI? Instance { get; private set; }

    public Node p1LingeringEffects = null!, p2LingeringEffects = null!;
    public LingeringEffectSymbol template = null!;
    /// <summary>
    /// Holds the symbols on show by effect id. The handlers that take an id do nothing when it is
    /// missing here, so events for an effect that was never shown, or is already gone, are
    /// harmless.
    /// </summary>
    public readonly Dictionary<int, LingeringEffectSymbol> lingeringSymbols = [];

    /// <summary>
    /// Created once in the constructor, so that OnDestroy removes the same delegate objects that
    /// Awake added; a fresh lambda at removal would match nothing.
    /// </summary>
    private readonly Action<LingeringEffect> _added;
    private readonly Action<int> _ended, _resolve, _resolved, _hide, _hideOthers, _fadeOthers;
    private readonly Action _showForCancel, _hideForCancel, _phaseEnded;

    public LingeringEffectUI()
    {
        _added = AddLingeringEffectUI;
        _ended = RemoveLingeringEffectUI;
        // Resolving opens the popup and starts the pulse, but the resolved event stops only the
        // pulse. The popup stays up until a hide event or the end of the phase closes it.
        _resolve = id => { ShowPopup(id); StartSymbolPulse(id); };
        _resolved = StopSymbolPulse;
        _hide = HidePopup;
        _hideOthers = HideOtherPopups;
        _fadeOthers = FadeOutOtherPopups;
        _showForCancel = ShowPopupForCancel;
        _hideForCancel = HidePopupForCancel;
        _phaseEnded = UpdateLingeringEffects;
    }

    protected override void Awake()
    {
        Instance = this;
        Player.onLingeringEffectAdded.AddListener(_added);
        BattleManager.onLingeringEffectEnded.AddListener(_ended);
        BattleManager.onLingeringEffectResolve.AddListener(_resolve);
        BattleManager.onLingeringEffectResolved.AddListener(_resolved);
        BattleManager.onHideLingeringEffectPopup.AddListener(_hide);
        CancelVoterSelectionHandler.onPress.AddListener(_hide);
        VoterController.onHideLingeringEffectPopup.AddListener(_hide);
        CardEffectCancel.onShowPreviewCancel.AddListener(_showForCancel);
        CardEffectCancel.onHidePreviewCancel.AddListener(_hideForCancel);
        CardController.onCardEnterLingeringEffect.AddListener(_hideOthers);
        CardController.onCardEnterLingeringEffectPopup.AddListener(_fadeOthers);
        BattleManager.onLingeringEffectsPhaseEnded.AddListener(_phaseEnded);
    }

    protected override void OnDestroy()
    {
        // Another instance may have taken over the static reference in the meantime, so it is
        // cleared only while it still points here.
        if (Instance == this) Instance = null;
        Player.onLingeringEffectAdded.RemoveListener(_added);
        BattleManager.onLingeringEffectEnded.RemoveListener(_ended);
        BattleManager.onLingeringEffectResolve.RemoveListener(_resolve);
        BattleManager.onLingeringEffectResolved.RemoveListener(_resolved);
        BattleManager.onHideLingeringEffectPopup.RemoveListener(_hide);
        CancelVoterSelectionHandler.onPress.RemoveListener(_hide);
        VoterController.onHideLingeringEffectPopup.RemoveListener(_hide);
        CardEffectCancel.onShowPreviewCancel.RemoveListener(_showForCancel);
        CardEffectCancel.onHidePreviewCancel.RemoveListener(_hideForCancel);
        CardController.onCardEnterLingeringEffect.RemoveListener(_hideOthers);
        CardController.onCardEnterLingeringEffectPopup.RemoveListener(_fadeOthers);
        BattleManager.onLingeringEffectsPhaseEnded.RemoveListener(_phaseEnded);
    }

    public Node GetPlayerLingeringEffectContainer(Player player) =>
        player.influencer == Influencer.P1 ? p1LingeringEffects : p2LingeringEffects;

    /// <summary>
    /// The order matters: activation runs the symbol's OnEnable, which sets its scale to 1, so
    /// PlayAdded must come later to start from 0. SetData must also precede PlayAdded, which picks
    /// its sound by isNegative.
    /// </summary>
    public void AddLingeringEffectUI(LingeringEffect effect)
    {
        var column = effect.target.influencer == Influencer.P1 ? p1LingeringEffects : p2LingeringEffects;
        var symbol = template.GetPoolableInstance<LingeringEffectSymbol>(column, false);
        // A first copy comes out as the template is kept: switched off.
        symbol.Node.SetActive(true);
        symbol.SetData(effect);
        // A reused symbol may still be registered under an id whose end was never shown.
        foreach (var kv in lingeringSymbols)
            if (ReferenceEquals(kv.Value, symbol) && kv.Key != effect.lingeringEffectId) { lingeringSymbols.Remove(kv.Key); break; }
        // Example: a symbol still registered under id 3 is reused for effect 7. The loop drops key
        // 3 before key 7 is set here; otherwise a late end of effect 3 would send the symbol of
        // effect 7 back to the pool. The loop breaks right after the removal, as one symbol has at
        // most one stale key.
        lingeringSymbols[effect.lingeringEffectId] = symbol;
        symbol.PlayAdded();
    }

    public void RemoveLingeringEffectUI(int id)
    {
        // The entry leaves the dictionary before the symbol goes back to the pool, so no later
        // event can reach a symbol that is waiting for reuse. An unknown id ends here without a
        // sound.
        if (!lingeringSymbols.Remove(id, out var symbol)) return;
        symbol.ReturnToPool();
        AudioManager.PlayLingeringEffectEndSFX();
    }

    public void ShowPopup(int id)
    {
        if (lingeringSymbols.TryGetValue(id, out var s)) s.ShowPopup();
    }

    public void HidePopup(int id)
    {
        if (lingeringSymbols.TryGetValue(id, out var s)) s.HidePopup();
    }

    public void StartSymbolPulse(int id)
    {
        if (lingeringSymbols.TryGetValue(id, out var s)) s.StartPulse();
    }

    public void StopSymbolPulse(int id)
    {
        if (lingeringSymbols.TryGetValue(id, out var s)) s.StopPulse();
    }

    /// <summary>
    /// Previews a cancel card: effects cast by anyone but the current player are marked as
    /// cancellable, opened and set pulsing. The flag is worked out anew at each preview, because
    /// the current player changes.
    /// </summary>
    public void ShowPopupForCancel()
    {
        var current = BattleManager.currentPlayer;
        foreach (var s in lingeringSymbols.Values)
        {
            s.canBeCancelled = s.caster != current;
            if (!s.canBeCancelled) continue;
            s.ShowPopup();
            s.StartPulse();
        }
    }

    /// <summary>
    /// Goes over every symbol and not just the cancellable ones: HidePopup ignores a closed bubble,
    /// and StopPulse on a resting icon merely eases it to the scale it already has.
    /// </summary>
    public void HidePopupForCancel()
    {
        foreach (var s in lingeringSymbols.Values)
        {
            s.HidePopup();
            s.StopPulse();
        }
    }

    public void HideOtherPopups(int id)
    {
        foreach (var s in lingeringSymbols.Values)
            if (s.id != id) s.HidePopup();
    }

    /// <summary>
    /// Changes only opacity and drawing order. The faded popups still count as showing, so they can
    /// be faded in again or closed properly later.
    /// </summary>
    public void FadeOutOtherPopups(int id)
    {
        foreach (var s in lingeringSymbols.Values)
        {
            if (s.id == id) s.SetPopupFadeIn();
            else s.SetPopupFadeOut();
        }
    }

    // The waiting popups of the phase are closed with it: a turn-start effect that asked for
    // no choice on the map would otherwise leave its popup up for the rest of the game.
    public void UpdateLingeringEffects()
    {
        // The level is asked first so that the text is not formatted when it would not be written.
        if (Log.Writes(LogLevel.Info))
            Log.Info("UpdateLingeringEffects: " + Clock.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        foreach (var s in lingeringSymbols.Values)
            if (s.IsShowingPopup) s.HidePopup();
    }

    /// <summary>Builds the display: the two columns beside the sides and the symbol template.</summary>
    public static LingeringEffectUI Build(Node parent, Vector2 p1Column, Vector2 p2Column)
    {
        int layer = Layers.NameToLayer(LAYER);
        var root = Ui.Stretch(parent, "LingeringEffectUI");
        var p1 = Column(root, "P1LingeringEffects", p1Column);
        var p2 = Column(root, "P2LingeringEffects", p2Column);
        var template = LingeringEffectSymbol.BuildTemplate(root, layer);
        return root.AddComponent(new LingeringEffectUI { p1LingeringEffects = p1, p2LingeringEffects = p2, template = template });
    }

    /// <summary>
    /// The row has room for six symbols with their gaps: 6 * (84 + 12) = 576 units wide and 84
    /// high. Its pivot is the middle of the left edge, so it extends to the right of the given
    /// point.
    /// </summary>
    private static Node Column(Node root, string name, Vector2 at)
    {
        // A row in the band beside the side's box: the map keeps the full width.
        var node = Ui.Rect(root, name, new Vector2(0f, 1f), at, new Vector2(6f * (LingeringEffectSymbol.SIZE + 12f), LingeringEffectSymbol.SIZE), new Vector2(0f, 0.5f));
        var layout = node.AddComponent<LayoutGroup>();
        layout.Direction = LayoutDirection.Horizontal;
        layout.Spacing = 12f;
        layout.ChildAlignment = TextAlignment.Left;
        return node;
    }
}

/// <summary>One lingering effect on show: a pooled symbol with a positive or negative icon and two bubbles.</summary>
public sealed class LingeringEffectSymbol : Poolable
{
    public const float SIZE = 84f;
    public static readonly Vector2 pulseScaleValueDefault = new(1.2f, 1.2f);

    public RectTransform rectTransform = null!;
    public Vector2 pulseScaleValue = pulseScaleValueDefault;
    public RectTransform iconRectTransform = null!;
    public PressGesture pressGesture = null!;
    public ReleaseGesture releaseGesture = null!;
    public Node positiveIcon = null!, negativeIcon = null!;
    public Image ring = null!;
    public LingeringEffectBubble topBubble = null!, bottomBubble = null!;

    public int id { get; set; }
    public string cardId { get; set; } = "";
    public bool canBeCancelled { get; set; }
    public Player? caster { get; set; }
    public Player? target { get; set; }
    public bool isNegative;

    /// <summary>
    /// Makes the gesture handlers go on once per enable and come off once per disable; a double
    /// subscription would run ShowPopup twice for one press.
    /// </summary>
    [NotCopied] private bool _subscribed;
    /// <summary>
    /// The pulse scales the icon and the entrance scales the whole node, so each has its own id and
    /// can be killed without stopping the other.
    /// </summary>
    [NotCopied] private readonly object _pulseId = new();
    [NotCopied] private readonly object _addId = new();

    /// <summary>The bubble is up (or on its way up).</summary>
    [NotCopied] public bool IsShowingPopup;

    /// <summary>
    /// A target other than P1, or none at all, gives the bottom bubble. Showing, hiding and fading
    /// all go through this choice, so they act on the same bubble as long as the target stays the
    /// same.
    /// </summary>
    public LingeringEffectBubble ChosenBubble => target?.influencer == Influencer.P1 ? topBubble : bottomBubble;

    /// <summary>
    /// Clears what an earlier use of the pooled symbol may have left behind: the node returns to
    /// full size and both bubbles are closed. It does nothing while the parts are not yet assigned.
    /// </summary>
    protected override void OnEnable()
    {
        if (rectTransform == null) return;
        Node.LocalScale = new Vector3(1f, 1f, Node.LocalScale.Z);
        topBubble.Node.LocalScale = Vector3.Zero;
        bottomBubble.Node.LocalScale = Vector3.Zero;
        if (_subscribed) return;
        _subscribed = true;
        pressGesture.Pressed += OnPressed;
        releaseGesture.Released += OnReleased;
    }

    /// <summary>
    /// Stops the looping pulse, the entrance and the bubble movements, so that none of them goes on
    /// working on a symbol in the pool, and marks the popup as closed for the next use.
    /// </summary>
    protected override void OnDisable()
    {
        Anim.Kill(_pulseId);
        Anim.Kill(_addId);
        Anim.Kill(topBubble.Node);
        Anim.Kill(bottomBubble.Node);
        IsShowingPopup = false;
        if (!_subscribed) return;
        _subscribed = false;
        pressGesture.Pressed -= OnPressed;
        releaseGesture.Released -= OnReleased;
    }

    /// <summary>
    /// The popup stays open only while the symbol is held: pressing opens it and letting go closes
    /// it.
    /// </summary>
    private void OnPressed(PressGesture g) => ShowPopup();

    private void OnReleased(ReleaseGesture g) => HidePopup();

    public void SetData(LingeringEffect effect)
    {
        // An effect is negative when it falls on someone other than its caster: P1 casting on P2
        // gives the negative icon, P1 casting on P1 the positive one.
        isNegative = effect.target != effect.caster;
        positiveIcon.SetActive(!isNegative);
        negativeIcon.SetActive(isNegative);
        ring.Color = isNegative ? BattleArt.NegativeColor : BattleArt.PositiveColor;
        id = effect.lingeringEffectId;
        cardId = effect.cardPlayedId;
        caster = effect.caster;
        target = effect.target;
        canBeCancelled = false;
        // Both bubbles are filled, although only one will open, so whichever ChosenBubble picks
        // has the right text, colour and id.
        foreach (var b in new[] { topBubble, bottomBubble })
        {
            b.SetBubbleType(isNegative);
            b.SetData(cardId);
            b.id = id;
        }
    }

    public void PlayAdded()
    {
        Anim.Kill(_addId);
        Node.LocalScale = Vector3.Zero;
        Node.Scale(Vector3.One, 0.5f).SetEase(Ease.OutBack, 2.5f).SetId(_addId);
        if (isNegative) AudioManager.PlayLingeringEffectAddedNegativeSFX();
        else AudioManager.PlayLingeringEffectAddedPositiveSFX();
    }

    public void StartPulse()
    {
        // The old pulse is dropped and the icon set back to 1 first. Starting in mid-pulse would
        // make the loop swing between that chance size and 1.2 instead of between 1 and 1.2.
        Anim.Kill(_pulseId);
        iconRectTransform.Node.LocalScale = Vector3.One;
        iconRectTransform.Node.Scale(new Vector3(pulseScaleValue.X, pulseScaleValue.Y, 0f), 0.5f)
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad).SetId(_pulseId);
    }

    public void StopPulse()
    {
        // Killing the pulse leaves the icon at whatever size it had, so it is eased back to 1. The
        // easing carries the pulse id too, which lets StartPulse or OnDisable cut it short.
        Anim.Kill(_pulseId);
        iconRectTransform.Node.Scale(Vector3.One, 0.5f).SetId(_pulseId);
    }

    public void ShowPopup()
    {
        AudioManager.PlayPopupSFX();
        IsShowingPopup = true;
        // DOPopUp starts the bubble from nothing even if it was already open. ResetPopup then
        // restores the opacity and drawing order that a fade may have changed, or the bubble could
        // open invisibly.
        var b = ChosenBubble;
        b.DOPopUp(1.2f, 0.167f, 0f).SetEase(Ease.OutBack);
        b.ResetPopup();
    }

    public void HidePopup()
    {
        // The guard is needed because DOPopUp first sets the starting scale, here 1: without it a
        // closed bubble would flash up at full size and then shrink away.
        if (!IsShowingPopup) return;
        IsShowingPopup = false;
        ChosenBubble.DOPopUp(0f, 0.167f, 1f).SetEase(Ease.InBack);
    }

    public void SetPopupFadeIn() => ChosenBubble.FadeIn();

    public void SetPopupFadeOut() => ChosenBubble.FadeOut();

    /// <summary>The template the pool copies: ring, icon, the two icon variants and both bubbles, on the lingering-effect layer.</summary>
    public static LingeringEffectSymbol BuildTemplate(Node parent, int layer)
    {
        var node = Ui.Rect(parent, "LingeringEffectSymbol", Ui.Middle, Vector2.Zero, new Vector2(SIZE, SIZE));
        var canvas = node.AddComponent<Canvas>();
        canvas.SortingOrder = 40;
        node.AddComponent<GraphicRaycaster>();
        var ring = node.AddComponent<Image>();
        ring.Sprite = Art.Circle;
        // Touches land on the face inside: the card controller finds the symbol as the hit graphic's parent.
        ring.RaycastTarget = false;
        // The face measures 84 - 10 = 74 units inside the 84-unit ring, so a rim 5 units wide
        // stays visible and carries the positive or negative colour.
        var icon = Ui.Rect(node, "Icon", Ui.Middle, Vector2.Zero, new Vector2(SIZE - 10f, SIZE - 10f));
        var face = icon.AddComponent<Image>();
        face.Sprite = Art.Circle;
        face.Color = BattleArt.Ink;
        face.RaycastTarget = true;
        var positive = Ui.Image(icon, "PositiveIcon", Ui.Middle, new Vector2(0f, -2f), new Vector2(SIZE - 20f, SIZE - 20f), BattleArt.EffectPositive, Color.White).Node;
        var negative = Ui.Image(icon, "NegativeIcon", Ui.Middle, new Vector2(0f, -2f), new Vector2(SIZE - 20f, SIZE - 20f), BattleArt.EffectNegative, Color.White).Node;

        // The human's row sits low on the screen, so its (top) bubble opens upwards; the
        // opponent's row sits high, so its (bottom) bubble opens downwards.
        var top = LingeringEffectBubble.Build(node, "TopBubble", new Vector2(-SIZE * 0.5f, SIZE * 0.5f + 10f), new Vector2(0.1f, 0f));
        // The anchor point lies 42 + 10 = 52 units below the symbol's centre and the pivot is on
        // the bubble's upper edge, which leaves a gap of 10 units. The pivot's 0.1 of a width of
        // 460 puts the left edge 46 units left of that point. The top bubble mirrors this upwards.
        var bottom = LingeringEffectBubble.Build(node, "BottomBubble", new Vector2(-SIZE * 0.5f, -SIZE * 0.5f - 10f), new Vector2(0.1f, 1f));

        var press = node.AddComponent<PressGesture>();
        var release = node.AddComponent<ReleaseGesture>();
        // Only the bubbles lie on the lingering-effect layer: a hit there names a bubble.
        SetLayer(top.Node, layer);
        SetLayer(bottom.Node, layer);
        var symbol = node.AddComponent(new LingeringEffectSymbol
        {
            rectTransform = node.RectTransform!, iconRectTransform = icon.RectTransform!, pressGesture = press, releaseGesture = release,
            positiveIcon = positive, negativeIcon = negative, ring = ring, topBubble = top, bottomBubble = bottom,
        });
        // Switched off last, once its parts are assigned, so that the template itself is not drawn
        // or pressed.
        node.SetActive(false);
        return symbol;
    }

    private static void SetLayer(Node node, int layer)
    {
        node.Layer = layer;
        // Goes down through the children because a hit may land on the inner panel, which is a
        // node of its own and needs the layer as well.
        foreach (var c in node.Children) SetLayer(c, layer);
    }
}

/// <summary>A speech bubble of a lingering-effect symbol: the card's title and description.</summary>
public sealed class LingeringEffectBubble : Component
{
    public Image borderImage = null!;
    public Label titleText = null!, descText = null!;
    public Color positiveColor = BattleArt.PositiveColor, negativeColor = BattleArt.NegativeColor;
    public Canvas bubbleCanvas = null!;
    public CanvasGroup bubbleCanvasGroup = null!;
    public int id;

    public void SetData(string cardId)
    {
        // Invariant casing gives the same capitals whatever the language settings of the device.
        titleText.Text = LocalizationHandler.TitleOf(cardId).ToUpperInvariant();
        // A card without an entry, or with a null description, shows an empty text instead of
        // failing.
        descText.Text = LocalizationHandler.cardsDict.TryGetValue(cardId, out var t) ? t.desc ?? "" : "";
    }

    /// <summary>
    /// Sets the starting scale at once and returns the running animation, so that the caller can
    /// choose the easing. The kill by node replaces a movement still under way, such as a closing
    /// one when the symbol is pressed again.
    /// </summary>
    public Tweener DOPopUp(float scale, float duration, float initialScale = 0f)
    {
        Anim.Kill(Node);
        Node.LocalScale = new Vector3(initialScale, initialScale, 1f);
        return Node.Scale(new Vector3(scale, scale, 1f), duration);
    }

    public void FadeIn()
    {
        Anim.Kill(bubbleCanvasGroup);
        bubbleCanvasGroup.FadeTo(1f, 0.2f).SetTarget(bubbleCanvasGroup);
        // Lifts the bubble in question above its neighbours, which FadeOut puts at 0, where the
        // wide bubbles of one row would overlap.
        bubbleCanvas.SortingOrder = 100;
    }

    public void FadeOut()
    {
        Anim.Kill(bubbleCanvasGroup);
        bubbleCanvasGroup.FadeTo(0f, 0.2f).SetTarget(bubbleCanvasGroup);
        bubbleCanvas.SortingOrder = 0;
    }

    public void ResetPopup()
    {
        // A fade still running would overwrite the alpha set below on its next step, so it is
        // stopped first.
        Anim.Kill(bubbleCanvasGroup);
        bubbleCanvas.SortingOrder = 0;
        bubbleCanvasGroup.Alpha = 1f;
    }

    public void SetBubbleType(bool isNegative) => borderImage.Color = isNegative ? negativeColor : positiveColor;

    public static LingeringEffectBubble Build(Node symbol, string name, Vector2 at, Vector2 pivot)
    {
        var node = Ui.Rect(symbol, name, Ui.Middle, at, new Vector2(460f, 190f), pivot);
        var canvas = node.AddComponent<Canvas>();
        var group = node.AddComponent<CanvasGroup>();
        var border = node.AddComponent<Image>();
        border.Sprite = BattleArt.Panel;
        border.RaycastTarget = true;
        // The inner panel is 12 units smaller each way, so 6 units of the border image show all
        // round; that edge is what SetBubbleType colours.
        var inner = Ui.Image(node, "Inner", Ui.Middle, Vector2.Zero, new Vector2(448f, 178f), BattleArt.Panel, Art.Cream);
        inner.RaycastTarget = true;
        var title = Ui.Label(node, "Title", Ui.Top, new Vector2(0f, -34f), new Vector2(420f, 44f), "", 30f, BattleArt.Ink, bold: true);
        title.Wrap = false;
        title.AutoSize = true;
        var desc = Ui.Label(node, "Desc", Ui.Top, new Vector2(0f, -112f), new Vector2(420f, 110f), "", 24f, BattleArt.Ink);
        desc.AutoSize = true;
        // A bubble is closed by scale and not by switching its node off, so it starts at zero and
        // DOPopUp alone can open it.
        node.LocalScale = Vector3.Zero;
        return node.AddComponent(new LingeringEffectBubble
        {
            borderImage = border, titleText = title, descText = desc, bubbleCanvas = canvas, bubbleCanvasGroup = group,
        });
    }
}
