using System.Collections;

namespace Ballotix.Engine;

// Behaviour attached to a Node. Lifecycle, as in any component engine:
// Awake once when the node is first active; OnEnable/OnDisable as the component or its
// node hierarchy turns on and off; Start once before its first Update; OnDestroy last.
public abstract class Component
{
    private bool _enabled = true;

    public Node Node { get; internal set; } = null!;

    public string Name => Node.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool IsEnabledInScene; // OnEnable has run without a matching OnDisable
    internal int TargetIndex = -1;  // place among the hit-test targets, when it is one
    internal int UpdateSlot = -1, LateSlot = -1; // places in the scene's pass lists, while in them

    // Which of the per-frame methods this kind of component has its own of.
    internal ComponentBehaviour Behaviour => _behaviour ??= ComponentBehaviour.Of(GetType());
    private ComponentBehaviour? _behaviour;

    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node != null) Node.RefreshComponentState(this); // not yet attached: applied on attach
        }
    }

    public bool IsActiveAndEnabled => IsEnabledInScene;

    internal void CopyEnabledFrom(Component other) => _enabled = other._enabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Routines.StopAll(this);
}

internal sealed class ComponentBehaviour
{
    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    // What a hit test may land on: told once per kind rather than by type tests each time one
    // is switched on.
    public bool IsCollider { get; private init; }
    public bool IsGraphic { get; private init; }
    public bool IsPointerHandler { get; private init; }

    private static readonly Dictionary<Type, ComponentBehaviour> Known = [];

    public static ComponentBehaviour Of(Type type)
    {
        if (Known.TryGetValue(type, out var b)) return b;
        b = new ComponentBehaviour
        {
            HasUpdate = Overrides(type, "Update"), HasLateUpdate = Overrides(type, "LateUpdate"),
            IsCollider = typeof(Collider2D).IsAssignableFrom(type), IsGraphic = typeof(Graphic).IsAssignableFrom(type),
            IsPointerHandler = typeof(PointerHandler).IsAssignableFrom(type),
        };
        Known[type] = b;
        return b;
    }

    // Declared below Component (an override, or anything else by that name): called as before.
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            if (t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                    | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null) != null)
                return true;
        }
        return false;
    }
}
