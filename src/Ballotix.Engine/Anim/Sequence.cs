namespace Ballotix.Engine;

// A timeline of tweens, intervals and callbacks. A tween placed in a sequence belongs to
// it: the sequence drives it, and it can no longer be paused, played or killed on its own.
// The timeline runs linearly unless the sequence is given an ease of its own (Default
// counts as none here); then the whole timeline, callbacks included, runs along that curve.
public sealed partial class Sequence : Tween
{

    // Kept by value in one array: a sequence is made for most things the game shows, and its
    // items need no objects of their own. A tween or a callback, in one field.
    private struct Item
    {
        public double Start;
        private readonly object _what;

        public Item(double start, Tween tween) { Start = start; _what = tween; }

        public Item(double start, Action callback) { Start = start; _what = callback; }

        public readonly Action? Callback => _what as Action;

        public readonly Tween? Tween => _what is Action ? null : System.Runtime.CompilerServices.Unsafe.As<Tween>(_what);
    }

    private Item[] _items = [];
    private int _count;
    private double _duration;
    private double _lastStart;
    private double[] _bounds = [];
    private int _boundCount;
    private bool _boundsDirty = true;

    internal Sequence() => IsSequence = true;

    public override float Duration => (float)_duration;

    // ---- building ----

    public Sequence Append(Tween t)
    {
        Adopt(t);
        Add(new Item(_duration, t));
        _lastStart = _duration;
        _duration = Math.Max(_duration, _lastStart + t.Span);
        return this;
    }

    // At the start of the item added last.
    public Sequence Join(Tween t)
    {
        Adopt(t);
        Add(new Item(_lastStart, t));
        _duration = Math.Max(_duration, _lastStart + t.Span);
        return this;
    }

    public Sequence Insert(float atPosition, Tween t)
    {
        Adopt(t);
        double at = NonNegative(atPosition);
        Add(new Item(at, t));
        _lastStart = at;
        _duration = Math.Max(_duration, at + t.Span);
        return this;
    }

    public Sequence Prepend(Tween t)
    {
        Adopt(t);
        double span = t.Span;
        Shift(span);
        Place(0, new Item(0, t));
        _lastStart = 0;
        _duration += span;
        _boundsDirty = true;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _duration;
        _duration += NonNegative(seconds);
        _boundsDirty = true;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        double s = NonNegative(seconds);
        Shift(s);
        _lastStart = 0;
        _duration += s;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        Add(new Item(_duration, callback));
        _lastStart = _duration;
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        double at = NonNegative(atPosition);
        Add(new Item(at, callback));
        _lastStart = at;
        _duration = Math.Max(_duration, at);
        return this;
    }

    private static double NonNegative(float seconds) => seconds > 0 ? seconds : 0; // NaN too

