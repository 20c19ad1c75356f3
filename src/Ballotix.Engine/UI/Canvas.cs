using System.Numerics;

namespace Ballotix.Engine;

public enum CanvasRenderMode
{
    // Laid out in reference units and drawn by the interface camera (or as an overlay).
    ScreenSpace,
    // Placed in the world by its node's transform and drawn by the world cameras.
    WorldSpace,
}

// A drawing surface for interface objects. Enabled = drawn (and hit-testable).
// Root canvases sort by SortingOrder; a nested canvas keeps its parent's place unless
// OverrideSorting is on (setting SortingOrder turns it on).
public sealed class Canvas : Component
{
    private int _sortingOrder;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; OverrideSorting = true; }
    }

    public bool OverrideSorting { get; set; }

    // The camera that shows this canvas; for a screen-space canvas, null means Camera.Interface.
    public Camera? WorldCamera { get; set; }

    protected internal override void Awake()
    {
        var rt = Node.RectTransform ?? Node.AddComponent<RectTransform>();
        // Sized for the screen at once, so children laid out before the first frame see it.
        if (RenderMode == CanvasRenderMode.ScreenSpace && IsRootCanvas)
            rt.SetRaw(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Screen.ReferenceSize);
    }

    public Canvas? ParentCanvas => Node.Parent?.GetComponentInParent<Canvas>();

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    // Sorting order this canvas draws with (a nested canvas without override: its parent's).
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } p) c = p;
            return c._sortingOrder;
        }
    }

    public Camera? ViewCamera
    {
        get
        {
            var root = RootCanvas;
            if (root.RenderMode == CanvasRenderMode.WorldSpace) return root.WorldCamera ?? Camera.Main;
            return root.WorldCamera ?? Camera.Interface;
        }
    }

    // A root screen-space canvas covers the reference screen of its camera: its node sits at the
    // camera's position with a scale of the camera's world units per reference unit.
    internal int FittedForHitTest;

    internal void SyncToCamera()
    {
        if (RenderMode != CanvasRenderMode.ScreenSpace || !IsRootCanvas) return;
        var rt = Node.RectTransform ?? Node.AddComponent<RectTransform>();
        var cam = ViewCamera;
        float k = cam?.WorldUnitsPerScreenUnit ?? 1f;
        var camPos = cam?.Node.Position ?? Vector3.Zero;
        rt.SetRaw(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Screen.ReferenceSize);
        Node.Position = new Vector3(camPos.X, camPos.Y, 0f);
        rt.Sync();
        Node.EulerAngles = new Vector3(0f, 0f, cam?.Node.EulerAngles.Z ?? 0f);
        var ps = Node.Parent?.LossyScale ?? Vector3.One;
        Node.LocalScale = new Vector3(k / NonZero(ps.X), k / NonZero(ps.Y), 1f / NonZero(ps.Z));
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;

    internal static void SyncRootOf(Node node)
    {
        Canvas? top = null;
        for (Node? n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c) top = c;
        top?.SyncToCamera();
    }
}

// The design resolution of the interface under a root canvas (read by code that fits the
// layout to unusual screens). The engine always lays out in reference units.
public sealed class CanvasScaler : Component
{
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = Screen.ReferenceSize;
}

// Opacity group: alpha multiplies down the tree; Interactable false stops buttons, sliders
// and gestures beneath it from reacting (touches still land on it); BlocksRaycasts false lets
// touches pass through everything beneath it.
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    // Combined effect of every enabled group from the node up.
    public static void Evaluate(Node node, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (Node? n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            interactable &= g.Interactable;
            blocksRaycasts &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
    }
}

// Switch for touch hit-testing of the graphics of a canvas. The nearest raycaster above a
// graphic decides; a graphic with none above it is hit-testable.
public sealed class GraphicRaycaster : Component
{
    public static bool Allows(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (n.GetComponent<GraphicRaycaster>() is { } r) return r.Enabled;
        return true;
    }
}
