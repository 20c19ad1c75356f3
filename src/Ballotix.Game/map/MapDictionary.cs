using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Ballotix.Game.Map;

// The dictionary of cells and seats used across the map. It enumerates entries in the
// order they were added, except that an entry added after removals takes the slot of the
// most recently removed entry. Clear starts the order afresh. The AI's choices and the
// numbering of split seats depend on this order, so it is kept explicitly rather than left
// to an implementation detail of the framework's dictionary.
public sealed class MapDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private struct Slot
    {
        public TKey Key;
        public TValue Value;
        public bool Used;
    }

    private Slot[] _slots;
    private int _slotCount; // slots handed out so far (used or freed)
    private Stack<int>? _free;
    private int _count;
    private int _version;

    // Where each key's entry lies. Up to a few entries (a cell's neighbours, a selection) the
    // slots are simply searched, and nothing else is made. Beyond that, the map's keys, voter
    // and seat ids, small and not negative, are looked up in an array (slot + 1, 0 for none)
    // without hashing; any other key goes to a dictionary.
    private const int SEARCHED = 8;
    private const int MAX_DIRECT_KEY = 1 << 12;
    private bool _indexed;
    private int[]? _slotOfKey;
    private Dictionary<TKey, int>? _index;

    public MapDictionary() : this(8) { }

    public MapDictionary(int capacity)
    {
        _slots = new Slot[Math.Max(capacity, 1)];
    }

    public int Count => _count;

    private static bool Direct(TKey key, out int k)
    {
        if (typeof(TKey) == typeof(int))
        {
            k = Unsafe.As<TKey, int>(ref key);
            return (uint)k < MAX_DIRECT_KEY;
        }
        k = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Find(TKey key, out int slot) => _indexed ? Look(key, out slot) : Search(key, out slot);

    private bool Search(TKey key, out int slot)
    {
        var slots = _slots;
        int n = _slotCount;
        for (int i = 0; i < n; i++)
            if (slots[i].Used && EqualityComparer<TKey>.Default.Equals(slots[i].Key, key))
            {
                slot = i;
                return true;
            }
        slot = -1;
        return false;
    }

    private bool Look(TKey key, out int slot)
    {
        if (Direct(key, out int k))
        {
            var at = _slotOfKey;
            slot = at != null && k < at.Length ? at[k] - 1 : -1;
            return slot >= 0;
        }
        if (_index != null && _index.TryGetValue(key, out slot)) return true;
        slot = -1;
        return false;
    }

    // Called with the slot already filled and the count not yet raised.
    private void Place(TKey key, int slot)
    {
        if (!_indexed)
        {
            if (_count < SEARCHED) return;
            _indexed = true;
            for (int i = 0; i < _slotCount; i++)
                if (_slots[i].Used) PlaceIndexed(_slots[i].Key, i);
            return;
        }
        PlaceIndexed(key, slot);
    }

    private void PlaceIndexed(TKey key, int slot)
    {
        if (Direct(key, out int k))
        {
            if (_slotOfKey == null || k >= _slotOfKey.Length)
            {
                // Straight to the size the key needs (a map's ids reach about a hundred at once).
                int size = Math.Max(128, _slotOfKey?.Length ?? 0);
                while (size <= k) size *= 2;
                Array.Resize(ref _slotOfKey, Math.Min(size, MAX_DIRECT_KEY));
            }
            _slotOfKey![k] = slot + 1;
        }
        else (_index ??= []).Add(key, slot);
    }

    private void Unplace(TKey key)
    {
        if (!_indexed) return;
        if (Direct(key, out int k)) _slotOfKey![k] = 0;
        else _index!.Remove(key);
    }

    public bool IsReadOnly => false;

    public TValue this[TKey key]
    {
        get => Find(key, out int i)
            ? _slots[i].Value
            : throw new KeyNotFoundException($"The key '{key}' is not in the map dictionary.");
        set
        {
            if (Find(key, out int i)) _slots[i].Value = value;
            else Insert(key, value);
        }
    }

    public void Add(TKey key, TValue value)
    {
        if (Find(key, out _)) throw new ArgumentException($"The key '{key}' is already present.", nameof(key));
        Insert(key, value);
    }

    public bool TryAdd(TKey key, TValue value)
    {
        if (Find(key, out _)) return false;
        Insert(key, value);
        return true;
    }

    private void Insert(TKey key, TValue value)
    {
        int i;
        if (_free is { Count: > 0 }) i = _free.Pop();
        else
        {
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            i = _slotCount++;
        }
        _slots[i] = new Slot { Key = key, Value = value, Used = true };
        Place(key, i);
        _count++;
        _version++;
    }

    public bool Remove(TKey key) => Remove(key, out _);

    public bool Remove(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (!Find(key, out int i)) { value = default; return false; }
        Unplace(key);
        value = _slots[i].Value;
        _slots[i] = default;
        (_free ??= new Stack<int>()).Push(i);
        _count--;
        _version++;
        return true;
    }

    public void Clear()
    {
        if (_indexed && _slotOfKey != null)
            for (int i = 0; i < _slotCount; i++)
                if (_slots[i].Used && Direct(_slots[i].Key, out int k)) _slotOfKey[k] = 0;
        Array.Clear(_slots, 0, _slotCount);
        _slotCount = 0;
        _free?.Clear();
        _index?.Clear();
        _count = 0;
        _version++;
    }

    public bool ContainsKey(TKey key) => Find(key, out _);

    public bool ContainsValue(TValue value)
    {
        var cmp = EqualityComparer<TValue>.Default;
        for (int i = 0; i < _slotCount; i++)
            if (_slots[i].Used && cmp.Equals(_slots[i].Value, value)) return true;
        return false;
    }

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (Find(key, out int i)) { value = _slots[i].Value; return true; }
        value = default;
        return false;
    }

    // Keys and values in enumeration order (fresh lists: safe to hold while the map changes).
    public List<TKey> Keys
    {
        get
        {
            var list = new List<TKey>(Count);
            foreach (var kv in this) list.Add(kv.Key);
            return list;
        }
    }

    public List<TValue> Values
    {
        get
        {
            var list = new List<TValue>(Count);
            foreach (var kv in this) list.Add(kv.Value);
            return list;
        }
    }

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => Keys;
    ICollection<TValue> IDictionary<TKey, TValue>.Values => Values;
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => Values;

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) =>
        TryGetValue(item.Key, out var v) && EqualityComparer<TValue>.Default.Equals(v, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)this).Contains(item) && Remove(item.Key);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        foreach (var kv in this) array[arrayIndex++] = kv;
    }

    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly MapDictionary<TKey, TValue> _map;
        private readonly int _version;
        private int _i;

        internal Enumerator(MapDictionary<TKey, TValue> map)
        {
            _map = map;
            _version = map._version;
            _i = -1;
            Current = default;
        }

        public KeyValuePair<TKey, TValue> Current { get; private set; }
        readonly object IEnumerator.Current => Current;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            var map = _map;
            if (_version != map._version) Changed();
            var slots = map._slots;
            int n = map._slotCount;
            while (++_i < n)
            {
                ref var s = ref slots[_i];
                if (!s.Used) continue;
                Current = new KeyValuePair<TKey, TValue>(s.Key, s.Value);
                return true;
            }
            return false;
        }

        // Apart, so that MoveNext stays small enough to be inlined into the map's many loops.
        private static void Changed() =>
            throw new InvalidOperationException("The map dictionary changed while it was being enumerated.");

        public void Reset() { _i = -1; Current = default; }
        public readonly void Dispose() { }
    }
}
