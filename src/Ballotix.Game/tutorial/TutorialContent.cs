/*
 * Turns the tutorial's JSON file into one checked object holding page texts, a bubble text and the
 * card ids for the mock-ups. Load walks the document from the top and hands each value to Text,
 * Picture, Card or Cards, which return it or throw through the shared JsonBinder with the place of
 * the fault. Card ids are checked against both the given catalogue and
 * LocalizationHandler.cardsDict, so both must be filled before Load runs. The finished object is
 * returned and also published as Instance.
 */
using System.Text.Json;
using Ballotix.Game.Content;

namespace Ballotix.Game.Tutorial;

/// <summary>One authored tutorial page: a heading, a few plain sentences and an optional picture.</summary>
public sealed record TutorialPageText(string title, string text, string? picture);

/// <summary>The tutorial's authored texts and the cards its mock-ups show.</summary>
public sealed class TutorialContent
{
    public const string FILE = "tutorial/pages.json";
    /// <summary>
    /// TutorialManager has its own PAGE_COUNT and one ShowPage case per page number, so a change
    /// here has to be made there too.
    /// </summary>
    public const int PAGE_COUNT = 14;

    // The page texts are short: more than this does not fit the page panel.
    public const int MAX_TITLE_LENGTH = 40;
    public const int MAX_TEXT_LENGTH = 240;

    /// <summary>The content loaded last (the game's own content folder, or a test's).</summary>
    public static TutorialContent? Instance { get; private set; }

    /// <summary>
    /// These defaults only stand until Load's initializer replaces them; an object built without
    /// Load has no pages and breaks the page count rule.
    /// </summary>
    public TutorialPageText[] pages = [];
    public string otfBubbleText = "?";
    public string[] pageNineCards = [];
    public string[] pageTenCards = [];
    public string cardBeingCancelled = "";
    public string cancelCard = "";
    public string lingeringCard = "";

    /// <summary>
    /// Load passes these names to OnlyMembers, so a new top-level member must be listed here as
    /// well as read there.
    /// </summary>
    private static readonly string[] Members =
        ["pages", "otfBubbleText", "pageNineCards", "pageTenCards", "cardBeingCancelled", "cancelCard", "lingeringCard"];

    /// <summary>Reads and checks content/tutorial/pages.json against the loaded catalogue; a fault is a ContentException.</summary>
    public static TutorialContent Load(string contentDir, GameData data)
    {
        var b = new JsonBinder(FILE);
        // The document is disposed when Load returns, so only strings and arrays may be kept,
        // never a JsonElement.
        using var doc = JsonBinder.Parse(FILE, GameContent.ReadFile(contentDir, FILE));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw b.Fail("(top level)", "must be an object");
        b.OnlyMembers(root, "(top level)", Members);

        var pages = new List<TutorialPageText>();
        int i = 0;
        foreach (var e in b.Member(root, "pages", "(top level)", JsonValueKind.Array).EnumerateArray())
        {
            // The holes are filled left to right, so i++ gives the index and the second i is
            // already one higher: the first entry reads "pages[0] (page 1)".
            string place = $"pages[{i++}] (page {i})";
            if (e.ValueKind != JsonValueKind.Object) throw b.Fail(place, "must be an object");
            b.OnlyMembers(e, place, "title", "text", "picture");
            string title = Text(b, e, "title", place, MAX_TITLE_LENGTH);
            string text = Text(b, e, "text", place, MAX_TEXT_LENGTH);
            // Only an absent member gives null; one that is present must pass every check in
            // Picture.
            string? picture = e.TryGetProperty("picture", out _) ? Picture(b, e, place, contentDir) : null;
            pages.Add(new TutorialPageText(title, text, picture));
        }
        if (pages.Count != PAGE_COUNT)
            throw b.Fail("pages", $"{pages.Count} pages; the tutorial has exactly {PAGE_COUNT}");

        // Ordinal comparison makes ids case-sensitive.
        var cardIds = new HashSet<string>(data.cards.Select(c => c.id), StringComparer.Ordinal);
        var content = new TutorialContent
        {
            pages = pages.ToArray(),
            otfBubbleText = Text(b, root, "otfBubbleText", "(top level)", 2),
            pageNineCards = Cards(b, root, "pageNineCards", cardIds),
            pageTenCards = Cards(b, root, "pageTenCards", cardIds),
            cardBeingCancelled = Card(b, root, "cardBeingCancelled", "(top level)", cardIds),
            cancelCard = Card(b, root, "cancelCard", "(top level)", cardIds),
            lingeringCard = Card(b, root, "lingeringCard", "(top level)", cardIds),
        };
        // Set only after every check has passed, so a failed load leaves the earlier Instance in
        // place.
        Instance = content;
        return content;
    }

