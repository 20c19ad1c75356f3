/*
 * Runs one map cell's side of the selection protocol. VoterManager's channels open a selection,
 * and each cell caches the callback, the shared set of picks and the mode, then works out whether
 * it may be picked. A tap marks the cell, broadcasts on a static channel so that the other cells
 * re-evaluate themselves against their neighbours, and finally runs the callback; withdrawal
 * follows the same path in reverse, and disabling clears the state. Presses outside a selection
 * show popups instead. voterData and the neighbour links must be filled in before these channels
 * fire, as most handlers read them without a check.
 */
using Ballotix.Engine;

namespace Ballotix.Game.Map;

// One map cell: the voter it shows, its links to touching cells, and its part in the
// selection protocol (picks, confirmation, withdrawal, popups, hover).
public sealed class VoterController : Component
{
    // ---- class-wide channels ----
    public static readonly EventManager<SelectionMode> onVoterTapped = new();
    /// <summary>
    /// Carries the seat's id, so that all cells of the tapped seat can react, not just the one
    /// under the finger.
    /// </summary>
    public static readonly EventManager<int> onSeatTapped = new();
    public static readonly EventManager onSelectionCancelled = new();
    /// <summary>
    /// Carries the kind of voter and not the cell, so every cell with the same race and geography
    /// shows its popup.
    /// </summary>
    public static readonly EventManager<VoterRace, VoterGeography> onVoterPressed = new();
    public static readonly EventManager onVoterReleased = new();
    public static readonly EventManager<VoterData> onVoterMousedOver = new();
    public static readonly EventManager<int> onHideLingeringEffectPopup = new();

    // ---- map structure ----
    public VoterUI voterUI = null!;
    public VoterData voterData = null!;
    public readonly MapDictionary<int, VoterController> neighbours = new();
    /// <summary>
    /// Touching cells of the same seat, keyed by VoterData.IdOf; SetVoterUI joins the drawn borders
    /// towards these.
    /// </summary>
    public readonly MapDictionary<int, VoterController> seatNeighbours = new();

    // ---- selection ----
    public Action<VoterController>? cachedCallback;
    /// <summary>
    /// The opener's own dictionary, shared by the cells and not copied: a Remove or Clear here
    /// changes the picks for everyone.
    /// </summary>
    public MapDictionary<int, VoterController>? cachedSelectedVoters;
    public VoterRequest? cachedVoterRequest;
    public SelectionMode cachedSelectionMode;
    /// <summary>
    /// The side holding the voter when the selection opened; later changes to voterData.influence
    /// do not alter it.
    /// </summary>
    public Influencer cachedInfluence;
    public bool isSelected;
    /// <summary>
    /// Stays true on a picked cell, because both the confirming tap and the withdrawal require it.
    /// </summary>
    public bool isSelectable;
    public bool isPreviewed;
    /// <summary>
    /// While set, the next tap confirms the pick instead of making one.
    /// </summary>
    public bool awaitingPlayerConfirmation;
    public bool playerHasConfirmedSelection;

    // ---- gestures ----
    public TapGesture? tapGesture;
    public PressGesture? pressGesture;
    public ReleaseGesture? releaseGesture;
    public PressGesture? otfBubblePressGesture;
    public HexagonCollider2D? hexCollider;

    private bool _bound;
    private bool _forcingTap;
    private bool _gesturesSubscribed;

    // Made once: the map is hidden and shown every battle, and each time every cell subscribes again.
    private Action<PressGesture>? _pressed, _bubblePressed;
    private Action<ReleaseGesture>? _released;
    private Action<TapGesture>? _tapped;

    protected override void Awake()
    {
        voterUI ??= GetComponent<VoterUI>() ?? AddComponent<VoterUI>();
        // The channels stay bound from here until OnDestroy, so a disabled cell still follows
        // selections; only its gestures come and go with its enabled state.
        BindChannels();
    }

    protected override void OnDestroy() => UnbindChannels();

