/*
 * Builds a root holding a tinted sky and two mirrored flags, and switches it on and off around a
 * defeat. Build wires the nodes and leaves the root inactive; Show wakes it and starts endless
 * sway and zoom loops, and Hide stops them and puts it back to sleep. The loops share ANIM_ID,
 * which is how both methods find them.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>The world behind a defeat: a dusk sky and the two parties' flags hanging low, stirring.</summary>
public sealed class ResultDefeatWorldSpace : Component
{
    public const string ANIM_ID = "ResultDefeatWorldSpace";

    public Node? leftFlags, rightFlags, mainContent;
    public float mainCameraDefaultSize = 9.6f;
    public Camera? mainCamera;

    protected override void Start()
    {
        // Scales the left flag's X by how much wider the screen is, for its height, than the
        // reference: at twice the ratio -3.4 becomes -6.8 and the right flag gets 6.8. A narrower
        // screen gives an x above -3.4, so both stay put. The height check avoids dividing by
        // zero.
        if (leftFlags != null && rightFlags != null && Screen.PixelHeight > 0)
        {
            var reference = Screen.ReferenceSize;
            var at = leftFlags.Position;
            float x = Screen.PixelWidth * (at.X * (reference.Y / Screen.PixelHeight)) / reference.X;
            if (x < at.X)
            {
                leftFlags.Position = new Vector3(x, at.Y, 1f);
                rightFlags.Position = new Vector3(-x, rightFlags.Position.Y, 1f);
            }
        }
    }

    public void Show()
    {
        if (mainCamera != null) mainCamera.OrthographicSize = mainCameraDefaultSize;
        Node.SetActive(true);
        // Killed first, so that a second Show does not stack loops on the same nodes.
        Anim.Kill(ANIM_ID);
        if (PlayerSettings.ReducedMotion) return;
        // The side mirrors the sway: left swings from -1.5 to 1.5 degrees, right from 1.5 to -1.5,
        // 2.4 seconds each way.
        foreach (var (flags, side) in new[] { (leftFlags, 1f), (rightFlags, -1f) })
        {
            if (flags == null) continue;
            flags.LocalEulerAngles = new Vector3(0f, 0f, -1.5f * side);
            flags.RotateLocal(new Vector3(0f, 0f, 1.5f * side), 2.4f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId(ANIM_ID);
        }
        mainContent?.Scale(1.02f, 7f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId(ANIM_ID);
    }

    public void Hide()
    {
        Anim.Kill(ANIM_ID);
        Node.SetActive(false);
    }

    public static ResultDefeatWorldSpace Build(Camera mainCamera)
    {
        var root = new Node("ResultDefeatWorldSpace");
        var content = new Node("MainContent", root);
        content.LocalPosition = new Vector3(0f, 0f, 5f);
        var sky = content.AddComponent<SpriteRenderer>();
        sky.Sprite = new Sprite("backgrounds/menu", new Vector2(1080f, 1920f));
        sky.Color = new Color(0.55f, 0.55f, 0.65f);
        sky.SortingOrder = -100;

        var left = new Node("LeftFlags", root) { Position = new Vector3(-3.4f, -1.2f, 1f) };
        var right = new Node("RightFlags", root) { Position = new Vector3(3.4f, -1.2f, 1f) };
        foreach (var (parent, sprite) in new[] { (left, "parties/unf_flag"), (right, "parties/phc_flag") })
        {
            var r = new Node("Flag", parent).AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(sprite, new Vector2(512f, 320f), 150f);
            r.Color = new Color(0.5f, 0.5f, 0.55f);
            r.SortingOrder = -90;
        }
        var defeat = root.AddComponent(new ResultDefeatWorldSpace { leftFlags = left, rightFlags = right, mainContent = content, mainCamera = mainCamera });
        root.SetActive(false);
        return defeat;
    }
}
