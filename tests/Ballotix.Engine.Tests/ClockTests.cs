/*
 * Checks how the clock turns stepped frames into game time, and that tweens and delayed calls
 * follow it. Each test sets up tweens on the shared engine, steps it with Run and compares the
 * times, the frame count and the callbacks.
 */
namespace Ballotix.Engine.Tests;

public class ClockTests
{
    public ClockTests() => EngineLoop.Reset();

    [Fact]
    public void The_time_scale_speeds_up_tweens_waits_and_game_time_but_not_real_time()
    {
        float v = 0;
        bool called = false;
        Anim.To(() => v, x => v = x, 1f, 1f);
        Anim.DelayedCall(1f, () => called = true);
        Clock.TimeScale = 2f;
        // Half a second of real time is 30 frames; at double scale they make one second of game
        // time, just enough for both tweens.
        EngineLoop.Run(0.5f);
        Assert.Equal(30, Clock.FrameCount);
        Assert.Equal(1f, v);
        Assert.True(called);
        Assert.Equal(1.0, Clock.Time, 4);
        Assert.Equal(0.5, Clock.UnscaledTime, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_zero_or_nonsense_time_scale_stands_time_still(float scale)
    {
        float v = 0;
        Anim.To(() => v, x => v = x, 1f, 1f);
        Clock.TimeScale = scale;
        EngineLoop.Run(1f);
        Assert.Equal(0f, v);
        Assert.Equal(0.0, Clock.Time);
        // The frames are still counted; only their length in game time is zero.
        Assert.Equal(60, Clock.FrameCount);
    }

    [Fact]
    public void Run_steps_whole_frames_up_to_the_time_asked()
    {
        double at = -1;
        Anim.DelayedCall(2.0333f, () => at = Clock.Time);
        EngineLoop.Run(2.0333f);
        // 2.0333 × 60 = 121.998, so a partly needed frame is run whole.
        Assert.Equal(122, Clock.FrameCount);
        Assert.Equal(122 / 60.0, at, 4);
    }

    [Fact]
    public void Reset_clears_the_clock_and_every_tween()
    {
        bool called = false;
        // Both callbacks set the same flag, so the reset must drop the call without running its
        // kill callback either.
        Anim.DelayedCall(0.1f, () => called = true).OnKill(() => called = true);
        EngineLoop.Run(0.05f);
        EngineLoop.Reset();
        EngineLoop.Run(1f);
        Assert.False(called);
        Assert.Equal(0, Anim.ActiveCount);
        Assert.Equal(1.0, Clock.Time, 4);
    }
}
