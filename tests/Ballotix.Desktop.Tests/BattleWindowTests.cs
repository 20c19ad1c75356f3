using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ballotix.Desktop.Tests;

// A seeded battle in the real window: frames captured by the game, clicks by xdotool.
public class BattleWindowTests
{
    public const string Party = "UNITED_NATIONALISTS_FRONT";
    public static readonly (int R, int G, int B) HumanLid = (0x1F, 0x4E, 0x9C), AILid = (0xD9, 0x45, 0x2B);
    public static readonly (int R, int G, int B) Paper = (0xF6, 0xF1, 0xE4), Board = (0x3A, 0x46, 0x6E);

    // Reference points of the battle screen (y down).
    public static readonly (int X, int Y) EndTurn = (920, 1440), HumanBox = (140, 1440), OpponentBox = (140, 212);

    // The middle of the cell at (4, 4), right of the map's centre: every shipped map has the same grid.
    public static readonly (int X, int Y) MiddleCell = (599, 840);

    public sealed class BattleFactAttribute : FactAttribute
    {
        public BattleFactAttribute()
        {
            if (!GameProcess.CanOpenWindow && !GameProcess.InCi) Skip = "No display: battle window tests skipped.";
            else if (GameProcess.Which("xdotool") == null && !GameProcess.InCi) Skip = "No xdotool: battle window tests skipped (they run in CI).";
        }
    }

    public sealed record Session(string Log, Png? Frame);

    // Runs the game with these options in a window and, beside it, a shell script of xdotool
    // steps (helpers: waitlog TEXT, click X Y, press X Y, release X Y, key NAME, at reference
    // coordinates), both under one display.
    public static Session Run(string gameArgs, string steps, string? screenshotAt = null,
        IDictionary<string, string>? env = null, string? settingsJson = null)
    {
        string dir = GameProcess.TempDir();
        if (settingsJson != null) File.WriteAllText(Path.Combine(dir, "settings.json"), settingsJson);
        string log = Path.Combine(dir, "log.txt");
        string shot = Path.Combine(dir, "frame.png");
        string capture = screenshotAt == null ? "--seconds 40" : $"--screenshot \"{shot}\" --at {screenshotAt}";
        string script = Path.Combine(dir, "session.sh");
        File.WriteAllText(script, $$"""
            #!/bin/sh
            dotnet "{{GameProcess.GameDll}}" {{gameArgs}} {{capture}} --data-dir "{{dir}}" 2> "{{log}}" &
            game=$!
            for i in $(seq 1 200); do
              wid=$(xdotool search --name '^Ballotix$' 2>/dev/null | head -1)
              [ -n "$wid" ] && break
              sleep 0.05
            done
            waitlog() { for i in $(seq 1 600); do grep -q "$1" "{{log}}" && return 0; sleep 0.05; done; echo "never logged: $1" >&2; return 1; }
            to() {
              eval $(xdotool getwindowgeometry --shell "$wid")
              set -- $(echo "$X $Y $WIDTH $HEIGHT $1 $2" | awk '{ s = $3 / 1080; if ($4 / 1920 < s) s = $4 / 1920;
                ox = ($3 - 1080 * s) / 2; oy = ($4 - 1920 * s) / 2; printf "%d %d", $1 + ox + $5 * s, $2 + oy + $6 * s }')
              xdotool mousemove "$1" "$2"
            }
            press() { to "$1" "$2"; sleep 0.05; xdotool mousedown 1; }
            release() { to "$1" "$2"; xdotool mouseup 1; }
            click() { press "$1" "$2"; sleep 0.08; xdotool mouseup 1; }
            key() { xdotool key --window "$wid" "$1"; }
            {{steps}}
            wait $game
            """);
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (env != null)
            foreach (var (k, v) in env) start.Environment[k] = v;
        if (GameProcess.HasDisplay) start.FileName = "sh";
        else
        {
            start.FileName = GameProcess.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(script);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the battle session did not finish");
        }
        string text = (File.Exists(log) ? File.ReadAllText(log) : "") + err.Result;
        var frame = File.Exists(shot) ? Png.Read(shot) : null;
        Directory.Delete(dir, true);
        return new Session(text, frame);
    }

