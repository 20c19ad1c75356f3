using System.Diagnostics;

namespace Ballotix.Desktop.Tests;

// The game in a real window driven by xdotool: a shell script with click (reference
// coordinates), key and waitlog (a line in the game's log) helpers.
public static class WindowScript
{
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
        string script = Path.Combine(dir, "steps.sh");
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
            start.FileName = GameProcess.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(script);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the window script did not finish");
        }
        string log = Path.Combine(dir, "game.log.txt");
        string game = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(p.ExitCode == 0, $"script exit {p.ExitCode}: {err.Result}\n{game}");
        Assert.True(err.Result.Trim().Length == 0, err.Result + "\n" + game);
        return game;
    }

    // Reference positions of the shell's controls.
    public const string PLAY = "540 1558";
    public const string SKIP_TUTORIAL = "240 1830";
    public const string FIRST_PARTY = "280 900";
    public const string CONFIRM = "540 1670";
    public const string SETTINGS_CLOSE = "910 370";
    public const string MUSIC_SLIDER_MIDDLE = "540 575";
    public const string MUSIC_SLIDER_LEFT_OF_START = "100 575";
    public const string SETTINGS_MAIN_MENU = "540 1450";
    public const string LEAVE_BATTLE = "540 1010";
}

public class ShellWindowTests
{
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
        int close = Array.FindIndex(lines, Math.Max(open + 1, 0), l => l.Contains("SETTINGS CLOSED"));
        Assert.True(open > 0 && close > open, log);
        // While the window was open nothing of the battle moved: only captures and the window itself.
        var during = lines[(open + 1)..close].Where(l => l.Trim().Length > 0 && !l.Contains("Captured the screen")).ToList();
        Assert.True(during.Count == 0, string.Join("\n", during));
        int resumed = Array.FindIndex(lines, Math.Max(close, 0), l => l.Contains("NOW IS P2's turn!"));
        Assert.True(resumed > close, log);

        var shots = Directory.GetFiles(dir, "screen-*-settings.png").Order().ToArray();
        Assert.True(shots.Length >= 2, string.Join(", ", Directory.GetFiles(dir)));
        var a = Png.Read(shots[0]);
        var b = Png.Read(shots[1]);
        Assert.Equal((1080, 1920), (a.Width, a.Height));
        int differing = 0;
        for (int y = 0; y < a.Height; y += 2)
        for (int x = 0; x < a.Width; x += 2)
            if (a[x, y] != b[x, y]) differing++;
        Assert.True(differing == 0, $"{differing} sampled pixels differ between the two frames a second apart");

        // Left for the main menu, a new battle begins with its own first turn.
        int left = Array.FindIndex(lines, l => l.Contains("ShowNew: MAIN_MENU prev"));
        Assert.True(left > close, log);
        Assert.Contains(lines[left..], l => l.Contains("NOW IS P1's turn!"));
        Directory.Delete(dir, true);
    }
}
