/*
 * Checks how game content is loaded and how bad content is refused. Tests of sound content read
 * the shipped folder directly, while the others change a temporary copy of it and then call
 * GameContent.Load, ContentCheck.Run or both. A damaged file must end in a ContentException
 * carrying file, place and words, and in exit code 2 with a one-line report from the check
 * command. Tables of cases feed the larger tests, so a new kind of damage usually needs a table
 * row and, for byte or folder damage, a matching switch branch. Loading also fills static state
 * such as GameData.Instance and LocalizationHandler.cardsDict, which outlives a single test.
 */
using Ballotix.Game;
using Ballotix.Game.Content;

namespace Ballotix.Game.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so each row of a theory gets its own fresh copy
/// of the content and its own cleanup. An edit made by one case therefore can't reach the next.
/// </summary>
public class ContentTests : IDisposable
{
    private readonly string _dir;

    public ContentTests()
    {
        StandIns.RegisterMapEffects();
        // The random part of the name keeps copies apart when several cases run at once or an
        // earlier folder was left behind.
        _dir = Path.Combine(Path.GetTempPath(), "ballotix-content-" + Guid.NewGuid().ToString("N"));
        CopyDir(StandIns.ContentDir, _dir);
    }

    public void Dispose()
    {
        // A folder that can't be removed, for example because a file in it is still open, must not
        // turn a passed test into a failed one. Exceptions other than IOException still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes a named pipe by running the mkfifo command, so it needs a Unix-like system. The path
    /// must be free beforehand: mkfifo exits with a non-zero code if something already stands
    /// there, and the assertion then stops the test before it can check the wrong thing.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Copies the files of one level, then calls itself for each subfolder. File.Copy is used
    /// without overwriting, so the target must not already hold files of the same names.
    /// </summary>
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
        // Load both returns the data and publishes it: the two must be one object, not equal
        // copies.
        Assert.Same(data, GameData.Instance);

        var unf = data.partiesDict["UNITED_NATIONALISTS_FRONT"];
        var phc = data.partiesDict["PEOPLES_HOPE_COALITION"];
        // The two parties must differ in the voters they may take, compared by the text a player
        // would read.
        Assert.NotEqual(HelperMethods.PartyRestrictionsText(unf.voterRestrictions), HelperMethods.PartyRestrictionsText(phc.voterRestrictions));
        Assert.Equal("RURAL AND MALAY ONLY", HelperMethods.PartyRestrictionsText(unf.voterRestrictions));

        foreach (var party in data.parties)
        {
            Assert.Equal(GameConfig.CARDS_PER_DECK, party.deck.cards.Length);
            // With this platform setting the deck in use is the Android one, so the checks below
            // on party.deck cover deck_android as well.
            Assert.Same(party.deck_android, party.deck);
            foreach (var card in party.deck.cards)
            {
                Assert.True(LocalizationHandler.cardsDict.ContainsKey(card.id), card.id);
                Assert.NotEmpty(card.effects);
            }
            // Counts entries of the deck array, so several copies of one card each count towards
            // the four.
            Assert.True(party.deck.cards.Count(c => CardEffectBase.IsGainVoterCard(c)) >= 4, party.partyId);
            Assert.Contains(party.deck.cards, c => c.HasEffect<CardEffectCancel>());
            Assert.Contains(party.deck.cards, c => c.themeId == CardThemeId.DEVELOPMENT);
        }

        // Every effect kind appears on some card.
        var kinds = data.cards.SelectMany(c => c.effects).Select(e => e.GetType()).ToHashSet();
        // Names go through the registry to a type, and that type must be among the kinds gathered
        // from the cards. A type that is not registered and a type that no card uses thus fail at
        // different assertions.
        foreach (var name in new[] { "CardEffectAcquireVoters", "CardEffectAcquireSpecificVoters", "CardEffectAcquireEachVoterType",
                     "CardEffectMoveVoter", "CardEffectAcquireSeats", "CardEffectAffectHand", "CardEffectDrawAndPlay",
                     "CardEffectApplyLingeringEffect", "CardEffectCancel", "CardEffectGainNoVoters", "CardEffectLoseDrawPhase",
                     "CardEffectPlayerStatModifier" })
        {
            Assert.True(CardEffectRegistry.TryGet(name, out var t), name);
            Assert.Contains(t, kinds);
        }

        var blackout = data.cardsDict["MEDIA_BLACKOUT"].GetEffect<CardEffectApplyLingeringEffect>()!;
        // The JSON names cards by id. After loading, these ids must have become references to the
        // very objects in the catalogue, and cardPlayed must lead back to the card that owns the
        // effect.
        Assert.Same(data.cardsDict["GAIN_NO_VOTERS"], blackout.lingeringCard);
        Assert.Same(data.cardsDict["MEDIA_BLACKOUT"], blackout.cardPlayed);
        Assert.True(data.cardsDict.ContainsKey("DRAW_NO_CARD_START"));
        Assert.Contains("  X3\n", unf.deck.cardsText);
    }

