namespace Ballotix.Game.Simulation;

/// <summary>The pieces of a battle that a headless run has nothing of: no screens, no turn banner.</summary>
public static class HeadlessPieces
{
    /// <summary>Nothing is drawn headless: no banner plays, and the turn goes on at once (the soak's battle lengths are timed without it).</summary>
    public static readonly ITurnBanner NoBanner = new Banner();

    /// <summary>No screens to switch to or shake.</summary>
    public static readonly IScreenSwitcher NoScreens = new Switcher();

    /// <summary>A battle played headless against the real opponent.</summary>
    public static BattlePieces Compose() => new(NoBanner, NoScreens, AIManager.Real, AIManager.Real);

    private sealed class Banner : ITurnBanner
    {
        public void Show(Action callback) => callback();
    }

    private sealed class Switcher : IScreenSwitcher
    {
        public void Show(Screens screen) { }
        public void Shake() { }
    }
}
