/*
 * Checks SVG rendering and the rule for picture keys. The drawing tests write SVG text into a
 * temporary directory through Write, render it with SvgRaster.Render, then look at the returned
 * pixels or the error text. The key test calls TextureCache.IsValidKey alone and touches no disk.
 */
namespace Ballotix.Desktop.Tests;

public class SvgRasterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets its own directory
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ballotix-svg").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (byte r, byte g, byte b, byte a) At(RasterImage img, int x, int y)
    {
        // Four bytes per pixel, rows unpadded from the top: in a 40-wide image pixel (5, 2) starts
        // at (2 * 40 + 5) * 4 = 340.
        int i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2], img.Rgba[i + 3]);
    }

    [Theory]
    [InlineData(1f, 40, 20)]
    [InlineData(2f, 80, 40)]
    [InlineData(1.5f, 60, 30)]
    public void A_picture_is_drawn_at_its_own_size_times_the_scale(float scale, int w, int h)
    {
        // Left half red, right half a transparent-to-blue stroke-free rectangle, top row first.
        string path = Write("two.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20">
              <rect x="0" y="0" width="20" height="10" fill="#ff0000"/>
              <rect x="20" y="10" width="20" height="10" fill="#0000ff" fill-opacity="0.5"/>
            </svg>
            """);
        var img = SvgRaster.Render(path, scale, out string? error);
        Assert.Null(error);
        Assert.NotNull(img);
        Assert.Equal((w, h), (img.Width, img.Height));
        // Eighths keep the samples well inside the rectangles at each scale, away from blended
        // edges: (5, 2) at scale 1.
        Assert.Equal((255, 0, 0, 255), At(img, w / 8, h / 8));          // top left: red
        Assert.Equal(0, At(img, w * 7 / 8, h / 8).a);                    // top right: nothing
        var blue = At(img, w * 7 / 8, h * 7 / 8);                        // bottom right: half blue, straight alpha
        // Premultiplied colour would give a blue of about 128 here.
        Assert.Equal((0, 0, 255), (blue.r, blue.g, blue.b));
        // Half of 255 is 127.5, so the range leaves room for rounding.
        Assert.InRange(blue.a, 126, 129);
    }

    [Theory]
    [InlineData("empty.svg", "")]
    [InlineData("junk.svg", "\u0001\u0002not xml at all")]
    [InlineData("huge.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100000\" height=\"10\"><rect width=\"10\" height=\"10\"/></svg>")]
    public void A_picture_that_cannot_be_drawn_gives_a_reason_not_a_crash(string name, string text)
    {
        string path = Write(name, text);
        Assert.Null(SvgRaster.Render(path, 1f, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// A key may hold one slash between two non-empty parts; a second slash, a trailing one, dots,
    /// spaces and backslashes are refused.
    /// </summary>
    [Theory]
    [InlineData("sunburst", true)]
    [InlineData("cards/RURAL_ROADS", true)]
    [InlineData("parties/unf_flag", true)]
    [InlineData("", false)]
    [InlineData("../secret", false)]
    [InlineData("cards/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/b/c", false)]
    [InlineData("cards/", false)]
    [InlineData("with space", false)]
    [InlineData("back\\slash", false)]
    public void Picture_names_stay_inside_the_art_folder(string key, bool valid) =>
        Assert.Equal(valid, TextureCache.IsValidKey(key));
}