    // The cell's touch area and recognisers. Taps are delivered by the release handler (a
    // release over the same cell); the tap recogniser only carries forced taps, so one
    // physical tap reaches VoterTapped once.
    public void AttachInput(Node? bubbleNode)
    {
        // Call this once per cell: the collider is reused, but a second call would add another set
        // of recognisers, which the subscribed flag would keep from being connected.
        hexCollider = Node.GetComponent<HexagonCollider2D>() ?? Node.AddComponent<HexagonCollider2D>();
        hexCollider.Radius = 1f;
        hexCollider.PointedTop = true;
        pressGesture = Node.AddComponent<PressGesture>();
        releaseGesture = Node.AddComponent<ReleaseGesture>();
        tapGesture = Node.AddComponent<TapGesture>();
        if (bubbleNode != null) otfBubblePressGesture = bubbleNode.AddComponent<PressGesture>();
        // OnEnable found no pressGesture if it ran before this method, so the handlers are
        // connected now.
        if (IsActiveAndEnabled) SubscribeGestures();
    }

    protected override void OnEnable() => SubscribeGestures();

    protected override void OnDisable() => UnsubscribeGestures();

    private void SubscribeGestures()
    {
        if (_gesturesSubscribed || pressGesture == null) return;
        _gesturesSubscribed = true;
        pressGesture.Pressed += _pressed ??= OnPressGesture;
        releaseGesture!.Released += _released ??= OnReleaseGesture;
        tapGesture!.Tapped += _tapped ??= OnTapGesture;
        // The bubble's recogniser is optional, as AttachInput accepts a null node; the other three
        // are created together and need no check.
        if (otfBubblePressGesture != null) otfBubblePressGesture.Pressed += _bubblePressed ??= OnBubblePressGesture;
    }

    private void UnsubscribeGestures()
    {
        if (!_gesturesSubscribed) return;
        _gesturesSubscribed = false;
        pressGesture!.Pressed -= _pressed;
        releaseGesture!.Released -= _released;
        tapGesture!.Tapped -= _tapped;
        if (otfBubblePressGesture != null) otfBubblePressGesture.Pressed -= _bubblePressed;
    }

    private void OnPressGesture(PressGesture g) => VoterPressed();

    private void OnBubblePressGesture(PressGesture g) => VoterBubblePressed();

    private void OnReleaseGesture(ReleaseGesture g)
    {
        bool onSelf = false;
        if (Input.HitTest(g.ScreenPosition, out var hit))
        {
            // Searching upwards lets a hit on a child node, such as the bubble with its own
            // collider, count as a hit on the cell. Cells are compared by voter id, and a cell
            // without data never matches.
            var other = hit.Node.GetComponentInParent<VoterController>();
            onSelf = other != null && other.voterData != null && voterData != null && other.voterData.id == voterData.id;
        }
        VoterReleased(onSelf);
    }

    private void OnTapGesture(TapGesture g)
    {
        if (_forcingTap) VoterTapped();
    }

    private void BindChannels()
    {
        // Keep this list and the one in UnbindChannels in step: the channels are static, so a
        // listener left behind would still be called on a destroyed cell.
        if (_bound) return;
        _bound = true;
        VoterManager.onVotersInitialized.AddListener(SetVoterUI);
        VoterManager.onEnableVoterSelection.AddListener(HandleEnableVoterSelection);
        VoterManager.onEnableVoterMovement.AddListener(HandleEnableVoterMovement);
        VoterManager.onEnableSeatSelection.AddListener(HandleEnableSeatSelection);
        VoterManager.onDisableVoterSelection.AddListener(HandleDisableVoterSelection);
        VoterManager.onHideVoterSelection.AddListener(HideVoterSelection);
        onSelectionCancelled.AddListener(HandleCancelVoterSelection);
        onVoterTapped.AddListener(HandleVoter);
        onSeatTapped.AddListener(HandleSeat);
        onVoterPressed.AddListener(HandleVoterPressed);
        onVoterReleased.AddListener(HandleVoterReleased);
        onVoterMousedOver.AddListener(HandleVoterMousedOver);
        CancelVoterSelectionHandler.onVoterSelectionCancelled.AddListener(HandleVoterCancelled);
    }

