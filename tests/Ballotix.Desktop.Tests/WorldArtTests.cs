/*
 * Checks the game's SVG pictures without starting the game. The tests take picture names from
 * ArtData, from parties.json or from a fixed list and hand them to Check, which looks at the
 * file's text, renders it at half size and examines its transparency. Faults collect in a list
 * that each test creates and asserts empty at the end.
 */
using System.Text.Json;
using Ballotix.Game;

namespace Ballotix.Desktop.Tests;

public class WorldArtTests
{
    private static readonly string Art = Path.Combine(AppContext.BaseDirectory, "content", "art");

    /// <summary>
    /// What a picture's transparency must look like; Any asks for nothing beyond the checks common
    /// to all.
    /// </summary>
    private enum Look { Opaque, Round, Standing, Any }

    // The checks every world picture must pass; the faults go to the list so one run names them all.
    private static void Check(string key, int w, int h, Look look, List<string> faults)
    {
        // A missing file, a failed rendering or a wrong drawn size ends the check, as the later
        // steps need a proper image; the faults found in the text let it go on.
        string path = Path.Combine(Art, key + ".svg");
        if (!File.Exists(path)) { faults.Add(key + ": no picture"); return; }
        string text = File.ReadAllText(path);
        foreach (string banned in new[] { "<text", "<image", "<script", "href", "<style", "@import" })
            if (text.Contains(banned, StringComparison.OrdinalIgnoreCase)) faults.Add($"{key}: contains {banned}");
        // The three attributes must stand in this order and spacing, as in width="256"
        // height="256" viewBox="0 0 256 256".
        if (!text.Contains($"width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\"")) faults.Add($"{key}: not {w}x{h}");

        var img = SvgRaster.Render(path, 0.5f, out string? error);
        if (img == null) { faults.Add($"{key}: {error}"); return; }
        if ((img.Width, img.Height) != (w / 2, h / 2)) { faults.Add($"{key}: drawn {img.Width}x{img.Height}"); return; }
        // Four bytes to a pixel, row after row, with alpha as the fourth.
        byte A(int x, int y) => img.Rgba[(y * img.Width + x) * 4 + 3];
        int iw = img.Width, ih = img.Height;
        switch (look)
        {
            case Look.Opaque:
                // Starting at 3 and stepping by 4 visits the alpha bytes alone; the inner break
                // keeps it to one fault per picture.
                for (int i = 3; i < img.Rgba.Length; i += 4)
                    if (img.Rgba[i] != 255) { faults.Add(key + ": not opaque everywhere"); break; }
                break;
            case Look.Round:
                if (A(0, 0) != 0 || A(iw - 1, ih - 1) != 0) faults.Add(key + ": corners not clear");
                // The second point lies two pixels below the top edge, so a disc that is too small
                // fails.
                if (A(iw / 2, ih / 2) != 255 || A(iw / 2, 2) != 255) faults.Add(key + ": not a filled disc");
                break;
            case Look.Standing:
                // On a clear ground, and standing on the lower part of the square so it sits on its cell.
                if (A(0, 0) != 0 || A(iw - 1, 0) != 0 || A(0, ih - 1) != 0 || A(iw - 1, ih - 1) != 0)
                    faults.Add(key + ": background not clear");
                // Searches upwards from the bottom row. It stays -1 for an empty picture, which
                // the range below then rejects.
                int lowest = -1;
                for (int y = ih - 1; y >= 0 && lowest < 0; y--)
                    for (int x = 0; x < iw; x++)
                        if (A(x, y) > 128) { lowest = y; break; }
                // A 256 picture is drawn 128 high, so its foot must lie in rows 103 to 124.
                if (lowest < ih * 0.8 || lowest > ih * 0.97) faults.Add($"{key}: foot at {lowest} of {ih}");
                int solid = 0;
                for (int y = ih / 2; y < ih; y++)
                    for (int x = 0; x < iw; x++)
                        if (A(x, y) == 255) solid++;
                // At least a quarter of the lower half must be fully opaque: 2048 of 8192 pixels
                // for a building.
                if (solid < iw * (ih / 2) / 4) faults.Add($"{key}: only {solid} solid pixels in the lower half");
                break;
        }
    }

    [Fact]
    public void Every_race_and_geography_has_a_building_on_a_clear_ground()
    {
        var faults = new List<string>();
        var names = new HashSet<string>();
        foreach (VoterRace race in new[] { VoterRace.MALAY, VoterRace.CHINESE, VoterRace.INDIAN, VoterRace.LAIN_LAIN })
            foreach (VoterGeography geo in new[] { VoterGeography.RURAL, VoterGeography.SEMI_URBAN, VoterGeography.URBAN })
            {
                string name = ArtData.BuildingSpriteName(race, geo)!;
                names.Add(name);
                Check("map/" + name, 256, 256, Look.Standing, faults);
            }
        // Four races by three geographies: a name used twice would make the set smaller.
        Assert.Equal(12, names.Count);
        Assert.Empty(faults);
    }

    [Fact]
    public void Every_party_picture_named_in_the_content_is_drawn_at_its_size()
    {
        var faults = new List<string>();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "parties.json")));
        int parties = 0;
        foreach (var party in doc.RootElement.GetProperty("parties").EnumerateArray())
        {
            parties++;
            string marker = party.GetProperty("influenceMarker").GetString()!;
            Check(party.GetProperty("voterBoxFlag").GetString()!, 256, 160, Look.Opaque, faults);
            Check(party.GetProperty("partyFlag").GetString()!, 512, 320, Look.Opaque, faults);
            Check(marker, 128, 128, Look.Round, faults);
            // The emblem alone sits beside the marker under the party's own name.
            Check(marker.Replace("_marker", "_emblem"), 256, 256, Look.Any, faults);
        }
        // Also keeps an empty party list from passing; a new party means raising this number.
        Assert.Equal(2, parties);
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData("backgrounds/battle")]
    [InlineData("backgrounds/menu")]
    public void The_backdrops_fill_the_whole_portrait_screen(string key)
    {
        var faults = new List<string>();
        Check(key, 1080, 1920, Look.Opaque, faults);
        Assert.Empty(faults);
    }
}
