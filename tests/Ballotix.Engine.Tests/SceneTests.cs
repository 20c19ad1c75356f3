/*
 * Exercises the scene tree: component lifecycle, active state, transforms, lookup, single
 * instances and copying. The lifecycle tests use small components that append their id and the
 * name of the callback to the static Calls list; each such test clears the list, steps frames
 * through TestFrames and compares the order. Two tests make 400 seeded random changes and compare
 * each node with a value that a local Fresh function works out from nothing kept. The constructor
 * resets the static scene before each test.
 */
using System.Numerics;

namespace Ballotix.Engine.Tests;

public class SceneTests
{
    public SceneTests() => TestFrames.Reset();

    /// <summary>
    /// Shared by the tests of this class, which xUnit runs one after another, so their entries do
    /// not mix.
    /// </summary>
    private static readonly List<string> Calls = [];

    private sealed class Probe : Component
    {
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void Update() => Calls.Add(Id + ".Update");
        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    private static Probe AddProbe(Node n, string id)
    {
        // The id is set before the component is added, because Awake and OnEnable run inside
        // AddComponent and would otherwise log an empty id.
        var p = new Probe { Id = id };
        n.AddComponent(p);
        return p;
    }

    [Fact]
    public void Lifecycle_runs_awake_enable_start_update_disable_destroy_in_order()
    {
        Calls.Clear();
        var n = new Node("a");
        AddProbe(n, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Calls);
        TestFrames.Step(2);
        // Start waits for the first frame and runs there just before Update, so two steps give one
        // Start and two updates.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"], Calls);

        Calls.Clear();
        n.SetActive(false);
        TestFrames.Step();
        n.SetActive(true);
        TestFrames.Step();
        Node.Destroy(n);
        // The step taken while the node is off leaves no entry. Turning it on again repeats
        // OnEnable but neither Awake nor Start.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.OnDisable", "a.OnDestroy"], Calls);
    }

    private class StartsOnly : Component
    {
        public string Id = "";
        protected internal override void Start() => Calls.Add(Id + ".Start");
    }

    private sealed class LateOnly : StartsOnly
    {
        protected internal override void LateUpdate() => Calls.Add(Id + ".Late");
    }

    private class Updates : Component
    {
        public string Id = "";
        protected internal override void Update() => Calls.Add(Id + ".Update");
    }

    /// <summary>
    /// Declares nothing itself, so its Update is found only if inherited overrides are counted as
    /// well.
    /// </summary>
    private sealed class UpdatesByInheritance : Updates { }

    [Fact]
    public void Passes_keep_enable_order_across_kinds_with_and_without_per_frame_methods()
    {
        Calls.Clear();
        var n = new Node("a");
        n.AddComponent(new StartsOnly { Id = "s" });
        n.AddComponent(new UpdatesByInheritance { Id = "u" });
        n.AddComponent(new LateOnly { Id = "l" });
        TestFrames.Step(2);
        // Start and Update share one pass in enable order, which is why u.Update comes before
        // l.Start; LateUpdate has its own pass after that.
        Assert.Equal(["s.Start", "u.Update", "l.Start", "l.Late", "u.Update", "l.Late"], Calls);

        // Enabled later (one of them again after being turned off): started on the next pass, in enable order.
        Calls.Clear();
        var m = new Node("b");
        var late = new StartsOnly { Id = "x" };
        m.AddComponent(late);
        late.Enabled = false;
        n.AddComponent(new Updates { Id = "v" });
        late.Enabled = true;
        TestFrames.Step();
        // x was added before v but comes after it, because turning it off gave up its place and
        // turning it on put it at the end. s and l are not started a second time.
        Assert.Equal(["u.Update", "v.Update", "x.Start", "l.Late"], Calls);
    }

