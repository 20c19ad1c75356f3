namespace Ballotix.Game.Simulation;

/// <summary>The pieces of a battle that a headless run has nothing of: no screens to switch.</summary>
public static class HeadlessPieces
{
    /// <summary>No screens to switch to or shake.</summary>
    public static readonly IScreenSwitcher NoScreens = new Switcher();

    /// <summary>A battle played headless with the real banner, against the real opponent.</summary>
    public static BattlePieces Compose(ITurnBanner banner) => new(banner, NoScreens, AIManager.Real, AIManager.Real);

    private sealed class Switcher : IScreenSwitcher
    {
        public void Show(Screens screen) { }
        public void Shake() { }
    }
}
