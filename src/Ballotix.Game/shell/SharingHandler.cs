using System.Collections;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>Captures the screen into "ballotix.png" in the data folder and shows it with the desktop's viewer.</summary>
/// The phone's share sheet becomes the desktop's opener, handed the picture's full path as one argument.
public sealed class SharingHandler : Component
{
    public static SharingHandler? Instance { get; private set; }

    public string ScreenshotName = "ballotix.png";

    /// <summary>How long the capture may take to appear before the share gives up (game seconds).</summary>
    public float timeLimit = 5f;

    private const float POLL_INTERVAL = 0.05f;

    // How an old picture is removed (a test makes it fail).
    public Action<string> deleteFile = File.Delete;

    /// <summary>What the last share came to, in words for the player (where the picture is, or what went wrong).</summary>
    public string LastOutcome { get; private set; } = "";

    /// <summary>Whether the last share ended with a picture.</summary>
    public bool LastSucceeded { get; private set; }

    private Routine? _running;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Capture and show; the callback runs once when the share is over, whether or not it worked.</summary>
    public void ShareScreenshotWithText(string text, Action callback)
    {
        _running?.Stop();
        _running = null;
        string path = Platform.DataFile(ScreenshotName);
        // An old picture that cannot be removed would be shared again as if it were new.
        try
        {
            if (File.Exists(path)) deleteFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(false, $"Could not replace the old picture {path}: {e.Message}", callback);
            return;
        }
        _running = StartRoutine(DelayedShare(path, text, callback));
    }

    private IEnumerator DelayedShare(string path, string text, Action callback)
    {
        yield return null; // the share layer is drawn in the next frame
        yield return new WaitForSeconds(0.1f);
        Platform.Capture.CaptureScreenshot(ScreenshotName);
        float waited = 0f;
        while (!File.Exists(path))
        {
            if (waited >= timeLimit - 1e-4f)
            {
                _running = null;
                Finish(false, "The picture could not be saved; nothing was shared.", callback);
                yield break;
            }
            yield return new WaitForSeconds(POLL_INTERVAL);
            waited += POLL_INTERVAL;
        }
        _running = null;
        Platform.OpenDataFile(ScreenshotName); // the body text has no place beside a picture viewer
        _ = text;
        Finish(true, "Picture saved to " + path, callback);
    }

    private void Finish(bool ok, string outcome, Action callback)
    {
        LastSucceeded = ok;
        LastOutcome = outcome;
        if (ok) Log.Info("Done sharing");
        else Log.Warning(outcome);
        callback();
    }
}
