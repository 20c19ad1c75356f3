using System.Diagnostics;

namespace Ballotix.Desktop;

// Starts this executable again as a simulation worker. A worker lives a few seconds on hot
// loops, so its runtime compiles each method once, fully optimised, instead of starting with
// quick code and waiting to see what runs often (on one core that wait lasts most of a soak:
// six times as fast there). The window keeps the runtime's defaults: with them it starts
// sooner on a single core.
public static class SimulationWorkers
{
    public static readonly IReadOnlyDictionary<string, string> RuntimeSettings = new Dictionary<string, string>
    {
        ["DOTNET_TieredCompilation"] = "0",
    };

    public static ProcessStartInfo Start(IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        string host = Environment.ProcessPath ?? "dotnet";
        start.FileName = host;
        // Run through the shared host (`dotnet Ballotix.dll`): the assembly comes first.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            start.ArgumentList.Add(typeof(SimulationWorkers).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in RuntimeSettings)
            if (Environment.GetEnvironmentVariable(name) == null) start.Environment[name] = value;
        return start;
    }
}
