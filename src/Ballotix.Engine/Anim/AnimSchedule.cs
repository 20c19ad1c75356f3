namespace Ballotix.Engine;

// When the running animations next run a callback of their own: a start, a completion, a
// sequence callback, a loop of a timeline that holds callbacks. Between two such moments only
// tweened values change, and a single long update moves them through every start and end in
// order, so a headless run can move the clock straight to the next moment.
public static partial class Anim
{
    // Callbacks of animations run so far: a headless run tells from it whether a step did anything.
    public static long CallbacksRun { get; private set; }

    // Game seconds until the earliest such moment of any playing tween; 0 when one is due at
    // its next update; +infinity when none is scheduled. Per-update callbacks are not moments:
    // skipping over them only calls them less often, as a slow frame would.
    public static double NextEventIn()
    {
        double best = double.PositiveInfinity;
        int count = Active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = Active[i];
            if (!t.IsActive || t.Parent != null || !t.IsPlaying) continue;
            double next = t.NextEventIn();
            if (next < best)
            {
                best = next;
                if (best <= 0) return 0;
            }
        }
        return best;
    }
}

public abstract partial class Tween
{
    // A nested tween has no delay or frame of its own: its sequence drives it.
    internal double NextEventIn(bool nested = false)
    {
        if (!nested)
        {
            if (Fresh || TargetGone) return 0;
            if (DelayLeft > Epsilon) return DelayLeft;
        }
        // Not started yet: its start is a moment only when something happens there.
        if (!Started && StartsWithMoment()) return 0;
        double d = Duration;
        int loops = EffectiveLoops;
        if (d <= 0) return AtEnd ? double.PositiveInfinity : 0;
        int ci = (int)Math.Floor((Time + Epsilon) / d);
        if (loops >= 0 && ci >= loops) ci = loops - 1;
        if (ci < 0) ci = 0;
        double pos = Time - ci * d;
        bool reversed = LoopType == LoopType.Yoyo && (ci & 1) == 1;
        double next = InnerEventIn(reversed ? d - pos : pos, reversed);
        // The end of a loop: a moment when the tween ends there with a callback, or when a
        // timeline with callbacks starts over.
        bool last = loops >= 0 && ci == loops - 1;
        bool endMoment = last ? CompleteAction != null || KillAction != null || Parent != null : HasMoments();
        if (endMoment)
        {
            double toLoopEnd = d - pos;
            if (toLoopEnd < 0) toLoopEnd = 0;
            if (toLoopEnd < next) next = toLoopEnd;
        }
        return next;
    }

    internal virtual bool StartsWithMoment() => StartAction != null;

    internal virtual bool HasMoments() => StartAction != null || CompleteAction != null || KillAction != null;

    // Time to the next moment inside one pass, at local position pos (running backwards when reversed).
    internal virtual double InnerEventIn(double pos, bool reversed) => double.PositiveInfinity;
}

public sealed partial class Sequence
{
    private double[]? _moments;
    private double[]? _momentsOf; // the bounds they were made with

    internal override bool StartsWithMoment()
    {
        if (StartAction != null) return true;
        foreach (var it in _items)
            if (it.Start <= Epsilon && (it.Callback != null || it.Tween != null && it.Tween.HasMoments())) return true;
        return false;
    }

    internal override bool HasMoments()
    {
        if (base.HasMoments()) return true;
        foreach (var it in _items)
            if (it.Callback != null || it.Tween != null && it.Tween.HasMoments()) return true;
        return false;
    }

    // Times on the timeline at which a callback may run; a nested timeline counts with all
    // of its bounds (they are among this one's).
    private double[] Moments()
    {
        if (_boundsDirty) BuildBounds();
        if (_moments != null && ReferenceEquals(_momentsOf, _bounds)) return _moments;
        var list = Scratch;
        list.Clear();
        bool nestedTimeline = false;
        foreach (var it in _items)
        {
            if (it.Callback != null) list.Add(it.Start);
            var t = it.Tween;
            if (t == null) continue;
            if (t is Sequence s && s.HasMoments()) { nestedTimeline = true; break; }
            if (t.StartAction != null) list.Add(it.Start + t.Delay);
            if (t.CompleteAction != null || t.KillAction != null) list.Add(it.Start + t.Span);
        }
        if (nestedTimeline)
        {
            list.Clear();
            for (int i = 0; i < _boundCount; i++) list.Add(_bounds[i]);
        }
        list.Sort();
        _moments = list.Count == 0 ? [] : [.. list];
        list.Clear();
        _momentsOf = _bounds;
        return _moments;
    }

    internal override double InnerEventIn(double pos, bool reversed)
    {
        var moments = Moments();
        if (moments.Length == 0) return double.PositiveInfinity;
        if (WarpsTime)
        {
            // An eased timeline: its moments are reached at the times the curve passes them.
            if (reversed) return 1.0 / 60.0; // rare; a plain frame is always sound
            double d = _duration, soonest = double.PositiveInfinity;
            foreach (double m in moments)
                for (int e = 0; e < 2; e++)
                {
                    double t = Unwarp(m, d, e == 1);
                    if (t > pos + Epsilon && t - pos < soonest) soonest = t - pos;
                }
            return soonest;
        }
        if (!reversed)
        {
            foreach (double m in moments)
                if (m > pos + Epsilon) return m - pos;
            return double.PositiveInfinity;
        }
        for (int i = moments.Length - 1; i >= 0; i--)
            if (moments[i] < pos - Epsilon) return pos - moments[i];
        return double.PositiveInfinity;
    }
}
