namespace Ballotix.Engine;

// A component of which one live copy exists: the first one created registers itself in
// Instance; a later copy destroys itself (its whole node, unless DestroyNodeOfDuplicate is
// false) and leaves the first one registered.
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    public static T? Instance { get; private set; }

    protected virtual bool DestroyNodeOfDuplicate => true;

    // Whether this copy lost to an earlier live one.
    protected bool IsDuplicate { get; private set; }

    protected internal sealed override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            IsDuplicate = true;
            if (DestroyNodeOfDuplicate) Node.Destroy(Node);
            else Node.Destroy(this);
            return;
        }
        Instance = (T)this;
        OnAwake();
    }

    // The component's own set-up, run once by the registered copy.
    protected virtual void OnAwake() { }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
