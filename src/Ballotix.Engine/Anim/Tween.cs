namespace Ballotix.Engine;

// A running animation: a tweener (one value) or a sequence (a timeline of tweens,
// intervals and callbacks).
//
// Timing rules, relied on by the game's timed tests:
// - Time is kept in double precision; a point in time counts as reached when the
//   elapsed time is within Epsilon of it, so 30 frames of 1/60 s reach 0.5 s.
// - A tween made during a frame (in input, component updates or routines, before the
//   animation update of that frame) begins on the next frame's update; a tween made
//   between frames or from an animation callback begins on the next update. Either
//   way it has run exactly `duration` of game time when it ends.
// - A tweener reads its start value when it starts: on its first update after its
//   delay, or, inside a sequence, when the sequence reaches its place.
// - Inside a sequence, time carries from item to item within a frame: callbacks,
//   starts and completions fire in time order (nested sequences included), and
//   overshoot runs on into the next item. The size of the frames never changes what
//   fires or in what order; neither does completing early with Kill(complete: true).
// - A back-and-forth sequence fires its callbacks on the way back too, in reverse order;
//   what sits on a turning point fires once there. Nested tweens report completion on
//   each forward pass and start once.
public abstract partial class Tween
{
    internal const double Epsilon = 1e-5;
    private const int MaxLoopsPerStep = 8;

    public object? Id
    {
        get => _id;
        internal set
        {
            Anim.IdChanging(this, value);
            _id = value;
        }
    }

    private object? _id;

    // What the tween animates (a node or a component); Kill/Pause/Play by identifier
    // also match it. A tween whose target has been destroyed stops quietly.
    public object? Target
    {
        get => _target;
        internal set
        {
            Anim.TargetChanging(this, value);
            _target = value;
        }
    }

    private object? _target;

    public bool IsActive { get => Has(Flag.Active); internal set => Put(Flag.Active, value); }   // false once killed or completed-and-gone
    public bool IsPlaying { get => Has(Flag.Playing); internal set => Put(Flag.Playing, value); }
    public bool IsComplete { get => Has(Flag.Complete); internal set => Put(Flag.Complete, value); }
    public float Delay { get; internal set; }
    public int Loops { get; internal set; } = 1;          // -1: endless
    public LoopType LoopType { get => (LoopType)_loopType; internal set => _loopType = (byte)value; }
    public Ease Ease { get => (Ease)_ease; internal set => _ease = (byte)value; }
    public float Overshoot { get; internal set; } = 1.70158f;

    // Duration of one loop, without the delay.
    public abstract float Duration { get; }

    // Time played so far over all loops, without the delay.
    public float Elapsed => (float)Time;

    // Loops finished so far.
    public int CompletedLoops
    {
        get
        {
            double d = Duration;
            if (d <= 0) return AtEnd ? 1 : 0;
            int n = (int)Math.Floor((Time + Epsilon) / d);
            return Loops >= 0 ? Math.Min(n, Loops) : n;
        }
    }

    public bool IsNested => Parent != null;

    internal Sequence? Parent;
    internal long Serial;          // order of making, for the identifier index
    internal bool Indexed { get => Has(Flag.Indexed); set => Put(Flag.Indexed, value); }     // listed in the identifier index: top level and not yet gone
    internal bool IsSystem { get => Has(Flag.System); set => Put(Flag.System, value); }     // routine timers: left alone by Kill(id) and KillAll
    internal bool Fresh { get => Has(Flag.Fresh); set => Put(Flag.Fresh, value); }          // made in this frame before the animation update
    internal bool Started { get => Has(Flag.Started); set => Put(Flag.Started, value); }
    internal double Time;          // along all loops, without the delay
    internal double DelayLeft;
    internal bool AtEnd { get => Has(Flag.AtEnd); set => Put(Flag.AtEnd, value); }
    // Events at the current point still owed when it moves on forwards (it has not passed
    // them yet this way) or backwards (a parent went past this tween's end, so going back
    // must pass its end again).
    internal bool AtPassStart { get => Has(Flag.AtPassStart); set => Put(Flag.AtPassStart, value); }
    internal bool OwedBack { get => Has(Flag.OwedBack); set => Put(Flag.OwedBack, value); }
    internal bool Broken { get => Has(Flag.Broken); set => Put(Flag.Broken, value); }        // a getter or setter threw, or its target is gone (nested tweens)
    internal Node? TargetNode;
    internal Component? TargetComponent;
    internal Action? StartAction, UpdateAction, CompleteAction, KillAction;
    internal int LoopNow;            // the loop Time is in
    private int _busy;
    private bool PendingComplete { get => Has(Flag.PendingComplete); set => Put(Flag.PendingComplete, value); }
    internal bool Completing { get => Has(Flag.Completing); set => Put(Flag.Completing, value); }   // asked to complete: a destroyed target must not swallow the end
    private bool Dead { get => Has(Flag.Dead); set => Put(Flag.Dead, value); }

