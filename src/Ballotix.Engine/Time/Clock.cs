namespace Ballotix.Engine;

// The one frame clock. The host (or a test) advances it once a frame with the real
// frame time; everything else reads the scaled time from here.
public static class Clock
{
    public static float TimeScale { get; set; } = 1f;

    // Scaled seconds of the current frame.
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    // Scaled seconds since start.
    public static double Time { get; private set; }

    public static double UnscaledTime { get; private set; }

    public static long FrameCount { get; private set; }

    public static void Advance(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0f) || float.IsInfinity(realDeltaSeconds)) realDeltaSeconds = 0f;
        UnscaledDeltaTime = realDeltaSeconds;
        float scale = TimeScale >= 0f && float.IsFinite(TimeScale) ? TimeScale : 0f; // a nonsense scale stands still
        DeltaTime = realDeltaSeconds * scale;
        Time += DeltaTime;
        UnscaledTime += realDeltaSeconds;
        FrameCount++;
    }

    public static void Reset()
    {
        TimeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        Time = 0;
        UnscaledTime = 0;
        FrameCount = 0;
    }
}
