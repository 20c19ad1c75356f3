using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>A party's pictures by the keys its record names (a file name with an extension is read as its key).</summary>
public static class PartySprites
{
    public static Sprite Flag(PoliticalParty party) => new(Key(party.partyFlag), new Vector2(512f, 320f));
    public static Sprite Marker(PoliticalParty party) => new(Key(party.influenceMarker), new Vector2(128f, 128f));

    private static string Key(string field)
    {
        string ext = Path.GetExtension(field);
        return ext is ".png" or ".svg" ? field[..^ext.Length] : field;
    }
}
