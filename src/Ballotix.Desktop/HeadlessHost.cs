using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Desktop;

// The same game with no window: silent audio, no capture, fixed 60 Hz frames of game time.
public static class HeadlessHost
{
    public static int Run(GameOptions options)
    {
        Platform.ResetToDefaults();
        EngineLoop.Reset();
        Input.Reset();
        SceneLoader.Reset();
        SceneLoader.Register(RenderCheckScene.NAME, RenderCheckScene.Build);
        GameBoot.Start(options.Scene, options.Debug, options.CaptureScreens, options.Battle);
        EngineLoop.Run(options.Seconds ?? 1f);
        Log.Info($"Headless run ended at {Clock.Time:0.###} s of game time, frame {Clock.FrameCount}.");
        return CommandLine.Ok;
    }
}
