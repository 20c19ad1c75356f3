/*
 * Each test spoils a file inside a temporary folder, runs the game as a child process through
 * GameProcess, and judges it by its exit code, its standard error and what is left on disk. xUnit
 * builds a new instance for each test case, so the constructor's copy of the content and the
 * deletion in Dispose bracket one case, and no damage reaches the next. Damage does the spoiling,
 * and Snapshot records the tree so that a run can be shown to have changed nothing. The pipe and
 * device cases need mkfifo and /dev/zero, so a Unix-like system.
 */
using System.Diagnostics;

namespace Ballotix.Desktop.Tests;

// The executable against files that are not what they should be: it refuses them in one line,
// or falls back where it says it does, and never hangs.
public sealed class HardeningTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists by the time Content
    /// and Data are built on it.
    /// </summary>
    private readonly string _dir = GameProcess.TempDir();
    private string Content => Path.Combine(_dir, "content");
    private string Data => Path.Combine(_dir, "data");

    public HardeningTests()
    {
        string source = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders: maps/M1.json under the source lands at
            // maps/M1.json under Content, the form the cases use to name files.
            string to = Path.Combine(Content, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        Directory.CreateDirectory(Data);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private static void MakeFifo(string path)
    {
        // mkfifo refuses a path that exists, so the file goes first. File.Delete accepts a missing
        // file, which lets the settings test make a pipe where there was nothing.
        File.Delete(path);
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private void Damage(string damage, string file)
    {
        string path = Path.Combine(Content, file);
        switch (damage)
        {
            case "pipe": MakeFifo(path); break;
            // Reading /dev/zero never reaches an end, so a loader that reads until the file stops
            // would hang or run out of memory.
            case "device": File.Delete(path); File.CreateSymbolicLink(path, "/dev/zero"); break;
            // OpenWrite keeps the old bytes and SetLength only extends them: 17 << 20 is
            // 17,825,792 bytes, with valid content still at the start.
            case "oversized": using (var fs = File.OpenWrite(path)) fs.SetLength(17L << 20); break;
            case "out-of-range":
                // The number is int.MinValue: it still parses as an int, so the refusal has to
                // come from a range check. Replace needs this exact spacing in the JSON; without a
                // match the file is written back unchanged.
                File.WriteAllText(path, File.ReadAllText(path).Replace("\"schemeCountModifier\": 1,", "\"schemeCountModifier\": -2147483648,"));
                break;
            case "missing-value":
                // A comma straight after the colon is a syntax error, so this case fails in
                // parsing, before any value is checked.
                File.WriteAllText(path, File.ReadAllText(path).Replace("\"voterCount\": 3,", "\"voterCount\": ,"));
                break;
            case "junk": File.WriteAllText(path, "<not a font or a picture>"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // The slice throws if the file is shorter than 5000 bytes, so this damage suits only
            // larger files.
            case "truncated": File.WriteAllBytes(path, File.ReadAllBytes(path)[..5000]); break;
        }
    }

    // Name, size and time of every entry (links and pipes as themselves).
    private static string Snapshot(string dir) => string.Join('\n',
        new DirectoryInfo(dir).GetFileSystemInfos("*", SearchOption.AllDirectories).OrderBy(f => f.FullName, StringComparer.Ordinal)
            .Select(f => $"{f.FullName} {f.LinkTarget} {(f is FileInfo { LinkTarget: null } fi && fi.Attributes != FileAttributes.Directory ? fi.Length : 0)} {f.LastWriteTimeUtc.Ticks}"));

    [Theory]
    [InlineData("pipe", "cards.json", "--check-content")]
    [InlineData("pipe", "maps/M1.json", "--headless")]
    [InlineData("device", "parties.json", "--headless")]
    [InlineData("oversized", "maps/M0.json", "--check-content")]
    [InlineData("out-of-range", "cards.json", "--headless")]
    [InlineData("missing-value", "cards.json", "--check-content")]
    [InlineData("pipe", "fonts/DejaVuSans.ttf", "--check-content")]
    [InlineData("truncated", "audio/tally.wav", "--check-content")]
    public void A_refused_file_stops_the_game_with_one_line_naming_it(string damage, string file, string mode)
    {
        Damage(damage, file);
        // Taken after the damage, so the comparison at the end covers only what the run itself did
        // to the folder.
        string before = Snapshot(Content);

        var run = mode == "--headless"
            ? GameProcess.Run(false, "--headless", "--seconds", "1", "--content", Content, "--data-dir", Data)
            : GameProcess.Run(false, mode, "--content", Content);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Output);
        // Trim drops the final line break, so Split yields a single element only when the message
        // was one line; a stack trace would fail here.
        string line = Assert.Single(run.Error.Trim().Split('\n'));
        Assert.StartsWith(file + ": ", line);
        Assert.Equal(before, Snapshot(Content));
    }

    [Fact]
    public void A_settings_file_that_is_a_pipe_is_passed_over_not_waited_on()
    {
        string settings = Path.Combine(Data, "settings.json");
        // Opening a pipe for reading normally blocks until a writer appears, and none does here. A
        // game that waited would be ended by the timeout in GameProcess.Run.
        MakeFifo(settings);
        var run = GameProcess.Run(false, "--headless", "--seconds", "1", "--data-dir", Data);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains($"WARNING Settings file {settings} is a named pipe, not a regular file", run.Error);
        Assert.Equal(Ballotix.Engine.SafeFile.FileKind.Pipe, Ballotix.Engine.SafeFile.KindOf(settings, out _)); // not moved, not replaced
    }

    // A font or a picture that does not decode is reported and the game carries on: the
    // built-in font, the picture left out.
    [WindowFact]
    public void A_damaged_font_or_picture_falls_back_instead_of_taking_the_window_down()
    {
        (string damage, string file, string warning)[] cases =
        [
            ("empty", "fonts/DejaVuSans.ttf", "the font file is empty; using the built-in one."),
            ("junk", "fonts/DejaVuSans.ttf", "not a TrueType font; using the built-in one."),
            ("truncated", "fonts/DejaVuSans-Bold.ttf", "runs past the end of the file (cut short?); using the built-in one."),
            ("junk", "art/sunburst.svg", "it is not drawn."),
            ("pipe", "art/sunburst.svg", "is a named pipe, not a regular file; it is not drawn."),
        ];
        foreach (var (damage, file, warning) in cases)
        {
            // The good copy sits beside the content folder, not in it, and is overwritten each
            // round, because the cases share one content tree.
            string original = Path.Combine(_dir, "original");
            File.Copy(Path.Combine(Content, file), original, true);
            Damage(damage, file);
            string shot = Path.Combine(Data, "shot.png");
            var run = GameProcess.Run(true, "--screenshot", shot, "--at", "0.5", "--content", Content, "--data-dir", Data, "--seed", "1");
            Assert.True(run.ExitCode == 0, $"{damage} {file}: exit {run.ExitCode}: {run.Error}");
            Assert.Contains(warning, run.Error);
            Assert.Equal((1080, 1920), (Png.Read(shot).Width, Png.Read(shot).Height));
            // The damaged entry may be a pipe, so it is removed rather than written over;
            // File.Copy without the overwrite flag also needs the path free. The next case then
            // starts from whole content.
            File.Delete(Path.Combine(Content, file));
            File.Copy(original, Path.Combine(Content, file));
        }
    }
}