    [Fact]
    public void Component_under_inactive_parent_wakes_only_when_parent_activates()
    {
        Calls.Clear();
        var parent = new Node("p");
        parent.SetActive(false);
        var child = new Node("c", parent);
        var probe = AddProbe(child, "c");
        TestFrames.Step();
        Assert.Empty(Calls);
        // The child's own switch stays on; it is the parent's that keeps it inactive, and with it
        // the probe unawoken.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Calls);
        TestFrames.Step();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update"], Calls);
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroying_a_never_activated_component_skips_its_destroy_call()
    {
        Calls.Clear();
        var parent = new Node("p");
        parent.SetActive(false);
        AddProbe(new Node("c", parent), "c");
        Node.Destroy(parent);
        // OnDestroy answers to Awake: a component that was never awoken gets neither.
        Assert.Empty(Calls);
        Assert.DoesNotContain(parent, Scene.RootNodes);
    }

    [Fact]
    public void Disabled_component_is_awoken_but_not_enabled_or_updated()
    {
        Calls.Clear();
        var n = new Node("n");
        // Turned off before it is added: Awake needs only an active node, while OnEnable, Start
        // and Update also need the component's own switch.
        var p = new Probe { Id = "p", Enabled = false };
        n.AddComponent(p);
        TestFrames.Step();
        Assert.Equal(["p.Awake"], Calls);
        p.Enabled = true;
        TestFrames.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update"], Calls);
    }

    [Fact]
    public void Passes_keep_enable_order_when_many_components_are_turned_off_and_on()
    {
        Calls.Clear();
        var n = new Node("a");
        var all = new List<Updates>();
        for (int i = 0; i < 300; i++)
        {
            var u = new Updates { Id = i.ToString() };
            n.AddComponent(u);
            all.Add(u);
        }
        // Enough turned off at once for the list to close its gaps, some turned on again (the
        // first of them closes the gaps), then more of the rest turned off.
        for (int i = 0; i < 300; i++) if (i % 3 != 0) all[i].Enabled = false;
        // Takes 1, 31, 61 and so on up to 271: ten components, none a multiple of 3, so all of
        // them were turned off just above.
        for (int i = 1; i < 300; i += 30) all[i].Enabled = true;
        for (int i = 0; i < 300; i += 9) all[i].Enabled = false;
        TestFrames.Step();
        // The 66 multiples of 3 that are not multiples of 9 keep their first order, and the ten
        // turned on again follow at the end, 76 updates in all.
        var expected = Enumerable.Range(0, 300).Where(i => i % 3 == 0 && i % 9 != 0).Select(i => i + ".Update")
            .Concat(Enumerable.Range(0, 10).Select(k => k * 30 + 1 + ".Update"));
        Assert.Equal(expected, Calls);
    }

    // Kept world matrices are exactly what composing the local ones afresh gives, whatever moved.
    [Fact]
    public void World_matrices_follow_every_change_of_a_node_or_its_ancestors()
    {
        // Scales, then rotates, then moves, and only then applies the parent, as row vectors are
        // multiplied from the left. The comparison below is exact, so the engine has to multiply
        // in the same order for the rounding to agree.
        static Matrix4x4 Fresh(Node n)
        {
            const float k = MathF.PI / 180f;
            var e = n.LocalEulerAngles;
            var local = Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromYawPitchRoll(e.Y * k, e.X * k, e.Z * k)
                        * Matrix4x4.CreateTranslation(n.LocalPosition);
            return n.Parent == null ? local : local * Fresh(n.Parent);
        }
        var rng = new Random(5);
        var nodes = new List<Node>();
        // Node 0 is a root and each later node hangs under an earlier one, so the tree starts
        // without loops.
        for (int i = 0; i < 30; i++) nodes.Add(new Node("n" + i, i == 0 ? null : nodes[rng.Next(nodes.Count)]));
        for (int step = 0; step < 400; step++)
        {
            var n = nodes[rng.Next(nodes.Count)];
            var v = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6));
            switch (rng.Next(6))
            {
                case 0: n.LocalPosition = v; break;
                case 1: n.LocalEulerAngles = v * 10; break;
                // Keeps each factor between 0.5 and 1.5. A zero scale would leave a matrix without
                // an inverse, which placing a child in world space needs.
                case 2: n.LocalScale = Vector3.One + v * 0.1f; break;
                case 3: n.Position = v; break;
                case 4:
                    var p = nodes[rng.Next(nodes.Count)];
                    // A node must not go under itself or its own descendants, as that would close
                    // a loop. One allowed move in four makes the node a root instead.
                    if (p != n && !p.IsDescendantOf(n)) n.SetParent(rng.Next(4) == 0 ? null : p, rng.Next(2) == 0);
                    break;
                default: _ = n.LocalToWorld; break; // asked between changes, so something is kept
            }
            // Looks at all nodes and not just the changed one, since a change has to reach every
            // descendant.
            foreach (var m in nodes) Assert.Equal(Fresh(m), m.LocalToWorld);
        }
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_switch_move_and_destruction()
    {
        static bool Fresh(Node n) => n.ActiveSelf && !n.IsDestroyed && (n.Parent == null || Fresh(n.Parent));
        var rng = new Random(7);
        var nodes = new List<Node>();
        for (int i = 0; i < 30; i++) nodes.Add(new Node("n" + i, i == 0 ? null : nodes[rng.Next(nodes.Count)]));
        for (int step = 0; step < 400; step++)
        {
            var n = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(5))
            {
                case 0:
                case 1: n.SetActive(!n.ActiveSelf); break;
                case 2:
                    var p = nodes[rng.Next(nodes.Count)];
                    if (p != n && !p.IsDescendantOf(n) && !p.IsDestroyed) n.SetParent(rng.Next(4) == 0 ? null : p);
                    break;
                // Destroys in about one step out of 40, so that much of the tree lasts through the
                // run. Destroyed nodes stay in the list and go on being switched and compared.
                case 3: if (rng.Next(8) == 0) Node.Destroy(n); break;
                default: _ = n.ActiveInHierarchy; break; // asked between changes, so something is kept
            }
            foreach (var m in nodes) Assert.Equal(Fresh(m), m.ActiveInHierarchy);
        }
    }

