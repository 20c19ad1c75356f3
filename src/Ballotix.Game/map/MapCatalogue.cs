namespace Ballotix.Game;

// The maps half of the catalogue.
public sealed partial class GameData
{
    public MapData[] maps = [];
    public readonly Dictionary<string, MapData> mapsDict = new();

    partial void BuildMapLookups()
    {
        mapsDict.Clear();
        foreach (var m in maps) mapsDict.Add(m.id, m);
    }
}