    [Fact]
    public void EveryNumberAContentRecordCanCarryHasARange()
    {
        // Gathers the record types by asking the registry for its names, so a newly registered
        // effect is covered without touching this test. The two types added by hand are nested
        // records rather than effects, and a further one of that sort has to be added here.
        var records = CardEffectRegistry.Names.Select(n => { CardEffectRegistry.TryGet(n, out var t); return t; })
            .Concat([typeof(SpecificVoterRequest), typeof(DeckRestriction)]);
        // Walks the public instance fields by reflection, inherited ones included. Adding a
        // numeric field without a range entry fails here, with the type and field in the message.
        foreach (var t in records)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                if (ContentRanges.IsNumber(f.FieldType))
                    Assert.True(ContentRanges.TryGet(t, f.Name, out _), $"{t.Name}.{f.Name} has no range");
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
        { "cards.json", "\"schemeCountModifier\": 1,", "\"schemeCountModifier\": -2147483648,", "(CardEffectPlayerStatModifier).schemeCountModifier", "-2147483648 is outside -3..3" },
        { "cards.json", "\"cardCount\": 2", "\"cardCount\": 2147483647", "(CardEffectAffectHand).cardCount", "outside 0..5" },
        { "cards.json", "\"isGain\": true,\n              \"targetCount\": 2", "\"isGain\": true", "specificRestrictions[0]", "missing member \"targetCount\" (a number from 1 to 20)" },
        { "cards.json", "\"maxDuplicates\": 3", "\"maxDuplicates\": 0", ".maxDuplicates", "maxDuplicates 0 is outside 1..20" },
        { "cards.json", "\"maxDuplicates\": 2", "\"maxDuplicates\": 2147483647", ".maxDuplicates", "outside 1..20" },
        { "parties.json", "\"count\": 3", "\"count\": 0", ".cards[0].count", "0 is outside 1..20" },
        { "parties.json", "\"count\": 3", "\"count\": 21", ".cards[0].count", "21 is outside 1..20" },
        { "parties.json", "\"count\": 3", "\"count\": -2147483648", ".cards[0].count", "outside 1..20" },
        { "cards.json", "\"themeId\": \"MEDIA\"", "\"themeId\": \"GOSSIP\"", "themeId", "\"GOSSIP\" is not a CardThemeId" },
        { "cards.json", "\"type\": \"CardEffectCancel\"", "\"type\": \"CardEffectCancelAll\"", "type", "unknown effect type" },
        { "cards.json", "\"makeNewSeat\": false", "\"makeNewSeat\": false, \"seatCount\": 1", "CardEffectMoveVoter", "unknown member \"seatCount\"" },
        { "parties.json", "\"geography\": \"RURAL\"", "\"geography\": \"NONE\"", "parties[0] (\"UNITED_NATIONALISTS_FRONT\")", "voterRestrictions[0].geography NONE is not a geography or ANY" },
        { "parties.json", "\"partyColor\": \"#2A62C4\"", "\"partyColor\": \"blue\"", "partyColor", "not a colour" },
        { "parties.json", "\"partyFlag\": \"parties/unf_flag\"", "\"partyFlag\": \"parties/unf_flg\"", "(\"UNITED_NATIONALISTS_FRONT\").partyFlag", "\"parties/unf_flg\" names no picture: neither art/parties/unf_flg.svg nor art/parties/unf_flg.png exists" },
        { "parties.json", "\"influenceMarker\": \"parties/unf_marker\"", "\"influenceMarker\": \"../../secret\"", ".influenceMarker", "is not a picture name" },
        { "parties.json", "\"partyId\": \"PEOPLES_HOPE_COALITION\"", "\"partyId\": \"PEOPLES_COALITION\"", "parties", "\"PEOPLES_HOPE_COALITION\" is missing" },
        { "cards.json", "\"lingeringPhase\": \"TURN_START\"", "\"lingeringPhase\": \"TURN_END\"", "(\"WAR_CHEST\").effects[0]", "TURN_END never acts" },
        { "cards.json", "\"lingeringPhase\": \"TURN_START\"", "\"lingeringPhase\": \"NONE\"", "(\"WAR_CHEST\").effects[0].lingeringCard", "may only change counters and flags" },
        { "cards.json", "\"schemeCountModifier\": 1,", "\"schemeCountModifier\": 0,", "EXTRA_SCHEME", "changes nothing" },
        { "cards.json", "\"id\": \"MANIFESTO_LAUNCH\",\n      \"themeId\": \"IDEOLOGY\"", "\"id\": \"MANIFESTO_LAUNCH\",\n      \"themeId\": \"DEVELOPMENT\"", "(\"MANIFESTO_LAUNCH\").effects[0]", "without end" },
        { "cards.json|parties.json", "\"noGainingVoters\": true", "\"noGainingVoters\": false", ".cards[", "carries only effects that change nothing" },
        { "cards.json|parties.json", "\"effects\": [\n        {\n          \"type\": \"CardEffectAcquireVoters\",\n          \"voterAcquiringType\": \"GAIN\",\n          \"restriction\": [],\n          \"voterCount\": 2,\n          \"mustBeAdjacent\": false,\n          \"ignorePartyRestrictions\": true\n        },", "\"effects\": [", "\"COMMUNITY_OUTREACH\"", "carries only effects that change nothing (CardEffectAcquireSpecificVoters)" },
    };

