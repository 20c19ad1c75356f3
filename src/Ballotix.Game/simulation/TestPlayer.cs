using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Table;

namespace Ballotix.Game.Simulation;

// Plays the human side of a simulated battle through the real table and the gesture layer:
// it presses, drags and releases real cards onto lit cells or above the map line, taps the
// real cancel badge, flicks cards away or drops them on the discard pile, and makes its
// choices on the map with real taps on the cells. It picks uniformly among its playable
// cards, answers the AI's cards with a cancel about half of the time, and acts between
// frames, when the loop asks it to.
public sealed class TestPlayer
{
    public const float FRAME = 1f / 60f;
    public const int DRAG_STEPS = 3;

    private readonly BattleTable _table;
    private readonly Camera _camera;
    private bool _mustAct, _mustDiscard, _selectionOpen, _mustTapBadge;

    // Faults of the human's side that stop it from going on: a tap or a drag that did not
    // reach its target, a choice with nothing to tap. The loop reports them.
    public readonly List<string> faults = [];
    public int taps, drags, flicks, cancelTaps;

    private readonly List<VoterController> _candidates = [];
    private readonly List<CardController> _cards = [];

    private readonly Action _onCheckPlayable, _onDiscard, _onSelectionClosed, _onBadgeDue;
    private readonly Action<List<int>> _onCancelPrompt;
    private readonly Action<VoterRequest, MapDictionary<int, VoterController>, Action<VoterController>> _onVoterSelection;
    private readonly Action<bool, MapDictionary<int, VoterController>, Action<VoterController>> _onMovement;
    private readonly Action<SeatAcquiringType, MapDictionary<int, VoterController>, List<Influencer>, Action<VoterController>> _onSeatSelection;

    public TestPlayer(BattleTable table, Camera camera)
    {
        _table = table;
        _camera = camera;
        _onCheckPlayable = () => _mustAct = true;
        _onDiscard = () => _mustDiscard = true;
        _onSelectionClosed = () => _selectionOpen = false;
        _onVoterSelection = (_, _, _) => _selectionOpen = true;
        _onMovement = (_, _, _) => _selectionOpen = true;
        _onSeatSelection = (_, _, _, _) => _selectionOpen = true;
        _onBadgeDue = () => _mustTapBadge = true;
        _onCancelPrompt = DecideCancel;
    }

    public void Attach()
    {
        BattleManager.onCheckPlayableCards.AddListener(_onCheckPlayable);
        BattleManager.onBeginDiscardExcessCardPhase.AddListener(_onDiscard);
        VoterManager.onEnableVoterSelection.AddListener(_onVoterSelection);
        VoterManager.onEnableVoterMovement.AddListener(_onMovement);
        VoterManager.onEnableSeatSelection.AddListener(_onSeatSelection);
        VoterManager.onDisableVoterSelection.AddListener(_onSelectionClosed);
        CardController.onCancelPrompt.AddListener(_onCancelPrompt);
        CardController.onCardPlayed.AddListener(_countPlayed);
    }

    public void Detach()
    {
        BattleManager.onCheckPlayableCards.RemoveListener(_onCheckPlayable);
        BattleManager.onBeginDiscardExcessCardPhase.RemoveListener(_onDiscard);
        VoterManager.onEnableVoterSelection.RemoveListener(_onVoterSelection);
        VoterManager.onEnableVoterMovement.RemoveListener(_onMovement);
        VoterManager.onEnableSeatSelection.RemoveListener(_onSeatSelection);
        VoterManager.onDisableVoterSelection.RemoveListener(_onSelectionClosed);
        CardController.onCancelPrompt.RemoveListener(_onCancelPrompt);
        CardController.onCardPlayed.RemoveListener(_countPlayed);
    }

    public void Reset()
    {
        _mustAct = _mustDiscard = _selectionOpen = _mustTapBadge = false;
        faults.Clear();
    }

    public bool HasWork => _mustAct || _mustDiscard || _selectionOpen || _mustTapBadge;