    private void UnbindChannels()
    {
        if (!_bound) return;
        _bound = false;
        VoterManager.onVotersInitialized.RemoveListener(SetVoterUI);
        VoterManager.onEnableVoterSelection.RemoveListener(HandleEnableVoterSelection);
        VoterManager.onEnableVoterMovement.RemoveListener(HandleEnableVoterMovement);
        VoterManager.onEnableSeatSelection.RemoveListener(HandleEnableSeatSelection);
        VoterManager.onDisableVoterSelection.RemoveListener(HandleDisableVoterSelection);
        VoterManager.onHideVoterSelection.RemoveListener(HideVoterSelection);
        onSelectionCancelled.RemoveListener(HandleCancelVoterSelection);
        onVoterTapped.RemoveListener(HandleVoter);
        onSeatTapped.RemoveListener(HandleSeat);
        onVoterPressed.RemoveListener(HandleVoterPressed);
        onVoterReleased.RemoveListener(HandleVoterReleased);
        onVoterMousedOver.RemoveListener(HandleVoterMousedOver);
        CancelVoterSelectionHandler.onVoterSelectionCancelled.RemoveListener(HandleVoterCancelled);
    }

    // ---- tests ----

    public static bool Admits(VoterRestrictionPair pair, VoterData voter) =>
        (pair.race == VoterRace.ANY || pair.race == voter.race)
        && (pair.geography == VoterGeography.ANY || pair.geography == voter.geo);

    /// <summary>
    /// A null or empty list admits nobody; it does not mean "no restrictions". Callers that want
    /// the other meaning have to test the list themselves. The private overloads follow the same
    /// rule and must change together with this one.
    /// </summary>
    public static bool AnyAdmits(IReadOnlyList<VoterRestrictionPair>? pairs, VoterData voter)
    {
        if (pairs == null) return false;
        for (int i = 0; i < pairs.Count; i++)
            if (Admits(pairs[i], voter)) return true;
        return false;
    }

    // The same for the two kinds of list the map's hot loops hold, without interface calls.
    private static bool AnyAdmits(List<VoterRestrictionPair>? pairs, VoterData voter)
    {
        if (pairs == null) return false;
        foreach (var pair in pairs)
            if (Admits(pair, voter)) return true;
        return false;
    }

    private static bool AnyAdmits(VoterRestrictionPair[]? pairs, VoterData voter)
    {
        if (pairs == null) return false;
        foreach (var pair in pairs)
            if (Admits(pair, voter)) return true;
        return false;
    }

    /// <summary>
    /// A null list holds no side, so a request without influences opens no cell.
    /// </summary>
    private static bool Holds(List<Influencer>? sides, Influencer side)
    {
        if (sides == null) return false;
        foreach (var s in sides)
            if (s == side) return true;
        return false;
    }

    public bool IsOpenForSelection(VoterRequest? voterRequest)
    {
        // Immunity comes first and holds even when there is no request; after that, a null request
        // opens every voter.
        if (voterData.isImmune) return false;
        if (voterRequest == null) return true;
        var type = voterRequest.voterAcquiringType;
        // Steal immunity blocks STEAL outright, but GAIN_OR_STEAL only if a side holds the voter:
        // one with influence NONE would be gained, not stolen, and stays open.
        if (voterData.isStealImmune
            && (type == VoterAcquiringType.STEAL
                || (type == VoterAcquiringType.GAIN_OR_STEAL && voterData.influence != Influencer.NONE)))
            return false;
        if (!Holds(voterRequest.influences, voterData.influence)) return false;
        if (AnyAdmits(voterRequest.restrictions, voterData)) return true;
        if (voterRequest.restrictions != null && voterRequest.restrictions.Count > 0)
        {
            // On the fence: surrounded by the acting side, the voter may be taken despite the restrictions.
            var actingSide = MapBattle.CurrentSide();
            bool picksCount = type is VoterAcquiringType.GAIN or VoterAcquiringType.STEAL or VoterAcquiringType.GAIN_OR_STEAL;
            int count = 0;
            foreach (var kv in neighbours)
            {
                var n = kv.Value;
                // A neighbour picked in this same selection counts as if it were already taken,
                // and one that is both held and picked counts once. With two held neighbours and
                // one picked, the count is 3 and the voter opens. The answer therefore changes
                // with every pick and has to be asked again after each.
                if (n.voterData.influence == actingSide || (n.isSelected && picksCount)) count++;
            }
            if (count >= 3) return true;
        }
        return false;
    }