    // The switches above in one word, and the enums in a byte each: a tween is made for most
    // things the game shows, and this keeps each one small.
    [Flags]
    private enum Flag : ushort
    {
        Active = 1, Playing = 1 << 1, Complete = 1 << 2, Indexed = 1 << 3, System = 1 << 4, Fresh = 1 << 5,
        Started = 1 << 6, AtEnd = 1 << 7, AtPassStart = 1 << 8, OwedBack = 1 << 9, Broken = 1 << 10,
        PendingComplete = 1 << 11, Completing = 1 << 12, Dead = 1 << 13, Sequence = 1 << 14,
    }

    private Flag _flags = Flag.Active | Flag.Playing | Flag.AtPassStart;
    private byte _loopType, _ease;

    private bool Has(Flag f) => (_flags & f) != 0;

    private void Put(Flag f, bool on)
    {
        if (on) _flags |= f;
        else _flags &= ~f;
    }

    protected Tween()
    {
        Anim.Register(this);
    }

    // ---- control ----

    // Stops the tween. With complete, it first jumps to its end state and runs the callbacks
    // on the way and its completion, once. A tween inside a sequence is controlled by the sequence.
    public void Kill(bool complete = false)
    {
        if (!IsActive || Parent != null) return;
        if (complete) CompleteNow();
        else Die();
    }

    public void Pause()
    {
        if (IsActive && Parent == null) IsPlaying = false;
    }

    public void Play()
    {
        if (IsActive && Parent == null) IsPlaying = true;
    }

    // Jumps to the end (an endless tween: the end of its current loop), runs its completion and removes it.
    public void Complete() => Kill(true);

    public void Restart()
    {
        if (!IsActive || Parent != null) return;
        Rewind();
        DelayLeft = Delay;
        IsComplete = false;
        IsPlaying = true;
    }

    // Moves to a time (over all loops, without the delay) without firing sequence callbacks.
    public void Goto(float time, bool andPlay = false)
    {
        if (!IsActive || Parent != null) return;
        DelayLeft = 0;
        _busy++;
        try { GotoTime(time, false, this); }
        finally { _busy--; }
        if (IsActive) IsPlaying = andPlay;
    }

    // ---- driving ----

    internal bool TargetGone =>
        TargetNode is { IsDestroyed: true } || TargetComponent is { IsDestroyed: true };

    internal void SetTargetObject(object? target)
    {
        Target = target;
        TargetNode = target as Node;
        TargetComponent = target as Component;
    }

    // One frame for a top-level tween.
    internal void Advance(double dt)
    {
        if (Fresh) { Fresh = false; return; }
        if (TargetGone) { Die(); return; }
        if (!IsPlaying) return;
        if (DelayLeft > 0)
        {
            DelayLeft -= dt;
            if (DelayLeft > Epsilon) return;
            dt = DelayLeft < 0 ? -DelayLeft : 0;
            DelayLeft = 0;
        }
        // Callbacks, getters and setters are guarded where they run, so nothing throws through here.
        _busy++;
        GotoTime(Time + dt, true, this);
        _busy--;
        if (PendingComplete && IsActive)
        {
            PendingComplete = false;
            CompleteNow();
        }
    }

    private void CompleteNow()
    {
        if (!IsActive || IsComplete) return;
        if (_busy > 0) { PendingComplete = true; return; }
        DelayLeft = 0;
        double d = Duration;
        // An endless tween completes at the end of the loop it is in.
        if (Loops < 0) Loops = d <= 0 ? 1 : LoopNow + 1;
        double end = d <= 0 ? 0 : Loops * d;
        Completing = true;
        _busy++;
        try { GotoTime(end, true, this); }
        finally { _busy--; }
        if (IsActive) Finish();
    }

    internal int EffectiveLoops => Parent != null && Loops < 0 ? 1 : Loops;

    // Length on a parent's timeline: delay plus every loop (an endless tween nested in a sequence plays once).
    internal double Span
    {
        get
        {
            int loops = EffectiveLoops;
            return Delay + Math.Max(0, Duration) * (loops < 0 ? 1 : loops);
        }
    }

