using System.Globalization;
using Ballotix.Engine;

namespace Ballotix.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        Guarded(() => CommandLine.Run(args, Console.Out, Console.Error, startWorker: SimulationWorkers.Start), Console.Error, CommandLine.DataDirOf(args));

    // Last resort: the details go to the log file, the player gets one line. Written straight
    // to the file: outside the game (the simulation, the content check, the map tool) no log
    // file is open, and the log's own sinks may still include standard error.
    // dataDir: the folder the command line names; the log goes there or nowhere, never to the
    // default folder in its place.
    internal static int Guarded(Func<int> run, TextWriter error, string? dataDir = null)
    {
        try
        {
            return run();
        }
        catch (Exception e)
        {
            string? logFile = AppendToLog($"The game stopped on an internal error: {e}", dataDir);
            error.WriteLine(logFile != null
                ? $"Ballotix stopped on an internal error: {e.Message} (details in {logFile})"
                : $"Ballotix stopped on an internal error: {e.Message}");
            return CommandLine.Failed;
        }
    }

    private static string? AppendToLog(string message, string? dataDir)
    {
        try
        {
            string folder = dataDir != null ? Path.GetFullPath(dataDir) : DataFolder.Ensure();
            string path = Path.Combine(folder, LogSinks.LogFileName);
            // Appending through a link or into a pipe is not a last resort but a new fault.
            if (SafeFile.KindOf(path, out _, followLinks: false) is not (SafeFile.FileKind.Missing or SafeFile.FileKind.Regular)) return null;
            string stamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            File.AppendAllText(path, stamp + " " + LogSinks.Format(new LogEntry(LogLevel.Error, message)) + Environment.NewLine);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
