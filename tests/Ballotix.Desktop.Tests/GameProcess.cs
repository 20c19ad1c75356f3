using System.Diagnostics;

namespace Ballotix.Desktop.Tests;

// Runs the game executable in a child process: Raylib is native and process-wide, so a
// window test must not share the test host with it.
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Ballotix.dll");

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    // Without a display of our own, a virtual one is started around the child when possible.
    public static string? XvfbRun
    {
        get
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            {
                var p = Path.Combine(dir, "xvfb-run");
                if (dir.Length > 0 && File.Exists(p)) return p;
            }
            return null;
        }
    }

    public static bool CanOpenWindow => HasDisplay || XvfbRun != null;

    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(bool window, params string[] args) => Run(window, null, args);

    public static Result Run(bool window, IDictionary<string, string>? env, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && !HasDisplay && XvfbRun is string xvfb)
        {
            start.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", GameDll }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(GameDll);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (env != null)
            foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within two minutes");
        }
        return new Result(p.ExitCode, output.Result, error.Result);
    }

    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(p)) return p;
        }
        return null;
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "ballotix-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}

// A test that needs a real window: skipped with a reason when none can be had, except in
// CI, where it must run.
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.CanOpenWindow && !GameProcess.InCi)
            Skip = "No display and no xvfb-run: window tests skipped (they run in CI under Xvfb).";
    }
}
