namespace Ballotix.Engine;

// The scene tree's roots and the per-frame pass over enabled components.
public static class Scene
{
    private static readonly List<Node> Roots = [];
    // What the passes call, kept as components come and go, in enable order: the update pass
    // takes components not yet started and those with an Update of their own; the late pass,
    // those with a LateUpdate. Passing over the rest would only call empty methods (most
    // components have neither). One leaving leaves a hole (found by its index, no search)
    // until enough holes gather to close them up, keeping the order.
    private static readonly PassList UpdateList = new(late: false), LateList = new(late: true);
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
        if (!c.Started || c.Behaviour.HasUpdate) _changed |= UpdateList.Add(c, ref c.UpdateSlot);
        if (c.Behaviour.HasLateUpdate) _changed |= LateList.Add(c, ref c.LateSlot);
    }

    internal static void Unregister(Component c)
    {
        DrawList.Disabled(c);
        _changed |= UpdateList.Remove(ref c.UpdateSlot);
        _changed |= LateList.Remove(ref c.LateSlot);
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
                    if (!c.Behaviour.HasUpdate) _changed |= UpdateList.Remove(ref c.UpdateSlot);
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

    // The passes walk copies of the lists, made again only after a list changed; a pass in
    // progress keeps its own copy, as a new one is made rather than written over.
    private static Component[] _updateBuffer = new Component[64], _lateBuffer = new Component[16];
    private static int _updateCount, _lateCount;

    private static void Snapshot()
    {
        if (!_changed) return;
        _changed = false;
        UpdateList.CopyTo(ref _updateBuffer, ref _updateCount, _inPass > 0);
        LateList.CopyTo(ref _lateBuffer, ref _lateCount, _inPass > 0);
    }

    private sealed class PassList(bool late)
    {
        private readonly List<Component?> _items = [];
        private int _holes;

        // True when it was not in the list yet.
        public bool Add(Component c, ref int slot)
        {
            if (slot >= 0) return false;
            if (_holes > 32 && _holes * 2 > _items.Count) CloseHoles();
            slot = _items.Count;
            _items.Add(c);
            return true;
        }

        // True when it was in the list.
        public bool Remove(ref int slot)
        {
            if (slot < 0) return false;
            _items[slot] = null;
            slot = -1;
            _holes++;
            return true;
        }

        private void CloseHoles()
        {
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                if (late) c.LateSlot = w; else c.UpdateSlot = w;
                _items[w++] = c;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }

        public void CopyTo(ref Component[] buffer, ref int used, bool fresh)
        {
            int count = _items.Count - _holes;
            if (buffer.Length < count || fresh) buffer = new Component[Math.Max(16, count * 2)];
            else if (used > count) Array.Clear(buffer, count, used - count); // nothing past the end keeps a removed component alive
            int n = 0;
            foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items))
                if (c != null) buffer[n++] = c;
            used = n;
        }

        public void Clear()
        {
            foreach (var c in _items)
                if (c != null) c.UpdateSlot = c.LateSlot = -1;
            _items.Clear();
            _holes = 0;
        }
    }

    // Destroys every node; for tests and for a fresh scene load.
    public static void Clear()
    {
        foreach (var r in Roots.ToArray()) Node.Destroy(r);
        Roots.Clear();
        StaticRoutineRunner.Clear();
        UpdateList.Clear();
        LateList.Clear();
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
