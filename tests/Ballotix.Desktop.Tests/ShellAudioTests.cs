/*
 * Proves with recorded sound that a music volume of zero is kept for the next start while effects
 * still play. One test starts a private audio server and runs the game three times on the same
 * data folder, so the settings saved by the first run are what the later two read. Peak wraps each
 * run, records the sink's monitor meanwhile and reduces the recording to its loudest sample.
 * Server, tools and game meet through the XDG_RUNTIME_DIR in the shared environment dictionary.
 */
using static Ballotix.Desktop.Tests.ProcessExtensions;
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Ballotix.Desktop.Tests;

// The volumes with a real audio server with no speaker (a private PulseAudio with a null sink),
// set through the settings window with the mouse.
public class ShellAudioTests
{
    private static readonly bool HasTools =
        GameProcess.Which("pulseaudio") != null && GameProcess.Which("parec") != null && GameProcess.Which("pactl") != null &&
        GameProcess.Which("xdotool") != null;

    /// <summary>
    /// In CI neither check sets Skip, so a missing display or tool fails the test there instead of
    /// hiding it.
    /// </summary>
    public sealed class SoundScriptFactAttribute : FactAttribute
    {
        public SoundScriptFactAttribute()
        {
            if (!GameProcess.CanOpenWindow && !GameProcess.InCi) Skip = "No display: audio window tests skipped.";
            else if (!HasTools && !GameProcess.InCi) Skip = "No pulseaudio/parec/xdotool: audio window tests skipped (they run in CI).";
        }
    }

    [SoundScriptFact]
    public void Music_turned_to_zero_stays_silent_next_time_while_effects_still_sound()
    {
        string runtime = GameProcess.TempDir();
        string data = GameProcess.TempDir();
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime };
        // With -n no default configuration is loaded, so the protocol module that lets clients
        // connect has to be named here. The idle time of -1 keeps the server up between the runs.
        using var server = Start("pulseaudio", env, "--daemonize=no", "-n", "--exit-idle-time=-1", "--disallow-exit",
            "--load=module-native-protocol-unix", "--load=module-null-sink sink_name=ballotix_shell");
        try
        {
            Assert.True(WaitFor(() => Start("pactl", env, "info").WaitAndCode() == 0), "the audio server did not come up");
            Start("pactl", env, "set-default-sink", "ballotix_shell").WaitAndCode();

            // The menu's music plays; the music slider goes to 0 and the window is closed.
            int menu = Peak(env, () => WindowScript.Run(data, "", $"""
                sleep 2
                key Escape; sleep 0.8
                drag {WindowScript.MUSIC_SLIDER_MIDDLE} {WindowScript.MUSIC_SLIDER_LEFT_OF_START}
                click {WindowScript.SETTINGS_CLOSE}; sleep 0.6
                """, env));
            // Samples are 16-bit, so 3000 is about 9% of full scale, and the 200 used for silence
            // is under 1%.
            Assert.True(menu > 3000, $"the menu music peaks at {menu}");
            var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!["floats"]!;
            Assert.Equal(0f, stored["MusicVolume"]!.GetValue<float>());
            Assert.Equal(1f, stored["SFXVolume"]!.GetValue<float>());

            // Next start: the menu is silent...
            int silent = Peak(env, () => WindowScript.Run(data, "", "sleep 3", env));
            Assert.True(silent < 200, $"the muted menu peaks at {silent}");
            // ...and a button still sounds.
            int button = Peak(env, () => WindowScript.Run(data, "", $"click {WindowScript.PLAY}; sleep 1.5", env));
            Assert.True(button > 3000, $"the button sound peaks at {button}");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            Directory.Delete(runtime, true);
            Directory.Delete(data, true);
        }
    }

    // Largest sample recorded from the sink while the action runs.
    private static int Peak(Dictionary<string, string> env, Action run)
    {
        using var recorder = Start("parec", env, "-d", "ballotix_shell.monitor", "--format=s16le", "--rate=22050", "--channels=1");
        var recording = new MemoryStream();
        var copy = recorder.StandardOutput.BaseStream.CopyToAsync(recording);
        run();
        // Killing the recorder closes its end of the pipe, which lets the copy finish; the
        // recording is read after that wait.
        recorder.Kill();
        copy.Wait(5000);
        var bytes = recording.ToArray();
        int peak = 0;
        // The cast to int comes before Abs because Abs of the short -32768 would throw. The bound
        // i + 1 drops an odd last byte, left when the kill cuts a sample in half.
        for (int i = 0; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        return peak;
    }

}