    private static string Text(JsonBinder b, JsonElement e, string name, string place, int max)
    {
        // Trimming comes first, so a text of spaces counts as empty and outer spaces don't use up
        // the limit.
        string s = b.String(e, name, place).Trim();
        if (s.Length == 0) throw b.Fail($"{place}.{name}", "is empty");
        // Length counts UTF-16 units, so an emoji stored as a surrogate pair takes up both units
        // allowed for otfBubbleText.
        if (s.Length > max) throw b.Fail($"{place}.{name}", $"{s.Length} characters; at most {max} fit");
        return s;
    }

    // A picture of the tutorial's own art folder, named without extension: "tutorial/NAME".
    private static string Picture(JsonBinder b, JsonElement e, string place, string contentDir)
    {
        string name = b.String(e, "picture", place);
        string at = place + ".picture";
        const string prefix = "tutorial/";
        string rest = name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : "";
        // The length test is needed because All is true for an empty string. A second slash or a
        // dot is refused, so "tutorial/a/b" fails and the name stays within the art folder.
        if (rest.Length == 0 || !rest.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw b.Fail(at, $"\"{name}\" is not a picture name of the form tutorial/NAME (letters, digits, _ and -)");
        string art = Path.Combine(contentDir, "art", "tutorial");
        // Either format is enough; the name is returned with its prefix and without an extension.
        if (!File.Exists(Path.Combine(art, rest + ".svg")) && !File.Exists(Path.Combine(art, rest + ".png")))
            throw b.Fail(at, $"no picture art/{name}.svg or .png");
        return name;
    }

    private static string Card(JsonBinder b, JsonElement e, string name, string place, HashSet<string> cardIds)
    {
        string id = b.String(e, name, place);
        string at = place == "(top level)" ? name : $"{place}.{name}";
        if (!cardIds.Contains(id)) throw b.Fail(at, $"card \"{id}\" is not in {GameContent.CARDS_FILE}");
        if (!LocalizationHandler.cardsDict.ContainsKey(id)) throw b.Fail(at, $"card \"{id}\" has no text in {GameContent.CARD_TEXTS_FILE}");
        return id;
    }

    /// <summary>
    /// Keeps the file's order and lets an id repeat. Ids are checked before the hand size, so a
    /// lone unknown card is reported as unknown, not as too few.
    /// </summary>
    private static string[] Cards(JsonBinder b, JsonElement root, string name, HashSet<string> cardIds)
    {
        var list = new List<string>();
        int i = 0;
        foreach (var e in b.Member(root, name, "(top level)", JsonValueKind.Array).EnumerateArray())
        {
            string at = $"{name}[{i++}]";
            if (e.ValueKind != JsonValueKind.String) throw b.Fail(at, $"must be a card id string, found {JsonBinder.KindName(e.ValueKind)}");
            string id = e.GetString()!;
            if (!cardIds.Contains(id)) throw b.Fail(at, $"card \"{id}\" is not in {GameContent.CARDS_FILE}");
            if (!LocalizationHandler.cardsDict.ContainsKey(id)) throw b.Fail(at, $"card \"{id}\" has no text in {GameContent.CARD_TEXTS_FILE}");
            list.Add(id);
        }
        // A hand of one card cannot show a fan; more than five crowd the page.
        if (list.Count is < 2 or > 5) throw b.Fail(name, $"{list.Count} cards; a tutorial hand holds 2 to 5");
        return list.ToArray();
    }
}
