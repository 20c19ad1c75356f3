namespace Ballotix.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

public readonly record struct LogEntry(LogLevel Level, string Message);

// The game's diagnostic log. Sinks are pluggable: the host adds standard error and a
// file; tests add a capture and assert on lines.
public static class Log
{
    private static readonly List<Action<LogEntry>> Sinks = [];

    public static void AddSink(Action<LogEntry> sink) => Sinks.Add(sink);
    public static void RemoveSink(Action<LogEntry> sink) => Sinks.Remove(sink);
    public static void ClearSinks() => Sinks.Clear();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        for (int i = 0; i < Sinks.Count; i++) Sinks[i](entry);
    }

    // Collects entries until disposed; for tests and for checks that report what was logged.
    public static LogCapture Capture() => new();
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly Action<LogEntry> _sink;

    internal LogCapture()
    {
        _sink = _entries.Add;
        Log.AddSink(_sink);
    }

    public IReadOnlyList<LogEntry> Entries => _entries;
    public IEnumerable<string> Messages => _entries.Select(e => e.Message);
    public bool Contains(string message) => _entries.Any(e => e.Message == message);
    public int Count(string message) => _entries.Count(e => e.Message == message);
    public void Clear() => _entries.Clear();
    public void Dispose() => Log.RemoveSink(_sink);
}
