/*
 * Paints a map into an RGBA buffer in memory, pixel by pixel, so no window is needed. Render is
 * the way in: it works out the picture's size, makes the instance and runs Draw once, after which
 * Pixels and WritePng give out the finished picture. Draw works in layers, each painted over the
 * last: cell fills, seat borders, voter marks, seat numbers. Positions are worked out in world
 * units with y upward, and ToPixel turns them into pixels with y downward, so an offset added
 * after ToPixel is in pixels and a negative y means up. The shape methods clip to the picture and
 * write through Put.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Map;

// Draws a map to a picture for review: seats as coloured regions with dark borders, seat
// numbers, each voter's race (colour of the centre mark) and geography (its shape), its
// side (a ring) and its immunities (a black frame: immune; a gold dot: steal-immune).
public sealed class MapRenderer
{
    public const float SCALE = 48f;   // pixels per world unit (a cell is √3 wide)
    private const float MARGIN = 1.4f;

    private readonly int _w, _h;
    /// <summary>
    /// Four bytes a pixel (R, G, B, A), row by row from the top, which is the layout PngWriter
    /// expects.
    /// </summary>
    private readonly byte[] _px;

    private MapRenderer(int w, int h)
    {
        _w = w;
        _h = h;
        _px = new byte[w * h * 4];
    }

    public int Width => _w;
    public int Height => _h;
    public ReadOnlySpan<byte> Pixels => _px;

    private static readonly Color Background = Color.FromBytes(0x24, 0x2A, 0x33);
    private static readonly Color Border = Color.FromBytes(0x12, 0x14, 0x18);
    private static readonly Color P1Ring = Color.FromBytes(0x2F, 0x6F, 0xE0);
    private static readonly Color P2Ring = Color.FromBytes(0xE0, 0x3A, 0x3A);
    private static readonly Color Gold = Color.FromBytes(0xF2, 0xC0, 0x34);

    // A soft palette for seats, repeated when there are more seats than colours.
    private static readonly Color[] SeatPalette =
    [
        Color.FromBytes(0xE8, 0xD8, 0xB0), Color.FromBytes(0xB8, 0xD8, 0xE8), Color.FromBytes(0xD0, 0xE8, 0xB8),
        Color.FromBytes(0xE8, 0xC0, 0xD0), Color.FromBytes(0xD8, 0xC8, 0xF0), Color.FromBytes(0xF0, 0xD8, 0xC0),
        Color.FromBytes(0xC0, 0xE8, 0xD8), Color.FromBytes(0xE0, 0xE0, 0xC0), Color.FromBytes(0xC8, 0xD0, 0xF0),
        Color.FromBytes(0xF0, 0xC8, 0xB8), Color.FromBytes(0xC8, 0xF0, 0xC8), Color.FromBytes(0xE8, 0xB8, 0xE8),
    ];

    public static MapRenderer Render(MapData map)
    {
        // Rows lie 1.5 apart but a cell is 2 tall, hence the extra 0.5: three rows take 5 units. A
        // 10 by 3 map gives (17.32 + 2.8) × 48, rounded up to 966 pixels, by (5 + 2.8) × 48,
        // rounded up to 375.
        float worldW = map.width * 1.7320508f, worldH = map.height * 1.5f + 0.5f;
        int w = (int)MathF.Ceiling((worldW + 2 * MARGIN) * SCALE);
        int h = (int)MathF.Ceiling((worldH + 2 * MARGIN) * SCALE);
        var r = new MapRenderer(w, h);
        r.Draw(map);
        return r;
    }

    public void WritePng(Stream output) => PngWriter.Write(output, _w, _h, _px);

    private Vector2 CellCentre(VoterData v)
    {
        // Odd rows sit half a cell to the right, which makes the hexagons interlock;
        // NeighbourDirections relies on the same shift. The voter at (2, 1) is centred on x =
        // 1.732 × 2.5 = 4.33, y = 1.5.
        float x = v.yPos % 2 == 0 ? 1.7320508f * v.xPos : 1.7320508f * (v.xPos + 0.5f);
        return new Vector2(x, 1.5f * v.yPos);
    }

    /// <summary>
    /// Cell (0, 0) is centred on the world origin, so half a cell's width and its corner radius of
    /// 1 are added to put its left and bottom edges exactly MARGIN inside the picture. Subtracting
    /// from _h turns y over: map row 0 is drawn at the bottom.
    /// </summary>
    private Vector2 ToPixel(Vector2 world) =>
        new((world.X + 1.7320508f * 0.5f + MARGIN) * SCALE, _h - (world.Y + 1f + MARGIN) * SCALE);

    private static Vector2 Corner(Vector2 c, int k, float radius)
    {
        // Corner 0 points straight up and the rest follow counter-clockwise every 60 degrees: 1
        // upper left, 2 lower left, 3 bottom, 4 lower right, 5 upper right.
        float a = (90f + 60f * k) * MathF.PI / 180f;
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    private void Draw(MapData map)
    {
        Fill(Background);
        // Voter ids must be unique, as ToDictionary throws on a repeated one.
        var byId = map.voters.ToDictionary(v => v.id);
        foreach (var v in map.voters)
        {
            var c = CellCentre(v);
            // A negative seat id means no seat here and is painted grey; the test must come first,
            // since a negative remainder would index outside the palette. With twelve colours,
            // seat 12 looks like seat 0.
            var colour = v.seatId >= 0 ? SeatPalette[v.seatId % SeatPalette.Length] : Color.Gray;
            FillPolygon(Enumerable.Range(0, 6).Select(k => ToPixel(Corner(c, k, 1.0f))).ToArray(), colour);
        }
        // Seat borders: the edge towards a neighbour in another seat, or the outside.
        foreach (var v in map.voters)
        {
            // Borders need a pass of their own: drawn along with the fills, they would be partly
            // covered by the next cell's fill.
            var c = CellCentre(v);
            foreach (var (dir, nx, ny) in NeighbourDirections(v.xPos, v.yPos))
            {
                // The position is tested as well as the id, so an id that is found for a place off
                // the grid still counts as the outside. n is read only once the lookup has
                // succeeded. Two cells with the same negative seat id get no border between them.
                bool other = !byId.TryGetValue(VoterData.IdOf(nx, ny), out var n) || nx < 0 || ny < 0
                    || ny >= map.height || nx >= map.RowLength(ny) || n.seatId != v.seatId;
                if (!other) continue;
                // The edge facing direction dir (0 = right, counter-clockwise) runs between these corners.
                var a = ToPixel(Corner(c, (dir + 4) % 6, 1f));
                // For dir 0, the right-hand neighbour, these are corners 4 and 5 (lower right and
                // upper right); for dir 1 they are 5 and 0.
                var b = ToPixel(Corner(c, (dir + 5) % 6, 1f));
                ThickLine(a, b, 3.5f, Border);
            }
        }
        foreach (var v in map.voters)
        {
            var p = ToPixel(CellCentre(v));
            // The thickness is taken inwards, so the ring runs from 0.50 to 0.62 units out, inside
            // the cell's edge at about 0.87.
            if (v.influence != Influencer.NONE)
                Ring(p, 0.62f * SCALE, 0.12f * SCALE, v.influence == Influencer.P1 ? P1Ring : P2Ring);
            var mark = ArtData.GetVoterColor(v.race);
            float s = 0.3f * SCALE;
            switch (v.geo)
            {
                case VoterGeography.RURAL: FillCircle(p, s * 0.8f, mark); break;
                case VoterGeography.SEMI_URBAN:
                    FillPolygon([p + new Vector2(-s, -s), p + new Vector2(s, -s), p + new Vector2(s, s), p + new Vector2(-s, s)], mark);
                    break;
                default:
                    // The first corner has a negative y offset, so this triangle points up. Any
                    // geography not named above gets it too.
                    FillPolygon([p + new Vector2(0, -s * 1.3f), p + new Vector2(s * 1.15f, s * 0.8f), p + new Vector2(-s * 1.15f, s * 0.8f)], mark);
                    break;
            }
            if (v.isImmune)
            {
                // At radius 0.8 the frame's sides lie about 0.69 units out, between the side ring
                // and the seat border, so all three stay visible.
                var hex = Enumerable.Range(0, 6).Select(k => ToPixel(Corner(CellCentre(v), k, 0.8f))).ToArray();
                for (int k = 0; k < 6; k++) ThickLine(hex[k], hex[(k + 1) % 6], 3f, Color.Black);
            }
            // Painted after the ring and the frame because it overlaps the ring at the upper
            // right.
            if (v.isStealImmune) FillCircle(p + new Vector2(0.42f * SCALE, -0.42f * SCALE), 0.13f * SCALE, Gold);
        }
        // Seat numbers at the top-most cell of each seat's first voter row, above the mark.
        foreach (var seat in map.seats)
        {
            if (seat.voterIds.Count == 0) continue;
            var pts = seat.voterIds.Where(byId.ContainsKey).Select(id => CellCentre(byId[id])).ToList();
            // Ids without a voter on the map were dropped just above, so the list may be empty
            // even for a seat that has ids; the average and First both need at least one point.
            if (pts.Count == 0) continue;
            var centroid = pts.Aggregate(Vector2.Zero, (a, b) => a + b) / pts.Count;
            // The number goes to the seat's cell nearest the average of its centres, not to the
            // average itself, which can fall in another seat when the shape is bent. On a tie the
            // cell listed first in voterIds wins, because OrderBy is stable.
            var anchor = pts.OrderBy(q => Vector2.DistanceSquared(q, centroid)).First();
            DrawNumber(ToPixel(anchor) + new Vector2(0, -0.62f * SCALE), seat.id, 3, Color.Black);
        }
    }

    // (direction index, neighbour x, neighbour y); directions counter-clockwise from the right.
    private static IEnumerable<(int, int, int)> NeighbourDirections(int x, int y)
    {
        // Follows the half-cell shift of odd rows. For x = 3 the two upper neighbours are in
        // columns 2 and 3 when y is even, and in 3 and 4 when it is odd. Positions off the grid
        // are returned as well; the caller checks them.
        int l = y % 2 == 0 ? x - 1 : x; // column of the upper-left / lower-left neighbour
        yield return (0, x + 1, y);
        yield return (1, l + 1, y + 1);
        yield return (2, l, y + 1);
        yield return (3, x - 1, y);
        yield return (4, l, y - 1);
        yield return (5, l + 1, y - 1);
    }

    // ---- raster ----

    private void Fill(Color c)
    {
        for (int i = 0; i < _w * _h; i++) Put(i, c);
    }

    private void Put(int i, Color c)
    {
        int o = i * 4;
        // The colour's alpha only sets how strongly it covers what is there; the stored pixel is
        // made opaque in every case.
        float a = Math.Clamp(c.A, 0f, 1f);
        _px[o] = Blend(_px[o], c.R, a);
        _px[o + 1] = Blend(_px[o + 1], c.G, a);
        _px[o + 2] = Blend(_px[o + 2], c.B, a);
        _px[o + 3] = 255;
    }

    /// <summary>
    /// Mixes a stored byte with a colour part from 0 to 1. Half-covering 100 with 1.0 gives 50 +
    /// 127.5 = 177.5, stored as 178.
    /// </summary>
    private static byte Blend(byte under, float over, float a) =>
        (byte)Math.Clamp(MathF.Round(under * (1f - a) + Math.Clamp(over, 0f, 1f) * 255f * a), 0f, 255f);

    // Convex polygon, any winding.
    private void FillPolygon(Vector2[] pts, Color c)
    {
        // Tests each pixel centre in the corners' bounding box, cut to the picture. The list must
        // not be empty, or Min throws.
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(_w - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(_h - 1, (int)MathF.Ceiling(maxY));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Inside(pts, new Vector2(x + 0.5f, y + 0.5f))) Put(y * _w + x, c);
    }

    private static bool Inside(Vector2[] pts, Vector2 p)
    {
        bool pos = false, neg = false;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            // The sign tells on which side of the edge the point lies. Inside a convex shape it is
            // the same for all edges, whichever way they wind, so one of each sign rules the point
            // out. Zero, a point on the edge, counts as inside.
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross > 0) pos = true;
            else if (cross < 0) neg = true;
            if (pos && neg) return false;
        }
        return true;
    }

    private void ThickLine(Vector2 a, Vector2 b, float width, Color c)
    {
        var d = b - a;
        // A line of almost no length has no direction, and normalizing a zero vector would give
        // NaN corners.
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width * 0.5f);
        // Lengthens both ends by half the width, so that border pieces meeting at a corner overlap
        // without a notch.
        var e = Vector2.Normalize(d) * (width * 0.5f);
        FillPolygon([a - e + n, b + e + n, b + e - n, a - e - n], c);
    }

    private void FillCircle(Vector2 centre, float radius, Color c)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius)), x1 = Math.Min(_w - 1, (int)(centre.X + radius) + 1);
        int y0 = Math.Max(0, (int)(centre.Y - radius)), y1 = Math.Min(_h - 1, (int)(centre.Y + radius) + 1);
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - centre.X, dy = y + 0.5f - centre.Y;
                if (dx * dx + dy * dy <= r2) Put(y * _w + x, c);
            }
    }

    private void Ring(Vector2 centre, float radius, float thickness, Color c)
    {
        // Compares squared distances, which saves a root per pixel. The thickness must not exceed
        // the radius, since squaring would make a negative inner radius count as a hole.
        float outer = radius * radius, inner = (radius - thickness) * (radius - thickness);
        int x0 = Math.Max(0, (int)(centre.X - radius)), x1 = Math.Min(_w - 1, (int)(centre.X + radius) + 1);
        int y0 = Math.Max(0, (int)(centre.Y - radius)), y1 = Math.Min(_h - 1, (int)(centre.Y + radius) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - centre.X, dy = y + 0.5f - centre.Y, d2 = dx * dx + dy * dy;
                if (d2 <= outer && d2 >= inner) Put(y * _w + x, c);
            }
    }

    // 3×5 digits.
    private static readonly string[] Digits =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    ];

    private void DrawNumber(Vector2 centreTop, int number, int cell, Color c)
    {
        string s = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float glyphW = 4 * cell;
        // Each digit takes three cells and a gap of one, and the last gap is not counted. With
        // cell 3, "12" is 2 × 12 − 3 = 21 pixels wide and starts 10.5 left of the centre.
        float x = centreTop.X - (s.Length * glyphW - cell) / 2f;
        foreach (char ch in s)
        {
            // Other characters, such as a minus sign, are skipped without moving x.
            if (ch is < '0' or > '9') continue;
            string g = Digits[ch - '0'];
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 3; col++)
                    if (g[row * 3 + col] == '1')
                        for (int yy = 0; yy < cell; yy++)
                            for (int xx = 0; xx < cell; xx++)
                            {
                                int px = (int)x + col * cell + xx, py = (int)centreTop.Y + row * cell + yy;
                                if (px >= 0 && py >= 0 && px < _w && py < _h) Put(py * _w + px, c);
                            }
            x += glyphW;
        }
    }
}
