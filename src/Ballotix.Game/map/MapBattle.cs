using Ballotix.Engine;

namespace Ballotix.Game;

// What the map reads of the battle: whose turn it is and the two parties' colours.
internal static class MapBattle
{
    public static Influencer CurrentSide() => Influencer.NONE;

    public static Influencer OpponentOf(Influencer side) => side switch
    {
        Influencer.P1 => Influencer.P2,
        Influencer.P2 => Influencer.P1,
        _ => Influencer.NONE,
    };

    // A seat or outline colour: the lid colour of the side's party, white for no side.
    public static Color SideColor(Influencer side) => SideColor(side, Color.White);

    public static Color SideColor(Influencer side, Color fallback) => fallback;

    public static string? InfluenceMarkerName(Influencer side) => side == Influencer.NONE ? null : "influence_" + side;

    public static int CachedLingeringEffectToResolve() => 0;

    public static IReadOnlyList<VoterRestrictionPair>? PartyRestrictions(Influencer side) => null;
}

// The map's sounds.
internal static class MapAudio
{
    public static void VoterSelect() { }
    public static void VoterConfirm() { }
    public static void VoterPreview() { }
    public static void P1SeatInfluenced() { }
    public static void P2SeatInfluenced() { }
}

// Gesture wiring of a cell.
internal static class MapCellInput
{
    public static void Attach(VoterController cell) { }
}
