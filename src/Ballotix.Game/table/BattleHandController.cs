using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Table;

/// <summary>One side's hand on the table: the fan, the opening deal, drawn, discarded and stolen cards, shown draws, and the play state of the human's cards.</summary>
public sealed class BattleHandController : Component
{
    public static readonly EventManager<int, BattleHandController> onCardSteal = new();

    public Influencer influencer;
    public CardController cardControllerTemplate = null!;
    public RectTransform cardDrawRectTransform = null!;
    public float maxRotationAngle;
    [NotCopied] public readonly List<CardController> hand = [];
    public float canvasWidth;
    public Node deckSpawnPoint = null!;
    public BattleTable table = null!;

    // The other side's hand: a steal takes its cards from there.
    public BattleHandController other = null!;

    // Cards on their way in (drawn, not yet in the fan): they belong to this hand too.
    [NotCopied] public readonly List<CardController> inFlight = [];

    [NotCopied] private Action<Influencer, List<CardData>>? _drawn;
    [NotCopied] private Action<Influencer, Influencer, List<CardData>, Action>? _stolen;
    [NotCopied] private Action<Influencer, CardData>? _discarded, _drawAndPlay;
    [NotCopied] private Action<Player, Player>? _setup;
    [NotCopied] private Action? _disable, _enable, _check, _notPlayable, _discardPhase;

    protected override void Awake()
    {
        _drawn = AddCardToHand;
        _stolen = StealAndAddToHand;
        _discarded = RemoveFromHand;
        _drawAndPlay = DrawAndPlayHelper;
        _setup = SetupHand;
        _disable = DisableCardPress;
        _enable = EnableCardPress;
        _check = SetCardsAsPlayable;
        _notPlayable = SetCardsAsNotPlayable;
        _discardPhase = HandleDiscardExcessCardsPhase;
        Player.onCardsDrawn.AddListener(_drawn);
        Player.onCardsStolen.AddListener(_stolen);
        Player.onCardDiscarded.AddListener(_discarded);
        Player.onDrawAndPlay.AddListener(_drawAndPlay);
        BattleManager.onHandSetup.AddListener(_setup);
        BattleManager.onDisableCardPress.AddListener(_disable);
        BattleManager.onEnableCardPress.AddListener(_enable);
        BattleManager.onCheckPlayableCards.AddListener(_check);
        BattleManager.onTurnEnded.AddListener(_notPlayable);
        BattleManager.onBeginDiscardExcessCardPhase.AddListener(_discardPhase);
        AIManager.onCancelAnimation.AddListener(_notPlayable);
    }

    protected override void OnDestroy()
    {
        if (_drawn == null) return;
        Player.onCardsDrawn.RemoveListener(_drawn);
        Player.onCardsStolen.RemoveListener(_stolen!);
        Player.onCardDiscarded.RemoveListener(_discarded!);
        Player.onDrawAndPlay.RemoveListener(_drawAndPlay!);
        BattleManager.onHandSetup.RemoveListener(_setup!);
        BattleManager.onDisableCardPress.RemoveListener(_disable!);
        BattleManager.onEnableCardPress.RemoveListener(_enable!);
        BattleManager.onCheckPlayableCards.RemoveListener(_check!);
        BattleManager.onTurnEnded.RemoveListener(_notPlayable!);
        BattleManager.onBeginDiscardExcessCardPhase.RemoveListener(_discardPhase!);
        AIManager.onCancelAnimation.RemoveListener(_notPlayable!);
    }

    protected override void Start()
    {
        canvasWidth = Node.RectTransform?.Width ?? 0f;
        SetupMaxRotationAngle();
        UpdateCardRotation(false);
    }

