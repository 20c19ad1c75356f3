/*
 * Plain value carriers that describe which voters an effect asks for and which limits apply to
 * them. The request types only store what they are given: they check nothing, and they keep the
 * caller's lists by reference, so a later change to such a list shows up in the request.
 */
using System.Globalization;

namespace Ballotix.Game.Rules;

public sealed class VoterRestrictionPair
{
    public VoterGeography geography;
    public VoterRace race;

    /// <summary>
    /// Leaves both fields at NONE, the zero value of their enums, which is a different value from
    /// ANY.
    /// </summary>
    public VoterRestrictionPair() { }

    public VoterRestrictionPair(VoterGeography geography, VoterRace race)
    {
        this.geography = geography;
        this.race = race;
    }

    /// <summary>
    /// Enums print by name, so RURAL with ANY gives " [ Geo: RURAL, Race: ANY ] ", outer spaces
    /// included.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        " [ Geo: {0}, Race: {1} ] ", geography, race);
}

public sealed class DeckRestriction
{
    public CardThemeId themeId;
    public float percentage;

    public override string ToString() => string.Format(CultureInfo.CurrentCulture,
        " [ Theme: {0}, Percentage: {1} ] ", themeId, percentage);
}

public sealed class VoterRequest
{
    public Influencer influencer;
    public VoterAcquiringType voterAcquiringType;
    public List<Influencer> influences;
    public List<VoterRestrictionPair> restrictions;
    public uint voterCount;
    public bool mustBeAdjacent;

    public VoterRequest(Influencer casterInfluence, VoterAcquiringType acquiringType,
        List<Influencer> voterinfluence, List<VoterRestrictionPair> voterRestriction, uint count, bool adjacent)
    {
        influencer = casterInfluence;
        voterAcquiringType = acquiringType;
        influences = voterinfluence;
        restrictions = voterRestriction;
        voterCount = count;
        mustBeAdjacent = adjacent;
    }
}

/// <summary>
/// As a struct it is copied on assignment, but the copies share one restriction list. A default
/// value has a null list.
/// </summary>
public struct SpecificVoterRequest
{
    public VoterAcquiringType acquiringType;
    public List<VoterRestrictionPair> restriction;
    /// <summary>
    /// Passed in separately and not derived from acquiringType, so the caller must keep the two
    /// consistent.
    /// </summary>
    public bool isGain;
    public uint targetCount;

    public SpecificVoterRequest(VoterAcquiringType voterAcquiringType, List<VoterRestrictionPair> voterRestriction,
        bool gainVoter, uint voterTargetCount)
    {
        acquiringType = voterAcquiringType;
        restriction = voterRestriction;
        isGain = gainVoter;
        targetCount = voterTargetCount;
    }
}
