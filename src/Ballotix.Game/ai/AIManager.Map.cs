/*
 * Carries out three kinds of AI play: gaining voters, moving a voter, and acting on a seat. Each
 * play gathers the legal candidates from VoterManager, picks among them, then puts the picks on a
 * Timeline that marks them first and calls the manager afterwards. The callback gets false when
 * there is nothing to pick or the manager is gone, and true once the map has been told to act. The
 * working collections are static and refilled for each play, so whatever a delayed step needs is
 * copied out of them first.
 */
using System.Globalization;
using Ballotix.Engine;

namespace Ballotix.Game.AI;

// The AI's own choices on the map: which voters to gain, which voter to move where, which
// seat to act on. Each pick is shown for a second before the map carries it out.
public static partial class AIManager
{
    // ---- voter placement ----

    public static MapDictionary<int, VoterController> GetAvailableVoters(VoterRequest voterRequest, bool lastResort = false) =>
        FillAvailableVoters(new MapDictionary<int, VoterController>(), voterRequest, lastResort);

    // The candidates of one play, refilled for each: nothing keeps them once the picks are made.
    private static readonly MapDictionary<int, VoterController> _candidates = new(128);

    /// <summary>
    /// Empties the given dictionary, fills it and returns the same instance, so a caller that
    /// passes _candidates loses what the previous call put there. Without a VoterManager the result
    /// is empty.
    /// </summary>
    private static MapDictionary<int, VoterController> FillAvailableVoters(MapDictionary<int, VoterController> available,
        VoterRequest voterRequest, bool lastResort)
    {
        available.Clear();
        var manager = VoterManager.Instance;
        if (manager == null) return available;
        foreach (var kv in manager.voterControllers)
        {
            var cell = kv.Value;
            if (!cell.IsOpenForSelection(voterRequest)) continue;
            // P2 is the AI's own side, so voters in seats it already holds are passed over at
            // first. With lastResort they count as candidates too.
            if (!lastResort && manager.SeatHolder(cell.voterData.seatId) == Influencer.P2) continue;
            available.Add(kv.Key, cell);
        }
        return available;
    }

    /// <summary>
    /// Picks voters for the request, shows them one after another, then has the manager influence
    /// them. The callback runs from the timeline, except when nothing could be picked: then it gets
    /// false before this method returns.
    /// </summary>
    public static void GainVoters(VoterRequest voterRequest, Action<bool> callback)
    {
        var candidates = FillAvailableVoters(_candidates, voterRequest, false);
        if (candidates.Count == 0)
        {
            Log.Info("CUT MY LIFE INTO PIECES");
            // Refills the same dictionary under the wider rule, now letting in voters of seats the
            // AI holds. It can still come out empty, which the check on selected handles below.
            candidates = FillAvailableVoters(_candidates, voterRequest, true);
        }
        var picks = DecideVoterPlacement(null, candidates, voterRequest.voterCount, voterRequest.mustBeAdjacent);

        Log.Warning("Selected voters: ");
        // A fresh dictionary, because the timeline's callbacks read it seconds later, when the
        // shared candidates may have been refilled. Keying by voter id drops a repeated pick.
        var selected = new MapDictionary<int, VoterController>();
        foreach (var pick in picks)
        {
            var v = pick.voterData;
            Log.Warning($"Selected: ({v.id.ToString(CultureInfo.InvariantCulture)}) {v.race}, {v.geo}, currInfluence: {v.influence}");
            selected.TryAdd(v.id, pick);
        }
        if (selected.Count == 0)
        {
            callback(false);
            return;
        }

        var timeline = Timeline();
        int k = 0;
        foreach (var (_, pick) in selected)
        {
            var cell = pick;
            // The picks come up at 0, 1, 2 and so on. With three picks the last is marked at 2 and
            // the closing step runs at 3, so the last one is also shown for its full second.
            timeline.InsertCallback(k++, () =>
            {
                cell.voterUI.SetAsSelected();
                MapAudio.VoterSelect();
            });
        }
        timeline.InsertCallback(selected.Count, () =>
        {
            foreach (var (_, cell) in selected) cell.voterUI.SetAsCannotBeSelected();
            // Looked up again rather than carried over from the start of the play, since the
            // manager may have gone while the picks were being shown.
            var manager = VoterManager.Instance;
            if (manager == null) { callback(false); return; }
            manager.InfluenceSelectedVoters(voterRequest, selected, () => callback(true));
        });
    }

