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
    internal static Tween Timer(float delay, Action callback) => new RoutineTimer(delay, callback) { IsSystem = true };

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
    // Each returns the number of tweens affected, working through them in the order they were made.

    public static int Kill(object id, bool complete = false)
    {
        if (id == null) return 0;
        int from = Gather(id);
        if (from < 0) return 0;
        int n = 0, version = _version;
        try
        {
            for (int i = from; i < Found.Count && version == _version; i++)
            {
                var t = Found[i];
                if (!Matches(t, id)) continue;
                t.Kill(complete);
                n++;
            }
        }
        finally
        {
            if (version == _version) Release(from);
        }
        return n;
    }

    public static int Pause(object id) => SetPlaying(id, false);

    public static int Play(object id) => SetPlaying(id, true);

    // Pauses or plays the top-level tweens matching the id; returns how many changed.
    private static int SetPlaying(object id, bool play)
    {
        if (id == null) return 0;
        int from = Gather(id);
        if (from < 0) return 0;
        int n = 0;
        for (int i = from; i < Found.Count; i++)
        {
            var t = Found[i];
            if (t.IsPlaying == play || !Matches(t, id)) continue;
            if (play) t.Play(); else t.Pause();
            n++;
        }
        Release(from);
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

    // Pauses everything running now and lists what it paused, so that exactly those can be
    // played again (or killed) later without touching what others paused meanwhile.
    public static int PauseAll(List<Tween> paused)
    {
        int n = 0;
        foreach (var t in Active)
            if (t.IsActive && t.IsPlaying && t.Parent == null) { t.IsPlaying = false; paused.Add(t); n++; }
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
        if (ById.TryGetValue(new IdKey(id), out var a))
            foreach (var t in a)
                if (Matches(t, id)) return true;
        if (ByTarget.TryGetValue(new RefKey(id), out var b))
            foreach (var t in b)
                if (Matches(t, id)) return true;
        return false;
    }

    private static bool Matches(Tween t, object id) =>
        t.IsActive && t.Parent == null && !t.IsSystem
        && (ReferenceEquals(t.Target, id) || t.Id != null && (ReferenceEquals(t.Id, id) || t.Id.Equals(id)));

    // ---- the index: top-level live tweens by Id (equality, as Matches) and by Target (identity) ----
    // Cells stop their animations by identifier many times a frame; looking them up here keeps
    // that from walking every running tween. Each list is in the order the tweens were made.

    private static readonly Dictionary<IdKey, List<Tween>> ById = new();
    private static readonly Dictionary<RefKey, List<Tween>> ByTarget = new();

    // Keys as structs: the dictionaries get code of their own with the comparisons inlined,
    // instead of the shared code for object keys (most Kill calls find nothing, and they come
    // by the thousand a battle).
    private readonly struct IdKey(object value) : IEquatable<IdKey>
    {
        public readonly object Value = value;
        public bool Equals(IdKey other) => ReferenceEquals(Value, other.Value) || Value.Equals(other.Value);
        public override bool Equals(object? obj) => obj is IdKey k && Equals(k);
        public override int GetHashCode() => Value.GetHashCode();
    }

    private readonly struct RefKey(object value) : IEquatable<RefKey>
    {
        public readonly object Value = value;
        public bool Equals(RefKey other) => ReferenceEquals(Value, other.Value);
        public override bool Equals(object? obj) => obj is RefKey k && Equals(k);
        public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Value);
    }
    private static readonly Stack<List<Tween>> SpareLists = new();
    private static long _serial;

    // The matches of a control call, gathered before any of them runs callbacks; a call made from
    // such a callback gathers on top and gives its part back when done.
    private static readonly List<Tween> Found = new(64);

    // Puts the candidates for id in Found in the order made; the start of them, or -1 when none.
    private static int Gather(object id)
    {
        ById.TryGetValue(new IdKey(id), out var a);
        ByTarget.TryGetValue(new RefKey(id), out var b);
        if (a == null && b == null) return -1;
        int from = Found.Count;
        if (b == null) Found.AddRange(a!);
        else if (a == null) Found.AddRange(b);
        else
        {
            int i = 0, j = 0;
            while (i < a.Count || j < b.Count)
            {
                if (j >= b.Count || i < a.Count && a[i].Serial < b[j].Serial) Found.Add(a[i++]);
                else if (i >= a.Count || b[j].Serial < a[i].Serial) Found.Add(b[j++]);
                else { Found.Add(a[i++]); j++; } // its Id and its Target are both id
            }
        }
        return from;
    }

    private static void Release(int from) => Found.RemoveRange(from, Found.Count - from);

    internal static void Unindex(Tween t)
    {
        if (t.Id != null) RemoveFrom(ById, new IdKey(t.Id), t);
        if (t.Target != null) RemoveFrom(ByTarget, new RefKey(t.Target), t);
    }

    internal static void IdChanging(Tween t, object? to)
    {
        if (!t.Indexed) return;
        if (t.Id != null) RemoveFrom(ById, new IdKey(t.Id), t);
        if (to != null) AddTo(ById, new IdKey(to), t);
    }

    internal static void TargetChanging(Tween t, object? to)
    {
        if (!t.Indexed) return;
        if (t.Target != null) RemoveFrom(ByTarget, new RefKey(t.Target), t);
        if (to != null) AddTo(ByTarget, new RefKey(to), t);
    }

    private static void AddTo<TKey>(Dictionary<TKey, List<Tween>> index, TKey key, Tween t) where TKey : struct
    {
        if (!index.TryGetValue(key, out var list))
        {
            list = SpareLists.Count > 0 ? SpareLists.Pop() : new List<Tween>(4);
            index.Add(key, list);
        }
        // Usually the newest; an Id given late goes to its place by age.
        int i = list.Count;
        while (i > 0 && list[i - 1].Serial > t.Serial) i--;
        list.Insert(i, t);
    }

    private static void RemoveFrom<TKey>(Dictionary<TKey, List<Tween>> index, TKey key, Tween t) where TKey : struct
    {
        if (!index.TryGetValue(key, out var list)) return;
        int i = list.Count - 1;
        while (i >= 0 && !ReferenceEquals(list[i], t)) i--;
        if (i < 0) return;
        list.RemoveAt(i);
        if (list.Count > 0) return;
        index.Remove(key);
        SpareLists.Push(list);
    }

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
        foreach (var list in ById.Values) { list.Clear(); SpareLists.Push(list); }
        foreach (var list in ByTarget.Values) { list.Clear(); SpareLists.Push(list); }
        ById.Clear();
        ByTarget.Clear();
        Found.Clear();
        _version++;
        _inFrame = false;
        _dirty = false;
        DefaultEase = Ease.OutQuad;
    }

    internal static void Register(Tween t)
    {
        t.Fresh = _inFrame;
        t.Serial = ++_serial;
        t.Indexed = true;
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
        CallbacksRun++;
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
