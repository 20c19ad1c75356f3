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
        Assert.Null(Scene.FindByName("StaticRoutineHost"));
        Assert.Equal(4, at.Count);
        Assert.Equal(0, at[0], 6);
        Assert.Equal(1.0, at[1], 4);
        Assert.Equal(61.0 / 60, at[2], 4);
        Assert.Equal(61.0 / 60 + 0.5, at[3], 4);
    }

    private sealed class Starter : Component
    {
        public readonly List<double> At = [];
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
        Assert.Null(Scene.FindByName("StaticRoutineHost"));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("bad routine")));
    }

    [Fact]
    public void Stopping_a_routine_cancels_its_wait()
    {
        var at = new List<double>();
        var r = StaticRoutineRunner.StartRoutine(Waits(at, 1f, 0.5f));
        Frames(10);
        r.Stop();
        Frames(120);
        Assert.Single(at);
        Assert.Equal(0, Anim.ActiveCount);
    }
}
