namespace Ballotix.Engine;

// Device services the game asks for. The desktop host installs real ones; without a window
// (tests, headless runs) the silent defaults stay.
public static class Platform
{
    public static IAudioOutput Audio { get; set; } = new SilentAudio();
    public static IScreenCapture Capture { get; set; } = new NoScreenCapture();
    public static IUrlOpener UrlOpener { get; set; } = new NoUrlOpener();
    public static IWindowControl Window { get; set; } = new NoWindow();
    public static IPushClient Push { get; set; } = new NoPushClient();

    // Two-letter code of the player's language ("en", "ms", ...).
    public static string Language { get; set; } = "en";

    // Full path of a file in the data folder (DataFolder). Only a bare file name is accepted, so nothing
    // outside the folder can be named.
    public static string DataFile(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName != Path.GetFileName(fileName) ||
            fileName is "." or ".." || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"Not a plain file name: \"{fileName}\"", nameof(fileName));
        return Path.Combine(DataFolder.Path, fileName);
    }

    public static bool FileExists(string fileName) => File.Exists(DataFile(fileName));

    public static void DeleteFile(string fileName)
    {
        string path = DataFile(fileName);
        if (File.Exists(path)) File.Delete(path);
    }

    // Opens an http or https address in the browser. Anything else is refused and logged.
    public static bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Refused to open \"{url}\": only http and https addresses are opened.");
            return false;
        }
        return UrlOpener.Open(url);
    }

    // Shows a file of the data folder (the shared result picture) with the desktop's viewer.
    public static bool OpenDataFile(string fileName)
    {
        string path = DataFile(fileName);
        if (!File.Exists(path))
        {
            Log.Warning($"Nothing to open: {path} does not exist.");
            return false;
        }
        return UrlOpener.OpenFile(path);
    }

    public static bool IsWebAddress(string? url) =>
        url != null && Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(uri.Host) && !url.Any(char.IsControl);

    // Language from the usual environment variables, first set one wins; "en" when none.
    public static string LanguageFromEnvironment(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? v = getEnv(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            string first = v.Split(':')[0];
            string code = first.Split('_', '.', '@', '-')[0].ToLowerInvariant();
            if (code is "c" or "posix" or "") continue;
            if (code.Length is 2 or 3 && code.All(char.IsAsciiLetterLower)) return code;
        }
        return "en";
    }

    public static void ResetToDefaults()
    {
        Audio = new SilentAudio();
        Capture = new NoScreenCapture();
        UrlOpener = new NoUrlOpener();
        Window = new NoWindow();
        Push = new NoPushClient();
        Language = "en";
    }
}

// A music channel and an effects channel. Clips are named by their file name in the audio
// content folder without the extension ("button", "menu_bgm").
public interface IAudioOutput
{
    bool HasDevice { get; }

    float MusicVolume { get; set; }
    float EffectsVolume { get; set; }

    // Puts the clip on the music channel and plays it from the start, looping.
    void PlayMusic(string clip);
    void StopMusic();
    bool IsMusicPlaying { get; }
    string? CurrentMusic { get; }

    // Plays the clip once on the effects channel, over whatever is already playing there.
    void PlayEffect(string clip);

    // Whether anything is still sounding on the effects channel.
    bool IsEffectPlaying { get; }
}

// No device: remembers what it was asked so the game's flow is the same, plays nothing.
public sealed class SilentAudio : IAudioOutput
{
    public bool HasDevice => false;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public string? CurrentMusic { get; private set; }
    public bool IsMusicPlaying => CurrentMusic != null;
    public bool IsEffectPlaying => false;
    public int EffectsRequested { get; private set; }
    public void PlayMusic(string clip) => CurrentMusic = clip;
    public void StopMusic() => CurrentMusic = null;
    public void PlayEffect(string clip) => EffectsRequested++;
}

public interface IScreenCapture
{
    // Writes the next drawn frame as a PNG to the data folder under this plain file name.
    void CaptureScreenshot(string fileName);
}

public sealed class NoScreenCapture : IScreenCapture
{
    public void CaptureScreenshot(string fileName) =>
        Log.Warning($"No screen to capture; \"{fileName}\" was not written.");
}

// The desktop's opener: web addresses in the browser, files in their viewer.
public interface IUrlOpener
{
    bool Open(string url);
    bool OpenFile(string path);
}

public sealed class NoUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        Log.Info($"Would open {url}");
        return false;
    }

    public bool OpenFile(string path)
    {
        Log.Info($"Would show {path}");
        return false;
    }
}

/// <summary>The window the game is drawn in, as far as the player's settings reach it.</summary>
public interface IWindowControl
{
    bool IsFullScreen { get; }

    // Full screen on or off; asking for the state it is already in changes nothing.
    void SetFullScreen(bool on);
}

/// <summary>No window (headless runs, tests): remembers the asked state.</summary>
public sealed class NoWindow : IWindowControl
{
    public bool IsFullScreen { get; private set; }
    public void SetFullScreen(bool on) => IsFullScreen = on;
}

/// <summary>A push-messaging client: a registration token, then messages, whenever the service sends them.</summary>
public interface IPushClient
{
    // (sender, token)
    event Action<object, string>? TokenReceived;

    // (sender, the message's sender identifier)
    event Action<object, PushMessage>? MessageReceived;
}

/// <summary>One push message; only who sent it is read.</summary>
public sealed record PushMessage(string From);

/// <summary>The desktop has no push service: nothing is ever delivered.</summary>
public sealed class NoPushClient : IPushClient
{
    public event Action<object, string>? TokenReceived { add { } remove { } }
    public event Action<object, PushMessage>? MessageReceived { add { } remove { } }
}
