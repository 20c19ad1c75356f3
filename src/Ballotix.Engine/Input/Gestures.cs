using System.Numerics;

namespace Ballotix.Engine;

public enum GestureState { Idle, Possible, Began, Changed, Ended, Cancelled, Failed }

// A recogniser on a node: it sees the pointers that press this node or its descendants.
public abstract class Gesture : PointerHandler
{
    [NotCopied] protected readonly List<Pointer> Pointers = [];
    [NotCopied] private Vector2 _lastPosition;

    [field: NotCopied] public GestureState State { get; protected set; } = GestureState.Idle;

    public int ActivePointerCount => Pointers.Count;

    // Centroid of the pointers on this gesture; the last one when none is down.
    public Vector2 ScreenPosition => Pointers.Count == 0 ? _lastPosition : Centroid(Pointers, null, default);

    public Vector2 PreviousScreenPosition { get; protected set; }

    // The camera of the press that started the gesture (for world conversions); null for the
    // interface overlay used when there is no interface camera.
    public Camera? Camera { get; private set; }

    public Vector3 WorldPosition => Engine.Camera.ScreenToWorldWith(Camera, ScreenPosition);

    internal override bool PointerDown(Pointer p)
    {
        if (Pointers.Count == 0)
        {
            Camera = p.PressHit is { } hit ? hit.Camera : Engine.Camera.Main;
            PreviousScreenPosition = p.Position;
        }
        Pointers.Add(p);
        _lastPosition = p.Position;
        return true;
    }

    internal override void PointerUp(Pointer p)
    {
        _lastPosition = p.Position;
        Pointers.Remove(p);
    }

    internal override void PointerCancel(Pointer p)
    {
        _lastPosition = p.Position;
        Pointers.Remove(p);
    }

    internal override void PointerMove(Pointer p) => _lastPosition = p.Position;

    internal override void PointerDrop(Pointer p)
    {
        Pointers.Remove(p);
        if (Pointers.Count == 0) State = GestureState.Idle;
        else if (State is GestureState.Possible or GestureState.Began or GestureState.Changed) State = GestureState.Cancelled;
    }

    protected static Vector2 Centroid(List<Pointer> pointers, Pointer? moved, Vector2 movedOldPosition)
    {
        var sum = Vector2.Zero;
        foreach (var q in pointers) sum += q == moved ? movedOldPosition : q.Position;
        return sum / Math.Max(1, pointers.Count);
    }
}

// Fires when the first pointer presses the node.
public sealed class PressGesture : Gesture
{
    public event Action<PressGesture>? Pressed;

    internal override int UpOrder => 0;

    internal override bool PointerDown(Pointer p)
    {
        base.PointerDown(p);
        if (Pointers.Count == 1)
        {
            State = GestureState.Ended;
            Pressed?.Invoke(this);
        }
        return true;
    }

    internal override void PointerUp(Pointer p)
    {
        base.PointerUp(p);
        if (Pointers.Count == 0) State = GestureState.Idle;
    }

    internal override void PointerCancel(Pointer p) => PointerUp(p);
}

// Fires when the last pointer that pressed the node lifts (wherever it is then), or is lost.
// A release always reaches its handlers before the tap, flick and drag end of the same touch.
public sealed class ReleaseGesture : Gesture
{
    public event Action<ReleaseGesture>? Released;

    internal override int UpOrder => 0;

    internal override bool PointerDown(Pointer p)
    {
        base.PointerDown(p);
        State = GestureState.Possible;
        return true;
    }

    internal override void PointerUp(Pointer p)
    {
        base.PointerUp(p);
        if (Pointers.Count > 0) return;
        State = GestureState.Ended;
        Released?.Invoke(this);
        State = GestureState.Idle;
    }

    internal override void PointerCancel(Pointer p) => PointerUp(p);
}

// A short press and release without moving away. One touch gives at most one tap, and a
// forced recognition during a touch stands for that touch's tap.
public sealed class TapGesture : Gesture
{
    public event Action<TapGesture>? Tapped;

    // Longest press that still counts as a tap, in real seconds.
    public float TimeLimit { get; set; } = 0.8f;