    // Diagnostic keys: Q lays the opponent's fan out again, W lists the hands, E the decks.
    protected override void Update()
    {
        StepLayout(Clock.DeltaTime);
        if (!Input.AnyKeyDown || !GameManager.DebugKeys) return; // developers' keys: only with --debug
        if (Input.GetKeyDown(Key.Q) && influencer == Influencer.P2) UpdateCardRotation(false);
        var p = BattleManager.battleData.player;
        var o = BattleManager.battleData.opponent;
        var mine = influencer == Influencer.P2 ? o : p;
        string who = influencer == Influencer.P2 ? "P2" : "P1";
        if (Input.GetKeyDown(Key.W))
        {
            foreach (var c in hand) Log.Info("BattleHandController's hand: " + c.data.cardNum + ", holder: " + c.data.holder?.influencer);
            if (mine != null) foreach (var c in mine.hand) Log.Info(who + "'s hand: " + c.cardNum);
        }
        if (Input.GetKeyDown(Key.E) && mine != null)
            foreach (var c in mine.deck) Log.Info(who + "'s deck: " + c.cardNum + ", " + c);
    }

    public bool Holds(CardController c) => hand.Contains(c) || inFlight.Contains(c);

    /// <summary>The fan's full spread: the angle under which 600 units at the card's level are seen from the pivot.</summary>
    public void SetupMaxRotationAngle()
    {
        float d = cardControllerTemplate.pivot.Node.LocalPosition.Y;
        var a = new Vector2(-300f, 0f) - new Vector2(0f, -d);
        var b = new Vector2(300f, 0f) - new Vector2(0f, -d);
        float cos = Vector2.Dot(a, b) / (a.Length() * b.Length());
        maxRotationAngle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Lays the cards out as a fan (or, with none, a row) over 0.333 s.</summary>
    public void UpdateCardRotation(bool snapLastCard)
    {
        int n = hand.Count;
        if (n < GameConfig.MIN_CARDS_FAN)
        {
            for (int i = 0; i < n; i++)
                MoveIntoPlace(hand[i], 0f, new Vector3(canvasWidth / (n + 1) * (i + 1) - canvasWidth * 0.5f, 0f, 0f));
            return;
        }
        float step = n > 1 ? maxRotationAngle / (Math.Max(n, GameConfig.MIN_CARDS_FAN_GAP) - 1f) : 0f;
        for (int i = 0; i < n; i++) MoveIntoPlace(hand[i], step * ((n - 1) / 2f - i), Vector3.Zero);
    }

    public const float LAYOUT_TIME = 0.333f;

    // The pivot turns to its angle, the face back to its own size and the card to its slot,
    // stepped here each frame: a layout comes with every change of the hand, so it makes no
    // animation objects.
    private static void MoveIntoPlace(CardController c, float angle, Vector3 slot)
    {
        c.fanFromZ = c.pivot.Node.LocalEulerAngles.Z;
        c.fanToZ = angle;
        c.fanFromScale = c.cardUITransform.Node.LocalScale;
        c.fanFromPos = c.rectTransform.Node.LocalPosition;
        c.fanToPos = slot;
        c.fan.Start(0f, 1f, LAYOUT_TIME, Ease.Default);
    }

    private void StepLayout(float dt)
    {
        for (int i = 0; i < inFlight.Count; i++)
            if (inFlight[i].turn.active) inFlight[i].StepTurn(dt);
        for (int i = 0; i < hand.Count; i++)
        {
            var c = hand[i];
            if (c.turn.active) c.StepTurn(dt);
            if (!c.fan.active) continue;
            float k = c.fan.Step(dt);
            var pivotNode = c.pivot.Node;
            var e = pivotNode.LocalEulerAngles;
            pivotNode.LocalEulerAngles = new Vector3(e.X, e.Y, c.fanFromZ + (c.fanToZ - c.fanFromZ) * k);
            c.cardUITransform.Node.LocalScale = Vector3.Lerp(c.fanFromScale, Vector3.One, k);
            c.rectTransform.Node.LocalPosition = Vector3.Lerp(c.fanFromPos, c.fanToPos, k);
        }
    }

    // ---- taking and parking cards ----

    private CardController Take()
    {
        var c = cardControllerTemplate.GetPoolableInstance<CardController>(Node, false);
        c.Node.SetActive(true);
        c.hand = this;
        c.inScene = false;
        c.KillAnimations();
        table.Track(c);
        return c;
    }

    /// <summary>A card arriving from the other hand (a steal) joins this one.</summary>
    public void AddArrived(CardController c)
    {
        c.hand = this;
        if (!hand.Contains(c)) hand.Add(c);
    }

    private void PrepareFace(CardController c, CardData card)
    {
        c.cardUI.ConvertToCardInHand();
        c.cardUI.SetYRotation(influencer == Influencer.P1 ? 0f : 180f);
        c.SetData(card, influencer);
    }

    // ---- the opening hand ----

    public void SetupHand(Player p1, Player p2)
    {
        var player = p1.influencer == influencer ? p1 : p2;
        OpeningHand.Deal(player);
        foreach (var card in player.hand)
        {
            var c = Take();
            PrepareFace(c, card);
            c.cardUI.ShowBack();
            c.pivot.Node.LocalEulerAngles = Vector3.Zero;
            c.rectTransform.Node.LocalEulerAngles = Vector3.Zero;
            c.rectTransform.Node.LocalScale = Vector3.One;
            hand.Add(c);
            c.SetState(CardContState.TURNPHASE, true);
            if (influencer == Influencer.P1) c.cardUI.ShowFront();
        }
        UpdateCardRotation(false);
    }

    // ---- drawing ----

    public const float DRAW_MOVE_TIME = 0.333f, DRAW_HOLD_TIME = 0.5f;

    /// <summary>Builds the sequence that brings a card from the deck to the draw point; nothing moves before the delay.</summary>
    public Sequence DrawCardToBoardSequence(CardData card, out CardController controller, float initialDelay = 0f)
    {
        Log.Info("DrawCardToBoardSequence");
        var c = Take();
        inFlight.Add(c);
        PrepareFace(c, card);
        c.SetState(CardContState.TURNPHASE, true);
        c.cardUI.ShowBack();
        c.cardUITransform.Node.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        c.Node.Position = deckSpawnPoint.Position;
        c.pivot.Node.LocalEulerAngles = Vector3.Zero;
        c.rectTransform.Node.LocalEulerAngles = Vector3.Zero;
        c.rectTransform.Node.LocalScale = Vector3.One;
        // Hidden (not deactivated: switching a card's whole tree off and on costs more than
        // hiding it) and not touchable until it joins the fan.
        c.canvasGroup.Alpha = 0f;
        c.graphicRaycaster.Enabled = false;
        bool turnUp = influencer == Influencer.P1;
        if (turnUp) c.PrepareTurnFaceUp();
        controller = c;
        var drawPoint = cardDrawRectTransform.Node.LocalPosition;
        c.BeginDraw(this, drawPoint, turnUp);
        var seq = Anim.Sequence().SetTarget(c.Node)
            .AppendInterval(initialDelay)
            .AppendCallback(c.LeaveDeck);
        // Unseen, the card lands at once (LeaveDeck): nothing can touch it on its way, and the
        // fan starts from where the moves would have left it.
        if (c.cardUI.unseen) seq.AppendInterval(DRAW_MOVE_TIME);
        else
            seq.Append(c.cardUITransform.Node.Scale(CardController.DRAWN_SCALE, DRAW_MOVE_TIME))
                .Join(c.rectTransform.Node.MoveLocal(drawPoint, DRAW_MOVE_TIME));
        return seq.AppendInterval(DRAW_HOLD_TIME);
    }

    public void AddCardToHand(Influencer side, List<CardData> cards)
    {
        if (side != influencer) return;
        for (int i = 0; i < cards.Count; i++)
        {
            float delay = i * GameConfig.CARD_DRAW_ANIM_TIME;
            DrawCardToBoardSequence(cards[i], out var c, delay).OnComplete(c.Drawn);
        }
    }

    /// <summary>A drawn card reached the draw point: it joins the fan unless it changed hands on the way.</summary>
    public void JoinFromDeck(CardController c)
    {
        inFlight.Remove(c);
        if (c.hand != this) return;
        hand.Add(c);
        UpdateCardRotation(false);
        AudioManager.PlayP1CardPressSFX();
    }

    public void DrawAndPlayHelper(Influencer side, CardData card)
    {
        Log.Info("DrawAndPlayHelper");
        if (side != influencer) return;
        var seq = DrawCardToBoardSequence(card, out var c, 0f);
        seq.OnComplete(() =>
        {
            Log.Info("SEQCOMPLETE");
            inFlight.Remove(c);
            if (card.themeId == CardThemeId.DEVELOPMENT && influencer == Influencer.P2) c.AIDrawAndPlayHelper();
            else table.Park(c);
        });
    }

    // ---- discards and steals ----

    public void RemoveFromHand(Influencer side, CardData card)
    {
        if (!BattleManager.gameIsOver && side != influencer) return;
        var c = Find(hand, card.cardNum) ?? Find(inFlight, card.cardNum);
        if (c == null) return;
        hand.Remove(c);
        inFlight.Remove(c);
        table.Park(c);
        UpdateCardRotation(false);
    }

    private static CardController? Find(List<CardController> list, int cardNum)
    {
        foreach (var c in list)
            if (c.data.cardNum == cardNum) return c;
        return null;
    }

    // Both hands hear the steal; the thief's hand moves each card across (the card shows the
    // move, then joins it), and the waits of both end the steal.
    public void StealAndAddToHand(Influencer caster, Influencer target, List<CardData> cards, Action callback)
    {
        if (influencer == caster)
            foreach (var card in cards)
            {
                onCardSteal.Invoke(card.cardNum, this);
                var c = Find(other.hand, card.cardNum);
                if (c != null) other.hand.Remove(c);
            }
        if (influencer != caster && influencer != target) return;
        float f = caster == Influencer.P1 ? 1.0f : 2.25f;
        float wait = GameConfig.CARD_STEAL_ANIM_TIME * f + 0.333f;
        bool isCaster = influencer == caster;
        Anim.DelayedCall(wait, () =>
        {
            if (isCaster) callback();
            else UpdateCardRotation(false);
        }).SetTarget(Node);
    }

    // ---- the human's play state ----

    private bool HumanHandInTurn => influencer == Influencer.P1 && BattleManager.currentPlayer?.influencer == Influencer.P1;

    private void SetAll(CardContState state)
    {
        foreach (var c in hand) c.SetState(state);
    }

    public void EnableCardPress()
    {
        if (HumanHandInTurn) SetAll(CardContState.DECIDEPLAYABLE);
    }

    public void DisableCardPress()
    {
        if (HumanHandInTurn) SetAll(CardContState.TURNPHASE);
    }

    public void SetCardsAsPlayable()
    {
        if (influencer != Influencer.P1) return;
        SetAll(BattleManager.currentPlayer?.playerType == PlayerType.HUMAN ? CardContState.DECIDEPLAYABLE : CardContState.UNPLAYABLE);
    }

    public void SetCardsAsNotPlayable()
    {
        if (HumanHandInTurn) SetAll(CardContState.UNPLAYABLE);
    }

    public void SetSpecificPlayableCards(List<int> cardNums)
    {
        if (influencer != Influencer.P1) return;
        foreach (var c in hand)
            if (cardNums.Contains(c.data.cardNum)) c.SetState(CardContState.PLAYABLE);
    }

    public void HandleDiscardExcessCardsPhase()
    {
        if (influencer != Influencer.P1) return;
        foreach (var c in hand) c.SetupForDiscardingCards();
    }
}
