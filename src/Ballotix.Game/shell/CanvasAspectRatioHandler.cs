using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// On screens much longer than they are wide, pulls a panel pinned to the top or bottom
// edge inwards, once.
public sealed class CanvasAspectRatioHandler : Component
{
    public float maxAspectRatio = 2f;

    protected override void Start()
    {
        float w = Screen.PixelWidth, h = Screen.PixelHeight;
        float l = Math.Max(w, h), s = Math.Min(w, h);
        if (s <= 0f) return;
        float ratio = l / s;
        Log.Warning((ratio >= maxAspectRatio).ToString());
        if (ratio < maxAspectRatio) return;

        var reference = HelperMethods.referenceResolution;
        float rl = Math.Max(reference.X, reference.Y), rs = Math.Min(reference.X, reference.Y), rh = reference.Y;
        float offset = (1f - rl / rs / ratio) * 0.5f * rh;

        var parent = Node.Parent?.RectTransform;
        if (parent == null) return;
        var p = parent.Node.LocalPosition;
        if (parent.AnchorMin.Y == 1f && parent.AnchorMax.Y == 1f)
        {
            parent.Node.LocalPosition = p with { Y = p.Y - offset }; // layout space is y up: down is minus
            Log.Warning("DONE");
        }
        else if (parent.AnchorMin.Y == 0f && parent.AnchorMax.Y == 0f)
        {
            parent.Node.LocalPosition = p with { Y = p.Y + offset };
        }
    }
}
