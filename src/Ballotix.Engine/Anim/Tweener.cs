using System.Numerics;

namespace Ballotix.Engine;

// A tween of one value from its current state (read when it starts) to an end value.
public sealed class Tweener : Tween
{
    private readonly TweenCore _core;
    private readonly float _duration;
    private float _increments; // loops carried by incremental parents

    internal Tweener(TweenCore core, float duration)
    {
        _core = core;
        _duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
        _perSecond = _duration > 0 ? 1.0 / _duration : 0;
    }

    private readonly double _perSecond;

    public override float Duration => _duration;

    internal bool Relative;

    internal override bool Startup()
    {
        if (TargetGone || !_core.TargetAlive) return Fail(null);
        try { _core.ReadStart(Relative); }
        catch (Exception e) { return Fail(e); }
        return true;
    }

    internal override bool RenderPass(int loop, double from, double to, bool inclusive, bool fire, Tween root, bool backward = false)
    {
        if (Broken) return root.IsActive;
        if (Parent != null && TargetGone || !_core.TargetAlive) { Fail(null); return root.IsActive; }
        float t = _duration <= 0 ? 1f : (float)(to * _perSecond);
        float e = Easing.Evaluate(Ease, t, Overshoot);
        float inc = _increments + (LoopType == LoopType.Incremental ? loop : 0);
        try { _core.Apply(e, inc); }
        catch (Exception ex) { Fail(ex); }
        return root.IsActive;
    }

    internal override void RewindContent()
    {
        if (Broken || TargetGone || !_core.TargetAlive) return;
        try { _core.Apply(Easing.Evaluate(Ease, 0f, Overshoot), _increments); }
        catch (Exception ex) { Fail(ex); }
    }

    internal override void Increment(int count)
    {
        // A tween that comes back to its start each time adds nothing per parent loop.
        int loops = EffectiveLoops < 0 ? 1 : EffectiveLoops;
        if (LoopType == LoopType.Yoyo && (loops & 1) == 0) return;
        _increments += count * (LoopType == LoopType.Incremental ? loops : 1);
    }

    // A throwing getter or setter, or a destroyed target: stop this tween without noise
    // (a nested one just stops moving, so its sequence's callbacks still come).
    private bool Fail(Exception? e)
    {
        if (e != null) Log.Error("Animation value failed: " + e);
        Broken = true;
        if (Parent == null && !Completing) Die();
        return false;
    }
}

// The value-specific part of a tweener.
internal abstract class TweenCore
{
    internal virtual bool TargetAlive => true;

    internal abstract void ReadStart(bool relative);

    // e: eased progress (0 at the start, 1 at the end); inc: whole changes to add on top.
    internal abstract void Apply(float e, float inc);
}

internal sealed class FloatCore(Func<float> getter, Action<float> setter, float end) : TweenCore
{
    private float _start, _end;

    internal override void ReadStart(bool relative)
    {
        _start = getter();
        _end = relative ? _start + end : end;
    }

    internal override void Apply(float e, float inc) => setter(_start + (_end - _start) * (e + inc));
}

internal sealed class Vector2Core(Func<Vector2> getter, Action<Vector2> setter, Vector2 end) : TweenCore
{
    private Vector2 _start, _end;

    internal override void ReadStart(bool relative)
    {
        _start = getter();
        _end = relative ? _start + end : end;
    }

    internal override void Apply(float e, float inc) => setter(_start + (_end - _start) * (e + inc));
}

internal sealed class Vector3Core(Func<Vector3> getter, Action<Vector3> setter, Vector3 end) : TweenCore
{
    private Vector3 _start, _end;

    internal override void ReadStart(bool relative)
    {
        _start = getter();
        _end = relative ? _start + end : end;
    }

    internal override void Apply(float e, float inc) => setter(_start + (_end - _start) * (e + inc));
}

internal sealed class ColorCore(Func<Color> getter, Action<Color> setter, Color end) : TweenCore
{
    private Color _start, _end;

    internal override void ReadStart(bool relative)
    {
        _start = getter();
        _end = relative
            ? new Color(_start.R + end.R, _start.G + end.G, _start.B + end.B, _start.A + end.A)
            : end;
    }

    internal override void Apply(float e, float inc)
    {
        float k = e + inc;
        setter(new Color(
            _start.R + (_end.R - _start.R) * k,
            _start.G + (_end.G - _start.G) * k,
            _start.B + (_end.B - _start.B) * k,
            _start.A + (_end.A - _start.A) * k));
    }
}
