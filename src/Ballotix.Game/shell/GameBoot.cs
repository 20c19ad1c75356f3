namespace Ballotix.Game.Shell;

// How the game starts, with a window or without: the loading scene first, which then loads
// the game scene.
public static class GameBoot
{
    public const string LOADING_SCENE = "Loading";
    public const string GAME_SCENE = "Game";

    /// <summary>Whether the debug keys (time scale, hand shortcuts) were asked for on the command line.</summary>
    public static bool DebugKeys { get; private set; }

    /// <summary>Whether each screen is captured once shown (checks of the whole game).</summary>
    public static bool CaptureScreens { get; private set; }

    // The first scene is the loading scene unless another registered one is named. With a
    // battle party the game scene comes first and starts that battle on its first frame.
    public static void Start(string? firstScene = null, bool debugKeys = false, bool captureScreens = false, string? battleParty = null)
    {
        DebugKeys = debugKeys;
        CaptureScreens = captureScreens;
        SceneLoader.Register(LOADING_SCENE, LoadingScene.Build);
        SceneLoader.Register(GAME_SCENE, () => GameScene.Build(battleParty));
        SceneLoader.LoadScene(firstScene ?? (battleParty != null ? GAME_SCENE : LOADING_SCENE));
    }
}
