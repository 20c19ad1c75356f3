using System.Numerics;

namespace Ballotix.Engine;

public enum LayoutDirection { Vertical, Horizontal }

// Arranges the active child rectangles in sibling order, in a column (top down) or a row
// (left to right), keeping each child's size. Runs before each frame is drawn or hit-tested,
// and on Arrange().
public sealed class LayoutGroup : Component
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;
    public float Spacing { get; set; }

    // Insets from the rectangle's edges: left, right, top, bottom.
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }

    // Where the children sit as a block in the rectangle.
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.TopLeft;

    public void Arrange()
    {
        var rt = Node.RectTransform;
        if (rt == null) return;
        var size = rt.Size;
        float availW = size.X - PaddingLeft - PaddingRight;
        float availH = size.Y - PaddingTop - PaddingBottom;
        var (ax, ay) = Fractions(ChildAlignment);

        float content = 0f;
        int n = 0;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf || child.RectTransform is not { } c) continue;
            var s = c.Size;
            content += Direction == LayoutDirection.Vertical ? s.Y : s.X;
            n++;
        }
        if (n == 0) return;
        content += Spacing * (n - 1);

        float along = Direction == LayoutDirection.Vertical
            ? PaddingTop + (availH - content) * ay
            : PaddingLeft + (availW - content) * ax;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf || child.RectTransform is not { } c) continue;
            var s = c.Size;
            float dx, dy;
            if (Direction == LayoutDirection.Vertical)
            {
                dx = PaddingLeft + (availW - s.X) * ax;
                dy = along;
                along += s.Y + Spacing;
            }
            else
            {
                dx = along;
                dy = PaddingTop + (availH - s.Y) * ay;
                along += s.X + Spacing;
            }
            // Anchored to the top left corner; offsets measured right and down from it.
            var pivot = c.Pivot;
            c.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
            c.SizeDelta = s;
            c.AnchoredPosition = new Vector2(dx + pivot.X * s.X, -dy - (1f - pivot.Y) * s.Y);
        }
    }

    private static (float x, float y) Fractions(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (0f, 0f), TextAlignment.Top => (0.5f, 0f), TextAlignment.TopRight => (1f, 0f),
        TextAlignment.Left => (0f, 0.5f), TextAlignment.Center => (0.5f, 0.5f), TextAlignment.Right => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 1f), TextAlignment.Bottom => (0.5f, 1f), _ => (1f, 1f),
    };
}
