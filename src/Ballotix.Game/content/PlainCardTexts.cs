using System.Runtime.CompilerServices;
using System.Text.Json;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Content;

/// <summary>Reads the card-text file in the plain form the content loader hands on, or leaves it to the full reader.</summary>
// For the same reason as the plain map reader: the full reader costs a starting simulation
// worker more to build than to read with. Only records of known members, each a string and
// each given once, are read here; anything else returns null for the full reader.
internal static class PlainCardTexts
{
    [MethodImpl(ContentFiles.RunOnce)]
    public static CardDataLocalizationWrapper? TryRead(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            CardDataLocalization[]? data = null;
            foreach (var p in root.EnumerateObject())
                if (p.Name != "data" || data != null || (data = Records(p.Value)) == null) return null;
            return new CardDataLocalizationWrapper { data = data };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    [MethodImpl(ContentFiles.RunOnce)]
    private static CardDataLocalization[]? Records(JsonElement array)
    {
        if (array.ValueKind != JsonValueKind.Array) return null;
        var records = new CardDataLocalization[array.GetArrayLength()];
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) return null;
            var r = records[i++] = new CardDataLocalization();
            foreach (var p in e.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return null;
                string value = p.Value.GetString()!;
                switch (p.Name)
                {
                    case "id" when r.id == null: r.id = value; break;
                    case "title_ios" when r.title_ios == null: r.title_ios = value; break;
                    case "title_android" when r.title_android == null: r.title_android = value; break;
                    case "desc" when r.desc == null: r.desc = value; break;
                    case "theme" when r.theme == null: r.theme = value; break;
                    default: return null;
                }
            }
        }
        return records;
    }
}
