namespace Ballotix.Engine;

// Base of components whose nodes are shown and hidden many times: copies of a template are
// parked in the template's ObjectPool when not shown and reused on the next request.
public abstract class Poolable : Component
{
    // On a copy: the pool it came from and returns to; null for an object placed by hand.
    [NotCopied] private ObjectPool? _pool;

    // On a template: its pool once made.
    [NotCopied] public ObjectPool? poolInstanceForTemplate;

    public ObjectPool? Pool
    {
        get => _pool is { IsDestroyed: false } ? _pool : null;
        set => _pool = value;
    }

    public T GetPoolableInstance<T>() where T : class => Take<T>(null, true);

    // Attached to parent, keeping its world placement.
    public T GetPoolableInstance<T>(Node parent) where T : class => Take<T>(parent, true);

    public T GetPoolableInstance<T>(Node parent, bool worldPositionStays) where T : class =>
        Take<T>(parent, worldPositionStays);

    private T Take<T>(Node? parent, bool worldPositionStays) where T : class
    {
        var pool = poolInstanceForTemplate;
        if (pool == null || pool.IsDestroyed || pool.Node.IsDestroyed)
        {
            pool = ObjectPool.GetPool(this);
            poolInstanceForTemplate = pool;
        }
        var copy = pool.GetObject();
        if (parent != null) copy.Node.SetParent(parent, worldPositionStays);
        return copy as T ?? copy.Node.GetComponent<T>()
            ?? throw new InvalidOperationException($"{copy.Node.Name} has no {typeof(T).Name}.");
    }

    public void ReturnToPool()
    {
        if (IsDestroyed) return;
        var pool = Pool;
        if (pool != null) pool.Add(this);
        else Node.Destroy(Node);
    }

    // Destroys this template's pool and every copy parked in it.
    public void ClearPool()
    {
        var pool = poolInstanceForTemplate;
        if (pool != null && !pool.IsDestroyed) Node.Destroy(pool.Node);
        poolInstanceForTemplate = null;
    }
}