    [Fact]
    public void World_transform_and_inverse_compose_parents()
    {
        var parent = new Node("p") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 1), LocalEulerAngles = new Vector3(0, 0, 90) };
        var child = new Node("c", parent) { LocalPosition = new Vector3(1, 0, 0) };
        var world = child.Position;
        // The child's (1, 0, 0) is doubled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and
        // moved by the parent's 10 to (10, 2, 0).
        Assert.Equal(10f, world.X, 4);
        Assert.Equal(2f, world.Y, 4);
        var back = child.InverseTransformPoint(world);
        Assert.Equal(0f, back.Length(), 4);
        Assert.Equal(90f, child.EulerAngles.Z, 4);

        // To stay in place without the parent, the child has to take the parent's scale of 2 into
        // its own local scale.
        child.SetParent(null, worldPositionStays: true);
        Assert.Equal(10f, child.Position.X, 4);
        Assert.Equal(2f, child.Position.Y, 4);
        Assert.Equal(2f, child.LocalScale.X, 4);
    }

    [Fact]
    public void Find_by_name_tag_and_path()
    {
        var root = new Node("Root");
        var a = new Node("A", root) { Tag = "Cell" };
        var b = new Node("B", a) { Tag = "Cell" };
        b.SetActive(false);
        Assert.Same(b, root.Find("A/B"));
        Assert.Same(b, root.FindInDescendants("B"));
        Assert.Same(b, Scene.FindByName("B"));
        Assert.Equal([a, b], Scene.FindByTag("Cell"));
        // Find follows a path of direct children, and B is a grandchild of root. The lookups above
        // reach it although it is switched off.
        Assert.Null(root.Find("B"));

        var ui = new Node("Canvas") { Layer = Layers.UI };
        Assert.Equal(Layers.UI, new Node("Child", ui).Layer);
        root.SetLayerRecursively(3);
        Assert.Equal(3, b.Layer);
    }

    private sealed class Registry : SingleInstance<Registry>
    {
        public int Awakened;
        /// <summary>
        /// Called only for the component that becomes the instance, so the count stays 0 on one
        /// that is turned away.
        /// </summary>
        protected override void OnAwake() => Awakened++;
    }

    [Fact]
    public void A_second_single_instance_destroys_itself_and_leaves_the_first()
    {
        var first = new Node("first").AddComponent<Registry>();
        var secondNode = new Node("second");
        var second = secondNode.AddComponent<Registry>();
        Assert.Same(first, Registry.Instance);
        // The second one is destroyed, node included, before AddComponent returns, so the caller
        // holds a component that is already gone.
        Assert.True(second.IsDestroyed);
        Assert.True(secondNode.IsDestroyed);
        Assert.Equal(0, second.Awakened);

        Node.Destroy(first.Node);
        // Destroying the holder has to empty Instance, or the third one would be turned away as
        // well.
        Assert.Null(Registry.Instance);
        var third = new Node("third").AddComponent<Registry>();
        Assert.Same(third, Registry.Instance);
    }

    /// <summary>
    /// Has a field for each way a copy may treat a value: references into and out of the tree,
    /// collections, plain values, an event, a delegate and one marked NotCopied.
    /// </summary>
    private sealed class Holder : Component
    {
        public Node? inside;
        public Holder? sibling;
        public Node? outside;
        public List<Node> list = [];
        public Node[] array = [];
        public int number;
        public string text = "";
        public readonly EventManager onSomething = new();
        public Action? callback;
        [NotCopied] public int runtime;
        public Holder? seenInAwake;
        /// <summary>
        /// Notes what sibling held at the moment of waking, which shows whether references were
        /// already in place by then.
        /// </summary>
        protected internal override void Awake() => seenInAwake = sibling;
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_copy()
    {
        var outside = new Node("Outside");
        var root = new Node("Card");
        var child = new Node("Face", root) { LocalPosition = new Vector3(1, 2, 0) };
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.inside = child; a.sibling = b; a.outside = outside; a.number = 7; a.text = "x";
        a.list = [child, outside]; a.array = [root];
        a.onSomething.AddListener(() => { });
        a.callback = () => { };
        a.runtime = 99;
        // The two holders point at each other across nodes, so copying them one at a time in order
        // cannot settle both references.
        b.sibling = a;
        child.SetActive(false);

        var parent = new Node("Hand") { LocalPosition = new Vector3(100, 0, 0) };
        var copy = Node.Instantiate(root, parent, worldPositionStays: false);
        var ca = copy.GetComponent<Holder>()!;
        var copyChild = copy.Find("Face")!;
        var cb = copyChild.GetComponent<Holder>()!;

        Assert.Equal("Card", copy.Name);
        Assert.Same(parent, copy.Parent);
        Assert.Same(copyChild, ca.inside);
        Assert.Same(cb, ca.sibling);
        Assert.Same(ca, cb.sibling);
        // A reference to a node outside the copied tree is kept as it is, on its own and inside
        // the list, while those to nodes within the tree move to their copies.
        Assert.Same(outside, ca.outside);
        Assert.Equal([copyChild, outside], ca.list);
        // The copy needs a list of its own, or adding to one would change the other.
        Assert.NotSame(a.list, ca.list);
        Assert.Equal([copy], ca.array);
        Assert.Equal(7, ca.number);
        Assert.Equal("x", ca.text);
        // Listeners and callbacks stay with the original, so the copy does not call code that was
        // hooked up for another object.
        Assert.Equal(0, ca.onSomething.ListenerCount);
        Assert.Null(ca.callback);
        Assert.Equal(0, ca.runtime);
        Assert.Same(cb, ca.seenInAwake); // awoken after the whole tree was copied
        Assert.False(copyChild.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), copyChild.LocalPosition);
        Assert.Equal(new Vector3(100, 0, 0), copy.Position);
        Assert.Same(child, a.inside); // original untouched
    }
}
