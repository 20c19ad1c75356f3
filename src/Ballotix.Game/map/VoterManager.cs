/*
 * Runs the hexagonal voter map of a battle: one cell per voter, one record per seat, and the
 * changes that cards make to both. BuildBoard copies an authored map, makes or reuses the cells,
 * links neighbours, indexes the seats and then raises onVotersInitialized. A card play enters
 * through one of the Resolve methods, which raises an event carrying a new selection dictionary
 * and a per-cell callback; that callback leads into ProcessVoterSelection, which cancels, asks for
 * confirmation or finishes. On success the voter data changes first, and seat holders are
 * recomputed from it before the seats are coloured. The cells, the seats dictionary and currentMap
 * share the same voter and seat objects, so a change made through one is seen through the others.
 */
using System.Globalization;
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Map;

// Owner of the battle's map: builds the board, runs the human's selections and applies
// every change of voters and seats.
public sealed partial class VoterManager : Component
{
    /// <summary>
    /// Set by the first manager to awake and cleared only when that same manager is destroyed, so
    /// it is null between battles scenes that have none.
    /// </summary>
    public static VoterManager? Instance { get; private set; }

    /// <summary>
    /// Factor on both candidate camera sizes in ComputeCameraLayout; 1.05 makes the view five per
    /// cent larger than the map needs.
    /// </summary>
    public static readonly float mapPadding = 1.05f;

    // ---- channels ----
    public static readonly EventManager onVotersInitialized = new();
    /// <summary>
    /// The dictionary is the one ProcessVoterSelection fills, and the action is the way a cell
    /// reports to it; the two channels below work alike.
    /// </summary>
    public static readonly EventManager<VoterRequest, MapDictionary<int, VoterController>, Action<VoterController>> onEnableVoterSelection = new();
    public static readonly EventManager<bool, MapDictionary<int, VoterController>, Action<VoterController>> onEnableVoterMovement = new();
    public static readonly EventManager<SeatAcquiringType, MapDictionary<int, VoterController>, List<Influencer>, Action<VoterController>> onEnableSeatSelection = new();
    /// <summary>
    /// Ends a selection: raised on confirmation, on cancelling, and by CloseOpenSelection.
    /// </summary>
    public static readonly EventManager onDisableVoterSelection = new();
    /// <summary>
    /// Raised when enough voters are chosen and those chosen have been told to await confirmation.
    /// </summary>
    public static readonly EventManager onHideVoterSelection = new();
    public static readonly EventManager<List<Influencer>, List<VoterRestrictionPair>, bool> onSelectAllSpecificVoters = new();
    public static readonly EventManager<List<int>, Influencer> onPartyBoardSet = new();

    /// <summary>
    /// Distance between neighbouring cells of a row, for hexagons of side 1. It is zero until Awake
    /// sets it, so a board generated earlier would have all its columns at x = 0.
    /// </summary>
    public float sqrt3;
    public float uiCamOrthoSize;

    // Builds a new cell under the container; the default makes the standard cell.
    public Func<Node, VoterController>? cellTemplate;

    public MapData? currentMap;
    /// <summary>
    /// The copy made by the last BuildBoard, kept so that the next one can refill it instead of
    /// cloning.
    /// </summary>
    private MapData? _ownCopy;
    /// <summary>
    /// Cells by voter id. They outlive a board: the next one gives them new data rather than
    /// building them again.
    /// </summary>
    public readonly MapDictionary<int, VoterController> voterControllers = new(128);
    /// <summary>
    /// The SeatData objects of currentMap.seats, by id. New seats take the list's count as id and
    /// SeatAt uses an id as a list index, so a seat's id must equal its position in that list.
    /// </summary>
    public readonly MapDictionary<int, SeatData> seats = new(16);
    public Node voterContainerTransform = null!;

    // ---- request bookkeeping (written by the request checks; nothing reads them) ----
    public uint voterTargetCount, voterCount, enabledVoterCount, gainVoterCount, loseVoterCount,
        gainVoterTargetCount, loseVoterTargetCount, gainEnabledVoterCount, loseEnabledVoterCount;
    public bool isMovingVoter;

