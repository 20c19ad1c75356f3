using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ballotix.Engine;

// One thing a camera draws, with what the tree above it contributes.
public struct DrawItem
{
    public Component Component;     // a Graphic, a Renderer or (for hit tests only) a Collider2D
    public Camera? Camera;          // null: the overlay view of screen-space canvases
    public float Alpha;             // product of the opacity groups above
    public bool Interactable;       // opacity groups above allow interaction
    public bool HitTestable;        // raycast target, raycaster on, groups block touches
    public Color Tint;              // a button's state tint for its own graphic, else white
    public int SortingOrder;
    internal int BatchSequence;
    internal int Sequence;

    // The colour to draw with: the component's colour, tint and group opacity.
    public readonly Color FinalColor
    {
        get
        {
            var c = Component switch
            {
                Graphic g => g.Color,
                Renderer r => r.Color,
                _ => Color.White,
            } * Tint;
            return c with { A = c.A * Alpha };
        }
    }

    // Maps the node's local plane (y up) to reference screen units (y down) for this camera:
    // a turn about y or a tilt about x shows as the squeeze the projection gives.
    public readonly Matrix3x2 LocalToScreen => DrawList.LocalToScreen(Component.Node, Camera);
}

// The drawing order of the scene: what each camera shows, back to front. The renderer draws
// it and hit tests walk it the other way, so what is seen on top is what is touched.
public static class DrawList
{
    private static readonly List<DrawItem> Scratch = [];
    private static readonly List<Canvas> RootCanvases = [];

    // Items the camera draws, back to front. For the interface camera (or null, the overlay
    // used when there is no interface camera): the graphics of the screen-space canvases it
    // shows; for a world camera: renderers and world-space canvas graphics on its layers.
    public static void Build(Camera? camera, List<DrawItem> into) => Collect(camera, into, colliders: false);

