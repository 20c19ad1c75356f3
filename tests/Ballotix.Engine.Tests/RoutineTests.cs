/*
 * Checks how routines are stepped by the frame loop and how their waits line up with animation
 * timers. Each class resets EngineLoop in its constructor because the clock, routines and
 * animations are static; a test then starts routines, drives frames with EngineLoop.Step and
 * compares the times or frame numbers the bodies recorded. StartRoutine runs a body up to its
 * first unfinished yield, so entries for frame 0 exist before any step. A routine started through
 * StaticRoutineRunner has an owner that is destroyed when the routine ends.
 */
using System.Collections;

namespace Ballotix.Engine.Tests;

public class RoutineTests
{
    private const float Frame = 1f / 60f;

    public RoutineTests() => EngineLoop.Reset();

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.Step(Frame);
    }

    /// <summary>
    /// Records the time at the start and after each of three yields, so the length of the list
    /// tells how far the body got: 1 while in the first wait, 4 when done.
    /// </summary>
    private static IEnumerator Waits(List<double> at, float first, float second)
    {
        at.Add(Clock.Time);
        yield return new WaitForSeconds(first);
        at.Add(Clock.Time);
        yield return null;
        at.Add(Clock.Time);
        yield return new WaitForSeconds(second);
        at.Add(Clock.Time);
    }

    [Fact]
    public void Waits_resume_on_the_frame_their_time_is_reached()
    {
        var at = new List<double>();
        var r = StaticRoutineRunner.StartRoutine(Waits(at, 1f, 0.5f));
        Frames(200);
        Assert.False(r.IsRunning);
        Assert.True(r.Owner.IsDestroyed);
        Assert.Equal(4, at.Count);
        Assert.Equal(0, at[0], 6);
        // The first wait ends on frame 60, the null yield costs one more frame (61/60), and the
        // half second is counted from there, giving 91/60. The 200 frames run, about 3.33 s, are
        // more than enough.
        Assert.Equal(1.0, at[1], 4);
        Assert.Equal(61.0 / 60, at[2], 4);
        Assert.Equal(61.0 / 60 + 0.5, at[3], 4);
    }

    private sealed class Starter : Component
    {
        public readonly List<double> At = [];
        /// <summary>
        /// Start is called from within a frame, unlike the test above, where the wait is made
        /// before the first step. The test therefore compares differences between entries and not
        /// absolute times.
        /// </summary>
        protected internal override void Start() => StartRoutine(Waits(At, 1f, 0.25f));
    }

    [Fact]
    public void A_wait_begun_inside_a_frame_counts_from_that_frame()
    {
        var s = new Node("s").AddComponent<Starter>();
        Frames(200);
        Assert.Equal(4, s.At.Count);
        Assert.Equal(1.0, s.At[1] - s.At[0], 4);
        Assert.Equal(0.25, s.At[3] - s.At[2], 4);
    }

    [Fact]
    public void Pause_all_holds_routine_waits_but_kill_all_leaves_them()
    {
        var at = new List<double>();
        StaticRoutineRunner.StartRoutine(Waits(at, 1f, 0.5f));
        Frames(30);
        Anim.PauseAll();
        Anim.KillAll();
        Frames(120);
        Assert.Single(at);
        Anim.PlayAll();
        Frames(30);
        Assert.Equal(2, at.Count);
        // Half a second runs before the pause, the 120 paused frames add 2 s to the clock but
        // nothing to the wait, and the other half second runs afterwards: 0.5 + 2 + 0.5.
        Assert.Equal(3.0, at[1], 4);
    }

    private static IEnumerator Throws()
    {
        yield return new WaitForSeconds(0.1f);
        throw new InvalidOperationException("bad routine");
    }

    private static IEnumerator BadCondition()
    {
        int frames = 0;
        // False on the first two looks and throwing on the third, so the failure comes from
        // polling the condition and not from the routine's own body.
        yield return new WaitUntil(() => ++frames > 2 ? throw new InvalidOperationException("bad routine") : false);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        using var log = Log.Capture();
        var r = StaticRoutineRunner.StartRoutine(Throws());
        var c = StaticRoutineRunner.StartRoutine(BadCondition());
        Frames(10);
        Assert.False(r.IsRunning);
        Assert.False(c.IsRunning);
        Assert.True(r.Owner.IsDestroyed && c.Owner.IsDestroyed);
        // Exactly one error for each routine: a failed one must not be polled again and logged on
        // later frames.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("bad routine")));
    }

    [Fact]
    public void Clearing_the_scene_stops_static_routines()
    {
        var at = new List<double>();
        var r = StaticRoutineRunner.StartRoutine(Waits(at, 1f, 0.5f));
        Frames(2);
        // Clearing destroys the routine's owner, so the wait due at 1 s does not resume the body
        // and the list keeps its single entry.
        Scene.Clear();
        Frames(120);
        Assert.False(r.IsRunning);
        Assert.True(r.Owner.IsDestroyed);
        Assert.Single(at);
        Assert.True(StaticRoutineRunner.StartRoutine(Waits(at, 1f, 0.5f)).IsRunning); // a fresh carrier
    }

    [Fact]
    public void Stopping_a_routine_cancels_its_wait()
    {
        var at = new List<double>();
        var r = StaticRoutineRunner.StartRoutine(Waits(at, 1f, 0.5f));
        Frames(10);
        r.Stop();
        Frames(120);
        // A wait that survived Stop would have added a second entry at 1 s, well within the 130
        // frames run.
        Assert.Single(at);
        Assert.Equal(0, Anim.ActiveCount);
    }
}

