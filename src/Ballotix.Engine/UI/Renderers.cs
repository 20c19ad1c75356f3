using System.Numerics;

namespace Ballotix.Engine;

// Base of things drawn in the world by the world cameras, in ascending sorting order
// (equal orders in hierarchy order).
public abstract class Renderer : Component
{
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

// A picture in the world; its size is the sprite's world size times the node's scale.
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    // Size override in world units; zero = the sprite's own size.
    public Vector2 Size { get; set; }

    public Vector2 DrawSize => Size != Vector2.Zero ? Size : Sprite?.WorldSize ?? Vector2.One;

    // Local rectangle (y up) the picture covers.
    public Rect LocalBounds
    {
        get
        {
            var size = DrawSize;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }
}

public enum ShapeKind { Hexagon, Polygon, Rectangle, Circle }

// A filled shape in the world, with an optional outline.
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Hexagon;

    // Circumradius for hexagons and circles.
    public float Radius { get; set; } = 1f;

    // A hexagon with a corner straight up (the map's cells) or with a flat top.
    public bool PointedTop { get; set; } = true;

    // Rectangle size, centred on Offset.
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    // Polygon corners in local space, in order.
    public Vector2[] Points { get; set; } = [];

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    public bool Filled { get; set; } = true;

    // The outline of the shape as local points (a circle as 32 of them).
    public void GetLocalPoints(List<Vector2> into)
    {
        into.Clear();
        switch (Shape)
        {
            case ShapeKind.Hexagon:
                Span<Vector2> hex = stackalloc Vector2[6];
                Geometry.Hexagon(hex, Radius, PointedTop, Offset);
                foreach (var p in hex) into.Add(p);
                break;
            case ShapeKind.Rectangle:
                var h = Size / 2f;
                into.Add(Offset + new Vector2(-h.X, -h.Y));
                into.Add(Offset + new Vector2(-h.X, h.Y));
                into.Add(Offset + new Vector2(h.X, h.Y));
                into.Add(Offset + new Vector2(h.X, -h.Y));
                break;
            case ShapeKind.Circle:
                for (int i = 0; i < 32; i++)
                {
                    float a = i * MathF.PI * 2f / 32f;
                    into.Add(Offset + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius);
                }
                break;
            default:
                foreach (var p in Points) into.Add(p + Offset);
                break;
        }
    }
}
