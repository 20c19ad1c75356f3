using System.Numerics;

namespace Ballotix.Engine;

public enum Ease
{
    Default = 0, // the project default: Anim.DefaultEase (OutQuad)
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    OutElastic,
}

// Restart: each loop starts over. Yoyo: every second loop plays backwards.
// Incremental: each loop goes on from where the previous one ended.
public enum LoopType { Restart, Yoyo, Incremental }

// The library's entry point. All tweens advance on the animation clock: Update is
// called once a frame with the scaled frame time.
public static partial class Anim
{
    private static readonly List<Tween> Active = new(256);
    private static bool _inFrame;
    private static bool _updating;
    private static bool _dirty;
    private static int _version;

    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    // Top-level tweens alive now (playing or paused).
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in Active) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    public static Sequence Sequence() => new();

    public static Sequence DelayedCall(float delay, Action callback) =>
        new Sequence().AppendInterval(delay).AppendCallback(callback);

    // The routine waits: like a delayed call, held by PauseAll but out of reach of Kill(id) and KillAll.
    internal static Sequence Timer(float delay, Action callback)
    {
        var s = DelayedCall(delay, callback);
        s.IsSystem = true;
        return s;
    }

    public static Tweener To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(new FloatCore(getter, setter, end), duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(new Vector2Core(getter, setter, end), duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(new Vector3Core(getter, setter, end), duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(new ColorCore(getter, setter, end), duration);

    internal static Tweener Custom(TweenCore core, float duration) => new(core, duration);

    // ---- control by identifier (an Id, or a Target such as a node) ----
    // Only top-level tweens are matched: a tween inside a sequence follows its sequence.
    // Each returns the number of tweens affected.

    public static int Kill(object id, bool complete = false)
    {
        if (id == null) return 0;
        int n = 0, count = Active.Count, version = _version;
        for (int i = 0; i < count && version == _version; i++)
        {
            var t = Active[i];
            if (!Matches(t, id)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int Pause(object id)
    {
        if (id == null) return 0;
        int n = 0;
        foreach (var t in Active)
            if (t.IsPlaying && Matches(t, id)) { t.Pause(); n++; }
        return n;
    }

    public static int Play(object id)
    {
        if (id == null) return 0;
        int n = 0;
        foreach (var t in Active)
            if (!t.IsPlaying && Matches(t, id)) { t.Play(); n++; }
        return n;
    }

    public static int Complete(object id) => Kill(id, true);

    // Pauses everything running now (routine waits too); tweens made afterwards run.
    public static int PauseAll()
    {
        int n = 0;
        foreach (var t in Active)
            if (t.IsActive && t.IsPlaying && t.Parent == null) { t.IsPlaying = false; n++; }
        return n;
    }

    public static int PlayAll()
    {
        int n = 0;
        foreach (var t in Active)
            if (t.IsActive && !t.IsPlaying && t.Parent == null) { t.IsPlaying = true; n++; }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0, count = Active.Count, version = _version;
        for (int i = 0; i < count && version == _version; i++)
        {
            var t = Active[i];
            if (!t.IsActive || t.Parent != null || t.IsSystem) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object id)
    {
        if (id == null) return false;
        foreach (var t in Active)
            if (Matches(t, id)) return true;
        return false;
    }

    private static bool Matches(Tween t, object id) =>
        t.IsActive && t.Parent == null && !t.IsSystem
        && (ReferenceEquals(t.Target, id) || t.Id != null && (ReferenceEquals(t.Id, id) || t.Id.Equals(id)));

    // ---- the frame ----

    // Called by the frame loop right after the clock moves: tweens made from now until this
    // frame's Update belong to this frame's time and begin on the next one.
    internal static void BeginFrame() => _inFrame = true;

    public static void Update(float deltaTime)
    {
        if (_updating) return;
        if (!(deltaTime >= 0) || float.IsInfinity(deltaTime)) deltaTime = 0;
        _inFrame = false;
        _updating = true;
        int version = _version;
        try
        {
            int count = Active.Count;
            for (int i = 0; i < count && version == _version; i++)
            {
                var t = Active[i];
                if (t.IsActive && t.Parent == null) t.Advance(deltaTime);
            }
        }
        finally
        {
            _updating = false;
        }
        if (_dirty) Compact();
    }

    // Drops every tween without running callbacks; for tests and scene resets.
    public static void Reset()
    {
        foreach (var t in Active) t.Drop();
        Active.Clear();
        _version++;
        _inFrame = false;
        _dirty = false;
        DefaultEase = Ease.OutQuad;
    }

    internal static void Register(Tween t)
    {
        t.Fresh = _inFrame;
        Active.Add(t);
    }

    internal static void MarkDirty() => _dirty = true;

    // Removes dead and nested tweens from the top-level list, keeping the order.
    private static void Compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < Active.Count; r++)
        {
            var t = Active[r];
            if (!t.IsActive || t.Parent != null) continue;
            Active[w++] = t;
        }
        Active.RemoveRange(w, Active.Count - w);
    }

    // A throwing callback is logged and play goes on.
    internal static void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Animation callback failed: " + e);
        }
    }
}
