using SkiaSharp;
using Svg.Skia;

namespace Ballotix.Desktop;

/// <summary>Turns an SVG picture into straight-alpha RGBA pixels at a given scale of its own size.</summary>
public static class SvgRaster
{
    // Larger pictures than this are refused rather than allocated (a 4096 px side at 4 bytes is 64 MB).
    public const int MaxSide = 4096;

    /// <summary>The picture's pixels, rows top to bottom, or null with the reason when it cannot be drawn.</summary>
    public static RasterImage? Render(string path, float scale, out string? error)
    {
        byte[] data;
        try
        {
            data = Ballotix.Engine.SafeFile.ReadAllBytes(path, Ballotix.Engine.SafeFile.MaxPicture); // regular files of a bounded size only
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        return Render(data, scale, out error);
    }

    /// <summary>The pixels of an SVG document held in memory.</summary>
    public static RasterImage? Render(byte[] svgBytes, float scale, out string? error)
    {
        error = null;
        if (!(scale > 0f) || !float.IsFinite(scale)) { error = "the scale is not a positive number"; return null; }
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            using var stream = new MemoryStream(svgBytes, writable: false);
            picture = svg.Load(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "not a readable SVG picture: " + e.Message;
            return null;
        }
        if (picture == null) { error = "not a readable SVG picture"; return null; }

        var size = picture.CullRect;
        if (!(size.Width > 0f && size.Height > 0f)) { error = "the picture has no width or height"; return null; }
        int w = (int)MathF.Ceiling(size.Width * scale), h = (int)MathF.Ceiling(size.Height * scale);
        if (w > MaxSide || h > MaxSide) { error = $"the picture would be {w} x {h} pixels, more than {MaxSide} a side"; return null; }

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / size.Width, h / size.Height);
            canvas.Translate(-size.Left, -size.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        return new RasterImage(w, h, bitmap.Bytes);
    }
}

/// <summary>Straight-alpha RGBA pixels, rows top to bottom.</summary>
public sealed record RasterImage(int Width, int Height, byte[] Rgba);
