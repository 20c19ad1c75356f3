using System.Globalization;
using System.Text;

namespace Ballotix.Engine;

// The host's log destinations: standard error and a file in the data folder.
public static class LogSinks
{
    public const string LogFileName = "ballotix.log";

    public static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => "WARNING " + e.Message,
        LogLevel.Error => "ERROR " + e.Message,
        _ => "INFO " + e.Message,
    };

    public static Action<LogEntry> AddStandardError()
    {
        Action<LogEntry> sink = e => Console.Error.WriteLine(Format(e));
        Log.AddSink(sink);
        return sink;
    }

    // Opens the log file (the previous run's log is kept beside it as "ballotix.previous.log")
    // and adds it as a sink. Returns null, after one warning, when the file cannot be opened.
    public static LogFileSink? AddFile(string? directory = null)
    {
        try
        {
            var dir = directory ?? DataFolder.Ensure();
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, LogFileName);
            // A pipe there would hang the open, a link would be written through.
            var kind = SafeFile.KindOf(path, out _, followLinks: false);
            if (kind is not (SafeFile.FileKind.Missing or SafeFile.FileKind.Regular))
                throw new SafeFileException(path, $"{path} is not a regular file");
            if (File.Exists(path)) File.Move(path, Path.Combine(dir, "ballotix.previous.log"), overwrite: true);
            var sink = new LogFileSink(path);
            Log.AddSink(sink.Write);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Log file could not be opened ({e.Message}); logging to standard error only.");
            return null;
        }
    }
}

// Writes each entry as one line with a UTC time stamp, flushed at once so a crash keeps it.
public sealed class LogFileSink : IDisposable
{
    private readonly StreamWriter _writer;
    private bool _failed;

    public LogFileSink(string path)
    {
        Path = path;
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public void Write(LogEntry e)
    {
        if (_failed) return;
        try
        {
            _writer.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + LogSinks.Format(e));
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            _failed = true; // a full disk must not take the game down; standard error still has it
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(Write);
        _failed = true;
        _writer.Dispose();
    }
}
