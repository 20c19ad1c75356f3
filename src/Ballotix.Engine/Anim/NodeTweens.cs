using System.Numerics;

namespace Ballotix.Engine;

// Tweens of a node's transform. Each has the node as its target: Anim.Kill(node) stops
// them, and a tween whose node has been destroyed stops quietly. Angles are Euler degrees
// and are interpolated as given (0 -> 180 turns half a turn; 350 -> 10 turns back 340).
public static class NodeTweens
{
    public static Tweener MoveLocal(this Node node, Vector3 end, float duration) =>
        Make(node, NodeProperty.LocalPosition, end, Axes.All, duration);

    public static Tweener MoveLocalX(this Node node, float x, float duration) =>
        Make(node, NodeProperty.LocalPosition, new Vector3(x, 0, 0), Axes.X, duration);

    public static Tweener MoveLocalY(this Node node, float y, float duration) =>
        Make(node, NodeProperty.LocalPosition, new Vector3(0, y, 0), Axes.Y, duration);

    public static Tweener MoveLocalZ(this Node node, float z, float duration) =>
        Make(node, NodeProperty.LocalPosition, new Vector3(0, 0, z), Axes.Z, duration);

    // World position.
    public static Tweener Move(this Node node, Vector3 end, float duration) =>
        Make(node, NodeProperty.Position, end, Axes.All, duration);

    public static Tweener MoveX(this Node node, float x, float duration) =>
        Make(node, NodeProperty.Position, new Vector3(x, 0, 0), Axes.X, duration);

    public static Tweener MoveY(this Node node, float y, float duration) =>
        Make(node, NodeProperty.Position, new Vector3(0, y, 0), Axes.Y, duration);

    public static Tweener RotateLocal(this Node node, Vector3 euler, float duration) =>
        Make(node, NodeProperty.LocalEuler, euler, Axes.All, duration);

    // World Euler angles.
    public static Tweener Rotate(this Node node, Vector3 euler, float duration) =>
        Make(node, NodeProperty.Euler, euler, Axes.All, duration);

    // By a relative amount from wherever the rotation is when the tween starts.
    public static Tweener RotateLocalBy(this Node node, Vector3 by, float duration) =>
        Make(node, NodeProperty.LocalEuler, by, Axes.All, duration).SetRelative();

    public static Tweener Scale(this Node node, Vector3 end, float duration) =>
        Make(node, NodeProperty.LocalScale, end, Axes.All, duration);

    public static Tweener Scale(this Node node, float end, float duration) =>
        Make(node, NodeProperty.LocalScale, new Vector3(end), Axes.All, duration);

    public static Tweener ScaleX(this Node node, float x, float duration) =>
        Make(node, NodeProperty.LocalScale, new Vector3(x, 0, 0), Axes.X, duration);

    public static Tweener ScaleY(this Node node, float y, float duration) =>
        Make(node, NodeProperty.LocalScale, new Vector3(0, y, 0), Axes.Y, duration);

    // ---- punch: a blow towards `punch` that springs back and settles on the start value ----
    // vibrato: swings per second; elasticity 0..1: how far each swing goes back past the start.

