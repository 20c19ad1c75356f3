/*
 * Tests the shell by building small node trees and stepping the engine by hand: screen switching,
 * shaking, tall-screen correction, camera moves and layers, canvas sizes, loading and label links.
 * Interface gives a camera and canvas, and Screens3 fills the canvas with fake screens that write
 * down the calls they get. Input is queued first and takes effect in the next EngineLoop.Step.
 * Engine, input, scene and screen size are static state shared between tests, so they are reset
 * around each one.
 */
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Engine.Text;
using Ballotix.Game;
using Ballotix.Game.Shell;

namespace Ballotix.Desktop.Tests;

public class ShellTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one. At 1080 x 1920, the
    /// reference resolution, one canvas unit is one pixel, which the label test relies on.
    /// </summary>
    public ShellTests()
    {
        EngineLoop.Reset();
        Input.Reset();
        SceneLoader.Reset();
        Screen.PixelWidth = 1080;
        Screen.PixelHeight = 1920;
    }

    /// <summary>
    /// Some tests change the static screen size; it is put back here so that it does not reach the
    /// next test.
    /// </summary>
    public void Dispose()
    {
        EngineLoop.Reset();
        Screen.PixelWidth = 1080;
        Screen.PixelHeight = 1920;
    }

    private sealed class FakeScreen(Screens type) : BaseUI
    {
        public readonly List<string> calls = [];
        public override Screens ScreenType => type;
        public override void OnAwake() => calls.Add("awake");
        /// <summary>
        /// The base call does the real work on the canvas and its group, so tests can check Enabled
        /// and Alpha beside the recorded calls.
        /// </summary>
        public override void Show() { base.Show(); calls.Add("show"); }
        public override void Hide() { base.Hide(); calls.Add("hide"); }
    }

    private static (Camera ui, Node canvas) Interface()
    {
        var ui = new Node("UI Camera").AddComponent<Camera>();
        ui.IsInterface = true;
        var canvas = Ui.RootCanvas("Canvas", ui, Layers.UI);
        return (ui, canvas.Node);
    }

    /// <summary>
    /// Call this before adding the UIManager: the manager gathers the screens while it is being
    /// added, as the list it logs at that moment shows.
    /// </summary>
    private static Dictionary<Screens, FakeScreen> Screens3(Node canvas)
    {
        var d = new Dictionary<Screens, FakeScreen>();
        foreach (var s in new[] { Screens.MAIN_MENU, Screens.BATTLE, Screens.RESULT })
            d[s] = Ui.Stretch(canvas, s.ToString()).AddComponent(new FakeScreen(s));
        return d;
    }

    [Fact]
    public void Show_and_ShowPrevious_follow_the_recorded_screens()
    {
        var (_, canvas) = Interface();
        var s = Screens3(canvas);
        // Capturing starts before the manager is added, or its list of screens would be missed.
        using var log = Log.Capture();
        canvas.AddComponent<UIManager>();
        Assert.Contains("MAIN_MENU\nBATTLE\nRESULT\n", log.Messages);

        UIManager.Show(Screens.MAIN_MENU);
        Assert.Equal("ShowNew: MAIN_MENU", log.Messages.Last());
        Assert.Equal(["awake", "show"], s[Screens.MAIN_MENU].calls);
        Assert.True(s[Screens.MAIN_MENU].canvas.Enabled);
        Assert.Equal(1f, s[Screens.MAIN_MENU].canvasGroup.Alpha);

        UIManager.Show(Screens.BATTLE);
        Assert.Equal("ShowNew: BATTLE", log.Messages.Last()); // nothing was recorded as previous yet
        UIManager.Show(Screens.RESULT);
        // The message names the previous screen as it stood before this call: MAIN_MENU, although
        // BATTLE is the one being left. BATTLE is recorded as previous after that, which is why
        // the first ShowPrevious below leads to it.
        Assert.Equal("ShowNew: RESULT prev: MAIN_MENU", log.Messages.Last());
        Assert.False(s[Screens.BATTLE].canvas.Enabled);
        Assert.Equal(0f, s[Screens.BATTLE].canvasGroup.Alpha);

        // Back twice: the second hides and shows the same screen again.
        UIManager.ShowPrevious();
        Assert.Same(s[Screens.BATTLE], UIManager.GetCurrentScreen());
        // Going back does not change the recorded previous screen, so current and previous are now
        // both BATTLE and a second step back lands on the same screen.
        Assert.Same(s[Screens.BATTLE], UIManager.previousScreen);
        // The earlier calls are cleared so that the next check sees just the hide and show of this
        // one request.
        s[Screens.BATTLE].calls.Clear();
        UIManager.ShowPrevious();
        Assert.Equal(["hide", "show"], s[Screens.BATTLE].calls);
        Assert.True(s[Screens.BATTLE].canvas.Enabled);

        // Showing the current screen hides it, shows it and makes it its own previous.
        s[Screens.BATTLE].calls.Clear();
        UIManager.Show(Screens.BATTLE);
        Assert.Equal(["hide", "show"], s[Screens.BATTLE].calls);
        Assert.Same(UIManager.currentScreen, UIManager.previousScreen);
        Assert.Same(s[Screens.RESULT], UIManager.GetScreen(Screens.RESULT));
        // A screen type that is not under the canvas gives null, not an exception.
        Assert.Null(UIManager.GetScreen(Screens.TUTORIAL));
    }

    [Fact]
    public void Edge_requests_change_nothing()
    {
        var (_, canvas) = Interface();
        var s = Screens3(canvas);
        canvas.AddComponent<UIManager>();
        using var log = Log.Capture();

        // With nothing recorded the request ends in a warning, and the current screen stays null.
        UIManager.ShowPrevious();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "No previous screen recorded, ignoring request.");
        Assert.Null(UIManager.GetCurrentScreen());

        UIManager.Show(Screens.MAIN_MENU);
        UIManager.Show(Screens.TUTORIAL); // no such screen here: the menu stays
        Assert.Same(s[Screens.MAIN_MENU], UIManager.GetCurrentScreen());
        Assert.True(s[Screens.MAIN_MENU].canvas.Enabled);

        // A second manager removes its own object; the first stays in charge.
        var first = UIManager.instance;
        var other = new Node("Other");
        other.AddComponent<UIManager>();
        // The second manager's node is already destroyed when AddComponent returns; no engine step
        // is needed in between.
        Assert.True(other.IsDestroyed);
        Assert.Same(first, UIManager.instance);
    }

    [Fact]
    public void Two_screens_of_one_type_are_refused()
    {
        var (_, canvas) = Interface();
        Ui.Stretch(canvas, "A").AddComponent(new FakeScreen(Screens.RESULT));
        Ui.Stretch(canvas, "B").AddComponent(new FakeScreen(Screens.RESULT));
        // The exception comes out of AddComponent itself, so a doubled type shows up while the
        // canvas is set up, not at the first Show.
        Assert.Throws<ArgumentException>(() => canvas.AddComponent<UIManager>());
    }

    [Fact]
    public void ShakeScreen_shakes_the_current_screen_and_settles_back()
    {
        var (_, canvas) = Interface();
        var s = Screens3(canvas);
        canvas.AddComponent<UIManager>();
        UIManager.Show(Screens.MAIN_MENU);
        var node = s[Screens.MAIN_MENU].Node;
        var home = node.LocalPosition;
        // A fixed seed gives the same shake on each run, so the range below cannot fail by chance.
        Rng.Seed(3);
        UIManager.ShakeScreen();
        float furthest = 0f;
        // Thirty steps of 1/60 s cover half a second of shaking. The largest distance is kept,
        // because at a single moment the node may be near its home.
        for (int i = 0; i < 30; i++)
        {
            EngineLoop.Step(1f / 60f);
            furthest = Math.Max(furthest, Vector3.Distance(node.LocalPosition, home));
        }
        // The lower bound proves that the screen moved at all, the upper one that it stayed within
        // about 20 units.
        Assert.InRange(furthest, 1f, 20.5f);
        EngineLoop.Run(0.1f);
        // Exact equality is meant: the position must be restored, not just come close, or repeated
        // shakes would let the screen drift.
        Assert.Equal(home, node.LocalPosition);
    }

    [Theory]
    [InlineData(1000, 2000, 1f, true)]    // exactly 2:1 is corrected
    [InlineData(2000, 1000, 1f, true)]    // either way round
    [InlineData(1001, 2000, 1f, false)]   // just below is not
    [InlineData(1000, 2400, 0f, true)]    // pinned to the bottom: moves up
    [InlineData(1000, 2400, 0.5f, false)] // anchored elsewhere: left alone
    public void Tall_screens_pull_pinned_panels_inwards(int w, int h, float anchorY, bool moves)
    {
        // The size has to be set before the canvas and panel are built, since the start position
        // is read from them.
        Screen.PixelWidth = w;
        Screen.PixelHeight = h;
        var (_, canvas) = Interface();
        var panel = Ui.Rect(canvas, "Panel", new Vector2(0.5f, anchorY), Vector2.Zero, new Vector2(600f, 200f));
        var start = panel.LocalPosition;
        using var log = Log.Capture();
        // The handler sits on a child and moves its parent: the panel's position is what changes.
        Ui.Rect(panel, "Fitter", Ui.Middle, Vector2.Zero, new Vector2(10f, 10f)).AddComponent<CanvasAspectRatioHandler>();
        EngineLoop.Step(1f / 60f);

        float ratio = Math.Max(w, h) / (float)Math.Min(w, h);
        // The handler logs the outcome of its ratio test as the bare text True or False. For 1001
        // x 2000 the ratio is about 1.998, so False is expected.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == (ratio >= 2f).ToString());
        // The offset is half of the height lost against 16:9, in reference units. For 1000 x 2000
        // the ratio is 2, so 1 - 1.7778 / 2 = 0.1111, and half of that times 1920 is about 106.7.
        // For 1000 x 2400 it is about 248.9.
        float offset = (1f - 1920f / 1080f / ratio) * 0.5f * 1920f;
        // Inwards means down for a panel pinned to the top and up for one pinned to the bottom.
        float expected = !moves ? 0f : anchorY == 1f ? -offset : offset;
        Assert.Equal(start.Y + expected, panel.LocalPosition.Y, 3);
        // DONE is logged for the top-pinned move alone; the bottom-pinned one moves without it.
        Assert.Equal(moves && anchorY == 1f, log.Contains("DONE"));
    }

    private static (Camera main, TransformGesture gesture, CameraController controller) WorldWithController()
    {
        var mainNode = new Node("Main Camera") { Tag = "MainCamera" };
        var main = mainNode.AddComponent<Camera>();
        main.OrthographicSize = 10f;
        var area = new Node("Touch Area");
        // The touch area is far larger than the view, 20 units high at size 10, so the pointer
        // still hits it after panning and zooming out.
        area.AddComponent<BoxCollider2D>().Size = new Vector2(1000f, 1000f);
        var gesture = area.AddComponent<TransformGesture>();
        // One gesture serves for both pan and zoom. It is set in the initializer, so it is in
        // place before the controller is added to its node.
        var controller = new Node("Controller").AddComponent(new CameraController { panGesture = gesture, zoomGesture = gesture });
        return (main, gesture, controller);
    }

    [Fact]
    public void Zoom_stays_within_its_limits_however_far_it_goes()
    {
        var (main, _, controller) = WorldWithController();
        Assert.Equal((1f, 4f), (controller.panSpeed, controller.zoomSpeed));
        var at = Screen.Center;
        Input.QueueWheel(at, 1f); // spreading: closer in
        EngineLoop.Step(1f / 60f);
        // One wheel notch changes the size by 0.4.
        Assert.Equal(10f - 0.4f, main.OrthographicSize, 4);
        // Three hundred notches in one step would go far past the limit; the size must stop at
        // exactly 7, and at 14 the other way.
        for (int i = 0; i < 100; i++) Input.QueueWheel(at, 3f);
        EngineLoop.Step(1f / 60f);
        Assert.Equal(7f, main.OrthographicSize);
        for (int i = 0; i < 100; i++) Input.QueueWheel(at, -5f);
        EngineLoop.Step(1f / 60f);
        Assert.Equal(14f, main.OrthographicSize);
    }

    [Fact]
    public void Dragging_pans_the_camera_against_the_finger_and_stops_when_disabled()
    {
        var (main, _, controller) = WorldWithController();
        var start = Screen.Center;
        Input.QueuePointerDown(0, start);
        EngineLoop.Step(1f / 60f);
        // Each move gets a step of its own, so the gesture sees a drag over several frames and not
        // one jump.
        Input.QueuePointerMove(0, start + new Vector2(96f, 0f)); // 96 units = 1 world unit at size 10
        EngineLoop.Step(1f / 60f);
        Input.QueuePointerMove(0, start + new Vector2(192f, 0f));
        EngineLoop.Step(1f / 60f);
        Input.QueuePointerUp(0, start + new Vector2(192f, 0f));
        EngineLoop.Step(1f / 60f);
        // The world point under the finger stays under it as the finger moves right.
        Assert.True(main.Node.Position.X < -1.5f, $"camera at {main.Node.Position}");

        // The same kind of drag is now queued whole into one step, and the camera must stay
        // exactly where it was.
        controller.Enabled = false;
        var before = main.Node.Position;
        Input.QueuePointerDown(0, start);
        Input.QueuePointerMove(0, start + new Vector2(300f, 0f));
        Input.QueuePointerUp(0, start + new Vector2(300f, 0f));
        EngineLoop.Step(1f / 60f);
        Assert.Equal(before, main.Node.Position);
    }

    [Fact]
    public void Cameras_switch_between_the_default_and_the_tutorial_layers()
    {
        GameScene.Build();
        var cams = Cameras.Instance!;
        int tutorial = Layers.NameToLayer(GameScene.TUTORIAL_LAYER);
        cams.ShowTutorialElementsOnly();
        // Both cameras get the same mask here, so the interface camera stops drawing the ordinary
        // UI layer too.
        Assert.Equal(cams.tutorialMask, cams.main.CullingMask);
        Assert.Equal(cams.tutorialMask, cams.ui.CullingMask);
        Assert.True(cams.main.DrawsLayer(tutorial));
        Assert.False(cams.ui.DrawsLayer(Layers.UI));
        cams.ShowDefaultElements();
        Assert.True(cams.ui.DrawsLayer(Layers.UI));
        // In the default state the layers are split: the UI layer belongs to the interface camera
        // and not to the main one.
        Assert.False(cams.main.DrawsLayer(Layers.UI));
        Assert.True(cams.main.DrawsLayer(Layers.Default));
    }

    [Fact]
    public void Canvas_sizes_are_read_once_and_kept()
    {
        // Sizes kept from an earlier test are dropped first; otherwise the 900 x 1200 set below
        // would not be read.
        HelperMethods.ResetCanvasSizes();
        Screen.PixelWidth = 900;
        Screen.PixelHeight = 1200;
        Assert.Equal(new Vector2(1080f, 1920f), HelperMethods.referenceResolution);
        Assert.Equal(1920f, HelperMethods.canvasHeight);
        // The height stays at 1920 and the width follows the screen's shape: 1920 x 900 / 1200 =
        // 1440.
        Assert.Equal(1440f, HelperMethods.canvasWidth);
        Screen.PixelWidth = 1080;
        Screen.PixelHeight = 1920;
        Assert.Equal(1440f, HelperMethods.canvasWidth);
        // Without this the 1440 would stay cached and reach later tests.
        HelperMethods.ResetCanvasSizes();
    }

    [Fact]
    public void Loading_turns_the_sunburst_then_replaces_itself_with_the_game_and_its_first_screen()
    {
        using var log = Log.Capture();
        GameBoot.Start();
        Assert.Equal("LOADING", log.Messages.First());
        var sunburst = Scene.FindByName("Sunburst")!;

        // The two runs bracket the loading time: still loading after 0.5 s, replaced by 0.6 s.
        EngineLoop.Run(0.5f);
        Assert.Equal(GameBoot.LOADING_SCENE, SceneLoader.activeScene);
        // 30 degrees a second, clockwise: -15 after half a second (the first frame starts it).
        Assert.InRange(sunburst.LocalEulerAngles.Z, -15.1f, -14.4f); // -10 every 0.333 s

        EngineLoop.Run(0.1f);
        Assert.Equal(GameBoot.GAME_SCENE, SceneLoader.activeScene);
        Assert.True(sunburst.IsDestroyed);
        // The tween must go along with its node, or it would keep turning a destroyed one.
        Assert.False(Anim.IsTweening("Sunburst"));
        // The first screen is checked one step after the scene change, not in the same frame.
        EngineLoop.Step(1f / 60f);
        Assert.Equal(Screens.MAIN_MENU, UIManager.GetCurrentScreen()?.ScreenType);
        Assert.Contains("ShowNew: MAIN_MENU", log.Messages);
        Assert.NotNull(Cameras.Instance);
        Assert.Same(Camera.Main, Cameras.Instance!.main);
    }

    [Fact]
    public void A_link_in_a_canvas_label_is_found_through_the_interface_camera()
    {
        var (ui, canvas) = Interface();
        // A 600 x 100 label centred on screen; fallback measure: 20 units a character at size 40.
        var label = Ui.Label(canvas, "Links", Ui.Middle, Vector2.Zero, new Vector2(600f, 100f),
            "See <link=\"rules\">rules</link> or <link=site>site</link>", 40f, Color.White, alignment: TextAlignment.Left);
        // The label is 600 wide and centred at 540, so its text starts at x = 240.
        float left = Screen.Center.X - 300f, midY = Screen.Center.Y;
        // "See " is 4 characters, one a space: 60 + 12 = 72 units, then "rules" for 100.
        Assert.Equal(0, LabelLayout.FindIntersectingLink(label, new Vector2(left + 80f, midY), ui));
        Assert.Equal("rules", LabelLayout.LinkId(label, 0));
        // Twenty units in is still inside "See ", before the link.
        Assert.Equal(-1, LabelLayout.FindIntersectingLink(label, new Vector2(left + 20f, midY), ui));
        // The sum walks along the text: 72 to the first link, 100 for it, 12 for a space, 40 for
        // "or", 12 for a space. "site" thus covers 236 to 316, and 30 more lands inside it at 266.
        Assert.Equal(1, LabelLayout.FindIntersectingLink(label, new Vector2(left + 72f + 100f + 12f + 40f + 12f + 30f, midY), ui));
        Assert.Equal("site", LabelLayout.LinkId(label, 1));
        // The label is 100 high, so 200 off its middle is outside even though x is over a link.
        Assert.Equal(-1, LabelLayout.FindIntersectingLink(label, new Vector2(left + 80f, midY + 200f), ui));

        // Tag names in any case: the link drawn is the link found.
        label.Text = "See <LINK=\"rules\">rules</LINK>";
        Assert.Equal(0, LabelLayout.FindIntersectingLink(label, new Vector2(left + 80f, midY), ui));
    }
}
