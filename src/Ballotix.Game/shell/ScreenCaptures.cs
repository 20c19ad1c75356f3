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
        if (open && !_settingsWasOpen) Later("settings");
        _settingsWasOpen = open;
    }

    private void OnShown(Screens screen) => Later(screen.ToString());

    // Real time, not game time: a held battle or a paused clock must not hold the capture back.
    private void Later(string name)
    {
        int n = ++_count;
        string file = string.Create(CultureInfo.InvariantCulture, $"screen-{n:00}-{name}.png");
        StartRoutine(CaptureAfter(file));
    }

    private static System.Collections.IEnumerator CaptureAfter(string file)
    {
        double at = Clock.UnscaledTime + SETTLE_TIME;
        while (Clock.UnscaledTime < at) yield return null;
        Platform.Capture.CaptureScreenshot(file);
    }
}
