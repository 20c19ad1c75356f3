using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>The world behind the main menu: the night sky picture and the two parties' flags, waving.</summary>
public sealed class MainMenuBackground : Component
{
    public const string ANIM_ID = "MainMenuBackground";

    public Node? leftFlags;
    public Node? rightFlags;
    public Node? mainContent;
    public float mainCameraDefaultSize = 9.6f;
    public Camera? mainCamera;

    private bool _animating;

    protected override void Start()
    {
        // A window wider than the reference shape spreads the flags outwards, symmetrically.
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
        EnableAnimations();
    }

    public void Hide()
    {
        DisableAnimations();
        Node.SetActive(false);
    }

    private void EnableAnimations()
    {
        if (_animating) return;
        _animating = true;
        Wave(leftFlags, 1f);
        Wave(rightFlags, -1f);
        // The sky breathes, slowly.
        if (mainContent != null && !PlayerSettings.ReducedMotion)
            mainContent.Scale(1.025f, 6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId(ANIM_ID);
    }

    private void DisableAnimations()
    {
        _animating = false;
        Anim.Kill(ANIM_ID);
    }

    // A flag sways on its pole and its cloth ripples; the two sides move in mirror.
    private static void Wave(Node? flags, float side)
    {
        if (flags == null) return;
        foreach (var flag in flags.Children)
        {
            flag.LocalEulerAngles = new Vector3(0f, 0f, -2.5f * side);
            flag.RotateLocal(new Vector3(0f, 0f, 2.5f * side), 1.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId(ANIM_ID);
            var cloth = flag.Children.Count > 0 ? flag.Children[0] : flag;
            cloth.LocalScale = Vector3.One;
            cloth.ScaleY(0.94f, 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId(ANIM_ID);
        }
    }

    /// <summary>Builds the background under the main camera's view; hidden until the menu shows it.</summary>
    public static MainMenuBackground Build(Camera mainCamera)
    {
        var root = new Node("MainMenuBackground");
        var content = new Node("MainContent", root);
        content.LocalPosition = new Vector3(0f, 0f, 5f);
        var sky = content.AddComponent<SpriteRenderer>();
        sky.Sprite = new Sprite("backgrounds/menu", new Vector2(1080f, 1920f));
        sky.SortingOrder = -100;

        var left = new Node("LeftFlags", root);
        left.Position = new Vector3(-3.35f, 5.2f, 1f);
        var right = new Node("RightFlags", root);
        right.Position = new Vector3(3.35f, 5.2f, 1f);
        Flag(left, "parties/unf_flag", -1f);
        Flag(right, "parties/phc_flag", 1f);

        var bg = root.AddComponent(new MainMenuBackground { leftFlags = left, rightFlags = right, mainContent = content, mainCamera = mainCamera });
        root.SetActive(false);
        return bg;
    }

    // A flag on a short pole, leaning outwards; the pivot is the pole's foot so it sways there.
    private static void Flag(Node parent, string sprite, float side)
    {
        var flag = new Node("Flag", parent);
        var cloth = new Node("Cloth", flag);
        cloth.LocalPosition = new Vector3(0.35f * side, 0.35f, 0f);
        var r = cloth.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(sprite, new Vector2(512f, 320f), 220f);
        r.SortingOrder = -90;
    }
}
