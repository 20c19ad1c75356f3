namespace Ballotix.Engine;

// The parked copies of one template, on its own node under the shared "PoolingSystem" node.
// Parked copies are reused last in, first out.
public sealed class ObjectPool : Component
{
    // The shared parent of every pool; made on first use (again if it was destroyed).
    public static Node? nestParent;

    public Poolable template = null!;
    [NotCopied] public List<Poolable> availableObjects = [];
    [NotCopied] public int count;

    public static ObjectPool GetPool(Poolable template)
    {
        if (nestParent == null || nestParent.IsDestroyed) nestParent = new Node("PoolingSystem");
        var node = new Node(template.Node.Name + " Pool");
        node.SetParent(nestParent, false);
        var pool = node.AddComponent<ObjectPool>();
        pool.template = template;
        return pool;
    }

    public Poolable GetObject()
    {
        while (availableObjects.Count > 0)
        {
            var p = availableObjects[^1];
            availableObjects.RemoveAt(availableObjects.Count - 1);
            // A parked copy destroyed by someone else is skipped rather than handed out dead.
            if (p.IsDestroyed || p.Node.IsDestroyed) continue;
            p.Node.SetActive(true);
            return p;
        }
        count++;
        var copy = Node.Instantiate(template, Node, false);
        copy.Node.Name = copy.Node.Name + " " + count;
        copy.Pool = this;
        return copy;
    }

    public void Add(Poolable p)
    {
        p.Node.SetParent(Node, false);
        p.Node.SetActive(false);
        if (!availableObjects.Contains(p)) availableObjects.Add(p);
    }
}
