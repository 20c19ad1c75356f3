namespace Ballotix.Game.Rules;

/// <summary>The turn banner; calls back once when it has played.</summary>
public interface ITurnBanner
{
    void Show(Action callback);
}

/// <summary>The opponent's decisions in the turn cycle.</summary>
public interface IBattleAI
{
    void TakeTurn(Player player, Action callback);
    void CancelLingeringEffect(Action<bool> callback);
    PoliticalParty GetAIParty(PoliticalParty playersParty);
}

/// <summary>The opponent's own picks on the map.</summary>
public interface IMapAI
{
    void GainVoters(VoterRequest voterRequest, Action<bool> callback);
    void MoveVoters(bool isNewSeat, Action<bool> callback);
    void AcquireSeat(SeatAcquiringType seatAcquiringType, Action<bool> callback);
}

/// <summary>The full screens around the battle.</summary>
public interface IScreenSwitcher
{
    void Show(Screens screen);
    void Shake();
}

/// <summary>What the battle rules call out to but do not own, handed to <see cref="BattleManager.Init"/> where a battle is composed.</summary>
// Every piece is required: a battle never runs on with one silently missing.
public sealed record BattlePieces(ITurnBanner Banner, IScreenSwitcher Screens, IBattleAI AI, IMapAI MapAI)
{
    /// <summary>Refuses a composition with a piece missing (a null slipped past the compiler, or set by <c>with</c>).</summary>
    public void Check()
    {
        ArgumentNullException.ThrowIfNull(Banner);
        ArgumentNullException.ThrowIfNull(Screens);
        ArgumentNullException.ThrowIfNull(AI);
        ArgumentNullException.ThrowIfNull(MapAI);
    }
}
