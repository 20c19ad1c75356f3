using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Desktop;

// A fixed scene that shows each drawing feature once at a known place, for checking the
// renderer's pixels (started with --scene RenderCheck).
public static class RenderCheckScene
{
    public const string NAME = "RenderCheck";

    public static readonly Color Back = Color.FromBytes(10, 10, 10);
    public static readonly Color Red = Color.FromBytes(220, 40, 40);
    public static readonly Color Green = Color.FromBytes(40, 200, 80);
    public static readonly Color Blue = Color.FromBytes(40, 80, 220);

    public static void Build()
    {
        var mainNode = new Node("Main Camera") { Tag = "MainCamera", LocalPosition = new Vector3(0f, 0f, -10f) };
        var main = mainNode.AddComponent<Camera>();
        main.OrthographicSize = 10f; // 96 reference units a world unit
        main.BackgroundColor = Back;
        main.CullingMask = ~Layers.MaskOf(Layers.UI);

        // World: a hexagon at (-3, 6), seen at (252, 384).
        var hex = new Node("Hexagon") { LocalPosition = new Vector3(-3f, 6f, 0f) };
        var shape = hex.AddComponent<ShapeRenderer>();
        shape.Radius = 2f;
        shape.Color = Red;
        shape.OutlineColor = Color.White;
        shape.OutlineWidth = 0.1f;

        // A world-space canvas: a 2 x 1 picture at (3, 6), seen 192 x 96 at (828, 384).
        var worldCanvas = new Node("World Canvas") { LocalPosition = new Vector3(3f, 6f, 0f) };
        worldCanvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        worldCanvas.RectTransform!.Size = new Vector2(2f, 1f);
        Ui.Image(worldCanvas, "Plate", Ui.Middle, Vector2.Zero, new Vector2(2f, 1f), Art.Rounded(0.2f), Green);

        var uiNode = new Node("UI Camera");
        var ui = uiNode.AddComponent<Camera>();
        ui.IsInterface = true;
        ui.ClearBackground = false;
        ui.Depth = 1f;
        ui.CullingMask = Layers.MaskOf(Layers.UI);
        var root = Ui.RootCanvas("Canvas", ui, Layers.UI).Node;

        // A card turned 60 degrees about the vertical axis: 400 wide shows as 200, at (540, 1160).
        var card = Ui.Image(root, "Turned", Ui.Middle, new Vector2(0f, -200f), new Vector2(400f, 200f), null, Green);
        card.Node.LocalEulerAngles = new Vector3(0f, 60f, 0f);
        // Tilted 60 degrees about the horizontal axis: 200 high shows as 100, at (840, 560).
        var tilt = Ui.Image(root, "Tilted", Ui.Middle, new Vector2(300f, 400f), new Vector2(200f, 200f), null, Green);
        tilt.Node.LocalEulerAngles = new Vector3(60f, 0f, 0f);

        // A quarter of a radial fill from the top, clockwise, at (240, 1560).
        var radial = Ui.Image(root, "Radial", Ui.Middle, new Vector2(-300f, -600f), new Vector2(200f, 200f), Art.Rounded(0f), Blue);
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.RadialTop;
        radial.FillAmount = 0.25f;
        // Half of a half-circle fill from the bottom edge: its left half, 480..600 at y 1400.
        var half = Ui.Image(root, "HalfRadial", Ui.Middle, new Vector2(0f, -440f), new Vector2(120f, 120f), null, Red);
        half.Type = ImageType.Filled;
        half.FillMethod = FillMethod.Radial180;
        half.FillOrigin = FillOrigin.RadialBottom;
        half.FillAmount = 0.5f;
        // Half a horizontal fill from the left, 640..940 at y 1560.
        var bar = Ui.Image(root, "Bar", Ui.Middle, new Vector2(250f, -600f), new Vector2(300f, 60f), null, Blue);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;

        // Half opacity: white over the night shows grey, at (540, 1800).
        var group = Ui.Rect(root, "Faded", Ui.Middle, new Vector2(0f, -840f), new Vector2(160f, 80f));
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Ui.Image(group, "White", Ui.Middle, Vector2.Zero, new Vector2(160f, 80f), null, Color.White);

        // Sorting order beats hierarchy order: red (order 2) over blue (order 1), at (840, 960).
        var front = Ui.RootCanvas("Front", ui, Layers.UI);
        front.SortingOrder = 2;
        Ui.Image(front.Node, "Red", Ui.Middle, new Vector2(280f, 0f), new Vector2(120f, 120f), null, Red);
        var back = Ui.RootCanvas("Back", ui, Layers.UI);
        back.SortingOrder = 1;
        Ui.Image(back.Node, "Blue", Ui.Middle, new Vector2(320f, 0f), new Vector2(120f, 120f), null, Blue);

        // The game's own capture writes the frame into the data folder.
        new Node("Capture").AddComponent<CaptureOnce>();

        // A button at (200, 700): a click captures "clicked.png", so a real mouse can be checked.
        var button = Ui.Image(root, "Button", Ui.Top, new Vector2(200f - 540f, -700f), new Vector2(160f, 100f), Art.Rounded(16f), Color.White);
        button.RaycastTarget = true;
        button.Node.AddComponent<Button>().onClick.AddListener(() => Platform.Capture.CaptureScreenshot("clicked.png"));

        // Rich text: a yellow word in a label, at (540, 200).
        Ui.Label(root, "Text", Ui.Top, new Vector2(0f, -200f), new Vector2(900f, 160f),
            "<size=120><color=#FFE000>BALLOT</color></size>", 60f, Color.White, bold: true);
    }

    private sealed class CaptureOnce : Component
    {
        private int _frames;

        protected override void Update()
        {
            if (++_frames == 3) Platform.Capture.CaptureScreenshot(NAME.ToLowerInvariant() + ".png");
        }
    }
}
