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
    internal override bool StartsWithMoment()
    {
        if (StartAction != null) return true;
        foreach (var it in Items)
            if (it.Start <= Epsilon && (it.Callback != null || it.Tween != null && it.Tween.HasMoments())) return true;
        return false;
    }

    internal override bool HasMoments()
    {
        if (base.HasMoments()) return true;
        foreach (var it in Items)
            if (it.Callback != null || it.Tween != null && it.Tween.HasMoments()) return true;
        return false;
    }

    // The times on the timeline at which a callback may run are the callbacks' places and the
    // starts and ends of tweens with callbacks of their own; a nested timeline with moments
    // brings in all of the bounds (its own are among them). Scanned where they stand: nothing
    // is kept that would need making again.
    private bool NestedMoments()
    {
        foreach (var it in Items)
            if (it.Tween is Sequence s && s.HasMoments()) return true;
        return false;
    }

    internal override double InnerEventIn(double pos, bool reversed)
    {
        if (_boundsDirty) BuildBounds();
        bool nested = NestedMoments();
        if (WarpsTime)
        {
            // An eased timeline: its moments are reached at the times the curve passes them.
            if (reversed) return HasAnyMoment(nested) ? 1.0 / 60.0 : double.PositiveInfinity; // rare; a plain frame is always sound
            double soonest = double.PositiveInfinity;
            if (nested)
                for (int i = 0; i < _boundCount; i++) Unwarped(_bounds[i], pos, ref soonest);
            else
                foreach (var it in Items)
                {
                    if (it.Callback != null) { Unwarped(it.Start, pos, ref soonest); continue; }
                    var t = it.Tween!;
                    if (t.StartAction != null) Unwarped(it.Start + t.Delay, pos, ref soonest);
                    if (t.CompleteAction != null || t.KillAction != null) Unwarped(it.Start + t.Span, pos, ref soonest);
                }
            return soonest;
        }
        // The nearest moment ahead (behind, running backwards).
        double best = double.PositiveInfinity;
        if (nested)
        {
            for (int i = 0; i < _boundCount; i++) Nearest(_bounds[i], pos, reversed, ref best);
            return best;
        }
        foreach (var it in Items)
        {
            if (it.Callback != null) { Nearest(it.Start, pos, reversed, ref best); continue; }
            var t = it.Tween!;
            if (t.StartAction != null) Nearest(it.Start + t.Delay, pos, reversed, ref best);
            if (t.CompleteAction != null || t.KillAction != null) Nearest(it.Start + t.Span, pos, reversed, ref best);
        }
        return best;
    }

    private bool HasAnyMoment(bool nested)
    {
        if (nested) return _boundCount > 0;
        foreach (var it in Items)
        {
            if (it.Callback != null) return true;
            var t = it.Tween!;
            if (t.StartAction != null || t.CompleteAction != null || t.KillAction != null) return true;
        }
        return false;
    }

    private static void Nearest(double m, double pos, bool reversed, ref double best)
    {
        if (reversed ? m < pos - Epsilon : m > pos + Epsilon)
        {
            double gap = reversed ? pos - m : m - pos;
            if (gap < best) best = gap;
        }
    }

    private void Unwarped(double m, double pos, ref double soonest)
    {
        for (int e = 0; e < 2; e++)
        {
            double t = Unwarp(m, _duration, e == 1);
            if (t > pos + Epsilon && t - pos < soonest) soonest = t - pos;
        }
    }
}
