/*
 * Checks that a log message is built only when some sink takes its level. Counted raises _built
 * whenever a message's hole is evaluated, so a count of 0 shows the interpolation was skipped
 * altogether. The test runs the same lines under an error-only sink and then under a capture, and
 * removes the sink in finally because sinks are static.
 */
using System.Globalization;
using Ballotix.Engine;

namespace Ballotix.Engine.Tests;

public class LogTests
{
    private int _built;

    private string Counted(string text)
    {
        _built++;
        return text;
    }

    [Fact]
    public void A_line_below_every_sinks_level_is_neither_built_nor_written()
    {
        var errors = new List<string>();
        Action<LogEntry> sink = e => errors.Add(e.Message);
        Log.AddSink(sink, LogLevel.Error);
        try
        {
            Assert.False(Log.Writes(LogLevel.Info));
            Assert.False(Log.Writes(LogLevel.Warning));
            Assert.True(Log.Writes(LogLevel.Error));
            Log.Info($"info {Counted("a")}");
            Log.Warning($"warning {Counted("b")}");
            Log.Warning("plain warning");
            Log.Error("an error");
            Assert.Equal(0, _built);
            Assert.Equal(["an error"], errors);

            // A capture takes every level: the same lines are then built, word for word.
            using (var log = Log.Capture())
            {
                Assert.True(Log.Writes(LogLevel.Info));
                int n = 3;
                // The null hole formats as nothing, so the expected text ends in a comma and a
                // space.
                Log.Info($"info {Counted("a")}, {n} of {2.5.ToString(CultureInfo.InvariantCulture)}, {LogLevel.Warning}, {(object?)null}");
                Log.Warning($"warning {Counted("b")}");
                Assert.Equal(["info a, 3 of 2.5, Warning, ", "warning b"], log.Messages);
                Assert.Equal(2, _built);
                Assert.Equal([LogLevel.Info, LogLevel.Warning], log.Entries.Select(e => e.Level));
            }
            // Disposing the capture leaves the error sink alone to decide again.
            Assert.False(Log.Writes(LogLevel.Info));
            Assert.Equal(["an error"], errors); // the error sink still saw none of the lower lines
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        // Holds only while nothing else has a sink registered.
        Assert.False(Log.Writes(LogLevel.Error));
    }
}