public class RoutineHandOverTests
{
    private const float Frame = 1f / 60f;

    public RoutineHandOverTests() => EngineLoop.Reset();

    /// <summary>
    /// Yields the given objects in turn and logs each resumption with its frame number, so the log
    /// shows both the order of routines and the frames each wait cost.
    /// </summary>
    private static IEnumerator Logs(List<string> log, string name, params object?[] yields)
    {
        log.Add($"{name}:start@{Clock.FrameCount}");
        foreach (var y in yields)
        {
            yield return y;
            log.Add($"{name}:after {Describe(y)}@{Clock.FrameCount}");
        }
    }

    private static string Describe(object? y) => y switch
    {
        null => "null",
        Routine => "routine",
        WaitUntil => "until",
        WaitForSeconds w => $"wait {w.Seconds}",
        _ => y.GetType().Name,
    };

    /// <summary>
    /// The yield break makes this an iterator that ends on its first move, so StartRoutine returns
    /// a routine that is already over.
    /// </summary>
    private static IEnumerator Done() { yield break; }

    // What a routine waits on may be over before it is yielded: the routine goes straight on,
    // in the same step, instead of losing a frame or waiting for ever.
    [Fact]
    public void A_finished_routine_or_a_met_condition_yielded_resumes_at_once()
    {
        var log = new List<string>();
        var finished = StaticRoutineRunner.StartRoutine(Done());
        Assert.False(finished.IsRunning);
        var r = StaticRoutineRunner.StartRoutine(Logs(log, "r", finished, new WaitUntil(() => true), null));
        Assert.Equal(["r:start@0", "r:after routine@0", "r:after until@0"], log);
        EngineLoop.Step(Frame);
        Assert.Equal("r:after null@1", log[^1]);
        Assert.False(r.IsRunning);
    }

    // A routine awaited while it runs: the waiter resumes on the frame after it ends, and a
    // condition is looked at once a frame until it holds.
    [Fact]
    public void A_running_routine_or_an_unmet_condition_is_waited_for()
    {
        var log = new List<string>();
        var inner = StaticRoutineRunner.StartRoutine(Logs(log, "inner", null, null));
        bool open = false;
        StaticRoutineRunner.StartRoutine(Logs(log, "outer", inner, new WaitUntil(() => open)));
        for (int i = 0; i < 4; i++) EngineLoop.Step(Frame);
        open = true;
        EngineLoop.Step(Frame);
        // inner was started first and is stepped first, so when it ends in frame 2, outer sees
        // that in the same frame. open is set after frame 4, so the next look, in frame 5, lets
        // outer through.
        Assert.Equal(["inner:start@0", "outer:start@0", "inner:after null@1", "inner:after null@2", "outer:after routine@2", "outer:after until@5"], log);
    }

    [Fact]
    public void A_wait_of_no_time_resumes_on_the_next_frame_not_in_the_same_one()
    {
        var log = new List<string>();
        // Unlike a met condition, a wait of zero seconds is not taken as over when it is yielded.
        StaticRoutineRunner.StartRoutine(Logs(log, "r", new WaitForSeconds(0f)));
        Assert.Equal(["r:start@0"], log);
        EngineLoop.Step(Frame);
        Assert.Equal(["r:start@0", "r:after wait 0@1"], log);
    }

