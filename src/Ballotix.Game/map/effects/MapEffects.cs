/*
 * Defines the card effects that act on the map: taking voters, asking for given kinds of voters,
 * moving a voter and acting on a whole seat. CanPlay decides whether a card may be used, OnPreview
 * and OnHidePreview light and clear the eligible cells where an effect has such a preview, and
 * OnResolve hands the work on and reports through its callback. Effects that let a player pick on
 * the map go to the map AI for an AI caster and to VoterManager otherwise. CheckFields returns
 * null for a well-formed card, or a text naming the first bad field.
 */
using Ballotix.Engine;

namespace Ballotix.Game.Map;

internal static class EffectChecks
{
    /// <summary>
    /// Returns null when the list passes, or a text for the first bad entry. A null list passes
    /// too, so a caller that needs a list must test for null itself. ANY is accepted and NONE is
    /// not.
    /// </summary>
    public static string? Pairs(IEnumerable<VoterRestrictionPair>? pairs, string field)
    {
        if (pairs == null) return null;
        int i = 0;
        foreach (var p in pairs)
        {
            if (p == null) return $"{field}[{i}] is null";
            // The IsDefined test is needed because an enum can hold a number that has no name,
            // which a comparison with NONE would let through.
            if (p.race == VoterRace.NONE || !Enum.IsDefined(p.race)) return $"{field}[{i}].race {p.race} is not a race or ANY";
            if (p.geography == VoterGeography.NONE || !Enum.IsDefined(p.geography))
                return $"{field}[{i}].geography {p.geography} is not a geography or ANY";
            i++;
        }
        return null;
    }

    public static bool IsAI(Player caster) => caster.playerType == PlayerType.AI;

    // The board's cells in their order, or none.
    public static MapDictionary<int, VoterController> Cells => VoterManager.Instance?.voterControllers ?? NoCells;

    /// <summary>
    /// One empty map shared by all callers, so that the preview loops run zero times when there is
    /// no VoterManager. Nothing may be added to it.
    /// </summary>
    private static readonly MapDictionary<int, VoterController> NoCells = new(1);
}

// Gain, steal or give up voters picked on the map.
public sealed class CardEffectAcquireVoters : CardEffectBase
{
    public VoterAcquiringType voterAcquiringType = VoterAcquiringType.GAIN;
    /// <summary>
    /// When not empty, this replaces the restrictions of the caster's party; the two are not
    /// combined.
    /// </summary>
    public List<VoterRestrictionPair> restriction = [];
    /// <summary>
    /// Starts at 0, which CheckFields refuses, so a card has to set it.
    /// </summary>
    public uint voterCount;
    public bool mustBeAdjacent = true;
    /// <summary>
    /// Has an effect only while restriction is empty, because a card's own list is looked at first.
    /// </summary>
    public bool ignorePartyRestrictions;

    public override VoterAcquiringType? AcquiredVoterType => voterAcquiringType;

    /// <summary>
    /// Builds a request with lists of its own for OnResolve. The pick may go on after that call
    /// returns, and by then another CanPlay or preview could have refilled the shared probe.
    /// </summary>
    public VoterRequest GetVoterRequest(Player caster) => new(caster.influencer, voterAcquiringType,
        GetInfluences(caster), GetRestrictions(caster), voterCount, mustBeAdjacent);

    // The same request, refilled in place, for the checks that only read it while they run
    // (whether the card can be played, what its preview lights): they run for every card in
    // hand whenever the playable cards are looked at.
    private VoterRequest? _probe;

    /// <summary>
    /// Must give the same contents as GetVoterRequest, or a card could be judged by one rule and
    /// resolved by another. A new acquiring type needs its case both here and in GetInfluences.
    /// </summary>
    private VoterRequest Probe(Player caster)
    {
        var r = _probe ??= new VoterRequest(Influencer.NONE, voterAcquiringType, [], [], 0, false);
        r.influencer = caster.influencer;
        r.voterAcquiringType = voterAcquiringType;
        r.voterCount = voterCount;
        r.mustBeAdjacent = mustBeAdjacent;
        // The lists are reused from the last call, so without clearing them the influences of an
        // earlier caster would stay in.
        r.influences.Clear();
        switch (voterAcquiringType)
        {
            case VoterAcquiringType.GAIN: r.influences.Add(Influencer.NONE); break;
            case VoterAcquiringType.STEAL: r.influences.Add(caster.opponent.influencer); break;
            case VoterAcquiringType.GAIN_OR_STEAL: r.influences.Add(Influencer.NONE); r.influences.Add(caster.opponent.influencer); break;
            case VoterAcquiringType.LOSE_SELF: r.influences.Add(caster.influencer); break;
            case VoterAcquiringType.LOSE_TARGET: r.influences.Add(caster.opponent.influencer); break;
        }
        r.restrictions.Clear();
        // The same order of choice as GetRestrictions: the card's own list, then any voter, then
        // the party's list.
        if (restriction.Count > 0) r.restrictions.AddRange(restriction);
        else if (ignorePartyRestrictions) r.restrictions.Add(AnyVoter);
        else r.restrictions.AddRange(caster.party.voterRestrictions);
        return r;
    }