    // The first argument is not used; it is kept for the callers' shape.
    public static List<VoterController> DecideVoterPlacement(object? voters,
        MapDictionary<int, VoterController> availableVoters, uint count, bool adjacent)
    {
        // A new list for each call, so the caller may keep it while the static working lists are
        // reused. It holds at most count voters when count is above zero, and fewer when the
        // candidates run out.
        var result = new List<VoterController>();
        if (availableVoters.Count == 0) return result;
        if (!adjacent)
        {
            int tracker = 0;
            foreach (var (_, cell) in availableVoters)
            {
                // A count of zero means no limit here, so every candidate is taken. Otherwise the
                // first count of them are taken in the dictionary's own order, without a shuffle.
                if (count != 0 && tracker >= count) break;
                Log.Info($"Tracker:{tracker.ToString(CultureInfo.InvariantCulture)},Count:{count.ToString(CultureInfo.InvariantCulture)}");
                result.Add(cell);
                tracker++;
            }
            return result;
        }

        var order = _order;
        order.Clear();
        foreach (var (_, cell) in availableVoters) order.Add(cell);
        // The shuffle decides where chains start, and so which of several equally long chains
        // wins.
        HelperMethods.Shuffle(order);
        var best = result;
        var tried = _tried;
        tried.Clear();
        var chain = _chain;
        foreach (var start in order)
        {
            // A cell that was already part of an earlier chain is not tried as a start, which
            // keeps the number of chains down.
            if (tried.Contains(start)) continue;
            chain.Clear();
            chain.Add(start);
            Creep(availableVoters, chain, count);
            // Only a strictly longer chain replaces the best, so the first of equal length stays.
            // Its cells are copied because chain is cleared for the next start.
            if (chain.Count > best.Count)
            {
                best.Clear();
                best.AddRange(chain);
            }
            // A chain of the full count cannot be bettered. With a count of zero this never
            // matches, so the untried starts are all gone through and the longest chain found is
            // returned.
            if (best.Count == count) break;
            foreach (var c in chain) tried.Add(c);
        }
        // Emptied so that the static lists do not keep voter controllers alive between plays.
        order.Clear();
        chain.Clear();
        tried.Clear();
        return best;
    }

    // Working lists of the adjacent placement, kept from play to play (one game thread).
    private static readonly List<VoterController> _order = new(128), _chain = new(16);
    private static readonly HashSet<VoterController> _tried = new(128);

    // Grows the chain from its end, greedily: the first neighbour that is a candidate and not
    // yet in the chain, again and again, without branching or backtracking.
    public static void Creep(MapDictionary<int, VoterController> availableVoters, List<VoterController> selected, uint max)
    {
        // The chain must already hold its starting cell, as its last element is read at once. With
        // max 3 and a start that has open neighbours, two cells are added and the loop stops. With
        // max 0 it goes on until no neighbour fits.
        while (selected.Count != max)
        {
            var last = selected[^1];
            VoterController? next = null;
            foreach (var kv in last.neighbours)
            {
                if (!availableVoters.ContainsKey(kv.Key) || selected.Contains(kv.Value)) continue;
                next = kv.Value;
                break;
            }
            if (next == null) return;
            selected.Add(next);
        }
    }

    // ---- voter movement ----

    public static List<VoterController> GetAvailableVotersToMove(bool isNewSeat)
    {
        // For a new seat a voter needs any seat neighbour; for a move between seats it needs a
        // neighbour in a different seat. No manager gives an empty list.
        var manager = VoterManager.Instance;
        // Room for every cell at once, rather than growing through the sizes below it.
        var result = new List<VoterController>(manager?.voterControllers.Count ?? 0);
        if (manager == null) return result;
        foreach (var (_, cell) in manager.voterControllers)
            if (isNewSeat ? cell.seatNeighbours.Count > 0 : cell.HasDifferentSeatNeighbour()) result.Add(cell);
        return result;
    }

    /// <summary>
    /// Picks evenly among the neighbours whose seat differs from the voter's own, or returns null
    /// when there is none.
    /// </summary>
    public static VoterController? DecideVoterToMoveTo(VoterController voterToMove)
    {
        var options = new List<VoterController>();
        foreach (var (_, n) in voterToMove.neighbours)
            if (n.voterData.seatId != voterToMove.voterData.seatId) options.Add(n);
        if (options.Count == 0) return null;
        return options[Rng.Range(0, options.Count)];
    }

