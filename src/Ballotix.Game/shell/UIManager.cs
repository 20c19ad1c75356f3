using System.Text;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// Switches the game scene's full screens: one is shown at a time, the one before is
// remembered, and the current one can be shaken. The battle's pieces take it as their screens.
public sealed class UIManager : Component, IScreenSwitcher
{
    public Dictionary<Screens, BaseUI> screenDict = new();

    public static BaseUI? previousScreen;
    public static BaseUI? currentScreen;
    public static UIManager? instance;

    /// <summary>Raised each time a screen has become the current one (by Show or ShowPrevious).</summary>
    public static readonly EventManager<Screens> onScreenShown = new();

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Node.Destroy(Node);
            return;
        }
        instance = this;

        var text = new StringBuilder();
        screenDict = new Dictionary<Screens, BaseUI>();
        foreach (var screen in Node.GetComponentsInChildren<BaseUI>())
        {
            text.Append(screen.ScreenType).Append('\n');
            screenDict.Add(screen.ScreenType, screen); // two screens of one type are a scene error
        }
        Log.Info(text.ToString());
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        currentScreen = null;
        previousScreen = null;
    }

    public static void Show(Screens scr)
    {
        var next = GetScreen(scr);
        if (next == null)
        {
            // Nothing to show: stay on the current screen rather than leave none.
            Log.Warning("ShowNew: " + scr + " has no screen in this scene, ignoring request.");
            return;
        }
        string line = "ShowNew: " + scr;
        if (previousScreen != null) line += " prev: " + previousScreen.ScreenType;
        Log.Info(line);
        previousScreen = currentScreen;
        previousScreen?.Hide();
        currentScreen = next;
        currentScreen.Show();
        onScreenShown.Invoke(scr);
    }

    public static void ShowPrevious()
    {
        if (previousScreen == null)
        {
            Log.Warning("No previous screen recorded, ignoring request.");
            return;
        }
        currentScreen?.Hide();
        currentScreen = previousScreen;
        currentScreen.Show();
        onScreenShown.Invoke(currentScreen.ScreenType);
    }

    public static BaseUI? GetScreen(Screens scr) =>
        instance != null && instance.screenDict.TryGetValue(scr, out var screen) ? screen : null;

    public static BaseUI? GetCurrentScreen() => currentScreen;

    public static void ShakeScreen()
    {
        if (currentScreen == null || currentScreen.IsDestroyed) return;
        if (Shell.PlayerSettings.ReducedMotion) return; // the player asked for a still screen
        currentScreen.Node.ShakePosition(0.5f, 20f, 40, 90f, fadeOut: true);
    }

    void IScreenSwitcher.Show(Screens screen) => Show(screen);
    void IScreenSwitcher.Shake() => ShakeScreen();
}
