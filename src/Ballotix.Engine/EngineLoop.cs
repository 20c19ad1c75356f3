namespace Ballotix.Engine;

// One frame of the game, the same with a window or without one:
// clock, component updates, routines, animations, late updates.
public static class EngineLoop
{
    public static event Action? BeforeUpdate; // the host delivers input here

    public static void Step(float realDeltaSeconds)
    {
        Clock.Advance(realDeltaSeconds);
        Anim.BeginFrame();
        BeforeUpdate?.Invoke();
        Input.Update();
        Scene.UpdateComponents();
        Routines.PollAll();
        Anim.Update(Clock.DeltaTime);
        Scene.LateUpdateComponents();
    }

    // Steps the loop for the given span of game-clock time in fixed frames.
    public static void Run(float seconds, float frame = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / frame - 1e-4);
        for (int i = 0; i < frames; i++) Step(frame);
    }

    // Fresh state for tests and scene loads: no nodes, tweens, routines; clock at zero.
    public static void Reset()
    {
        Routines.Reset();
        Anim.Reset();
        Scene.Clear();
        Clock.Reset();
    }
}
