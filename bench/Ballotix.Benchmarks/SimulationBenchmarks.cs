using BenchmarkDotNet.Attributes;
using Ballotix.Game;
using Ballotix.Game.Content;
using Ballotix.Game.Simulation;

namespace Ballotix.Benchmarks;

// One complete headless battle (AI against the test player, shipped content), the clock moved
// straight to each next due moment. Battles per second = 1 / the mean time. Target: 200.
[MemoryDiagnoser]
public class SimulationBenchmarks
{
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
