namespace Ballotix.Engine.Tests;

// A fresh engine and whole frames of the stepped clock.
internal static class TestFrames
{
    public const float Frame = 1f / 60f;

    public static void Reset()
    {
        EngineLoop.Reset();
    }

    public static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(Frame);
    }
}
