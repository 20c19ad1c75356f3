using System.Globalization;
using System.Text;

namespace Ballotix.Desktop.Tests;

// The tutorial in the real window, driven by real mouse clicks and key presses (xdotool), from
// an empty data folder.
public class TutorialWindowTests
{
    public sealed class InputFactAttribute : FactAttribute
    {
        public InputFactAttribute()
        {
            if (!GameProcess.CanOpenWindow && !GameProcess.InCi) Skip = "No display: tutorial window tests skipped.";
            else if (GameProcess.Which("xdotool") == null && !GameProcess.InCi) Skip = "No xdotool: tutorial window tests skipped (they run in CI).";
        }
    }

    // Reference points (1080 x 1920) of the buttons the player uses.
    private static readonly (int x, int y) Play = (540, 1558);
    private static readonly (int x, int y) NextButton = (840, 1830);
    private static readonly (int x, int y) BackButton = (240, 1830);

    private sealed record Run(int ExitCode, string Log, string DataDir);

    // Starts the game, waits for its window, then plays the steps: "click X Y" (reference
    // units), "hold X Y" (press without letting go), "waitlog TEXT" (until the game has logged it),
    // "sleep S". The game ends itself after its --seconds or its capture.
    private static Run Drive(string dataDir, string[] gameArgs, params string[] steps)
    {
        var script = new StringBuilder();
        script.Append("#!/bin/sh\n");
        script.Append($"DATA=\"{dataDir}\"\n");
        // Paced: the clicks come in real time, so game time must follow the clock.
        script.Append($"dotnet \"{GameProcess.GameDll}\" --data-dir \"{dataDir}\" --seed 1 --paced");
        foreach (var a in gameArgs) script.Append(" \"").Append(a).Append('"');
        script.Append(" &\ngame=$!\n");
        script.Append("""
            for i in $(seq 1 150); do
              wid=$(xdotool search --name '^Ballotix$' 2>/dev/null | head -1)
              [ -n "$wid" ] && break
              sleep 0.1
            done
            [ -z "$wid" ] && { echo "no window" >&2; wait $game; exit 3; }
            # The window may still move or resize after it appears: its place is read at each click.
            click() {
              eval $(xdotool getwindowgeometry --shell "$wid")
              set -- $(echo "$X $Y $WIDTH $HEIGHT $1 $2" | awk '{ s = $3 / 1080; if ($4 / 1920 < s) s = $4 / 1920;
                ox = ($3 - 1080 * s) / 2; oy = ($4 - 1920 * s) / 2;
                printf "%d %d", $1 + ox + $5 * s, $2 + oy + $6 * s }')
              xdotool mousemove "$1" "$2"; sleep 0.05; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1
            }
            LOG="$DATA/ballotix.log"
            # Waits until the game's log holds a line (the game writes it at once).
            waitlog() {
              for i in $(seq 1 300); do
                grep -qF "$1" "$LOG" 2>/dev/null && return 0
                kill -0 $game 2>/dev/null || break
                sleep 0.05
              done
              echo "gave up waiting on the log" >&2
              return 1
            }
            # Clicks until the game logs the line that answers it (a click can be lost while
            # the window is still settling); gives up after a few tries.
            clickuntil() {
              for try in 1 2 3 4; do
                click "$1" "$2"
                for i in $(seq 1 160); do
                  grep -qF "$3" "$LOG" 2>/dev/null && return 0
                  kill -0 $game 2>/dev/null || return 1
                  sleep 0.05
                done
              done
              echo "gave up clicking" >&2
            }
            hold() {
              eval $(xdotool getwindowgeometry --shell "$wid")
              set -- $(echo "$X $Y $WIDTH $HEIGHT $1 $2" | awk '{ s = $3 / 1080; if ($4 / 1920 < s) s = $4 / 1920;
                ox = ($3 - 1080 * s) / 2; oy = ($4 - 1920 * s) / 2;
                printf "%d %d", $1 + ox + $5 * s, $2 + oy + $6 * s }')
              xdotool mousemove "$1" "$2"; sleep 0.05; xdotool mousedown 1
            }

            """);
        foreach (var s in steps) script.Append(s).Append('\n');
        script.Append("wait $game\n");
        string path = Path.Combine(dataDir, "drive.sh");
        File.WriteAllText(path, script.ToString());

        var start = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (GameProcess.HasDisplay) start.FileName = "sh";
        else
        {
            start.FileName = GameProcess.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(path);
        using var p = System.Diagnostics.Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the driven game did not finish within two minutes");
        }
        return new Run(p.ExitCode, err.Result, dataDir);
    }