    /// <summary>
    /// Adds the adjacency rule to an openness the caller has already worked out: when the request
    /// demands it, at least one neighbour must be picked. The opening handler does not call this,
    /// since with nothing picked yet no cell could pass.
    /// </summary>
    public bool CanBeSelected(VoterRequest? voterRequest, bool isOpenForSelection)
    {
        if (!isOpenForSelection) return false;
        if (voterRequest == null || !voterRequest.mustBeAdjacent) return true;
        foreach (var kv in neighbours)
            if (kv.Value.isSelected) return true;
        return false;
    }

    public bool HasDifferentSeatNeighbour()
    {
        foreach (var kv in neighbours)
            if (kv.Value.voterData.seatId != voterData.seatId) return true;
        return false;
    }

    public bool IsSeatOpenForSelection(SeatAcquiringType acquireType, IReadOnlyList<Influencer> targetInfluences)
    {
        var manager = VoterManager.Instance;
        // Without a manager, or with a seat id it does not know, the seat counts as closed.
        if (manager == null || !manager.seats.TryGetValue(voterData.seatId, out var seat)) return false;
        // The seat's holder is tested here, not the side of this cell's voter; the two can differ,
        // as a seat may contain voters of both sides.
        if (!targetInfluences.Contains(seat.influencer)) return false;
        if (voterData.isImmune) return false;
        return acquireType switch
        {
            SeatAcquiringType.LOSE_TARGET => manager.SeatHasOpponentVoterOf(MapBattle.CurrentSide(), voterData.seatId),
            SeatAcquiringType.STEAL => !voterData.isStealImmune,
            SeatAcquiringType.IMMUNE_TARGET or SeatAcquiringType.IMMUNE_STEAL_TARGET => true,
            _ => false,
        };
    }

    /// <summary>
    /// A new seat needs at least one touching cell of the same seat, while a move needs a neighbour
    /// in another seat. A cell in the middle of its seat can thus start a new seat but cannot move.
    /// </summary>
    private bool MovementEligible(bool newSeat) => newSeat ? seatNeighbours.Count > 0 : HasDifferentSeatNeighbour();

    // ---- opening a selection ----

    public void HandleEnableVoterSelection(VoterRequest request, MapDictionary<int, VoterController> selectedVoters,
        Action<VoterController> callback)
    {
        // The selection state is replaced before eligibility is worked out, and isSelected is
        // cleared so that an earlier pick does not carry over.
        cachedCallback = callback;
        cachedSelectedVoters = selectedVoters;
        cachedVoterRequest = request;
        cachedSelectionMode = SelectionMode.INFLUENCE_VOTER;
        cachedInfluence = voterData.influence;
        isSelected = false;
        // Only openness is tested, so the first pick is free of the adjacency rule; HandleVoter
        // applies it after each pick.
        isSelectable = IsOpenForSelection(request);
        if (isSelectable) voterUI.SetAsCanBeSelected();
    }

    public void HandleEnableVoterMovement(bool newSeat, MapDictionary<int, VoterController> selectedVoters,
        Action<VoterController> callback)
    {
        cachedSelectionMode = newSeat ? SelectionMode.NEW_SEAT : SelectionMode.MOVE_VOTER;
        cachedCallback = callback;
        cachedSelectedVoters = selectedVoters;
        cachedInfluence = voterData.influence;
        isSelected = false;
        // Eligibility to start comes from the map alone; in MOVE_VOTER mode, HandleVoter then
        // narrows it once a cell is picked.
        isSelectable = MovementEligible(newSeat);
        if (isSelectable) voterUI.SetAsCanBeSelected();
    }

