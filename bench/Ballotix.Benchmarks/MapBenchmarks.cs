using BenchmarkDotNet.Attributes;
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Content;

namespace Ballotix.Benchmarks;

// The shipped map M0 on the real board: building a battle's board on the kept cells, the
// playability question a voter card asks every time the hand is checked, a move that splits
// a seat, and one frame of the shown map (the cells' shapes following their pieces).
[MemoryDiagnoser]
public class MapBenchmarks
{
    private VoterManager _manager = null!;
    private MapData _map = null!;
    private VoterRequest _request = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        var data = GameContent.Load(ContentFolder());
        _map = data.mapsDict["M0"];
        new Node("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _manager = MapSceneSetup.Build(null, null);
        _manager.Show();
        _manager.BuildBoard(_map);
        // Nobody holds a voter yet: a steal finds no open cell after looking at every one.
        _request = new VoterRequest(Influencer.P1, VoterAcquiringType.STEAL, [Influencer.P2],
            [new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)], 3, true);
    }

    // The repository's content folder, found upwards from wherever the benchmark runs.
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "maps"))) return candidate;
        }
        return GameContent.DefaultDirectory;
    }

    // Each step also runs a frame, as the game does, so the animations it starts are played.
    [Benchmark]
    public void BuildBoardOnKeptCells()
    {
        _manager.BuildBoard(_map);
        EngineLoop.Step(1f / 60f);
    }

    [Benchmark]
    public bool CanResolveVoters() => _manager.CanResolveVoters(_request);

    [Benchmark]
    public int MoveIntoANewSeat()
    {
        _manager.BuildBoard(_map);
        var cell = _manager.voterControllers.Values.First(c => c.seatNeighbours.Count > 1);
        _manager.MoveSelectedVoters(new MapDictionary<int, VoterController> { [cell.voterData.id] = cell }, cell, true);
        EngineLoop.Step(1f / 60f);
        return _manager.seats.Count;
    }

    [Benchmark]
    public void OneFrame() => EngineLoop.Step(1f / 60f);
}
