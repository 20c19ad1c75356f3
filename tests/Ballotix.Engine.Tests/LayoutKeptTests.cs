/*
 * Drives one random script of layout changes over a tree of rectangles under two canvases and
 * compares the text traces of two runs. The theory calls Run twice with the same seed, with
 * RectTransform.KeepLayout on and then off; both runs draw the same numbers, so entry i of one
 * trace answers to entry i of the other. KeepLayout and the scene are static: Run resets the scene
 * before it builds and puts the switch back to true in a finally block, so a failing run does not
 * leave it off for later tests.
 */
using System.Numerics;

namespace Ballotix.Engine.Tests;

// Rectangles keep their sizes and places between changes; what they keep must be exactly what
// laying out afresh gives. The same random script runs twice, keeping and not, and everything
// it can see (sizes, places, what a touch lands on) must come out the same.
public class LayoutKeptTests
{
    public LayoutKeptTests() => TestFrames.Reset();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Kept_layout_is_what_laying_out_afresh_gives(int seed)
    {
        var kept = Run(seed, keep: true);
        var fresh = Run(seed, keep: false);
        // Guards against a script that records next to nothing. Each step adds three touch
        // entries, one entry for each of the 26 rectangles and perhaps one look, so 300 steps give
        // between 8700 and 9000.
        Assert.True(fresh.Count > 1000);
        for (int i = 0; i < fresh.Count; i++)
            Assert.True(fresh[i] == kept[i], $"seed {seed}, entry {i}: fresh {fresh[i]}, kept {kept[i]}");
    }

    private static List<string> Run(int seed, bool keep)
    {
        TestFrames.Reset();
        RectTransform.KeepLayout = keep;
        try
        {
            var rng = new Random(seed);
            var trace = new List<string>();
            var rects = new List<RectTransform>();
            var canvases = new List<Canvas>();
            for (int c = 0; c < 2; c++)
            {
                var canvas = UiFixture.Canvas("C" + c, c);
                canvases.Add(canvas);
                rects.Add(canvas.Node.RectTransform!);
            }
            for (int i = 0; i < 24; i++)
            {
                // A parent is drawn from the rectangles made so far, canvases included, so the
                // tree can grow deep but cannot form a loop.
                var parent = rects[rng.Next(rects.Count)].Node;
                var n = new Node("R" + i, parent);
                var rt = n.AddComponent<RectTransform>();
                rt.SetAnchors(Corner(rng), Corner(rng));
                rt.SizeDelta = new Vector2(rng.Next(20, 400), rng.Next(20, 400));
                rt.AnchoredPosition = new Vector2(rng.Next(-300, 300), rng.Next(-500, 500));
                if (rng.Next(2) == 0) n.AddComponent<Image>();
                if (rng.Next(8) == 0) n.AddComponent<LayoutGroup>().Spacing = rng.Next(0, 20);
                rects.Add(rt);
            }
            for (int step = 0; step < 300; step++)
            {
                // Skips the canvases, which stay at index 0 and 1 because replaced rectangles are
                // added at the end.
                var rt = rects[2 + rng.Next(rects.Count - 2)];
                var v = new Vector2(rng.Next(-200, 201), rng.Next(-200, 201));
                switch (rng.Next(11))
                {
                    case 0: rt.AnchorMin = Corner(rng); break;
                    case 1: rt.AnchorMax = Corner(rng); break;
                    case 2: rt.Pivot = Corner(rng); break;
                    // v lies between -200 and 200 on each axis, so adding 250 keeps the value
                    // between 50 and 450.
                    case 3: rt.SizeDelta = v + new Vector2(250); break;
                    case 4: rt.Size = v + new Vector2(250); break;
                    case 5: rt.AnchoredPosition = v; break;
                    case 6: rt.Node.LocalPosition = new Vector3(v, 0); break; // moved directly, as a tween does
                    case 7: rt.Stretch(new Vector2(rng.Next(0, 30)), new Vector2(rng.Next(0, 30))); break;
                    case 8:
                    {
                        var p = rects[rng.Next(rects.Count)].Node;
                        if (p != rt.Node && !p.IsDescendantOf(rt.Node) && !p.IsDestroyed) rt.Node.SetParent(p, rng.Next(2) == 0);
                        break;
                    }
                    // Destroy is given the component and not the node, so the node and its
                    // children live on without a rectangle until the branch below adds a new one.
                    case 9:
                        // A node that loses its rectangle, and one that gains one back.
                        if (rng.Next(2) == 0 && rt.Node.Children.Count > 0) Node.Destroy(rt);
                        break;
                    default: rt.Node.SetActive(!rt.Node.ActiveSelf); break;
                }
                if (rt.IsDestroyed)
                {
                    // The destroyed rectangle leaves the list before anything is read from it,
                    // which also keeps the count at 26.
                    rects.Remove(rt);
                    var again = rt.Node.AddComponent<RectTransform>();
                    again.SizeDelta = v + new Vector2(250);
                    rects.Add(again);
                }
                // Looked at between changes, so something is kept; in a changing order, as the
                // game asks for one rectangle at a time.
                var look = rects[rng.Next(rects.Count)];
                switch (rng.Next(3))
                {
                    case 0: look.ForceLayout(); break;
                    case 1: trace.Add("size " + look.Size); break;
                    default: trace.Add("screen " + look.ScreenRect); break;
                }
                for (int k = 0; k < 3; k++)
                {
                    var at = new Vector2(rng.Next(0, 1080), rng.Next(0, 1920));
                    trace.Add(Input.HitTest(at, out var hit) ? "hit " + hit.Node.Name : "miss");
                }
                foreach (var r in rects)
                    trace.Add($"{r.Node.Name} {r.Size} {r.Node.LocalPosition}");
            }
            return trace;
        }
        finally
        {
            RectTransform.KeepLayout = true;
        }
    }

    /// <summary>
    /// Gives 0, 0.5 or 1 on each axis. The minimum and maximum anchors are drawn apart, so a pair
    /// such as 1 and 0, the wrong way round, is tried too.
    /// </summary>
    private static Vector2 Corner(Random rng) => new(rng.Next(3) * 0.5f, rng.Next(3) * 0.5f);
}
