using Ballotix.Engine;

namespace Ballotix.Desktop;

// Screen capture for the game: the next frame after the request is drawn again at the
// reference resolution and written as a PNG into the data folder.
public sealed class WindowCapture(SceneRenderer renderer) : IScreenCapture
{
    private readonly List<string> _pending = [];

    public void CaptureScreenshot(string fileName)
    {
        try
        {
            _pending.Add(Platform.DataFile(fileName));
        }
        catch (ArgumentException e)
        {
            Log.Warning(e.Message);
        }
    }

    public void AfterFrame()
    {
        if (_pending.Count == 0) return;
        foreach (var path in _pending)
        {
            if (renderer.CapturePng() is byte[] png && Publish(png, path)) Log.Info($"Captured the screen to {path}");
            else Log.Warning($"Could not capture the screen to {path}");
        }
        _pending.Clear();
    }

    // Writes the finished picture beside its place and moves it there, so whoever waits for
    // the file never sees half of it. A folder of that name or a folder that refuses the
    // write costs the capture, not the game.
    internal static bool Publish(byte[] png, string path)
    {
        try
        {
            SafeFile.WriteAtomically(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not move the capture into place ({e.Message}).");
            return false;
        }
    }
}
