using System.Globalization;
using System.Runtime.InteropServices;

namespace Ballotix.Game.Simulation;

// The rules that must hold between the steps of any battle. Each check returns a description
// of the first thing found wrong, or null.
public static class Invariants
{
    // Working sets, kept from check to check: the checks run after every card and turn of
    // every simulated battle, on the one game thread.
    private static readonly Dictionary<CardData, string> PileOf = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<int> Numbers = [];
    private static readonly IdTable<int> SeatOf = new();
    private static readonly IdTable<Influencer> SideOf = new();

    // Values by voter id for one check. Voter ids are small and not negative on every map, so an
    // array stamped per check serves them without hashing or clearing; any other id goes to a dictionary.
    private sealed class IdTable<T>
    {
        private const int MAX_ARRAY_ID = 1 << 16;
        private int[] _stamp = new int[256];
        private T[] _values = new T[256];
        private int _now = 1;
        private readonly Dictionary<int, T> _other = [];

        public int Count { get; private set; }

        public void Clear()
        {
            if (++_now == int.MaxValue)
            {
                Array.Clear(_stamp);
                _now = 1;
            }
            _other.Clear();
            Count = 0;
        }

        public bool TryGetValue(int id, out T value)
        {
            if ((uint)id < (uint)_stamp.Length)
            {
                bool found = _stamp[id] == _now;
                value = found ? _values[id] : default!;
                return found;
            }
            return _other.TryGetValue(id, out value!);
        }

        public T GetValueOrDefault(int id) => TryGetValue(id, out var v) ? v : default!;

        // Sets the id's value unless it has one already: then false, with the value it has.
        public bool TryAdd(int id, T value, out T existing)
        {
            if ((uint)id < (uint)_stamp.Length)
            {
                if (_stamp[id] == _now)
                {
                    existing = _values[id];
                    return false;
                }
                _stamp[id] = _now;
                _values[id] = value;
                Count++;
                existing = default!;
                return true;
            }
            if (TryGetValue(id, out existing)) return false;
            Set(id, value);
            return true;
        }

        public void Set(int id, T value)
        {
            if ((uint)id < MAX_ARRAY_ID && id >= _stamp.Length) Grow(id);
            if ((uint)id < (uint)_stamp.Length)
            {
                if (_stamp[id] != _now) Count++;
                _stamp[id] = _now;
                _values[id] = value;
                return;
            }
            if (_other.TryAdd(id, value)) Count++;
            else _other[id] = value;
        }

        private void Grow(int id)
        {
            int size = _stamp.Length;
            while (size <= id) size *= 2;
            Array.Resize(ref _stamp, size);
            Array.Resize(ref _values, size);
        }
    }

    // Every card of the battle lies in exactly one deck, hand or discard pile (a card being
    // played stays in its holder's hand), and no other card is in them.
    public static string? CardsInOnePile(IReadOnlyCollection<CardData> battleCards, Player human, Player ai)
    {
        var seen = PileOf;
        seen.Clear();
        var found = Pile(seen, human.deck, "P1 deck") ?? Pile(seen, human.hand, "P1 hand")
            ?? Pile(seen, human.discardPile, "P1 discard pile") ?? Pile(seen, ai.deck, "P2 deck")
            ?? Pile(seen, ai.hand, "P2 hand") ?? Pile(seen, ai.discardPile, "P2 discard pile");
        if (found == null)
        {
            // A list is walked as one: through the interface its walker is made anew at each check.
            if (battleCards is List<CardData> list)
            {
                foreach (var card in list)
                    if (!seen.ContainsKey(card)) { found = Missing(card); break; }
            }
            else
                foreach (var card in battleCards)
                    if (!seen.ContainsKey(card)) { found = Missing(card); break; }
        }
        if (found == null && seen.Count != battleCards.Count)
            foreach (var card in seen.Keys)
                if (!battleCards.Contains(card)) { found = $"card {card} in {seen[card]} is not a card of this battle"; break; }
        seen.Clear();
        return found;
    }

    private static string Missing(CardData card) => $"card {card} is in no deck, hand or discard pile";