    public static Tweener PunchPosition(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(node, NodeProperty.LocalPosition, punch, duration, vibrato, elasticity);

    public static Tweener PunchRotation(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(node, NodeProperty.LocalEuler, punch, duration, vibrato, elasticity);

    public static Tweener PunchScale(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(node, NodeProperty.LocalScale, punch, duration, vibrato, elasticity);

    // ---- shake: random jolts around the start value, back on it at the end ----
    // strength: the largest offset; vibrato: jolts per second; randomness 0..180: how far
    // (degrees) each jolt's direction strays from the opposite of the last; fadeOut: the
    // jolts shrink towards the end. A float strength shakes in the plane of the screen
    // (x and y; for rotation the in-plane angle z).

    public static Tweener ShakePosition(this Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(node, NodeProperty.LocalPosition, new Vector3(strength, strength, 0), duration, vibrato, randomness, fadeOut);

    public static Tweener ShakePosition(this Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(node, NodeProperty.LocalPosition, strength, duration, vibrato, randomness, fadeOut);

    public static Tweener ShakeRotation(this Node node, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(node, NodeProperty.LocalEuler, new Vector3(0, 0, strength), duration, vibrato, randomness, fadeOut);

    public static Tweener ShakeRotation(this Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(node, NodeProperty.LocalEuler, strength, duration, vibrato, randomness, fadeOut);

    public static Tweener ShakeScale(this Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(node, NodeProperty.LocalScale, new Vector3(strength, strength, 0), duration, vibrato, randomness, fadeOut);

    public static Tweener ShakeScale(this Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(node, NodeProperty.LocalScale, strength, duration, vibrato, randomness, fadeOut);

    // Stops every tween on this node (with complete: jumping them to their end).
    public static int KillTweens(this Node node, bool complete = false) => Anim.Kill(node, complete);

    private static Tweener Make(Node node, NodeProperty prop, Vector3 end, Axes axes, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Anim.Custom(new NodeVectorCore(node, prop, end, axes), duration).SetTarget(node);
    }

    private static Tweener Punch(Node node, NodeProperty prop, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Anim.Custom(new PunchCore(node, prop, punch, duration, vibrato, elasticity), duration)
            .SetTarget(node).SetEase(Ease.Linear);
    }

    private static Tweener Shake(Node node, NodeProperty prop, Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Anim.Custom(new ShakeCore(node, prop, strength, duration, vibrato, randomness, fadeOut), duration)
            .SetTarget(node).SetEase(Ease.Linear);
    }
}

internal enum NodeProperty { LocalPosition, Position, LocalEuler, Euler, LocalScale }

[Flags]
internal enum Axes { X = 1, Y = 2, Z = 4, All = 7 }

internal abstract class NodeCore(Node node, NodeProperty prop) : TweenCore
{
    protected readonly Node Node = node;

    internal override bool TargetAlive => !Node.IsDestroyed;

    protected Vector3 Get() => prop switch
    {
        NodeProperty.LocalPosition => Node.LocalPosition,
        NodeProperty.Position => Node.Position,
        NodeProperty.LocalEuler => Node.LocalEulerAngles,
        NodeProperty.Euler => Node.EulerAngles,
        _ => Node.LocalScale,
    };

    protected void Set(Vector3 v)
    {
        switch (prop)
        {
            case NodeProperty.LocalPosition: Node.LocalPosition = v; break;
            case NodeProperty.Position: Node.Position = v; break;
            case NodeProperty.LocalEuler: Node.LocalEulerAngles = v; break;
            case NodeProperty.Euler: Node.EulerAngles = v; break;
            default: Node.LocalScale = v; break;
        }
    }
}

internal sealed class NodeVectorCore(Node node, NodeProperty prop, Vector3 end, Axes axes) : NodeCore(node, prop)
{
    private Vector3 _start, _end;

    internal override void ReadStart(bool relative)
    {
        _start = Get();
        _end = relative ? _start + end : end;
    }

    internal override void Apply(float e, float inc)
    {
        var v = _start + (_end - _start) * (e + inc);
        if (axes != Axes.All)
        {
            // Only the chosen axis moves; the others keep whatever they are now.
            var cur = Get();
            if ((axes & Axes.X) == 0) v.X = cur.X;
            if ((axes & Axes.Y) == 0) v.Y = cur.Y;
            if ((axes & Axes.Z) == 0) v.Z = cur.Z;
        }
        Set(v);
    }
}

internal sealed class PunchCore(Node node, NodeProperty prop, Vector3 punch, float duration, int vibrato, float elasticity)
    : NodeCore(node, prop)
{
    private readonly int _swings = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(0f, duration)));
    private readonly float _elasticity = Math.Clamp(elasticity, 0f, 1f);
    private Vector3 _start;

    internal override void ReadStart(bool relative) => _start = Get();

    // Half-waves of a sine, shrinking linearly to nothing; swings back past the start are
    // scaled by the elasticity. 0 at both ends, so the value settles exactly on the start.
    internal override void Apply(float e, float inc)
    {
        if (e >= 1f || e <= 0f) { Set(_start); return; }
        float s = MathF.Sin(MathF.PI * _swings * e);
        if (s < 0) s *= _elasticity;
        Set(_start + punch * (s * (1f - e)));
    }
}

internal sealed class ShakeCore(Node node, NodeProperty prop, Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut)
    : NodeCore(node, prop)
{
    private Vector3 _start;
    private Vector3[] _points = [];

    internal override void ReadStart(bool relative)
    {
        _start = Get();
        int jolts = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(0f, duration)));
        float spread = Math.Clamp(randomness, 0f, 180f);
        _points = new Vector3[jolts + 1];
        float angle = Rng.Range(0f, 360f);
        for (int i = 1; i < jolts; i++)
        {
            float amp = fadeOut ? 1f - (float)i / jolts : 1f;
            float rad = angle * (MathF.PI / 180f);
            _points[i] = new Vector3(MathF.Cos(rad) * strength.X, MathF.Sin(rad) * strength.Y, MathF.Cos(rad) * strength.Z) * amp;
            angle += 180f + Rng.Range(-spread, spread);
        }
        // _points[0] and _points[jolts] stay zero: it leaves from the start and comes back to it.
    }

    internal override void Apply(float e, float inc)
    {
        int segments = _points.Length - 1;
        if (segments < 1 || e <= 0f || e >= 1f) { Set(_start); return; }
        float f = e * segments;
        int i = Math.Min((int)f, segments - 1);
        Set(_start + Vector3.Lerp(_points[i], _points[i + 1], f - i));
    }
}
