/*
 * Compares two ways of finding what lies under a point, the quick front-most search and the
 * complete ordered list, on randomly grown scenes. A seed fixes the scene, the points and the
 * switches made between them, so a failing case can be run again exactly. BuildScene sets up
 * cameras and lets Grow fill node trees with canvases, images, groups and colliders, noting them
 * in two static lists. Toggle then picks from those lists to change the scene while the points are
 * being tested.
 */
using System.Numerics;

namespace Ballotix.Engine.Tests;

// Input.HitTest finds the front-most target from the enabled colliders and graphics alone; it
// must name what the full drawing order names first (HitTestAll), whatever the scene holds.
public class HitTestOrderTests
{
    public HitTestOrderTests() => TestFrames.Reset();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void TheFrontMostHitIsTheDrawingOrdersFirst(int seed)
    {
        var rng = new Random(seed);
        BuildScene(rng);
        var all = new List<Hit>();
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector2(rng.Next(0, 1080), rng.Next(0, 1920));
            Input.HitTestAll(p, all);
            bool found = Input.HitTest(p, out var hit);
            Assert.Equal(all.Count > 0, found);
            // A miss skips the toggle at the end as well, so the scene changes only after a point
            // that hit something, about one time in four.
            if (!found) continue;
            hits++;
            var first = all[0];
            // A node can carry two colliders, so the source component is compared and not just the
            // node.
            Assert.True(first.Source == hit.Source, $"at {p}: {Describe(first)} drawn in front, {Describe(hit)} hit");
            Assert.Equal(first.Camera, hit.Camera);
            Assert.Equal(first.Interactable, hit.Interactable);
            Assert.Equal(first.WorldPosition, hit.WorldPosition);
            // Switching things on and off between touches keeps both views in step.
            if (rng.Next(4) == 0) Toggle(rng);
        }
        // Two empty answers agree trivially; this makes sure that enough of the 400 points
        // compared real hits.
        Assert.True(hits > 10, $"only {hits} points hit anything");
    }

    private static string Describe(Hit h) => h.Node.Name + "/" + h.Source.GetType().Name;

    /// <summary>
    /// Everything Toggle may switch in the current scene. The lists are static and outlive a seed,
    /// so BuildScene clears them before growing, or Toggle would act on nodes of an earlier scene.
    /// </summary>
    private static readonly List<Node> Nodes = [];
    private static readonly List<Component> Parts = [];

    private static void BuildScene(Random rng)
    {
        Nodes.Clear();
        Parts.Clear();
        for (int c = 0, cams = 1 + rng.Next(2); c < cams; c++)
        {
            var cam = new Node("Camera " + c) { Tag = c == 0 ? "MainCamera" : "Untagged", LocalPosition = new Vector3(rng.Next(-2, 3), rng.Next(-2, 3), 0) }
                .AddComponent<Camera>();
            cam.OrthographicSize = 4 + rng.Next(6);
            cam.Depth = rng.Next(3);
            // Hides layer 3, which Grow gives to about one node in eight, so cameras can differ in
            // what they see.
            if (rng.Next(3) == 0) cam.CullingMask = ~(1 << 3);
        }
        // About half the scenes have an interface camera. Its depth of 5 is above the 0 to 2 of
        // the world cameras.
        if (rng.Next(2) == 0)
        {
            var ui = new Node("UI Camera").AddComponent<Camera>();
            ui.IsInterface = true;
            ui.Depth = 5;
        }
        for (int r = 0, roots = 3 + rng.Next(4); r < roots; r++) Grow(rng, null, 0, inCanvas: false);
    }

    /// <summary>
    /// Adds one node and then up to three children below it, stopping at depth 4, so a tree has at
    /// most five levels. Once a canvas is met, inCanvas stays true for the whole branch: nodes
    /// there get rectangles and images, the others get world positions and colliders.
    /// </summary>
    private static void Grow(Random rng, Node? parent, int depth, bool inCanvas)
    {
        var node = new Node("N" + Nodes.Count, parent);
        Nodes.Add(node);
        if (rng.Next(8) == 0) node.Layer = 3;
        // The first root walked is sometimes a world-space canvas: its batch ties with world objects'.
        bool firstRootCanvas = parent == null && Nodes.Count == 1 && rng.Next(2) == 0;
        // Inside a canvas the chance is 1 in 6 instead of 1 in 3, so nested canvases do occur but
        // stay rarer.
        bool canvasHere = rng.Next(inCanvas ? 6 : 3) == 0 || firstRootCanvas;
        Canvas? canvas = null;
        if (canvasHere)
        {
            canvas = node.AddComponent<Canvas>();
            if (firstRootCanvas || rng.Next(3) == 0) canvas.RenderMode = CanvasRenderMode.WorldSpace;
            // Otherwise the order is left unset, so nested canvases both with and without an order
            // of their own are covered.
            if (rng.Next(2) == 0) canvas.SortingOrder = rng.Next(-1, 2);
            if (rng.Next(3) == 0) Parts.Add(node.AddComponent<GraphicRaycaster>());
            Parts.Add(canvas);
            inCanvas = true;
        }
        if (inCanvas)
        {
            var rt = node.AddComponent<RectTransform>();
            // World-space canvases are laid out in world units.
            if (canvas is { RenderMode: CanvasRenderMode.WorldSpace }) rt.Size = new Vector2(8, 8);
            else if (!canvasHere)
            {
                // The root canvas decides the unit, since a nested one is laid out within it. In
                // world space 40 to 499 units shrink to 0.4 to 4.99, in keeping with the 8 by 8
                // canvas.
                float unit = node.GetComponentInParent<Canvas>()!.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace ? 0.01f : 1f;
                rt.Size = new Vector2(rng.Next(40, 500), rng.Next(40, 500)) * unit;
                rt.AnchoredPosition = new Vector2(rng.Next(-400, 400), rng.Next(-700, 700)) * unit;
            }
            if (rng.Next(4) == 0)
            {
                var g = node.AddComponent<CanvasGroup>();
                g.Interactable = rng.Next(3) != 0;
                g.BlocksRaycasts = rng.Next(4) != 0;
                g.IgnoreParentGroups = rng.Next(4) == 0;
                Parts.Add(g);
            }
            if (rng.Next(3) != 0)
            {
                var image = node.AddComponent<Image>();
                image.RaycastTarget = rng.Next(5) != 0;
                Parts.Add(image);
            }
        }
        else
        {
            node.LocalPosition = new Vector3(rng.Next(-6, 7) * 0.5f, rng.Next(-8, 9) * 0.5f, 0);
            node.LocalEulerAngles = new Vector3(0, rng.Next(3) == 0 ? 40 : 0, rng.Next(-30, 31));
            node.LocalScale = new Vector3(0.5f + rng.Next(4) * 0.25f);
            if (rng.Next(2) == 0) node.AddComponent<ShapeRenderer>().SortingOrder = rng.Next(-1, 2);
            if (rng.Next(3) != 0)
            {
                // Large enough to overlap each other often.
                Collider2D col = rng.Next(3) switch
                {
                    0 => new BoxCollider2D { Size = new Vector2(rng.Next(1, 6), rng.Next(1, 6)) },
                    1 => new CircleCollider2D { Radius = rng.Next(1, 4) },
                    _ => new HexagonCollider2D { Radius = rng.Next(1, 4) },
                };
                node.AddComponent(col);
                Parts.Add(col);
                // A second collider on the same node gives two hits from one node at some points,
                // a tie that both searches must settle alike.
                if (rng.Next(4) == 0) Parts.Add(node.AddComponent(new CircleCollider2D { Radius = rng.Next(1, 4) }));
            }
        }
        // Children are still grown under an inactive node, so Toggle can later bring a whole
        // branch to life.
        if (rng.Next(10) == 0) node.SetActive(false);
        if (depth < 4)
            for (int i = 0, n = rng.Next(4); i < n; i++) Grow(rng, node, depth + 1, inCanvas);
    }

    /// <summary>
    /// Flips either a node or a component, half the time each. For an image, half of those flips
    /// change RaycastTarget instead of Enabled, so both ways of leaving the hit test are used.
    /// </summary>
    private static void Toggle(Random rng)
    {
        if (rng.Next(2) == 0)
        {
            var n = Nodes[rng.Next(Nodes.Count)];
            n.SetActive(!n.ActiveSelf);
        }
        else if (Parts.Count > 0)
        {
            var c = Parts[rng.Next(Parts.Count)];
            if (c is Image image && rng.Next(2) == 0) image.RaycastTarget = !image.RaycastTarget;
            else c.Enabled = !c.Enabled;
        }
    }
}
