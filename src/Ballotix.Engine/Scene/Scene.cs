namespace Ballotix.Engine;

// The scene tree's roots and the per-frame pass over enabled components.
public static class Scene
{
    private static readonly List<Node> Roots = [];
    // Enabled components in enable order. A disabled one leaves a hole (found by its index, no
    // search of the list) until enough holes gather to close them up, keeping the order.
    private static readonly List<Component?> Enabled = [];
    private static int _holes;
    private static bool _changed = true; // the enabled list (or what a pass must call) changed since the passes' copies
    private static int _inPass;

    public static IReadOnlyList<Node> RootNodes => Roots;

    private static Node? _templates;

    // An inactive root for templates (the originals that pools and Instantiate copy): a
    // template under it keeps its own active flag, so its copies come out active, while it
    // is itself never updated, drawn or touched.
    public static Node Templates
    {
        get
        {
            if (_templates == null || _templates.IsDestroyed)
            {
                _templates = new Node("Templates");
                _templates.SetActive(false);
            }
            return _templates;
        }
    }

    internal static void AddRoot(Node n) => Roots.Add(n);
    internal static void RemoveRoot(Node n) => Roots.Remove(n);
    internal static int RootIndex(Node n) => Roots.IndexOf(n);

    internal static void SetRootIndex(Node n, int index)
    {
        Roots.Remove(n);
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), n);
    }

    internal static void Register(Component c)
    {
        DrawList.Enabled(c);
        if (_holes > 64 && _holes * 2 > Enabled.Count) CloseHoles();
        c.EnabledIndex = Enabled.Count;
        Enabled.Add(c);
        if (InPasses(c)) _changed = true;
    }

    internal static void Unregister(Component c)
    {
        DrawList.Disabled(c);
        int i = c.EnabledIndex;
        if (i < 0) return;
        Enabled[i] = null;
        c.EnabledIndex = -1;
        _holes++;
        if (InPasses(c)) _changed = true;
    }

    public static IEnumerable<Node> AllNodes() => Roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    // First node with this name anywhere in the tree, active or not.
    public static Node? FindByName(string name) => AllNodes().FirstOrDefault(n => n.Name == name);

    public static IEnumerable<Node> FindByTag(string tag) => AllNodes().Where(n => n.Tag == tag);

    public static T? FindComponent<T>(bool includeInactive = false) where T : class =>
        AllNodes().Where(n => includeInactive || n.ActiveInHierarchy)
            .Select(n => n.GetComponent<T>()).FirstOrDefault(c => c != null);

    // Start (once) then Update for every enabled component, in enable order. Components
    // enabled during the pass are started and updated from the next frame.
    public static void UpdateComponents()
    {
        Snapshot();
        var buffer = _updateBuffer;
        int count = _updateCount;
        _inPass++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = buffer[i];
                if (!c.IsEnabledInScene) continue;
                if (!c.Started)
                {
                    c.Started = true;
                    c.Start();
                    // Nothing more to call on it each frame: the next pass leaves it out.
                    if (!c.Behaviour.HasUpdate) _changed = true;
                    if (!c.IsEnabledInScene) continue;
                }
                if (c.Behaviour.HasUpdate) c.Update();
            }
        }
        finally
        {
            _inPass--;
        }
    }

    public static void LateUpdateComponents()
    {
        Snapshot();
        var buffer = _lateBuffer;
        int count = _lateCount;
        _inPass++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = buffer[i];
                if (c.IsEnabledInScene && c.Started) c.LateUpdate();
            }
        }
        finally
        {
            _inPass--;
        }
    }

    // What each pass walks, in enable order: the update pass, components not yet started and
    // those with an Update of their own; the late pass, those with a LateUpdate. Passing over
    // the rest would only call empty methods (most components have neither). Copied again only
    // after the enabled list changes; a pass in progress keeps its own buffer, as a new one is
    // made rather than written over.
    private static Component[] _updateBuffer = new Component[64], _lateBuffer = new Component[16];
    private static int _updateCount, _lateCount;

    private static void Snapshot()
    {
        if (!_changed) return;
        _changed = false;
        if (_holes > 64 && _holes * 2 > Enabled.Count) CloseHoles();
        var enabled = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Enabled);
        int update = 0, late = 0;
        foreach (var c in enabled)
        {
            if (c == null) continue;
            var b = c.Behaviour;
            if (!c.Started || b.HasUpdate) update++;
            if (b.HasLateUpdate) late++;
        }
        Prepare(ref _updateBuffer, _updateCount, update);
        Prepare(ref _lateBuffer, _lateCount, late);
        var ub = _updateBuffer;
        var lb = _lateBuffer;
        int u = 0, l = 0;
        foreach (var c in enabled)
        {
            if (c == null) continue;
            var b = c.Behaviour;
            if (!c.Started || b.HasUpdate) ub[u++] = c;
            if (b.HasLateUpdate) lb[l++] = c;
        }
        _updateCount = u;
        _lateCount = l;
    }

    private static void Prepare(ref Component[] buffer, int used, int count)
    {
        if (buffer.Length < count || _inPass > 0) buffer = new Component[Math.Max(16, count * 2)];
        else if (used > count) Array.Clear(buffer, count, used - count); // nothing past the end keeps a removed component alive
    }

    // Whether the passes' lists would hold it. A started component with neither Update nor
    // LateUpdate (most of them: pictures, rectangles, colliders) coming or going leaves both
    // lists as they are, so they need no refill.
    private static bool InPasses(Component c) => !c.Started || c.Behaviour.HasUpdate || c.Behaviour.HasLateUpdate;

    private static void CloseHoles()
    {
        int w = 0;
        for (int r = 0; r < Enabled.Count; r++)
        {
            var c = Enabled[r];
            if (c == null) continue;
            c.EnabledIndex = w;
            Enabled[w++] = c;
        }
        Enabled.RemoveRange(w, Enabled.Count - w);
        _holes = 0;
    }

    // Destroys every node; for tests and for a fresh scene load.
    public static void Clear()
    {
        foreach (var r in Roots.ToArray()) Node.Destroy(r);
        Roots.Clear();
        foreach (var c in Enabled)
            if (c != null) c.EnabledIndex = -1;
        Enabled.Clear();
        _holes = 0;
        DrawList.ClearTargets();
        if (_inPass > 0)
        {
            _updateBuffer = new Component[64];
            _lateBuffer = new Component[16];
        }
        else
        {
            Array.Clear(_updateBuffer);
            Array.Clear(_lateBuffer);
        }
        _updateCount = _lateCount = 0;
        _changed = true;
        Camera.ResetAll();
        Input.Reset();
        ObjectPool.nestParent = null;
    }
}
