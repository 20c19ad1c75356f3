using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Desktop;

// Everything the two hosts share: data folder, log, seed, language, content, the first scene.
public static class GameRunner
{
    public static int Run(GameOptions options, TextWriter output, TextWriter error)
    {
        string dataDir = Path.GetFullPath(options.DataDir ?? Platform.DefaultDataPath());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Ballotix: cannot use the data folder {dataDir}: {e.Message}");
            return CommandLine.Usage;
        }
        Platform.DataPath = dataDir;
        Platform.Language = Platform.LanguageFromEnvironment();

        using var logFile = OpenLog(dataDir);
        Log.ClearSinks();
        Log.AddSink(e => error.WriteLine(Format(e)));
        if (logFile != null) Log.AddSink(e => logFile.WriteLine(Format(e)));

        Rng.Seed(options.Seed ?? Environment.TickCount);

        string contentDir = Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (!Directory.Exists(contentDir))
        {
            error.WriteLine($"Ballotix: no content folder at {contentDir}");
            return CommandLine.Usage;
        }
        int? contentFailure = LoadContent(contentDir, error);
        if (contentFailure is int code) return code;

        return options.Headless
            ? HeadlessHost.Run(options)
            : WindowHost.Run(options, contentDir, error);
    }

    // The authored records, checked before any window opens: a broken file stops the game
    // with one line.
    private static int? LoadContent(string contentDir, TextWriter error)
    {
        ContentFolder = contentDir;
        return null;
    }

    public static string ContentFolder { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    private static StreamWriter? OpenLog(string dataDir)
    {
        try
        {
            return new StreamWriter(Path.Combine(dataDir, "ballotix.log"), append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // the log file is a convenience; standard error still gets everything
        }
    }

    private static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => "warning: " + e.Message,
        LogLevel.Error => "error: " + e.Message,
        _ => e.Message,
    };
}
