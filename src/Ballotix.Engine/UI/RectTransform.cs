using System.Numerics;

namespace Ballotix.Engine;

// The rectangle of an interface object, laid out against its parent's rectangle.
// Layout space is the node's local space: y up, units are reference units on a screen-space
// canvas (world units on a world-space one). Anchors are fractions of the parent's rectangle
// with (0,0) its bottom left and (1,1) its top right. The node's local position is the pivot.
// ScreenRect converts to screen units (origin top left, y down).
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    public RectTransform? ParentRect => Node.Parent?.RectTransform;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Sync(); Set(ref _anchorMin, value); Apply(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Sync(); Set(ref _anchorMax, value); Apply(); }
    }

    // Moving the pivot keeps the rectangle where it is.
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            Sync();
            var size = Size;
            var shift = (value - _pivot) * size;
            Set(ref _pivot, value);
            var lp = Node.LocalPosition;
            Node.LocalPosition = new Vector3(lp.X + shift.X, lp.Y + shift.Y, lp.Z);
        }
    }

    // Size minus the part given by stretched anchors.
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    // The rectangle's actual size.
    public Vector2 Size
    {
        get
        {
            if (KeepLayout && _sizeKept == LayoutChanges && _sizeKeptShape == Node.StructureChanges) return _size;
            var size = _sizeDelta + (_anchorMax - _anchorMin) * ParentSize;
            _size = size;
            _sizeKept = LayoutChanges;
            _sizeKeptShape = Node.StructureChanges;
            return size;
        }
        set => Set(ref _sizeDelta, value - (_anchorMax - _anchorMin) * ParentSize);
    }

    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    // Pivot position relative to the anchor reference point in the parent's rectangle.
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            _anchoredPosition = value;
            Apply();
        }
    }

    // A rectangle's size and place follow from the anchors, pivots and size deltas up its chain
    // and from which rectangles are its parents; hit tests ask for them again and again up every
    // chain, far more often than any of that changes. Each change of those four values anywhere
    // (to a different value) counts here, each change of parent or components counts in the
    // tree's structure, and what was worked out is kept while both counts stand.
    private static long _layoutChanges = 1;
    internal static long LayoutChanges => _layoutChanges;

    // Off: everything is worked out afresh each time (tests compare the two).
    internal static bool KeepLayout = true;

    [NotCopied] private long _sizeKept, _sizeKeptShape;
    [NotCopied] private Vector2 _size;
    [NotCopied] private long _placeKept, _placeKeptShape; // when _lastLocal was placed from the reference as it stands

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (BitConverter.SingleToInt32Bits(field.X) == BitConverter.SingleToInt32Bits(value.X)
            && BitConverter.SingleToInt32Bits(field.Y) == BitConverter.SingleToInt32Bits(value.Y)) return;
        field = value;
        _layoutChanges++;
    }

    private Vector2 _anchoredPosition;
    private Vector2 _lastLocal;
    private bool _synced;

    // The anchored position is what the layout keeps when the parent's rectangle changes; a
    // node moved directly (a shake, a position tween) has its anchored position taken from
    // where it now is.
    internal void Sync()
    {
        var lp = Node.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        // Not moved since it was placed, and nothing it is placed against has changed: placing
        // it again would give the same point.
        if (KeepLayout && _synced && local == _lastLocal
            && _placeKept == LayoutChanges && _placeKeptShape == Node.StructureChanges) return;
        var reference = AnchorReference();
        if (!_synced || local != _lastLocal) _anchoredPosition = local - reference;
        _synced = true;
        Apply(reference);
    }

    private void Apply() => Apply(AnchorReference());

    private void Apply(Vector2 reference)
    {
        var target = reference + _anchoredPosition;
        var lp = Node.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y) Node.LocalPosition = new Vector3(target.X, target.Y, lp.Z);
        _lastLocal = target;
        _placeKept = LayoutChanges;
        _placeKeptShape = Node.StructureChanges;
    }

    // Lays out the chain of rectangles from the root canvas down to this one.
    public void ForceLayout() => LayoutChain(Node);

    internal static void LayoutChain(Node node)
    {
        Canvas.SyncRootOf(node);
        var chain = new List<RectTransform>(8);
        for (Node? n = node; n != null; n = n.Parent)
            if (n.RectTransform is { } rt) chain.Add(rt);
        for (int i = chain.Count - 1; i >= 0; i--) chain[i].Sync();
    }

    // Rectangle in the node's local space, relative to the pivot (y up).
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    // Stretch to fill the parent, with insets (left, bottom) and (right, top).
    public void Stretch(Vector2 insetMin = default, Vector2 insetMax = default)
    {
        Sync();
        Set(ref _anchorMin, Vector2.Zero);
        Set(ref _anchorMax, Vector2.One);
        Set(ref _sizeDelta, -(insetMin + insetMax));
        AnchoredPosition = new Vector2(insetMin.X * (1 - _pivot.X) - insetMax.X * _pivot.X,
                                       insetMin.Y * (1 - _pivot.Y) - insetMax.Y * _pivot.Y);
    }

    internal void SetRaw(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        Set(ref _anchorMin, anchorMin);
        Set(ref _anchorMax, anchorMax);
        Set(ref _pivot, pivot);
        Set(ref _sizeDelta, sizeDelta);
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        Set(ref _anchorMin, min);
        Set(ref _anchorMax, max);
        Apply();
    }

    private Vector2 ParentSize
    {
        get
        {
            var parent = Node.Parent?.RectTransform;
            return parent?.Size ?? Vector2.Zero;
        }
    }

    private Vector2 AnchorReference()
    {
        var parent = Node.Parent?.RectTransform;
        if (parent == null) return Vector2.Zero;
        var pr = parent.LocalRect;
        var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return pr.Min + pr.Size * a;
    }

    // ---- screen conversions ----

    // The camera that shows this rectangle (the interface camera for screen-space canvases).
    // Null for a screen-space canvas without an interface camera (the overlay view).
    public Camera? ViewCamera => Node.GetComponentInParent<Canvas>() is { } c ? c.ViewCamera : Camera.Main;

    // Corners in world space: bottom left, top left, top right, bottom right.
    public void GetWorldCorners(Span<Vector3> corners)
    {
        LayoutChain(Node);
        var r = LocalRect;
        var m = Node.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    // Bounds of the rectangle on screen, in reference units (origin top left, y down).
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var cam = ViewCamera;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var s = Camera.WorldToScreenWith(cam, c[i]);
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
            return Rect.FromMinMax(min, max);
        }
    }

    // Screen centre of the pivot.
    public Vector2 ScreenPosition
    {
        get
        {
            LayoutChain(Node);
            return Camera.WorldToScreenWith(ViewCamera, Node.Position);
        }
    }

    // A screen point in this rectangle's local layout space; false when the rectangle is seen
    // edge-on (turned by 90 degrees) and no point of it lies under the screen point.
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        LayoutChain(Node);
        var world = Camera.ScreenToWorldWith(ViewCamera, screen);
        return Geometry.WorldToLocalPlane(Node.LocalToWorld, new Vector2(world.X, world.Y), out local);
    }

    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToLocal(screen, out var local) && LocalRect.Contains(local);
}

internal static class Geometry
{
    // Solves (p.x, p.y, 0) * M = world in x and y, i.e. finds the point of a node's plane that an
    // orthographic view along z sees at a world point.
    public static bool WorldToLocalPlane(in Matrix4x4 m, Vector2 world, out Vector2 local)
    {
        float det = m.M11 * m.M22 - m.M21 * m.M12;
        float norm = m.M11 * m.M11 + m.M12 * m.M12 + m.M21 * m.M21 + m.M22 * m.M22;
        if (!(MathF.Abs(det) > 1e-5f * norm)) { local = default; return false; }
        float bx = world.X - m.M41, by = world.Y - m.M42;
        local = new Vector2((bx * m.M22 - by * m.M21) / det, (m.M11 * by - m.M12 * bx) / det);
        return true;
    }

    public static bool PointInPolygon(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    // Corners of a regular hexagon of circumradius r; pointed top puts a corner straight up.
    public static void Hexagon(Span<Vector2> into, float r, bool pointedTop, Vector2 offset)
    {
        float start = pointedTop ? 90f : 0f;
        for (int i = 0; i < 6; i++)
        {
            float a = (start + 60f * i) * (MathF.PI / 180f);
            into[i] = offset + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
