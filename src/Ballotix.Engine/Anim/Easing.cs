/*
 * Computes each curve in closed form from progress and the overshoot; a sequence's Warp clamps the
 * result, since the Back and OutElastic curves can leave 0..1.
 */
namespace Ballotix.Engine;

// The easing curves: each maps linear progress 0..1 to eased progress (0 -> 0, 1 -> 1).
public static class Easing
{
    public static float Evaluate(Ease ease, float t, float overshoot = 1.70158f)
    {
        if (t <= 0f) return 0f;
        // Pins the end exactly: the OutElastic formula gives about 1.0005 at t = 1.
        if (t >= 1f) return 1f;
        // OutQuad stands in when the global default is itself Default, so Default never reaches
        // the switch.
        if (ease == Ease.Default) ease = Anim.DefaultEase == Ease.Default ? Ease.OutQuad : Anim.DefaultEase;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                // Both halves give 0.5 at t = 0.5 whatever s is, so they join without a jump.
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float a = 2f * t; return 0.5f * a * a * ((s + 1f) * a - s); }
                float b = 2f * t - 2f;
                return 0.5f * (b * b * ((s + 1f) * b + s) + 2f);
            }
            case Ease.OutElastic:
            {
                const float period = 0.3f;
                // The quarter-period shift makes the sine -1 at t = 0, so the curve starts from 0.
                return MathF.Exp(-6.9314718f * t) * MathF.Sin((t - period / 4f) * (2f * MathF.PI) / period) + 1f;
            }
            default: return t;
        }
    }
}
