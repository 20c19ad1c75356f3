using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Content;

namespace Ballotix.Game.Tests;

// Stand-ins for the map's voter and seat effects, with the authored fields of the content
// format, registered only while the real classes are not in the game assembly.
public sealed class StandInAcquireVoters : CardEffectBase
{
    public VoterAcquiringType voterAcquiringType;
    public List<VoterRestrictionPair> restriction = [];
    public uint voterCount;
    public bool mustBeAdjacent = true;
    public bool ignorePartyRestrictions;

    // Tests decide what the "map" answers.
    public static bool canResolve = true;
    public static bool resolveResult = true;
    public static float resolveSeconds;

    public override VoterAcquiringType? AcquiredVoterType => voterAcquiringType;

    public override bool CanPlay(Player caster) =>
        caster.gainNoVoters
            ? voterAcquiringType is VoterAcquiringType.LOSE_SELF or VoterAcquiringType.LOSE_TARGET
            : canResolve;

    public override void OnResolve(Player caster, Action<bool> callback) =>
        BattleTime.After(resolveSeconds, () => callback(resolveResult));
}

public sealed class StandInAcquireSpecificVoters : CardEffectBase
{
    public List<SpecificVoterRequest> specificRestrictions = [];
    public bool hasChoice;
    public List<VoterRace> raceChoices = [];
}

public sealed class StandInAcquireEachVoterType : CardEffectBase
{
    public VoterAcquiringType acquireType;
    public List<VoterRestrictionPair> restriction = [];
}

public sealed class StandInMoveVoter : CardEffectBase
{
    public bool makeNewSeat;
}

public sealed class StandInAcquireSeats : CardEffectBase
{
    public SeatAcquiringType seatAcquiringType;
}

public static class StandIns
{
    public static void RegisterMapEffects()
    {
        Reg("CardEffectAcquireVoters", typeof(StandInAcquireVoters));
        Reg("CardEffectAcquireSpecificVoters", typeof(StandInAcquireSpecificVoters));
        Reg("CardEffectAcquireEachVoterType", typeof(StandInAcquireEachVoterType));
        Reg("CardEffectMoveVoter", typeof(StandInMoveVoter));
        Reg("CardEffectAcquireSeats", typeof(StandInAcquireSeats));
    }

    private static void Reg(string name, Type t)
    {
        if (!CardEffectRegistry.TryGet(name, out var existing) || existing.Assembly == t.Assembly)
            CardEffectRegistry.Register(name, t);
    }

    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");
}

// No banner: the turn goes on at once.
public sealed class ImmediateBanner : ITurnBanner
{
    public void Show(Action callback) => callback();
}

// Screens that record what they were asked to show.
public sealed class RecordingScreens : IScreenSwitcher
{
    public readonly List<Screens> shown = [];
    public int shakes;
    public void Show(Screens screen) => shown.Add(screen);
    public void Shake() => shakes++;
}

// A banner that takes a fixed time, like the real one.
public sealed class FakeBanner(float seconds) : ITurnBanner
{
    public int shown;
    public void Show(Action callback)
    {
        shown++;
        BattleTime.After(seconds, callback);
    }
}

// An opponent that plays the first card it can, or ends its turn.
public sealed class FirstCardAI : IBattleAI
{
    public int turns;
    public bool playNothing;

    public void TakeTurn(Player player, Action callback)
    {
        turns++;
        var card = playNothing ? null : player.hand.FirstOrDefault(c => c.effects.Any(e => e.CanPlay(player)));
        if (card == null) callback();
        else BattleManager.PlayCard(card, null);
    }

    public void CancelLingeringEffect(Action<bool> callback)
    {
        var human = BattleManager.battleData.player!;
        var l = human.lingeringEffects[Rng.Range(0, human.lingeringEffects.Count)];
        CardEffectCancel.EndCancelled(l, () => callback(true));
    }

    public PoliticalParty GetAIParty(PoliticalParty playersParty) =>
        GameManager.PickOtherParty(GameData.Instance!, playersParty);
}
