using System.Numerics;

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

    private struct Context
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
    }

    private static void Walk(Node node, Camera? camera, bool drawsWorld, bool colliders,
        List<DrawItem> into, ref int seq, Context ctx)
    {
        if (!node.ActiveSelf) return;
        int mySeq = seq++;

        Canvas? canvas = null;
        CanvasGroup? group = null;
        GraphicRaycaster? raycaster = null;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case { IsDestroyed: true }: break;
                case RectTransform rt: rt.Sync(); break;
                case Canvas c: canvas ??= c; break;
                case CanvasGroup cg: group ??= cg; break;
                case GraphicRaycaster r: raycaster ??= r; break;
                case LayoutGroup lg when lg.Enabled: lg.Arrange(); break;
            }
        }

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
                }
            }
        }

        // A canvas this camera does not show: nothing beneath it is drawn here.
        if (ctx.InCanvas && (!ctx.CanvasMatches || !ctx.CanvasShown)) return;

        if (group is { Enabled: true } g)
        {
            if (g.IgnoreParentGroups) { ctx.Alpha = 1f; ctx.Interactable = true; ctx.Blocks = true; }
            ctx.Alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            ctx.Interactable &= g.Interactable;
            ctx.Blocks &= g.BlocksRaycasts;
        }
        if (raycaster != null) ctx.RaycasterOn = raycaster.Enabled;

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
