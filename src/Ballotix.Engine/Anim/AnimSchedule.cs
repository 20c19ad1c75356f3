namespace Ballotix.Engine;

// When the running animations next do something on their own: a delay ends, a sequence
// reaches a start, end or callback, a loop or a tween ends. A headless run uses it to move
// the clock straight to that moment instead of frame by frame.
public static partial class Anim
{
    // Game seconds until the earliest such moment of any playing tween; 0 when one is due at
    // its next update; +infinity when nothing is scheduled. Values tweened in between (and
    // per-update callbacks) are not moments: skipping over them only skips drawing.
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
        double toLoopEnd = d - pos;
        if (toLoopEnd < 0) toLoopEnd = 0;
        bool reversed = LoopType == LoopType.Yoyo && (ci & 1) == 1;
        double inner = InnerEventIn(reversed ? d - pos : pos, reversed);
        return inner < toLoopEnd ? inner : toLoopEnd;
    }

    internal virtual bool StartsWithMoment() => StartAction != null;

    // Time to the next moment inside one pass, at local position pos (running backwards when reversed).
    internal virtual double InnerEventIn(double pos, bool reversed) => double.PositiveInfinity;
}

public sealed partial class Sequence
{
    internal override bool StartsWithMoment()
    {
        if (StartAction != null) return true;
        foreach (var it in _items)
            if (it.Start <= Epsilon && (it.Callback != null || it.Tween != null)) return true;
        return false;
    }

    internal override double InnerEventIn(double pos, bool reversed)
    {
        if (_boundsDirty) BuildBounds();
        if (WarpsTime)
        {
            // An eased timeline: its bounds are reached at the times the curve passes them.
            if (reversed) return 1.0 / 60.0; // rare; a plain frame is always sound
            double d = _duration, soonest = double.PositiveInfinity;
            for (int k = 0; k < _boundCount; k++)
                for (int e = 0; e < 2; e++)
                {
                    double t = Unwarp(_bounds[k], d, e == 1);
                    if (t > pos + Epsilon && t - pos < soonest) soonest = t - pos;
                }
            return soonest;
        }
        if (!reversed)
        {
            int i = FirstBoundAfter(pos + Epsilon);
            double best = i < _boundCount ? _bounds[i] - pos : double.PositiveInfinity;
            // A nested tween under way has moments of its own between the bounds.
            foreach (var it in _items)
            {
                var t = it.Tween;
                if (t == null || !t.Started || t.AtEnd || t.Broken) continue;
                if (pos < it.Start + t.Delay - Epsilon || pos > it.Start + t.Span + Epsilon) continue;
                double n = t.NextEventIn(true);
                if (n < best) best = n;
            }
            return best;
        }
        int j = FirstBoundAfter(pos - Epsilon) - 1;
        return j >= 0 ? pos - _bounds[j] : double.PositiveInfinity;
    }
}