    public void HandleEnableSeatSelection(SeatAcquiringType acquireType, MapDictionary<int, VoterController> selectedVoters,
        List<Influencer> targetInfluences, Action<VoterController> callback)
    {
        cachedSelectionMode = SelectionMode.SELECT_SEAT;
        cachedCallback = callback;
        cachedSelectedVoters = selectedVoters;
        cachedInfluence = voterData.influence;
        isSelected = false;
        isSelectable = IsSeatOpenForSelection(acquireType, targetInfluences);
        if (isSelectable) voterUI.SetAsCanBeSelected();
    }

    // ---- taps ----

    public void VoterTapped()
    {
        if (!isSelectable || cachedCallback == null) return;
        // Copied before the broadcast, because a listener that ends the selection would set the
        // field to null.
        var callback = cachedCallback;
        if (awaitingPlayerConfirmation)
        {
            playerHasConfirmedSelection = true;
        }
        else
        {
            // Must be set before the broadcast: the tap channel carries only the mode, and the
            // neighbours find the pick by reading this flag.
            isSelected = true;
            if (cachedSelectionMode == SelectionMode.SELECT_SEAT) onSeatTapped.Invoke(voterData.seatId);
            else onVoterTapped.Invoke(cachedSelectionMode);
            MapAudio.VoterSelect();
        }
        // Runs for a pick and for a confirmation alike; playerHasConfirmedSelection tells the
        // receiver which it was.
        callback(this);
    }

    /// <summary>
    /// Re-evaluates this cell after a pick or a withdrawal anywhere on the map. NEW_SEAT and
    /// SELECT_SEAT have no case, so in those modes an unpicked cell keeps the state it was opened
    /// with.
    /// </summary>
    public void HandleVoter(SelectionMode mode)
    {
        if (cachedCallback == null) return;
        if (isSelected)
        {
            // A picked cell loses only its outline; isSelectable is left as it was, so it can
            // still be confirmed or withdrawn.
            voterUI.DisableVoterSelectionOutline();
            return;
        }
        switch (mode)
        {
            case SelectionMode.MOVE_VOTER:
                // Starts closed and reopens only beside a picked cell of another seat. If a voter
                // of seat 4 is picked, its neighbours in seat 5 stay open, while those in seat 4
                // and all cells further away close.
                isSelectable = false;
                voterUI.SetAsCannotBeSelected();
                foreach (var kv in neighbours)
                {
                    var n = kv.Value;
                    if (n.isSelected && n.voterData.seatId != voterData.seatId)
                    {
                        isSelectable = true;
                        voterUI.SetAsCanBeSelected();
                        break;
                    }
                }
                break;
            case SelectionMode.INFLUENCE_VOTER:
                isSelectable = CanBeSelected(cachedVoterRequest, IsOpenForSelection(cachedVoterRequest));
                if (isSelectable) voterUI.SetAsCanBeSelected();
                else voterUI.SetAsCannotBeSelected();
                break;
        }
    }

    public void HandleSeat(int seatId)
    {
        if (cachedCallback == null) return;
        // Touches only the outline: every cell of the chosen seat loses it, and selectability is
        // left unchanged.
        if (voterData.seatId == seatId) voterUI.DisableVoterSelectionOutline();
    }

    public void EnableVoterConfirmation()
    {
        awaitingPlayerConfirmation = true;
        voterUI.SetAsAwaitingConfirmation();
    }

    public void HideVoterSelection()
    {
        // Closes what is still unpicked and leaves the picks as they are, so they can still be
        // confirmed or withdrawn.
        if (cachedCallback == null || isSelected) return;
        isSelectable = false;
        voterUI.SetAsCannotBeSelected();
    }

