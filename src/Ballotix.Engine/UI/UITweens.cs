/*
 * Each method hands Anim.To a getter, a setter, an end value and a duration, and gives back the
 * Tweener tagged with its component, so a caller can chain more settings on it. The setter tests
 * IsDestroyed before it writes, so a late step on a destroyed component changes nothing. No state
 * is kept here: the current value lives in the component and is read through the getter.
 */
using System.Numerics;

namespace Ballotix.Engine;

// Tweens of interface and renderer values, built on Anim.To. Each has its component as its
// target: Anim.Kill(component) stops them, and a tween whose target is destroyed stops quietly.
public static class UITweens
{
    public static Tweener AnchorPosTo(this RectTransform rt, Vector2 end, float duration) =>
        Anim.To(() => rt.AnchoredPosition, v => { if (!rt.IsDestroyed) rt.AnchoredPosition = v; }, end, duration).SetTarget(rt);

    /// <summary>
    /// Each step reads the position afresh and replaces X alone, so a tween of Y can run on the
    /// same transform at the same time. AnchorPosTo writes both axes and would overwrite either
    /// one.
    /// </summary>
    public static Tweener AnchorPosXTo(this RectTransform rt, float end, float duration) =>
        Anim.To(() => rt.AnchoredPosition.X, v => { if (!rt.IsDestroyed) rt.AnchoredPosition = rt.AnchoredPosition with { X = v }; }, end, duration).SetTarget(rt);

    public static Tweener AnchorPosYTo(this RectTransform rt, float end, float duration) =>
        Anim.To(() => rt.AnchoredPosition.Y, v => { if (!rt.IsDestroyed) rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }; }, end, duration).SetTarget(rt);

    public static Tweener SizeTo(this RectTransform rt, Vector2 end, float duration) =>
        Anim.To(() => rt.Size, v => { if (!rt.IsDestroyed) rt.Size = v; }, end, duration).SetTarget(rt);

    public static Tweener FadeTo(this CanvasGroup g, float end, float duration) =>
        Anim.To(() => g.Alpha, v => { if (!g.IsDestroyed) g.Alpha = v; }, end, duration).SetTarget(g);

    public static Tweener ColorTo(this Graphic g, Color end, float duration) =>
        Anim.To(() => g.Color, v => { if (!g.IsDestroyed) g.Color = v; }, end, duration).SetTarget(g);

    /// <summary>
    /// Starts from the alpha held in Color but writes through Alpha, so the fade's own steps carry
    /// no red, green or blue value.
    /// </summary>
    public static Tweener FadeTo(this Graphic g, float end, float duration) =>
        Anim.To(() => g.Color.A, v => { if (!g.IsDestroyed) g.Alpha = v; }, end, duration).SetTarget(g);

    public static Tweener ColorTo(this Renderer r, Color end, float duration) =>
        Anim.To(() => r.Color, v => { if (!r.IsDestroyed) r.Color = v; }, end, duration).SetTarget(r);

    public static Tweener FadeTo(this Renderer r, float end, float duration) =>
        Anim.To(() => r.Color.A, v => { if (!r.IsDestroyed) r.Alpha = v; }, end, duration).SetTarget(r);

    public static Tweener FillTo(this Image image, float end, float duration) =>
        Anim.To(() => image.FillAmount, v => { if (!image.IsDestroyed) image.FillAmount = v; }, end, duration).SetTarget(image);

    public static Tweener OutlineColorTo(this ShapeRenderer s, Color end, float duration) =>
        Anim.To(() => s.OutlineColor, v => { if (!s.IsDestroyed) s.OutlineColor = v; }, end, duration).SetTarget(s);

    public static Tweener OrthoSizeTo(this Camera cam, float end, float duration) =>
        Anim.To(() => cam.OrthographicSize, v => { if (!cam.IsDestroyed) cam.OrthographicSize = v; }, end, duration).SetTarget(cam);
}
