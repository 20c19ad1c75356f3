/*
 * Holds the card pictures on disk against the ids in cards.json, both read from the content folder
 * beside the test binaries. Each SVG is checked first as text, then as the pixels the game's
 * rasteriser makes of it.
 */
using System.Text.Json;

namespace Ballotix.Desktop.Tests;

public class CardArtTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Yields ids lazily while the JSON document is open, then one extra name that is no card's id
    /// in the list but needs a picture as well.
    /// </summary>
    private static IEnumerable<string> PictureNames()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "cards.json")));
        foreach (var card in doc.RootElement.GetProperty("cards").EnumerateArray())
            yield return card.GetProperty("id").GetString()!;
        yield return "DEFAULT";
    }

    // The card face frames its picture full-bleed: a missing, see-through or wrongly sized file
    // would leave a hole on the table, and text or linked files would bypass the game's font and folder.
    [Fact]
    public void Every_card_has_a_full_bleed_picture_the_rasteriser_draws()
    {
        // Faults are gathered and asserted once at the end, so a single run names every bad
        // picture.
        var faults = new List<string>();
        foreach (string id in PictureNames())
        {
            string path = Path.Combine(Content, "art", "cards", id + ".svg");
            if (!File.Exists(path)) { faults.Add(id + ": no picture"); continue; }
            string text = File.ReadAllText(path);
            foreach (string banned in new[] { "<text", "<image", "<script", "href", "<style", "@import" })
                if (text.Contains(banned, StringComparison.OrdinalIgnoreCase)) faults.Add($"{id}: contains {banned}");
            // An exact text match: the same size with the attributes in another order or spacing
            // is also a fault.
            if (!text.Contains("width=\"480\" height=\"360\" viewBox=\"0 0 480 360\"")) faults.Add(id + ": not 480x360");

            // At scale 0.5 the 480x360 picture must come out as 240x180.
            var img = SvgRaster.Render(path, 0.5f, out string? error);
            if (img == null) { faults.Add($"{id}: {error}"); continue; }
            if ((img.Width, img.Height) != (240, 180)) faults.Add($"{id}: drawn {img.Width}x{img.Height}");
            int clear = 0;
            // Every fourth byte from index 3 is a pixel's alpha; anything under 255 would let the
            // table show through.
            for (int i = 3; i < img.Rgba.Length; i += 4)
                if (img.Rgba[i] != 255) clear++;
            if (clear > 0) faults.Add($"{id}: {clear} pixels not opaque");
        }
        Assert.Empty(faults);
    }
}