    // ---- withdrawal ----

    public void HandleVoterCancelled()
    {
        // The channel reaches every cell, but only the picked ones withdraw.
        if (!isSelectable || cachedCallback == null || !isSelected) return;
        var callback = cachedCallback;
        // Cleared before the checks and the broadcast below, since neighbours count this flag for
        // adjacency and for the on-the-fence rule.
        isSelected = false;
        cachedSelectedVoters?.Remove(voterData.id);
        // In a move, withdrawing one cell empties the whole set of picks, not just this cell's
        // entry.
        if (cachedSelectionMode == SelectionMode.MOVE_VOTER) cachedSelectedVoters?.Clear();
        else if (cachedSelectionMode == SelectionMode.INFLUENCE_VOTER)
            isSelectable = CanBeSelected(cachedVoterRequest, IsOpenForSelection(cachedVoterRequest));
        // This reaches the cell itself too: HandleCancelVoterSelection removes its confirmation
        // marker and redraws it. The callback comes last, once the cells have settled.
        onSelectionCancelled.Invoke();
        callback(this);
    }

    public void HandleCancelVoterSelection()
    {
        if (cachedCallback == null) return;
        if (awaitingPlayerConfirmation)
        {
            voterUI.HideVoterConfirmationMarker();
            awaitingPlayerConfirmation = false;
        }
        if (isSelected)
        {
            // A pick may have rested on the one withdrawn, through adjacency or as the third
            // neighbour of a voter on the fence. If it no longer qualifies, it drops itself from
            // the shared picks as well.
            bool open = IsOpenForSelection(cachedVoterRequest);
            if (!CanBeSelected(cachedVoterRequest, open))
            {
                isSelected = false;
                isSelectable = false;
                cachedSelectedVoters?.Remove(voterData.id);
                if (open) voterUI.SetAsCanBeSelected();
                else voterUI.SetAsCannotBeSelected();
            }
        }
        // A cell that is still picked just loses its outline here; the others work out their state
        // again for the current mode.
        HandleVoter(cachedSelectionMode);
    }

    // ---- end of a selection ----

    public void HandleDisableVoterSelection()
    {
        // Dropping the callback is what closes the selection for the handlers. The cached mode and
        // influence keep their old values, so they mean something only while the callback is set.
        cachedVoterRequest = null;
        cachedCallback = null;
        cachedSelectedVoters = null;
        playerHasConfirmedSelection = false;
        isSelected = false;
        isSelectable = false;
        isPreviewed = false;
        awaitingPlayerConfirmation = false;
        voterUI.SetAsCannotBeSelected();
        voterUI.HideStealImmunity();
    }

    // ---- previews and hover ----

    public void SetPreviewHighlight(bool enabled)
    {
        if (enabled) voterUI.SetAsCanBeSelected();
        else voterUI.SetAsCannotBeSelected();
    }

    public void SetAsBeingMousedOver() => onVoterMousedOver.Invoke(voterData);

    public void SetAsMouseOverEnded() => voterUI.HandleOnMouseOver(false);

    /// <summary>
    /// Every cell hears this and compares ids, so the one hovered before switches itself off
    /// without being told; null data switches them all off.
    /// </summary>
    private void HandleVoterMousedOver(VoterData data) => voterUI.HandleOnMouseOver(data != null && data.id == voterData.id);

    private void HandleVoterPressed(VoterRace race, VoterGeography geo)
    {
        if (voterData != null && voterData.race == race && voterData.geo == geo) voterUI.ShowPopup();
    }

    private void HandleVoterReleased() => voterUI.HidePopup();

    // ---- press, release ----

