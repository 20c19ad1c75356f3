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
            // Written beside, then moved: whoever waits for the file never sees half of it.
            string temp = path + ".tmp.png";
            if (renderer.CaptureToPng(temp))
            {
                File.Move(temp, path, overwrite: true);
                Log.Info($"Captured the screen to {path}");
            }
            else Log.Warning($"Could not capture the screen to {path}");
        }
        _pending.Clear();
    }
}