    // How far the pointer may wander, in reference units.
    public float DistanceLimit { get; set; } = 40f;

    internal override int UpOrder => 10;

    private Vector2 _start;
    private double _startTime;

    internal override bool PointerDown(Pointer p)
    {
        base.PointerDown(p);
        if (Pointers.Count == 1)
        {
            State = GestureState.Possible;
            _start = p.Position;
            _startTime = p.Time;
        }
        else if (State == GestureState.Possible) State = GestureState.Failed; // two fingers: no tap
        return true;
    }

    internal override void PointerMove(Pointer p)
    {
        base.PointerMove(p);
        if (State == GestureState.Possible && Vector2.Distance(p.Position, _start) > DistanceLimit)
            State = GestureState.Failed;
    }

    internal override void PointerUp(Pointer p)
    {
        base.PointerUp(p);
        if (Pointers.Count > 0) return;
        if (State == GestureState.Possible && !p.IsDragging && p.Time - _startTime <= TimeLimit
            && Vector2.Distance(p.Position, _start) <= DistanceLimit)
        {
            State = GestureState.Ended;
            Tapped?.Invoke(this);
        }
        State = GestureState.Idle;
    }

    internal override void PointerCancel(Pointer p)
    {
        base.PointerCancel(p);
        if (Pointers.Count == 0) State = GestureState.Idle;
    }

    // Recognises a tap now, at the gesture's position; a touch in progress will not tap again.
    public void ForceRecognition()
    {
        if (!IsActiveAndEnabled) return;
        State = Pointers.Count > 0 ? GestureState.Failed : GestureState.Idle;
        Tapped?.Invoke(this);
    }
}

public enum FlickDirection { Any, Horizontal, Vertical }

// A quick stroke ending in a release: at least MinDistance covered within the last FlickTime.
public sealed class FlickGesture : Gesture
{
    private const int History = 32;
    private readonly Vector2[] _positions = new Vector2[History];
    private readonly double[] _times = new double[History];
    private int _count, _head;
    private Vector2 _start;
    private bool _moved;

    public event Action<FlickGesture>? Flicked;

    public float FlickTime { get; set; } = 0.15f;
    public float MinDistance { get; set; } = 80f;

    // Movement from the press needed before a stroke can count at all.
    public float MovementThreshold { get; set; } = 20f;

    public FlickDirection Direction { get; set; } = FlickDirection.Any;

    // Screen vector (reference units, y down) and duration of the recognised stroke.
    public Vector2 ScreenFlickVector { get; private set; }
    public float ScreenFlickTime { get; private set; }
    public float Speed => ScreenFlickTime > 0f ? ScreenFlickVector.Length() / ScreenFlickTime : 0f;

    internal override int UpOrder => 20;

    internal override bool PointerDown(Pointer p)
    {
        base.PointerDown(p);
        if (Pointers.Count == 1)
        {
            State = GestureState.Possible;
            _count = _head = 0;
            _start = p.Position;
            _moved = false;
            Record(p.Position, p.Time);
        }
        return true;
    }

    internal override void PointerMove(Pointer p)
    {
        base.PointerMove(p);
        if (State != GestureState.Possible || Pointers.Count == 0 || p != Pointers[0]) return;
        if (Vector2.Distance(p.Position, _start) >= MovementThreshold) _moved = true;
        Record(p.Position, p.Time);
    }

    private void Record(Vector2 pos, double time)
    {
        _positions[_head] = pos;
        _times[_head] = time;
        _head = (_head + 1) % History;
        if (_count < History) _count++;
    }