    /// <summary>
    /// Picks one movable voter at random. For a new seat it is the only pick and the move comes at
    /// 1; otherwise a destination is marked at 1 and the move comes at 2.
    /// </summary>
    public static void MoveVoters(bool isNewSeat, Action<bool> callback)
    {
        var movable = GetAvailableVotersToMove(isNewSeat);
        if (movable.Count == 0)
        {
            callback(false);
            return;
        }
        var first = movable[Rng.Range(0, movable.Count)];
        Log.Warning("Selected voters: ");
        Log.Warning($"First Voter: {first}");

        if (isNewSeat)
        {
            Timeline()
                .InsertCallback(0f, () => Mark(first))
                .InsertCallback(1f, () =>
                {
                    // The voter is its own destination here, and the flag tells the manager that a
                    // new seat is meant.
                    VoterManager.Instance?.MoveSelectedVoters(Selection(first), first, true);
                    callback(true);
                });
            return;
        }

        // Every cell that may move has a neighbour in another seat, so there is a destination.
        var second = DecideVoterToMoveTo(first)!;
        Log.Warning($"Second Voter: {second}");
        Timeline()
            .InsertCallback(0f, () => Mark(first))
            .InsertCallback(1f, () => Mark(second))
            .InsertCallback(2f, () =>
            {
                first.voterUI.SetAsCannotBeSelected();
                second.voterUI.SetAsCannotBeSelected();
                VoterManager.Instance?.MoveSelectedVoters(Selection(first, second), second, false);
                callback(true);
            });
    }

    private static void Mark(VoterController cell)
    {
        cell.voterUI.SetAsSelected();
        MapAudio.VoterSelect();
    }

    /// <summary>
    /// Builds the id-keyed form the manager takes. TryAdd keeps the first of two cells with the
    /// same id instead of throwing.
    /// </summary>
    private static MapDictionary<int, VoterController> Selection(params VoterController[] cells)
    {
        var d = new MapDictionary<int, VoterController>();
        foreach (var c in cells) d.TryAdd(c.voterData.id, c);
        return d;
    }

    // ---- seats ----

    public static List<SeatData> GetAvailableSeats(SeatAcquiringType seatAcquiringType)
    {
        var result = new List<SeatData>();
        var manager = VoterManager.Instance;
        var current = BattleManager.currentPlayer;
        if (manager == null || current == null) return result;
        foreach (var (_, seat) in manager.seats)
        {
            // A steal is open only on seats of the current player's opponent, and LOSE_TARGET only
            // where the opponent has a voter. The other types leave every seat open, including the
            // immunity ones, which AcquireSeat narrows down itself.
            bool open = seatAcquiringType switch
            {
                SeatAcquiringType.STEAL => seat.influencer == current.opponent.influencer,
                SeatAcquiringType.LOSE_TARGET => manager.SeatHasOpponentVoter(current, seat.id),
                _ => true,
            };
            if (open) result.Add(seat);
        }
        return result;
    }

    /// <summary>
    /// Chooses a seat, marks its voters together, and after a pause asks the manager either to
    /// protect the seat or to influence it. The random choice made first is the fallback when the
    /// search for a seat to protect finds none.
    /// </summary>
    public static void AcquireSeat(SeatAcquiringType seatAcquiringType, Action<bool> callback)
    {
        var seats = GetAvailableSeats(seatAcquiringType);
        var manager = VoterManager.Instance;
        if (seats.Count == 0 || manager == null)
        {
            callback(false);
            return;
        }
        var chosen = seats[Rng.Range(0, seats.Count)];
        bool protecting = seatAcquiringType is SeatAcquiringType.IMMUNE_TARGET or SeatAcquiringType.IMMUNE_STEAL_TARGET;
        if (protecting)
        {
            // The current player cannot be null here, as GetAvailableSeats would then have
            // returned no seats and the method would have ended above.
            var self = BattleManager.currentPlayer!.influencer;
            // The last of its own seats that can still be stolen from wins.
            foreach (var seat in seats)
            {
                if (seat.influencer != self) continue;
                foreach (int id in seat.voterIds)
                    if (manager.voterControllers.TryGetValue(id, out var c) && !c.voterData.isStealImmune)
                    {
                        // The break leaves only the loop over voter ids, so the search goes on to
                        // the remaining seats. If seats 2 and 5 both qualify in that order, 5 is
                        // chosen.
                        chosen = seat;
                        break;
                    }
            }
        }
        Log.Info($"{seatAcquiringType} on seat: {chosen.id.ToString(CultureInfo.InvariantCulture)}");

        // Gathered before the timeline starts, so the same cells that get marked are unmarked
        // later. The pause grows with the seat: four voters are shown until 4.
        var seatVoters = new List<VoterController>();
        foreach (var (_, cell) in manager.voterControllers)
            if (chosen.voterIds.Contains(cell.voterData.id)) seatVoters.Add(cell);

        int seatId = chosen.id;
        Timeline()
            .InsertCallback(0f, () =>
            {
                MapAudio.VoterSelect();
                foreach (var c in seatVoters) c.voterUI.SetAsSelected();
            })
            .InsertCallback(seatVoters.Count, () =>
            {
                foreach (var c in seatVoters) c.voterUI.SetAsCannotBeSelected();
                var m = VoterManager.Instance;
                if (m == null) { callback(false); return; }
                if (protecting) m.ImmuneSelectedSeats(seatAcquiringType, seatId, () => callback(true));
                else m.InfluenceSelectedSeats(seatAcquiringType, seatId, () => callback(true));
            });
    }
}