    /// <summary>
    /// Makes one text edit in the copy, then expects the loader and the check command to tell the
    /// same story about it. The place and what columns are fragments to be found, not full
    /// messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void BrokenContentStopsWithOneClearLine(string file, string find, string replace, string place, string what)
    {
        // "edited|reported": the fault is made in one file and found where it is used.
        string reported = file.Contains('|') ? file.Split('|')[1] : file;
        // For "cardtexts/english.json|parties.json" the text record is renamed in the first file,
        // but the report must name parties.json, because a deck there uses the card that has lost
        // its text. The reported name has to be taken out before this line overwrites the
        // variable.
        file = file.Split('|')[0];
        string path = Path.Combine(_dir, file);
        string text = File.ReadAllText(path);
        // Guards the table against changes in the shipped content. If the searched text is gone,
        // this names it, whereas ReplaceFirst would only throw an index error.
        Assert.Contains(find, text);
        File.WriteAllText(path, ReplaceFirst(text, find, replace));

        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal(reported, e.File);
        // Searched in the whole message rather than in e.Place, so a row may use a fragment that
        // sits in any of its three pieces.
        Assert.Contains(place, e.Message);
        Assert.Contains(what, e.What);
        // Fixes the layout of the report as file, place and words, joined by a colon and a space.
        Assert.Equal($"{e.File}: {e.Place}: {e.What}", e.Message);

        var output = new StringWriter();
        // No error writer is passed here, so the refusal is expected in the ordinary output. The
        // exact comparison on the next line also proves that nothing else was printed.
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
        { "deleted-first-map", "maps/M0.json", "(file)", "no map has the id \"M0\"; the maps must run from M0 to M2 without a gap" },
        { "file-for-maps-folder", "maps", "(folder)", "is a file, not a folder" },
        { "file-for-texts-folder", "cardtexts/english.json", "(file)", "cardtexts is a file, not a folder" },
        { "pipe", "cards.json", "(file)", "is a named pipe, not a regular file" },
        { "device", "parties.json", "(file)", "is a device, not a regular file" },
        { "pipe-map", "maps/M2.json", "(file)", "is a named pipe, not a regular file" },
        { "oversized", "cardtexts/english.json", "(file)", "is 17 MB; more than the 16 MB" },
        { "line-break-in-quote", "cards.json", "line ", "not valid JSON" },
        { "line-break-in-id", "cards.json", "cards[1] (\"RURAL\\nROADS\")", "card id \"RURAL\\nROADS\" appears twice" },
    };