    // Game time of a logged moment of the turn cycle: the end of a lingering phase.
    public static double ActionsBegin(string log, int occurrence = 0)
    {
        var m = Regex.Matches(log, @"UpdateLingeringEffects: ([0-9.]+)");
        Assert.True(m.Count > occurrence, "no lingering phase ended:\n" + log);
        return double.Parse(m[occurrence].Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public static bool Near((double R, double G, double B) a, (int R, int G, int B) e, double tolerance = 14) =>
        Math.Abs(a.R - e.R) <= tolerance && Math.Abs(a.G - e.G) <= tolerance && Math.Abs(a.B - e.B) <= tolerance;

    public static (int R, int G, int B) Times((int R, int G, int B) a, (int R, int G, int B) b) =>
        (a.R * b.R / 255, a.G * b.G / 255, a.B * b.B / 255);

    // Pixels of the map area near a colour.
    public static int CountNear(Png png, (int R, int G, int B) colour, int tolerance, int top = 340, int bottom = 1340, int left = 0, int right = 1080)
    {
        int n = 0;
        for (int y = top; y < bottom; y += 2)
            for (int x = left; x < right; x += 2)
            {
                var p = png[x, y];
                if (Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance) n++;
            }
        return n;
    }

    public static string BattleArgs(int seed = 1) => $"--battle {Party} --seed {seed}";

    [BattleFact]
    public void The_first_banner_says_start_then_your_turn_over_the_drawn_map()
    {
        // In its first stand (START), then after its text has turned.
        var start = RunAfterBanner(BattleArgs(), "", 0.5).Frame!;
        var yours = RunAfterBanner(BattleArgs(), "", 1.55).Frame!;

        // The box in the human's colours, its text in cream: one line (START), then two (YOUR / TURN).
        foreach (var f in new[] { start, yours })
            Assert.True(Near(f.Mean(320, 850, 3), Times(HumanLid, (245, 245, 245)), 30), $"banner lid {f.Mean(320, 850, 3)}");
        int Cream(Png f, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 340; x < 740; x++)
                    if (f[x, y].R > 220 && f[x, y].G > 215 && f[x, y].B > 190) n++;
            return n;
        }
        // START sits on the middle of the box side; YOUR above it and TURN below.
        Assert.True(Cream(start, 1040, 1080) > 400, $"START across the middle: {Cream(start, 1040, 1080)}");
        Assert.True(Cream(start, 960, 995) < 100 && Cream(start, 1125, 1160) < 100, "START alone");
        Assert.True(Cream(yours, 985, 1030) > 400 && Cream(yours, 1090, 1135) > 400, $"YOUR over TURN: {Cream(yours, 985, 1030)}, {Cream(yours, 1090, 1135)}");
    }

    [BattleFact]
    public void End_turn_goes_grey_at_the_first_click_and_a_second_click_changes_nothing()
    {
        // Gold once the human may act.
        var ready = RunAfterBanner(BattleArgs(), "", ActionsAfterBanner + 0.4).Frame!;
        Assert.True(Near(ready.Mean(EndTurn.X, EndTurn.Y - 50, 2), (247, 196, 64), 20), $"the button is not ready: {ready.Mean(EndTurn.X, EndTurn.Y - 50, 2)}");
        var s = RunAfterBanner(BattleArgs(), $"""
            waitlog UpdateLingeringEffects
            sleep 0.1
            click {EndTurn.X} {EndTurn.Y}
            sleep 0.15
            click {EndTurn.X} {EndTurn.Y}
            """, ActionsAfterBanner + 1.5);
        Assert.Single(Regex.Matches(s.Log, "CHANGING TURN"));
        Assert.Contains("CHANGE TURN", s.Log);
        // Dimmed from the click on (in the turn's closing pause, or under the opponent's banner:
        // a click that the busy machine delivered late still lands before the frame).
        var button = s.Frame!.Mean(EndTurn.X, EndTurn.Y - 50, 2); // above the label
        Assert.True(button.R < 140 && button.G < 120, $"the button is not dimmed: {button}");
    }

    // Pure white: the inner panels of the cells' popups (the cells themselves are paper).
    private static int White(Png f) => CountNear(f, (255, 255, 255), 3);

    [BattleFact]
    public void Pressing_a_box_opens_its_popup_and_pressing_a_cell_opens_the_popups_of_its_kind()
    {
        double at = ActionsAfterBanner + 1.2;
        var idle = RunAfterBanner(BattleArgs(), "", at).Frame!;
        var box = RunAfterBanner(BattleArgs(), $"""
            waitlog UpdateLingeringEffects
            press {HumanBox.X} {HumanBox.Y}
            sleep 3
            xdotool mouseup 1
            """, at).Frame!;
        var cell = RunAfterBanner(BattleArgs(), $"""
            waitlog UpdateLingeringEffects
            press {MiddleCell.X} {MiddleCell.Y}
            sleep 3
            xdotool mouseup 1
            """, at).Frame!;

        // The box's popup: framed in the party's side colour (#14356B), above the box.
        var side = (0x14, 0x35, 0x6B);
        Assert.True(Near(box.Mean(54, 1250, 1), side, 16), $"popup frame {box.Mean(54, 1250, 1)}");
        Assert.False(Near(idle.Mean(54, 1250, 1), side, 16), "no popup without a press");
        // The cells' popups: white panels over the map, more than one (every cell of that kind).
        int before = White(idle), after = White(cell);
        Assert.True(after > before + 2 * 1500, $"white popup panels: {before} before, {after} pressed");
    }

    // The human's first card (PARTY_NEWSPAPER for seed 5, a buff on itself) dragged from the hand onto the map.
    private const string PlayFirstCard = """
        waitlog UpdateLingeringEffects
        sleep 0.3
        press 190 1700
        sleep 0.2
        for y in 1650 1550 1450 1350 1250 1100 950 850; do to 300 $y; sleep 0.05; done
        sleep 0.2
        xdotool mouseup 1
        """;

    [BattleFact]
    public void A_buff_played_on_oneself_shows_its_symbol_beside_the_human_box()
    {
        var s = RunAfterBanner(BattleArgs(5), PlayFirstCard, ActionsAfterBanner + 3.5);
        Assert.Contains("Playing Card: PARTY_NEWSPAPER belonging to P1", s.Log);
        // The green ring of a positive symbol, first in the human's row beside its box.
        Assert.True(Near(s.Frame!.Mean(282, 1402, 1), (56, 178, 104), 30), $"no positive symbol: {s.Frame!.Mean(282, 1402, 1)}");
        Assert.False(Near(s.Frame!.Mean(282, 212, 1), (56, 178, 104), 30), "nothing in the opponent's row");
    }

    [BattleFact]
    public void The_player_banner_says_your_turn_aloud_and_a_buff_sounds_positive()
    {
        if (GameProcess.Which("pulseaudio") == null || GameProcess.Which("parec") == null)
        {
            Assert.False(GameProcess.InCi, "CI has pulseaudio and parec");
            return; // no audio server here: the sound half is CI's
        }
        string runtime = GameProcess.TempDir();
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime };
        using var server = Tool("pulseaudio", env, "--daemonize=no", "-n", "--exit-idle-time=-1", "--disallow-exit",
            "--load=module-native-protocol-unix", "--load=module-null-sink sink_name=ballotix_battle");
        try
        {
            bool up = false;
            for (int i = 0; i < 50 && !up; i++)
            {
                using (var info = Tool("pactl", env, "info")) { info.WaitForExit(5000); up = info.ExitCode == 0; }
                if (!up) Thread.Sleep(100);
            }
            Assert.True(up, "the audio server did not come up");
            using (var d = Tool("pactl", env, "set-default-sink", "ballotix_battle")) d.WaitForExit(5000);
            using var recorder = Tool("parec", env, "-d", "ballotix_battle.monitor", "--format=s16le", "--rate=22050", "--channels=1");
            var recording = new MemoryStream();
            var copy = recorder.StandardOutput.BaseStream.CopyToAsync(recording);

            // The music muted, so that what is heard is the battle's own sounds.
            var s = RunAfterBanner(BattleArgs(5), PlayFirstCard, ActionsAfterBanner + 3.5, env,
                """{"floats":{"MusicVolume":0,"SFXVolume":1},"ints":{"PlayedTutorial":1},"strings":{}}""");
            recorder.Kill();
            copy.Wait(5000);
            Assert.Contains("Added Lingering Effect UI", s.Log);

            var rec = Samples(recording.ToArray());
            double Match(string clip) =>
                BestMatch(rec, Samples(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "audio", clip + ".wav"))[44..]));
            double yourTurn = Match("your_turn"), positive = Match("positive_effect"), notPlayed = Match("victory");
            string seen = $"your_turn {yourTurn:0.00}, positive_effect {positive:0.00}, victory (not played) {notPlayed:0.00}";
            Assert.True(yourTurn > 0.6 && positive > 0.6 && notPlayed < 0.4, seen);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            Directory.Delete(runtime, true);
        }
    }

    private static Process Tool(string tool, Dictionary<string, string> env, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env) start.Environment[k] = v;
        return Process.Start(start)!;
    }

    private static short[] Samples(byte[] pcm)
    {
        var s = new short[pcm.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(pcm, 2 * i);
        return s;
    }

    // How well the clip lines up with some stretch of the recording: the correlation of the
    // waveforms at the best of the offsets where their loudness (5 ms steps) fits; 1 is the
    // clip played alone, an unrelated sound stays far below.
    public static double BestMatch(short[] rec, short[] clip)
    {
        const int W = 110;
        static double[] Envelope(short[] x)
        {
            var e = new double[x.Length / W];
            for (int i = 0; i < e.Length; i++)
            {
                double sum = 0;
                for (int j = 0; j < W; j++) sum += (double)x[i * W + j] * x[i * W + j];
                e[i] = Math.Sqrt(sum / W);
            }
            return e;
        }
        var er = Envelope(rec);
        var ec = Envelope(clip);
        double cm = ec.Average();
        double cv = Math.Sqrt(ec.Sum(v => (v - cm) * (v - cm)));
        var scores = new List<(double score, int k)>();
        for (int k = 0; k + ec.Length <= er.Length; k++)
        {
            double rm = 0;
            for (int i = 0; i < ec.Length; i++) rm += er[k + i];
            rm /= ec.Length;
            double dot = 0, rv = 0;
            for (int i = 0; i < ec.Length; i++)
            {
                double d = er[k + i] - rm;
                dot += d * (ec[i] - cm);
                rv += d * d;
            }
            if (rv > 0) scores.Add((dot / (Math.Sqrt(rv) * cv), k));
        }
        // Where the loudness fits best, the waveforms themselves must line up too.
        double clipEnergy = clip.Sum(v => (double)v * v);
        double best = 0;
        foreach (var (_, k) in scores.OrderByDescending(x => x.score).Take(10))
            for (int o = Math.Max(0, k * W - 2 * W); o <= Math.Min(rec.Length - clip.Length, k * W + 2 * W); o++)
            {
                double dot = 0, energy = 0;
                for (int i = 0; i < clip.Length; i++)
                {
                    dot += (double)rec[o + i] * clip[i];
                    energy += (double)rec[o + i] * rec[o + i];
                }
                if (energy > 0) best = Math.Max(best, dot / Math.Sqrt(energy * clipEnergy));
            }
        return best;
    }

    // A first run: its frame at 8 s (the human's first turn, waiting) and when its first banner
    // began (about the same for every seed).
    private static readonly Lazy<Session> FirstTurn = new(() => Run(BattleArgs(), "", "8"));
    private static readonly Lazy<double> BannerAt = new(() => FirstBanner(FirstTurn.Value.Log));

    // The human's first actions follow the banner's 2.3 s and the 0.5 s of an empty lingering phase.
    private const double ActionsAfterBanner = 2.8;

    public static double FirstBanner(string log)
    {
        var m = Regex.Match(log, @"Turn banner PlayerTurn at ([0-9.]+)");
        Assert.True(m.Success, "no banner was shown:\n" + log);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    // A run whose frame falls this long after the first banner began. When that is depends a
    // little on how fast the game loaded (slower on a busy machine), so a run whose own banner
    // began elsewhere is run again at the moment it showed.
    public static Session RunAfterBanner(string gameArgs, string steps, double offset,
        IDictionary<string, string>? env = null, string? settingsJson = null)
    {
        double banner = BannerAt.Value;
        for (int attempt = 0; ; attempt++)
        {
            var s = Run(gameArgs, steps, (banner + offset).ToString("0.###", CultureInfo.InvariantCulture), env, settingsJson);
            double seen = FirstBanner(s.Log);
            if (Math.Abs(seen - banner) < 0.1 || attempt == 3) return s;
            banner = seen;
        }
    }

    [BattleFact]
    public void The_map_reads_as_seats_with_borders_and_shadows_between_two_boxes_in_party_colours()
    {
        var f = FirstTurn.Value.Frame!;
        // Inside the map (away from its rim): paper cells, the board showing in the gaps between
        // seats, and the shadows a seat casts into the gaps below it.
        int Interior((int, int, int) c) => CountNear(f, c, 6, 450, 1230, 150, 930);
        Assert.True(Interior(Paper) > 40_000, $"paper cells: {Interior(Paper)}");
        Assert.True(Interior(Board) > 3_000, $"seat borders: {Interior(Board)}");
        var shadow = (29, 36, 61); // the board under the shadow colour
        Assert.True(Interior(shadow) > 2_000, $"shadows: {Interior(shadow)}");
        // The lids of the two boxes, below their slots: the human's blue, the opponent's red.
        Assert.True(Near(f.Mean(HumanBox.X, HumanBox.Y - 46, 1), Times(HumanLid, (205, 205, 205)), 25), $"human lid {f.Mean(HumanBox.X, HumanBox.Y - 46, 1)}");
        Assert.True(Near(f.Mean(OpponentBox.X, OpponentBox.Y - 46, 1), Times(AILid, (205, 205, 205)), 25), $"opponent lid {f.Mean(OpponentBox.X, OpponentBox.Y - 46, 1)}");
    }
}
