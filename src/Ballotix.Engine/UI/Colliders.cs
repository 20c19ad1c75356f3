using System.Numerics;

namespace Ballotix.Engine;

// Touch area of a world object, in the node's local space (y up). Hit tests through a world
// camera find the front-most collider under a screen point: higher sorting order of the
// node's renderer first, then later in the hierarchy first.
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }

    public abstract bool ContainsLocal(Vector2 local);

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
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool ContainsLocal(Vector2 local)
    {
        var d = local - Offset;
        return MathF.Abs(d.X) <= Size.X / 2f && MathF.Abs(d.Y) <= Size.Y / 2f;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool ContainsLocal(Vector2 local) => Vector2.DistanceSquared(local, Offset) <= Radius * Radius;
}

public sealed class HexagonCollider2D : Collider2D
{
    public float Radius { get; set; } = 1f;
    public bool PointedTop { get; set; } = true;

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

    public override bool ContainsLocal(Vector2 local) =>
        Points.Length >= 3 && Geometry.PointInPolygon(Points, local - Offset);
}
