/*
 * Runs the game's executable as a child process and judges it from outside, by its exit code, its
 * output, the files it leaves in a temporary data folder and the pixels of captured frames. Window
 * tests go through GameProcess.Run and decode the PNG the game wrote; mouse tests instead write a
 * shell script that starts the game, finds its window and clicks in it. The test classes share no
 * state. Where a test has a data folder, it reads what it needs from it before deleting it.
 */
namespace Ballotix.Desktop.Tests;

// The real window under a display (Xvfb in CI): the game's own screenshot option captures a
// frame, the pixels are checked here.
public class WindowTests
{
    /// <summary>
    /// Lets the game run to the given time and capture one frame there. The seed is fixed so that
    /// runs are comparable, and the PNG is read before its folder goes, because callers sample it
    /// afterwards.
    /// </summary>
    private static Png Shoot(float at, out GameProcess.Result result)
    {
        string dir = GameProcess.TempDir();
        string file = Path.Combine(dir, "frame.png");
        // The invariant culture keeps 0.25 from being written as "0,25" on a machine with a
        // decimal comma.
        result = GameProcess.Run(true, "--screenshot", file, "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", dir, "--seed", "1");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var png = Png.Read(file);
        Directory.Delete(dir, true);
        return png;
    }

    /// <summary>
    /// Compares channel by channel, limits included: with the default 14, an expected red of 196
    /// accepts 182 to 210. One channel out of range is enough to fail.
    /// </summary>
    private static void Near((double R, double G, double B) actual, (int R, int G, int B) expected, double tolerance = 14)
    {
        Assert.True(Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance &&
                    Math.Abs(actual.B - expected.B) <= tolerance, $"colour {actual} is not near {expected}");
    }

    [WindowFact]
    public void Title_screen_is_drawn_at_the_reference_resolution()
    {
        var png = Shoot(2f, out var run);
        Assert.Equal((1080, 1920), (png.Width, png.Height));
        Assert.Contains("First frame of the game scene drawn", run.Error);

        Near(png.Mean(290, 1558), (247, 196, 64));          // the play button, left of its label
        Near(png.Mean(540, 1558 + 66, 1), (247, 196, 64), 40); // under the label: still the button
        Near(png.Mean(405, 500), (247, 196, 64));           // the ballot box
        var corner = png.Mean(6, 1900);
        Assert.True(corner.R + corner.G + corner.B < 150, $"the bottom corner should be night blue, is {corner}");

        // The title: cream letters across its band, with night between them.
        int cream = 0;
        for (int x = 100; x < 980; x++)
        {
            var p = png[x, 730];
            if (p.R > 225 && p.G > 220 && p.B > 195) cream++;
        }
        // Of the 880 columns sampled, fewer than 150 cream ones would mean a missing title; more
        // than 700 would mean a plain cream band with no gaps between letters.
        Assert.InRange(cream, 150, 700);
    }

    [WindowFact]
    public void Loading_scene_shows_the_sunburst_rays()
    {
        // The capture comes at a quarter of a second, while the loading scene is still up; the
        // title test waits until 2 s.
        var png = Shoot(0.25f, out _);
        var centre = png.Mean(540, 960, 2);
        var edge = png.Mean(540, 60);
        Assert.True(centre.R > edge.R + 60, $"the sunburst's core ({centre}) should outshine the edge ({edge})");

        // Around a circle the rays alternate with the night: 16 rays, 32 changes.
        int changes = 0;
        // Null until the first sample is taken, so that sample has nothing to differ from and
        // counts no change.
        bool? bright = null;
        for (int i = 0; i < 720; i++)
        {
            // Half a degree per step, on a circle of radius 320 about the screen's centre: with 32
            // equal bands, about 22 samples fall in each, enough not to step over one.
            double a = i * Math.PI * 2 / 720;
            var p = png[540 + (int)(Math.Cos(a) * 320), 960 + (int)(Math.Sin(a) * 320)];
            bool b = p.R > 52; // rays are warm (R about 70), the night between them cool (about 33)
            if (bright is bool was && was != b) changes++;
            bright = b;
        }
        // The last sample is not compared with the first, so a border lying between them is missed
        // and 32 becomes 31. The range leaves room for that and for a blurred edge.
        Assert.InRange(changes, 30, 34);
    }
}