    public void VoterPressed()
    {
        // The first press while a lingering effect is being shown dismisses its popup and lowers
        // the flag, then carries on as a normal press.
        if (CancelVoterSelectionHandler.recognizeLingeringEffectInPlay)
        {
            onHideLingeringEffectPopup.Invoke(MapBattle.CachedLingeringEffectToResolve());
            CancelVoterSelectionHandler.recognizeLingeringEffectInPlay = false;
        }
        // A selectable cell answers a press with the hover look and no popup; the pick itself
        // happens on release.
        if (isSelectable)
        {
            onVoterMousedOver.Invoke(voterData);
            return;
        }
        MapAudio.VoterPreview();
        onVoterPressed.Invoke(voterData.race, voterData.geo);
        if (voterUI.isShowingOTFBubble && !voterUI.isShowingOTFExplanation) voterUI.ShowOTFExplanation();
    }

    // releasedOnSelf: the hit test at the release point found this same cell.
    public void VoterReleased(bool releasedOnSelf)
    {
        // Popups are hidden on all cells before the tap is handled, and the hover and explanation
        // are cleared wherever the finger was lifted. Sliding off the cell therefore ends the
        // press without picking it.
        onVoterReleased.Invoke();
        if (releasedOnSelf) VoterTapped();
        SetAsMouseOverEnded();
        voterUI.HideOTFExplanation();
    }

    public void VoterBubblePressed()
    {
        if (!isSelectable && voterUI.isShowingOTFBubble && !voterUI.isShowingOTFExplanation) voterUI.ShowOTFExplanation();
    }

    public void ForceTap()
    {
        // Without a working recogniser the tap is handled directly, so a forced tap also works on
        // a cell that has no input attached.
        if (tapGesture == null || !tapGesture.IsActiveAndEnabled)
        {
            VoterTapped();
            return;
        }
        // OnTapGesture ignores taps unless this flag is up, so the recogniser has to raise Tapped
        // within this call. The finally lowers it even if a listener throws, as otherwise physical
        // taps would start counting as well.
        _forcingTap = true;
        try { tapGesture.ForceRecognition(); }
        finally { _forcingTap = false; }
    }

    // ---- on the fence ----

    // Whether the voter is on the fence for the side with these party restrictions: not its
    // own, outside its kinds, and surrounded by at least three of its voters.
    public bool IsOtf(Influencer side, IReadOnlyList<VoterRestrictionPair>? partyRestrictions)
    {
        // The cheap tests come first, so the neighbours are counted only for a voter that could
        // qualify.
        if (!MayBeOtf(side, partyRestrictions)) return false;
        int count = 0;
        foreach (var kv in neighbours)
            if (kv.Value.voterData.influence == side) count++;
        return count >= 3;
    }

    // All but the count of surrounding voters.
    private bool MayBeOtf(Influencer side, IReadOnlyList<VoterRestrictionPair>? partyRestrictions) =>
        side != Influencer.NONE && voterData.influence != side && !AnyAdmits(partyRestrictions, voterData)
        && partyRestrictions != null && partyRestrictions.Count > 0;

    /// <summary>
    /// Same rule as the overload above, for arrays. The null and length tests are needed because
    /// AnyAdmits is false for a missing list too: a party without restrictions has nothing to
    /// ignore, so no voter is on the fence for it.
    /// </summary>
    private bool MayBeOtf(Influencer side, VoterRestrictionPair[]? partyRestrictions) =>
        side != Influencer.NONE && voterData.influence != side && !AnyAdmits(partyRestrictions, voterData)
        && partyRestrictions != null && partyRestrictions.Length > 0;

    public bool IsOtf(Player player) => IsOtf(player.influencer, player.party?.voterRestrictions);

    public const string OTF_SELF_TEXT = "?";
    public const string OTF_OPPONENT_TEXT = "!";
    public const string OTF_SELF_EXPLANATION = "Ignore Restrictions for this Voter";
    public const string OTF_OPPONENT_EXPLANATION = "Opponent ignores Restrictions for this Voter";

    /// <summary>
    /// Looks up both parties' restrictions for this one cell and passes them on; for a whole map,
    /// the overload below saves repeating that lookup.
    /// </summary>
    public void CheckOTF(VoterRequest? voterRequest) =>
        CheckOTF(MapBattle.PartyRestrictions(Influencer.P1), MapBattle.PartyRestrictions(Influencer.P2));

