namespace Ballotix.Engine;

// A routine's wait: runs exactly as a delayed call (an interval, then its callback at the end)
// without a timeline to build, as routines wait again and again all battle long. It only ever
// runs forwards, once: nothing outside the engine can reach it to loop, ease or rewind it.
internal sealed class RoutineTimer : Tween
{
    private readonly double _at;
    private readonly Action _callback;

    internal RoutineTimer(float seconds, Action callback)
    {
        _at = seconds > 0 ? seconds : 0; // NaN too
        _callback = callback;
    }

    public override float Duration => (float)_at;

    internal override bool Startup() => true;

    // `inclusive`: a callback at `from` itself has not fired yet.
    internal override bool RenderPass(int loop, double from, double to, bool inclusive, bool fire, Tween root, bool backward = false)
    {
        if (fire && _at <= to + Epsilon && (inclusive ? _at >= from - Epsilon : _at > from + Epsilon))
        {
            Anim.Invoke(_callback);
            return root.IsActive;
        }
        return true;
    }

    internal override void RewindContent() { }

    internal override void Increment(int count) { }

    internal override bool StartsWithMoment() => StartAction != null || _at <= Epsilon;

    internal override bool HasMoments() => true;

    internal override double InnerEventIn(double pos, bool reversed)
    {
        if (reversed) return _at < pos - Epsilon ? pos - _at : double.PositiveInfinity;
        return _at > pos + Epsilon ? _at - pos : double.PositiveInfinity;
    }
}
