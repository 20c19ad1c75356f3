/*
 * Checks the figure the loop uses to skip idle time: Anim.NextEventIn for tweens and
 * Routines.AnyPolling for coroutines. EngineLoop is static, so it is reset before and after each
 * test. Tests schedule work, step by hand and compare the remaining time within 1e-4.
 */
using System.Collections;
using Ballotix.Engine;

namespace Ballotix.Game.Tests;

// What the headless loop reads to move the clock straight to the next moment.
public class SimulationClockTests : IDisposable
{
    public SimulationClockTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static void AssertNext(double expected) => Assert.InRange(Anim.NextEventIn(), expected - 1e-4, expected + 1e-4);

    [Fact]
    public void TheNextMomentIsTheEarliestDelayBoundOrCallbackOfAnyPlayingTween()
    {
        Assert.True(double.IsPositiveInfinity(Anim.NextEventIn()));
        int fired = 0;
        var seq = Anim.Sequence().InsertCallback(0.5f, () => fired++).InsertCallback(2f, () => fired++);
        Anim.DelayedCall(1.5f, () => fired++);
        EngineLoop.Step(0.001f); // both begin
        AssertNext(0.499);
        // Stepping by the reported 0.499 lands on the 0.5 callback, so it fires now; the delayed
        // call at 1.5 is then 1.0 away.
        EngineLoop.Step((float)Anim.NextEventIn());
        Assert.Equal(1, fired);
        AssertNext(1.0);

        // A callback inside a nested sequence is a moment of its own.
        var inner = Anim.Sequence().AppendInterval(0.3f).AppendCallback(() => fired++).AppendInterval(1f);
        Anim.Sequence().AppendInterval(0.2f).Append(inner);
        // The nested callback sits at 0.2 + 0.3 = 0.5, so after 0.25 it is 0.25 away.
        EngineLoop.Step(0.25f);
        AssertNext(0.25);

        seq.Pause();
        Anim.Kill(seq);
        var t = 0f;
        var tween = Anim.To(() => t, v => t = v, 1f, 4f).SetDelay(0.75f);
        tween.Pause();
        Assert.InRange(Anim.NextEventIn(), 0, 1.0);
    }

    private static IEnumerator Polls(Func<bool> until)
    {
        while (!until()) yield return null;
        yield return new WaitForSeconds(1f);
    }

    [Fact]
    public void RoutinesWaitingOnATimerDoNotPoll()
    {
        bool go = false;
        var host = new Node("host").AddComponent<StaticRoutineHost>();
        var r = StaticRoutineRunner.StartRoutine(Polls(() => go));
        Assert.True(Routines.AnyPolling);
        go = true;
        // This step resumes the routine past its null yield into the timed wait, which counts its
        // full second from here.
        EngineLoop.Step(0.01f);
        Assert.True(r.IsRunning);
        Assert.False(Routines.AnyPolling);
        AssertNext(1.0);
    }
}
