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
        MoveTo(from);
        Thread.Sleep(150);
        Down();
        // Long enough for a frame to see the press where it is, short enough that the press
        // still counts in the stroke when the steps land in one slow frame.
        Thread.Sleep(120);
        // Three quick steps, so the stroke spans frames as a hand's does.
        for (int i = 1; i <= 3; i++)
        {
            MoveTo(from + by * (i / 3f));
            Thread.Sleep(15);
        }
        Up();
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

    // The end-turn button, pressed again if a click did not reach the game.
    public void EndTurn()
    {
        var button = new Vector2(BattleWindowTests.EndTurn.X, BattleWindowTests.EndTurn.Y);
        for (int tries = 0; tries < 4; tries++)
        {
            int mark = LogLength;
            Tap(button);
            try
            {
                WaitFor("CHANGE TURN", 30, after: mark);
                return;
            }
            catch (TimeoutException) when (tries < 3) { }
        }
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
    private static readonly Vector2 DiscardPile = new(150f, 1920f - 330f);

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
        finally { if (File.Exists(shot)) File.Copy(shot, "/tmp/keep_table.png", true); File.Delete(shot); }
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
}
