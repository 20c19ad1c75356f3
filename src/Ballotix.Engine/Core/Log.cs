using System.Runtime.CompilerServices;

namespace Ballotix.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

public readonly record struct LogEntry(LogLevel Level, string Message);

// The game's diagnostic log. Sinks are pluggable: the host adds standard error and a
// file; tests add a capture and assert on lines. A sink says the lowest level it takes, so a
// line no sink takes is never built: interpolated messages skip their formatting then.
public static class Log
{
    private readonly record struct Entry(Action<LogEntry> Sink, LogLevel Lowest);

    private static readonly List<Entry> Sinks = [];
    private static int _lowest = int.MaxValue; // the lowest level any sink takes; none: above all

    /// <summary>Adds a sink that receives every entry of <paramref name="lowest"/> or above.</summary>
    public static void AddSink(Action<LogEntry> sink, LogLevel lowest = LogLevel.Info)
    {
        Sinks.Add(new Entry(sink, lowest));
        Recount();
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        for (int i = 0; i < Sinks.Count; i++)
            if (Sinks[i].Sink == sink)
            {
                Sinks.RemoveAt(i);
                break;
            }
        Recount();
    }

    public static void ClearSinks()
    {
        Sinks.Clear();
        Recount();
    }

    private static void Recount()
    {
        _lowest = int.MaxValue;
        foreach (var e in Sinks) _lowest = Math.Min(_lowest, (int)e.Lowest);
    }

    /// <summary>Whether some sink takes entries of this level; costs one comparison.</summary>
    public static bool Writes(LogLevel level) => (int)level >= _lowest;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An interpolated line, formatted only when some sink takes infos.</summary>
    public static void Info([InterpolatedStringHandlerArgument] ref LogMessage<InfoLevel> message)
    {
        if (message.Enabled) Write(LogLevel.Info, message.Text.ToStringAndClear());
    }

    /// <summary>An interpolated line, formatted only when some sink takes warnings.</summary>
    public static void Warning([InterpolatedStringHandlerArgument] ref LogMessage<WarningLevel> message)
    {
        if (message.Enabled) Write(LogLevel.Warning, message.Text.ToStringAndClear());
    }

    public static void Write(LogLevel level, string message)
    {
        if (!Writes(level)) return;
        var entry = new LogEntry(level, message);
        for (int i = 0; i < Sinks.Count; i++)
            if (level >= Sinks[i].Lowest) Sinks[i].Sink(entry);
    }

    // Collects entries until disposed; for tests and for checks that report what was logged.
    public static LogCapture Capture() => new();
}

/// <summary>A level as a type, so that one line builder serves each level's overload.</summary>
public interface ILogLevel
{
    static abstract LogLevel Level { get; }
}

public readonly struct InfoLevel : ILogLevel { public static LogLevel Level => LogLevel.Info; }
public readonly struct WarningLevel : ILogLevel { public static LogLevel Level => LogLevel.Warning; }

/// <summary>Builds a line of its level only when it will be written.</summary>
[InterpolatedStringHandler]
public ref struct LogMessage<TLevel> where TLevel : ILogLevel
{
    internal DefaultInterpolatedStringHandler Text;
    internal readonly bool Enabled;

    public LogMessage(int literalLength, int formattedCount, out bool enabled)
    {
        enabled = Enabled = Log.Writes(TLevel.Level);
        if (enabled) Text = new DefaultInterpolatedStringHandler(literalLength, formattedCount);
    }

    public void AppendLiteral(string value) => Text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => Text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => Text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => Text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => Text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => Text.AppendFormatted(value);
    public void AppendFormatted(string? value) => Text.AppendFormatted(value);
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