    // One action of the human; true when it did something (gestures step the frame loop themselves).
    public bool Act()
    {
        if (BattleManager.gameIsOver) { Reset(); return false; }
        if (_mustTapBadge)
        {
            _mustTapBadge = false;
            TapBadge();
            return true;
        }
        if (_selectionOpen) return ChooseOnMap();
        if (_mustDiscard)
        {
            _mustDiscard = false;
            DiscardExcess();
            return true;
        }
        if (_mustAct)
        {
            _mustAct = false;
            PlayOrEndTurn();
            return true;
        }
        return false;
    }

    // ---- cards ----

    private void PlayOrEndTurn()
    {
        var human = BattleManager.battleData.player!;
        if (BattleManager.currentPlayer != human) return;
        _cards.Clear();
        foreach (var c in _table.p1Hand.hand)
            if (c.isPlayable && c.state != CardContState.TURNPHASE) _cards.Add(c);
        while (_cards.Count > 0)
        {
            var card = _cards[Rng.Range(0, _cards.Count)];
            _cards.Remove(card);
            if (TryPlay(card)) return;
            if (faults.Count > 0 || BattleManager.gameIsOver) return;
        }
        // Nothing can be played (or dropped anywhere): the end-turn button.
        BattleManager.ChangeTurn();
    }

    // Presses the card, and drags it where it plays: a lit cell for a voter card, above the
    // map line for the others. A card with nowhere to go is let go where it lies.
    private bool TryPlay(CardController card)
    {
        if (card.data.targetObject == TargetObject.CANCEL_OBJECT)
            return false; // needs a lingering-effect symbol on screen to drop on
        if (!PointOn(card, out var from)) return false;
        int played = _played;
        Press(from);
        Vector2 to;
        if (card.data.targetObject == TargetObject.VOTER)
        {
            if (!LitCellPoint(out to))
            {
                Release(from);
                return false;
            }
        }
        else to = new Vector2(Screen.ReferenceWidth / 2f, Screen.ReferenceHeight - _table.MapLine - 300f);
        DragTo(from, to);
        Release(to);
        drags++;
        // Played, or offered to the AI which cancels it: either way the play is under way.
        bool underWay = _played != played || !card.IsLive || !card.Node.ActiveInHierarchy || BattleManager.currentPlayer?.remainingSchemeCount < 0;
        if (!underWay && card.data.targetObject == TargetObject.VOTER)
            faults.Add("a voter card dropped on a lit cell was not played: " + card.data.id);
        return underWay || _played != played;
    }

    // Cards played while attached (a try compares the count before and after its gesture).
    private int _played;
    private Action<CardController>? _countPlayedField;
    private Action<CardController> _countPlayed => _countPlayedField ??= _ => _played++;

    // A point on the card that touches it and nothing above it.
    private static bool PointOn(CardController card, out Vector2 point)
    {
        var rect = card.cardUITransform.ScreenRect;
        var c = rect.Center;
        Span<Vector2> tries = [c, c + new Vector2(0f, rect.Height * 0.3f), c + new Vector2(-rect.Width * 0.25f, 0f), c + new Vector2(rect.Width * 0.25f, 0f), c + new Vector2(0f, -rect.Height * 0.3f)];
        foreach (var p in tries)
        {
            if (Input.HitTest(p) is { } hit && hit.Node.GetComponentInParent<CardController>() == card)
            {
                point = p;
                return true;
            }
        }
        point = c;
        return false;
    }

    // A cell the pressed card's preview lit, whose screen point touches that cell.
    private bool LitCellPoint(out Vector2 point)
    {
        point = default;
        var manager = VoterManager.Instance;
        if (manager == null) return false;
        _candidates.Clear();
        foreach (var (_, c) in manager.voterControllers)
            if (c.isPreviewed) _candidates.Add(c);
        // A random lit cell whose screen point touches it (a hit test each, so only as many as needed).
        while (_candidates.Count > 0)
        {
            int i = Rng.Range(0, _candidates.Count);
            var cell = _candidates[i];
            if (Touches(cell, out point))
            {
                _candidates.Clear();
                return true;
            }
            _candidates.RemoveAt(i);
        }
        return false;
    }

    private bool Touches(VoterController cell, out Vector2 point)
    {
        point = _camera.WorldToScreen(cell.Node.Position);
        return Input.HitTest(point) is { } hit && hit.Node.GetComponentInParent<VoterController>() == cell;
    }

