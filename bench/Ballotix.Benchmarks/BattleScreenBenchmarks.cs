using BenchmarkDotNet.Attributes;
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Content;
using Ballotix.Game.Shell;

namespace Ballotix.Benchmarks;

// The full battle screen of the game scene (every drawn cell, both boxes, the HUD, the banner
// and prompts), a battle under way and waiting for the human. Frame: one update of the whole
// scene and the draw lists of both cameras; target: no allocation. DrawList: the draw lists alone.
[MemoryDiagnoser]
public class BattleScreenBenchmarks
{
    private readonly List<DrawItem> _frame = [];
    private readonly List<DrawItem> _scratch = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Rng.Seed(1);
        GameContent.Load(SimulationBenchmarks.FindContent());
        GameScene.Build();
        EngineLoop.Step(1f / 60f);
        GameManager.Instance!.StartBattle();
        UIManager.Show(Screens.BATTLE);
        // Past the opening banner: the human's first turn, waiting for a card or the end of it.
        EngineLoop.Run(6f);
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public int Frame()
    {
        EngineLoop.Step(1f / 60f);
        DrawList.BuildFrame(_frame, _scratch);
        return _frame.Count;
    }

    [Benchmark]
    public int DrawListOnly()
    {
        DrawList.BuildFrame(_frame, _scratch);
        return _frame.Count;
    }
}
