using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Ballotix.Desktop.Tests;

// A game window on a virtual display of its own, driven with the real mouse through xdotool:
// the game started straight into a seeded battle, its log read as it comes, the mouse moved
// to places the game reports in reference units.
public sealed class XSession : IDisposable
{
    private readonly Process _xvfb;
    private readonly Process _game;
    private readonly StringBuilder _log = new();
    private readonly string _display;
    public readonly string dataDir = GameProcess.TempDir();
    private string? _window;

    public static bool CanRun => GameProcess.Which("Xvfb") != null && GameProcess.Which("xdotool") != null;

    public XSession(params string[] args)
    {
        int n = 0;
        for (int tries = 0; tries < 50; tries++)
        {
            n = Random.Shared.Next(200, 900);
            if (!File.Exists($"/tmp/.X{n}-lock")) break;
        }
        _display = ":" + n.ToString(CultureInfo.InvariantCulture);
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{_display} -screen 0 1280x1024x24 -nolisten tcp")
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);

        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The mouse moves in real time: a screenshot run must keep game time to the clock, or
        // on a quick machine it outruns the clicks (and ends before they come).
        if (args.Contains("--screenshot")) start.ArgumentList.Add("--paced");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        start.Environment["DISPLAY"] = _display;
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        _game = Process.Start(start)!;
        _game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.AppendLine(e.Data); };
        _game.OutputDataReceived += (_, e) => { };
        _game.BeginErrorReadLine();
        _game.BeginOutputReadLine();
    }

    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    // The first log line matching the pattern, waited for.
    public Match WaitFor(string pattern, int seconds = 90, int after = 0)
    {
        var re = new Regex(pattern);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            string text = Log;
            var m = re.Match(text, Math.Min(after, text.Length));
            if (m.Success) return m;
            if (_game.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no log line /{pattern}/ within {seconds} s; the log ends:\n{Tail(Log)}");
    }

    public int LogLength => Log.Length;

    private static string Tail(string s) => s.Length > 8000 ? s[^8000..] : s;

    public int WaitForExit(int seconds = 120)
    {
        if (!_game.WaitForExit(seconds * 1000)) throw new TimeoutException("the game did not finish in time:\n" + Tail(Log));
        _game.WaitForExit();
        return _game.ExitCode;
    }

    private string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    private string Window
    {
        get
        {
            if (_window != null) return _window;
            for (int i = 0; i < 100; i++)
            {
                var id = Xdo("search", "--name", "Ballotix").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (id != null) return _window = id.Trim();
                Thread.Sleep(100);
            }
            throw new InvalidOperationException("no game window appeared");
        }
    }

    // Reference units (1080 x 1920, y down) to the window's pixels, letterboxed as the game draws.
    public (int x, int y) ToWindow(Vector2 reference)
    {
        var geo = Xdo("getwindowgeometry", "--shell", Window);
        int w = int.Parse(Regex.Match(geo, @"WIDTH=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        int h = int.Parse(Regex.Match(geo, @"HEIGHT=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        float s = Math.Min(w / 1080f, h / 1920f);
        float ox = (w - 1080f * s) / 2f, oy = (h - 1920f * s) / 2f;
        return ((int)MathF.Round(ox + reference.X * s), (int)MathF.Round(oy + reference.Y * s));
    }

    public void MoveTo(Vector2 reference)
    {
        var (x, y) = ToWindow(reference);
        Xdo("mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
    }

    public void Down() => Xdo("mousedown", "1");
    public void Up() => Xdo("mouseup", "1");

    // A press, a drag in steps with pauses the game's frames can see, a release.
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int pauseMs = 120)
    {
        MoveTo(from);
        Thread.Sleep(pauseMs);
        Down();
        Thread.Sleep(pauseMs * 2);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Thread.Sleep(pauseMs);
        }
        Thread.Sleep(pauseMs);
        Up();
    }

    // A quick stroke: pressed, moved within a frame or two, released.
    public void Flick(Vector2 from, Vector2 by)
    {
        // Three quick steps, so the stroke spans frames as a hand's does, and the release right
        // after the last, all from one xdotool: a process started for each step could leave the
        // release so late that the stroke has slowed to a drag by then. Screen points, so the
        // chain holds no window that would turn its release into a sent event.
        var geo = Xdo("getwindowgeometry", "--shell", Window);
        int wx = int.Parse(Regex.Match(geo, @"\bX=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        int wy = int.Parse(Regex.Match(geo, @"\bY=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var chain = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            var (x, y) = ToWindow(from + by * (i / 3f));
            chain.AddRange(["mousemove", (wx + x).ToString(CultureInfo.InvariantCulture), (wy + y).ToString(CultureInfo.InvariantCulture), "sleep", "0.015"]);
        }
        chain.AddRange(["mouseup", "1"]);
        MoveTo(from);
        Thread.Sleep(150);
        Down();
        // Long enough for a frame to see the press where it is, short enough that the press
        // still counts in the stroke when the steps land in one slow frame.
        Thread.Sleep(120);
        Xdo([.. chain]);
    }

    // Held long enough for a slow frame to see the button down (a shorter click can fall
    // between two frames of a loaded machine and never reach the game).
    public void Tap(Vector2 at)
    {
        MoveTo(at);
        Thread.Sleep(150);
        Down();
        Thread.Sleep(300);
        Up();
    }

    // The end-turn button, clicked once: the table logs the hand once the button takes clicks,
    // so a click that is not answered is a fault, not something to try again.
    public void EndTurn()
    {
        int mark = LogLength;
        Tap(new Vector2(BattleWindowTests.EndTurn.X, BattleWindowTests.EndTurn.Y));
        WaitFor("CHANGE TURN", 30, after: mark);
    }

    public void Key(string key) => Xdo("key", "--window", Window, key);

    // A key pressed and let go at once, through the X server as a keyboard's would come
    // (xdotool's default: both within a few milliseconds, often inside one frame).
    public void KeyTap(string key) => Xdo("key", key);

    public void Dispose()
    {
        try { if (!_game.HasExited) _game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        try { if (!_xvfb.HasExited) _xvfb.Kill(); } catch (InvalidOperationException) { }
        _game.Dispose();
        _xvfb.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    // ---- what the table reports ----

    public sealed record CardPlace(string Id, bool Playable, char Target, Vector2 At);

    public static List<CardPlace> Hand(Match line) =>
        Regex.Matches(line.Value, @"(\w+)([+-])([VSOC])@(\d+),(\d+)")
            .Select(m => new CardPlace(m.Groups[1].Value, m.Groups[2].Value == "+", m.Groups[3].Value[0],
                new Vector2(float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture))))
            .ToList();

    public static List<(int id, Vector2 at)> Voters(Match line) =>
        Regex.Matches(line.Value, @" (\d+)@(\d+),(\d+)")
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                new Vector2(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))))
            .ToList();
}