    private static string Click((int x, int y) at) => $"click {at.x} {at.y}";

    private static string ClickUntil((int x, int y) at, string logLine) => $"clickuntil {at.x} {at.y} '{logLine}'";

    // From the start: the menu up, PLAY, then Next until the page has come.
    private static string[] ToPage(int page)
    {
        var steps = new List<string>
        {
            "waitlog 'First frame of the game scene drawn'", Sleep(0.8), ClickUntil(Play, "CurrPage: 1"), Sleep(0.3),
        };
        for (int p = 2; p <= page; p++)
        {
            steps.Add(ClickUntil(NextButton, $"CurrPage: {p}"));
            steps.Add(Sleep(0.15));
        }
        return steps.ToArray();
    }

    private static string[] Concat(params string[][] parts) => parts.SelectMany(p => p).ToArray();

    private static string Sleep(double s) => "sleep " + s.ToString(CultureInfo.InvariantCulture);

    // The party screen's title: cream letters across its band.
    private static int CreamInTitleBand(Png png)
    {
        int cream = 0;
        for (int x = 100; x < 980; x++)
        {
            var p = png[x, 190];
            if (p.R > 225 && p.G > 220 && p.B > 195) cream++;
        }
        return cream;
    }

    private static void AssertLeftToPartySelection(Run run, string frame)
    {
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Log}");
        Assert.Contains("Exit tutorial. Start game.", run.Log);
        Assert.Contains("ShowNew: PARTY_SELECTION", run.Log);
        string settings = File.ReadAllText(Path.Combine(run.DataDir, "settings.json")).Replace(" ", "").Replace("\n", "");
        Assert.Contains("\"PlayedTutorial\":1", settings);
        var png = Png.Read(frame);
        int cream = CreamInTitleBand(png);
        Assert.True(cream > 150, $"party selection should be drawn (its title band has {cream} cream samples)");
    }

    [InputFact]
    public void Play_on_a_first_run_opens_the_tutorial_and_next_through_fourteen_pages_reaches_party_selection()
    {
        string dir = GameProcess.TempDir();
        string frame = Path.Combine(dir, "after.png");
        var run = Drive(dir, ["--screenshot", frame, "--at", "16"],
            Concat(ToPage(TutorialPages), [ClickUntil(NextButton, "Exit tutorial")]));
        try
        {
            Assert.Contains("ShowNew: TUTORIAL", run.Log);
            Assert.Contains("INFO CurrPage: 14", run.Log);
            Assert.DoesNotContain("gave up", run.Log);
            AssertLeftToPartySelection(run, frame);
        }
        finally { Directory.Delete(dir, true); }
    }

    private const int TutorialPages = 14;

    [InputFact]
    public void Skip_on_page_one_leaves_the_same_way()
    {
        string dir = GameProcess.TempDir();
        string frame = Path.Combine(dir, "after.png");
        var run = Drive(dir, ["--screenshot", frame, "--at", "8"], Concat(ToPage(1), [ClickUntil(BackButton, "Exit tutorial")]));
        try
        {
            Assert.DoesNotContain("INFO CurrPage: 2", run.Log);
            Assert.DoesNotContain("gave up", run.Log);
            AssertLeftToPartySelection(run, frame);
        }
        finally { Directory.Delete(dir, true); }
    }

    // Where the frame times below put the page's opening.
    private const float PageOpenedAt = 8f;

    // Two frames of one page, captured at two times by two runs driven the same way.
    private static (Png early, Png late) TwoFrames(int page, float t1, float t2, string[]? secondRunExtra = null)
    {
        var frames = new List<Png>();
        foreach (float t in new[] { t1, t2 })
        {
            string dir = GameProcess.TempDir();
            string frame = Path.Combine(dir, "page.png");
            var steps = Concat(ToPage(page), frames.Count == 1 && secondRunExtra != null ? secondRunExtra : []);
            // Counted from the page's opening, not from the start: the clicks that reach the page
            // come in real time, and two runs would see its loop at different points.
            var run = Drive(dir, ["--screenshot", frame, "--at", (t - PageOpenedAt).ToString(CultureInfo.InvariantCulture),
                "--after", $"CurrPage: {page}"], steps);
            try
            {
                string tail = string.Join("\n", run.Log.Split('\n').Where(l => !l.StartsWith("INFO Frames")).TakeLast(12));
                Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{tail}");
                Assert.True(run.Log.Contains($"INFO CurrPage: {page}\n") && !run.Log.Contains($"INFO CurrPage: {page + 1}\n")
                    && !run.Log.Contains("gave up"), $"page {page} not reached as asked:\n{tail}");
                frames.Add(Png.Read(frame));
                string keep = Environment.GetEnvironmentVariable("BALLOTIX_KEEP_FRAMES") ?? "";
                if (keep.Length > 0)
                {
                    File.Copy(frame, Path.Combine(keep, $"tutorial_page{page}_{t.ToString(CultureInfo.InvariantCulture)}.png"), true);
                    File.WriteAllText(Path.Combine(keep, $"tutorial_page{page}_{t.ToString(CultureInfo.InvariantCulture)}.log"), run.Log);
                }
            }
            finally { Directory.Delete(dir, true); }
        }
        return (frames[0], frames[1]);
    }

    // How many sample points of a band of the screen differ between two frames.
    private static int Changed(Png a, Png b, int top, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y += 8)
        for (int x = 4; x < 1076; x += 8)
        {
            var p = a[x, y];
            var q = b[x, y];
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40) n++;
        }
        return n;
    }

    [InputFact]
    public void Page_four_colours_a_seat_on_the_map_while_its_text_stands_still()
    {
        // The loop lasts 5.033 s: 2.5 s apart, one frame has the seat in colour and the other not.
        // Any two moments 2.5 s apart differ: no still stretch of the loop is that long.
        var (a, b) = TwoFrames(4, 12f, 14.5f);
        Assert.True(Changed(a, b, 380, 1060) > 10, "the map should change between the two frames");
        Assert.Equal(0, Changed(a, b, 1400, 1700));
    }

    [InputFact]
    public void Page_nine_enlarges_a_held_card_above_the_finger()
    {
        // The second run holds the mouse down on the middle of the hand when the frame is taken.
        var (a, b) = TwoFrames(9, 12f, 12f, ["sleep 1", "hold 560 1180"]);
        Assert.Equal(0, Changed(a, b, 1400, 1700));
        Assert.True(Changed(a, b, 250, 950) > 200, "the held card should stand large above the hand");
        // Cards stand where the fan puts them: cream faces across the hand's band.
        int cream = 0;
        for (int x = 150; x < 930; x += 4)
        {
            var p = a[x, 1230];
            if (p.R > 225 && p.G > 220 && p.B > 195) cream++;
        }
        Assert.True(cream > 60, $"the hand's cards should be drawn ({cream} cream samples)");
    }

    [InputFact]
    public void Page_twelve_brings_the_rivals_card_in_and_opens_the_cancel_badge()
    {
        // The scene replays every 3.333 s until the badge is tapped: two frames in one cycle,
        // one with the badge's ring fuller than the other.
        var (a, b) = TwoFrames(12, 13f, 14.2f);
        Assert.True(Changed(a, b, 300, 1340) > 10, "the scene should move between the two frames");
        Assert.Equal(0, Changed(a, b, 1400, 1700));
    }
}
