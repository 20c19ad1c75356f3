/*
 * Runs the game in a real window and judges its sound from outside, by exit code, error output and
 * recorded samples. One test starts a server, waits until it answers, makes the null sink the
 * default, and only then starts the recorder and the game, since each step needs the one before
 * it. The other points the game at a socket that does not exist. The helper class at the end
 * starts the tools with redirected output, polls for readiness and turns a finished tool into an
 * exit code.
 */
using static Ballotix.Desktop.Tests.ProcessExtensions;
using System.Diagnostics;

namespace Ballotix.Desktop.Tests;

// Sound through a real audio server with no speaker: a private PulseAudio with a null sink,
// recorded from its monitor while the game runs.
public class AudioTests
{
    /// <summary>
    /// All three tools are needed: the server, the recorder and the control tool. One missing makes
    /// this false.
    /// </summary>
    private static readonly bool HasPulse =
        GameProcess.Which("pulseaudio") != null && GameProcess.Which("parec") != null && GameProcess.Which("pactl") != null;

    /// <summary>
    /// Skips only outside CI. In CI no reason is set, so a missing display or tool makes the test
    /// fail instead of passing unnoticed.
    /// </summary>
    public sealed class AudioFactAttribute : FactAttribute
    {
        public AudioFactAttribute()
        {
            if (!GameProcess.CanOpenWindow && !GameProcess.InCi) Skip = "No display: audio tests skipped.";
            else if (!HasPulse && !GameProcess.InCi) Skip = "No pulseaudio/parec: audio tests skipped (they run in CI).";
        }
    }

    [AudioFact]
    public void The_title_screen_plays_its_music()
    {
        string runtime = GameProcess.TempDir();
        // The server, the tools and the game all get this same folder, which is how they find one
        // another's socket and stay away from the user's own audio server.
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime };
        using var server = Start("pulseaudio", env, "--daemonize=no", "-n", "--exit-idle-time=-1", "--disallow-exit",
            "--load=module-native-protocol-unix", "--load=module-null-sink sink_name=ballotix_test");
        try
        {
            Assert.True(WaitFor(() => Start("pactl", env, "info").WaitAndCode() == 0), "the audio server did not come up");
            Start("pactl", env, "set-default-sink", "ballotix_test").WaitAndCode();
            using var recorder = Start("parec", env, "-d", "ballotix_test.monitor", "--format=s16le", "--rate=22050", "--channels=1");
            var recording = new MemoryStream();
            // The copy starts before the game and runs beside it, so the recorder never stalls on
            // a full pipe.
            var copy = recorder.StandardOutput.BaseStream.CopyToAsync(recording);

            var run = GameProcess.Run(true, env, "--seconds", "3", "--data-dir", runtime);
            Assert.True(run.ExitCode == 0, run.Error);
            Assert.DoesNotContain("No audio device", run.Error);
            // Killing the recorder closes its output, which lets the copy finish; only then is the
            // buffer read.
            recorder.Kill();
            copy.Wait(5000);

            var bytes = recording.ToArray();
            int peak = 0;
            // Two bytes make a sample, and an odd last byte is left out: 5 bytes give the samples
            // at 0 and 2. The widening to int matters because Math.Abs throws on a short of
            // -32768.
            for (int i = 0; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
            Assert.True(peak > 3000, $"the recording peaks at {peak} of 32767 over {bytes.Length / 2} samples");
        }
        finally
        {
            // The server stops before its runtime folder is deleted.
            if (!server.HasExited) server.Kill();
            Directory.Delete(runtime, true);
        }
    }

    [WindowFact]
    public void Without_an_audio_device_the_game_runs_silently_and_says_so_once()
    {
        string dir = GameProcess.TempDir();
        // The folder is new and nothing creates "none" in it, so connecting to this server has to
        // fail.
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = dir, ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "none") };
        var run = GameProcess.Run(true, env, "--seconds", "1", "--data-dir", dir);
        Directory.Delete(dir, true);
        Assert.True(run.ExitCode == 0, run.Error);
        int lines = run.Error.Split('\n').Count(l => l.Contains("No audio device: the game runs silently."));
        Assert.True(lines == 1 || (lines == 0 && !run.Error.Contains("AUDIO")), run.Error); // a machine with a sound card plays instead
    }

}

internal static class ProcessExtensions
{
    /// <summary>Starts a tool with its output read by the caller and extra environment.</summary>
    public static Process Start(string tool, Dictionary<string, string> env, params string[] args)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Entries are added to the inherited environment, and replace a variable of the same name.
        foreach (var (k, v) in env) start.Environment[k] = v;
        return Process.Start(start)!;
    }

    /// <summary>Polls for five seconds at most.</summary>
    public static bool WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 50; i++)
        {
            // Tested before the first sleep, so a condition that already holds costs no delay.
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>
    /// Takes over the process and disposes it, so the caller must not use it afterwards. The output
    /// is read to its end before the wait, because a tool blocked on a full pipe would never exit.
    /// A tool still running after the wait gives -1, which no caller can take for success.
    /// </summary>
    public static int WaitAndCode(this Process p)
    {
        using (p)
        {
            p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
    }
}