// Window tests of the battle table with a real mouse: plays, drops, presses, discards and
// the cancel badge, each in a seeded battle started from the command line.
public class TableWindowTests
{
    private const string PARTY = "UNITED_NATIONALISTS_FRONT";
    private const string HAND = @"P1 hand:[^\n]*";
    private static readonly Vector2 DiscardPile = new(150f, 1920f - 760f);

    public sealed class XFactAttribute : FactAttribute
    {
        public XFactAttribute()
        {
            if (!XSession.CanRun && !GameProcess.InCi)
                Skip = "No Xvfb or xdotool here: real-mouse window tests skipped (they run in CI).";
        }
    }

    // A capture far ahead only bounds the run.
    private static string Junk() => Path.Combine(Path.GetTempPath(), "ballotix-unused-" + Guid.NewGuid().ToString("N")[..8] + ".png");

    [XFact]
    public void A_voter_card_dragged_onto_a_lit_cell_is_played_on_that_cell()
    {
        using var x = new XSession("--battle", PARTY, "--seed", "3", "--screenshot", Junk(), "--at", "600");
        var hand = XSession.Hand(x.WaitFor(HAND));
        var card = hand.First(c => c.Playable && c.Target == 'V');
        int mark = x.LogLength;
        x.MoveTo(card.At);
        Thread.Sleep(150);
        x.Down();
        var lit = XSession.Voters(x.WaitFor(@"Lit voters:[^\n]*", after: mark));
        var (_, at) = lit[0];
        for (int i = 1; i <= 8; i++)
        {
            x.MoveTo(Vector2.Lerp(card.At, at, i / 8f));
            Thread.Sleep(120);
        }
        Thread.Sleep(150);
        x.Up();
        x.WaitFor("Playing Card: " + card.Id, after: mark);
        Assert.Contains("TransformEnded VOTER", x.Log[mark..]);
    }

