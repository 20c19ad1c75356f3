using System.Globalization;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>For checks of the whole game: a capture of each screen once it has settled, into the data folder
/// as "screen-NN-NAME.png" (and "settings-NN.png" for the settings window).</summary>
public sealed class ScreenCaptures : Component
{
    public const float SETTLE_TIME = 1.6f;

    public SettingsUI? settings;

    private int _count;
    private bool _settingsWasOpen;
    private readonly Action<Screens> _shown;

    public ScreenCaptures() => _shown = OnShown;

    protected override void Awake() => UIManager.onScreenShown.AddListener(_shown);

    protected override void OnDestroy() => UIManager.onScreenShown.RemoveListener(_shown);

    protected override void Update()
    {
        bool open = settings?.IsOpen == true;
        // Twice, a second apart: over a battle the two must be the same picture.
        if (open && !_settingsWasOpen)
        {
            Later("settings", 0f);
            Later("settings", 1f);
        }
        _settingsWasOpen = open;
    }

    private void OnShown(Screens screen) => Later(screen.ToString(), 0f);

    // Real time, not game time: a held battle or a paused clock must not hold the capture back.
    private void Later(string name, float extra)
    {
        int n = ++_count;
        string file = string.Create(CultureInfo.InvariantCulture, $"screen-{n:00}-{name}.png");
        StartRoutine(CaptureAfter(file, SETTLE_TIME + extra));
    }

    private static System.Collections.IEnumerator CaptureAfter(string file, float wait)
    {
        double at = Clock.UnscaledTime + wait;
        while (Clock.UnscaledTime < at) yield return null;
        Platform.Capture.CaptureScreenshot(file);
    }
}
