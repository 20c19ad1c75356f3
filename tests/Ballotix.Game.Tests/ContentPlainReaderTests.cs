/*
 * Compares the quick plain readers for maps and card texts with the full JSON reader. Shipped
 * content is read as it is or after one textual edit, then given to TryRead. A result must match
 * what JsonSerializer makes of the same text, and null means that the text is left to the full
 * reader. Both classes follow this pattern: one test for forms that must be read, and others for
 * forms that must be refused.
 */
using System.Text.Json;
using Ballotix.Game.Content;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Tests;

// The plain map reader stands in front of the full one: where it reads a file, it must read
// what the full reader reads; everything else it must leave to the full reader.
public class ContentPlainMapReaderTests
{
    private static string Shipped(string id) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "maps", id + ".json"));

    /// <summary>
    /// This is the yardstick for the plain reader, using the same options as the map content
    /// itself.
    /// </summary>
    private static MapData Full(string text) => JsonSerializer.Deserialize<MapData>(text, MapContent.ReadOptions)!;

    [Theory]
    [InlineData("M0", "", "")]
    [InlineData("M1", "", "")]
    [InlineData("M2", "", "")]
    [InlineData("M0", "\"width\": 8,", "// a note\n\"width\": 8, /* and another */")]
    [InlineData("M0", "\"mapId\": \"M0\"\n    }", "\"mapId\": \"M0\",\n    }")]      // a trailing comma
    [InlineData("M0", "\"isInPlay\": true,", "")]                                     // a member left out
    [InlineData("M0", "\"id\": \"M0\",\n  \"width\": 8,", "\"width\": 8, \"id\": \"M0\",")]  // members in another order
    [InlineData("M0", "\"advantage\": \"MALAY\"", "\"advantage\": \"LAIN_LAIN\"")]
    [InlineData("M0", "\"mapId\": \"M0\"", "\"mapId\": \"M\\u0030\"")]                // an escaped character
    public void A_plain_file_is_read_as_the_full_reader_reads_it(string map, string find, string replace)
    {
        string text = Shipped(map);
        // An empty find text means no edit. It has to be skipped, because string.Replace throws on
        // an empty search text.
        if (find.Length > 0)
        {
            // Without this check, a pattern no longer in the file would leave the text unchanged
            // and the case would pass without testing its form.
            Assert.Contains(find, text);
            text = text.Replace(find, replace);
        }
        var plain = PlainMapReader.TryRead(text);
        Assert.NotNull(plain);
        // Both results are written by the same writer and compared as text, so differences deep
        // inside voters or seats show up too.
        Assert.Equal(MapContent.ToJson(Full(text)), MapContent.ToJson(plain));
    }

    // Faults, and forms the full reader takes but could read otherwise, go to the full reader.
    [Theory]
    [InlineData("\"width\": 8", "\"widht\": 8")]
    [InlineData("\"width\": 8", "\"Width\": 8")]
    [InlineData("\"width\": 8", "\"width\": 8, \"width\": 9")]
    [InlineData("\"width\": 8", "\"width\": \"8\"")]
    [InlineData("\"width\": 8", "\"width\": 8.5")]
    [InlineData("\"width\": 8", "\"width\": 99999999999")]
    [InlineData("\"width\": 8", "\"width\": null")]
    [InlineData("\"id\": \"M0\"", "\"id\": null")]
    [InlineData("\"id\": \"M0\"", "\"id\": 0")]
    [InlineData("\"race\": \"MALAY\"", "\"race\": \"malay\"")]
    [InlineData("\"race\": \"MALAY\"", "\"race\": \"1\"")]
    [InlineData("\"race\": \"MALAY\"", "\"race\": 1")]
    [InlineData("\"race\": \"MALAY\"", "\"race\": \"MALAY, CHINESE\"")]
    [InlineData("\"influence\": \"NONE\"", "\"influence\": \"none\"")]
    [InlineData("\"isImmune\": false", "\"isImmune\": 0")]
    [InlineData("\"neighbourIds\": [", "\"neighbourIds\": null, \"x\": [")]
    [InlineData("\"voters\": [", "\"voters\": [null, ")]
    [InlineData("\"seats\": [", "\"seats\": [7, ")]
    [InlineData("\"height\": 9,", "\"height\": 9,,")]
    public void Anything_else_is_left_to_the_full_reader(string find, string replace)
    {
        string text = Shipped("M0");
        // M0 is read without trouble when unedited, so the null below must come from the edit,
        // provided that it was really made.
        Assert.Contains(find, text);
        // Refusal is a null, not an exception. It covers valid JSON as well, such as a doubled
        // width, and numbers like 99999999999 that do not fit in 32 bits.
        Assert.Null(PlainMapReader.TryRead(text.Replace(find, replace)));
    }

    /// <summary>
    /// Text that is empty or breaks off in the middle must also give null; an exception from the
    /// reader would fail the test.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("{\"id\": \"M0\", \"voters\": [")]
    public void A_file_that_holds_no_map_object_is_left_to_the_full_reader(string text) =>
        Assert.Null(PlainMapReader.TryRead(text));
}

// The same for the card texts, in the form the content loader hands them on.
public class ContentPlainCardTextsTests
{
    private static string Shipped()
    {
        // The load must come first, since the texts are then taken from a static member.
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        return LocalizationHandler.loadedEnglishCards;
    }

    /// <summary>
    /// One line per record, in file order, so a changed field, a missing record or a different
    /// order makes the strings unequal.
    /// </summary>
    private static string Records(CardDataLocalizationWrapper? w) =>
        string.Join("\n", w!.data!.Select(r => $"{r.id}|{r.title_ios}|{r.title_android}|{r.desc}|{r.theme}"));

    [Fact]
    public void The_shipped_texts_are_read_as_the_full_reader_reads_them()
    {
        string text = Shipped();
        var plain = PlainCardTexts.TryRead(text);
        Assert.NotNull(plain);
        // Two empty results would also be equal, so a minimum count makes sure that there is
        // something to compare.
        Assert.True(plain.data!.Length > 30);
        Assert.Equal(Records(JsonSerializer.Deserialize<CardDataLocalizationWrapper>(text, LocalizationHandler.JsonOptions)), Records(plain));
    }

    /// <summary>
    /// Some replacements add an "x" member to take over the old value. The text stays valid JSON,
    /// and only the wrong type, as in "desc":7, or the unknown member is left to refuse.
    /// </summary>
    [Theory]
    [InlineData("\"desc\":", "\"notes\":")]
    [InlineData("\"desc\":", "\"Desc\":")]
    [InlineData("\"desc\":", "\"desc\":\"a\",\"desc\":")]
    [InlineData("\"desc\":\"", "\"desc\":7,\"x\":\"")]
    [InlineData("\"desc\":\"", "\"desc\":null,\"x\":\"")]
    [InlineData("{\"data\":[", "{\"data\":[null,")]
    [InlineData("{\"data\":[", "{\"more\":1,\"data\":[")]
    [InlineData("{\"data\":[", "{\"data\":{},\"x\":[")]
    public void Anything_else_is_left_to_the_full_reader(string find, string replace)
    {
        string text = Shipped();
        // The patterns have no space after the colon, unlike those for the maps, because the
        // loader hands the card texts on in compact form.
        Assert.Contains(find, text);
        Assert.Null(PlainCardTexts.TryRead(text.Replace(find, replace)));
    }
}