    protected override void Awake()
    {
        // A second manager removes its own component, not its node, and leaves before it has
        // subscribed to anything. An Instance already destroyed does not count and is replaced.
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Node.Destroy(this);
            return;
        }
        Instance = this;
        sqrt3 = 1.7320508f;
        // A container assigned beforehand wins, then one found by name, then a new child of this
        // node.
        voterContainerTransform ??= Node.Find("VoterContainer") ?? new Node("VoterContainer", Node);
        AwakeBattle();
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate comes here too; it never subscribed and must not clear the live
        // manager's Instance.
        if (Instance != this) return;
        DestroyBattle();
        Instance = null;
    }

    // ---- board ----

    // Builds the board for a new battle from a fresh copy of the given authored map.
    public void BuildBoard(MapData authored)
    {
        // Must come before the cells get new data or are destroyed, since it finds an open choice
        // by the callback cached on the old board's cells.
        CloseOpenSelection();
        // The last battle's copy is refilled: nothing holds it once a new board is built.
        currentMap = _ownCopy != null && ReferenceEquals(currentMap, _ownCopy) && !ReferenceEquals(authored, _ownCopy)
            ? authored.CopyInto(_ownCopy)
            : authored.Clone();
        _ownCopy = currentMap;
        // The order below matters: SetNeighbours reads the data GenerateVoterMap puts on the
        // cells, and the event comes last so that listeners find cells, links and seats complete.
        SetupCameras(currentMap.width, currentMap.height);
        GenerateVoterMap();
        SetNeighbours();
        InitializeSeatDictionary();
        onVotersInitialized.Invoke();
    }

    public void Show()
    {
        // Fits the cameras to the map already loaded. InitializeVoters calls Show before it picks
        // a map, so BuildBoard fits them again for the new one.
        if (currentMap != null) SetupCameras(currentMap.width, currentMap.height);
        Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);

    // A battle left while the human was choosing (abandoned, or replaced by a new one) must not
    // leave the choice open: a later tap would otherwise act for a card play that is over.
    public void CloseOpenSelection()
    {
        foreach (var kv in voterControllers)
        {
            // One cell with a cached callback proves a choice is open, and one event closes it for
            // all listeners, hence the return. The cached callback itself is not called here.
            if (kv.Value.cachedCallback == null) continue;
            onDisableVoterSelection.Invoke();
            return;
        }
    }

    public void GenerateVoterMap()
    {
        if (currentMap == null) return;
        foreach (var v in currentMap.voters)
        {
            if (voterControllers.TryGetValue(v.id, out var cell))
            {
                cell.voterData = v;
            }
            else
            {
                var node = new Node("Voter " + v.id.ToString(CultureInfo.InvariantCulture), voterContainerTransform);
                cell = cellTemplate != null ? cellTemplate(node) : MakeCell(node);
                cell.voterData = v;
                voterControllers.Add(v.id, cell);
            }
            // Odd rows sit half a cell to the right: xPos 2 in row 1 gives x = 2.5 * sqrt3, about
            // 4.33, and y = 1.5.
            float x = v.yPos % 2 == 0 ? sqrt3 * v.xPos : sqrt3 * (v.xPos + 0.5f);
            cell.Node.LocalPosition = new Vector3(x, 1.5f * v.yPos, 0f);
        }
        // Shipped maps are all one size; a cell of an earlier, larger map has no place here.
        if (voterControllers.Count > currentMap.voters.Count)
        {
            // The loop above put every id of this map in the dictionary, so a larger count means
            // leftover cells.
            var ids = currentMap.voters.Select(v => v.id).ToHashSet();
            foreach (var id in voterControllers.Keys)
            {
                if (ids.Contains(id)) continue;
                Node.Destroy(voterControllers[id].Node);
                voterControllers.Remove(id);
            }
        }
    }

    public void SetNeighbours()
    {
        if (currentMap == null) return;
        // All links are cleared before any is made, because Link writes to both cells; clearing
        // inside the next loop would wipe links just added.
        foreach (var kv in voterControllers)
        {
            kv.Value.neighbours.Clear();
            kv.Value.seatNeighbours.Clear();
        }
        int width = currentMap.width;
        foreach (var kv in voterControllers)
        {
            var c = kv.Value;
            int x = c.voterData.xPos, y = c.voterData.yPos;
            var seat = SeatAt(c.voterData.seatId);
            // Each cell looks only left and to the two cells of the row before. Link records both
            // directions, so every pair is met once.
            if (x > 0) Link(c, VoterData.IdOf(x - 1, y), seat);
            if (y > 0)
            {
                // In an even row the touching cells of the previous row are x - 1 and x; in an odd
                // row, shifted right, they are x and x + 1.
                int xp = x + (y % 2);
                if (xp - 1 >= 0) Link(c, VoterData.IdOf(xp - 1, y - 1), seat);
                // Odd rows count one cell fewer. With width 5, cell 4 of row 2 has xp = 4, which
                // is not below 4, so it links only to cell 3 of row 1.
                if (xp < width - ((y - 1) % 2)) Link(c, VoterData.IdOf(xp, y - 1), seat);
            }
        }
    }

    /// <summary>
    /// An id outside the list gives null, and Link then makes neighbour links but no seat links.
    /// </summary>
    private SeatData? SeatAt(int seatId) =>
        currentMap != null && seatId >= 0 && seatId < currentMap.seats.Count ? currentMap.seats[seatId] : null;

    private void Link(VoterController c, int otherId, SeatData? seat)
    {
        // A cell left from an earlier, larger map is not part of this board.
        if (!voterControllers.TryGetValue(otherId, out var d) || !IsOnBoard(d)) return;
        c.neighbours.Add(d.voterData.id, d);
        d.neighbours.Add(c.voterData.id, c);
        // The seat is that of c, so this holds only when both cells belong to it. Seat links are
        // thus a subset of neighbour links, and the walks in CheckSeatFragmentation follow them
        // alone.
        if (seat != null && seat.voterIds.Contains(d.voterData.id))
        {
            c.seatNeighbours.Add(d.voterData.id, d);
            d.seatNeighbours.Add(c.voterData.id, c);
        }
    }

    /// <summary>
    /// The row is checked first, so RowLength is not asked about a row beyond the map's height.
    /// </summary>
    private bool IsOnBoard(VoterController c) =>
        currentMap != null && c.voterData != null && c.voterData.yPos < currentMap.height
        && c.voterData.xPos < currentMap.RowLength(c.voterData.yPos);

    public void InitializeSeatDictionary()
    {
        seats.Clear();
        if (currentMap == null) return;
        foreach (var s in currentMap.seats) seats.Add(s.id, s);
    }

    public void ClearVoterMap()
    {
        foreach (var kv in voterControllers) Node.Destroy(kv.Value.Node);
        voterControllers.Clear();
        // With no current map the board methods return early, and the next BuildBoard clones
        // instead of refilling the kept copy.
        currentMap = null;
    }

    public void SetPartyBoard()
    {
        // The list passed is the seat's own, so a listener that altered it would alter the seat.
        foreach (var kv in seats) onPartyBoardSet.Invoke(kv.Value.voterIds, kv.Value.influencer);
    }

    public Influencer SeatHolder(int seatId) => seats.TryGetValue(seatId, out var s) ? s.influencer : Influencer.NONE;

    /// <summary>
    /// Wires a standard cell: the view comes before the input because the input attaches to its
    /// bubble node. GenerateVoterMap adds only data and position, so a cell from cellTemplate must
    /// arrive already wired.
    /// </summary>
    private static VoterController MakeCell(Node node)
    {
        var ui = node.AddComponent<VoterUI>();
        var view = VoterCellView.Attach(node, ui);
        var cell = node.AddComponent<VoterController>();
        cell.voterUI = ui;
        cell.AttachInput(view.BubbleNode);
        return cell;
    }

    // ---- selection ----

    public bool CanResolveVoters(VoterRequest request)
    {
        foreach (var kv in voterControllers)
            if (kv.Value.IsOpenForSelection(request)) return true;
        return false;
    }

    /// <summary>
    /// Runs each time a cell reports, and the order of the checks decides: an empty selection
    /// cancels, a confirmed cell finishes, a full selection asks for confirmation, and anything
    /// else waits for the next report. With voterCount 2, the first voter changes only the
    /// dictionary and the second brings up the confirmation.
    /// </summary>
    public void ProcessVoterSelection(VoterController voterController, uint voterCount,
        MapDictionary<int, VoterController> selectedVoters, Action<bool> callback)
    {
        int id = voterController.voterData.id;
        // The cell's own isSelected flag decides. TryAdd accepts a cell already in the dictionary,
        // as when it reports again to confirm.
        if (voterController.isSelected) selectedVoters.TryAdd(id, voterController);
        else selectedVoters.Remove(id);

        bool waiting = false;
        foreach (var kv in selectedVoters)
            if (kv.Value.awaitingPlayerConfirmation) { waiting = true; break; }
        int n = selectedVoters.Count;

        if (n == 0)
        {
            Log.Warning("Deselected last voter. Cancelled card play");
            // The selection is closed before the callback runs, here and on confirmation, so the
            // card's effects start with no choice open.
            onDisableVoterSelection.Invoke();
            callback(false);
            return;
        }
        if (voterController.playerHasConfirmedSelection)
        {
            Log.Warning("Player Confirmed. Callback true");
            onDisableVoterSelection.Invoke();
            callback(true);
            MapAudio.VoterConfirm();
            return;
        }
        // Nothing happens while a chosen voter already awaits confirmation. An influence request
        // may also settle for fewer than asked: if three are wanted and only two can be chosen,
        // two are enough.
        if (!waiting && (n == voterCount
            || (voterController.cachedSelectionMode == SelectionMode.INFLUENCE_VOTER && !SelectableVoterAvailable())))
        {
            Log.Info("EnableVoterConfirmation");
            foreach (var kv in selectedVoters) kv.Value.EnableVoterConfirmation();
            onHideVoterSelection.Invoke();
        }
    }

    public bool SelectableVoterAvailable()
    {
        foreach (var kv in voterControllers)
        {
            var c = kv.Value;
            // Each cell is judged by the request it has cached, so the answer concerns the
            // selection in progress.
            if (!c.isSelected && c.CanBeSelected(c.cachedVoterRequest, c.IsOpenForSelection(c.cachedVoterRequest))) return true;
        }
        return false;
    }

    public void CheckIfOnTheFenceBubbleShouldShow(VoterRequest? request)
    {
        var p1 = MapBattle.PartyRestrictions(Influencer.P1);
        var p2 = MapBattle.PartyRestrictions(Influencer.P2);
        foreach (var kv in voterControllers) kv.Value.CheckOTF(p1, p2);
    }

    public void CheckSpecificVoters(List<Influencer> influence, List<VoterRestrictionPair> restriction, uint count, bool isGain)
    {
        if (isGain) gainVoterTargetCount = count;
        else loseVoterTargetCount = count;
        // A count of 99 or more also raises the select-all event; a smaller one is only recorded.
        if (count >= 99) onSelectAllSpecificVoters.Invoke(influence, restriction, isGain);
    }

    public void CheckEachVoterType(List<Influencer> influence, List<VoterRestrictionPair> restriction) => voterTargetCount = 4;

    public void ClearVoterSelection()
    {
        voterTargetCount = voterCount = enabledVoterCount = gainVoterCount = loseVoterCount = 0;
        gainVoterTargetCount = loseVoterTargetCount = gainEnabledVoterCount = loseEnabledVoterCount = 0;
    }

    public bool CheckSeatAvailability(List<Influencer> influence)
    {
        if (currentMap == null) return false;
        foreach (var s in currentMap.seats)
            if (influence.Contains(s.influencer)) return true;
        return false;
    }

    // ---- influence ----

    public void ResolveVotersInfluence(VoterRequest request, Action<bool> callback)
    {
        // One dictionary per play, shared by the cells, ProcessVoterSelection and the final step.
        // A cancelled play reports false at once, while success is reported only after the
        // animation time.
        var selection = new MapDictionary<int, VoterController>();
        void Done(bool success)
        {
            if (!success) { callback(false); return; }
            InfluenceSelectedVoters(request, selection, () => callback(true));
        }
        onEnableVoterSelection.Invoke(request, selection, c => ProcessVoterSelection(c, request.voterCount, selection, Done));
    }

    /// <summary>
    /// The side the chosen voters will take; any type that does not gain or steal leaves them with
    /// NONE.
    /// </summary>
    public static Influencer NewSide(VoterRequest request) => request.voterAcquiringType switch
    {
        VoterAcquiringType.GAIN or VoterAcquiringType.STEAL or VoterAcquiringType.GAIN_OR_STEAL => request.influencer,
        _ => Influencer.NONE,
    };

    public void InfluenceSelectedVoters(VoterRequest request, IReadOnlyDictionary<int, VoterController> selectedVoters, Action callback)
    {
        var side = NewSide(request);
        // Shared by the callbacks below, so a seat with several changed voters is coloured only
        // once.
        var checkedSeatIds = new List<int>();
        foreach (var kv in selectedVoters)
        {
            var cell = kv.Value;
            var data = cell.voterData;
            data.influence = side;
            // Data and seat holder change at once, while the colouring waits for the cell's
            // callback and then uses the holder as it stands.
            SetSeatInfluence(data.seatId);
            cell.SetVoterInfluenceUI(data, () => ColorSeatsAccordingToMajorityInfluence(checkedSeatIds, data.seatId));
        }
        CheckIfOnTheFenceBubbleShouldShow(request);
        // Timed by the two durations, not by the cells' callbacks, so it fires even for an empty
        // selection.
        BattleTime.After(GameConfig.VOTER_INFLUENCE_ANIM_TIME + GameConfig.SEAT_COLOR_ANIM_TIME, callback);
    }

    /// <summary>
    /// A side holds a seat with at least half of its voters and more than the other side. Of 4
    /// voters, 2 against 1 wins and 2 against 2 gives NONE; of 5, 2 against 1 is below 2.5 and
    /// gives NONE. An empty seat is a tie, so NONE.
    /// </summary>
    public static Influencer MajorityOf(int voters, int c1, int c2)
    {
        float half = voters * 0.5f;
        if (c1 == c2 || (c1 < half && c2 < half)) return Influencer.NONE;
        if (c1 >= half) return Influencer.P1;
        return Influencer.P2;
    }

    public void SetSeatInfluence(int seatId)
    {
        if (!seats.TryGetValue(seatId, out var seat)) return;
        int c1 = 0, c2 = 0;
        foreach (int id in seat.voterIds)
        {
            if (!voterControllers.TryGetValue(id, out var cell)) continue;
            if (cell.voterData.influence == Influencer.P1) c1++;
            else if (cell.voterData.influence == Influencer.P2) c2++;
        }
        // The total counts every listed voter, including neutral ones and ids without a cell, so
        // these make a majority harder to reach.
        seat.influencer = MajorityOf(seat.voterIds.Count, c1, c2);
    }

    /// <summary>
    /// Shows the holder already stored in the seat, so SetSeatInfluence must have run before. Seats
    /// in checkedSeatIds are skipped, and each one handled is added.
    /// </summary>
    public void ColorSeatsAccordingToMajorityInfluence(List<int> checkedSeatIds, int seatId)
    {
        if (checkedSeatIds.Contains(seatId)) return;
        if (seats.TryGetValue(seatId, out var seat))
        {
            foreach (int id in seat.voterIds)
            {
                if (!voterControllers.TryGetValue(id, out var cell)) continue;
                cell.SetSeatInfluenceUI(seat.influencer);
                if (seat.influencer == Influencer.P2) MapAudio.P2SeatInfluenced();
                else if (seat.influencer == Influencer.P1) MapAudio.P1SeatInfluenced();
            }
        }
        checkedSeatIds.Add(seatId);
    }

    // ---- movement ----

    public void ResolveVoterMovement(uint voterCount, bool isNewSeat, Action<bool> callback)
    {
        var selection = new MapDictionary<int, VoterController>();
        onEnableVoterMovement.Invoke(isNewSeat, selection, c => ProcessVoterSelection(c, voterCount, selection, success =>
        {
            // Here c is the cell whose report completed the selection; the move is done in full
            // before the callback is told.
            if (success) MoveSelectedVoters(selection, c, isNewSeat);
            callback(success);
        }));
    }

    public void MoveSelectedVoters(IReadOnlyDictionary<int, VoterController> voters, VoterController lastSelectedVoter, bool newSeat)
    {
        if (currentMap == null) return;
        // For a new seat the last voter chosen is the one that moves. Otherwise it marks the
        // destination and the other chosen voter moves: with A and B selected and B confirmed, A
        // joins B's seat.
        VoterController moved = lastSelectedVoter;
        if (!newSeat)
        {
            foreach (var kv in voters)
                if (kv.Key != lastSelectedVoter.voterData.id) moved = kv.Value;
        }

        // A seat that loses its only voter stays in the list, which keeps ids equal to positions;
        // the recount below gives it to NONE.
        if (seats.TryGetValue(moved.voterData.seatId, out var oldSeat)) oldSeat.voterIds.Remove(moved.voterData.id);

        var oldNeighbours = new List<VoterController>();
        foreach (var (_, n) in moved.seatNeighbours)
        {
            n.seatNeighbours.Remove(moved.voterData.id);
            oldNeighbours.Add(n);
            // Drops earlier entries directly linked to n, so touching neighbours leave one
            // starting point. If A touches B and C stands apart, the list ends as B, C.
            foreach (var (_, k) in n.seatNeighbours) oldNeighbours.Remove(k);
        }
        // The links back to the moved voter are cut by now, so the walks cannot pass through it
        // and a seat it held together shows up as separate pieces.
        CheckSeatFragmentation(oldNeighbours);
        moved.seatNeighbours.Clear();

        if (newSeat)
        {
            CreateNewSeat(currentMap.seats.Count, [moved.voterData]);
        }
        else
        {
            // Read after the fragmentation check, which may have given this voter another seat id.
            int target = lastSelectedVoter.voterData.seatId;
            var targetSeat = seats[target];
            foreach (int v in targetSeat.voterIds)
            {
                if (!voterControllers.TryGetValue(v, out var cell)) continue;
                if (cell.neighbours.ContainsKey(moved.voterData.id))
                {
                    cell.seatNeighbours.TryAdd(moved.voterData.id, moved);
                    moved.seatNeighbours.TryAdd(v, cell);
                }
            }
            // Added only after the loop, so the list is not changed while it is read.
            targetSeat.voterIds.Add(moved.voterData.id);
            moved.voterData.seatId = target;
        }

        foreach (var kv in voterControllers)
            if (IsOnBoard(kv.Value)) kv.Value.SetVoterUI();

        var recoloured = new List<int>();
        // Every seat is recounted, since one move can change the seat left, the seat joined and
        // any pieces split off.
        foreach (var (id, _) in seats)
        {
            SetSeatInfluence(id);
            ColorSeatsAccordingToMajorityInfluence(recoloured, id);
        }
    }

    /// <summary>
    /// Each walk gathers one connected piece of the old seat. The first keeps the seat's id and
    /// later ones get new ids: if seat 3 of 8 breaks in two, the pieces become seats 3 and 8. A
    /// start already reached by an earlier walk belongs to that piece and is skipped.
    /// </summary>
    public void CheckSeatFragmentation(List<VoterController> oldNeighbours)
    {
        if (currentMap == null) return;
        var checkedVoters = new List<VoterController>();
        for (int i = 0; i < oldNeighbours.Count; i++)
        {
            var newSeatVoters = new List<VoterData>();
            if (checkedVoters.Contains(oldNeighbours[i])) continue;
            TrailToNextSeatNeighbour(oldNeighbours[i], checkedVoters, newSeatVoters);
            if (i == 0) CreateNewSeat(newSeatVoters[0].seatId, newSeatVoters);
            else CreateNewSeat(currentMap.seats.Count, newSeatVoters);
        }
    }

    /// <summary>
    /// Appends the start cell first, which lets the caller read the old seat id from
    /// newSeatVoters[0]. checkedVoters carries over between walks, so no cell lands in two pieces.
    /// </summary>
    public void TrailToNextSeatNeighbour(VoterController vc, List<VoterController> checkedVoters, List<VoterData> newSeatVoters)
    {
        // Iterative depth-first walk in the same visiting order as the recursive one; each cell
        // waits on the stack with its place among its seat neighbours (nothing links or unlinks
        // cells during the walk).
        var stack = _trail;
        stack.Clear();
        Visit(vc);
        while (stack.Count > 0)
        {
            // The enumerator is pushed back after it advances, so its place is kept even if it is
            // a value type. A visited candidate goes on top and is explored first; a finished
            // enumerator is not pushed back, which ends the loop.
            var next = stack.Pop();
            if (!next.MoveNext()) continue;
            stack.Push(next);
            var candidate = next.Current.Value;
            if (!checkedVoters.Contains(candidate)) Visit(candidate);
        }

        void Visit(VoterController c)
        {
            checkedVoters.Add(c);
            newSeatVoters.Add(c.voterData);
            stack.Push(c.seatNeighbours.GetEnumerator());
        }
    }

    /// <summary>
    /// Reused by every walk to spare allocations; a walk clears it on entry, so one must not start
    /// inside another.
    /// </summary>
    private readonly Stack<MapDictionary<int, VoterController>.Enumerator> _trail = new();

    /// <summary>
    /// An id below the seat count refills an existing seat; otherwise a seat is appended, and the
    /// id must then equal currentMap.seats.Count.
    /// </summary>
    public void CreateNewSeat(int seatId, List<VoterData> voters)
    {
        if (currentMap == null) return;
        if (seatId < seats.Count)
        {
            // Finds the seat by the first voter's present seatId, so the voters' ids may be
            // overwritten only at the end.
            var seat = seats[voters.Count > 0 ? voters[0].seatId : seatId];
            seat.voterIds.Clear();
            foreach (var v in voters) seat.voterIds.Add(v.id);
        }
        else
        {
            var seat = new SeatData(seatId, voters);
            // The same object goes into the list and the dictionary, so both see later changes of
            // holder.
            currentMap.seats.Add(seat);
            seats.Add(seatId, seat);
        }
        foreach (var v in voters) v.seatId = seatId;
    }

    // ---- seats ----

    public bool CanResolveSeat(SeatAcquiringType acquireType, List<Influencer> targetInfluences)
    {
        foreach (var kv in voterControllers)
            if (kv.Value.IsSeatOpenForSelection(acquireType, targetInfluences)) return true;
        return false;
    }

    public void ResolveSeatAcquiring(SeatAcquiringType acquiringType, List<Influencer> targetInfluences, Action<bool> callback)
    {
        var selection = new MapDictionary<int, VoterController>();
        // A count of 1: a single chosen voter stands for its whole seat.
        onEnableSeatSelection.Invoke(acquiringType, selection, targetInfluences, c => ProcessVoterSelection(c, 1, selection, success =>
        {
            if (!success) { callback(false); return; }
            int seatId = c.voterData.seatId;
            // Stealing and losing change voters and report after the animation time; the other
            // types only set immunity and report at once.
            if (acquiringType is SeatAcquiringType.STEAL or SeatAcquiringType.LOSE_TARGET)
                InfluenceSelectedSeats(acquiringType, seatId, () => callback(true));
            else
                ImmuneSelectedSeats(acquiringType, seatId, () => callback(true));
        }));
    }

    public void InfluenceSelectedSeats(SeatAcquiringType acquiringType, int selectedSeatId, Action callback)
    {
        var caster = MapBattle.CurrentSide();
        var opponent = MapBattle.OpponentOf(caster);
        var side = acquiringType == SeatAcquiringType.STEAL ? caster : Influencer.NONE;
        var recoloured = new List<int>();
        // Every voter changed lies in the selected seat, and nothing moves before the first of
        // them has recoloured it: one callback serves them all.
        Action? recolour = null;
        foreach (var (_, cell) in voterControllers)
        {
            var data = cell.voterData;
            // Neutral voters, the caster's own and immune ones stay as they are. Steal immunity
            // stops only STEAL: with three opposing voters, one of them steal-immune, STEAL turns
            // two and LOSE_TARGET clears all three.
            if (data.seatId != selectedSeatId || data.influence != opponent || data.isImmune) continue;
            if (acquiringType == SeatAcquiringType.STEAL && data.isStealImmune) continue;
            data.influence = side;
            SetSeatInfluence(selectedSeatId);
            cell.SetVoterInfluenceUI(data, recolour ??= () => ColorSeatsAccordingToMajorityInfluence(recoloured, selectedSeatId));
        }
        BattleTime.After(GameConfig.VOTER_INFLUENCE_ANIM_TIME + GameConfig.SEAT_COLOR_ANIM_TIME, callback);
    }

    public void ImmuneSelectedSeats(SeatAcquiringType acquiringType, int selectedSeatId, Action callback)
    {
        foreach (var kv in voterControllers)
        {
            var data = kv.Value.voterData;
            if (data.seatId != selectedSeatId) continue;
            // Flags every voter of the seat, whichever side it is on; any other type changes
            // nothing, yet the callback still runs.
            if (acquiringType == SeatAcquiringType.IMMUNE_STEAL_TARGET) data.isStealImmune = true;
            else if (acquiringType == SeatAcquiringType.IMMUNE_TARGET) data.isImmune = true;
        }
        callback();
    }

    // Whether the seat holds a voter of the side opposing casterSide.
    public bool SeatHasOpponentVoterOf(Influencer casterSide, int seatId)
    {
        // An unknown seat answers false, as does one where no listed voter has a cell of the
        // opposing side.
        if (!seats.TryGetValue(seatId, out var seat)) return false;
        var opponent = MapBattle.OpponentOf(casterSide);
        foreach (int id in seat.voterIds)
            if (voterControllers.TryGetValue(id, out var c) && c.voterData.influence == opponent) return true;
        return false;
    }
}