    private static readonly VoterRestrictionPair AnyVoter = new(VoterGeography.ANY, VoterRace.ANY);

    /// <summary>
    /// Lists whose voters may be picked, with NONE standing for voters nobody holds. GAIN_OR_STEAL
    /// for a P1 caster facing P2, for example, gives NONE and P2. An unknown type gives an empty
    /// list.
    /// </summary>
    public List<Influencer> GetInfluences(Player caster) => voterAcquiringType switch
    {
        VoterAcquiringType.GAIN => [Influencer.NONE],
        VoterAcquiringType.STEAL => [caster.opponent.influencer],
        VoterAcquiringType.GAIN_OR_STEAL => [Influencer.NONE, caster.opponent.influencer],
        VoterAcquiringType.LOSE_SELF => [caster.influencer],
        VoterAcquiringType.LOSE_TARGET => [caster.opponent.influencer],
        _ => [],
    };

    public List<VoterRestrictionPair> GetRestrictions(Player caster)
    {
        // Copies the list, so that a receiver adding or removing entries does not change the card;
        // the last line does the same for the party's list.
        if (restriction.Count > 0) return [.. restriction];
        if (ignorePartyRestrictions) return [new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)];
        return [.. caster.party.voterRestrictions];
    }

    public override bool CanPlay(Player caster)
    {
        // For a caster who may gain no voters the kind alone decides: the two losing kinds pass
        // without asking the map, and the gaining and stealing kinds are refused.
        if (caster.gainNoVoters)
            return voterAcquiringType is VoterAcquiringType.LOSE_SELF or VoterAcquiringType.LOSE_TARGET;
        // Without a VoterManager there is nothing to pick from, so the card cannot be played.
        return VoterManager.Instance?.CanResolveVoters(Probe(caster)) ?? false;
    }

    public override void OnPreview(Player caster)
    {
        // Filled once and read for each cell. The loop must not call Probe for another caster, as
        // that would change this same object.
        var request = Probe(caster);
        foreach (var (_, c) in EffectChecks.Cells)
        {
            if (c.IsOpenForSelection(request))
            {
                c.SetPreviewHighlight(true);
                c.isPreviewed = true;
            }
            // Outside the test above, so immune cells show their mark whether or not they can be
            // picked.
            if (c.voterData.isStealImmune) c.voterUI.ShowStealImmunity();
        }
    }

    public override void OnHidePreview(Player caster)
    {
        // The cells to clear are found by the same test that lit them, not from a kept list, so a
        // change to the condition in OnPreview must be made here as well.
        var request = Probe(caster);
        foreach (var (_, c) in EffectChecks.Cells)
        {
            if (c.IsOpenForSelection(request))
            {
                c.SetPreviewHighlight(false);
                c.isPreviewed = false;
                c.SetAsMouseOverEnded();
            }
            if (c.voterData.isStealImmune) c.voterUI.HideStealImmunity();
        }
    }

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        Log.Warning($"Resolving card effect: {this}");
        if (EffectChecks.IsAI(caster))
        {
            Log.Info("AI PLAYING");
            BattleManager.Pieces.MapAI.GainVoters(GetVoterRequest(caster), callback);
            return;
        }
        // The callback is still called, with false, so that whoever waits for the card to finish
        // is not left waiting.
        if (VoterManager.Instance == null) { callback(false); return; }
        VoterManager.Instance.ResolveVotersInfluence(GetVoterRequest(caster), callback);
    }

    public override void PrintDebug() => Log.Info("AcquireVoters");

    public override string? CheckFields()
    {
        if (!Enum.IsDefined(voterAcquiringType)) return $"voterAcquiringType {voterAcquiringType} is not a kind";
        if (voterCount < 1 || voterCount > 20) return $"voterCount {voterCount} must be 1 to 20";
        // Tested here because Pairs lets a null list pass, while GetRestrictions and Probe read
        // its Count.
        if (restriction == null) return "restriction is null";
        return EffectChecks.Pairs(restriction, "restriction");
    }
}