    /// <summary>
    /// Each branch below damages the copy in one way, then the same expectations are checked for
    /// all of them. Damage that a branch fails to make would show up as a missing ContentException.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFileStopsWithOneClearLine(string damage, string file, string place, string what)
    {
        string path = Path.Combine(_dir, file);
        // Some cases name a folder or a file that does not exist yet. Those get an empty text,
        // which their branches don't use.
        string text = File.Exists(path) ? File.ReadAllText(path) : "";
        switch (damage)
        {
            case "not-utf8":
            case "not-utf8-map":
                // A Latin-1 byte where UTF-8 needs a sequence, on a known line.
                var lines = File.ReadAllLines(path);
                int line = int.Parse(place.Split(' ')[1].TrimEnd(',')) - 1;
                // Puts the byte 0xE9 just before the last character of the chosen line. In UTF-8
                // it opens a three-byte sequence, but the next byte starts a new character and
                // can't continue it, so decoding must fail there. The chosen line must not be
                // empty, as the slice needs a last character.
                File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines[..line]) + "\n" + lines[line][..^1]),
                    0xE9, .. System.Text.Encoding.UTF8.GetBytes(lines[line][^1..] + "\n" + string.Join('\n', lines[(line + 1)..]))]);
                break;
            case "duplicate-member":
                File.WriteAllText(path, ReplaceFirst(text, "\"maxDuplicates\": 3,", "\"maxDuplicates\": 3, \"maxDuplicates\": 1,"));
                break;
            case "duplicate-member-map":
                // The map case expects its place in the form "$.width" and other words than the
                // card case above, so the two rows can't share one expectation.
                File.WriteAllText(path, ReplaceFirst(text, "\"width\": 8,", "\"width\": 8, \"width\": 8,"));
                break;
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "folder-map":
                // Nothing is deleted first, unlike the case above: the shipped maps have no M3, so
                // the name is free. If such a map file is ever added, CreateDirectory would throw
                // and this case needs another number.
                Directory.CreateDirectory(path);
                break;
            case "deleted-first-map":
                // M1 and M2 stay behind, so the gap lies at the very start of the run, where no
                // earlier map could reveal it.
                File.Delete(path);
                break;
            case "file-for-maps-folder":
            case "file-for-texts-folder":
                // The part before the first slash is the folder to replace: "maps" stays "maps",
                // and "cardtexts/english.json" gives "cardtexts". The folder must go first, since
                // a file can't take a name that is in use.
                string folder = Path.Combine(_dir, file.Split('/')[0]);
                Directory.Delete(folder, true);
                File.WriteAllText(folder, "a file where a folder belongs");
                break;
            case "pipe":
            case "pipe-map":
                File.Delete(path);
                // Opening a pipe for reading waits until somebody writes to it, and nobody does
                // here. The loader has to look at the kind of file before opening it, or this case
                // would hang instead of failing.
                MakeFifo(path);
                break;
            case "device":
                File.Delete(path);
                // The link leads to a device that yields bytes without end, so reading to the end
                // would never finish. The link must not be followed as if it were a regular file.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "oversized":
                // 17L << 20 is 17,825,792 bytes, one megabyte over the limit of 16 named in the
                // report. The stream is closed at once, so the loader can open the file.
                using (var fs = File.OpenWrite(path)) fs.SetLength(17L << 20);
                break;
            case "line-break-in-quote":
                // The parser quotes the bad literal, line breaks and all.
                File.WriteAllText(path, ReplaceFirst(text, "false,", "fals\n\n\n,"));
                break;
            case "line-break-in-id":
                // The C# text \\n writes a backslash and an n, which is valid JSON and becomes a
                // real line break once parsed. Both cards get this id, so they clash, and the
                // report must show the break in its escaped form to stay on one line.
                File.WriteAllText(path, ReplaceFirst(text, "\"id\": \"CLINIC_OPENING\"", "\"id\": \"RURAL\\nROADS\"")
                    .Replace("\"id\": \"RURAL_ROADS\"", "\"id\": \"RURAL\\nROADS\""));
                break;
        }

        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal(file, e.File);
        // Stricter than the text replacements above: the fragment must stand in the place itself,
        // not just anywhere in the message.
        Assert.Contains(place, e.Place);
        Assert.Contains(what, e.What);
        Assert.DoesNotContain('\n', e.Message);

        var output = new StringWriter();
        Assert.Equal(2, ContentCheck.Run(_dir, output));
        Assert.Equal(e.Message + Environment.NewLine, output.ToString());
    }

    // Fonts, pictures and sounds the check decodes before any native reader would: the case,
    // the file the refusal names and its words.
    public static TheoryData<string, string, string> DamagedAssets => new()
    {
        { "font-empty", "fonts/DejaVuSans.ttf", "the font file is empty" },
        { "font-junk", "fonts/DejaVuSans-Bold.ttf", "not a TrueType font" },
        { "font-truncated", "fonts/DejaVuSans.ttf", "runs past the end of the file" },
        { "font-flipped-byte", "fonts/DejaVuSans.ttf", "is damaged (its checksum does not match)" },
        { "font-pipe", "fonts/DejaVuSans.ttf", "is a named pipe, not a regular file" },
        { "svg-unclosed", "art/glow.svg", "not a well-formed SVG picture" },
        { "svg-no-size", "art/glow.svg", "the <svg> element has no width" },
        { "svg-entity-bomb", "art/glow.svg", "not a well-formed SVG picture" },
        { "svg-outside-image", "art/glow.svg", "refers to something outside itself (href=\"/dev/zero\")" },
        { "svg-outside-style", "art/glow.svg", "style refers to something outside itself" },
        { "png-truncated", "art/extra.png", "cut short" },
        { "png-flipped-byte", "art/extra.png", "its checksum does not match" },
        { "picture-device", "art/glow.svg", "is a device, not a regular file" },
        { "wav-truncated", "audio/tally.wav", "runs past the end (cut short?)" },
        { "wav-junk", "audio/tally.wav", "not a WAV sound" },
        { "sound-missing", "audio/tally.wav", "the sound \"tally\" the game plays is missing" },
        { "sound-pipe", "audio/button.wav", "is a named pipe, not a regular file" },
        { "sound-folder", "audio/tally.wav", "is a folder, not a file" },
    };

    /// <summary>
    /// Runs the check command alone, not GameContent.Load, because decoding fonts, pictures and
    /// sounds is what is tested here. Each branch writes one unusable asset into the copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void TheCheckRefusesAFontPictureOrSoundThatDoesNotDecode(string damage, string file, string what)
    {
        string path = Path.Combine(_dir, file);
        // art/extra.png is no shipped file, so its cases start from an empty array and use the PNG
        // drawn below instead.
        byte[] good = File.Exists(path) ? File.ReadAllBytes(path) : [];
        // A real PNG to damage: the map tool draws one.
        byte[] png()
        {
            var picture = MapRenderer.Render(MapContentTests.Small());
            var ms = new MemoryStream();
            picture.WritePng(ms);
            return ms.ToArray();
        }
        switch (damage)
        {
            case "font-empty": File.WriteAllBytes(path, []); break;
            // A computed pattern gives the same bytes on each run. It begins with 0 and 221, while
            // a TrueType file starts with 0, 1, 0, 0, so the header already gives it away.
            case "font-junk": File.WriteAllBytes(path, [.. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 >> 3))]); break;
            // The beginning survives, so the header still announces data that now lies past the
            // end. This tests the bounds check rather than the recognition of the format.
            case "font-truncated" or "wav-truncated": File.WriteAllBytes(path, good[..(good.Length / 3)]); break;
            // XOR with a non-zero value always changes the byte, while the length and layout stay
            // the same. The checksum is therefore what has to notice it.
            case "font-flipped-byte": good[good.Length / 2] ^= 0x5A; File.WriteAllBytes(path, good); break;
            case "font-pipe" or "sound-pipe": File.Delete(path); MakeFifo(path); break;
            case "svg-unclosed": File.WriteAllText(path, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><rect"); break;
            // The viewBox is given on purpose: it must not be accepted in place of a width.
            case "svg-no-size": File.WriteAllText(path, "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 8 8\"/>"); break;
            case "svg-entity-bomb":
                // Entity b stands for six times a, and a for eight letters, so this one grows to
                // just 48 characters. It is the nesting pattern that must be refused, not the size
                // reached, and the expected words are those for a picture that is not well formed.
                File.WriteAllText(path, "<!DOCTYPE svg [<!ENTITY a \"aaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;\">]><svg width=\"8\" height=\"8\">&b;</svg>");
                break;
            case "svg-outside-image":
                File.WriteAllText(path, "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"8\" height=\"8\"><image xlink:href=\"/dev/zero\" width=\"8\" height=\"8\"/></svg>");
                break;
            case "svg-outside-style":
                // The reference hides in style text rather than in an attribute, so a check of
                // href values alone would miss it.
                File.WriteAllText(path, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><style>rect { fill: url(http://example.com/p.svg#g) }</style><rect width=\"8\" height=\"8\"/></svg>");
                break;
            // The PNG signature and header chunk take 33 bytes, so 200 bytes keep a valid start
            // and break off later. The drawn picture must be longer than that, or the slice
            // throws.
            case "png-truncated": File.WriteAllBytes(path, png()[..200]); break;
            case "png-flipped-byte": { var p = png(); p[p.Length / 2] ^= 0x5A; File.WriteAllBytes(path, p); break; }
            case "picture-device": File.Delete(path); File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "wav-junk": File.WriteAllText(path, "not a sound at all"); break;
            case "sound-missing": File.Delete(path); break;
            case "sound-folder": File.Delete(path); Directory.CreateDirectory(path); break;
        }

        var error = new StringWriter();
        var output = new StringWriter();
        // With a third argument, refusals go to the error writer and the ordinary output must stay
        // empty. This is how the separation of the two streams is tested.
        Assert.Equal(2, ContentCheck.Run(_dir, output, error));
        Assert.Equal("", output.ToString());
        // Trim removes the final line break, so a second piece after the split would mean a second
        // line of report, and Single would fail.
        string line = Assert.Single(error.ToString().Trim().Split('\n'));
        // The place after the file name must open with a parenthesis, as in "(file)".
        Assert.StartsWith(file + ": (", line);
        Assert.Contains(what, line);
    }

    /// <summary>
    /// Counterpart of the two damaged PNG cases: the same drawing, undamaged and under the same
    /// name, must pass. This shows that those cases are refused for their damage and not for being
    /// an additional picture.
    /// </summary>
    [Fact]
    public void TheCheckAcceptsAWellMadePng()
    {
        var ms = new MemoryStream();
        MapRenderer.Render(MapContentTests.Small()).WritePng(ms);
        File.WriteAllBytes(Path.Combine(_dir, "art", "extra.png"), ms.ToArray());
        var output = new StringWriter();
        // One writer serves for both streams, so any complaint would show up in the text compared
        // below.
        Assert.Equal(0, ContentCheck.Run(_dir, output, output));
        Assert.StartsWith("content OK", output.ToString());
    }

    [Fact]
    public void CommentsAndTrailingCommasAreAllowedInTheCardTexts()
    {
        string path = Path.Combine(_dir, "cardtexts", "english.json");
        string text = File.ReadAllText(path);
        // Adds a line comment, a block comment and a comma after the theme. The theme has to be
        // the last member of its record, otherwise the text would hold two commas in a row and be
        // invalid for another reason.
        File.WriteAllText(path, "// texts of the cards\n" + ReplaceFirst(text, "\"theme\": \"Development\"", "\"theme\": \"Development\", /* shown small */"));
        GameContent.Load(_dir);
        Assert.Equal("Rural Roads", LocalizationHandler.cardsDict["RURAL_ROADS"].title);
    }

    [Fact]
    public void ADeckWithoutAGainVoterCardIsRefused()
    {
        string path = Path.Combine(_dir, "parties.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // Changes the second party's Android deck alone, and the place expected below names
        // exactly that deck. Editing the parsed tree is easier here than a text replacement, as
        // the whole list is exchanged.
        var deck = root["parties"]![1]!["deck_android"]!["cards"]!.AsArray();
        deck.Clear();
        deck.Add(System.Text.Json.Nodes.JsonNode.Parse("{\"id\": \"FUNDRAISER\", \"count\": 4}"));
        File.WriteAllText(path, root.ToJsonString());
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal("parties[1] (\"PEOPLES_HOPE_COALITION\").deck_android", e.Place);
        Assert.Contains("no card that gains voters", e.What);
    }

    // Decks of cancels and one kind of voter card. A card taking a voter kind too rare to
    // hold any seat left battles tied for hundreds of turns; it is refused. One ordinary
    // voter card, or a card that adds a seat, decides battles; they are taken.
    [Theory]
    [InlineData("{\"type\": \"CardEffectAcquireVoters\", \"voterAcquiringType\": \"GAIN\", \"restriction\": [{\"geography\": \"RURAL\", \"race\": \"INDIAN\"}], \"voterCount\": 1, \"mustBeAdjacent\": false}",
        "no seat of map M0 can be won with the voters this deck's cards gain (RURAL/INDIAN)")]
    [InlineData("{\"type\": \"CardEffectAcquireVoters\", \"voterAcquiringType\": \"GAIN\", \"restriction\": [{\"geography\": \"RURAL\", \"race\": \"ANY\"}], \"voterCount\": 2, \"mustBeAdjacent\": false}",
        null)]
    [InlineData("{\"type\": \"CardEffectAcquireVoters\", \"voterAcquiringType\": \"GAIN\", \"restriction\": [{\"geography\": \"RURAL\", \"race\": \"INDIAN\"}], \"voterCount\": 1, \"mustBeAdjacent\": false}, {\"type\": \"CardEffectApplyLingeringEffect\", \"lingeringCard\": \"BONUS_SEAT\", \"lingeringPhase\": \"NONE\", \"targetType\": \"SELF\", \"turnCount\": 2}",
        null)]
    public void ADeckMustBeAbleToDecideATiedBattle(string effects, string? refusal)
    {
        // The new card needs three matching edits: a catalogue entry, a text record and a place in
        // the decks. Leaving out the text would bring up the "no text record" refusal instead of
        // the one under test.
        string cardsPath = Path.Combine(_dir, "cards.json");
        var cards = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(cardsPath))!;
        cards["cards"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse(
            $"{{\"id\": \"NARROW_DRIVE\", \"themeId\": \"DEVELOPMENT\", \"schemeSymbol\": \"GAIN_VOTERS\", \"targetObject\": \"VOTER\", \"effects\": [{effects}]}}"));
        File.WriteAllText(cardsPath, cards.ToJsonString());
        string textsPath = Path.Combine(_dir, "cardtexts", "english.json");
        var texts = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(textsPath))!;
        texts["data"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("{\"id\": \"NARROW_DRIVE\", \"title_android\": \"Narrow drive\", \"desc\": \"d\", \"theme\": \"t\"}"));
        File.WriteAllText(textsPath, texts.ToJsonString());
        string partiesPath = Path.Combine(_dir, "parties.json");
        var parties = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(partiesPath))!;
        // Gives all parties the same deck of 10 + 9 + 1 = 20 cards, so no opponent can settle a
        // battle with better cards. A party without a deck for one platform keeps it that way,
        // hence the null check.
        foreach (var party in parties["parties"]!.AsArray())
            foreach (var deck in new[] { "deck_android", "deck_ios" })
                if (party![deck] != null)
                    party[deck] = System.Text.Json.Nodes.JsonNode.Parse(
                        "{\"cards\": [{\"id\": \"COURT_INJUNCTION\", \"count\": 10}, {\"id\": \"POINT_OF_ORDER\", \"count\": 9}, {\"id\": \"NARROW_DRIVE\", \"count\": 1}]}");
        File.WriteAllText(partiesPath, parties.ToJsonString());

        if (refusal != null)
        {
            var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
            Assert.Equal("parties.json", e.File);
            // All parties share the deck, so the refusal names the first one in the list.
            Assert.Equal("parties[0] (\"UNITED_NATIONALISTS_FRONT\").deck_android", e.Place);
            Assert.Contains(refusal, e.What);
            return;
        }
        // What the check lets through, battles end with.
        var output = new StringWriter();
        // Plays twelve battles on the changed content. A battle that could not end, or a broken
        // invariant, would show in the exit code or in the summary line checked next.
        Assert.Equal(0, Ballotix.Game.Simulation.Simulator.Run(12, 1, output, _dir));
        Assert.Contains("battles 12, invariant failures 0", output.ToString());
    }

    /// <summary>
    /// Stands for a bug in a field check: it throws an exception that is not a ContentException,
    /// which the loader must wrap. It must be public or otherwise reachable for the registry, and
    /// its class name doubles as the "type" written in cards.json.
    /// </summary>
    public sealed class FaultyCheckEffect : CardEffectBase
    {
        public override string? CheckFields() => throw new DivideByZeroException("a fault no check foresaw");
    }

    [Fact]
    public void AnUnforeseenFaultStillNamesTheFileBeingRead()
    {
        CardEffectRegistry.Register<FaultyCheckEffect>();
        try
        {
            string path = Path.Combine(_dir, "cards.json");
            File.WriteAllText(path, ReplaceFirst(File.ReadAllText(path), "\"type\": \"CardEffectCancel\"", "\"type\": \"FaultyCheckEffect\""));
            var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
            // The wrapped fault keeps the usual three-part layout, with "(loading)" as its place
            // because no exact position is known.
            Assert.Equal("cards.json: (loading): unexpected fault: a fault no check foresaw", e.Message);
        }
        finally
        {
            // The registry is static, so a type left in it would be seen by later tests that walk
            // its names. The finally block removes it even when an assertion fails.
            CardEffectRegistry.Unregister(nameof(FaultyCheckEffect));
        }
    }

    [Fact]
    public void MissingFileIsReportedByName()
    {
        File.Delete(Path.Combine(_dir, "parties.json"));
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal("parties.json", e.File);
        Assert.Contains("not found", e.What);
    }

    // A chain of cards lingering one into the next, "length" long from CHAIN0, ending in the
    // card named by "end"; the verdict is a cycle named in the refusal, or none.
    [Theory]
    [InlineData(40, "DRAW_ONE", null)]                          // long, but no cycle
    [InlineData(40, "CHAIN20", "(CHAIN20 → CHAIN21 → ")]         // long, with a cycle far down
    [InlineData(1, "CHAIN0", "a card cannot linger as itself")]
    [InlineData(0, "WAR_CHEST", "lingers into itself through its lingering cards (WAR_CHEST → DRAW_ONE → WAR_CHEST)")] // through the shipped cards
    public void LingeringChainsAreRefusedOnlyWhenTheyCycle(int length, string end, string? cycle)
    {
        string path = Path.Combine(_dir, "cards.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // Builds one effect that lingers the named card for one turn on the player's own side. It
        // is the link from which both the chain and the closing edge of a cycle are made.
        static System.Text.Json.Nodes.JsonNode Linger(string into) => System.Text.Json.Nodes.JsonNode.Parse(
            $"{{\"type\": \"CardEffectApplyLingeringEffect\", \"lingeringCard\": \"{into}\", \"lingeringPhase\": \"TURN_START\", \"targetType\": \"SELF\", \"turnCount\": 1}}")!;
        var cards = root["cards"]!.AsArray();
        // Card i links to card i + 1 and the last one links to "end". With length 40 and end
        // CHAIN20, CHAIN39 leads back to CHAIN20, which makes a cycle of twenty cards behind a
        // harmless run of twenty. With length 1 and end CHAIN0, the card links to itself.
        for (int i = 0; i < length; i++)
            cards.Add(System.Text.Json.Nodes.JsonNode.Parse(
                $"{{\"id\": \"CHAIN{i}\", \"themeId\": \"MEDIA\", \"schemeSymbol\": \"BUFF\", \"targetObject\": \"SELF_BOX\", \"effects\": [{Linger(i + 1 < length ? $"CHAIN{i + 1}" : end).ToJsonString()}]}}"));
        // No chain is built in this case. The shipped WAR_CHEST already lingers into DRAW_ONE, so
        // adding the way back to DRAW_ONE closes a cycle of two.
        if (length == 0)
            cards.First(c => (string?)c!["id"] == "DRAW_ONE")!["effects"]!.AsArray().Add(Linger(end));
        File.WriteAllText(path, root.ToJsonString());

        if (cycle == null)
        {
            // CHAIN39 is the last card of a chain of 40, so its presence shows that the whole
            // chain was loaded. The name must change along with the length in the table.
            Assert.Contains(GameContent.Load(_dir).cards, c => c.id == "CHAIN39");
            return;
        }
        Assert.Contains(cycle, Assert.Throws<ContentException>(() => GameContent.Load(_dir)).What);
    }

    [Fact]
    public void AnyDeviceLanguageShowsTheEnglishTexts()
    {
        Ballotix.Engine.EngineLoop.Reset();
        GameContent.Load(StandIns.ContentDir);
        // The load has just filled the texts, so they are emptied to make sure that what is found
        // below comes from the handler.
        LocalizationHandler.cardsDict.Clear();
        Ballotix.Engine.Platform.Language = "ms";
        // Adding the component must be enough to load the texts, before any explicit call. The
        // call with "zh" further down then covers the direct way.
        var handler = new Ballotix.Engine.Node("Texts").AddComponent<LocalizationHandler>();
        Assert.Equal("Rural Roads", LocalizationHandler.cardsDict["RURAL_ROADS"].title);
        handler.LoadLanguage("zh");
        Assert.Equal("Rural Roads", LocalizationHandler.cardsDict["RURAL_ROADS"].title);
        // The language is static and would otherwise carry over into tests that run later.
        Ballotix.Engine.Platform.Language = "en";
        Ballotix.Engine.EngineLoop.Reset();
    }

    [Fact]
    public void CardTextsWithoutIosTitleLoad()
    {
        // Despite its name, this call fills the dictionary from the given JSON. The entry stays in
        // the static dictionary after the test.
        LocalizationHandler.UnloadCards("{\"data\":[{\"id\":\"A\",\"title_android\":\"Alpha\",\"desc\":\"d\",\"theme\":\"t\"}]}");
        Assert.Equal("Alpha", LocalizationHandler.cardsDict["A"].title);
        // The missing member stays null and is not filled from the Android title, while title
        // itself comes from title_android.
        Assert.Null(LocalizationHandler.cardsDict["A"].title_ios);
    }

    /// <summary>
    /// Replaces the first match only, which the tables rely on: "\"count\": 3" hits the first deck
    /// entry and leaves later ones alone. The search is ordinal, so culture rules play no part. The
    /// text must occur, because an index of -1 makes the slice throw.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}