    internal override void PointerUp(Pointer p)
    {
        bool primary = Pointers.Count > 0 && Pointers[0] == p;
        base.PointerUp(p);
        if (!primary || State != GestureState.Possible)
        {
            if (Pointers.Count == 0) State = GestureState.Idle;
            return;
        }
        Record(p.Position, p.Time);
        State = GestureState.Idle;
        if (!_moved) return;

        // Oldest sample inside the window (the one just before it when none is inside but the last).
        double now = p.Time;
        int newest = (_head - 1 + History) % History;
        int oldest = newest;
        for (int i = 1; i < _count; i++)
        {
            int idx = (newest - i + History) % History;
            if (now - _times[idx] > FlickTime + 1e-6) break;
            oldest = idx;
        }
        var v = _positions[newest] - _positions[oldest];
        float dt = (float)(now - _times[oldest]);
        if (dt <= 0f) dt = 1f / 60f;
        float dist = Direction switch
        {
            FlickDirection.Horizontal => MathF.Abs(v.X),
            FlickDirection.Vertical => MathF.Abs(v.Y),
            _ => v.Length(),
        };
        if (dist < MinDistance) return;
        if (Direction == FlickDirection.Horizontal) v.Y = 0f;
        if (Direction == FlickDirection.Vertical) v.X = 0f;
        ScreenFlickVector = v;
        ScreenFlickTime = dt;
        State = GestureState.Ended;
        Flicked?.Invoke(this);
        State = GestureState.Idle;
    }

    internal override void PointerCancel(Pointer p)
    {
        base.PointerCancel(p);
        if (Pointers.Count == 0) State = GestureState.Idle;
    }
}

[Flags]
public enum TransformKind { Translation = 1, Scaling = 2, Rotation = 4 }

// Drag (one or more pointers), pinch (two pointers, or the mouse wheel) and twist.
// Started once the pointers have moved Threshold units; Transformed at each step after that
// (the first step carries the movement since the press); Completed when the last one lifts.
public sealed class TransformGesture : Gesture
{
    private Vector2 _startCentroid;
    private float _startSpread;

    public event Action<TransformGesture>? TransformStarted;
    public event Action<TransformGesture>? Transformed;
    public event Action<TransformGesture>? TransformCompleted;

    public TransformKind Kind { get; set; } = TransformKind.Translation | TransformKind.Scaling;

    public float Threshold { get; set; } = 20f;

    // Scale change of one wheel notch.
    public float WheelScaleStep { get; set; } = 0.1f;

    // Change since the previous event: screen movement (reference units, y down), world
    // movement through the gesture's camera, scale factor and rotation in degrees.
    public Vector2 DeltaPosition { get; private set; }
    public Vector3 WorldDeltaPosition { get; private set; }
    public float DeltaScale { get; private set; } = 1f;
    public float DeltaRotation { get; private set; }

    internal override int UpOrder => 30;

    public bool IsTransforming => State is GestureState.Began or GestureState.Changed;

    internal override bool PointerDown(Pointer p)
    {
        if (State == GestureState.Cancelled && Pointers.Count > 0) return false;
        base.PointerDown(p);
        if (Pointers.Count == 1) State = GestureState.Possible;
        _startCentroid = Centroid(Pointers, null, default);
        _startSpread = Spread(null, default);
        return true;
    }

    internal override void PointerMove(Pointer p)
    {
        base.PointerMove(p);
        if (State is GestureState.Cancelled or GestureState.Failed or GestureState.Idle) return;
        var oldC = Centroid(Pointers, p, p.PreviousPosition);
        var newC = Centroid(Pointers, null, default);
        float oldS = Spread(p, p.PreviousPosition), newS = Spread(null, default);
        float oldA = Angle(p, p.PreviousPosition), newA = Angle(null, default);

        if (State == GestureState.Possible)
        {
            bool moved = (Kind & TransformKind.Translation) != 0 && Vector2.Distance(newC, _startCentroid) >= Threshold;
            bool scaled = (Kind & TransformKind.Scaling) != 0 && Pointers.Count > 1 && MathF.Abs(newS - _startSpread) >= Threshold;
            if (!moved && !scaled) return;
            State = GestureState.Began;
            PreviousScreenPosition = _startCentroid;
            TransformStarted?.Invoke(this);
            if (State != GestureState.Began) return; // cancelled by a handler
            foreach (var q in Pointers) q.IsDragging = true;
            Emit(_startCentroid, newC, _startSpread, newS, 0f);
            return;
        }
        Emit(oldC, newC, oldS, newS, newA - oldA);
    }

