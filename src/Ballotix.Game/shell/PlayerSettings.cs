using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>The player's stored choices beyond the two volumes: full screen and reduced motion.</summary>
public static class PlayerSettings
{
    public const string FULL_SCREEN_KEY = "FullScreen";
    public const string REDUCED_MOTION_KEY = "ReducedMotion";

    /// <summary>No screen shake and no idle swaying where motion is only decoration.</summary>
    public static bool ReducedMotion
    {
        get => Settings.GetInt(REDUCED_MOTION_KEY, 0) == 1;
        set => Settings.SetInt(REDUCED_MOTION_KEY, value ? 1 : 0);
    }

    public static bool FullScreen
    {
        get => Settings.GetInt(FULL_SCREEN_KEY, 0) == 1;
        set => Settings.SetInt(FULL_SCREEN_KEY, value ? 1 : 0);
    }

    /// <summary>Puts the window in the stored state (at start).</summary>
    public static void ApplyWindow()
    {
        if (FullScreen) Platform.Window.SetFullScreen(true);
    }
}
