/*
 * Keeps the map's voter colours and building picture names in static members, so they can be read
 * without an instance. The component part only maintains Instance: Awake claims it and OnDestroy
 * releases it. The picture names sit in a table that is filled once when the type initialises, and
 * BuildingSpriteName then only looks them up.
 */
using Ballotix.Engine;

namespace Ballotix.Game.Map;

// Shared colours and picture names of the map.
public sealed class ArtData : Component
{
    public static ArtData? Instance { get; private set; }

    public static Color red = Color.FromBytes(0xD6, 0x45, 0x45);
    public static Color green = Color.FromBytes(0x3F, 0xA8, 0x5C);
    public static Color purple = Color.FromBytes(0x8C, 0x5C, 0xC7);
    public static Color brown = Color.FromBytes(0x9C, 0x6B, 0x3F);
    public static Color otfBubbleColor = Color.FromBytes(0xF2, 0xB1, 0x34);

    protected override void Awake()
    {
        // A newcomer removes itself while a live component holds Instance; a holder already marked
        // destroyed is simply replaced.
        if (Instance != null && Instance != this && !Instance.IsDestroyed) { Node.Destroy(this); return; }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // The test keeps a duplicate that Awake destroyed from clearing the surviving component's
        // Instance.
        if (Instance == this) Instance = null;
    }

    public static Color ChangeAlpha(Color color, float newAlphaValue) => color.WithAlpha(newAlphaValue);

    public static Color GetVoterColor(VoterRace race) => race switch
    {
        VoterRace.MALAY => green,
        VoterRace.CHINESE => red,
        VoterRace.INDIAN => purple,
        _ => brown,
    };

    // Name of the building picture for a race and geography, e.g. "semiUrbanLainLainVoter".
    // Every cell asks on every redraw of the board: the names are made once.
    private static readonly string?[,] BuildingNames = MakeBuildingNames();

    private static string?[,] MakeBuildingNames()
    {
        var races = Enum.GetValues<VoterRace>();
        var geos = Enum.GetValues<VoterGeography>();
        // Enum values serve as indexes, so each must lie between 0 and its enum's count minus 1;
        // one outside would throw while the type initialises.
        var names = new string?[races.Length, geos.Length];
        foreach (var r in races)
            foreach (var g in geos)
                names[(int)r, (int)g] = MakeBuildingName(r, g);
        return names;
    }

    /// <summary>
    /// The uint casts catch negatives too: -1 becomes 4294967295, fails the bound and gives null.
    /// </summary>
    public static string? BuildingSpriteName(VoterRace race, VoterGeography geo) =>
        (uint)race < (uint)BuildingNames.GetLength(0) && (uint)geo < (uint)BuildingNames.GetLength(1)
            ? BuildingNames[(int)race, (int)geo] : null;

    private static string? MakeBuildingName(VoterRace race, VoterGeography geo)
    {
        string? g = geo switch
        {
            VoterGeography.RURAL => "rural",
            VoterGeography.SEMI_URBAN => "semiUrban",
            VoterGeography.URBAN => "urban",
            _ => null,
        };
        string? r = race switch
        {
            VoterRace.MALAY => "Malay",
            VoterRace.CHINESE => "Chinese",
            VoterRace.INDIAN => "Indian",
            VoterRace.LAIN_LAIN => "LainLain",
            _ => null,
        };
        // A value with no word above, such as NONE, makes the whole name null.
        return g == null || r == null ? null : g + r + "Voter";
    }
}