    private Vector2 _stepFrom, _stepTo;

    // The last step's movement in the world of another camera (a pan area on the interface
    // moving the world camera).
    public Vector3 WorldDeltaThrough(Camera? camera) =>
        Engine.Camera.ScreenToWorldWith(camera, _stepTo) - Engine.Camera.ScreenToWorldWith(camera, _stepFrom);

    private void Emit(Vector2 from, Vector2 to, float fromSpread, float toSpread, float rotation)
    {
        _stepFrom = from;
        _stepTo = (Kind & TransformKind.Translation) != 0 ? to : from;
        State = GestureState.Changed;
        PreviousScreenPosition = from;
        bool translate = (Kind & TransformKind.Translation) != 0;
        DeltaPosition = translate ? to - from : Vector2.Zero;
        var cam = Camera;
        WorldDeltaPosition = translate
            ? Engine.Camera.ScreenToWorldWith(cam, to) - Engine.Camera.ScreenToWorldWith(cam, from)
            : Vector3.Zero;
        DeltaScale = (Kind & TransformKind.Scaling) != 0 && fromSpread > 1e-3f && toSpread > 1e-3f ? toSpread / fromSpread : 1f;
        DeltaRotation = (Kind & TransformKind.Rotation) != 0 ? rotation : 0f;
        Transformed?.Invoke(this);
    }

    internal override void PointerUp(Pointer p)
    {
        base.PointerUp(p);
        if (Pointers.Count > 0)
        {
            _startCentroid = Centroid(Pointers, null, default);
            _startSpread = Spread(null, default);
            return;
        }
        bool was = IsTransforming;
        State = GestureState.Idle;
        if (was)
        {
            DeltaPosition = Vector2.Zero;
            WorldDeltaPosition = Vector3.Zero;
            DeltaScale = 1f;
            DeltaRotation = 0f;
            TransformCompleted?.Invoke(this);
        }
    }

    // A lost pointer ends a drag the same way a lift does, so holders are never left hanging.
    internal override void PointerCancel(Pointer p) => PointerUp(p);

    // Stops this touch's drag: no more steps and no completion for it.
    public void Cancel()
    {
        if (State is GestureState.Idle) return;
        State = GestureState.Cancelled;
    }

    internal override void Wheel(Vector2 position, float delta, Camera? camera)
    {
        if ((Kind & TransformKind.Scaling) == 0 || delta == 0f) return;
        float scale = MathF.Max(0.1f, 1f + delta * WheelScaleStep);
        _stepFrom = _stepTo = position;
        if (IsTransforming)
        {
            DeltaPosition = Vector2.Zero;
            WorldDeltaPosition = Vector3.Zero;
            DeltaScale = scale;
            DeltaRotation = 0f;
            Transformed?.Invoke(this);
            return;
        }
        if (Pointers.Count > 0) return;
        State = GestureState.Began;
        PreviousScreenPosition = position;
        TransformStarted?.Invoke(this);
        if (State == GestureState.Began)
        {
            State = GestureState.Changed;
            DeltaPosition = Vector2.Zero;
            WorldDeltaPosition = Vector3.Zero;
            DeltaScale = scale;
            DeltaRotation = 0f;
            Transformed?.Invoke(this);
            DeltaScale = 1f;
            TransformCompleted?.Invoke(this);
        }
        State = GestureState.Idle;
    }

    private float Spread(Pointer? moved, Vector2 old)
    {
        if (Pointers.Count < 2) return 0f;
        var c = Centroid(Pointers, moved, old);
        float sum = 0f;
        foreach (var q in Pointers) sum += Vector2.Distance(q == moved ? old : q.Position, c);
        return sum / Pointers.Count;
    }

    private float Angle(Pointer? moved, Vector2 old)
    {
        if (Pointers.Count < 2) return 0f;
        var a = Pointers[0] == moved ? old : Pointers[0].Position;
        var b = Pointers[1] == moved ? old : Pointers[1].Position;
        var d = b - a;
        return MathF.Atan2(-d.Y, d.X) * (180f / MathF.PI);
    }
}
