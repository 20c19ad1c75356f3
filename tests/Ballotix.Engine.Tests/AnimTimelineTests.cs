/*
 * Plays random timelines, each of them four times over from the same seed: in small frames, in one
 * step, in quarter-second frames, and cut short by a completing kill. Build draws from a single
 * seeded generator in a fixed order, so equal seeds give equal timelines, and each run keeps its
 * own log and values for the comparison. The engine is shared, so each run needs a reset before it
 * is built and must be played out before the next.
 */
namespace Ballotix.Engine.Tests;

// The same timeline must tell the same story however the time arrives: in frames of
// 1/60 s, in one long frame, or cut short by Kill(complete: true).
public class AnimTimelineTests
{
    public AnimTimelineTests() => EngineLoop.Reset();

    /// <summary>
    /// What one playing leaves behind. Root is filled in last, once the whole timeline is built.
    /// </summary>
    private sealed class Run
    {
        public readonly List<string> Log = [];
        /// <summary>
        /// The slots are handed out in turn and used again after 32, so tweens may share a value
        /// and the order of their writes counts too.
        /// </summary>
        public readonly float[] Values = new float[32];
        public Sequence Root = null!;
    }

    // A sequence's ease bends its timeline; these never run it backwards.
    private static readonly Ease[] MonotonicEases = [Ease.InQuad, Ease.OutQuad, Ease.InOutCubic, Ease.OutBack, Ease.InOutBack];

    // Builds a random timeline from a seed; every event writes a line to the log.
    private static Run Build(int seed)
    {
        var rnd = new Random(seed);
        var run = new Run();
        // Tweens and callbacks draw their names from this one counter, so a log line points to one
        // item.
        int next = 0;
        Tween MakeTween(int depth)
        {
            // Limits the nesting: the root has depth 0, and a sequence at depth 2 gets plain
            // tweens only.
            if (depth < 2 && rnd.Next(4) == 0) return MakeSequence(depth + 1);
            int slot = next++ % run.Values.Length;
            int name = next;
            // The duration runs from 0 to 0.7 s, so tweens without length are covered. The order
            // of the random draws is part of what a seed means; moving one changes the timelines.
            var t = Anim.To(() => run.Values[slot], v => run.Values[slot] = v, rnd.Next(1, 10), rnd.Next(0, 8) * 0.1f)
                .SetEase((Ease)rnd.Next(0, 12))
                .OnStart(() => run.Log.Add($"start {name}"))
                .OnComplete(() => run.Log.Add($"done {name}"));
            // The upper bound is exclusive, so this gives 2 or 3 loops.
            if (rnd.Next(3) == 0) t.SetLoops(rnd.Next(2, 4), (LoopType)rnd.Next(3));
            if (rnd.Next(4) == 0) t.SetDelay(rnd.Next(1, 4) * 0.1f);
            return t;
        }
        Sequence MakeSequence(int depth)
        {
            var s = Anim.Sequence();
            int items = rnd.Next(1, 6);
            for (int i = 0; i < items; i++)
            {
                int name = next++;
                switch (rnd.Next(7))
                {
                    case 0: s.Append(MakeTween(depth)); break;
                    case 1: s.Join(MakeTween(depth)); break;
                    case 2: s.Insert(rnd.Next(0, 10) * 0.1f, MakeTween(depth)); break;
                    case 3: s.Prepend(MakeTween(depth)); break;
                    case 4: s.AppendInterval(rnd.Next(1, 6) * 0.1f); break;
                    case 5: s.AppendCallback(() => run.Log.Add($"cb {name}")); break;
                    default: s.InsertCallback(rnd.Next(0, 10) * 0.1f, () => run.Log.Add($"cb {name}")); break;
                }
            }
            if (rnd.Next(3) == 0) s.SetLoops(rnd.Next(2, 4), (LoopType)rnd.Next(3));
            if (rnd.Next(4) == 0) s.SetEase(MonotonicEases[rnd.Next(MonotonicEases.Length)]);
            return s;
        }
        run.Root = MakeSequence(0);
        run.Root.OnComplete(() => run.Log.Add("root done"));
        return run;
    }

    [Fact]
    public void Frame_size_and_completing_early_do_not_change_what_happens()
    {
        for (int seed = 0; seed < 1000; seed++)
        {
            EngineLoop.Reset();
            var small = Build(seed);
            // Duration covers one pass, so it is multiplied by the loops. The extra 0.1 s leaves
            // room for rounding.
            EngineLoop.Run(small.Root.Duration * small.Root.Loops + 0.1f);
            Assert.True(small.Log.Count > 0 && small.Log[^1] == "root done", $"seed {seed}: {string.Join(", ", small.Log)}");

            EngineLoop.Reset();
            var big = Build(seed);
            EngineLoop.Step(small.Root.Duration * small.Root.Loops + 1f);

            EngineLoop.Reset();
            var medium = Build(seed);
            EngineLoop.Run(small.Root.Duration * small.Root.Loops + 1f, 0.25f);

            EngineLoop.Reset();
            var cut = Build(seed);
            // Cuts at 0 to 90 percent of the full time, by the seed's last digit. With 0 the kill
            // has to play the whole timeline.
            EngineLoop.Run(cut.Root.Duration * cut.Root.Loops * (seed % 10) / 10f);
            cut.Root.Kill(complete: true);

            Assert.True(small.Log.SequenceEqual(big.Log), $"seed {seed}:\n{string.Join(", ", small.Log)}\n{string.Join(", ", big.Log)}");
            Assert.True(small.Log.SequenceEqual(medium.Log), $"seed {seed}:\n{string.Join(", ", small.Log)}\n{string.Join(", ", medium.Log)}");
            Assert.True(small.Log.SequenceEqual(cut.Log), $"seed {seed}:\n{string.Join(", ", small.Log)}\n{string.Join(", ", cut.Log)}");
            for (int i = 0; i < small.Values.Length; i++)
            {
                float v = small.Values[i];
                // The logs must match exactly, but values may differ slightly because
                // floating-point time adds up differently for each step size.
                Assert.True(Math.Abs(v - big.Values[i]) < 1e-3 && Math.Abs(v - medium.Values[i]) < 1e-3 && Math.Abs(v - cut.Values[i]) < 1e-3,
                    $"seed {seed}, value {i}: {v} {big.Values[i]} {medium.Values[i]} {cut.Values[i]}");
            }
        }
    }
}