    // One routine ending, or stopping another, while the frame's routines are polled: every
    // other routine is still stepped once, and the stopped one not at all.
    [Fact]
    public void Routines_ending_during_the_poll_leave_the_others_stepped_once_each()
    {
        var log = new List<string>();
        Routine? victim = null;
        IEnumerator Killer()
        {
            // The yield is needed: victim is assigned only after this routine has been started,
            // and is set by the time it resumes.
            yield return null;
            victim!.Stop();
            log.Add($"killer:stopped victim@{Clock.FrameCount}");
        }
        // The cast makes null the one element of the params array; a bare null would be taken as
        // the array itself.
        StaticRoutineRunner.StartRoutine(Logs(log, "a", (object?)null));          // ends in frame 1
        StaticRoutineRunner.StartRoutine(Killer());                                // ends in frame 1, stopping the victim
        victim = StaticRoutineRunner.StartRoutine(Logs(log, "victim", null, null));
        StaticRoutineRunner.StartRoutine(Logs(log, "b", null, null));
        log.Clear();

        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        // The victim is stopped before its turn in frame 1 and leaves no entry. b comes after both
        // endings, so it would show a step lost or doubled when entries drop out during the poll.
        Assert.Equal(["a:after null@1", "killer:stopped victim@1", "b:after null@1", "b:after null@2"], log);
        Assert.Equal(0, Routines.Count);
    }
}

// A routine's wait runs as a delayed call would: the same frame, the same next moment for a
// headless run to skip to, however the frames come and wherever the wait was made.
public class RoutineTimerTests
{
    public RoutineTimerTests() => EngineLoop.Reset();

    /// <summary>
    /// Makes pairs of a delayed call and a timer with the same delay at the same moment, under
    /// uneven frames and pauses, and asks after each step that both are active alike and name the
    /// same next event.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_wait_fires_when_the_same_delayed_call_would(int seed)
    {
        var rng = new Random(seed);
        var fired = new Dictionary<string, double>();
        var pairs = new List<(Tween call, Tween wait)>();
        float[] delays = [0f, 1e-6f, 1f / 60f, 0.5f, 1f / 3f, 0.25f, 0.3f, 2f]; // some only reached within a hair
        void Make()
        {
            // Kept in a local so each callback writes under its own number, whatever pairs are
            // added later.
            int k = pairs.Count;
            float d = rng.Next(3) == 0 ? rng.Next(0, 90) / 60f : delays[rng.Next(delays.Length)];
            pairs.Add((Anim.DelayedCall(d, () => fired["call " + k] = Clock.Time),
                       Anim.Timer(d, () => fired["wait " + k] = Clock.Time)));
        }
        bool inFrame = false;
        // Stays subscribed for the whole run; the flag decides for each step whether a pair is
        // made inside the frame.
        EngineLoop.BeforeUpdate += () => { if (inFrame) Make(); };
        for (int step = 0; step < 400; step++)
        {
            inFrame = rng.Next(4) == 0;
            if (rng.Next(3) == 0) Make();
            if (rng.Next(6) == 0) Anim.DelayedCall(0f, Make); // made from an animation callback
            if (rng.Next(40) == 0) Anim.PauseAll();
            if (rng.Next(20) == 0) Anim.PlayAll();
            EngineLoop.Step(rng.Next(5) switch { 0 => 1f / 60f, 1 => 1f / 30f, 2 => rng.Next(0, 50) / 1000f, 3 => 0.1f, _ => 0.2f });
            foreach (var (call, wait) in pairs)
            {
                Assert.Equal(call.IsActive, wait.IsActive);
                if (call.IsActive) Assert.Equal(call.NextEventIn(), wait.NextEventIn());
            }
        }
        inFrame = false;
        Anim.PlayAll();
        // The longest delay is 2 s, so 3 s of running after PlayAll lets every pair fire, even one
        // made late by a pending callback.
        EngineLoop.Run(3f);
        Assert.True(pairs.Count > 100);
        // A missing key throws, so a callback that did not fire fails the test too.
        for (int k = 0; k < pairs.Count; k++)
            Assert.Equal(fired["call " + k], fired["wait " + k]);
    }
}