    private void Adopt(Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t == this) throw new ArgumentException("A sequence cannot contain itself.");
        if (t.Parent != null) throw new InvalidOperationException("The tween is already in a sequence.");
        if (!t.IsActive) throw new InvalidOperationException("The tween has been killed.");
        if (t.Started) throw new InvalidOperationException("The tween has already started.");
        for (var p = Parent; p != null; p = p.Parent)
            if (p == t) throw new ArgumentException("A sequence cannot contain its own parent.");
        t.Parent = this;
        t.LeaveIndex();
        t.DelayLeft = 0;
        t.IsPlaying = true;
        Anim.MarkDirty();
    }

    // Keeps items in time order; items at the same time stay in the order they were added.
    private void Add(Item item)
    {
        int i = _count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        Place(i, item);
    }

    private void Place(int i, Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count == 0 ? 2 : _count * 2);
        if (i < _count) Array.Copy(_items, i, _items, i + 1, _count - i);
        _items[i] = item;
        _count++;
        _boundsDirty = true;
    }

    private ReadOnlySpan<Item> Items => new(_items, 0, _count);

    private void Shift(double by)
    {
        for (int i = 0; i < _count; i++) _items[i].Start += by;
        _boundsDirty = true;
    }

    // ---- running ----

    internal override bool Startup() => true;

    internal override bool RenderPass(int loop, double from, double to, bool inclusive, bool fire, Tween root, bool backward = false)
    {
        if (_boundsDirty) BuildBounds();
        if (to > from || to == from && !backward)
        {
            // Everything at the starting point first, then step through every start, end and
            // callback time on the way, so that events fire in time order.
            if (inclusive)
            {
                if (!Forward(from, from, true, fire, root)) return false;
                inclusive = false;
            }
            int i = FirstBoundAfter(from + Epsilon);
            double cur = from;
            while (i < _boundCount && _bounds[i] < to - Epsilon)
            {
                if (!Forward(cur, _bounds[i], inclusive, fire, root)) return false;
                inclusive = false;
                cur = _bounds[i++];
            }
            return Forward(cur, to, inclusive, fire, root);
        }
        else
        {
            if (inclusive)
            {
                if (!Backward(from, from, true, fire, root)) return false;
            }
            int i = FirstBoundAfter(from - Epsilon) - 1;
            double cur = from;
            while (i >= 0 && _bounds[i] > to + Epsilon)
            {
                if (!Backward(cur, _bounds[i], false, fire, root)) return false;
                cur = _bounds[i--];
            }
            return Backward(cur, to, false, fire, root);
        }
    }

    private bool Forward(double from, double to, bool inclusive, bool fire, Tween root)
    {
        // Read live: a callback may add to the timeline as it runs.
        for (int i = 0; i < _count; i++)
        {
            var it = _items[i];
            if (it.Start > to + Epsilon) break;
            if (it.Callback is { } callback)
            {
                if (fire && (inclusive ? it.Start >= from - Epsilon : it.Start > from + Epsilon))
                {
                    Anim.Invoke(callback);
                    if (!root.IsActive) return false;
                }
                continue;
            }
            var child = it.Tween!;
            double raw = to - it.Start - child.Delay;
            if (raw < -Epsilon) continue;
            double span = child.Span - child.Delay;
            double local = raw > span ? span : raw < 0 ? 0 : raw;
            if (child.Started && local < child.Time) local = child.Time; // going forward never steps back
            // Nothing new for a child already shown at this point (a rewound one still owes its start).
            if (!child.Started || child.Time != local || child.AtPassStart || !child.AtEnd && local >= span - Epsilon)
            {
                if (!child.GotoTime(local, fire, root)) return false;
            }
            if (raw > span + Epsilon) child.OwedBack = true;
        }
        return true;
    }

    private bool Backward(double from, double to, bool inclusive, bool fire, Tween root)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Callback is { } callback)
            {
                if (fire && (inclusive ? it.Start <= from + Epsilon : it.Start < from - Epsilon) && it.Start >= to - Epsilon)
                {
                    Anim.Invoke(callback);
                    if (!root.IsActive) return false;
                }
                continue;
            }
            var child = it.Tween!;
            if (!child.Started) continue;
            double raw = to - it.Start - child.Delay;
            double span = child.Span - child.Delay;
            double local = raw > span ? span : raw < 0 ? 0 : raw;
            if (local > child.Time) local = child.Time; // going back never steps forward
            if (child.OwedBack && raw <= span + Epsilon && child.Time - local <= Epsilon)
            {
                // Back at its end: what sits there fires now, in time order with the rest.
                if (!child.FireOwedBack(fire, root)) return false;
            }
            else if (child.Time - local > Epsilon) // only a real step back
            {
                if (!child.GotoTime(local, fire, root)) return false;
            }
            if (raw < -Epsilon) child.AtPassStart = true;
        }
        return true;
    }

    internal override void RewindContent()
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t != null && t.Started) t.Rewind();
        }
    }

    internal override bool ContentToEnd(Tween root)
    {
        foreach (var it in Items)
        {
            var t = it.Tween;
            if (t == null) continue;
            double end = t.Span - t.Delay;
            if (!t.Started || t.Time != end || !t.AtEnd)
            {
                if (!t.GotoTime(end, false, root)) return false;
            }
            t.OwedBack = true;
        }
        return root.IsActive;
    }

    internal override bool FireOwedBack(bool fire, Tween root)
    {
        OwedBack = false;
        if (!Started) return root.IsActive;
        if (_boundsDirty) BuildBounds();
        double d = Duration;
        double cp = d <= 0 ? 0 : Math.Clamp(Time - LoopNow * d, 0, d);
        bool reversed = LoopType == LoopType.Yoyo && (LoopNow & 1) == 1;
        return reversed ? Forward(d - cp, d - cp, true, fire, root) : Backward(cp, cp, true, fire, root);
    }

    internal override void Increment(int count)
    {
        foreach (var it in Items) it.Tween?.Increment(count);
    }

    internal override void OnDied()
    {
        foreach (var it in Items) it.Tween?.Drop();
    }

    private int FirstBoundAfter(double t)
    {
        int lo = 0, hi = _boundCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_bounds[mid] > t) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    // Every time in one loop at which something may start, end or fire, nested sequences
    // included (each of their loops, mirrored on the way back), so that events at different
    // depths still come in time order.
    private void BuildBounds()
    {
        _boundsDirty = false;
        // Nested timelines first: the scratch list below is shared.
        foreach (var it in Items)
            if (it.Tween is Sequence { _boundsDirty: true } child) child.BuildBounds();
        var list = Scratch;
        list.Clear();
        list.Add(0);
        list.Add(_duration);
        foreach (var it in Items)
        {
            list.Add(it.Start);
            if (it.Tween == null) continue;
            double begin = it.Start + it.Tween.Delay;
            list.Add(begin);
            list.Add(it.Start + it.Tween.Span);
            if (it.Tween is not Sequence child) continue;
            int loops = child.EffectiveLoops < 0 ? 1 : child.EffectiveLoops;
            double cd = child._duration;
            for (int k = 0; k < loops; k++)
            {
                bool mirrored = child.LoopType == LoopType.Yoyo && (k & 1) == 1;
                for (int j = 0; j < child._boundCount; j++)
                {
                    // The child's bounds are points of its own (possibly eased) timeline.
                    double first = child.Unwarp(child._bounds[j], cd, false);
                    double last = child.Unwarp(child._bounds[j], cd, true);
                    list.Add(begin + k * cd + (mirrored ? cd - first : first));
                    if (last - first > Epsilon) list.Add(begin + k * cd + (mirrored ? cd - last : last));
                }
            }
        }
        list.Sort();
        int count = 0;
        for (int i = 0; i < list.Count; i++)
            if (count == 0 || list[i] - list[count - 1] > Epsilon) list[count++] = list[i];
        if (_bounds.Length < count) _bounds = new double[count];
        list.CopyTo(0, _bounds, 0, count);
        _boundCount = count;
        list.Clear();
    }

    // Working space for building bounds and moments (neither runs callbacks, nor nests once started).
    private static readonly List<double> Scratch = new(64);
}
