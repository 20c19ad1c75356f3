using System.Numerics;

namespace Ballotix.Engine;

// Touch area of a world object, in the node's local space (y up). Hit tests through a world
// camera find the front-most collider under a screen point: higher sorting order of the
// node's renderer first, then later in the hierarchy first.
public abstract class Collider2D : Component
{
    private Vector2 _offset;

    public Vector2 Offset { get => _offset; set { _offset = value; ShapeChanged(); } }

    public abstract bool ContainsLocal(Vector2 local);

    // A circle in local space holding the whole shape; false when there is none to give.
    private protected abstract bool LocalBound(out Vector2 center, out float radius);

    // The bound on the world plane, kept for the node's world matrix it was made with: a hit
    // test passes over most of the map by it without solving for the local point.
    [NotCopied] private long _boundWorld = -1;
    [NotCopied] private bool _boundUsable;
    [NotCopied] private Vector2 _boundCenter;
    [NotCopied] private float _boundReach2;

    private protected void ShapeChanged() => _boundWorld = -1;

    // True only when the world point lies clearly outside the shape (ContainsWorld would say
    // no); false means "look closer".
    internal bool SurelyOutside(Vector2 world)
    {
        var node = Node;
        if (!node.WorldKept || _boundWorld != node.WorldVersion)
        {
            var m = node.LocalToWorld;
            _boundWorld = node.WorldVersion;
            float a = m.M11, b = m.M12, c = m.M21, d = m.M22;
            float frob2 = a * a + b * b + c * c + d * d;
            // Only where the plane is solved well: a nearly edge-on node is left to the solver.
            bool bounded = LocalBound(out var lc, out float r);
            _boundUsable = bounded && MathF.Abs(a * d - c * b) > 0.01f * frob2
                           && float.IsFinite(frob2) && float.IsFinite(m.M41) && float.IsFinite(m.M42);
            if (_boundUsable)
            {
                var wc = new Vector2(lc.X * a + lc.Y * c + m.M41, lc.X * b + lc.Y * d + m.M42);
                // A little wider than the shape, for the solver's rounding.
                float reach = r * MathF.Sqrt(frob2) * 1.001f + 1e-4f * (1f + wc.Length());
                _boundCenter = wc;
                _boundReach2 = reach * reach;
            }
        }
        return _boundUsable && Vector2.DistanceSquared(world, _boundCenter) > _boundReach2;
    }

    // Sorting order of the node's renderer (the highest, if several), else 0.
    public int SortingOrder
    {
        get
        {
            int best = int.MinValue;
            var comps = Node.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Renderer r && !r.IsDestroyed && r.SortingOrder > best) best = r.SortingOrder;
            return best == int.MinValue ? 0 : best;
        }
    }

    public bool ContainsWorld(Vector2 world) =>
        Geometry.WorldToLocalPlane(Node.LocalToWorld, world, out var local) && ContainsLocal(local);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }

    private protected override bool LocalBound(out Vector2 center, out float radius)
    {
        center = Offset;
        radius = (Size * 0.5f).Length();
        return float.IsFinite(radius);
    }

    public override bool ContainsLocal(Vector2 local)
    {
        var d = local - Offset;
        return MathF.Abs(d.X) <= Size.X / 2f && MathF.Abs(d.Y) <= Size.Y / 2f;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    private protected override bool LocalBound(out Vector2 center, out float radius)
    {
        center = Offset;
        radius = MathF.Abs(Radius);
        return float.IsFinite(radius);
    }

    public override bool ContainsLocal(Vector2 local) => Vector2.DistanceSquared(local, Offset) <= Radius * Radius;
}

public sealed class HexagonCollider2D : Collider2D
{
    private float _radius = 1f;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public bool PointedTop { get; set; } = true;

    // The corners lie on the circumcircle whichever way up.
    private protected override bool LocalBound(out Vector2 center, out float radius)
    {
        center = Offset;
        radius = MathF.Abs(Radius);
        return float.IsFinite(radius);
    }

    public override bool ContainsLocal(Vector2 local)
    {
        var d = local - Offset;
        if (!PointedTop) d = new Vector2(d.Y, d.X);
        // Pointed top: flat sides at |x| = r*sqrt(3)/2, slanted sides y = r - |x|/sqrt(3).
        float x = MathF.Abs(d.X), y = MathF.Abs(d.Y);
        float h = Radius * 0.8660254f;
        return x <= h && y <= Radius && x * 0.5773503f + y <= Radius;
    }
}

public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = [];

    // Its points may be changed in place, so it is always looked at closely.
    private protected override bool LocalBound(out Vector2 center, out float radius)
    {
        center = default;
        radius = 0;
        return false;
    }

    public override bool ContainsLocal(Vector2 local) =>
        Points.Length >= 3 && Geometry.PointInPolygon(Points, local - Offset);
}
