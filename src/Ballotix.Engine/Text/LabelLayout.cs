using System.Numerics;

namespace Ballotix.Engine.Text;

// A label's text laid out in its rectangle, and the links under a screen point.
public static class LabelLayout
{
    public static TextLayout Build(Label label, float width, float height, ITextMeasurer? measurer = null)
    {
        measurer ??= TextMeasure.Current;
        var (align, vAlign) = Split(label.Alignment);
        bool bold = label.FontStyle == FontStyle.Bold;
        float size = Math.Max(1f, label.FontSize);
        var layout = Lay(label, size, bold, width, height, align, vAlign, measurer);
        if (!label.AutoSize) return Clip(label, layout, size, bold, width, height, align, measurer);
        // Shrink in small steps until it fits, never below the minimum.
        float min = Math.Clamp(label.AutoSizeMin, 1f, size);
        while (size > min && (layout.Height > height + 0.5f || (!label.Wrap && layout.Width > width + 0.5f)))
        {
            size = Math.Max(min, size * 0.92f);
            layout = Lay(label, size, bold, width, height, align, vAlign, measurer);
        }
        return Clip(label, layout, size, bold, width, height, align, measurer);
    }

    // Truncate and ellipsis overflow: the lines that fit from the top, the last one ending in
    // an ellipsis when something was cut.
    private static TextLayout Clip(Label label, TextLayout layout, float size, bool bold, float width, float height,
        TextAlign align, ITextMeasurer measurer)
    {
        if (label.Overflow == TextOverflow.Overflow || layout.Height <= height + 0.5f || height <= 0f) return layout;
        var top = Lay(label, size, bold, width, height, align, TextVerticalAlign.Top, measurer);
        var kept = top.Pieces.Where(p => p.Y + p.Height <= height + 0.5f).ToList();
        if (label.Overflow == TextOverflow.Ellipsis && kept.Count > 0)
        {
            var last = kept[^1];
            const string dots = "\u2026";
            float dotsWidth = measurer.MeasureWidth(dots, last.Size, last.Bold);
            string text = last.Text;
            float limit = (width > 0f ? width : float.MaxValue) - dotsWidth - last.X;
            while (text.Length > 0 && measurer.MeasureWidth(text, last.Size, last.Bold) > limit) text = text[..^1];
            text = text.TrimEnd() + dots;
            kept[^1] = last with { Text = text, Width = measurer.MeasureWidth(text, last.Size, last.Bold) };
        }
        top.Pieces.Clear();
        top.Pieces.AddRange(kept);
        top.Height = kept.Count == 0 ? 0f : kept.Max(p => p.Y + p.Height);
        return top;
    }

    private static TextLayout Lay(Label label, float size, bool bold, float w, float h, TextAlign align,
        TextVerticalAlign vAlign, ITextMeasurer measurer)
    {
        var text = label.RichText
            ? RichText.Parse(label.Text, size, label.Color, bold)
            : RichText.Plain(label.Text, size, label.Color, bold);
        return TextLayout.Build(text, w, h, align, vAlign, measurer, label.Wrap, label.LineSpacing * size);
    }

    public static (TextAlign, TextVerticalAlign) Split(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (TextAlign.Left, TextVerticalAlign.Top),
        TextAlignment.Top => (TextAlign.Center, TextVerticalAlign.Top),
        TextAlignment.TopRight => (TextAlign.Right, TextVerticalAlign.Top),
        TextAlignment.Left => (TextAlign.Left, TextVerticalAlign.Middle),
        TextAlignment.Right => (TextAlign.Right, TextVerticalAlign.Middle),
        TextAlignment.BottomLeft => (TextAlign.Left, TextVerticalAlign.Bottom),
        TextAlignment.Bottom => (TextAlign.Center, TextVerticalAlign.Bottom),
        TextAlignment.BottomRight => (TextAlign.Right, TextVerticalAlign.Bottom),
        _ => (TextAlign.Center, TextVerticalAlign.Middle),
    };

    // Index of the link of the label under a screen point (reference units) as seen through a
    // camera (null: the camera that shows the label), or -1.
    public static int FindIntersectingLink(Label label, Vector2 screen, Camera? camera = null)
    {
        if (!label.HasLinks) return -1;
        var rt = label.RectTransform;
        var cam = camera ?? rt.ViewCamera;
        var world = Camera.ScreenToWorldWith(cam, screen);
        var m = label.Node.LocalToWorld;
        // Solve the label's plane for the world point (an orthographic view along z).
        float det = m.M11 * m.M22 - m.M21 * m.M12;
        if (MathF.Abs(det) < 1e-8f) return -1;
        float bx = world.X - m.M41, by = world.Y - m.M42;
        var local = new Vector2((bx * m.M22 - by * m.M21) / det, (m.M11 * by - m.M12 * bx) / det);
        var r = rt.LocalRect;
        var layout = Build(label, r.Width, r.Height);
        // Layout space: from the rectangle's top left, y down.
        return layout.FindLink(new Vector2(local.X - r.X, r.YMax - local.Y));
    }

    // The id in the markup of a link index, or null.
    public static string? LinkId(Label label, int index)
    {
        if (index < 0) return null;
        var t = RichText.Parse(label.Text, label.FontSize, label.Color);
        return index < t.LinkIds.Count ? t.LinkIds[index] : null;
    }
}
