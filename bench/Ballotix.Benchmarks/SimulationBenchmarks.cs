using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Ballotix.Game;
using Ballotix.Game.Content;
using Ballotix.Game.Simulation;

namespace Ballotix.Benchmarks;

// One complete headless battle (AI against the test player through the real table, shipped
// content), the clock moved straight to each next due moment. Battles per second = 1 / the mean
// time. Target: 0.5 ms and 100 KB allocated per battle. Measured with the runtime setting the
// soak's workers use (methods compiled once, fully optimised), so the figure is the soak's.
[MemoryDiagnoser]
[Config(typeof(WorkerRuntime))]
public class SimulationBenchmarks
{
    private sealed class WorkerRuntime : ManualConfig
    {
        public WorkerRuntime() =>
            AddJob(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")).AsDefault());
    }

    private SimulationSession _session = null!;
    private int _seed;

    [GlobalSetup]
    public void Setup()
    {
        var data = GameContent.Load(FindContent());
        _session = new SimulationSession(data);
        // Warm the paths once so the first measured battle is like the others.
        for (int i = 0; i < 5; i++) _session.PlayBattle(1000 + i);
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark]
    public int OneBattle()
    {
        var r = _session.PlayBattle(++_seed);
        if (r.failures.Count > 0) throw new InvalidOperationException(r.failures[0]);
        return r.cardsPlayed;
    }

    // The shipped content folder: beside the program, else the repository's.
    internal static string FindContent()
    {
        if (Directory.Exists(GameContent.DefaultDirectory)) return GameContent.DefaultDirectory;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "parties.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content folder not found");
    }
}
