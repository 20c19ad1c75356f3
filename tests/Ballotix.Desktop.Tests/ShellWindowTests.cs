/*
 * Plays the real game in a window through a generated shell script and judges it by its log,
 * captured pictures and written files. Run writes the script into the test's folder, starts it on
 * the present display or a virtual one, waits for its end and returns the game's log. The caller's
 * steps are pasted in once the main menu is up, and may use the script's helpers and its variables
 * wid, log and game. Tests then compare the positions of lines in the log to prove the order of
 * events.
 */
using System.Diagnostics;

namespace Ballotix.Desktop.Tests;

// The game in a real window driven by xdotool: a shell script with click (reference
// coordinates), key and waitlog (a line in the game's log) helpers.
public static class WindowScript
{
    /// <summary>
    /// The display is checked before xdotool, so the skip message names the first thing that is
    /// missing.
    /// </summary>
    public sealed class ScriptFactAttribute : FactAttribute
    {
        public ScriptFactAttribute()
        {
            if (!GameProcess.CanOpenWindow && !GameProcess.InCi) Skip = "No display: window script tests skipped.";
            else if (GameProcess.Which("xdotool") == null && !GameProcess.InCi) Skip = "No xdotool: window script tests skipped (they run in CI).";
        }
    }

    // Runs the game with the arguments and the steps; returns the game's log (stderr).
    public static string Run(string dir, string gameArgs, string steps, IDictionary<string, string>? env = null, int timeoutSeconds = 240)
    {
        // The script, the game's log and the game's own data share this folder, which is why tests
        // find settings and captured pictures in the folder they passed in.
        string script = Path.Combine(dir, "steps.sh");
        // With two dollar signs, double braces are filled in and the single braces of shell and
        // awk stay as they are. The click and drag helpers fit 1080 x 1920 into the window and
        // centre it. In a window of 1280 x 1024 at the origin the scale is 1024 / 1920 = 0.533 and
        // the left border (1280 - 576) / 2 = 352, so PLAY at 540 1558 is clicked at 640 830.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            log="{{dir}}/game.log.txt"
            dotnet "{{GameProcess.GameDll}}" --data-dir "{{dir}}" {{gameArgs}} 2>"$log" &
            game=$!
            for i in $(seq 1 150); do
              wid=$(xdotool search --name '^Ballotix$' 2>/dev/null | head -1)
              [ -n "$wid" ] && break
              sleep 0.1
            done
            [ -z "$wid" ] && { echo "no window" >&2; kill $game; exit 3; }
            waitlog() { for i in $(seq 1 ${2:-300}); do grep -q "$1" "$log" && return 0; sleep 0.1; done; echo "never logged: $1" >&2; return 1; }
            click() {
              eval $(xdotool getwindowgeometry --shell "$wid")
              set -- $(echo "$X $Y $WIDTH $HEIGHT $1 $2" | awk '{ s = $3 / 1080; if ($4 / 1920 < s) s = $4 / 1920;
                ox = ($3 - 1080 * s) / 2; oy = ($4 - 1920 * s) / 2; printf "%d %d", $1 + ox + $5 * s, $2 + oy + $6 * s }')
              xdotool mousemove "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.1
            }
            drag() {
              eval $(xdotool getwindowgeometry --shell "$wid")
              set -- $(echo "$X $Y $WIDTH $HEIGHT $1 $2 $3 $4" | awk '{ s = $3 / 1080; if ($4 / 1920 < s) s = $4 / 1920;
                ox = ($3 - 1080 * s) / 2; oy = ($4 - 1920 * s) / 2;
                printf "%d %d %d %d", $1 + ox + $5 * s, $2 + oy + $6 * s, $1 + ox + $7 * s, $2 + oy + $8 * s }')
              xdotool mousemove "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.1
              xdotool mousemove "$(( ($1 + $3) / 2 ))" "$2"; sleep 0.1; xdotool mousemove "$3" "$4"; sleep 0.15; xdotool mouseup 1; sleep 0.1
            }
            # Held across a few frames: a press and release inside one frame is never seen.
            key() { xdotool keydown --window "$wid" "$1"; sleep 0.12; xdotool keyup --window "$wid" "$1"; sleep 0.1; }
            waitlog "ShowNew: MAIN_MENU" || { kill $game; exit 4; }
            sleep 1
            {{steps}}
            kill $game 2>/dev/null
            { wait $game; } 2>/dev/null
            exit 0
            """);
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (GameProcess.HasDisplay) start.FileName = "sh";
        else
        {
            // Without a display the script runs inside a virtual one; -a picks a free display
            // number, so parallel runs do not collide. Ending the list with sh lets the script
            // path follow as the next argument in both cases.
            start.FileName = GameProcess.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(script);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // The start information begins with this process's environment, so entries given by the
        // caller are added to it or replace values such as PATH.
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Errors are read in the background while the output is read to its end. Reading one after
        // the other could block the script on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The script has children of its own, the game among them, and killing the shell alone
            // would leave them running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the window script did not finish");
        }
        string log = Path.Combine(dir, "game.log.txt");
        // The log is missing if the script never got as far as starting the game; an empty text
        // then lets the assertion below report the real cause.
        string game = File.Exists(log) ? File.ReadAllText(log) : "";
        // Exit 3 means that no window was found in 150 looks 0.1 s apart, exit 4 that the main
        // menu was never logged. The game's log is added to the message to show how far it came.
        Assert.True(p.ExitCode == 0, $"script exit {p.ExitCode}: {err.Result}\n{game}");
        // A waitlog among the steps that runs out writes to the error stream but does not stop the
        // script, which still exits with 0. This check is what turns such a timeout into a
        // failure.
        Assert.True(err.Result.Trim().Length == 0, err.Result + "\n" + game);
        return game;
    }

    // Reference positions of the shell's controls.
    public const string PLAY = "540 1558";
    /// <summary>
    /// Each position is "x y" in one string: pasted without quotes after click it becomes two
    /// arguments, and drag takes two such strings.
    /// </summary>
    public const string SKIP_TUTORIAL = "240 1830";
    public const string FIRST_PARTY = "280 900";
    public const string CONFIRM = "540 1670";
    public const string SETTINGS_CLOSE = "910 370";
    public const string MUSIC_SLIDER_MIDDLE = "540 575";
    /// <summary>
    /// This lies beyond the slider's left end on purpose, so that a drag to it gives exactly 0 and
    /// not a small remainder.
    /// </summary>
    public const string MUSIC_SLIDER_LEFT_OF_START = "100 575";
    public const string SETTINGS_MAIN_MENU = "540 1450";
    public const string LEAVE_BATTLE = "540 1010";
    public const string SECOND_PARTY = "800 900";
    public const string SHARE = "540 1470";
    public const string RESULT_MAIN_MENU = "365 1630";
}

public class ShellWindowTests
{
    /// <summary>
    /// The window is opened between two turns, while the next turn is still due. If the battle is
    /// really held, the line for P2's turn can be logged only after the window has closed.
    /// </summary>
    [WindowScript.ScriptFact]
    public void Settings_over_a_battle_hold_it_still_and_abandoning_leads_to_a_fresh_battle()
    {
        string dir = GameProcess.TempDir();
        string log = WindowScript.Run(dir, "--capture-screens --seed 5", $"""
            click {WindowScript.PLAY}
            waitlog "ShowNew: TUTORIAL"; sleep 1.2
            click {WindowScript.SKIP_TUTORIAL}
            waitlog "ShowNew: PARTY_SELECTION"; sleep 1
            click {WindowScript.FIRST_PARTY}; sleep 0.4
            click {WindowScript.CONFIRM}
            waitlog "UpdateLingeringEffects"
            # End the turn (once the button is up), and open the window in the pause before the next.
            for i in $(seq 1 60); do key Return; grep -q "CHANGING TURN" "$log" && break; sleep 0.2; done
            key Escape
            waitlog "SETTINGS OPENED over BATTLE"; sleep 3.5
            click {WindowScript.SETTINGS_CLOSE}
            waitlog "NOW IS P2's turn!"; sleep 0.5
            key Escape
            sleep 1
            click {WindowScript.SETTINGS_MAIN_MENU}; sleep 0.5
            click {WindowScript.LEAVE_BATTLE}
            waitlog "ShowNew: MAIN_MENU prev"; sleep 1.5
            click {WindowScript.PLAY}
            waitlog "ShowNew: PARTY_SELECTION prev: BATTLE"; sleep 1
            click {WindowScript.FIRST_PARTY}; sleep 0.4
            click {WindowScript.CONFIRM}
            sleep 3
            """);
        var lines = log.Split('\n');
        int open = Array.FindIndex(lines, l => l.Contains("SETTINGS OPENED over BATTLE"));
        // A missing open line gives -1, so this search starts at 0 instead of throwing, and the
        // assertion below can fail with the whole log.
        int close = Array.FindIndex(lines, Math.Max(open + 1, 0), l => l.Contains("SETTINGS CLOSED"));
        Assert.True(open > 0 && close > open, log);
        // While the window was open nothing of the battle moved: only captures and the window itself.
        var during = lines[(open + 1)..close].Where(l => l.Trim().Length > 0 && !l.Contains("Captured the screen")).ToList();
        Assert.True(during.Count == 0, string.Join("\n", during));
        int resumed = Array.FindIndex(lines, Math.Max(close, 0), l => l.Contains("NOW IS P2's turn!"));
        Assert.True(resumed > close, log);

        // The window stays open for 3.5 s, long enough for at least two captures; sorting by name
        // makes the choice of the two the same each time.
        var shots = Directory.GetFiles(dir, "screen-*-settings.png").Order().ToArray();
        Assert.True(shots.Length >= 2, string.Join(", ", Directory.GetFiles(dir)));
        var a = Png.Read(shots[0]);
        var b = Png.Read(shots[1]);
        Assert.Equal((1080, 1920), (a.Width, a.Height));
        // Every second pixel in both directions is compared, 540 x 960 points, with no tolerance:
        // a single moving or fading element would show.
        int differing = 0;
        for (int y = 0; y < a.Height; y += 2)
        for (int x = 0; x < a.Width; x += 2)
            if (a[x, y] != b[x, y]) differing++;
        Assert.True(differing == 0, $"{differing} sampled pixels differ between the two frames a second apart");

        // Left for the main menu, a new battle begins with its own first turn.
        int left = Array.FindIndex(lines, l => l.Contains("ShowNew: MAIN_MENU prev"));
        Assert.True(left > close, log);
        // The search starts at the return to the menu, because the first battle has already logged
        // a P1 turn of its own.
        Assert.Contains(lines[left..], l => l.Contains("NOW IS P1's turn!"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The steps call xdotool directly, since the script's own key helper holds a key for 0.12 s
    /// and would hide what is tested here.
    /// </summary>
    [WindowScript.ScriptFact]
    public void A_key_tapped_quicker_than_a_frame_still_counts()
    {
        string dir = GameProcess.TempDir();
        // xdotool's key sends the press and the release back to back, mostly between two frames:
        // four taps open, close, open and close the settings window.
        string log = WindowScript.Run(dir, "", """
            for i in 1 2 3 4; do xdotool key --window "$wid" Escape; sleep 0.7; done
            """);
        var lines = log.Split('\n');
        // Both counts must be exact. A single lost tap would leave two openings and one closing,
        // and a tap counted twice would change the numbers as well.
        Assert.True(lines.Count(l => l.Contains("SETTINGS OPENED over MAIN_MENU")) == 2 && lines.Count(l => l.Contains("SETTINGS CLOSED")) == 2, log);
        Directory.Delete(dir, true);
    }

    [WindowScript.ScriptFact]
    public void The_whole_game_from_play_through_a_battle_to_the_shared_result_and_back()
    {
        string dir = GameProcess.TempDir();
        // A stand-in for the desktop's opener: it writes down how many arguments it got, and them.
        string bin = Path.Combine(dir, "bin");
        // The folder holds nothing but the opener, so putting it on the PATH replaces no other
        // command.
        Directory.CreateDirectory(bin);
        string opened = Path.Combine(dir, "opened.txt");
        string opener = Path.Combine(bin, "xdg-open");
        // The shell's printf repeats its format for each argument, so the count and the arguments
        // get a line each. A path split at a space would show up as a count above 1.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"{opened}\"\n");
        // A file without the execute bit is passed over in the PATH search. The call is not
        // supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };

        // Space stays pressed during the loop and must be released before the result is used. The
        // loop ends at the result or after 400 rounds; waitlog with 10 then allows one more
        // second, against its usual 30. A flick starts at 540 1720 and goes left three times by
        // 120 reference units. The whole battle needs a longer timeout than the default.
        string log = WindowScript.Run(dir, "--capture-screens --debug --seed 11", $$"""
            click {{WindowScript.PLAY}}
            waitlog "ShowNew: TUTORIAL"; sleep 1.2
            click {{WindowScript.SKIP_TUTORIAL}}
            waitlog "ShowNew: PARTY_SELECTION"; sleep 1
            click {{WindowScript.SECOND_PARTY}}; sleep 0.4
            click {{WindowScript.CONFIRM}}
            waitlog "ShowNew: BATTLE"; sleep 1
            # The fast clock: Space held (x5). The human ends each turn and, when over four cards,
            # flicks the middle card of the hand away to the left.
            xdotool keydown --window "$wid" space
            for i in $(seq 1 400); do
              grep -q "ShowNew: RESULT" "$log" && break
              key Return
              if grep -q "Hand? [5-9] > 4" "$log"; then
                eval $(xdotool getwindowgeometry --shell "$wid")
                set -- $(echo "$X $Y $WIDTH $HEIGHT" | awk '{ s = $3 / 1080; if ($4 / 1920 < s) s = $4 / 1920;
                  ox = ($3 - 1080 * s) / 2; oy = ($4 - 1920 * s) / 2; printf "%d %d %d", $1 + ox + 540 * s, $2 + oy + 1720 * s, 120 * s }')
                xdotool mousemove "$1" "$2" mousedown 1 mousemove_relative -- -$3 0 mousemove_relative -- -$3 0 mousemove_relative -- -$3 0 mouseup 1
              fi
              sleep 0.2
            done
            xdotool keyup --window "$wid" space
            waitlog "ShowNew: RESULT" 10; sleep 4
            click {{WindowScript.SHARE}}
            waitlog "Done sharing" 100; sleep 2.5
            click {{WindowScript.RESULT_MAIN_MENU}}
            waitlog "ShowNew: MAIN_MENU prev"; sleep 2.5
            """, env, timeoutSeconds: 420);

        Assert.Contains("Battle has ENDED!", log);
        Assert.Contains("Done sharing", log);
        string picture = Path.Combine(dir, "ballotix.png");
        // The opener got exactly one argument: the picture's full path.
        Assert.Equal(["1", picture], File.ReadAllLines(opened));
        var shared = Png.Read(picture);
        Assert.Equal((1080, 1920), (shared.Width, shared.Height));
        // The share layer: its title in cream across the top, on the human party's darkened colour.
        int cream = 0;
        for (int x = 200; x < 880; x++)
        {
            var px = shared[x, 120];
            if (px.R > 225 && px.G > 215 && px.B > 190) cream++;
        }
        Assert.InRange(cream, 80, 600);
        // Red is compared with blue instead of with a fixed colour, so the check does not depend
        // on the exact shade.
        var corner = shared.Mean(20, 1880);
        Assert.True(corner.R > corner.B + 20, $"the share picture's ground should be the coalition's darkened red, is {corner}");

        // A captured frame of each screen on the way, in order.
        var screens = Directory.GetFiles(dir, "screen-*.png").Order().Select(f => Path.GetFileNameWithoutExtension(f)[10..]).ToArray();
        Assert.Equal(["MAIN_MENU", "TUTORIAL", "PARTY_SELECTION", "BATTLE", "RESULT", "MAIN_MENU"], screens);
        // Single also fails if the result screen was captured more than once.
        var result = Png.Read(Directory.GetFiles(dir, "screen-*-RESULT.png").Single());
        Assert.Equal((1080, 1920), (result.Width, result.Height));
        Directory.Delete(dir, true);
    }
}