    // Moves to time `to` (all loops, no delay). Returns false when the root tween died on the way.
    internal bool GotoTime(double to, bool fire, Tween root)
    {
        if (Broken) { Time = to; return root.IsActive; }
        if (!Started)
        {
            Started = true;
            if (!Startup()) return root.IsActive;
            if (StartAction != null)
            {
                Anim.Invoke(StartAction);
                if (!root.IsActive) return false;
            }
        }

        double d = Duration;
        int loops = EffectiveLoops;
        bool endless = loops < 0;
        if (to < 0) to = 0;
        bool reachesEnd;
        if (d <= 0)
        {
            reachesEnd = true;
            if (!AtEnd || to < Time)
            {
                bool inclusive = AtPassStart;
                AtPassStart = false;
                if (!RenderPass(0, 0, 0, inclusive, fire, root)) return false;
            }
            to = 0;
        }
        else
        {
            double full = endless ? double.PositiveInfinity : loops * d;
            if (to > full) to = full;
            reachesEnd = !endless && to >= full - Epsilon;
            if (reachesEnd) to = full;

            // The loop we are in is remembered, not derived from the time: a loop boundary is the
            // end of one loop when reached going back and the start of the next going forward.
            int ci = LoopNow;
            double cp = Math.Clamp(Time - ci * d, 0, d);
            int ni;
            double np;
            if (to >= Time)
            {
                // Most frames stay in the loop they began in.
                ni = to + Epsilon < (ci + 1) * d || ci == loops - 1 ? ci : LoopIndex(to, d, loops);
                if (ni < ci) ni = ci;
                np = Math.Clamp(to - ni * d, 0, d);
                if (ni == ci)
                {
                    if (!Pass(ci, cp, np, d, fire, root)) return false;
                }
                else
                {
                    if (!Pass(ci, cp, d, d, fire, root)) return false;
                    int k = ci + 1;
                    if (ni - k > MaxLoopsPerStep)
                    {
                        // Far behind (a tiny loop, a long frame): only the last loop is shown.
                        OnLoopWrap(ni - 1, ni - k);
                        k = ni;
                    }
                    for (; k <= ni; k++)
                    {
                        OnLoopWrap(k, 1);
                        LoopNow = k;
                        if (!Pass(k, 0, k == ni ? np : d, d, fire, root)) return false;
                    }
                }
            }
            else
            {
                // Backwards (a back-and-forth parent on its way back, or Goto).
                ni = to <= Epsilon ? 0 : (int)Math.Ceiling((to - Epsilon) / d) - 1;
                ni = Math.Clamp(ni, 0, ci);
                np = Math.Clamp(to - ni * d, 0, d);
                if (ni == ci)
                {
                    if (!Pass(ci, cp, np, d, fire, root, OwedBack, true)) return false;
                }
                else
                {
                    if (!Pass(ci, cp, 0, d, fire, root, OwedBack, true)) return false;
                    for (int k = ci - 1; k >= ni; k--)
                    {
                        bool turning = LoopType == LoopType.Yoyo;
                        if (!turning)
                        {
                            if (LoopType == LoopType.Incremental && IsSequence) Increment(-1);
                            if (!ContentToEnd(root)) return false;
                        }
                        LoopNow = k;
                        if (!Pass(k, d, k == ni ? np : 0, d, fire, root, !turning, true)) return false;
                    }
                }
            }
            LoopNow = ni;
        }

        Time = to;
        if (UpdateAction != null)
        {
            Anim.Invoke(UpdateAction);
            if (!root.IsActive) return false;
        }
        if (reachesEnd && !AtEnd)
        {
            AtEnd = true;
            if (Parent == null) Finish();
            else if (fire && CompleteAction != null) Anim.Invoke(CompleteAction);
        }
        else if (!reachesEnd) AtEnd = false;
        return root.IsActive;
    }

    // Index of the loop that time t falls in; the end of a finite tween belongs to its last loop.
    private static int LoopIndex(double t, double d, int loops)
    {
        int i = (int)Math.Floor((t + Epsilon) / d);
        if (loops >= 0 && i >= loops) i = loops - 1;
        return i < 0 ? 0 : i;
    }

    // timeBackward: the direction of a zero-length pass.
    private bool Pass(int loop, double a, double b, double d, bool fire, Tween root, bool? inclusiveStart = null, bool timeBackward = false)
    {
        bool reversed = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        bool inclusive = inclusiveStart ?? AtPassStart;
        AtPassStart = false;
        OwedBack = false;
        if (reversed)
        {
            a = d - a;
            b = d - b;
            timeBackward = !timeBackward;
        }
        if (WarpsTime)
        {
            a = Warp(a, d);
            b = Warp(b, d);
        }
        return RenderPass(loop, a, b, inclusive, fire, root, timeBackward);
    }