// Asks the map for voters of given kinds, after an optional choice of race.
public sealed class CardEffectAcquireSpecificVoters : CardEffectBase
{
    public List<SpecificVoterRequest> specificRestrictions = [];
    public bool hasChoice;
    public List<VoterRace> raceChoices = [];

    // The map only records the counts asked for; no rule acts on them.
    public override bool ChangesNothing => true;

    // Judged by the side whose turn it is, whoever holds the card.
    public override bool CanPlay(Player caster) => !(BattleManager.currentPlayer?.gainNoVoters ?? false);

    /// <summary>
    /// Only logs; no cells are lit for this effect.
    /// </summary>
    public override void OnPreview(Player caster) => Log.Info("ON PREVIEW");

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        // With a choice, the races are passed along with the requests; without one, raceChoices is
        // not used.
        if (hasChoice) BattleManager.ShowVoterChoice(raceChoices, specificRestrictions);
        else BattleManager.CheckSpecificVoterSelectionRequest(specificRestrictions);
        // Reports success straight after the request is handed over, without waiting for a result
        // from BattleManager.
        callback(true);
    }

    public override void PrintDebug() => Log.Info("AcquireVoters");

    public override string? CheckFields()
    {
        if (specificRestrictions == null) return "specificRestrictions is null";
        if (raceChoices == null) return "raceChoices is null";
        // An empty raceChoices is refused only when hasChoice is set, since the list is not read
        // otherwise.
        if (hasChoice && raceChoices.Count == 0) return "hasChoice is set but raceChoices is empty";
        for (int i = 0; i < specificRestrictions.Count; i++)
        {
            var r = specificRestrictions[i];
            if (!Enum.IsDefined(r.acquiringType)) return $"specificRestrictions[{i}].acquiringType {r.acquiringType} is not a kind";
            var bad = EffectChecks.Pairs(r.restriction, $"specificRestrictions[{i}].restriction");
            if (bad != null) return bad;
        }
        // ANY is refused here although Pairs accepts it: a restriction may be open, but a choice
        // has to name one race.
        for (int i = 0; i < raceChoices.Count; i++)
            if (raceChoices[i] is VoterRace.NONE or VoterRace.ANY || !Enum.IsDefined(raceChoices[i]))
                return $"raceChoices[{i}] {raceChoices[i]} is not a voter's race";
        return null;
    }
}

// Asks the map for one voter of each kind.
public sealed class CardEffectAcquireEachVoterType : CardEffectBase
{
    public VoterAcquiringType acquireType;
    public List<VoterRestrictionPair> restriction = [];

    /// <summary>
    /// Looks at the current player and not at the caster. With no current player the inner value is
    /// false, so the card can be played.
    /// </summary>
    public override bool CanPlay(Player caster) => !(BattleManager.currentPlayer?.gainNoVoters ?? false);

    public override void OnPreview(Player caster) => Log.Info("ON PREVIEW");

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        BattleManager.CheckEachVoterTypeSelectionRequest(acquireType, restriction);
        // As with the specific request, true is reported at once and no selection is waited for.
        callback(true);
    }

    public override void PrintDebug() => Log.Info("AcquireEachVoterType");

    public override string? CheckFields()
    {
        if (!Enum.IsDefined(acquireType)) return $"acquireType {acquireType} is not a kind";
        if (restriction == null) return "restriction is null";
        return EffectChecks.Pairs(restriction, "restriction");
    }
}

// Moves a voter into a touching seat, or cuts it out into a seat of its own.
public sealed class CardEffectMoveVoter : CardEffectBase
{
    public bool makeNewSeat;

    public override bool CanPlay(Player caster) => true;

    /// <summary>
    /// A new seat needs only a cell with at least one neighbour in its seat, so that there is
    /// something to cut it from. A move needs a neighbour in another seat to go to.
    /// </summary>
    private bool Eligible(VoterController c) => makeNewSeat ? c.seatNeighbours.Count > 0 : c.HasDifferentSeatNeighbour();

    public override void OnPreview(Player caster)
    {
        foreach (var (_, c) in EffectChecks.Cells)
        {
            if (!Eligible(c)) continue;
            c.SetPreviewHighlight(true);
            c.isPreviewed = true;
        }
    }

