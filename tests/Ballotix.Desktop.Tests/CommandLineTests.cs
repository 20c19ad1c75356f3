/*
 * Drives the command line inside the test process, with text writers in place of the console and
 * delegates in place of the real game or window. Parsing tests look at the exit code, the two
 * outputs and the options handed on. Others go through GameRunner.Run or Program.Guarded to see
 * how refusals and crashes are reported and logged. Those runs touch the static log sinks and data
 * folder override, so their finally blocks reset them before the next test.
 */
namespace Ballotix.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The delegate stands where the game would start: it records the options and returns 0. Null
    /// options in the result therefore mean that parsing ended before any game was started.
    /// </summary>
    private static (int code, string output, string error, GameOptions? options) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        GameOptions? seen = null;
        int code = CommandLine.Run(args, output, error, o => { seen = o; return 0; });
        return (code, output.ToString(), error.ToString(), seen);
    }

    /// <summary>
    /// Covers unknown options, missing or unreadable values, values out of range, and options that
    /// are valid alone but not together or not without a partner, such as --jobs without
    /// --simulate.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed", "abc")]
    [InlineData("--seed")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "0", "--headless")]
    [InlineData("--seconds", "NaN", "--headless")]
    [InlineData("--seconds", "3e38", "--headless")]                 // more frames than can be counted
    [InlineData("--at", "1e12", "--screenshot", "a.png")]
    [InlineData("--headless")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--at", "2")]
    [InlineData("--at", "-1", "--screenshot", "a.png")]
    [InlineData("--headless", "--seconds", "1", "--screenshot", "a.png", "--at", "1")]
    [InlineData("--simulate", "0")]
    [InlineData("--jobs", "2")]
    [InlineData("--simulate", "1", "--jobs", "0")]
    [InlineData("extra")]
    [InlineData("--data-dir", "", "--headless", "--seconds", "1")]
    [InlineData("--content", " ", "--check-content")]
    [InlineData("--check-content", "--content")]                    // a value missing at the end
    [InlineData("--headless", "--seconds", "1", "--data-dir")]
    [InlineData("--at", "1", "--screenshot")]
    [InlineData("--after", "CHANGE TURN", "--headless", "--seconds", "1")] // only a screenshot counts from a line
    [InlineData("--after", " ", "--screenshot", "a.png", "--at", "1")]
    [InlineData("--scene", "Nowhere")]                               // the parser lists choices on lines of their own
    public void Bad_usage_prints_one_line_and_exits_2(params string[] args)
    {
        var (code, output, error, options) = Run(args);
        Assert.Equal(2, code);
        Assert.Null(options);
        // Trim drops the final line break first, so the split yields one element only if the
        // message really is one line.
        Assert.Single(error.Trim().Split('\n'));
        Assert.Equal("", output);
    }

    /// <summary>
    /// The same broken content must be refused alike by the checker, the simulator and the headless
    /// game, with nothing on standard output.
    /// </summary>
    [Theory]
    [InlineData("--check-content")]
    [InlineData("--simulate", "1")]
    [InlineData("--headless", "--seconds", "1")]
    public void A_refusal_goes_to_standard_error_in_every_mode(params string[] args)
    {
        // The folder holds only an unfinished cards.json, so the card texts are missing as well.
        // It serves as content and data folder at once, which leaves a single folder to delete.
        string content = Path.Combine(Path.GetTempPath(), "ballotix-broken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "cards.json"), "{");
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // No start delegate is passed here, so the mode named by the arguments runs for real
            // up to the refusal.
            int code = CommandLine.Run([.. args, "--content", content, "--data-dir", content], output, error);
            Assert.Equal(2, code);
            Assert.Equal("", output.ToString());
            Assert.Contains("cardtexts/english.json: (file): file not found", Assert.Single(error.ToString().Trim().Split('\n')));
        }
        finally
        {
            // Sinks and override are static and would otherwise carry this folder into later tests
            // after it is gone.
            Ballotix.Engine.Log.ClearSinks();
            Ballotix.Engine.DataFolder.Override(null);
            Directory.Delete(content, true);
        }
    }

    /// <summary>
    /// Two targets that exist but are not ordinary files: a folder cannot be opened for writing,
    /// and opening a named pipe to write normally blocks until somebody reads it.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    public void A_screenshot_that_could_not_be_written_is_refused_before_the_window_opens(string kind)
    {
        string dir = GameProcess.TempDir();
        string target = Path.Combine(dir, "shot.png");
        if (kind == "folder") Directory.CreateDirectory(target);
        else
        {
            // The pipe must exist before the run starts, hence the wait for mkfifo to exit.
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [target]) { UseShellExecute = false })!;
            p.WaitForExit();
        }
        try
        {
            var error = new StringWriter();
            bool opened = false;
            // The last delegate takes the place of the window. The flag shows that the refusal
            // came before it was called, not merely that the run failed.
            int code = GameRunner.Run(new GameOptions { Screenshot = target, ScreenshotAt = 1f, DataDir = dir }, new StringWriter(), error,
                (_, _) => { opened = true; return 0; });
            Assert.Equal(CommandLine.Usage, code);
            Assert.False(opened);
            Assert.StartsWith(target + ": (file): ", Assert.Single(error.ToString().Trim().Split('\n')));
        }
        finally
        {
            Ballotix.Engine.Log.ClearSinks();
            Ballotix.Engine.DataFolder.Override(null);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The folder is found whether it is given as the next argument or after an equals sign, and
    /// wherever it stands. An option with no value after it gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "1" }, null)]
    [InlineData(new[] { "--data-dir", "/x/y", "--seed", "1" }, "/x/y")]
    [InlineData(new[] { "--data-dir=/x/z" }, "/x/z")]
    [InlineData(new[] { "--data-dir" }, null)]
    public void The_last_resort_log_uses_the_folder_the_command_line_names(string[] args, string? folder) =>
        Assert.Equal(folder, CommandLine.DataDirOf(args));

    /// <summary>
    /// The named folder is really a file, so no log can be written there. The override points to a
    /// second path that does not exist yet: if it is still missing afterwards, nothing was logged
    /// to it. The message then carries no "details in" part, since there is no log to point to.
    /// </summary>
    [Fact]
    public void The_last_resort_log_never_falls_back_on_the_default_folder()
    {
        string named = Path.Combine(Path.GetTempPath(), "ballotix-named-" + Guid.NewGuid().ToString("N"));
        string other = Path.Combine(Path.GetTempPath(), "ballotix-default-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(named, "a file where the folder should be");
        Ballotix.Engine.DataFolder.Override(other);
        try
        {
            var error = new StringWriter();
            Assert.Equal(CommandLine.Failed, Program.Guarded(() => throw new InvalidOperationException("boom"), error, named));
            Assert.Equal("Ballotix stopped on an internal error: boom", error.ToString().Trim());
            Assert.False(Directory.Exists(other));
            Assert.Equal("a file where the folder should be", File.ReadAllText(named));
        }
        finally
        {
            Ballotix.Engine.DataFolder.Override(null);
            File.Delete(named);
        }
    }

    [Fact]
    public void Options_reach_the_game()
    {
        var (code, _, error, o) = Run("--data-dir", "/tmp/d", "--seed", "42", "--headless", "--seconds", "2.5",
            "--content", "c");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // Compares the whole options object, so an option that was not given must also still have
        // its default.
        Assert.Equal(new GameOptions { DataDir = "/tmp/d", Seed = 42, Headless = true, Seconds = 2.5f, ContentDir = "c" }, o);

        (code, _, _, o) = Run("--screenshot", "out.png", "--at", "1.5");
        Assert.Equal(0, code);
        Assert.Equal("out.png", o!.Screenshot);
        Assert.Equal(1.5f, o.ScreenshotAt);
        Assert.False(o.Headless);
    }

    /// <summary>
    /// Both requests are answered on standard output, and the null options show that the start
    /// delegate was not called.
    /// </summary>
    [Fact]
    public void Help_and_version_exit_0_without_starting_the_game()
    {
        var (code, output, _, o) = Run("--help");
        Assert.Equal(0, code);
        Assert.Null(o);
        foreach (var name in new[] { "--data-dir", "--seed", "--headless", "--seconds", "--screenshot", "--at",
                     "--content", "--check-content", "--simulate", "map" })
            Assert.Contains(name, output);

        (code, output, _, o) = Run("--version");
        Assert.Equal(0, code);
        Assert.Null(o);
        // Only the beginning is fixed: three numbers with dots between them, after which anything
        // may follow, as in 1.2.3-beta.
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
    }

    /// <summary>
    /// The exception is thrown from the delegate that replaces the game, inside GameRunner.Run. The
    /// player sees the message alone, while type and stack trace go to the log in the data folder.
    /// </summary>
    [Fact]
    public void An_internal_error_prints_one_line_and_keeps_the_trace_in_the_log_file()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "ballotix-internal-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();
        try
        {
            int code = GameRunner.Run(new GameOptions { DataDir = dataDir, Headless = true, Seconds = 1f },
                new StringWriter(), error, (_, _) => throw new InvalidOperationException("boom"));
            Assert.Equal(CommandLine.Failed, code);
            string[] lines = error.ToString().Trim().Split('\n');
            // Only the last line is compared, so other lines may come before it; the next check
            // still keeps the exception type and stack frames out of all of them.
            Assert.StartsWith("Ballotix stopped on an internal error: boom", lines[^1]);
            Assert.DoesNotContain(lines, l => l.Contains("InvalidOperationException") || l.TrimStart().StartsWith("at "));
            string logText = File.ReadAllText(Path.Combine(dataDir, "ballotix.log"));
            Assert.Contains("InvalidOperationException: boom", logText);
            Assert.Contains(" at ", logText);
        }
        finally
        {
            Ballotix.Engine.Log.ClearSinks();
            Ballotix.Engine.DataFolder.Override(null);
            // The run creates this folder itself, so it may be missing if the test failed early.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// With no folder passed, Guarded logs to the one set by the override, and this time the
    /// message names the log file because it could be written.
    /// </summary>
    [Fact]
    public void Outside_the_game_an_internal_error_still_leaves_its_trace_in_the_log_file()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "ballotix-last-resort-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();
        Ballotix.Engine.DataFolder.Override(dataDir);
        try
        {
            int code = Program.Guarded(() => throw new InvalidOperationException("boom"), error);
            Assert.Equal(CommandLine.Failed, code);
            string line = Assert.Single(error.ToString().Trim().Split('\n'));
            Assert.Equal($"Ballotix stopped on an internal error: boom (details in {Path.Combine(dataDir, "ballotix.log")})", line.TrimEnd());
            string logText = File.ReadAllText(Path.Combine(dataDir, "ballotix.log"));
            Assert.Contains("ERROR The game stopped on an internal error: System.InvalidOperationException: boom", logText);
        }
        finally
        {
            Ballotix.Engine.DataFolder.Override(null);
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