    private void DiscardExcess()
    {
        var human = BattleManager.battleData.player!;
        int guard = 0;
        while (human.hand.Count > GameConfig.MAX_CARDS_IN_HAND && !BattleManager.gameIsOver && guard++ < 16)
        {
            var hand = _table.p1Hand.hand;
            if (hand.Count == 0) break;
            var card = hand[Rng.Range(0, hand.Count)];
            int before = human.hand.Count;
            if (!PointOn(card, out var from))
            {
                faults.Add("a card to discard could not be touched: " + card.data.id);
                return;
            }
            if (Rng.Range(0, 2) == 0)
            {
                // The flick: a quick stroke to the left.
                Press(from);
                for (int i = 1; i <= 3; i++) Move(from + new Vector2(-120f * i, 0f));
                Release(from + new Vector2(-360f, 0f));
                flicks++;
            }
            else
            {
                // The drag onto the discard pile, at any speed.
                Press(from);
                var to = _table.discardArea.ScreenRect.Center;
                DragTo(from, to);
                Release(to);
                drags++;
            }
            if (human.hand.Count >= before && !BattleManager.gameIsOver)
            {
                faults.Add("a discard gesture did not discard " + card.data.id);
                return;
            }
        }
    }

    private void DecideCancel(List<int> cancelCards)
    {
        if (Rng.Range(0, 2) == 1) return;
        float after = Rng.Range(0f, 1.5f);
        Anim.DelayedCall(after, _onBadgeDue).SetId(BattleManager.TIMER_ID);
    }

    // A real tap on the cancel badge while the window is open.
    private void TapBadge()
    {
        var popup = _table.cancelCardPopup;
        if (!popup.IsOpen) return;
        var p = popup.rectTransform.ScreenRect.Center;
        TapAt(p);
        cancelTaps++;
        if (popup.IsOpen) faults.Add("a tap on the cancel badge did not reach it");
    }

    // ---- the map ----

    private bool ChooseOnMap()
    {
        var manager = VoterManager.Instance;
        if (manager == null) { _selectionOpen = false; return false; }
        var cells = manager.voterControllers;
        var confirm = _candidates;
        confirm.Clear();
        foreach (var (_, c) in cells)
            if (c.isSelected && c.awaitingPlayerConfirmation && c.isSelectable) confirm.Add(c);
        VoterController target;
        if (confirm.Count > 0) target = confirm[Rng.Range(0, confirm.Count)];
        else
        {
            var open = _candidates;
            foreach (var (_, c) in cells)
                if (c.isSelectable && !c.isSelected) open.Add(c);
            if (open.Count == 0)
            {
                faults.Add("a choice on the map with no voter to tap");
                _selectionOpen = false;
                return false;
            }
            target = open[Rng.Range(0, open.Count)];
        }
        _candidates.Clear();
        bool wasSelected = target.isSelected, wasConfirmed = target.playerHasConfirmedSelection;
        taps++;
        TapAt(_camera.WorldToScreen(target.Node.Position));
        if (target.isSelected == wasSelected && target.playerHasConfirmedSelection == wasConfirmed && _selectionOpen)
        {
            faults.Add("a tap on voter " + target.voterData.id + " did not reach it");
            _selectionOpen = false;
        }
        return true;
    }

    // ---- the pointer, a frame per event ----

    private static void Press(Vector2 p)
    {
        Input.QueuePointerDown(0, p);
        EngineLoop.Step(FRAME);
    }

    private static void Move(Vector2 p)
    {
        Input.QueuePointerMove(0, p);
        EngineLoop.Step(FRAME);
    }

    private static void Release(Vector2 p)
    {
        Input.QueuePointerUp(0, p);
        EngineLoop.Step(FRAME);
    }

    private static void DragTo(Vector2 from, Vector2 to)
    {
        for (int i = 1; i <= DRAG_STEPS; i++) Move(Vector2.Lerp(from, to, i / (float)DRAG_STEPS));
    }

    private static void TapAt(Vector2 p)
    {
        Press(p);
        Release(p);
    }
}
