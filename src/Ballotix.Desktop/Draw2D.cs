/*
 * Draws filled shapes, outlines, pictures and text as textured quads in Raylib's batch.
 * Rectangles, ellipses, hexagons and lines become point lists for FillConvex; pictures and glyphs
 * end in Quad; outlines and radial fills write their own quads. Plain colour is drawn by sampling
 * a white spot of Raylib's shapes texture, which BeginFrame caches, so BeginFrame has to run
 * before anything is drawn. That cache and one scratch buffer are static and unlocked, so drawing
 * belongs on a single thread.
 */
using System.Numerics;
using Ballotix.Engine.Text;
using Raylib_cs;
using EColor = Ballotix.Engine.Color;

namespace Ballotix.Desktop;

/// <summary>
/// How a fill amount below 1 cuts the rectangle; at 1 all three kinds draw the whole of it.
/// </summary>
public enum FillKind { Horizontal, Vertical, Radial }

// A radial sweep: its centre as a fraction of the rectangle (y down), where it starts
// (clockwise from straight up), how far a full fill goes, and which way it turns.
public readonly record struct RadialFill(Vector2 Centre, float Start, float Sweep, bool CounterClockwise)
{
    /// <summary>
    /// One clockwise turn from the top about the middle. FillRectFilled falls back to it when the
    /// caller's sweep is not above zero.
    /// </summary>
    public static readonly RadialFill Full = new(new Vector2(0.5f, 0.5f), 0f, MathF.Tau, false);
}

// Every shape, picture and glyph goes through one path: vertices transformed on the CPU by a
// 2D affine matrix, then handed to Raylib's batch. A turn about the vertical axis arrives as
// a horizontal squeeze in that matrix, a tilt as a vertical one.
public static unsafe class Draw2D
{
    private static Texture2D _white;
    private static Rectangle _whiteRect;
    /// <summary>
    /// Shared by FillRoundedRect, which needs 36 points, and FillEllipse, which may use all 256.
    /// Its content only has to last until FillConvex returns.
    /// </summary>
    private static readonly Vector2[] Scratch = new Vector2[256];

