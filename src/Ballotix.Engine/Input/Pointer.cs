using System.Numerics;

namespace Ballotix.Engine;

// One finger (or the mouse button) from press to release.
public sealed class Pointer
{
    internal readonly List<PointerHandler> Handlers = [];

    internal Pointer(int id, Vector2 position, double time, Hit? hit)
    {
        Id = id;
        Position = PreviousPosition = StartPosition = position;
        StartTime = Time = time;
        PressHit = hit;
    }

    public int Id { get; }
    public Vector2 Position { get; internal set; }
    public Vector2 PreviousPosition { get; internal set; }
    public Vector2 StartPosition { get; }
    public double StartTime { get; }
    public double Time { get; internal set; }   // unscaled clock time of the last event
    public bool IsActive { get; internal set; } = true;

    // A drag recogniser has taken this touch: it is no longer a tap.
    public bool IsDragging { get; internal set; }

    // What was touched when the pointer went down, if anything.
    public Hit? PressHit { get; }

    // The camera the press was seen through (null: the interface overlay); the world camera
    // when the press touched nothing.
    public Camera? Camera => PressHit is { } hit ? hit.Camera : Engine.Camera.Main;
}

// Base of components that receive the pointers landing on their node or its descendants
// (gestures, buttons, sliders). A pointer stays with the handlers it pressed until it lifts.
public abstract class PointerHandler : Component
{
    // Lower first when a pointer lifts: releases come before taps, flicks and drag ends.
    internal abstract int UpOrder { get; }

    internal abstract bool PointerDown(Pointer p);
    internal virtual void PointerMove(Pointer p) { }
    internal abstract void PointerUp(Pointer p);
    internal abstract void PointerCancel(Pointer p);

    // The handler was switched off mid-touch: it forgets the pointer without reporting
    // anything (a card parked mid-drag must not play itself).
    internal virtual void PointerDrop(Pointer p) => PointerCancel(p);
    internal virtual void Wheel(Vector2 position, float delta, Camera? camera) { }

    protected internal override void OnDisable() => Input.CancelHandler(this);
}
