using Ballotix.Engine;

namespace Ballotix.Game.Simulation;

// Plays the human side of a simulated battle: picks uniformly among its playable cards, makes
// its choices on the map with real taps on the cells (through the gesture layer and the world
// camera), answers the AI's cards with a cancel about half of the time, and throws away excess
// cards. It acts between frames, when the loop asks it to.
public sealed class TestPlayer
{
    public const float FRAME = 1f / 60f;

    private readonly TableStandIn _table;
    private readonly Camera _camera;
    private bool _mustAct, _mustDiscard, _selectionOpen;

    // Faults of the human's side that stop it from going on: a tap that did not reach its
    // cell, a choice with nothing to tap. The loop reports them.
    public readonly List<string> faults = [];
    public int taps;

    // The cells a choice on the map picks among, kept from tap to tap.
    private readonly List<VoterController> _candidates = [];

    private readonly Action _onCheckPlayable, _onDiscard, _onSelectionClosed;
    private readonly Action<VoterRequest, MapDictionary<int, VoterController>, Action<VoterController>> _onVoterSelection;
    private readonly Action<bool, MapDictionary<int, VoterController>, Action<VoterController>> _onMovement;
    private readonly Action<SeatAcquiringType, MapDictionary<int, VoterController>, List<Influencer>, Action<VoterController>> _onSeatSelection;

    public TestPlayer(TableStandIn table, Camera camera)
    {
        _table = table;
        _camera = camera;
        _onCheckPlayable = () => _mustAct = true;
        _onDiscard = () => _mustDiscard = true;
        _onSelectionClosed = () => _selectionOpen = false;
        _onVoterSelection = (_, _, _) => _selectionOpen = true;
        _onMovement = (_, _, _) => _selectionOpen = true;
        _onSeatSelection = (_, _, _, _) => _selectionOpen = true;
        table.decideHumanCancel = DecideCancel;
    }

    public void Attach()
    {
        BattleManager.onCheckPlayableCards.AddListener(_onCheckPlayable);
        BattleManager.onBeginDiscardExcessCardPhase.AddListener(_onDiscard);
        VoterManager.onEnableVoterSelection.AddListener(_onVoterSelection);
        VoterManager.onEnableVoterMovement.AddListener(_onMovement);
        VoterManager.onEnableSeatSelection.AddListener(_onSeatSelection);
        VoterManager.onDisableVoterSelection.AddListener(_onSelectionClosed);
    }

    public void Detach()
    {
        BattleManager.onCheckPlayableCards.RemoveListener(_onCheckPlayable);
        BattleManager.onBeginDiscardExcessCardPhase.RemoveListener(_onDiscard);
        VoterManager.onEnableVoterSelection.RemoveListener(_onVoterSelection);
        VoterManager.onEnableVoterMovement.RemoveListener(_onMovement);
        VoterManager.onEnableSeatSelection.RemoveListener(_onSeatSelection);
        VoterManager.onDisableVoterSelection.RemoveListener(_onSelectionClosed);
    }

    public void Reset()
    {
        _mustAct = _mustDiscard = _selectionOpen = false;
        faults.Clear();
    }

    public bool HasWork => _mustAct || _mustDiscard || _selectionOpen;

    // One action of the human; true when it did something (taps step the frame loop themselves).
    public bool Act()
    {
        if (BattleManager.gameIsOver) { Reset(); return false; }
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

    // A human card is playable when every one of its effects can play.
    public static bool IsPlayable(CardData card, Player human)
    {
        foreach (var e in card.effects)
            if (!e.CanPlay(human)) return false;
        return true;
    }

    private void PlayOrEndTurn()
    {
        var human = BattleManager.battleData.player!;
        if (BattleManager.currentPlayer != human) return;
        var playable = human.hand.Where(c => IsPlayable(c, human)).ToList();
        while (playable.Count > 0)
        {
            var card = playable[Rng.Range(0, playable.Count)];
            playable.Remove(card);
            if (TryPlay(card, human)) return;
        }
        // Nothing can be played (or dropped anywhere): the end-turn button.
        BattleManager.ChangeTurn();
    }

    private bool TryPlay(CardData card, Player human)
    {
        var controller = new CardController { data = card, isPlayable = true };
        switch (card.targetObject)
        {
            case TargetObject.VOTER:
            {
                // Dropped on one of the voters its preview lights up.
                BattleManager.ShowEffectPreview(controller);
                var previewed = VoterManager.Instance?.voterControllers.Values.Where(c => c.isPreviewed).ToList() ?? [];
                BattleManager.HideEffectPreview(controller);
                if (previewed.Count == 0) return false;
                _table.PlayHumanCard(card, previewed[Rng.Range(0, previewed.Count)]);
                return true;
            }
            case TargetObject.CANCEL_OBJECT when BattleManager.currentPlayer == human:
            {
                // Dropped on one of the opponent's lingering effects.
                var effects = human.opponent.lingeringEffects;
                if (effects.Count == 0) return false;
                _table.PlayHumanCard(card, aimedAt: effects[Rng.Range(0, effects.Count)]);
                return true;
            }
            default:
                _table.PlayHumanCard(card);
                return true;
        }
    }

    private void DiscardExcess()
    {
        var human = BattleManager.battleData.player!;
        while (human.hand.Count > GameConfig.MAX_CARDS_IN_HAND)
        {
            var card = human.hand[Rng.Range(0, human.hand.Count)];
            (card.holder ?? human).DiscardCard(card);
        }
        BattleManager.ChangeTurn();
    }

    private (int cardNum, float after)? DecideCancel(CardData aiCard, List<int> cancelCards)
    {
        if (Rng.Range(0, 2) == 1) return null;
        return (cancelCards[Rng.Range(0, cancelCards.Count)], Rng.Range(0f, 1.5f));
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
        Tap(target);
        if (target.isSelected == wasSelected && target.playerHasConfirmedSelection == wasConfirmed && _selectionOpen)
        {
            faults.Add("a tap on voter " + target.voterData.id + " did not reach it");
            _selectionOpen = false;
        }
        return true;
    }

    // A real tap: press and release over the cell's centre, a frame each.
    private void Tap(VoterController cell)
    {
        taps++;
        var p = _camera.WorldToScreen(cell.Node.Position);
        Input.QueuePointerDown(0, p);
        EngineLoop.Step(FRAME);
        Input.QueuePointerUp(0, p);
        EngineLoop.Step(FRAME);
    }
}
