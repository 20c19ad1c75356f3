namespace Ballotix.Engine;

// The scene tree's roots and the per-frame pass over enabled components.
public static class Scene
{
    private static readonly List<Node> Roots = [];
    private static readonly List<Component> Enabled = [];
    // The enabled list as the last pass began, kept while the list does not change, so that a
    // frame without components turning on or off copies nothing.
    private static Component[] _frameBuffer = new Component[64];
    private static int _frameCount;
    private static bool _changed = true;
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
        Enabled.Add(c);
        _changed = true;
    }

    internal static void Unregister(Component c)
    {
        if (Enabled.Remove(c)) _changed = true;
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
        int count = Snapshot();
        var buffer = _frameBuffer;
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
                    if (!c.IsEnabledInScene) continue;
                }
                c.Update();
            }
        }
        finally
        {
            _inPass--;
        }
    }

    public static void LateUpdateComponents()
    {
        int count = Snapshot();
        var buffer = _frameBuffer;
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

    // A pass works on this copy; a change made during it is copied in at the next pass (a
    // pass in progress keeps its own buffer, as a new one is made rather than written over).
    private static int Snapshot()
    {
        if (!_changed) return _frameCount;
        _changed = false;
        int count = Enabled.Count;
        if (_frameBuffer.Length < count || _inPass > 0)
            _frameBuffer = new Component[Math.Max(64, count * 2)];
        else if (_frameCount > count)
            Array.Clear(_frameBuffer, count, _frameCount - count); // nothing past the end keeps a removed component alive
        Enabled.CopyTo(_frameBuffer);
        _frameCount = count;
        return count;
    }

    // Destroys every node; for tests and for a fresh scene load.
    public static void Clear()
    {
        foreach (var r in Roots.ToArray()) Node.Destroy(r);
        Roots.Clear();
        Enabled.Clear();
        if (_inPass > 0) _frameBuffer = new Component[64];
        else Array.Clear(_frameBuffer);
        _frameCount = 0;
        _changed = true;
        Camera.ResetAll();
        Input.Reset();
        ObjectPool.nestParent = null;
    }
}
