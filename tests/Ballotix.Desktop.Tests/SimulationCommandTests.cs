/*
 * Tests the command that plays battles without a window, both inside this process through
 * CommandLine.Run and as a separate program through GameProcess.Run. In process, output and errors
 * go to string writers, and the last argument is the callback that would start the game. Runs are
 * compared after the lines or fields that hold timings are cut away, and what is left must be
 * equal. Worker arguments take one of two ways: WorkerArgs reads a fixed form quickly, and returns
 * null for what it leaves to the full parser.
 */
using Ballotix.Engine;

namespace Ballotix.Desktop.Tests;

// The --simulate command: whole battles headless, the summary, the exit code.
public class SimulationCommandTests : IDisposable
{
    /// <summary>
    /// Battles played in this process use the engine's static state, so it is cleared before and
    /// after each test.
    /// </summary>
    public SimulationCommandTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void SimulateRunsSeededBattlesAndEndsWithTheVerdictLine()
    {
        string Run(string seed)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // The callback throws, so a command line wrongly taken as a normal start fails the
            // test at once.
            int code = CommandLine.Run(["--simulate", "2", "--seed", seed], output, error, _ => throw new InvalidOperationException("the game must not start"));
            Assert.Equal(0, code);
            Assert.Equal("", error.ToString());
            return output.ToString();
        }
        var a = Run("9");
        // The verdict is checked as the very last line, where a reader of the output's end will
        // look for it.
        var last = a.Trim().Split('\n')[^1];
        Assert.StartsWith("battles 2, invariant failures 0, battles per second ", last);
        // The same seed plays the same battles: only the wall-clock figures differ.
        static string Played(string s) => string.Join("\n", s.Split('\n').Where(l => !l.StartsWith("wall time") && !l.StartsWith("battles 2,")));
        Assert.Equal(Played(a), Played(Run("9")));
    }

    [Fact]
    public void SimulateWithBrokenContentExits2()
    {
        // The new folder is empty, so the content cannot be loaded from it.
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

    // The executable shares a soak among worker processes: the same battles, whatever their number.
    [Fact]
    public void BattlesSharedAmongWorkersAddUpToTheSameSummary()
    {
        static string[] Played(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("wall time") && !l.StartsWith("jobs:") && !l.StartsWith("battles 7,")).ToArray();
        var one = GameProcess.Run(false, "--simulate", "7", "--seed", "40", "--jobs", "1");
        // Seven battles do not divide evenly by three, so the workers get unequal shares and the
        // adding up is really tested.
        var three = GameProcess.Run(false, "--simulate", "7", "--seed", "40", "--jobs", "3");
        Assert.True(one.ExitCode == 0, one.Error + one.Output);
        Assert.True(three.ExitCode == 0, three.Error + three.Output);
        Assert.Contains("jobs: 3, battles per second per core ", three.Output);
        Assert.StartsWith("battles 7, invariant failures 0, battles per second ", three.Output.Trim().Split('\n')[^1]);
        Assert.Equal(Played(one.Output), Played(three.Output));

        var inProcess = new StringWriter();
        // The run without --jobs, inside this process, must agree as well, which ties the worker
        // processes to the plain path.
        Assert.Equal(0, CommandLine.Run(["--simulate", "7", "--seed", "40"], inProcess, new StringWriter(), _ => 0));
        Assert.Equal(Played(inProcess.ToString()), Played(one.Output));
    }

    // A worker reads the arguments a soak gives it without the full parser: the same battles
    // as the parser reads from the same options in another order (which only it accepts).
    [Theory]
    [InlineData("2", "5", null)]
    [InlineData("1", "-3", null)]
    [InlineData(" 1", "+7", null)]
    [InlineData("1", "4", "content")]
    public void AWorkerReadsItsArgumentsAsTheParserDoes(string count, string seed, string? content)
    {
        // The content folder is looked up beside the test assembly, so the case does not depend on
        // the current directory.
        string[] extra = content == null ? [] : ["--content", Path.Combine(AppContext.BaseDirectory, content)];
        // This is the order the quick reader knows: the worker option first, then the seed, then
        // the content. The leading space and the plus sign in the cases above must pass here too.
        string[] quick = ["--simulate-worker", count, "--seed", seed, .. extra];
        string[] parsed = ["--seed", seed, .. extra, "--simulate-worker", count];
        Assert.NotNull(CommandLine.WorkerArgs(quick));
        // Null means that Run takes the full parser for this order, so the comparison below really
        // covers both ways.
        Assert.Null(CommandLine.WorkerArgs(parsed));
        (int, string, string) Run(string[] args)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int code = CommandLine.Run(args, output, error, _ => throw new InvalidOperationException("the game must not start"));
            // Only the worker's own clock differs from run to run.
            return (code, string.Join("\n", output.ToString().Split('\n').Select(l => l.StartsWith('T') ? l[..l.LastIndexOf('\t')] : l)), error.ToString());
        }
        // In lines that start with T, what follows the last tab is a timing and is cut off before
        // comparing.
        var (code, output, error) = Run(quick);
        Assert.Equal((0, "", true), (code, error, output.StartsWith("R\t")));
        // Exit code, output and errors are compared together, so neither way may print something
        // extra.
        Assert.Equal(Run(parsed), (code, output, error));
    }

    // What the parser refuses or reads otherwise in a worker's form is left to it.
    [Theory]
    [InlineData("0", "1", null, "Ballotix: --simulate-worker needs a whole number of 1 or more, not '0'. (see --help)")]
    [InlineData("1", "1.5", null, "Ballotix: --seed needs a whole number, not '1.5'. (see --help)")]
    [InlineData("1", "1", " ", "Ballotix: --content needs a folder name. (see --help)")]
    [InlineData("1", "1", "@list", "Ballotix: Response file not found 'list'. (see --help)")]
    public void AWorkerFormThatTheParserRefusesIsRefusedByIt(string count, string seed, string? content, string refusal)
    {
        string[] args = ["--simulate-worker", count, "--seed", seed, .. content == null ? Array.Empty<string>() : ["--content", content]];
        Assert.Null(CommandLine.WorkerArgs(args));
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, CommandLine.Run(args, output, error, _ => 0));
        Assert.Equal("", output.ToString());
        // The exact text shows that the parser itself refused, with its usual message, and that
        // the worker form adds none of its own.
        Assert.Equal(refusal, error.ToString().Trim());
    }

    [Fact]
    public void AWorkersContentErrorIsReportedInOneLine()
    {
        var dir = Directory.CreateTempSubdirectory("ballotix-simjobs");
        try
        {
            // Two workers are given the same unusable folder, yet the user must see a single line
            // and not one from each.
            var run = GameProcess.Run(false, "--simulate", "4", "--jobs", "2", "--content", dir.FullName);
            Assert.Equal(2, run.ExitCode);
            Assert.Equal("", run.Output);
            var line = Assert.Single(run.Error.Trim().Split('\n'));
            // The message has to name the content file at fault, as a path ending in .json, and
            // not just say that loading failed.
            Assert.Matches(@"^Ballotix: [\w/]+\.json: ", line);
        }
        finally { dir.Delete(true); }
    }
}
