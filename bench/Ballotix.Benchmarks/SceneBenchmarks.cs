using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ballotix.Engine;

namespace Ballotix.Benchmarks;

// A battle-sized scene: 200 map cells with renderers and colliders under the world camera,
// and an interface of 300 pictures and labels on four canvases. Measures the per-frame draw
// list and one hit test (what a drag does at every step).
[MemoryDiagnoser]
public class SceneBenchmarks
{
    private readonly List<DrawItem> _frame = [];
    private readonly List<DrawItem> _scratch = [];

    [GlobalSetup]
    public void Setup()
    {
        Scene.Clear();
        var camNode = new Node("Main Camera") { Tag = "MainCamera" };
        camNode.AddComponent<Camera>().OrthographicSize = 10f;
        var ui = new Node("UI Camera").AddComponent<Camera>();
        ui.IsInterface = true;
        ui.Depth = 1;
        var map = new Node("Map");
        for (int i = 0; i < 200; i++)
        {
            var cell = new Node("Cell " + i, map) { LocalPosition = new Vector3(i % 14 * 1.732f - 12f, i / 14 * 1.5f - 10f, 0) };
            cell.AddComponent<ShapeRenderer>();
            cell.AddComponent<HexagonCollider2D>();
            var building = new Node("Building", cell);
            building.AddComponent<SpriteRenderer>().SortingOrder = 2;
        }
        for (int c = 0; c < 4; c++)
        {
            var canvas = new Node("Canvas " + c).AddComponent<Canvas>();
            canvas.SortingOrder = c;
            for (int i = 0; i < 75; i++)
            {
                var n = new Node("Item " + i, canvas.Node);
                n.AddComponent<RectTransform>().Size = new Vector2(80, 80);
                if (i % 2 == 0) n.AddComponent<Image>();
                else n.AddComponent<Label>().RaycastTarget = false;
            }
        }
        DrawList.BuildFrame(_frame, _scratch);
    }

    [Benchmark]
    public int BuildFrame()
    {
        DrawList.BuildFrame(_frame, _scratch);
        return _frame.Count;
    }

    [Benchmark]
    public bool HitTestMapCell() => Input.HitTest(new Vector2(300, 1400), out _);
}
