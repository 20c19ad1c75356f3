namespace Ballotix.Game;

// The pieces of the game the battle rules call out to but do not own: the turn banner,
// the opponent and the screens. Each real piece registers itself in
// BattleLinks when it is created; with a piece missing (a battle run without a screen) the
// rules go on without it, as noted on each.

// The turn banner; calls back once when it has played. Missing: the turn goes on at once.
public interface ITurnBanner
{
    void Show(Action callback);
}

// A stand-in for the opponent's decisions (tests). Missing: AIManager decides.
public interface IBattleAI
{
    void TakeTurn(Player player, Action callback);
    void CancelLingeringEffect(Action<bool> callback);
    PoliticalParty GetAIParty(PoliticalParty playersParty);
}

public interface IScreenSwitcher
{
    void Show(Screens screen);
}

public static class BattleLinks
{
    public static ITurnBanner? turnBanner;
    public static IBattleAI? ai;
    public static IScreenSwitcher? screens;

    public static void Clear()
    {
        turnBanner = null;
        ai = null;
        screens = null;
    }
}
