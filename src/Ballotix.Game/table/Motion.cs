using Ballotix.Engine;

namespace Ballotix.Game.Table;

/// <summary>One eased value moving from where it was to a target, stepped by its owner's update: the table's frequent small moves (dimming, raising, the fan) without making an animation each time.</summary>
public struct Motion
{
    public float from, to, time, duration;
    public Ease ease;
    public bool active;

    public void Start(float current, float target, float seconds, Ease easing)
    {
        from = current;
        to = target;
        time = 0f;
        duration = seconds;
        ease = easing;
        active = seconds > 0f;
    }

    public void Stop() => active = false;

    // The value after dt more seconds; the motion ends on its target.
    public float Step(float dt)
    {
        time += dt;
        float t = duration > 0f ? Math.Min(1f, time / duration) : 1f;
        if (t >= 1f) active = false;
        return from + (to - from) * Easing.Evaluate(ease == Ease.Default ? Anim.DefaultEase : ease, t);
    }
}