    // With colliders (for hit tests): only what touches can land on, colliders included.
    internal static void Collect(Camera? camera, List<DrawItem> into, bool colliders)
    {
        into.Clear();
        SyncCanvases();
        // The overlay only exists while there is no interface camera.
        if (camera == null && Camera.Interface != null) return;
        bool drawsWorld = camera is { IsInterface: false };
        int seq = 0;
        var roots = Scene.RootNodes;
        for (int i = 0; i < roots.Count; i++)
            Walk(roots[i], camera, drawsWorld, colliders, into, ref seq, default);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into).Sort(CompareItems);
    }

    private static readonly Comparison<DrawItem> CompareItems = Compare;

    // Every camera's items in drawing order (ascending depth), then the overlay canvases.
    public static void BuildFrame(List<DrawItem> into, List<DrawItem> scratch)
    {
        into.Clear();
        Camera.GetDrawOrder(CameraScratch);
        foreach (var cam in CameraScratch)
        {
            Collect(cam, scratch, colliders: false);
            into.AddRange(scratch);
        }
        if (Camera.Interface == null)
        {
            Collect(null, scratch, colliders: false);
            into.AddRange(scratch);
        }
        scratch.Clear();
    }

    public static Matrix3x2 LocalToScreen(Node node, Camera? camera)
    {
        var m = node.LocalToWorld;
        // local -> world (x, y), row-vector convention
        var toWorld = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        Vector2 camPos = Vector2.Zero;
        float k = 1f, rz = 0f;
        if (camera != null)
        {
            var p = camera.Node.Position;
            camPos = new Vector2(p.X, p.Y);
            k = Screen.ReferenceHeight / (2f * camera.OrthographicSize);
            rz = camera.Node.EulerAngles.Z;
        }
        var toScreen = Matrix3x2.CreateTranslation(-camPos)
                       * Matrix3x2.CreateRotation(-rz * (MathF.PI / 180f))
                       * Matrix3x2.CreateScale(k, -k)
                       * Matrix3x2.CreateTranslation(Screen.Center);
        return toWorld * toScreen;
    }

    private static int Compare(DrawItem a, DrawItem b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = a.BatchSequence.CompareTo(b.BatchSequence);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    internal struct Context
    {
        public bool InCanvas;
        public bool CanvasShown;       // every canvas above is enabled
        public bool CanvasMatches;     // root canvas belongs to the camera being built
        public bool RaycasterOn;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public int SortingOrder;
        public int BatchSequence;
        public Node? BatchNode;        // the node whose canvas gives the sorting order
    }

    // One node's share of the walk: lays out its rectangle and its children, then folds its
    // canvas, opacity group and raycaster into the context. False when this camera draws nothing
    // at or beneath the node. Hit tests replay it along one node's chain of ancestors.
    private static bool Enter(Node node, Camera? camera, bool drawsWorld, int mySeq, ref Context ctx)
    {
        var parts = node.Parts;
        var steps = parts.LayoutSteps;
        for (int i = 0; i < steps.Length; i++)
        {
            switch (steps[i])
            {
                case { IsDestroyed: true }: break;
                case RectTransform rt: rt.Sync(); break;
                case LayoutGroup { Enabled: true } lg: lg.Arrange(); break;
            }
        }
        // A destroyed node's parts are all destroyed; such a node is entered as having none.
        Canvas? canvas = parts.Canvas is { IsDestroyed: false } pc ? pc : null;
        CanvasGroup? group = parts.Group is { IsDestroyed: false } pg ? pg : null;
        GraphicRaycaster? raycaster = parts.Raycaster is { IsDestroyed: false } pr ? pr : null;

        if (canvas != null)
        {
            if (!ctx.InCanvas)
            {
                ctx.InCanvas = true;
                ctx.CanvasShown = canvas.Enabled;
                bool isScreen = canvas.RenderMode == CanvasRenderMode.ScreenSpace;
                // A screen-space canvas is drawn by its own camera; a world-space one by the world
                // cameras (or only the one it names).
                ctx.CanvasMatches = isScreen
                    ? canvas.ViewCamera == camera
                    : drawsWorld && (canvas.WorldCamera == null || canvas.WorldCamera == camera);
                ctx.SortingOrder = canvas.SortingOrder;
                ctx.BatchSequence = mySeq;
                ctx.BatchNode = node;
                ctx.Alpha = 1f;
                ctx.Interactable = true;
                ctx.Blocks = true;
                ctx.RaycasterOn = true;
            }
            else
            {
                ctx.CanvasShown &= canvas.Enabled;
                if (canvas.OverrideSorting)
                {
                    ctx.SortingOrder = canvas.SortingOrder;
                    ctx.BatchSequence = mySeq;
                    ctx.BatchNode = node;
                }
            }
        }

        // A canvas this camera does not show: nothing beneath it is drawn here.
        if (ctx.InCanvas && (!ctx.CanvasMatches || !ctx.CanvasShown)) return false;

        if (group is { Enabled: true } g)
        {
            if (g.IgnoreParentGroups) { ctx.Alpha = 1f; ctx.Interactable = true; ctx.Blocks = true; }
            ctx.Alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            ctx.Interactable &= g.Interactable;
            ctx.Blocks &= g.BlocksRaycasts;
        }
        if (raycaster != null) ctx.RaycasterOn = raycaster.Enabled;
        return true;
    }

    private static void Walk(Node node, Camera? camera, bool drawsWorld, bool colliders,
        List<DrawItem> into, ref int seq, Context ctx)
    {
        if (!node.ActiveSelf) return;
        int mySeq = seq++;
        if (!Enter(node, camera, drawsWorld, mySeq, ref ctx)) return;
        var comps = node.Components;

        bool layerOk = camera == null || camera.DrawsLayer(node.Layer);
        if (layerOk && (ctx.InCanvas || drawsWorld))
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (ctx.InCanvas)
                {
                    if (c is Graphic gr && ctx.CanvasShown && ctx.CanvasMatches
                        && (!colliders || (gr.RaycastTarget && ctx.RaycasterOn && ctx.Blocks)))
                        into.Add(new DrawItem
                        {
                            Component = c, Camera = camera, Alpha = ctx.Alpha, Interactable = ctx.Interactable,
                            HitTestable = gr.RaycastTarget && ctx.RaycasterOn && ctx.Blocks,
                            Tint = node.GetComponent<Button>() is { } b ? b.CurrentTint : Color.White,
                            SortingOrder = ctx.SortingOrder, BatchSequence = ctx.BatchSequence, Sequence = into.Count,
                        });
                }
                else if (drawsWorld)
                {
                    if (c is Renderer r && !colliders)
                        into.Add(new DrawItem
                        {
                            Component = c, Camera = camera, Alpha = 1f, Interactable = true, HitTestable = false,
                            Tint = Color.White, SortingOrder = r.SortingOrder, BatchSequence = 0, Sequence = into.Count,
                        });
                    else if (colliders && c is Collider2D col)
                        into.Add(new DrawItem
                        {
                            Component = c, Camera = camera, Alpha = 1f, Interactable = true, HitTestable = true,
                            Tint = Color.White, SortingOrder = col.SortingOrder, BatchSequence = 0, Sequence = into.Count,
                        });
                }
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], camera, drawsWorld, colliders, into, ref seq, ctx);
    }

    private static void SyncCanvases()
    {
        RootCanvases.Clear();
        var roots = Scene.RootNodes;
        for (int i = 0; i < roots.Count; i++) FindRootCanvases(roots[i]);
        for (int i = 0; i < RootCanvases.Count; i++) RootCanvases[i].SyncToCamera();
    }

    private static void FindRootCanvases(Node n)
    {
        if (n.GetComponent<Canvas>() is { } c) { RootCanvases.Add(c); return; }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) FindRootCanvases(children[i]);
    }

    // ---- hit testing ----

    // Every enabled collider and raycast-target graphic: what a touch may land on. A hit test
    // looks only at these, and at the chains of nodes above the few under the point, instead of
    // walking and sorting the whole scene. Kept apart by kind, so a pass needs no type tests,
    // and the interface camera's passes skip the colliders at once.
    private static readonly List<Collider2D> Colliders = [];
    private static readonly List<Graphic> Graphics = [];

    internal static void Enabled(Component c)
    {
        if (c.TargetIndex >= 0) return;
        var b = c.Behaviour;
        // The kind is the type's own, so no cast needs checking.
        if (b.IsCollider) Add(Colliders, Unsafe.As<Collider2D>(c));
        else if (b.IsGraphic && Unsafe.As<Graphic>(c).RaycastTarget) Add(Graphics, Unsafe.As<Graphic>(c));
    }

    internal static void RaycastTargetChanged(Graphic g)
    {
        if (!g.RaycastTarget) Disabled(g);
        else if (g.IsEnabledInScene) Enabled(g);
    }

    private static void Add<T>(List<T> list, T c) where T : Component
    {
        c.TargetIndex = list.Count;
        list.Add(c);
    }

    internal static void Disabled(Component c)
    {
        if (c.TargetIndex < 0) return;
        if (c.Behaviour.IsCollider) Remove(Colliders, Unsafe.As<Collider2D>(c));
        else Remove(Graphics, Unsafe.As<Graphic>(c));
    }

    private static void Remove<T>(List<T> list, T c) where T : Component
    {
        int i = c.TargetIndex;
        var last = list[^1];
        list[i] = last;
        last.TargetIndex = i;
        list.RemoveAt(list.Count - 1);
        c.TargetIndex = -1;
    }

    internal static void ClearTargets()
    {
        foreach (var c in Colliders) c.TargetIndex = -1;
        foreach (var c in Graphics) c.TargetIndex = -1;
        Colliders.Clear();
        Graphics.Clear();
    }

    private static Node[] _chain = new Node[16];
    private static int _hitTest;

    private static long _hitPass = 1;

    // The front-most hit under the screen point: the first that HitTestAll gives.
    internal static bool HitFront(Vector2 screen, out Hit hit)
    {
        if (++_hitTest == 0) _hitTest = 1;
        Camera.GetDrawOrder(CameraScratch);
        if (Camera.Interface == null && HitFrontOf(null, screen, out hit)) return true;
        for (int i = CameraScratch.Count - 1; i >= 0; i--)
            if (HitFrontOf(CameraScratch[i], screen, out hit)) return true;
        hit = default;
        return false;
    }

    // Where an item stands in this camera's drawing order; the greatest is drawn last, on top.
    private struct Rank
    {
        public int SortingOrder;
        public Node? Batch;            // null: a world object (batch sequence 0)
        public Node Node;
        public int ComponentIndex;
    }

    // The best hit of one camera pass so far.
    private struct Best
    {
        public bool Found;
        public Rank Rank;
        public Component? Component;
        public bool Interactable;
    }

    private static bool HitFrontOf(Camera? cam, Vector2 screen, out Hit hit)
    {
        hit = default;
        if (cam == null && Camera.Interface != null) return false;
        _hitPass++;
        bool drawsWorld = cam is { IsInterface: false };
        var world = Camera.ScreenToWorldWith(cam, screen);
        var point = new Vector2(world.X, world.Y);
        Best best = default;
        for (int t = 0; t < Graphics.Count; t++)
        {
            var g = Graphics[t];
            if (g.IsDestroyed || !g.Enabled) continue;
            var node = g.Node;
            if (!Eligible(g, node, cam, drawsWorld, out var ctx)) continue;
            if (!Geometry.WorldToLocalPlane(node.LocalToWorld, point, out var local) || !g.RectTransform.LocalRect.Contains(local)) continue;
            Consider(ref best, g, node, ctx);
        }
        if (drawsWorld)
        {
            for (int t = 0; t < Colliders.Count; t++)
            {
                var col = Colliders[t];
                if (col.IsDestroyed || !col.Enabled) continue;
                var node = col.Node;
                // Nothing above it is laid out, so it is tested where it stands: most of the
                // map is left out before its chain is looked at.
                bool laidOut = node.LaidOutAbove;
                if (!laidOut && (col.SurelyOutside(point) || !col.ContainsWorld(point))) continue;
                if (!Eligible(col, node, cam, drawsWorld, out var ctx)) continue;
                if (laidOut && !col.ContainsWorld(point)) continue;
                Consider(ref best, col, node, ctx);
            }
        }
        if (!best.Found) return false;
        var c = best.Component!;
        var n = c.Node;
        hit = new Hit(n, c, n.Layer, cam, screen, world, best.Interactable);
        return true;
    }

    // Keeps the candidate when it is drawn above the best so far. No two targets rank alike,
    // so the order they are looked at in does not change the answer.
    private static void Consider(ref Best best, Component c, Node node, in Context ctx)
    {
        var rank = new Rank
        {
            SortingOrder = ctx.InCanvas ? ctx.SortingOrder : ((Collider2D)c).SortingOrder,
            Batch = ctx.InCanvas ? ctx.BatchNode : null,
            Node = node,
            ComponentIndex = IndexOf(node, c),
        };
        if (best.Found && CompareRanks(rank, best.Rank) <= 0) return;
        best.Found = true;
        best.Rank = rank;
        best.Component = c;
        best.Interactable = !ctx.InCanvas || ctx.Interactable;
    }

    private static int IndexOf(Node node, Component c)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] == c) return i;
        return -1;
    }

    // Whether the walk would list the component as hit-testable for this camera, replaying the
    // walk's steps (layout included) on the chain from its root down. Each node is entered once
    // a camera pass, as the walk enters it: targets that share ancestors reuse what was found.
    private static bool Eligible(Component c, Node node, Camera? cam, bool drawsWorld, out Context ctx)
    {
        ctx = default;
        int depth = 0;
        Node? known = null;
        for (Node? n = node; n != null; n = n.Parent)
        {
            if (n.HitPass == _hitPass) { known = n; break; }
            if (depth == _chain.Length) Array.Resize(ref _chain, depth * 2);
            _chain[depth++] = n;
        }
        bool ok = true;
        if (known != null)
        {
            ok = known.HitEntered;
            ctx = known.HitContext;
        }
        for (int i = depth - 1; i >= 0; i--)
        {
            var n = _chain[i];
            if (ok)
            {
                // The walk starts by fitting the root canvases to their cameras (once a hit test).
                if (!ctx.InCanvas && n.Parts.Canvas is { IsDestroyed: false } rootCanvas && rootCanvas.FittedForHitTest != _hitTest)
                {
                    rootCanvas.FittedForHitTest = _hitTest;
                    rootCanvas.SyncToCamera();
                }
                ok = n.ActiveSelf && Enter(n, cam, drawsWorld, 0, ref ctx);
            }
            n.HitPass = _hitPass;
            n.HitEntered = ok;
            n.HitContext = ctx;
        }
        if (!ok) return false;
        if (cam != null && !cam.DrawsLayer(node.Layer)) return false;
        if (ctx.InCanvas)
            return c is Graphic gr && gr.RaycastTarget && ctx.RaycasterOn && ctx.Blocks;
        return drawsWorld && c is Collider2D;
    }

    // The drawing order's comparison (sorting order, batch, then place in the walk) told from
    // the tree: places in the walk follow the tree's order, and only the first node walked
    // has the batch sequence 0 that world objects share.
    private static int CompareRanks(in Rank a, in Rank b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = CompareBatches(a.Batch, b.Batch);
        if (c != 0) return c;
        c = TreeOrder(a.Node, b.Node);
        return c != 0 ? c : a.ComponentIndex.CompareTo(b.ComponentIndex);
    }

    private static int CompareBatches(Node? a, Node? b)
    {
        if (a == b) return 0;
        if (a == null) return IsFirstWalked(b!) ? 0 : -1;
        if (b == null) return IsFirstWalked(a) ? 0 : 1;
        return TreeOrder(a, b);
    }

    private static bool IsFirstWalked(Node n)
    {
        var roots = Scene.RootNodes;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveSelf) return roots[i] == n;
        return false;
    }

    private static readonly List<Node> PathA = [], PathB = [];

    // Pre-order of the scene tree: roots in order, a node before its descendants.
    internal static int TreeOrder(Node a, Node b)
    {
        if (a == b) return 0;
        PathA.Clear();
        PathB.Clear();
        for (Node? n = a; n != null; n = n.Parent) PathA.Add(n);
        for (Node? n = b; n != null; n = n.Parent) PathB.Add(n);
        int ia = PathA.Count - 1, ib = PathB.Count - 1;
        while (ia >= 0 && ib >= 0 && PathA[ia] == PathB[ib]) { ia--; ib--; }
        if (ia < 0) return -1; // a is above b
        if (ib < 0) return 1;
        var x = PathA[ia];
        var y = PathB[ib];
        var parent = x.Parent;
        if (parent == null) return Scene.RootIndex(x).CompareTo(Scene.RootIndex(y));
        var siblings = parent.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == x) return -1;
            if (siblings[i] == y) return 1;
        }
        return 0;
    }


    private static readonly List<Camera> CameraScratch = [];

    // Every hit under the screen point, front to back: cameras by descending depth (the
    // overlay in front of all), then sorting order, then later in the hierarchy first.
    public static void HitTestAll(Vector2 screen, List<Hit> into) => HitTest(screen, into, firstOnly: false);

    // firstOnly: stop at the front-most hit (the first HitTestAll would give).
    internal static void HitTest(Vector2 screen, List<Hit> into, bool firstOnly)
    {
        into.Clear();
        Camera.GetDrawOrder(CameraScratch);
        if (Camera.Interface == null && HitCamera(null, screen, into, firstOnly)) return;
        for (int i = CameraScratch.Count - 1; i >= 0; i--)
            if (HitCamera(CameraScratch[i], screen, into, firstOnly)) return;
    }

    // True when it stopped at a first hit.
    private static bool HitCamera(Camera? cam, Vector2 screen, List<Hit> into, bool firstOnly)
    {
        Collect(cam, Scratch, colliders: true);
        for (int i = Scratch.Count - 1; i >= 0; i--)
        {
            var item = Scratch[i];
            if (!item.HitTestable) continue;
            var node = item.Component.Node;
            Vector3 world;
            switch (item.Component)
            {
                case Graphic gr:
                {
                    world = Camera.ScreenToWorldWith(cam, screen);
                    var rt = gr.RectTransform;
                    if (!Geometry.WorldToLocalPlane(node.LocalToWorld, new Vector2(world.X, world.Y), out var local)
                        || !rt.LocalRect.Contains(local)) continue;
                    break;
                }
                case Collider2D col:
                {
                    world = Camera.ScreenToWorldWith(cam, screen);
                    if (!col.ContainsWorld(new Vector2(world.X, world.Y))) continue;
                    break;
                }
                default:
                    continue;
            }
            into.Add(new Hit(node, item.Component, node.Layer, cam, screen, world, item.Interactable));
            if (firstOnly) break;
        }
        Scratch.Clear();
        return firstOnly && into.Count > 0;
    }
}
