using System.Numerics;

namespace Ballotix.Engine;

// API surface of the animation library. Bodies are filled in by the animation work;
// callers may code against these signatures now.
public enum Ease
{
    Default = 0, // the project default: OutQuad
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    OutElastic,
}

public enum LoopType { Restart, Yoyo, Incremental }

public abstract partial class Tween
{
    public object? Id { get; internal set; }
    public bool IsActive { get; internal set; } = true;   // false once killed or completed-and-gone
    public bool IsPlaying { get; internal set; }
    public bool IsComplete { get; internal set; }
    public float Delay { get; internal set; }
    public int Loops { get; internal set; } = 1;          // -1: endless
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.Default;
    public float Overshoot { get; internal set; } = 1.70158f;

    // Duration of one loop, without the delay.
    public abstract float Duration { get; }

    public float Elapsed { get; internal set; }

    public void Kill(bool complete = false) => throw new NotImplementedException();
    public void Pause() => throw new NotImplementedException();
    public void Play() => throw new NotImplementedException();
    public void Complete() => throw new NotImplementedException();
    public void Restart() => throw new NotImplementedException();
    public void Goto(float time, bool andPlay = false) => throw new NotImplementedException();
}

public static class TweenSettings
{
    public static T SetId<T>(this T t, object id) where T : Tween => throw new NotImplementedException();
    public static T SetEase<T>(this T t, Ease ease) where T : Tween => throw new NotImplementedException();
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween => throw new NotImplementedException();
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween => throw new NotImplementedException();
    public static T SetDelay<T>(this T t, float delay) where T : Tween => throw new NotImplementedException();
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween => throw new NotImplementedException();
    public static T OnStart<T>(this T t, Action action) where T : Tween => throw new NotImplementedException();
    public static T OnUpdate<T>(this T t, Action action) where T : Tween => throw new NotImplementedException();
    public static T OnComplete<T>(this T t, Action action) where T : Tween => throw new NotImplementedException();
    public static T OnKill<T>(this T t, Action action) where T : Tween => throw new NotImplementedException();
}

// A tween of one value from its current state (read when it starts) to an end value.
public sealed class Tweener : Tween
{
    public override float Duration => throw new NotImplementedException();
}

public sealed class Sequence : Tween
{
    public override float Duration => throw new NotImplementedException();
    public Sequence Append(Tween t) => throw new NotImplementedException();
    public Sequence Join(Tween t) => throw new NotImplementedException();
    public Sequence Insert(float atPosition, Tween t) => throw new NotImplementedException();
    public Sequence Prepend(Tween t) => throw new NotImplementedException();
    public Sequence AppendInterval(float seconds) => throw new NotImplementedException();
    public Sequence PrependInterval(float seconds) => throw new NotImplementedException();
    public Sequence AppendCallback(Action callback) => throw new NotImplementedException();
    public Sequence InsertCallback(float atPosition, Action callback) => throw new NotImplementedException();
}

// The library's entry point. All tweens advance on the animation clock: Update is
// called once a frame with the scaled frame time.
public static class Anim
{
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public static Sequence Sequence() => throw new NotImplementedException();
    public static Sequence DelayedCall(float delay, Action callback) => throw new NotImplementedException();

    public static Tweener To(Func<float> getter, Action<float> setter, float end, float duration) => throw new NotImplementedException();
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => throw new NotImplementedException();
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => throw new NotImplementedException();
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color end, float duration) => throw new NotImplementedException();

    // Number of tweens affected.
    public static int Kill(object id, bool complete = false) => throw new NotImplementedException();
    public static int Pause(object id) => throw new NotImplementedException();
    public static int Play(object id) => throw new NotImplementedException();
    public static int Complete(object id) => throw new NotImplementedException();
    public static int PauseAll() => throw new NotImplementedException();
    public static int PlayAll() => throw new NotImplementedException();
    public static int KillAll(bool complete = false) => throw new NotImplementedException();
    public static bool IsTweening(object id) => throw new NotImplementedException();

    public static void Update(float deltaTime) => throw new NotImplementedException();

    // Drops every tween without running callbacks; for tests and scene resets.
    public static void Reset() => throw new NotImplementedException();
}
