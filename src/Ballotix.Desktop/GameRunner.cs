using Ballotix.Engine;
using Ballotix.Game.Content;
using Ballotix.Game.Shell;

namespace Ballotix.Desktop;

// Everything the two hosts share: data folder, log, seed, language, content, the first scene.
public static class GameRunner
{
    // host: what runs once everything is ready (tests stand in for the window here).
    public static int Run(GameOptions options, TextWriter output, TextWriter error,
        Func<GameOptions, string, int>? host = null)
    {
        string dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Ballotix: cannot use the data folder {dataDir}: {e.Message}");
            return CommandLine.Usage;
        }
        DataFolder.Override(dataDir);
        Platform.Language = Platform.LanguageFromEnvironment();

        Log.ClearSinks();
        Action<LogEntry> toError = e => error.WriteLine(LogSinks.Format(e));
        Log.AddSink(toError);
        using var logFile = LogSinks.AddFile(dataDir);
        try
        {
            return RunGame(options, error, host);
        }
        catch (Exception e)
        {
            // The trace goes to the log file while it is still open; the player gets one line.
            Log.RemoveSink(toError);
            Log.Error($"The game stopped on an internal error: {e}");
            error.WriteLine(logFile != null
                ? $"Ballotix stopped on an internal error: {e.Message} (details in {logFile.Path})"
                : $"Ballotix stopped on an internal error: {e.Message}");
            return CommandLine.Failed;
        }
    }

    private static int RunGame(GameOptions options, TextWriter error, Func<GameOptions, string, int>? host)
    {
        Rng.Seed(options.Seed ?? Environment.TickCount);

        // Known before the window opens: a capture could only be written as a new or regular file.
        if (options.Screenshot is string shot && ScreenshotProblem(Path.GetFullPath(shot)) is string bad)
        {
            error.WriteLine($"{shot}: (file): {bad}");
            return CommandLine.Usage;
        }

        string contentDir = Path.GetFullPath(options.ContentDir ?? GameContent.DefaultDirectory);
        if (!Directory.Exists(contentDir))
        {
            error.WriteLine(File.Exists(contentDir) ? $"{contentDir}: (folder): is a file, not a content folder" : $"Ballotix: no content folder at {contentDir}");
            return CommandLine.Usage;
        }
        int? contentFailure = LoadContent(contentDir, error);
        if (contentFailure is int code) return code;
        if (options.Battle is { } party && GameData.Instance?.partiesDict.ContainsKey(party) != true)
        {
            error.WriteLine($"Ballotix: --battle: no party \"{CommandLine.OneLine(party)}\" in the content (see --help)");
            return CommandLine.Usage;
        }

        if (host != null) return host(options, contentDir);
        return options.Headless
            ? HeadlessHost.Run(options)
            : WindowHost.Run(options, contentDir, error);
    }

    private static string? ScreenshotProblem(string path) => SafeFile.KindOf(path, out _, followLinks: false) switch
    {
        SafeFile.FileKind.Missing or SafeFile.FileKind.Regular or SafeFile.FileKind.Link => null,
        SafeFile.FileKind.Directory => "is a folder; give the name of the picture to write",
        _ => SafeFile.Problem(path, long.MaxValue) + "; the picture is not written to it",
    };

    // The authored records, checked before any window opens: a broken file stops the game
    // with one line.
    private static int? LoadContent(string contentDir, TextWriter error)
    {
        try
        {
            GameContent.Load(contentDir);
            return null;
        }
        catch (ContentException e)
        {
            error.WriteLine(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{contentDir}: cannot read the content: {e.Message}");
        }
        return CommandLine.Usage;
    }
}
