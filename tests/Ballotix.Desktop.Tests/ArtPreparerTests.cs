/*
 * Checks the preparer that turns SVG files into pixel images and keeps the results in a cache
 * folder. Tests write tiny one-colour pictures, take them by key and compare the first pixel, so a
 * stale or wrong image shows up as a wrong colour. Restarts are imitated by creating a second
 * preparer on the same folders.
 */
namespace Ballotix.Desktop.Tests;

public class ArtPreparerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so tests do not share pictures or cache.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("ballotix-art").FullName;
    private string Art => Path.Combine(_root, "art");
    private string Cache => Path.Combine(_root, "cache");

    /// <summary>
    /// Writing a file does not create its folder, so a key such as "cards/A" needs this one
    /// beforehand.
    /// </summary>
    public ArtPreparerTests() => Directory.CreateDirectory(Path.Combine(Art, "cards"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Picture(string key, string fill) => File.WriteAllText(Path.Combine(Art, key + ".svg"),
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"4\"><rect width=\"8\" height=\"4\" fill=\"{fill}\"/></svg>");

    private static byte[] FirstPixel(ArtPreparer.Prepared p) => p.Image!.Rgba[..4];

    [Fact]
    public void Every_picture_is_drawn_ahead_and_kept_for_the_next_start()
    {
        Picture("sun", "#ff0000");
        Picture("cards/A", "#00ff00");
        using (var first = new ArtPreparer(Art, Cache, 2f))
        {
            Assert.True(first.Has("sun") && first.Has("cards/A"));
            Assert.Equal([255, 0, 0, 255], FirstPixel(first.Take("sun")));
            var a = first.Take("cards/A");
            // The 8 x 4 picture at scale 2.
            Assert.Equal((16, 8), (a.Image!.Width, a.Image.Height));
        }
        Assert.Equal(2, Directory.GetFiles(Cache).Length);

        // A cache entry that is damaged is drawn again, not served.
        foreach (var f in Directory.GetFiles(Cache)) File.WriteAllBytes(f, [1, 2, 3]);
        using var second = new ArtPreparer(Art, Cache, 2f);
        Assert.Equal([0, 255, 0, 255], FirstPixel(second.Take("cards/A")));
    }

    [Fact]
    public void An_edited_picture_is_never_served_from_the_cache()
    {
        Picture("sun", "#ff0000");
        using (var p = new ArtPreparer(Art, Cache, 1f)) p.Take("sun");
        // Same key and same file length as before, so neither can reveal the edit.
        Picture("sun", "#0000ff");
        using var again = new ArtPreparer(Art, Cache, 1f);
        Assert.Equal([0, 0, 255, 255], FirstPixel(again.Take("sun")));
    }

    [Fact]
    public void A_broken_or_missing_picture_gives_its_reason()
    {
        File.WriteAllText(Path.Combine(Art, "junk.svg"), "not a picture");
        using var p = new ArtPreparer(Art, cacheFolder: null, 1f);
        var junk = p.Take("junk");
        Assert.Null(junk.Image);
        Assert.False(string.IsNullOrWhiteSpace(junk.Problem));
        // No such file exists; the result must carry a reason instead of an exception.
        var missing = p.Take("nothing");
        Assert.Null(missing.Image);
        Assert.False(string.IsNullOrWhiteSpace(missing.Problem));
    }
}
