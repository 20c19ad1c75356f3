/*
 * Covers map files from loading to tooling: the rules the shipped maps keep, the error for each
 * broken rule, the checks on a set of maps, and the commands of MapTool. MapContent parses and
 * writes JSON, Check tests one map and CheckSet tests several together, and GameContent.Load
 * reports the same faults with the file's path. Most fault tests start from the valid map made by
 * Small and break one thing, then compare the whole message, so the order in which checks run
 * matters as well as their wording. The tool tests run commands in a temporary folder of their own
 * and read the exit code and captured text, where 2 means failure.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class MapContentTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    // A small sound map: 3 wide, 2 high (3 + 2 cells), two seats.
    internal static MapData Small()
    {
        // The expected messages depend on this layout. Voters are listed row by row as (0,0),
        // (1,0), (2,0), (0,1), (1,1) with ids 0, 10, 20, 1, 11; seat 0 lists 0, 10, 1 and seat 1
        // lists 20, 11.
        var map = new MapData { id = "M0", width = 3, height = 2 };
        // The -1 stands where row 1 has no third cell; RowLength(1) is 2, so it is never read.
        int[,] seatOf = { { 0, 0 }, { 0, 1 }, { 1, -1 } }; // [x, y]
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < map.RowLength(y); x++)
                map.voters.Add(new VoterData(x, y, "M0") { race = VoterRace.MALAY, geo = VoterGeography.RURAL, seatId = seatOf[x, y] });
        map.seats.Add(new SeatData(0, map.voters.Where(v => v.seatId == 0)));
        map.seats.Add(new SeatData(1, map.voters.Where(v => v.seatId == 1)));
        return map;
    }

    [Fact]
    public void ShippedMapsLoadAndKeepTheAuthoringRules()
    {
        var maps = MapContent.LoadAll(ContentDir);
        Assert.True(maps.Count >= 3);
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            // Maps must come back in id order, so that the one at position i is Mi.
            Assert.Equal("M" + i, m.id);
            Assert.Equal(maps[0].width, m.width);
            Assert.Equal(maps[0].height, m.height);
            Assert.InRange(m.height, 1, 10);
            Assert.InRange(m.seats.Count, 8, 12);
            // Every race and geography occurs, so both parties' restrictions bite.
            foreach (var race in new[] { VoterRace.MALAY, VoterRace.CHINESE, VoterRace.INDIAN, VoterRace.LAIN_LAIN })
                Assert.Contains(m.voters, v => v.race == race);
            foreach (var geo in new[] { VoterGeography.RURAL, VoterGeography.SEMI_URBAN, VoterGeography.URBAN })
                Assert.Contains(m.voters, v => v.geo == geo);
        }
        // One and the same map has to hold both kinds of protection.
        Assert.Contains(maps, m => m.voters.Any(v => v.isImmune) && m.voters.Any(v => v.isStealImmune));
    }

    [Fact]
    public void TheGamesContentLoadCarriesTheMapsAndReportsABrokenOne()
    {
        var data = Ballotix.Game.Content.GameContent.Load(ContentDir);
        Assert.Equal(new[] { "M0", "M1", "M2" }, data.mapsDict.Keys.Order().Take(3));
        // The dictionary holds the very objects of the list, not copies, so a lookup by id and by
        // position reach the same map.
        Assert.Same(data.maps[1], data.mapsDict["M1"]);

        string copy = Path.Combine(Path.GetTempPath(), "ballotix-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var f in Directory.GetFiles(ContentDir, "*", SearchOption.AllDirectories))
            {
                if (f.EndsWith(".wav") || f.EndsWith(".ttf")) continue;
                var target = Path.Combine(copy, Path.GetRelativePath(ContentDir, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            var m1 = Path.Combine(copy, "maps", "M1.json");
            // Changes seatId on the voters of seat 0 but leaves the seat's own list alone, so the
            // two sides disagree. The load stops at the first such voter.
            File.WriteAllText(m1, File.ReadAllText(m1).Replace("\"seatId\": 0,", "\"seatId\": 7,"));
            var e = Assert.Throws<Ballotix.Game.Content.ContentException>(() => Ballotix.Game.Content.GameContent.Load(copy));
            Assert.Equal("maps/M1.json", e.File);
            Assert.Contains("seatId is 7 but seats[0] lists the voter", e.What);
            var output = new StringWriter();
            // The check turns the same fault into exit code 2 and a line of output instead of an
            // exception.
            Assert.Equal(2, Ballotix.Game.Content.ContentCheck.Run(copy, output));
            Assert.Contains("maps/M1.json: voters[", output.ToString());
        }
        finally
        {
            // In finally, so the copy is deleted even when an assertion fails.
            Directory.Delete(copy, true);
            Ballotix.Game.Content.GameContent.Load(ContentDir);
        }
    }

    [Fact]
    public void SoundFixturePassesAndRoundTrips()
    {
        var map = Small();
        MapContent.Check(map, "small.json");
        // Writing and parsing must keep the order of voters as well as their values, since the
        // sequences are compared item by item.
        var again = MapContent.Parse(MapContent.ToJson(map), "small.json");
        MapContent.Check(again, "small.json");
        Assert.Equal(map.voters.Select(v => (v.id, v.seatId, v.race)), again.voters.Select(v => (v.id, v.seatId, v.race)));
    }

    /// <summary>
    /// Each row names a fault planted by the switch in the test below and the full message expected
    /// for it. A change to Small's voter order or to the wording of a check has to be matched here.
    /// </summary>
    public static TheoryData<string, string> BrokenMaps => new()
    {
        { "missing", "small.json: voters: no voter at grid position (1,1)" },
        { "duplicate", "small.json: voters[4] (id 1): position (0,1) is already taken by voters[3]" },
        { "badId", "small.json: voters[0] (id 5): id must be yPos + 10 × xPos = 0 for (0,0)" },
        { "seatIdNotPosition", "small.json: seats[1]: id is 4; a seat's id must equal its position 1" },
        { "voterInTwoSeats", "small.json: seats[1]: voter 0 is already in seats[0]" },
        { "voterInNoSeat", "small.json: voters[4] (id 11): is in no seat's voterIds" },
        { "seatIdDisagrees", "small.json: voters[0] (id 0): seatId is 1 but seats[0] lists the voter" },
        { "noRace", "small.json: voters[2] (id 20): race NONE is not a voter's race (MALAY, CHINESE, INDIAN or LAIN_LAIN)" },
        { "tooHigh", "small.json: height: is 11; it must be 1 to 10 (voter ids hold the row in one digit)" },
        { "outsideRow", "small.json: voters[4] (id 21): xPos 2 is outside row 1, which holds x 0 to 1" },
        { "wrongHolder", "small.json: seats[0]: influencer is P2 but its voters give NONE" },
    };

    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void EachBrokenInvariantGivesOneClearError(string fault, string expected)
    {
        var map = Small();
        switch (fault)
        {
            case "missing": map.voters.RemoveAt(4); map.seats[0].voterIds.Remove(11); break;
            // The kinds are filled in so that the missing-race check has nothing to report.
            // Position (1,1) is now empty as well, but the duplicate is what must be named.
            case "duplicate": map.voters[4] = new VoterData(0, 1, "M0") { race = VoterRace.MALAY, geo = VoterGeography.RURAL }; break;
            case "badId": map.voters[0].id = 5; break;
            case "seatIdNotPosition": map.seats[1].id = 4; break;
            // Voter 0 is already in seats[0], so it is the second seat that gets the blame.
            case "voterInTwoSeats": map.seats[1].voterIds.Add(0); break;
            case "voterInNoSeat": map.seats[1].voterIds.Remove(11); break;
            case "seatIdDisagrees": map.voters[0].seatId = 1; break;
            case "noRace": map.voters[2].race = VoterRace.NONE; break;
            // Rows 2 to 10 would also lack voters now, so the height has to be checked before the
            // grid is searched for gaps.
            case "tooHigh": map.height = 11; break;
            // The id moves with the position, 10 × 2 + 1 = 21, so the id rule holds and only the
            // range of the short row is broken.
            case "outsideRow": map.voters[4].xPos = 2; map.voters[4].id = 21; break;
            // None of the seat's voters has a side, so the holder worked out from them is NONE.
            case "wrongHolder": map.seats[0].influencer = Influencer.P2; break;
        }
        var e = Assert.ThrowsAny<Exception>(() => MapContent.Check(map, "small.json"));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void MalformedJsonNamesTheLineAndPlace()
    {
        // This spoils the race of each voter, but parsing stops at the first one.
        string json = MapContent.ToJson(Small()).Replace("\"race\": \"MALAY\"", "\"race\": \"KLINGON\"");
        var e = Assert.ThrowsAny<Exception>(() => MapContent.Parse(json, "bad.json"));
        Assert.StartsWith("bad.json: line ", e.Message);
        Assert.EndsWith("$.voters[0].race: must be one of MALAY, CHINESE, INDIAN, LAIN_LAIN", e.Message);
        // The values a field takes, never the framework's name of its type.
        foreach (var (find, replace, expected) in new[]
                 {
                     ("\"width\": 3", "\"width\": \"wide\"", "$.width: must be a whole number"),
                     ("\"isImmune\": false", "\"isImmune\": 0", "$.voters[0].isImmune: must be true or false"),
                     ("\"neighbourIds\": [", "\"neighbourIds\": 7, \"x\": [", "$.voters[0].neighbourIds: must be an array of whole numbers"),
                     ("\"voters\": [", "\"voters\": {}, \"x\": [", "$.voters: must be an array of objects (a voter)"),
                 })
        {
            string broken = MapContent.ToJson(Small());
            // Guards the test itself: if the JSON layout changed, the replacement would do nothing
            // and the case would fail for a misleading reason.
            Assert.Contains(find, broken);
            // For the arrays, the replacement puts the old content under a spare key "x". The text
            // stays well-formed JSON, and the value of the wrong type comes first.
            var fault = Assert.ThrowsAny<Exception>(() => MapContent.Parse(broken.Replace(find, replace), "bad.json"));
            Assert.EndsWith(expected, fault.Message);
            Assert.DoesNotContain("System.", fault.Message);
        }
        // An unknown key is an error and is not ignored; otherwise a misspelt width would go
        // unnoticed.
        var typo = Assert.ThrowsAny<Exception>(() => MapContent.Parse("{\"id\":\"M0\",\"widht\":3}", "typo.json"));
        Assert.Contains("widht", typo.Message);
    }

    [Fact]
    public void MapSetNeedsSequentialIdsAndOneSize()
    {
        var a = Small();
        var b = Small(); b.id = "M2";
        // M2 is the highest id, so M1 is the gap, and the error names the file that ought to
        // exist.
        var e = Assert.ThrowsAny<Exception>(() => MapContent.CheckSet([(a, "maps/a.json"), (b, "maps/b.json")]));
        Assert.Equal("maps/M1.json: (file): no map has the id \"M1\"; the maps must run from M0 to M2 without a gap", e.Message);
        b.id = "map2";
        e = Assert.ThrowsAny<Exception>(() => MapContent.CheckSet([(a, "maps/a.json"), (b, "maps/b.json")]));
        Assert.Equal("maps/b.json: id: \"map2\" is not a map id of the form M0, M1, M2, …", e.Message);

        // A blank map's voters have no race yet, but the set check looks at ids and sizes and so
        // gets as far as the size.
        var c = MapContent.NewBlank("M1", 4, 2);
        e = Assert.ThrowsAny<Exception>(() => MapContent.CheckSet([(a, "maps/a.json"), (c, "maps/c.json")]));
        Assert.Equal("maps/c.json: width/height: 4×2 differs from 3×2 of maps/a.json; all maps must be one size", e.Message);

        var d = Small();
        e = Assert.ThrowsAny<Exception>(() => MapContent.CheckSet([(a, "maps/a.json"), (d, "maps/d.json")]));
        Assert.Equal("maps/d.json: id: \"M0\" is also the id of maps/a.json", e.Message);
    }
}

public class MapToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own folder, which Dispose
    /// deletes with all it holds.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ballotix-maptool-" + Guid.NewGuid().ToString("N"));

    public MapToolTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Calls the tool in-process with string writers, so that tests see the exit code, normal
    /// output and errors separately.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = MapTool.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void NewMakesABlankMapThatCheckReportsUntilItsKindsAreSet()
    {
        string file = Path.Combine(_dir, "M3.json");
        var (code, output, _) = Run("new", "--id", "M3", "--width", "5", "--height", "4", "--out", file);
        Assert.Equal(0, code);
        // Rows of 5, 4, 5 and 4 cells make 18.
        Assert.Contains("18 voters", output);
        var map = MapContent.Parse(File.ReadAllText(file), "M3.json");
        Assert.Equal(18, map.voters.Count);
        Assert.All(map.voters, v => Assert.Equal(v.yPos + 10 * v.xPos, v.id));
        Assert.All(map.voters, v => Assert.Equal("M3", v.mapId));

        var check = Run("check", file);
        Assert.Equal(2, check.code);
        // None of the voters has a race yet, but only the first is reported.
        Assert.Equal($"M3.json: voters[0] (id 0): race NONE is not a voter's race (MALAY, CHINESE, INDIAN or LAIN_LAIN)", check.error.Trim());

        // An existing file is never overwritten.
        Assert.Equal(2, Run("new", "--id", "M3", "--width", "5", "--height", "4", "--out", file).code);
    }

    [Fact]
    public void CheckAndRenderAShippedMap()
    {
        string m0 = Path.Combine(AppContext.BaseDirectory, "content", "maps", "M0.json");
        var check = Run("check", m0);
        Assert.Equal(0, check.code);
        Assert.StartsWith(m0 + ": ok: map M0", check.output);

        string png = Path.Combine(_dir, "m0.png");
        var render = Run("render", m0, "--out", png);
        Assert.Equal(0, render.code);
        var bytes = File.ReadAllBytes(png);
        // These eight bytes are the PNG signature. The IHDR type follows it and a four-byte
        // length, at offset 12; the IEND type is followed only by its four-byte checksum, so it
        // begins eight bytes from the end.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(bytes, bytes.Length - 8, 4));
    }

    [Fact]
    public void AFolderGivenForAFileIsNamedAsSuch()
    {
        string m0 = Path.Combine(AppContext.BaseDirectory, "content", "maps", "M0.json");
        string[][] commands =
        [
            ["check", _dir],
            ["render", m0, "--out", _dir],
            ["new", "--id", "M9", "--width", "5", "--height", "4", "--out", _dir + Path.DirectorySeparatorChar],
        ];
        // The folder stands in for the input of check and for the output of render and new, the
        // last with a trailing separator.
        foreach (var args in commands)
        {
            var (code, _, error) = Run(args);
            Assert.Equal(2, code);
            Assert.Contains("is a folder", error);
        }
        // A refused command must not leave a half-made file in the folder.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    // What stands at --out before "map render", whether --force is given, and whether the
    // picture is written (else: exit 2, one line naming the file, and nothing on disk changes).
    public static TheoryData<string, bool, bool> RenderTargets => new()
    {
        { "nothing", false, true },
        { "regular", false, false },
        { "regular", true, true },
        { "the-input-map", true, false },
        { "link", true, false },
        { "pipe", true, false },
    };

    [Theory]
    [MemberData(nameof(RenderTargets))]
    public void RenderWritesOnlyANewFileOrARegularOneItIsToldToReplace(string target, bool force, bool written)
    {
        string map = Path.Combine(_dir, "M0.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "maps", "M0.json"), map);
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep");
        string png = Path.Combine(_dir, "m0.png");
        // "nothing" has no case, so the output path stays free. For "the-input-map" the output
        // path is the map being read.
        switch (target)
        {
            case "regular": File.WriteAllText(png, "old"); break;
            case "the-input-map": png = map; break;
            case "link": File.CreateSymbolicLink(png, victim); break;
            case "pipe": ContentTests.MakeFifo(png); break;
        }
        // Taken after the target is in place, so that it counts among the things that must not
        // change.
        var before = Snapshot();

        var (code, _, error) = force ? Run("render", map, "--out", png, "--force") : Run("render", map, "--out", png);

        if (written)
        {
            Assert.Equal(0, code);
            Assert.Equal(0x89, File.ReadAllBytes(png)[0]);
            // Only names are compared, as the picture's content is new. Append with Distinct
            // covers both a new file and a replaced one.
            Assert.Equal(before.Keys.Append("m0.png").Distinct().Order(), Snapshot().Keys.Order());
        }
        else
        {
            Assert.Equal(2, code);
            Assert.StartsWith(png + ": file: ", Assert.Single(error.Trim().Split('\n')));
            // Names, kinds and contents must all match, so a link replaced by a regular file would
            // fail here too.
            Assert.Equal(before, Snapshot());
        }
        // In the link case this shows that nothing was written through the link, even with
        // --force.
        Assert.Equal("keep", File.ReadAllText(victim));
    }

    // Name → kind and content of every entry of the test folder (links and pipes not followed).
    private Dictionary<string, string> Snapshot() => new DirectoryInfo(_dir).GetFileSystemInfos().ToDictionary(
        f => f.Name,
        f => f.LinkTarget != null ? "link " + f.LinkTarget
            : SafeFile.KindOf(f.FullName, out _) == SafeFile.FileKind.Regular ? Convert.ToBase64String(File.ReadAllBytes(f.FullName))
            : SafeFile.KindOf(f.FullName, out _).ToString());

    [Theory]
    [InlineData("frobnicate")]
    [InlineData("render", "M0.json", "--out", "")]
    [InlineData("new", "--id", "M9", "--width", "5", "--height", "4", "--out", "")]
    [InlineData("check", "")]
    [InlineData("render", "M0.json")]
    [InlineData("render", "M0.json", "--out")]
    [InlineData("new", "--id", "M9", "--width", "x", "--height", "4", "--out", "f.json")]
    [InlineData("new", "--id", "M9", "--width", "5", "--height", "11", "--out", "f.json")]
    [InlineData("check")]
    [InlineData("render", "a.json")]
    [InlineData("check", "/nonexistent/map.json")]
    public void BadCommandsExitWithCode2AndNoStackTrace(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        // Lines of a .NET stack trace begin with this text, so its absence means the fault was
        // reported and not thrown out raw.
        Assert.DoesNotContain("   at ", error);
        // Exactly one line of error, with normal output left empty, so a script can tell the two
        // apart.
        Assert.Single(error.Trim().Split('\n'));
        Assert.Equal("", output);
    }
}