    // The same with both parties' restrictions looked up once for the whole map.
    internal void CheckOTF(VoterRestrictionPair[]? p1Restrictions, VoterRestrictionPair[]? p2Restrictions)
    {
        // IsOtf for both sides, with one look at the neighbours.
        bool a = MayBeOtf(Influencer.P1, p1Restrictions), b = MayBeOtf(Influencer.P2, p2Restrictions);
        if (a || b)
        {
            int c1 = 0, c2 = 0;
            foreach (var kv in neighbours)
            {
                var side = kv.Value.voterData.influence;
                if (side == Influencer.P1) c1++;
                else if (side == Influencer.P2) c2++;
            }
            // The count can only take away a side that passed the earlier tests. With 3 neighbours
            // of P1 and 2 of P2, only P1 is left; with 3 of each, both can be.
            a &= c1 >= 3;
            b &= c2 >= 3;
        }
        if (!a && !b)
        {
            voterUI.HideOTFBubble();
            return;
        }
        // P1 is treated as the viewer and wins a tie: if the voter is on the fence for both sides,
        // the bubble shows "?" and P1's explanation.
        voterUI.UpdateBubbleData(ArtData.otfBubbleColor, a ? OTF_SELF_TEXT : OTF_OPPONENT_TEXT,
            a ? OTF_SELF_EXPLANATION : OTF_OPPONENT_EXPLANATION);
        // The content is updated each time, but a bubble already on show is not opened again.
        if (!voterUI.isShowingOTFBubble) voterUI.ShowOTFBubble();
    }

    // ---- drawing ----

    public void SetVoterUI()
    {
        if (voterData == null) return;
        // Odd rows sit half a cell to the right, so xp is the column of the upper-right and
        // lower-right neighbours, and xp - 1 that of the left ones. Cell (3, 2) has columns 2 and
        // 3 in the row above; cell (3, 3) has columns 3 and 4.
        int x = voterData.xPos, y = voterData.yPos, xp = x + (y % 2);
        // The bounds come before IdOf, so no id is made from a negative coordinate or from a row
        // at or above MAX_HEIGHT.
        bool hasLeft = x > 0 && seatNeighbours.ContainsKey(VoterData.IdOf(x - 1, y));
        bool hasRight = seatNeighbours.ContainsKey(VoterData.IdOf(x + 1, y));
        bool hasTopLeft = y + 1 < MapData.MAX_HEIGHT && xp > 0 && seatNeighbours.ContainsKey(VoterData.IdOf(xp - 1, y + 1));
        bool hasTopRight = y + 1 < MapData.MAX_HEIGHT && seatNeighbours.ContainsKey(VoterData.IdOf(xp, y + 1));
        bool hasBtmLeft = y > 0 && xp > 0 && seatNeighbours.ContainsKey(VoterData.IdOf(xp - 1, y - 1));
        bool hasBtmRight = y > 0 && seatNeighbours.ContainsKey(VoterData.IdOf(xp, y - 1));
        // The cell takes the colour of the seat's holder, not of its own voter; without a manager
        // it is coloured as held by nobody.
        var color = MapBattle.SideColor(VoterManager.Instance?.SeatHolder(voterData.seatId) ?? Influencer.NONE);
        voterUI.ShowVoterData(voterData);
        voterUI.SetBorders(color, hasTopLeft, hasTopRight, hasLeft, hasRight, hasBtmLeft, hasBtmRight);
        // Resets only the look, so a redraw during a selection removes the highlight while
        // isSelectable keeps its value.
        voterUI.SetAsCannotBeSelected();
    }

    public void SetVoterInfluenceUI(VoterData data, Action callback) => voterUI.AnimateInfluence(data, callback);

    public void SetSeatInfluenceUI(Influencer majority) => voterUI.ShowSeatInfluence(MapBattle.SideColor(majority));

    public override string ToString() => voterData?.ToString() ?? "Voter (none)";
}