    // A sequence given an ease runs its whole timeline along that curve.
    internal bool WarpsTime => IsSequence && Ease != Ease.Default && Ease != Ease.Linear;
    internal bool IsSequence { get => Has(Flag.Sequence); set => Put(Flag.Sequence, value); }

    internal double Warp(double t, double d)
    {
        double e = d * Easing.Evaluate(Ease, (float)(t / d), Overshoot);
        return e < 0 ? 0 : e > d ? d : e;
    }

    // The first (or last) time at which the warped timeline is at v, for placing nested
    // events: an ease held at 0 or 1 for a while reaches a point going forwards at the
    // first and going back at the last.
    internal double Unwarp(double v, double d, bool last)
    {
        if (!WarpsTime || d <= 0) return v;
        double lo = 0, hi = d;
        for (int i = 0; i < 48; i++)
        {
            double mid = 0.5 * (lo + hi);
            bool right = last ? Warp(mid, d) > v + Epsilon * 0.01 : Warp(mid, d) >= v - Epsilon * 0.01;
            if (right) hi = mid;
            else lo = mid;
        }
        return last ? lo : hi;
    }

    // Entering loop `loop` (count loops at once when skipping).
    private void OnLoopWrap(int loop, int count)
    {
        if (LoopType == LoopType.Yoyo)
        {
            AtPassStart = false; // the turning point has fired already
            return;
        }
        // A tweener's own loops are counted by the loop index; a sequence moves its tweens on.
        if (LoopType == LoopType.Incremental && IsSequence) Increment(count);
        RewindContent();
        AtPassStart = true;
    }

    // Back to time zero without callbacks.
    internal void Rewind()
    {
        if (Started) RewindContent();
        Time = 0;
        LoopNow = 0;
        AtEnd = false;
        AtPassStart = true;
        OwedBack = false;
    }

    internal void Finish()
    {
        if (Dead) return;
        IsComplete = true;
        if (CompleteAction != null) Anim.Invoke(CompleteAction);
        Die();
    }

    // Removes the tween; runs its kill callback once.
    internal void Die()
    {
        if (Dead) return;
        Dead = true;
        IsActive = false;
        IsPlaying = false;
        LeaveIndex();
        Anim.MarkDirty();
        OnDied();
        if (KillAction != null) Anim.Invoke(KillAction);
    }

    // Dropped without callbacks (Anim.Reset, or the parent sequence died).
    internal void Drop()
    {
        Dead = true;
        IsActive = false;
        IsPlaying = false;
        LeaveIndex();
        OnDied();
    }

    // Gone or placed in a sequence: no longer found by identifier.
    internal void LeaveIndex()
    {
        if (!Indexed) return;
        Anim.Unindex(this);
        Indexed = false;
    }

    // ---- per kind ----

    // Reads start values; false when the tween cannot run (it has then been stopped).
    internal abstract bool Startup();

    // Shows the state of one pass from local position `from` to `to` (0..Duration, already
    // mapped for back-and-forth loops). `inclusive`: things at `from` itself have not fired yet.
    internal abstract bool RenderPass(int loop, double from, double to, bool inclusive, bool fire, Tween root, bool backward = false);

    // Shows local position 0 without callbacks.
    internal abstract void RewindContent();

    // Incremental loops: the next loop goes on from where this one ended.
    internal abstract void Increment(int count);

    // Shows the end of one loop without callbacks (entering a loop from its end, going back).
    internal virtual bool ContentToEnd(Tween root) => root.IsActive;

    // A parent going back has just reached this tween's end: fire what sits there.
    internal virtual bool FireOwedBack(bool fire, Tween root)
    {
        OwedBack = false;
        return root.IsActive;
    }

    internal virtual void OnDied() { }
}

public static class TweenSettings
{
    public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }

    public static T SetTarget<T>(this T t, object target) where T : Tween { t.SetTargetObject(target); return t; }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }

    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.Ease = ease;
        t.Overshoot = overshoot;
        return t;
    }

    // Set loops before placing a tween in a sequence: its place is taken from its length then.
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = type;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (float.IsNaN(delay) || delay < 0) delay = 0;
        t.Delay = delay;
        if (!t.Started) t.DelayLeft = t.Parent == null ? delay : 0;
        return t;
    }

    // The end value is taken as an offset from the start value.
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (t is Tweener tw) tw.Relative = relative;
        return t;
    }

    // Each of these replaces the callback set before.
    public static T OnStart<T>(this T t, Action action) where T : Tween { t.StartAction = action; return t; }
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.UpdateAction = action; return t; }
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.CompleteAction = action; return t; }
    public static T OnKill<T>(this T t, Action action) where T : Tween { t.KillAction = action; return t; }
}