// The same executable without a window.
public class HeadlessTests
{
    [Fact]
    public void Headless_runs_the_game_for_the_given_time_and_exits_0()
    {
        string dir = GameProcess.TempDir();
        var run = GameProcess.Run(false, "--headless", "--seconds", "2", "--data-dir", dir, "--seed", "7");
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("LOADING", run.Error);
        Assert.Contains("ShowNew: MAIN_MENU", run.Error);
        // Two seconds in 120 frames is 60 frames to a second of game time. Changing the headless
        // step changes this line.
        Assert.Contains("Headless run ended at 2 s of game time, frame 120.", run.Error);
        Assert.True(File.Exists(Path.Combine(dir, "ballotix.log")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Content_is_checked_before_the_game_starts()
    {
        var ok = GameProcess.Run(false, "--check-content");
        Assert.Equal(0, ok.ExitCode);
        // Sound content answers on standard output; the broken copy below must leave that empty
        // and speak on standard error.
        Assert.StartsWith("content OK", ok.Output);

        // A copy of the content with one file cut short.
        string dir = GameProcess.TempDir();
        string source = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // Sounds and fonts stay out of the copy, yet the message must still name parties.json
            // first.
            if (f.EndsWith(".wav") || f.EndsWith(".ttf")) continue;
            string to = Path.Combine(dir, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string parties = Path.Combine(dir, "parties.json");
        // The first 40 characters end in the middle of the JSON, so it can't be parsed.
        File.WriteAllText(parties, File.ReadAllText(parties)[..40]);

        var check = GameProcess.Run(false, "--check-content", "--content", dir);
        Assert.Equal(2, check.ExitCode);
        Assert.StartsWith("parties.json: ", check.Error);
        Assert.Equal("", check.Output);
        var game = GameProcess.Run(false, "--headless", "--seconds", "1", "--content", dir, "--data-dir", dir);
        Assert.Equal(2, game.ExitCode);
        // Starting the game itself must fail just as the check does, with a single line on
        // standard error: a stack trace or a second message would break this.
        Assert.Single(game.Error.Trim().Split('\n'));
        Assert.StartsWith("parties.json: ", game.Error);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Simulate_is_served_by_the_simulator()
    {
        // The 1 is the number of battles, which the summary line repeats.
        var run = GameProcess.Run(false, "--simulate", "1", "--seed", "3");
        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        Assert.Contains("battles 1, invariant failures 0", run.Output);
    }

    [Fact]
    public void An_unreachable_display_gets_one_line_not_a_crash()
    {
        string dir = GameProcess.TempDir();
        // DISPLAY is set for the child process alone. The test relies on no display server
        // answering at :97, and the message must name that same display.
        var run = GameProcess.Run(false, new Dictionary<string, string> { ["DISPLAY"] = ":97" }, "--seconds", "1", "--data-dir", dir);
        Directory.Delete(dir, true);
        // A display that can't be reached exits with 1, while bad content and bad usage exit with
        // 2.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Ballotix: cannot reach the display :97; --headless runs without a window.", run.Error);
    }

    [Fact]
    public void The_executable_refuses_bad_usage_with_exit_2()
    {
        var run = GameProcess.Run(false, "--seed", "x");
        Assert.Equal(2, run.ExitCode);
        // The whole of standard error is compared, not a part of it, so rewording the message
        // means changing it here too.
        Assert.Equal("Ballotix: --seed needs a whole number, not 'x'. (see --help)", run.Error.Trim());
    }
}

// Every drawing feature at a known place (the executable's RenderCheck scene).
public class RenderCheckTests
{
    [WindowFact]
    public void Each_drawing_feature_lands_where_it_should()
    {
        string dir = GameProcess.TempDir();
        string file = Path.Combine(dir, "check.png");
        var run = GameProcess.Run(true, "--scene", "RenderCheck", "--screenshot", file, "--at", "0.1", "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Error);
        var png = Png.Read(file);
        // The scene also asked the game's capture for a picture of the screen in the data folder.
        var captured = Png.Read(Path.Combine(dir, "rendercheck.png"));
        Assert.Equal((1080, 1920), (captured.Width, captured.Height));
        // The game's own capture and the --screenshot option must agree exactly at the hexagon's
        // centre, with no tolerance.
        Assert.Equal(png[252, 384], captured[252, 384]);
        // No temporary file may be left beside the finished captures.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp*"));
        Directory.Delete(dir, true);

        (int, int, int) back = (10, 10, 10), red = (220, 40, 40), green = (40, 200, 80), blue = (40, 80, 220);
        // Cases mostly come in pairs, a point inside a shape and one just outside it, so a wrong
        // size or place shows as well as a missing shape. A regular hexagon with its corners 192
        // from the centre has its flat sides about 166 away (192 x 0.866), so 175 is already
        // background. White at half opacity over a background of 10 gives about 132. Moving
        // something in the scene means moving its points here.
        var cases = new (string what, int x, int y, (int, int, int) colour)[]
        {
            ("world hexagon through the main camera", 252, 384, red),
            ("hexagon outline at its top corner", 252, 384 - 192, (255, 255, 255)),
            ("beside the hexagon's flat side", 252 - 175, 384, back),
            ("world-space canvas picture", 828 + 80, 384 + 30, green),
            ("beyond the world-space picture", 828 + 110, 384, back),
            ("turned card, inside its squeezed width", 450, 1160, green),
            ("turned card, cut off by the squeeze", 420, 1160, back),
            ("tilted picture, inside its squeezed height", 840, 520, green),
            ("tilted picture, cut off by the tilt", 840, 490, back),
            ("radial fill, first quarter", 290, 1510, blue),
            ("radial fill, second quarter empty", 290, 1610, back),
            ("radial fill, last quarter empty", 190, 1510, back),
            ("half-circle fill from the bottom, its first half", 500, 1370, red),
            ("half-circle fill from the bottom, the half still empty", 580, 1370, back),
            ("horizontal fill, filled half", 700, 1560, blue),
            ("horizontal fill, empty half", 880, 1560, back),
            ("half opacity over the night", 540, 1800, (132, 132, 132)),
            ("sorting order: red canvas over blue", 850, 960, red),
            ("the blue canvas where red does not cover", 905, 960, blue),
        };
        // Gathers the failing cases with the colours found, so one run reports them all and not
        // just the first.
        var wrong = cases.Where(c => !Close(png.Mean(c.x, c.y, 2), c.colour)).Select(c => $"{c.what}: {png.Mean(c.x, c.y, 2)}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        int yellow = 0;
        // Every second pixel both ways gives 340 x 70 = 23,800 samples; 1500 of them is about 6 %,
        // which thin letters can reach without filling the band.
        for (int y = 130; y < 270; y += 2)
        for (int x = 200; x < 880; x += 2)
        {
            var p = png[x, y];
            if (p.R > 230 && p.G > 200 && p.B < 60) yellow++;
        }
        Assert.True(yellow > 1500, $"rich-text colour: {yellow} yellow samples");
    }

    /// <summary>
    /// The same limit as Near's default, but as an answer instead of an assertion, so the caller
    /// can go on to the next case.
    /// </summary>
    private static bool Close((double R, double G, double B) a, (int R, int G, int B) e) =>
        Math.Abs(a.R - e.R) <= 14 && Math.Abs(a.G - e.G) <= 14 && Math.Abs(a.B - e.B) <= 14;
}

// The real mouse path: xdotool clicks a button of the RenderCheck scene in the window; the
// button's action writes a capture into the data folder.
public class MouseTests
{
    public sealed class MouseFactAttribute : FactAttribute
    {
        /// <summary>
        /// In CI neither reason sets Skip, so a missing display or xdotool there makes the tests
        /// fail instead of passing unnoticed.
        /// </summary>
        public MouseFactAttribute()
        {
            if (!GameProcess.CanOpenWindow && !GameProcess.InCi) Skip = "No display: mouse tests skipped.";
            else if (GameProcess.Which("xdotool") == null && !GameProcess.InCi) Skip = "No xdotool: mouse tests skipped (they run in CI).";
        }
    }

    // Runs the RenderCheck scene, points at its button and runs the given xdotool clicks;
    // returns the game's log and how many captures the clicks made.
    private static (string log, int captures) ClickRun(string clicks, string scene = "RenderCheck", int x = 200, int y = 700, double settle = 1, int seconds = 8)
    {
        string dir = GameProcess.TempDir();
        string script = Path.Combine(dir, "click.sh");
        // With two dollar signs the shell's own $ and single braces stay as they are, and double
        // braces insert C# values. The script looks for the window up to 100 times, 0.1 s apart.
        // In a 1920 x 1080 window the scale is 0.5625 and the left bar 656.25, so the point (200,
        // 700) lands at (768, 393) inside the window. The closing wait keeps the shell alive until
        // the game has ended and its log is complete.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            dotnet "{{GameProcess.GameDll}}" --scene {{scene}} --seconds {{seconds}} --data-dir "{{dir}}" &
            game=$!
            for i in $(seq 1 100); do
              wid=$(xdotool search --name '^Ballotix$' 2>/dev/null | head -1)
              [ -n "$wid" ] && break
              sleep 0.1
            done
            sleep {{settle.ToString(System.Globalization.CultureInfo.InvariantCulture)}}
            eval $(xdotool getwindowgeometry --shell "$wid")
            # The reference point in the letterboxed window.
            set -- $(echo "$X $Y $WIDTH $HEIGHT" | awk '{ s = $3 / 1080; if ($4 / 1920 < s) s = $4 / 1920;
              ox = ($3 - 1080 * s) / 2; oy = ($4 - 1920 * s) / 2;
              printf "%d %d", $1 + ox + {{x}} * s, $2 + oy + {{y}} * s }')
            xdotool mousemove "$1" "$2"
            sleep 0.2
            {{clicks}}
            wait $game
            """);
        var start = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // With a display the shell runs directly; without one xvfb-run starts it on a virtual
        // screen. The script path is added last, as both forms need it after "sh".
        if (GameProcess.HasDisplay) start.FileName = "sh";
        else
        {
            start.FileName = GameProcess.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(script);
        using var p = System.Diagnostics.Process.Start(start)!;
        // Standard error is drained in the background while standard output is read: with one left
        // unread, its pipe could fill and block the game for good.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the click run did not finish");
        string log = err.Result;
        // The file name matters, since the RenderCheck scene also makes a capture of its own that
        // no click asked for.
        int captures = log.Split('\n').Count(l => l.Contains("Captured the screen to") && l.Contains("clicked.png"));
        Directory.Delete(dir, true);
        return (log, captures);
    }

    [MouseFact]
    public void A_click_in_the_window_reaches_the_button_under_it()
    {
        var (log, captures) = ClickRun("xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.5");
        // Exactly one: a press and its release must not fire the button twice.
        Assert.True(captures == 1, "no capture after the click:\n" + log);
    }

    // Press and release sent at once land in one frame: each click must still arrive.
    [MouseFact]
    public void Quick_clicks_whose_press_and_release_share_a_frame_all_arrive()
    {
        // The 0.3 s pauses keep the five clicks apart, so a lost or doubled one changes the count.
        var (log, captures) = ClickRun("for i in 1 2 3 4 5; do xdotool click 1; sleep 0.3; done", seconds: 6);
        Assert.True(captures == 5, $"{captures} of 5 quick clicks arrived:\n" + log);
    }

    [MouseFact]
    public void A_quick_click_on_play_leaves_the_title_screen()
    {
        var (log, _) = ClickRun("xdotool click 1", scene: "Game", x: 540, y: 1558, settle: 3.5, seconds: 7);
        // Either screen proves that the click arrived; which one PLAY opens is not at issue here.
        Assert.True(log.Contains("ShowNew: TUTORIAL") || log.Contains("ShowNew: PARTY_SELECTION"), "PLAY did not react to a quick click:\n" + log);
    }
}
