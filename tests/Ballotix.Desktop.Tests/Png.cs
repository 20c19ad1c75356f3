/*
 * Decodes a PNG file into one RGBA byte array and answers questions about its colours. Read walks
 * the chunks, joins and inflates the image data, undoes the row filters and widens each pixel to
 * four bytes, and the private constructor then wraps the result. The indexer is the single way
 * into that array: Mean and Share go through it, and ShareUnlike and ColumnRuns build on Share.
 * Instances do not change after construction.
 */
using System.IO.Compression;

namespace Ballotix.Desktop.Tests;

// Reads the 8-bit RGB/RGBA, non-interlaced PNG files the game writes, for pixel checks.
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    private Png(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, row by row: in a picture 10 wide, pixel (2, 1) starts at (10 +
            // 2) * 4 = 48. Keep x below Width, because x = Width lands on the next row's first
            // pixel.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    // Mean colour of a square around a point, so a check does not hang on one pixel.
    public (double R, double G, double B) Mean(int cx, int cy, int half = 3)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        // The square is clipped to the picture, and n counts what is left: half = 3 gives 49
        // pixels inside but 16 at corner (0, 0). It must overlap the picture, or n stays 0 and the
        // means are NaN.
        for (int y = Math.Max(0, cy - half); y <= Math.Min(Height - 1, cy + half); y++)
        for (int x = Math.Max(0, cx - half); x <= Math.Min(Width - 1, cx + half); x++)
        {
            var p = this[x, y];
            r += p.R; g += p.G; b += p.B; n++;
        }
        return (r / n, g / n, b / n);
    }

    // The share of a rectangle's pixels (every second one each way) that pass a test.
    public double Share(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0, hits = 0;
        // The rectangle is clipped, and x1 and y1 are exclusive. A rectangle with no pixels left
        // gives 0 below, not a division by zero.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y += 2)
        for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x += 2)
        {
            n++;
            if (test(this[x, y])) hits++;
        }
        return n == 0 ? 0 : hits / (double)n;
    }

    // The share of a rectangle that differs clearly from a background colour.
    public double ShareUnlike(int x0, int y0, int x1, int y1, (byte R, byte G, byte B, byte A) background, int tolerance = 60) =>
        Share(x0, y0, x1, y1, p => Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > tolerance);

    // Runs of columns, in [x0, x1), where at least minShare of the rows [y0, y1) pass the test: the
    // horizontal extents of upright shapes of one colour.
    public List<(int From, int To)> ColumnRuns(int x0, int x1, int y0, int y1, double minShare, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var runs = new List<(int, int)>();
        int start = -1;
        for (int x = x0; x < x1; x++)
        {
            // A rectangle one column wide makes Share test just column x, on every second row from
            // y0.
            bool on = Share(x, y0, x + 1, y1, test) >= minShare;
            // A start of -1 means no run is open. To is exclusive: columns 4, 5 and 6 passing give
            // (4, 7), and a run still open at the right edge is closed with x1 after the loop.
            if (on && start < 0) start = x;
            if (!on && start >= 0) { runs.Add((start, x)); start = -1; }
        }
        if (start >= 0) runs.Add((start, x1));
        return runs;
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum. The first one
        // follows the 8-byte signature.
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(data, body);
                height = BigEndian(data, body + 4);
                // In the header body, byte 8 is the bit depth, byte 9 the colour type and byte 12
                // the interlace method.
                if (data[body + 8] != 8 || data[body + 12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced");
                channels = data[body + 9] switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException("colour type") };
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // The extra 4 steps over the checksum, which is not verified.
            pos = body + len + 4;
        }
        // The IDAT bodies form one compressed stream even when split over several chunks, so they
        // are joined first and inflated from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // All zeros, which is what the filters expect as the row above the first one. After each
        // row the two buffers swap, so prev holds the row just decoded.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above and c the one above left.
                // cur is rebuilt in place from left to right, so a is already a decoded value.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the low 8 bits, as the filters need: 250 + 10 becomes 4.
                cur[i] = (byte)(cur[i] + f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                if (channels >= 3) { rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = channels == 4 ? cur[s + 3] : (byte)255; }
                else { rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = channels == 2 ? cur[s + 1] : (byte)255; }
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    private static int BigEndian(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12, p is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
