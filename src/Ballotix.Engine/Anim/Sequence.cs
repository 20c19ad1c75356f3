namespace Ballotix.Engine;

// A timeline of tweens, intervals and callbacks. A tween placed in a sequence belongs to
// it: the sequence drives it, and it can no longer be paused, played or killed on its own.
// The timeline runs linearly (a sequence's own ease is not applied); ease its tweens instead.
public sealed partial class Sequence : Tween
{
    private sealed class Item(double start, Tween? tween, Action? callback)
    {
        public double Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
    }

    private readonly List<Item> _items = [];
    private double _duration;
    private double _lastStart;
    private double[] _bounds = [];
    private int _boundCount;
    private bool _boundsDirty = true;

    internal Sequence() { }

    public override float Duration => (float)_duration;

    // ---- building ----

    public Sequence Append(Tween t)
    {
        Adopt(t);
        Add(new Item(_duration, t, null));
        _lastStart = _duration;
        _duration = Math.Max(_duration, _lastStart + t.Span);
        return this;
    }

    // At the start of the item added last.
    public Sequence Join(Tween t)
    {
        Adopt(t);
        Add(new Item(_lastStart, t, null));
        _duration = Math.Max(_duration, _lastStart + t.Span);
        return this;
    }

    public Sequence Insert(float atPosition, Tween t)
    {
        Adopt(t);
        double at = NonNegative(atPosition);
        Add(new Item(at, t, null));
        _lastStart = at;
        _duration = Math.Max(_duration, at + t.Span);
        return this;
    }

    public Sequence Prepend(Tween t)
    {
        Adopt(t);
        double span = t.Span;
        Shift(span);
        _items.Insert(0, new Item(0, t, null));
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
        Add(new Item(_duration, null, callback));
        _lastStart = _duration;
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        double at = NonNegative(atPosition);
        Add(new Item(at, null, callback));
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
        t.DelayLeft = 0;
        t.IsPlaying = true;
        Anim.MarkDirty();
    }

    // Keeps items in time order; items at the same time stay in the order they were added.
    private void Add(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
        _boundsDirty = true;
    }

    private void Shift(double by)
    {
        foreach (var it in _items) it.Start += by;
        _boundsDirty = true;
    }

    // ---- running ----

    internal override bool Startup() => true;

    internal override bool RenderPass(int loop, double from, double to, bool inclusive, bool fire, Tween root)
    {
        if (_boundsDirty) BuildBounds();
        if (to >= from)
        {
            // Step through every start, end and callback time on the way, so events fire in time order.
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
            int i = FirstBoundAfter(from - Epsilon) - 1;
            double cur = from;
            while (i >= 0 && _bounds[i] > to + Epsilon)
            {
                if (!Backward(cur, _bounds[i], fire, root)) return false;
                cur = _bounds[i--];
            }
            return Backward(cur, to, fire, root);
        }
    }

    private bool Forward(double from, double to, bool inclusive, bool fire, Tween root)
    {
        var items = _items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Start > to + Epsilon) break;
            if (it.Callback != null)
            {
                if (fire && (inclusive ? it.Start >= from - Epsilon : it.Start > from + Epsilon))
                {
                    Anim.Invoke(it.Callback);
                    if (!root.IsActive) return false;
                }
                continue;
            }
            var child = it.Tween!;
            double local = to - it.Start - child.Delay;
            if (local < -Epsilon) continue;
            double span = child.Span - child.Delay;
            if (local > span) local = span;
            else if (local < 0) local = 0;
            if (child.Started && child.Time == local && (child.AtEnd || local < span - Epsilon)) continue;
            if (!child.GotoTime(local, fire, root)) return false;
        }
        return true;
    }

    private bool Backward(double from, double to, bool fire, Tween root)
    {
        var items = _items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Callback != null)
            {
                if (fire && it.Start < from - Epsilon && it.Start >= to - Epsilon)
                {
                    Anim.Invoke(it.Callback);
                    if (!root.IsActive) return false;
                }
                continue;
            }
            var child = it.Tween!;
            if (!child.Started) continue;
            double local = to - it.Start - child.Delay;
            double span = child.Span - child.Delay;
            if (local > span) local = span;
            else if (local < 0) local = 0;
            if (child.Time == local) continue;
            if (!child.GotoTime(local, fire, root)) return false;
        }
        return true;
    }

    internal override void RewindContent()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t != null && t.Started) t.Rewind();
        }
    }

    internal override void Increment(int count)
    {
        foreach (var it in _items) it.Tween?.Increment(count);
    }

    internal override void OnDied()
    {
        foreach (var it in _items) it.Tween?.Drop();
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

    private void BuildBounds()
    {
        _boundsDirty = false;
        var list = new List<double>(_items.Count * 2 + 2) { 0, _duration };
        foreach (var it in _items)
        {
            list.Add(it.Start);
            if (it.Tween != null)
            {
                list.Add(it.Start + it.Tween.Delay);
                list.Add(it.Start + it.Tween.Span);
            }
        }
        list.Sort();
        _bounds = new double[list.Count];
        _boundCount = 0;
        foreach (var b in list)
            if (_boundCount == 0 || b - _bounds[_boundCount - 1] > Epsilon) _bounds[_boundCount++] = b;
    }
}