    // Pixels of the opponent-free blue of the human's card frames in a rectangle of the capture.
    private static int FrameBlue(Png png, Vector2 centre, float halfW, float halfH)
    {
        int n = 0;
        for (int y = (int)(centre.Y - halfH); y < centre.Y + halfH; y += 2)
            for (int x = (int)(centre.X - halfW); x < centre.X + halfW; x += 2)
            {
                if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
                var p = png[x, y];
                if (p.B > 120 && p.B > p.R + 70 && p.B > p.G + 30) n++;
            }
        return n;
    }

    private static double Light(Png png, Vector2 centre, int half)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)centre.Y - half; y <= centre.Y + half; y++)
            for (int x = (int)centre.X - half; x <= centre.X + half; x++)
            {
                var p = png[x, y];
                sum += (p.R + p.G + p.B) / 3.0;
                n++;
            }
        return sum / n;
    }

    [XFact]
    public void A_card_dropped_on_nothing_comes_back_and_an_unplayable_card_pressed_grows_where_it_lies()
    {
        string shot = Path.Combine(Path.GetTempPath(), "ballotix-table-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            using var x = new XSession("--battle", PARTY, "--seed", "3", "--screenshot", shot, "--at", "16");
            var hand = XSession.Hand(x.WaitFor(HAND));
            var playable = hand.First(c => c.Playable);
            var unplayable = hand.First(c => !c.Playable);

            // Dropped in the band between the hand and the map, on nothing: it slides back.
            int mark = x.LogLength;
            x.Drag(playable.At, playable.At + new Vector2(0f, -170f));
            x.WaitFor("SlideCardBackToHand", after: mark);
            Thread.Sleep(1000);

            // Pressed and held until the capture: enlarged 2.2 times, raised, not moved to the pointer.
            mark = x.LogLength;
            x.MoveTo(unplayable.At);
            Thread.Sleep(150);
            x.Down();
            x.WaitFor("ConvertToCardHighlight, oldState: HAND", after: mark);
            Assert.Equal(0, x.WaitForExit());
            x.Up();
            Assert.DoesNotContain("Playing Card", x.Log);

            var png = Png.Read(shot);
            // The dropped card lies in its slot again (dimmed by the press, but a card, not the dark band).
            double slot = Light(png, playable.At, 30), band = Light(png, new Vector2(396f, 1503f), 20);
            Assert.True(slot > band + 10, $"the dropped card should be back in its slot (light {slot:0} there, {band:0} on the bare band)");
            // The pressed card: 500 units higher along its own axis (times the hand's 0.85), large.
            var enlarged = new Vector2(unplayable.At.X, unplayable.At.Y - 425f);
            int big = FrameBlue(png, enlarged, 150f, 200f);
            int control = FrameBlue(png, new Vector2(1080f - enlarged.X, enlarged.Y - 250f), 150f, 200f);
            Assert.True(big > 3 * control + 300, $"an enlarged card should stand above its slot ({big} frame pixels there, {control} elsewhere)");
        }
        finally { File.Delete(shot); }
    }

    [XFact]
    public void Excess_cards_are_discarded_by_a_flick_and_by_a_drop_on_the_discard_pile()
    {
        // Seed 4: the opponent steals nothing in its first turn, so the human's second turn
        // starts with six cards (four dealt, two drawn) and ends with two to discard.
        using var x = new XSession("--battle", PARTY, "--seed", "4", "--screenshot", Junk(), "--at", "600");
        x.WaitFor(HAND);
        // A quick tap of Enter ends the turn as the button does.
        int mark = x.LogLength;
        x.KeyTap("Return");
        x.WaitFor("CHANGING TURN", 30, after: mark);

        var line = x.WaitFor(HAND, 300, after: mark);
        var hand = XSession.Hand(line);
        Assert.Equal(6, hand.Count);
        mark = x.LogLength;
        x.EndTurn();
        x.WaitFor(@"CHANGE TURN: Hand\? 6 > 4", 60, after: mark);

        // The first by a flick of the leftmost card, to the left.
        mark = x.LogLength;
        x.Flick(hand[0].At, new Vector2(-420f, 0f));
        x.WaitFor("Discarding card " + hand[0].Id, 60, after: mark);
        // The fan closes up; its outer slots keep their places.
        Thread.Sleep(500);

        // The second dragged slowly onto the marked pile: no speed needed.
        mark = x.LogLength;
        x.Drag(hand[^1].At + new Vector2(-30f, 0f), DiscardPile, steps: 6, pauseMs: 200);
        x.WaitFor("Discarding card " + hand[^1].Id, 60, after: mark);
        // Four left: the turn ends by itself.
        x.WaitFor("CHANGING TURN", 60, after: mark);
    }

    [XFact]
    public void A_tap_on_the_cancel_badge_during_the_opponents_play_discards_both_cards()
    {
        // Seed 1 deals the human a cancel card; the opponent plays a card in its first turn.
        using var x = new XSession("--battle", PARTY, "--seed", "1", "--screenshot", Junk(), "--at", "600");
        var hand = XSession.Hand(x.WaitFor(HAND));
        Assert.Contains(hand, c => c.Id == "COURT_INJUNCTION");
        int mark = x.LogLength;
        x.EndTurn();
        var prep = x.WaitFor(@"Prep Invoke :(\w+)", 300, after: mark);
        string aiCard = prep.Groups[1].Value;
        var badge = Regex.Match(x.WaitFor(@"Cancel badge@(\d+),(\d+)", 120, after: mark).Value, @"@(\d+),(\d+)");
        var at = new Vector2(float.Parse(badge.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(badge.Groups[2].Value, CultureInfo.InvariantCulture));
        x.Tap(at);
        x.WaitFor("Discarding card COURT_INJUNCTION", 120, after: mark);
        var discarded = x.WaitFor("Discarding card " + aiCard, 60, after: mark);
        // The opponent goes on (another play or the end of its turn); the cancelled card was never played.
        x.WaitFor("AI TAKE TURN|CHANGING TURN", 60, after: discarded.Index);
        Assert.DoesNotContain("Invoking :" + aiCard, x.Log[mark..]);
        Assert.DoesNotContain("Playing Card: " + aiCard, x.Log[mark..]);
    }

    // ---- captured scenes ----

    private static string Shot() => Path.Combine(Path.GetTempPath(), "ballotix-scene-" + Guid.NewGuid().ToString("N")[..8] + ".png");

    // The opponent's party colours: its red-orange card backs and frames, and the human's blue.
    private static bool OpponentRed((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G < 150 && p.B < 120 && p.R > p.G + 60;
    private static bool HumanBlue((byte R, byte G, byte B, byte A) p) => p.B > 120 && p.B > p.R + 70 && p.B > p.G + 30;

    // The opponent's hand row at the top, between its box and the turns panel.
    private const int TopRowFrom = 270, TopRowTo = 830, TopRowTop = 40, TopRowBottom = 250;

    private static List<(int From, int To)> TopRowCards(Png png, Func<(byte R, byte G, byte B, byte A), bool> colour) =>
        png.ColumnRuns(TopRowFrom, TopRowTo, TopRowTop, TopRowBottom, 0.1, colour).Where(r => r.To - r.From >= 40).ToList();

    [XFact]
    public void The_dealt_hands_fan_out_the_humans_cards_at_the_bottom_and_the_opponents_backs_at_the_top()
    {
        string shot = Shot(), data = GameProcess.TempDir();
        try
        {
            var run = GameProcess.Run(true, "--battle", PARTY, "--seed", "3", "--screenshot", shot, "--at", "6", "--data-dir", data);
            Assert.True(run.ExitCode == 0, run.Error);
            var hand = XSession.Hand(Regex.Match(run.Error, HAND));
            Assert.Equal(4, hand.Count);
            // A fan: spread evenly across the bottom, the outer cards lower than the inner ones.
            var xs = hand.Select(c => c.At.X).ToArray();
            Assert.All(xs.Zip(xs.Skip(1)), gap => Assert.InRange(gap.Second - gap.First, 150f, 260f));
            Assert.InRange((xs[0] + xs[^1]) / 2f, 520f, 560f);
            Assert.True(hand[0].At.Y > hand[1].At.Y + 20f && hand[^1].At.Y > hand[^2].At.Y + 10f, "the fan's outer cards should sit lower");

            var png = Png.Read(shot);
            var background = png[700, 1582];
            foreach (var c in hand)
            {
                // Each card is drawn where the table says it lies (dimmed ones too).
                double covered = png.ShareUnlike((int)c.At.X - 60, (int)c.At.Y - 80, (int)c.At.X + 60, (int)c.At.Y + 80, background);
                Assert.True(covered > 0.3, $"{c.Id} should be drawn at {c.At} ({covered:0.00} of its place unlike the background)");
            }
            double bare = png.ShareUnlike(640, 1540, 760, 1620, background);
            Assert.True(bare < 0.1, $"the band above the hand should be bare ({bare:0.00})");

            // The opponent's four backs, face down in its colour, side by side about the middle.
            var backs = TopRowCards(png, OpponentRed);
            Assert.True(backs.Count == 4, "four backs at the top, found " + string.Join(" ", backs));
            Assert.InRange((backs[0].From + backs[^1].To) / 2, 520, 560);
            Assert.Empty(TopRowCards(png, HumanBlue));
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(data, true);
        }
    }

    [XFact]
    public void An_opponents_card_is_shown_large_at_the_centre_while_it_is_played()
    {
        string shot = Shot();
        try
        {
            // Seed 3: the opponent's first play; 0.8 s after it is taken from the hand the face
            // has reached the middle and has not begun to fade.
            using var x = new XSession("--battle", PARTY, "--seed", "3", "--screenshot", shot, "--at", "0.8",
                "--after", "Prep Invoke :AFFORDABLE_HOUSING", "--seconds", "600");
            x.WaitFor(HAND);
            x.EndTurn();
            Assert.Equal(0, x.WaitForExit(300));

            var png = Png.Read(shot);
            // The face's frame: two upright borders in the opponent's colour down the map's middle,
            // wide apart (a card in hand is some 200 units wide) and centred.
            var borders = png.ColumnRuns(150, 930, 250, 900, 0.8, OpponentRed);
            Assert.True(borders.Count >= 2, "the presented face's borders, found " + string.Join(" ", borders));
            int left = borders[0].From, right = borders[^1].To;
            Assert.InRange(right - left, 450, 700);
            Assert.InRange((left + right) / 2, 520, 560);
            // Its text panel, light inside the frame.
            double panel = png.Share(left + 60, 750, right - 60, 880, p => p.R > 200 && p.G > 200 && p.B > 180);
            Assert.True(panel > 0.5, $"the face's text panel should be light ({panel:0.00})");
            // Taken from the opponent's hand: three backs left at the top.
            Assert.Equal(3, TopRowCards(png, OpponentRed).Count(r => r.From > 400));
        }
        finally { File.Delete(shot); }
    }

    [XFact]
    public void A_card_the_opponent_steals_leaves_the_humans_hand_and_joins_the_opponents_face_down()
    {
        string shot = Shot();
        try
        {
            // Seed 3: the opponent's second play takes one of the human's cards.
            using var x = new XSession("--battle", PARTY, "--seed", "3", "--screenshot", shot, "--at", "2",
                "--after", "TOOK THESE CARDS FROM OPPONENT", "--seconds", "600");
            var before = XSession.Hand(x.WaitFor(HAND));
            x.EndTurn();
            Assert.Equal(0, x.WaitForExit(300));
            var stolen = Regex.Match(x.Log, @"TOOK THESE CARDS FROM OPPONENT: (\w+)").Groups[1].Value;
            Assert.Equal("SWING_VOTE", stolen);

            var png = Png.Read(shot);
            // In the thief's hand it shows its own party's back, blue among the opponent's red.
            var blue = TopRowCards(png, HumanBlue);
            var red = TopRowCards(png, OpponentRed).Where(r => r.From > blue.FirstOrDefault().To).ToList();
            Assert.True(blue.Count == 1, "one blue back at the top, found " + string.Join(" ", blue));
            Assert.True(red.Count == 2, "two red backs beside it, found " + string.Join(" ", red));
            Assert.InRange(red[0].From - blue[0].To, 0, 80); // laid out in the same fan
            // The human's hand closed up around the gap: nothing left in the stolen card's corner.
            var background = png[700, 1582];
            var slot = before.First(c => c.Id == stolen).At;
            double left = png.ShareUnlike((int)slot.X - 90, (int)slot.Y - 40, (int)slot.X - 30, (int)slot.Y + 40, background);
            Assert.True(left < 0.3, $"the stolen card's place should be empty ({left:0.00})");
            // The opponent's plays have left the middle of the table.
            Assert.Empty(png.ColumnRuns(150, 930, 250, 900, 0.8, OpponentRed));
        }
        finally { File.Delete(shot); }
    }
}