    /// <summary>
    /// Call at the start of each frame, before any drawing: it reads the shapes texture afresh, so
    /// a change to it is picked up here.
    /// </summary>
    public static void BeginFrame()
    {
        _white = Raylib.GetShapesTexture();
        _whiteRect = Raylib.GetShapesTextureRectangle();
        // The fills need this as well: FillRect lists its corners clockwise on screen while Quad
        // goes counter-clockwise, and culling would drop one of the two.
        Rlgl.DisableBackfaceCulling(); // a card turned past 90 degrees is mirrored, not culled
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte, so 0.5 gives 128, and clamping before the cast keeps
    /// values outside 0 to 1 from wrapping. The extra alpha scales only the colour's own alpha.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0f, 255f));

    /// <summary>
    /// The middle of the white area, in texture fractions, so that filtering does not mix in
    /// neighbouring texels. Max avoids dividing by zero while no texture is cached.
    /// </summary>
    private static Vector2 WhiteUv => new((_whiteRect.X + _whiteRect.Width * 0.5f) / Math.Max(1, _white.Width),
        (_whiteRect.Y + _whiteRect.Height * 0.5f) / Math.Max(1, _white.Height));

    // A convex polygon (points in order), filled.
    public static void FillConvex(ReadOnlySpan<Vector2> points, Matrix3x2 m, Raylib_cs.Color color)
    {
        if (points.Length < 3 || color.A == 0) return;
        var uv = WhiteUv;
        // Makes room before Begin, so the batch is not flushed halfway through the shape. The fan
        // needs 4 * (points - 2) vertices, so this is a slight overestimate.
        Rlgl.CheckRenderBatchLimit(points.Length * 4);
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var p0 = Vector2.Transform(points[0], m);
        // A fan of triangles from the first point: 5 points give 3 triangles. A concave outline
        // would spill over its edge. The batch is in quad mode, so each triangle repeats its last
        // vertex to make four.
        for (int i = 1; i < points.Length - 1; i++)
        {
            var a = Vector2.Transform(points[i], m);
            var b = Vector2.Transform(points[i + 1], m);
            Vertex(p0, uv); Vertex(a, uv); Vertex(b, uv); Vertex(b, uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void FillRect(Rectangle r, Matrix3x2 m, Raylib_cs.Color color)
    {
        Span<Vector2> q = [new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X, r.Y + r.Height)];
        FillConvex(q, m, color);
    }

    public static void FillRoundedRect(Rectangle r, float radius, Matrix3x2 m, Raylib_cs.Color color)
    {
        // At most half the shorter side, or the corner arcs would overlap: a 100 by 20 rectangle
        // with radius 30 gets 10 and becomes a pill.
        radius = Math.Min(radius, Math.Min(r.Width, r.Height) * 0.5f);
        if (radius <= 0.5f) { FillRect(r, m, color); return; }
        const int seg = 8;
        int n = 0;
        // Arc centres clockwise from the top right. The order must match the start angles below,
        // where c = 0 sweeps from straight up to the right, or the outline would cross itself.
        Span<Vector2> corners =
        [
            new(r.X + r.Width - radius, r.Y + radius), new(r.X + r.Width - radius, r.Y + r.Height - radius),
            new(r.X + radius, r.Y + r.Height - radius), new(r.X + radius, r.Y + radius),
        ];
        for (int c = 0; c < 4; c++)
        {
            float start = -MathF.PI / 2 + c * MathF.PI / 2;
            // Both ends of the arc are included, 9 points a corner; the straight sides come from
            // joining one arc's end to the next one's start.
            for (int i = 0; i <= seg; i++)
            {
                float a = start + i * (MathF.PI / 2) / seg;
                Scratch[n++] = corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        FillConvex(Scratch.AsSpan(0, n), m, color);
    }

    public static void FillEllipse(Vector2 centre, Vector2 radius, Matrix3x2 m, Raylib_cs.Color color, int segments = 48)
    {
        // Three points are the least that enclose an area, and the scratch buffer sets the upper
        // limit.
        segments = Math.Clamp(segments, 3, Scratch.Length);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            Scratch[i] = centre + new Vector2(MathF.Cos(a) * radius.X, MathF.Sin(a) * radius.Y);
        }
        FillConvex(Scratch.AsSpan(0, segments), m, color);
    }

    // A regular hexagon; pointy top when pointyTop, else flat top. Radius to the corners.
    public static void FillHexagon(Vector2 centre, float radius, bool pointyTop, Matrix3x2 m, Raylib_cs.Color color)
    {
        Span<Vector2> pts = stackalloc Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            // With y down, -90 degrees is straight up, which puts the first corner at the top.
            // Starting at 0 puts corners at the far right and left, leaving the top edge flat.
            float a = (pointyTop ? -90f : 0f) * MathF.PI / 180f + i * MathF.PI / 3f;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        FillConvex(pts, m, color);
    }

    // A band of the given width centred on a closed outline, with mitred corners.
    public static void StrokeClosed(ReadOnlySpan<Vector2> points, float width, Matrix3x2 m, Raylib_cs.Color color)
    {
        int n = points.Length;
        // An outline of more than 128 points is not drawn; the limit bounds the two stack buffers
        // below.
        if (n < 2 || color.A == 0 || n > 128) return;
        // Which of the two really lies outside depends on the winding of the points; the band is
        // symmetric, so it looks the same either way.
        Span<Vector2> outer = stackalloc Vector2[n];
        Span<Vector2> inner = stackalloc Vector2[n];
        float half = width * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var prev = points[(i + n - 1) % n];
            var cur = points[i];
            var next = points[(i + 1) % n];
            var n1 = Normal(cur - prev);
            var n2 = Normal(next - cur);
            var miter = n1 + n2;
            float len = miter.Length();
            // When the outline doubles back on itself the two normals cancel out, and the first
            // one is used instead of dividing by zero.
            miter = len < 1e-5f ? n1 : miter / len;
            // The cosine of half the turn. Dividing by it keeps the band evenly wide along both
            // edges: at a square corner d is about 0.707, so the corner point moves out 1.41 half
            // widths. The cap below stops at 4 half widths.
            float d = Vector2.Dot(miter, n1);
            float k = half / Math.Max(0.25f, d); // limit the spike of very sharp corners
            // The offset is applied before the matrix, so the band's width is squeezed and scaled
            // with the shape.
            outer[i] = Vector2.Transform(cur + miter * k, m);
            inner[i] = Vector2.Transform(cur - miter * k, m);
        }
        var uv = WhiteUv;
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(outer[i], uv); Vertex(inner[i], uv); Vertex(inner[j], uv); Vertex(outer[j], uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The edge turned a quarter and scaled to length 1, or zero for an edge with no length, which
    /// would otherwise give NaN.
    /// </summary>
    private static Vector2 Normal(Vector2 edge)
    {
        float len = edge.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(-edge.Y, edge.X) / len;
    }

    public static void Line(Vector2 a, Vector2 b, float width, Matrix3x2 m, Raylib_cs.Color color)
    {
        var d = b - a;
        float len = d.Length();
        // Too short to have a direction, and the division below would blow up.
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Span<Vector2> q = [a + n, b + n, b - n, a - n];
        FillConvex(q, m, color);
    }

    // A picture stretched over a rectangle, with a fill amount like a progress bar.
    public static void Texture(Texture2D tex, Rectangle dst, Matrix3x2 m, Raylib_cs.Color tint,
        FillKind method, float fill, bool fromEnd, RadialFill radial, Vector2 uvMin, Vector2 uvMax)
    {
        if (tex.Id == 0 || tint.A == 0) return;
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f) return;
        var uvSize = uvMax - uvMin;
        // A full radial fill goes on to the plain quad below, whatever its Sweep.
        if (method == FillKind.Radial && fill < 1f)
        {
            RadialTexture(tex.Id, new Rectangle(uvMin.X, uvMin.Y, uvSize.X, uvSize.Y), dst, m, tint, fill, radial);
            return;
        }
        // The visible part as fractions of the picture. Rectangle and texture are cut alike, so
        // the picture is cropped and not squashed: a horizontal fill of 0.25 from the end shows u
        // from 0.75 to 1 in the right quarter.
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        var r = dst;
        if (method == FillKind.Horizontal && fill < 1f)
        {
            if (fromEnd) { u0 = 1 - fill; r.X += dst.Width * (1 - fill); }
            else u1 = fill;
            r.Width = dst.Width * fill;
        }
        else if (method == FillKind.Vertical && fill < 1f)
        {
            // Vertical fills grow from the bottom unless told otherwise.
            if (!fromEnd) { v0 = 1 - fill; r.Y += dst.Height * (1 - fill); }
            else v1 = fill;
            r.Height = dst.Height * fill;
        }
        Quad(tex.Id, r, uvMin + new Vector2(u0, v0) * uvSize, uvMin + new Vector2(u1, v1) * uvSize, m, tint);
    }

    // A filled rectangle with the same fill amount rules, for pictures without a texture.
    public static void FillRectFilled(Rectangle dst, Matrix3x2 m, Raylib_cs.Color color, FillKind method, float fill,
        bool fromEnd = false, RadialFill radial = default)
    {
        var uv = WhiteUv;
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f) return;
        if (method == FillKind.Radial && fill < 1f)
        {
            // The zero-sized texture rectangle pins all vertices to the white spot. A default
            // RadialFill has no sweep and would draw nothing, hence the fallback.
            RadialTexture(_white.Id, new Rectangle(uv.X, uv.Y, 0, 0), dst, m, color, fill, radial.Sweep > 0f ? radial : RadialFill.Full);
            return;
        }
        var r = dst;
        if (method == FillKind.Horizontal && fill < 1f)
        {
            if (fromEnd) r.X += dst.Width * (1 - fill);
            r.Width = dst.Width * fill;
        }
        else if (method == FillKind.Vertical && fill < 1f)
        {
            if (!fromEnd) r.Y += dst.Height * (1 - fill);
            r.Height = dst.Height * fill;
        }
        FillRect(r, m, color);
    }

    public static void Quad(uint texture, Rectangle r, Vector2 uv0, Vector2 uv1, Matrix3x2 m, Raylib_cs.Color tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var tl = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var tr = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
        var br = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        var bl = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        // uv0 belongs to the top left and uv1 to the bottom right; the other two corners mix them.
        Vertex(tl, uv0); Vertex(bl, new Vector2(uv0.X, uv1.Y)); Vertex(br, uv1); Vertex(tr, new Vector2(uv1.X, uv0.Y));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A sweep like a clock hand from a point of the rectangle; uvRect maps the rectangle into
    // the texture. Between two corners the rectangle's edge is straight, so one triangle per
    // stretch is exact.
    private static void RadialTexture(uint texture, Rectangle uvRect, Rectangle dst, Matrix3x2 m, Raylib_cs.Color tint,
        float fill, RadialFill radial)
    {
        var centre = new Vector2(dst.X + dst.Width * radial.Centre.X, dst.Y + dst.Height * radial.Centre.Y);
        Vector2 Uv(Vector2 p) => new(uvRect.X + (p.X - dst.X) / dst.Width * uvRect.Width,
            uvRect.Y + (p.Y - dst.Y) / dst.Height * uvRect.Height);
        // Where a ray from the centre, at a clockwise angle from straight up, leaves the
        // rectangle. tx and ty are the distances to the side it heads for each way, and the nearer
        // one wins; a ray parallel to a side gets MaxValue there. Max keeps a centre lying on the
        // edge from yielding a point behind it.
        Vector2 Edge(float angle)
        {
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            float tx = d.X > 1e-6f ? (dst.X + dst.Width - centre.X) / d.X : d.X < -1e-6f ? (dst.X - centre.X) / d.X : float.MaxValue;
            float ty = d.Y > 1e-6f ? (dst.Y + dst.Height - centre.Y) / d.Y : d.Y < -1e-6f ? (dst.Y - centre.Y) / d.Y : float.MaxValue;
            return centre + d * Math.Max(0f, Math.Min(tx, ty));
        }
        float sweep = fill * radial.Sweep;
        float sign = radial.CounterClockwise ? -1f : 1f;
        // Angles travelled from Start at which the edge bends: the start, up to four corners and
        // the end, so six at most.
        Span<float> cuts = stackalloc float[6];
        int n = 0;
        cuts[n++] = 0f;
        Span<Vector2> corners =
        [
            new(dst.X, dst.Y), new(dst.X + dst.Width, dst.Y),
            new(dst.X + dst.Width, dst.Y + dst.Height), new(dst.X, dst.Y + dst.Height),
        ];
        foreach (var c in corners)
        {
            var v = c - centre;
            if (v.LengthSquared() < 1e-6f) continue; // the centre itself sits on this corner
            float angle = MathF.Atan2(v.X, -v.Y);
            // The remainder keeps its sign in C#, so a turn is added and taken again to land in 0
            // to Tau. From the middle of a square, clockwise from the top, the top left corner is
            // at -45 degrees and becomes 315.
            float t = ((angle - radial.Start) * sign % MathF.Tau + MathF.Tau) % MathF.Tau;
            if (t > 1e-5f && t < sweep) cuts[n++] = t;
        }
        cuts[n++] = sweep;
        // Corners are met in a fixed order, not sweep order: a 324 degree sweep of a square finds
        // 315, 45, 135, 225. The first and last cuts are already in place.
        cuts[1..(n - 1)].Sort();
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var cw = Vector2.Transform(centre, m);
        var cuv = Uv(centre);
        for (int i = 0; i < n - 1; i++)
        {
            var a = Edge(radial.Start + sign * cuts[i]);
            var b = Edge(radial.Start + sign * cuts[i + 1]);
            Vertex(cw, cuv);
            Vertex(Vector2.Transform(a, m), Uv(a));
            Vertex(Vector2.Transform(b, m), Uv(b));
            Vertex(Vector2.Transform(b, m), Uv(b));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Draws a laid-out label; the layout's units are the matrix's local units.
    public static void Text(FontSet fonts, TextLayout layout, Vector2 origin, Matrix3x2 m, float alpha, EColor tint)
    {
        if (layout.Pieces.Count == 0) return;
        // The shader must be switched off even if drawing throws, or whatever is drawn next would
        // go through it too.
        if (fonts.UsesSdf) Raylib.BeginShaderMode(fonts.TextShader);
        try
        {
            Pieces(fonts, layout, origin, m, alpha, tint);
        }
        finally
        {
            if (fonts.UsesSdf) Raylib.EndShaderMode();
        }
    }

    private static void Pieces(FontSet fonts, TextLayout layout, Vector2 origin, Matrix3x2 m, float alpha, EColor tint)
    {
        foreach (var piece in layout.Pieces)
        {
            var color = ToRaylib(piece.Color * tint, alpha);
            // A fully transparent piece is skipped along with its underline.
            if (color.A == 0) continue;
            var font = piece.Bold ? fonts.Bold : fonts.Regular;
            float x = origin.X + piece.X;
            float y = origin.Y + piece.Y + piece.Size * 0.1f; // centre the em box in the 1.2 em line
            foreach (char ch in piece.Text)
            {
                // A space draws nothing but still moves x along.
                if (ch != ' ') Glyph(font, ch, new Vector2(x, y), piece.Size, m, color);
                x += fonts.Advance(ch, piece.Bold, piece.Size);
            }
            // A negative Link means no link and no underline. The line is at least 1.5 units
            // thick, which applies up to size 25.
            if (piece.Link >= 0)
                Line(new Vector2(origin.X + piece.X, y + piece.Size * 1.02f),
                    new Vector2(origin.X + piece.X + piece.Width, y + piece.Size * 1.02f), Math.Max(1.5f, piece.Size * 0.06f), m, color);
        }
    }

    private static void Glyph(Font font, char ch, Vector2 pos, float size, Matrix3x2 m, Raylib_cs.Color color)
    {
        int index = Raylib.GetGlyphIndex(font, ch);
        var g = font.Glyphs[index];
        var rec = font.Recs[index];
        float s = size / font.BaseSize;
        float pad = font.GlyphPadding;
        // Recs leave out the padding around each glyph in the atlas, so rectangle and texture
        // coordinates are both widened by it, keeping soft edges whole. With base size 32, size 16
        // and padding 4, a glyph 10 texels wide covers 18 texels, drawn 9 units wide.
        var dst = new Rectangle(pos.X + (g.OffsetX - pad) * s, pos.Y + (g.OffsetY - pad) * s,
            (rec.Width + 2 * pad) * s, (rec.Height + 2 * pad) * s);
        float tw = font.Texture.Width, th = font.Texture.Height;
        var uv0 = new Vector2((rec.X - pad) / tw, (rec.Y - pad) / th);
        var uv1 = new Vector2((rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
        Quad(font.Texture.Id, dst, uv0, uv1, m, color);
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        // The coordinate has to come first: Vertex2f stores the vertex with whatever texture
        // coordinate and colour are current.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
