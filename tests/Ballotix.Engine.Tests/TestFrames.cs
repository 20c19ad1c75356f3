namespace Ballotix.Engine.Tests;

// A fresh scene and plain frames (clock, input, component updates) for tests that need no
// animations.
internal static class TestFrames
{
    public const float Frame = 1f / 60f;

    public static void Reset()
    {
        Routines.Reset();
        Scene.Clear();
        Clock.Reset();
        Input.Reset();
    }

    public static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            Input.Update();
            Scene.UpdateComponents();
            Scene.LateUpdateComponents();
        }
    }
}
