using System.Collections;

namespace Ballotix.Engine;

// Yield values a routine may return.
//   null                 -> resume next frame
//   WaitForSeconds(s)    -> resume after s seconds on the animation clock (pause-all holds it)
//   WaitUntil(condition) -> resume on the first frame the condition holds
//   a Routine            -> resume when that routine has finished
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class Routine
{
    // The running body, and what it is nested in: most routines nest nothing, and need no stack.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private Tween? _timer;
    private Func<bool>? _until;
    private Routine? _awaited;
    private Action? _resume;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    internal bool WaitingOnTimer => _timer != null;

    public event Action? Finished;

    // A static routine's host goes with it, before anyone told of the end hears of it.
    internal bool DestroysOwner;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _timer?.Kill();
        _timer = null;
        Routines.Remove(this);
        if (DestroysOwner) Node.Destroy(Owner);
        Finished?.Invoke();
    }

    // A failing routine ends; the game goes on.
    private void Fail(Exception e)
    {
        Log.Error($"Routine on {Owner.GetType().Name} failed: {e}");
        Stop();
    }

    private bool Holds(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Resume()
    {
        _timer = null;
        if (IsRunning) Step();
    }

    // Called by the frame pass; a routine waiting on a timer is stepped by the timer instead.
    internal void Poll()
    {
        if (!IsRunning || _timer != null) return;
        if (_until != null)
        {
            if (!Holds(_until)) return;
            _until = null;
        }
        if (_awaited != null)
        {
            if (_awaited.IsRunning) return;
            _awaited = null;
        }
        Step();
    }

    internal void Step()
    {
        while (IsRunning)
        {
            var top = _top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            if (!moved)
            {
                if (_outer is not { Count: > 0 }) { _top = null; Stop(); return; }
                _top = _outer.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    // On the animation clock: exact to the frame, held by PauseAll.
                    _timer = Anim.Timer(w.Seconds, _resume ??= Resume);
                    return;
                case WaitUntil u:
                    if (Holds(u.Condition)) continue;
                    if (IsRunning) _until = u.Condition;
                    return;
                case Routine r:
                    if (!r.IsRunning) continue;
                    _awaited = r;
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                default:
                    return; // any other value: next frame
            }
        }
    }
}

public static class Routines
{
    private static readonly List<Routine> Running = [];
    private static Routine[] _buffer = new Routine[16];

    public static int Count => Running.Count;

    // Whether a routine waits for the next frame (or a condition, or another routine) rather
    // than on a timer: such a routine looks again every frame.
    public static bool AnyPolling
    {
        get
        {
            foreach (var r in Running)
                if (r.IsRunning && !r.WaitingOnTimer) return true;
            return false;
        }
    }

    // Runs the first step at once, as a component engine does.
    internal static Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"Cannot start a routine on inactive {owner.GetType().Name}.");
        var r = new Routine(owner, body);
        Running.Add(r);
        r.Step();
        return r;
    }

    internal static void Remove(Routine r) => Running.Remove(r);

    internal static void StopAll(Component owner)
    {
        for (int i = Running.Count - 1; i >= 0; i--)
            if (i < Running.Count && Running[i].Owner == owner) Running[i].Stop();
    }

    // Resumes every routine waiting for the next frame (or a condition, or another routine).
    public static void PollAll()
    {
        if (_buffer.Length < Running.Count) _buffer = new Routine[Running.Count * 2];
        int n = Running.Count;
        // Seldom more than one or two: a plain loop beats the array copy's set-up.
        for (int i = 0; i < n; i++) _buffer[i] = Running[i];
        for (int i = 0; i < n; i++)
        {
            var r = _buffer[i];
            _buffer[i] = null!;
            r.Poll();
        }
    }

    public static void Reset()
    {
        foreach (var r in Running.ToArray()) r.Stop();
        Running.Clear();
    }
}

// Carries routines for static classes: a fresh host object per routine, destroyed when it ends.
public sealed class StaticRoutineHost : Component { }

public static class StaticRoutineRunner
{
    // The hosts share one node outside the scene tree (a node each would be most of what a
    // routine costs); clearing the scene destroys it, and so stops them, as it does the rest.
    private static Node? _carrier;

    public static Routine StartRoutine(IEnumerator routine)
    {
        if (_carrier == null || _carrier.IsDestroyed) _carrier = new Node("StaticRoutineHost", detached: true);
        var host = _carrier.AddComponent<StaticRoutineHost>();
        var r = host.StartRoutine(routine);
        // The host goes however the routine ends: finished, stopped or failed.
        if (r.IsRunning) r.DestroysOwner = true;
        else Node.Destroy(host);
        return r;
    }

    internal static void Clear() => Node.Destroy(_carrier);
}
