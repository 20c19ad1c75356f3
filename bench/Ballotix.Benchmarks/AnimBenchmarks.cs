/*
 * Setup fills the animation engine with endlessly looping tweens and sequences, then steps it 120
 * frames so that start-up work is not measured. UpdateFrame then times one step at a time on that
 * same running state, which is never rebuilt between calls. EngineLoop is global, so it is reset
 * both before the set-up and after the last run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ballotix.Engine;

namespace Ballotix.Benchmarks;

// One animation frame with 10,000 running tweens and 1,000 running sequences.
// Target: at most 1 ms and 0 bytes allocated per frame.
[MemoryDiagnoser]
public class AnimBenchmarks
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A class, so the getter and setter lambdas of a tween work on the same object.
    /// </summary>
    private sealed class Holder
    {
        public float Value;
        public Color Tint = Color.White;
    }

    private int _callbacks;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Rng.Seed(1);
        var ease = new[] { Ease.Linear, Ease.OutQuad, Ease.InOutCubic, Ease.OutBack, Ease.OutElastic };
        var loop = new[] { LoopType.Restart, LoopType.Yoyo, LoopType.Incremental };

        // 10,000 tweens: floats, colours, node positions, rotations and scales.
        for (int i = 0; i < 10_000; i++)
        {
            // Durations run from 0.25 s (i % 17 = 0) to 1.05 s (i % 17 = 16), so the loops do not
            // all end on the same frame.
            float d = 0.25f + (i % 17) * 0.05f;
            Tween t;
            switch (i % 5)
            {
                case 0:
                {
                    var h = new Holder();
                    t = Anim.To(() => h.Value, v => h.Value = v, 100f, d);
                    break;
                }
                case 1:
                {
                    var h = new Holder();
                    t = Anim.To(() => h.Tint, v => h.Tint = v, Color.Clear, d);
                    break;
                }
                case 2: t = new Node("m").MoveLocal(new Vector3(i, 2, 0), d); break;
                case 3: t = new Node("r").RotateLocalBy(new Vector3(0, 0, -10), d); break;
                default: t = new Node("s").Scale(1.2f, d); break;
            }
            // The ease index and the switch both use i % 5, so each kind keeps one ease: floats
            // are Linear, scales OutElastic. The loop type turns over every 3, so each kind meets
            // all three.
            t.SetEase(ease[i % ease.Length]).SetLoops(-1, loop[i % loop.Length]).SetId(i % 2 == 0 ? "even" : "odd");
        }

        // 1,000 sequences with nested tweens, an interval and a callback, looping.
        for (int i = 0; i < 1_000; i++)
        {
            var h = new Holder();
            var n = new Node("q");
            Anim.Sequence()
                .Append(Anim.To(() => h.Value, v => h.Value = v, 1f, 0.2f))
                .Join(n.Scale(1.5f, 0.3f))
                .AppendInterval(0.1f + (i % 7) * 0.01f)
                .AppendCallback(() => _callbacks++)
                .Append(n.PunchRotation(new Vector3(0, 0, 5), 0.4f, 7, 0.5f))
                .Insert(0.1f, n.MoveLocalY(3f, 0.25f))
                .SetLoops(-1, i % 2 == 0 ? LoopType.Restart : LoopType.Yoyo)
                .SetId(i);
        }

        // Past every start: values read, boundaries built.
        for (int i = 0; i < 120; i++) Anim.Update(Frame);
    }

    [Benchmark]
    public void UpdateFrame() => Anim.Update(Frame);

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();
}
