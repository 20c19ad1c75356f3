using System.Runtime.CompilerServices;
using System.Text.Json;
using Ballotix.Game.Map;

namespace Ballotix.Game.Content;

/// <summary>Reads a map file written the plain way the map tool writes it, or leaves it to the full reader.</summary>
// The full reader builds a converter for every kind of value before it reads a byte, and a
// simulation worker compiles each of them fully: most of its content load went there. This
// one takes only what the full reader reads the same way (known members, each once, of its
// own kind, enums by their exact names) and returns null for anything else, a fault or a
// looser form alike, so the full reader still decides those and names every fault.
internal static class PlainMapReader
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };


    [MethodImpl(ContentFiles.RunOnce)]
    public static MapData? TryRead(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            return Map(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    [MethodImpl(ContentFiles.RunOnce)]
    private static MapData? Map(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var map = new MapData();
        int seen = 0;
        foreach (var p in e.EnumerateObject())
        {
            bool ok = p.Name switch
            {
                "id" => Once(ref seen, 0) && Text(p.Value, out map.id),
                "width" => Once(ref seen, 1) && Whole(p.Value, out map.width),
                "height" => Once(ref seen, 2) && Whole(p.Value, out map.height),
                "voters" => Once(ref seen, 3) && List(p.Value, Voter, out map.voters),
                "seats" => Once(ref seen, 4) && List(p.Value, Seat, out map.seats),
                "advantage" => Once(ref seen, 5) && Race(p.Value, out map.advantage),
                _ => false,
            };
            if (!ok) return null;
        }
        return map;
    }

    [MethodImpl(ContentFiles.RunOnce)]
    private static VoterData? Voter(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var v = new VoterData();
        int seen = 0;
        foreach (var p in e.EnumerateObject())
        {
            bool ok = p.Name switch
            {
                "id" => Once(ref seen, 0) && Whole(p.Value, out v.id),
                "xPos" => Once(ref seen, 1) && Whole(p.Value, out v.xPos),
                "yPos" => Once(ref seen, 2) && Whole(p.Value, out v.yPos),
                "isInPlay" => Once(ref seen, 3) && Flag(p.Value, out v.isInPlay),
                "isImmune" => Once(ref seen, 4) && Flag(p.Value, out v.isImmune),
                "isStealImmune" => Once(ref seen, 5) && Flag(p.Value, out v.isStealImmune),
                "race" => Once(ref seen, 6) && Race(p.Value, out v.race),
                "geo" => Once(ref seen, 7) && Geography(p.Value, out v.geo),
                "influence" => Once(ref seen, 8) && Side(p.Value, out v.influence),
                "neighbourIds" => Once(ref seen, 9) && Wholes(p.Value, out v.neighbourIds),
                "seatId" => Once(ref seen, 10) && Whole(p.Value, out v.seatId),
                "mapId" => Once(ref seen, 11) && Text(p.Value, out v.mapId),
                _ => false,
            };
            if (!ok) return null;
        }
        return v;
    }

    [MethodImpl(ContentFiles.RunOnce)]
    private static SeatData? Seat(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var s = new SeatData();
        int seen = 0;
        foreach (var p in e.EnumerateObject())
        {
            bool ok = p.Name switch
            {
                "id" => Once(ref seen, 0) && Whole(p.Value, out s.id),
                "voterIds" => Once(ref seen, 1) && Wholes(p.Value, out s.voterIds),
                "influencer" => Once(ref seen, 2) && Side(p.Value, out s.influencer),
                _ => false,
            };
            if (!ok) return null;
        }
        return s;
    }

    // A member given twice is the full reader's to refuse.
    private static bool Once(ref int seen, int bit)
    {
        if ((seen & (1 << bit)) != 0) return false;
        seen |= 1 << bit;
        return true;
    }

    private static bool Text(JsonElement v, out string s)
    {
        s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        return v.ValueKind == JsonValueKind.String;
    }

    private static bool Whole(JsonElement v, out int i)
    {
        i = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out i);
    }

    private static bool Flag(JsonElement v, out bool b)
    {
        b = v.ValueKind == JsonValueKind.True;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    // Exact names only: the full reader also takes other cases and lists of names.
    private static bool Race(JsonElement v, out VoterRace race)
    {
        race = (VoterRace)Named(v, typeof(VoterRace));
        return (int)race >= 0;
    }

    private static bool Geography(JsonElement v, out VoterGeography geo)
    {
        geo = (VoterGeography)Named(v, typeof(VoterGeography));
        return (int)geo >= 0;
    }

    private static bool Side(JsonElement v, out Influencer side)
    {
        side = (Influencer)Named(v, typeof(Influencer));
        return (int)side >= 0;
    }

    // The value of the enum name v holds, or -1.
    private static int Named(JsonElement v, Type type)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { } name || !Enum.IsDefined(type, name)) return -1;
        return Convert.ToInt32(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture);
    }

    [MethodImpl(ContentFiles.RunOnce)]
    private static bool Wholes(JsonElement v, out List<int> list)
    {
        list = [];
        if (v.ValueKind != JsonValueKind.Array) return false;
        foreach (var item in v.EnumerateArray())
        {
            if (!Whole(item, out int i)) return false;
            list.Add(i);
        }
        return true;
    }

    [MethodImpl(ContentFiles.RunOnce)]
    private static bool List<T>(JsonElement v, Func<JsonElement, T?> read, out List<T> list) where T : class
    {
        list = [];
        if (v.ValueKind != JsonValueKind.Array) return false;
        foreach (var item in v.EnumerateArray())
        {
            if (read(item) is not { } one) return false;
            list.Add(one);
        }
        return true;
    }
}
