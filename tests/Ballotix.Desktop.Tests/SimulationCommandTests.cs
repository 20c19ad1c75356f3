using Ballotix.Engine;

namespace Ballotix.Desktop.Tests;

// The --simulate command: whole battles headless, the summary, the exit code.
public class SimulationCommandTests : IDisposable
{
    public SimulationCommandTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void SimulateRunsSeededBattlesAndEndsWithTheVerdictLine()
    {
        string Run(string seed)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int code = CommandLine.Run(["--simulate", "2", "--seed", seed], output, error, _ => throw new InvalidOperationException("the game must not start"));
            Assert.Equal(0, code);
            Assert.Equal("", error.ToString());
            return output.ToString();
        }
        var a = Run("9");
        var last = a.Trim().Split('\n')[^1];
        Assert.StartsWith("battles 2, invariant failures 0, battles per second ", last);
        // The same seed plays the same battles: only the wall-clock figures differ.
        static string Played(string s) => string.Join("\n", s.Split('\n').Where(l => !l.StartsWith("wall time") && !l.StartsWith("battles 2,")));
        Assert.Equal(Played(a), Played(Run("9")));
    }

    [Fact]
    public void SimulateWithBrokenContentExits2()
    {
        var dir = Directory.CreateTempSubdirectory("ballotix-simcmd");
        try
        {
            var output = new StringWriter();
            int code = CommandLine.Run(["--simulate", "1", "--content", dir.FullName], output, new StringWriter(), _ => 0);
            Assert.Equal(2, code);
            Assert.Single(output.ToString().Trim().Split('\n'));
        }
        finally { dir.Delete(true); }
    }
}