    public override void OnHidePreview(Player caster)
    {
        foreach (var (_, c) in EffectChecks.Cells)
        {
            // Repeats the test from OnPreview, so the cells cleared are the ones that qualify for
            // the same makeNewSeat.
            if (!Eligible(c)) continue;
            c.SetPreviewHighlight(false);
            c.isPreviewed = false;
            c.SetAsMouseOverEnded();
        }
    }

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        if (EffectChecks.IsAI(caster))
        {
            Log.Info("AI PLAYING");
            BattleManager.Pieces.MapAI.MoveVoters(makeNewSeat, callback);
            return;
        }
        if (VoterManager.Instance == null) { callback(false); return; }
        // A move picks the voter and the cell it moves beside; a new seat picks one voter.
        VoterManager.Instance.ResolveVoterMovement(makeNewSeat ? 1u : 2u, makeNewSeat, callback);
    }

    public override void PrintDebug() => Log.Info("DrawAndPlay");
}

// Acts on a whole seat: steal it, make the opponent lose its voters, or protect it.
public sealed class CardEffectAcquireSeats : CardEffectBase
{
    public SeatAcquiringType seatAcquiringType = SeatAcquiringType.STEAL;

    /// <summary>
    /// Stealing looks only at the opponent. The other kinds take a seat whoever holds it, so all
    /// three influences are listed.
    /// </summary>
    public List<Influencer> GetInfluences(Player caster) => seatAcquiringType == SeatAcquiringType.STEAL
        ? [caster.opponent.influencer]
        : [Influencer.NONE, Influencer.P1, Influencer.P2];

    // The same list refilled in place, for the checks that only read it while they run.
    private List<Influencer>? _probe;

    /// <summary>
    /// Must list the same influences as GetInfluences. The list is overwritten by the next call, so
    /// it may not be kept; OnResolve passes on a fresh one from GetInfluences instead.
    /// </summary>
    private List<Influencer> Probe(Player caster)
    {
        var list = _probe ??= new List<Influencer>(3);
        list.Clear();
        if (seatAcquiringType == SeatAcquiringType.STEAL) list.Add(caster.opponent.influencer);
        else
        {
            list.Add(Influencer.NONE);
            list.Add(Influencer.P1);
            list.Add(Influencer.P2);
        }
        return list;
    }

    public override bool CanPlay(Player caster)
    {
        // Only stealing is barred for a caster who may gain no voters; the other kinds still go on
        // to the map's own check.
        if (seatAcquiringType == SeatAcquiringType.STEAL && caster.gainNoVoters) return false;
        return VoterManager.Instance?.CanResolveSeat(seatAcquiringType, Probe(caster)) ?? false;
    }

    public override void OnPreview(Player caster)
    {
        var influences = Probe(caster);
        foreach (var (_, c) in EffectChecks.Cells)
        {
            if (c.IsSeatOpenForSelection(seatAcquiringType, influences))
            {
                c.SetPreviewHighlight(true);
                c.isPreviewed = true;
            }
            if (c.voterData.isStealImmune) c.voterUI.ShowStealImmunity();
        }
    }

    public override void OnHidePreview(Player caster)
    {
        var influences = Probe(caster);
        foreach (var (_, c) in EffectChecks.Cells)
        {
            // The same test as in OnPreview with a freshly filled list, so the two conditions have
            // to be changed together.
            if (c.IsSeatOpenForSelection(seatAcquiringType, influences))
            {
                c.SetPreviewHighlight(false);
                c.isPreviewed = false;
                c.SetAsMouseOverEnded();
            }
            if (c.voterData.isStealImmune) c.voterUI.HideStealImmunity();
        }
    }

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        if (EffectChecks.IsAI(caster))
        {
            // The AI is given only the kind of action and no list of influences, unlike the call
            // for a player below.
            BattleManager.Pieces.MapAI.AcquireSeat(seatAcquiringType, callback);
            return;
        }
        if (VoterManager.Instance == null) { callback(false); return; }
        VoterManager.Instance.ResolveSeatAcquiring(seatAcquiringType, GetInfluences(caster), callback);
    }

    public override void PrintDebug() => Log.Info("AcquireSeat");

    /// <summary>
    /// Catches a number with no named kind, which GetInfluences and Probe would otherwise treat
    /// like the kinds that are not STEAL.
    /// </summary>
    public override string? CheckFields() =>
        Enum.IsDefined(seatAcquiringType) ? null : $"seatAcquiringType {seatAcquiringType} is not a kind";
}
