/*
 * Turns map files into MapData that the rest of the game can rely on, and writes maps back as
 * JSON. LoadAll finds the files and sends each through LoadFile, where Parse builds the object and
 * replaces null lists and strings, and Check then tests the map by itself. CheckSet follows with
 * the rules that span several maps. Faults found in the content are thrown as a ContentException
 * made by MapError, naming the file, the place and what is wrong, and the first one ends the load.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ballotix.Game.Content;

namespace Ballotix.Game.Map;

// Reading, checking and writing authored maps (content/maps/*.json).
public static class MapContent
{
    public const string MAPS_FOLDER = "maps";

    // Wider maps would shrink the cells below a tappable size on a phone-shaped screen.
    public const int MAX_WIDTH = 50;

    /// <summary>
    /// Unknown or repeated members and enum values given as numbers raise a JsonException, so a
    /// misspelt member is reported instead of silently dropped. PlainMapReader must not accept
    /// anything these options refuse, because its result is used without asking this reader.
    /// </summary>
    internal static readonly JsonSerializerOptions ReadOptions = new()
    {
        TypeInfoResolver = ContentJson.Default,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>
    /// The map types keep their data in public fields, so without IncludeFields a map would be
    /// written as an empty object. Enums are written by name because the reader refuses numbers.
    /// </summary>
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    // Reads one map file and checks it on its own.
    public static MapData LoadFile(string path, string? displayName = null)
    {
        // LoadAll passes a name with the folder in front, such as "maps/M0.json", so that errors
        // show it; other callers get the bare file name.
        string name = displayName ?? Path.GetFileName(path);
        string text = ContentFiles.ReadText(path, name);
        var map = Parse(text, name);
        Check(map, name);
        return map;
    }

    public static MapData Parse(string text, string fileName)
    {
        MapData? map;
        try
        {
            // The quick reader returns null for anything it does not take, broken JSON included.
            // The text is then read again in full, and that second reading either succeeds or
            // supplies the error.
            map = PlainMapReader.TryRead(text) ?? JsonSerializer.Deserialize<MapData>(text, ReadOptions);
        }
        catch (JsonException e)
        {
            string place = e.Path ?? "$";
            if (e.LineNumber is long line) place = "line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ", " + place;
            throw MapError.Make(fileName, place, CleanJsonMessage(e.Message));
        }
        // The JSON text "null" is valid and deserialises to null without an exception.
        if (map == null) throw MapError.Make(fileName, "$", "the file holds no map (null)");
        // An explicit null in the file overrides the field initialisers. Filling the gaps here
        // lets Check and CopyInto use the lists without null tests.
        map.voters ??= [];
        map.seats ??= [];
        map.id ??= "";
        for (int i = 0; i < map.voters.Count; i++)
        {
            if (map.voters[i] == null) throw MapError.Make(fileName, $"voters[{i}]", "is null");
            map.voters[i].neighbourIds ??= [];
            map.voters[i].mapId ??= "";
        }
        for (int i = 0; i < map.seats.Count; i++)
        {
            if (map.seats[i] == null) throw MapError.Make(fileName, $"seats[{i}]", "is null");
            map.seats[i].voterIds ??= [];
        }
        return map;
    }

    private static string CleanJsonMessage(string message)
    {
        // The framework appends the path and position, which the place already names.
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        // For example, "The JSON value could not be converted to System.Int32. Path: $.width"
        // loses its tail here, then the text after the marker is trimmed to "System.Int32", and
        // the author reads "must be a whole number".
        if (cut > 0) message = message[..cut];
        // It also names the .NET type it wanted; an author needs the values it takes.
        const string Marker = "could not be converted to ";
        int at = message.IndexOf(Marker, StringComparison.Ordinal);
        return at < 0 ? message : "must be " + Expected(message[(at + Marker.Length)..].TrimEnd('.'));
    }

    // The framework's type name as the kind of value it stands for.
    private static string Expected(string typeName)
    {
        // A list of VoterData goes through Plural, which turns "an object (a voter)" into "objects
        // (a voter)", giving "an array of objects (a voter)".
        const string List = "System.Collections.Generic.List`1[";
        if (typeName.StartsWith(List, StringComparison.Ordinal) && typeName.EndsWith(']'))
            return "an array of " + Plural(typeName[List.Length..^1]);
        // The order of the last arms matters: an enum is also a type of this assembly, so it must
        // be caught before the arm for objects. Influencer keeps NONE in its list because a voter
        // may have no side.
        return typeName switch
        {
            "System.Int32" or "System.Int64" or "System.UInt32" => "a whole number",
            "System.Boolean" => "true or false",
            "System.String" => "a string",
            "System.Single" or "System.Double" => "a number",
            // A voter is of one race and one geography: the wildcards and NONE are not values of a map.
            _ when typeof(MapData).Assembly.GetType(typeName) is { IsEnum: true } e =>
                "one of " + string.Join(", ", Enum.GetNames(e).Where(n => e == typeof(Influencer) || n is not ("NONE" or "ANY"))),
            _ when typeof(MapData).Assembly.GetType(typeName) is { } t => $"an object (a {Simple(t.Name)})",
            _ => "a value of another kind",
        };
    }

    private static string Plural(string typeName) => Expected(typeName) switch
    {
        "a whole number" => "whole numbers",
        "a string" => "strings",
        var one when one.StartsWith("an object", StringComparison.Ordinal) => "objects" + one["an object".Length..],
        var other => "values that are each " + other,
    };

    private static string Simple(string name) => name switch
    {
        nameof(VoterData) => "voter",
        nameof(SeatData) => "seat",
        nameof(MapData) => "map",
        _ => name,
    };

    // Every invariant of one map; throws on the first broken one.
    [System.Runtime.CompilerServices.MethodImpl(ContentFiles.RunOnce)]
    public static void Check(MapData map, string fileName)
    {
        // Fail always throws, so each later step may rely on the earlier ones. The lists must not
        // be null, which Parse ensures.
        void Fail(string place, string what) => throw MapError.Make(fileName, place, what);

        if (string.IsNullOrEmpty(map.id)) Fail("id", "is missing");
        // With at least 2 cells in an even row, an odd row, one cell shorter, still holds one.
        if (map.width < 2 || map.width > MAX_WIDTH) Fail("width", $"is {map.width}; it must be 2 to {MAX_WIDTH}");
        if (map.height < 1 || map.height > MapData.MAX_HEIGHT)
            Fail("height", $"is {map.height}; it must be 1 to {MapData.MAX_HEIGHT} (voter ids hold the row in one digit)");

        var byId = new Dictionary<int, int>();
        for (int i = 0; i < map.voters.Count; i++)
        {
            var v = map.voters[i];
            string at = $"voters[{i}] (id {v.id})";
            if (v.yPos < 0 || v.yPos >= map.height) Fail(at, $"yPos {v.yPos} is outside rows 0 to {map.height - 1}");
            if (v.xPos < 0 || v.xPos >= map.RowLength(v.yPos))
                Fail(at, $"xPos {v.xPos} is outside row {v.yPos}, which holds x 0 to {map.RowLength(v.yPos) - 1}");
            // Position (3,4) gives 4 + 3 × 10 = 34. With rows limited to 0 to 9, two positions
            // cannot share an id, so a repeated id below means a repeated position.
            int expected = VoterData.IdOf(v.xPos, v.yPos);
            if (v.id != expected) Fail(at, $"id must be yPos + 10 × xPos = {expected} for ({v.xPos},{v.yPos})");
            if (!byId.TryAdd(v.id, i)) Fail(at, $"position ({v.xPos},{v.yPos}) is already taken by voters[{byId[v.id]}]");
            if (v.race is VoterRace.NONE or VoterRace.ANY || !Enum.IsDefined(v.race))
                Fail(at, $"race {v.race} is not a voter's race (MALAY, CHINESE, INDIAN or LAIN_LAIN)");
            if (v.geo is VoterGeography.NONE or VoterGeography.ANY || !Enum.IsDefined(v.geo))
                Fail(at, $"geo {v.geo} is not a voter's geography (RURAL, SEMI_URBAN or URBAN)");
            if (!Enum.IsDefined(v.influence)) Fail(at, $"influence {v.influence} is not a side");
        }
        // Bounds and duplicates are already checked, so finding every id here proves exactly one
        // voter per cell. A map 5 wide and 3 high needs 5 + 4 + 5 = 14.
        for (int y = 0; y < map.height; y++)
            for (int x = 0; x < map.RowLength(y); x++)
                if (!byId.ContainsKey(VoterData.IdOf(x, y))) Fail("voters", $"no voter at grid position ({x},{y})");

        if (map.seats.Count == 0) Fail("seats", "the map has no seat");
        // Maps each voter id to the seat that lists it, which exposes voters listed twice and lets
        // the next loop find voters left out.
        var seatOf = new Dictionary<int, int>();
        for (int s = 0; s < map.seats.Count; s++)
        {
            var seat = map.seats[s];
            string at = $"seats[{s}]";
            if (seat.id != s) Fail(at, $"id is {seat.id}; a seat's id must equal its position {s}");
            if (seat.voterIds.Count == 0) Fail(at, "has no voter");
            foreach (int vid in seat.voterIds)
            {
                if (!byId.ContainsKey(vid)) Fail(at, $"voter id {vid} is not a voter of the map");
                // The stored seat tells the two faults apart: the same index means a repeat within
                // this seat, another index means two seats claim the voter.
                if (seatOf.TryGetValue(vid, out int other))
                    Fail(at, other == s ? $"lists voter {vid} twice" : $"voter {vid} is already in seats[{other}]");
                seatOf[vid] = s;
            }
        }
        for (int i = 0; i < map.voters.Count; i++)
        {
            var v = map.voters[i];
            string at = $"voters[{i}] (id {v.id})";
            // Membership is stored twice, in the seat's voterIds and in the voter's seatId, and
            // both must agree.
            if (!seatOf.TryGetValue(v.id, out int s)) Fail(at, "is in no seat's voterIds");
            else if (v.seatId != s) Fail(at, $"seatId is {v.seatId} but seats[{s}] lists the voter");
        }
        for (int s = 0; s < map.seats.Count; s++)
        {
            var seat = map.seats[s];
            int c1 = 0, c2 = 0;
            foreach (int vid in seat.voterIds)
            {
                // byId gives the voter's index in the list, and the lookup cannot miss because the
                // seat loop has already refused unknown ids.
                var inf = map.voters[byId[vid]].influence;
                if (inf == Influencer.P1) c1++;
                else if (inf == Influencer.P2) c2++;
            }
            // The file states the holder, but it must equal what MajorityOf makes of the seat's
            // size and the two counts.
            var holder = VoterManager.MajorityOf(seat.voterIds.Count, c1, c2);
            if (seat.influencer != holder) Fail($"seats[{s}]", $"influencer is {seat.influencer} but its voters give {holder}");
        }
    }

    // Checks a whole set of maps: each on its own, then ids "M0" … in sequence and one size.
    [System.Runtime.CompilerServices.MethodImpl(ContentFiles.RunOnce)]
    public static void CheckSet(IReadOnlyList<(MapData map, string file)> maps)
    {
        if (maps.Count == 0) throw MapError.Make(MAPS_FOLDER, "folder", "holds no map; a battle needs at least \"M0\"");
        var ids = new Dictionary<string, string>();
        foreach (var (map, file) in maps)
        {
            // Duplicates are refused first, so the error can name both files.
            if (!ids.TryAdd(map.id, file)) throw MapError.Make(file, "id", $"\"{map.id}\" is also the id of {ids[map.id]}");
        }
        // Ids run M0, M1, … without a gap: a stray name is that file's fault, a gap is the
        // missing map's (named by the file it would conventionally be in).
        int top = -1;
        foreach (var (map, file) in maps)
        {
            // The strict form makes the int.Parse below succeed. int.MaxValue itself is refused
            // too, so the loop up to top cannot overflow.
            if (!IsSequenceId(map.id, int.MaxValue))
                throw MapError.Make(file, "id", $"\"{map.id}\" is not a map id of the form M0, M1, M2, …");
            top = Math.Max(top, int.Parse(map.id.AsSpan(1), CultureInfo.InvariantCulture));
        }
        // With M0 and M2 present, top is 2 and k = 1 is missing, so the error names maps/M1.json.
        // A very large id costs little, since the loop stops at the first gap.
        for (int k = 0; k <= top; k++)
        {
            string key = "M" + k.ToString(CultureInfo.InvariantCulture);
            if (!ids.ContainsKey(key))
                throw MapError.Make($"{MAPS_FOLDER}/{key}.json", "(file)",
                    $"no map has the id \"{key}\"; the maps must run from M0 to M{top} without a gap");
        }
        // Sizes are compared with the first map in the list, so the error is put on the later file
        // even if the first is the odd one out.
        var first = maps[0];
        foreach (var (map, file) in maps)
            if (map.width != first.map.width || map.height != first.map.height)
                throw MapError.Make(file, "width/height",
                    $"{map.width}×{map.height} differs from {first.map.width}×{first.map.height} of {first.file}; all maps must be one size");
    }

    private static bool IsSequenceId(string id, int count)
    {
        if (id.Length < 2 || id[0] != 'M') return false;
        if (!int.TryParse(id.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int k)) return false;
        // Rebuilding the text refuses other spellings of a number: "M01" parses to 1, but "M1" is
        // not "M01".
        return k < count && id == "M" + k.ToString(CultureInfo.InvariantCulture);
    }

    // Loads and checks every map of a content folder, ordered by id.
    public static List<MapData> LoadAll(string contentDir)
    {
        string dir = Path.Combine(contentDir, MAPS_FOLDER);
        // Tested before the missing folder, since Directory.Exists is also false for a file and
        // the message would mislead.
        if (File.Exists(dir)) throw MapError.Make(MAPS_FOLDER, "(folder)", "is a file, not a folder");
        if (!Directory.Exists(dir)) throw MapError.Make(MAPS_FOLDER, "(folder)", $"is missing from {contentDir}");
        // A folder named like a map would otherwise be passed over, and the sequence blamed.
        if (Directory.GetDirectories(dir, "*.json").OrderBy(d => d, StringComparer.Ordinal).FirstOrDefault() is { } folder)
            throw MapError.Make(MAPS_FOLDER + "/" + Path.GetFileName(folder), "(file)", "is a folder, not a file");
        // Ordinal order makes the first reported fault the same on each run, whatever order the
        // file system lists. ToList loads every map before the set is checked.
        var loaded = Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => MAPS_FOLDER + "/" + Path.GetFileName(f))
            .Select(name => (map: LoadFile(Path.Combine(contentDir, name), name), file: name)).ToList();
        CheckSet(loaded);
        // Sorting by number puts M2 before M10, which the file name order does not. It has to
        // follow CheckSet, which guarantees that the ids parse.
        return loaded.Select(l => l.map).OrderBy(m => int.Parse(m.id.AsSpan(1), CultureInfo.InvariantCulture)).ToList();
    }

    /// <summary>
    /// Writes the map as it stands, without running Check.
    /// </summary>
    public static string ToJson(MapData map) => JsonSerializer.Serialize(map, WriteOptions);

    // A blank map of the given size: every grid position, all in seat 0, kinds unset.
    public static MapData NewBlank(string id, int width, int height)
    {
        // The size must be set before the loops because RowLength reads width. For 3 by 2 the ids
        // come out as 0, 10, 20, 1, 11.
        var map = new MapData { id = id, width = width, height = height };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < map.RowLength(y); x++)
                map.voters.Add(new VoterData(x, y, id));
        // The seat takes its ids from the finished voter list, so it comes last. New voters have
        // seatId 0, which already matches this seat.
        map.seats.Add(new SeatData(0, map.voters));
        return map;
    }
}

internal static class MapError
{
    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw themselves and the
    /// compiler sees that the path ends there.
    /// </summary>
    public static ContentException Make(string file, string place, string what) => new(file, place, what);

    public static bool IsContentError(Exception e) => e is ContentException;
}