    private static string? Pile(Dictionary<CardData, string> seen, List<CardData> pile, string name)
    {
        foreach (var card in pile)
        {
            // One look-up for both the test and the entry.
            ref var other = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, card, out bool present);
            if (present) return $"card {card} is in both {other} and {name}";
            other = name;
        }
        return null;
    }

    public static string? UniqueHandNumbers(Player human, Player ai)
    {
        var nums = Numbers;
        nums.Clear();
        foreach (var hand in (ReadOnlySpan<List<CardData>>)[human.hand, ai.hand])
            foreach (var card in hand)
                if (!nums.Add(card.cardNum)) return $"card number {card.cardNum} is held twice (card {card.id})";
        return null;
    }

    // Every voter lies in exactly one seat, the one its seatId names; seat ids are dense and
    // equal to their positions, and the manager's seat table is the map's.
    public static string? VotersAndSeats(VoterManager manager)
    {
        var map = manager.currentMap;
        if (map == null) return "no map";
        for (int i = 0; i < map.seats.Count; i++)
        {
            var seat = map.seats[i];
            if (seat.id != i) return $"seat at position {i} has id {seat.id}";
            if (!manager.seats.TryGetValue(i, out var listed) || !ReferenceEquals(listed, seat))
                return $"seat {i} of the map is not the manager's seat {i}";
        }
        if (manager.seats.Count != map.seats.Count)
            return $"the manager lists {manager.seats.Count} seats, the map {map.seats.Count}";
        var seatOf = SeatOf;
        seatOf.Clear();
        foreach (var seat in map.seats)
            foreach (int id in seat.voterIds)
                if (!seatOf.TryAdd(id, seat.id, out int other)) return $"voter {id} lies in seats {other} and {seat.id}";
        foreach (var v in map.voters)
        {
            if (!seatOf.TryGetValue(v.id, out int s)) return $"voter {v.id} lies in no seat";
            if (s != v.seatId) return $"voter {v.id} lies in seat {s} but its seatId is {v.seatId}";
        }
        if (seatOf.Count != map.voters.Count) return "a seat lists a voter that is not on the map";
        return null;
    }

    // Every seat's holder is the one the majority rule gives.
    public static string? SeatHolders(VoterManager manager)
    {
        var map = manager.currentMap;
        if (map == null) return "no map";
        var sideOf = SideOf;
        sideOf.Clear();
        foreach (var v in map.voters) sideOf.Set(v.id, v.influence);
        foreach (var seat in map.seats)
        {
            int c1 = 0, c2 = 0;
            foreach (int id in seat.voterIds)
            {
                var side = sideOf.GetValueOrDefault(id);
                if (side == Influencer.P1) c1++;
                else if (side == Influencer.P2) c2++;
            }
            var expected = VoterManager.MajorityOf(seat.voterIds.Count, c1, c2);
            if (seat.influencer != expected)
                return string.Format(CultureInfo.InvariantCulture,
                    "seat {0} ({1} voters, P1 {2}, P2 {3}) is held by {4}, the majority gives {5}",
                    seat.id, seat.voterIds.Count, c1, c2, seat.influencer, expected);
        }
        return null;
    }

    // Right after a seat count: each side's count is its seats held plus its extra seats.
    public static string? SeatCounts(VoterManager manager, Player human, Player ai)
    {
        var map = manager.currentMap;
        if (map == null) return "no map";
        foreach (var p in (ReadOnlySpan<Player>)[human, ai])
        {
            int held = 0;
            foreach (var seat in map.seats)
                if (seat.influencer == p.influencer) held++;
            if (p.seatCount != held + p.extraSeatCount)
                return $"{p.influencer} seatCount is {p.seatCount}, but it holds {held} seats and has {p.extraSeatCount} extra";
        }
        return null;
    }

    // As a turn starts: the side has its own number of schemes, nothing left from before.
    public static string? SchemesAtTurnStart(Player current) =>
        current.remainingSchemeCount == current.schemeCountModifier ? null
            : $"{current.influencer} starts its turn with {current.remainingSchemeCount} schemes, but a turn gives it {current.schemeCountModifier}";

    // Every check but the seat counts (which are only brought up to date by a seat count).
    public static List<string> Standing(IReadOnlyCollection<CardData> battleCards, Player human, Player ai, VoterManager manager)
    {
        var found = new List<string>();
        Standing(battleCards, human, ai, manager, found);
        return found;
    }

    // The same, adding what it finds to a list of the caller's (run after every card: nothing made when all is well).
    public static void Standing(IReadOnlyCollection<CardData> battleCards, Player human, Player ai, VoterManager manager, List<string> found)
    {
        if (CardsInOnePile(battleCards, human, ai) is { } a) found.Add(a);
        if (UniqueHandNumbers(human, ai) is { } b) found.Add(b);
        if (VotersAndSeats(manager) is { } c) found.Add(c);
        if (SeatHolders(manager) is { } d) found.Add(d);
    }
}
