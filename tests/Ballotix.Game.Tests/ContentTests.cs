using Ballotix.Game;
using Ballotix.Game.Content;

namespace Ballotix.Game.Tests;

public class ContentTests : IDisposable
{
    private readonly string _dir;

    public ContentTests()
    {
        StandIns.RegisterMapEffects();
        _dir = Path.Combine(Path.GetTempPath(), "ballotix-content-" + Guid.NewGuid().ToString("N"));
        CopyDir(StandIns.ContentDir, _dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void ShippedContentLoadsAndIsWorthPlaying()
    {
        var data = GameContent.Load(StandIns.ContentDir);
        Assert.Same(data, GameData.Instance);

        var unf = data.partiesDict["UNITED_NATIONALISTS_FRONT"];
        var phc = data.partiesDict["PEOPLES_HOPE_COALITION"];
        Assert.NotEqual(HelperMethods.PartyRestrictionsText(unf.voterRestrictions), HelperMethods.PartyRestrictionsText(phc.voterRestrictions));
        Assert.Equal("RURAL AND MALAY ONLY", HelperMethods.PartyRestrictionsText(unf.voterRestrictions));

        foreach (var party in data.parties)
        {
            Assert.Equal(GameConfig.CARDS_PER_DECK, party.deck.cards.Length);
            Assert.Same(party.deck_android, party.deck);
            foreach (var card in party.deck.cards)
            {
                Assert.True(LocalizationHandler.cardsDict.ContainsKey(card.id), card.id);
                Assert.NotEmpty(card.effects);
            }
            Assert.True(party.deck.cards.Count(c => CardEffectBase.IsGainVoterCard(c)) >= 4, party.partyId);
            Assert.Contains(party.deck.cards, c => c.HasEffect<CardEffectCancel>());
            Assert.Contains(party.deck.cards, c => c.themeId == CardThemeId.DEVELOPMENT);
        }

        // Every effect kind appears on some card.
        var kinds = data.cards.SelectMany(c => c.effects).Select(e => e.GetType()).ToHashSet();
        foreach (var name in new[] { "CardEffectAcquireVoters", "CardEffectAcquireSpecificVoters", "CardEffectAcquireEachVoterType",
                     "CardEffectMoveVoter", "CardEffectAcquireSeats", "CardEffectAffectHand", "CardEffectDrawAndPlay",
                     "CardEffectApplyLingeringEffect", "CardEffectCancel", "CardEffectGainNoVoters", "CardEffectLoseDrawPhase",
                     "CardEffectPlayerStatModifier" })
        {
            Assert.True(CardEffectRegistry.TryGet(name, out var t), name);
            Assert.Contains(t, kinds);
        }

        var blackout = data.cardsDict["MEDIA_BLACKOUT"].GetEffect<CardEffectApplyLingeringEffect>()!;
        Assert.Same(data.cardsDict["GAIN_NO_VOTERS"], blackout.lingeringCard);
        Assert.Same(data.cardsDict["MEDIA_BLACKOUT"], blackout.cardPlayed);
        Assert.True(data.cardsDict.ContainsKey("DRAW_NO_CARD_START"));
        Assert.Contains("  X3\n", unf.deck.cardsText);
    }

    [Fact]
    public void CheckCommandReportsSoundContent()
    {
        var output = new StringWriter();
        Assert.Equal(0, ContentCheck.Run(StandIns.ContentDir, output));
        Assert.StartsWith("content OK", output.ToString());
    }

    // One case per kind of fault: the file to edit, the text to replace and its replacement,
    // and what the one-line report must name.
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        { "cards.json", "\"id\": \"RURAL_ROADS\",", "\"id\": \"RURAL_ROADS\"", "line ", "not valid JSON" },
        { "cards.json", "\"id\": \"CLINIC_OPENING\"", "\"id\": \"RURAL_ROADS\"", "cards[1] (\"RURAL_ROADS\")", "appears twice" },
        { "parties.json", "\"id\": \"FUNDRAISER\"", "\"id\": \"FUNDRAISERS\"", ".cards[12].id", "\"FUNDRAISERS\" is not in the catalogue" },
        { "cards.json", "\"lingeringCard\": \"GAIN_NO_VOTERS\"", "\"lingeringCard\": \"NO_SUCH_CARD\"", "lingeringCard", "\"NO_SUCH_CARD\" is not in the catalogue" },
        { "cardtexts/english.json|parties.json", "\"id\": \"FUNDRAISER\"", "\"id\": \"FUNDRAISER_OLD\"", ".cards[12].id", "no text record" },
        { "cards.json", "\"cardDrawCount\": 2", "\"cardDrawCount\": 40", "(\"MANIFESTO_LAUNCH\").effects[0]", "outside 1..5" },
        { "cards.json", "\"voterCount\": 3", "\"voterCount\": -3", "voterCount", "0 or more" },
        { "cards.json", "\"themeId\": \"MEDIA\"", "\"themeId\": \"GOSSIP\"", "themeId", "\"GOSSIP\" is not a CardThemeId" },
        { "cards.json", "\"type\": \"CardEffectCancel\"", "\"type\": \"CardEffectCancelAll\"", "type", "unknown effect type" },
        { "cards.json", "\"makeNewSeat\": false", "\"makeNewSeat\": false, \"seatCount\": 1", "CardEffectMoveVoter", "unknown member \"seatCount\"" },
        { "parties.json", "\"geography\": \"RURAL\"", "\"geography\": \"NONE\"", "parties[0] (\"UNITED_NATIONALISTS_FRONT\")", "voterRestrictions[0].geography NONE is not a geography or ANY" },
        { "parties.json", "\"partyColor\": \"#2A62C4\"", "\"partyColor\": \"blue\"", "partyColor", "not a colour" },
        { "parties.json", "\"partyId\": \"PEOPLES_HOPE_COALITION\"", "\"partyId\": \"PEOPLES_COALITION\"", "parties", "\"PEOPLES_HOPE_COALITION\" is missing" },
        { "cards.json", "\"lingeringPhase\": \"TURN_START\"", "\"lingeringPhase\": \"TURN_END\"", "(\"WAR_CHEST\").effects[0]", "TURN_END never acts" },
        { "cards.json", "\"lingeringPhase\": \"TURN_START\"", "\"lingeringPhase\": \"NONE\"", "(\"WAR_CHEST\").effects[0].lingeringCard", "may only change counters and flags" },
        { "cards.json", "\"schemeCountModifier\": 1,", "\"schemeCountModifier\": 0,", "EXTRA_SCHEME", "changes nothing" },
        { "cards.json", "\"id\": \"MANIFESTO_LAUNCH\",\n      \"themeId\": \"IDEOLOGY\"", "\"id\": \"MANIFESTO_LAUNCH\",\n      \"themeId\": \"DEVELOPMENT\"", "(\"MANIFESTO_LAUNCH\").effects[0]", "without end" },
        { "cards.json|parties.json", "\"noGainingVoters\": true", "\"noGainingVoters\": false", ".cards[", "carries only effects that change nothing" },
        { "cards.json|parties.json", "\"effects\": [\n        {\n          \"type\": \"CardEffectAcquireVoters\",\n          \"voterAcquiringType\": \"GAIN\",\n          \"restriction\": [],\n          \"voterCount\": 2,\n          \"mustBeAdjacent\": false,\n          \"ignorePartyRestrictions\": true\n        },", "\"effects\": [", "\"COMMUNITY_OUTREACH\"", "carries only effects that change nothing (CardEffectAcquireSpecificVoters)" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void BrokenContentStopsWithOneClearLine(string file, string find, string replace, string place, string what)
    {
        // "edited|reported": the fault is made in one file and found where it is used.
        string reported = file.Contains('|') ? file.Split('|')[1] : file;
        file = file.Split('|')[0];
        string path = Path.Combine(_dir, file);
        string text = File.ReadAllText(path);
        Assert.Contains(find, text);
        File.WriteAllText(path, ReplaceFirst(text, find, replace));

        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal(reported, e.File);
        Assert.Contains(place, e.Message);
        Assert.Contains(what, e.What);
        Assert.Equal($"{e.File}: {e.Place}: {e.What}", e.Message);

        var output = new StringWriter();
        Assert.Equal(2, ContentCheck.Run(_dir, output));
        Assert.Equal(e.Message + Environment.NewLine, output.ToString());
    }

    // Damage that no text replacement makes: bytes, folders, text that would break the report's
    // one line. Each names the case, the file the report must name, its place and its words.
    public static TheoryData<string, string, string, string> Damage => new()
    {
        { "not-utf8", "cardtexts/english.json", "line 5, byte ", "not valid UTF-8 text" },
        { "not-utf8-map", "maps/M1.json", "line 2, byte ", "not valid UTF-8 text" },
        { "duplicate-member", "cards.json", "cards[0]", "member \"maxDuplicates\" appears twice" },
        { "duplicate-member-map", "maps/M0.json", "$.width", "Duplicate property 'width'" },
        { "folder", "parties.json", "(file)", "is a folder, not a file" },
        { "folder-map", "maps/M3.json", "(file)", "is a folder, not a file" },
        { "pipe", "cards.json", "(file)", "is a named pipe, not a regular file" },
        { "device", "parties.json", "(file)", "is a device, not a regular file" },
        { "pipe-map", "maps/M2.json", "(file)", "is a named pipe, not a regular file" },
        { "oversized", "cardtexts/english.json", "(file)", "is 17 MB; more than the 16 MB" },
        { "line-break-in-quote", "cards.json", "line ", "not valid JSON" },
        { "line-break-in-id", "cards.json", "cards[1] (\"RURAL\\nROADS\")", "card id \"RURAL\\nROADS\" appears twice" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFileStopsWithOneClearLine(string damage, string file, string place, string what)
    {
        string path = Path.Combine(_dir, file);
        string text = File.Exists(path) ? File.ReadAllText(path) : "";
        switch (damage)
        {
            case "not-utf8":
            case "not-utf8-map":
                // A Latin-1 byte where UTF-8 needs a sequence, on a known line.
                var lines = File.ReadAllLines(path);
                int line = int.Parse(place.Split(' ')[1].TrimEnd(',')) - 1;
                File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines[..line]) + "\n" + lines[line][..^1]),
                    0xE9, .. System.Text.Encoding.UTF8.GetBytes(lines[line][^1..] + "\n" + string.Join('\n', lines[(line + 1)..]))]);
                break;
            case "duplicate-member":
                File.WriteAllText(path, ReplaceFirst(text, "\"maxDuplicates\": 3,", "\"maxDuplicates\": 3, \"maxDuplicates\": 1,"));
                break;
            case "duplicate-member-map":
                File.WriteAllText(path, ReplaceFirst(text, "\"width\": 8,", "\"width\": 8, \"width\": 8,"));
                break;
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "folder-map":
                Directory.CreateDirectory(path);
                break;
            case "pipe":
            case "pipe-map":
                File.Delete(path);
                MakeFifo(path);
                break;
            case "device":
                File.Delete(path);
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "oversized":
                using (var fs = File.OpenWrite(path)) fs.SetLength(17L << 20);
                break;
            case "line-break-in-quote":
                // The parser quotes the bad literal, line breaks and all.
                File.WriteAllText(path, ReplaceFirst(text, "false,", "fals\n\n\n,"));
                break;
            case "line-break-in-id":
                File.WriteAllText(path, ReplaceFirst(text, "\"id\": \"CLINIC_OPENING\"", "\"id\": \"RURAL\\nROADS\"")
                    .Replace("\"id\": \"RURAL_ROADS\"", "\"id\": \"RURAL\\nROADS\""));
                break;
        }

        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal(file, e.File);
        Assert.Contains(place, e.Place);
        Assert.Contains(what, e.What);
        Assert.DoesNotContain('\n', e.Message);

        var output = new StringWriter();
        Assert.Equal(2, ContentCheck.Run(_dir, output));
        Assert.Equal(e.Message + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void CommentsAndTrailingCommasAreAllowedInTheCardTexts()
    {
        string path = Path.Combine(_dir, "cardtexts", "english.json");
        string text = File.ReadAllText(path);
        File.WriteAllText(path, "// texts of the cards\n" + ReplaceFirst(text, "\"theme\": \"Development\"", "\"theme\": \"Development\", /* shown small */"));
        GameContent.Load(_dir);
        Assert.Equal("Rural Roads", LocalizationHandler.cardsDict["RURAL_ROADS"].title);
    }

    [Fact]
    public void ADeckWithoutAGainVoterCardIsRefused()
    {
        string path = Path.Combine(_dir, "parties.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var deck = root["parties"]![1]!["deck_android"]!["cards"]!.AsArray();
        deck.Clear();
        deck.Add(System.Text.Json.Nodes.JsonNode.Parse("{\"id\": \"FUNDRAISER\", \"count\": 4}"));
        File.WriteAllText(path, root.ToJsonString());
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal("parties[1] (\"PEOPLES_HOPE_COALITION\").deck_android", e.Place);
        Assert.Contains("no card that gains voters", e.What);
    }

    [Fact]
    public void MissingFileIsReportedByName()
    {
        File.Delete(Path.Combine(_dir, "parties.json"));
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal("parties.json", e.File);
        Assert.Contains("not found", e.What);
    }

    [Fact]
    public void LingeringCycleIsRefused()
    {
        string path = Path.Combine(_dir, "cards.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // The card that the war chest lingers with now lingers back into the war chest.
        var drawOne = root["cards"]!.AsArray().First(c => (string?)c!["id"] == "DRAW_ONE")!;
        drawOne["effects"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse(
            "{\"type\": \"CardEffectApplyLingeringEffect\", \"lingeringCard\": \"WAR_CHEST\", \"lingeringPhase\": \"TURN_START\", \"targetType\": \"SELF\", \"turnCount\": 1}"));
        File.WriteAllText(path, root.ToJsonString());
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Contains("lingers into itself", e.What);
    }

    [Fact]
    public void AnyDeviceLanguageShowsTheEnglishTexts()
    {
        Ballotix.Engine.EngineLoop.Reset();
        GameContent.Load(StandIns.ContentDir);
        LocalizationHandler.cardsDict.Clear();
        Ballotix.Engine.Platform.Language = "ms";
        var handler = new Ballotix.Engine.Node("Texts").AddComponent<LocalizationHandler>();
        Assert.Equal("Rural Roads", LocalizationHandler.cardsDict["RURAL_ROADS"].title);
        handler.LoadLanguage("zh");
        Assert.Equal("Rural Roads", LocalizationHandler.cardsDict["RURAL_ROADS"].title);
        Ballotix.Engine.Platform.Language = "en";
        Ballotix.Engine.EngineLoop.Reset();
    }

    [Fact]
    public void CardTextsWithoutIosTitleLoad()
    {
        LocalizationHandler.UnloadCards("{\"data\":[{\"id\":\"A\",\"title_android\":\"Alpha\",\"desc\":\"d\",\"theme\":\"t\"}]}");
        Assert.Equal("Alpha", LocalizationHandler.cardsDict["A"].title);
        Assert.Null(LocalizationHandler.cardsDict["A"].title_ios);
    }

    private static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}
