using Ballotix.Engine;

namespace Ballotix.Game.Map;

// What the map reads of the battle: whose turn it is and the two parties.
internal static class MapBattle
{
    public static Influencer CurrentSide() => BattleManager.currentPlayer?.influencer ?? Influencer.NONE;

    public static Influencer OpponentOf(Influencer side) => side switch
    {
        Influencer.P1 => Influencer.P2,
        Influencer.P2 => Influencer.P1,
        _ => Influencer.NONE,
    };

    public static PoliticalParty? PartyOf(Influencer side) => side switch
    {
        Influencer.P1 => BattleManager.battleData.player?.party,
        Influencer.P2 => BattleManager.battleData.opponent?.party,
        _ => null,
    };

    // A seat or outline colour: the lid colour of the side's party, white for no side.
    public static Color SideColor(Influencer side) => SideColor(side, Color.White);

    public static Color SideColor(Influencer side, Color fallback) => PartyOf(side)?.voterBoxLidColor ?? fallback;

    public static string? InfluenceMarkerName(Influencer side) => PartyOf(side)?.influenceMarker;

    public static int CachedLingeringEffectToResolve() => BattleManager.cachedLingeringEffectToResolve;

    public static VoterRestrictionPair[]? PartyRestrictions(Influencer side) => PartyOf(side)?.voterRestrictions;
}

// The map's sounds.
internal static class MapAudio
{
    public static void VoterSelect() => Shell.AudioManager.PlayVoterSelectSFX();
    public static void VoterConfirm() => Shell.AudioManager.PlayVoterConfirmSFX();
    public static void VoterPreview() => Shell.AudioManager.PlayVoterPreviewSFX();
    public static void P1SeatInfluenced() => Shell.AudioManager.PlayP1SeatInfluencedSFX();
    public static void P2SeatInfluenced() => Shell.AudioManager.PlayP2SeatInfluencedSFX();
}
