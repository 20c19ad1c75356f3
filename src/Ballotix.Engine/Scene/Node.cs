using System.Numerics;

namespace Ballotix.Engine;

// A scene object: a transform (position, Euler rotation in degrees, scale), a parent and
// children, an active flag and components.
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Node? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    // A node made under a parent starts on the parent's drawing layer.
    public Node(string name = "Node", Node? parent = null)
    {
        Name = name;
        if (parent != null)
        {
            Layer = parent.Layer;
            SetParent(parent, false);
        }
        else Scene.AddRoot(this);
    }

    // Outside the tree: never walked, drawn, found or touched, yet its components run (the
    // carrier of static routines).
    internal Node(string name, bool detached)
    {
        Name = name;
        if (!detached) Scene.AddRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    // Drawing layer index (0..31); cameras draw the layers in their mask.
    public int Layer { get; set; }

    public bool IsDestroyed { get; private set; }

    // What the last hit-test pass found entering this node (see DrawList.Eligible).
    internal long HitPass;
    internal bool HitEntered;
    internal DrawList.Context HitContext;

    // The node's interface rectangle, if it has one.
    public RectTransform? RectTransform
    {
        get
        {
            // Layout asks for it up every chain; kept until a component is added or it is destroyed.
            if (_rectKnown && (_rect == null || !_rect.IsDestroyed)) return _rect;
            _rect = GetComponent<RectTransform>();
            _rectKnown = true;
            return _rect;
        }
    }

    private RectTransform? _rect;
    private bool _rectKnown;

    // Whether a rectangle, a layout group or a canvas sits here: what lays a node out (or fits
    // it to a camera) when it is drawn or hit-tested. Kept until the components change.
    internal bool HasLayoutParts => Parts.HasLayout;

    // Whether this node or one above it is laid out: kept until a parent or a component
    // anywhere changes.
    internal bool LaidOutAbove
    {
        get
        {
            if (_laidOutSeen == _structureChanges) return _laidOut;
            _laidOut = HasLayoutParts || (_parent != null && _parent.LaidOutAbove);
            _laidOutSeen = _structureChanges;
            return _laidOut;
        }
    }

    private static long _structureChanges = 1;

    // Counts every change of a parent or of the components anywhere in the tree.
    internal static long StructureChanges => _structureChanges;
    private long _laidOutSeen;
    private bool _laidOut;

    // The pieces a drawing or hit-test walk looks for on each node, found once until the
    // components change: the walks enter the same nodes many times a frame.
    internal sealed class NodeParts
    {
        public bool HasLayout;
        public Canvas? Canvas;
        public CanvasGroup? Group;
        public GraphicRaycaster? Raycaster;
        public Component[] LayoutSteps = [];   // rectangles and layout groups, in component order
    }

    private NodeParts? _parts;
    private bool _partsKnown;

    internal NodeParts Parts
    {
        get
        {
            if (_partsKnown) return _parts!;
            var p = _parts ??= new NodeParts();
            p.HasLayout = false;
            p.Canvas = null;
            p.Group = null;
            p.Raycaster = null;
            int steps = 0;
            foreach (var c in _components)
            {
                if (c.IsDestroyed) continue;
                switch (c)
                {
                    case Engine.RectTransform or LayoutGroup: steps++; p.HasLayout = true; break;
                    case Canvas canvas: p.Canvas ??= canvas; p.HasLayout = true; break;
                    case CanvasGroup g: p.Group ??= g; break;
                    case GraphicRaycaster r: p.Raycaster ??= r; break;
                }
            }
            if (p.LayoutSteps.Length != steps) p.LayoutSteps = steps == 0 ? [] : new Component[steps];
            int k = 0;
            foreach (var c in _components)
                if (!c.IsDestroyed && c is Engine.RectTransform or LayoutGroup) p.LayoutSteps[k++] = c;
            _partsKnown = true;
            return p;
        }
    }

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];

    // ---- transform ----

    public Vector3 LocalPosition { get => _localPosition; set { if (Same(_localPosition, value)) return; _localPosition = value; Moved(); } }

    // Degrees: X tilts, Y turns, Z rotates in the plane of the screen.
    public Vector3 LocalEulerAngles { get => _localEuler; set { if (Same(_localEuler, value)) return; _localEuler = value; _turnValid = _spinValid = false; Moved(); } }

    public Vector3 LocalScale { get => _localScale; set { if (Same(_localScale, value)) return; _localScale = value; _turnValid = false; Moved(); } }

    // Setting what is there already changes nothing kept: root canvases are fitted to their
    // cameras on every hit test, and would otherwise make the whole interface's matrices stale.
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // Both matrices are kept until the node's placement (or, for the world one, an ancestor's)
    // changes: hit tests and placements ask for them far more often than nodes move. A change
    // marks the world matrices beneath it stale at once (stopping where they are stale
    // already: beneath a stale one all are), so a kept one is returned without looking up the
    // chain. Kept ones are the very values a fresh computation gives.
    private Matrix4x4 _local, _world, _turn;
    private bool _localValid, _worldValid, _turnValid;
    // The rotation alone, kept through changes of scale (cards pulse their scale all the time).
    private Quaternion _spin;
    private bool _spinValid;

    private void Moved()
    {
        _localValid = false;
        WorldChanged();
    }

    private void WorldChanged()
    {
        if (!_worldValid) return;
        _worldValid = false;
        var kids = _children;
        for (int i = 0; i < kids.Count; i++) kids[i].WorldChanged();
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_localValid)
            {
                // Most changes only move a node: its scale and turn are kept (the same product
                // as before, so the result is too).
                if (!_turnValid)
                {
                    if (!_spinValid)
                    {
                        _spin = Quaternion.CreateFromYawPitchRoll(Deg(_localEuler.Y), Deg(_localEuler.X), Deg(_localEuler.Z));
                        _spinValid = true;
                    }
                    // The same matrix CreateFromYawPitchRoll makes, from the kept quaternion.
                    _turn = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_spin);
                    _turnValid = true;
                }
                _local = _turn * Matrix4x4.CreateTranslation(_localPosition);
                _localValid = true;
            }
            return _local;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldValid) return _world;
            _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
            _worldValid = true;
            WorldVersion = ++_worldVersions;
            return _world;
        }
    }

    // Whether the kept world matrix is still right, and which one it is: what is worked out
    // from it may be kept with it.
    internal bool WorldKept => _worldValid;
    internal long WorldVersion { get; private set; }
    private static long _worldVersions;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    // World rotation as Euler angles; exact for the Z-only rotations of 2D, summed otherwise.
    public Vector3 EulerAngles
    {
        get => _parent == null ? _localEuler : _parent.EulerAngles + _localEuler;
        set => LocalEulerAngles = _parent == null ? value : value - _parent.EulerAngles;
    }

    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    private static float Deg(float d) => d * (MathF.PI / 180f);

    // ---- hierarchy ----

    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");

        bool wasActive = ActiveInHierarchy;
        Vector3 worldPos = Position, worldEuler = EulerAngles, worldScale = LossyScale;

        if (_parent != null) { _parent._children.Remove(this); _parent._childSnap = null; }
        else Scene.RemoveRoot(this);

        _parent = parent;
        _activeChanges++;
        _structureChanges++;
        WorldChanged();
        if (parent != null) { parent._children.Add(this); parent._childSnap = null; }
        else Scene.AddRoot(this);

        if (worldPositionStays)
        {
            Position = worldPos;
            EulerAngles = worldEuler;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        if (wasActive != ActiveInHierarchy) PropagateActive();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public bool IsDescendantOf(Node other)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Scene.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) { Scene.SetRootIndex(this, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent!._childSnap = null;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // Direct child by name, or a "a/b/c" path of child names.
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?._children.FirstOrDefault(c => c.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    // First node with this name among the descendants, depth first.
    public Node? FindInDescendants(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindInDescendants(name);
            if (d != null) return d;
        }
        return null;
    }

    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in _children) c.SetLayerRecursively(layer);
    }

    // A deep copy of a node tree with its components (see NodeCloner for what is copied).
    // Under a parent the copy keeps the original's local placement, or its world placement
    // when worldPositionStays; without one it is a root at the original's world placement.
    // Copies are awoken and enabled after the whole tree has been copied.
    public static Node Instantiate(Node original, Node? parent = null, bool worldPositionStays = false) =>
        NodeCloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Node? parent = null, bool worldPositionStays = false) where T : Component
    {
        var copy = NodeCloner.Clone(original.Node, parent, worldPositionStays);
        int index = original.Node.Components.Where(c => !c.IsDestroyed).ToList().IndexOf(original);
        return (T)copy.Components[index];
    }

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        _activeChanges++;
    }

    internal void AttachSilently(Component c)
    {
        c.Node = this;
        _components.Add(c);
        _compSnap = null;
        _rectKnown = _partsKnown = false;
        _structureChanges++;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- active state ----

    public bool ActiveSelf => _activeSelf;

    // Kept until any node's active flag, parent or destruction changes: switching a tree on
    // asks it for every component of every node beneath.
    public bool ActiveInHierarchy
    {
        get
        {
            if (_activeSeen == _activeChanges) return _activeKept;
            _activeKept = _activeSelf && !IsDestroyed && (_parent == null || _parent.ActiveInHierarchy);
            _activeSeen = _activeChanges;
            return _activeKept;
        }
    }

    private static long _activeChanges = 1;
    private long _activeSeen;
    private bool _activeKept;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        _activeChanges++;
        if (was != ActiveInHierarchy) PropagateActive();
    }

    // Works on snapshots of the lists (handlers may add or remove while it runs). A snapshot is
    // kept until its list changes, and a change makes a new one rather than writing over it:
    // pooled cards switch on and off all battle long, and their trees hardly ever change.
    private Component[]? _compSnap;
    private Node[]? _childSnap;

    private void PropagateActive()
    {
        var comps = _compSnap ??= _components.ToArray();
        for (int i = 0; i < comps.Length; i++) RefreshComponentState(comps[i]);
        var kids = _childSnap ??= _children.ToArray();
        for (int i = 0; i < kids.Length; i++)
            if (kids[i]._activeSelf) kids[i].PropagateActive();
    }

    internal void RefreshComponentState(Component c)
    {
        if (c.IsDestroyed) return;
        bool active = ActiveInHierarchy;
        if (active && !c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            if (c.IsDestroyed || IsDestroyed) return;
        }
        bool shouldBeEnabled = active && c.Enabled;
        if (shouldBeEnabled && !c.IsEnabledInScene)
        {
            c.IsEnabledInScene = true;
            Scene.Register(c);
            c.OnEnable();
        }
        else if (!shouldBeEnabled && c.IsEnabledInScene)
        {
            c.IsEnabledInScene = false;
            Scene.Unregister(c);
            Routines.StopAll(c);
            c.OnDisable();
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("Component already attached.");
        component.Node = this;
        _components.Add(component);
        _compSnap = null;
        _rectKnown = _partsKnown = false;
        _structureChanges++;
        RefreshComponentState(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants()
            .Where(n => includeInactive || n.ActiveInHierarchy)
            .SelectMany(n => n.GetComponents<T>())
            .ToList();

    public T? GetComponentInParent<T>() where T : class
    {
        for (Node? n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- destruction ----

    public static void Destroy(Node? node)
    {
        if (node == null || node.IsDestroyed) return;
        foreach (var child in node._children.ToArray()) Destroy(child);
        foreach (var c in node._components.ToArray()) DestroyComponent(c);
        node.IsDestroyed = true;
        _activeChanges++;
        _structureChanges++;
        if (node._parent != null) { node._parent._children.Remove(node); node._parent._childSnap = null; }
        else Scene.RemoveRoot(node);
        node._parent = null;
        node._worldValid = false;
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        DestroyComponent(component);
        component.Node._components.Remove(component);
        component.Node._compSnap = null;
        component.Node._partsKnown = false;
        _structureChanges++;
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsEnabledInScene)
        {
            c.IsEnabledInScene = false;
            Scene.Unregister(c);
            Routines.StopAll(c);
            c.OnDisable();
        }
        c.IsDestroyed = true;
        if (c.Awoken) c.OnDestroy();
    }

    public override string ToString() => Name;
}
