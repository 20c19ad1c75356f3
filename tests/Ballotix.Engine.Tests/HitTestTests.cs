/*
 * Checks where things end up on a 1080 by 1920 screen and what a touch there finds: rectangle
 * layout, hit order across canvases, groups, colliders and cameras, the list of items to draw,
 * pooled copies, interface tweens and column layout. The tests build small scenes with UiFixture
 * and ask for the result directly; only the tween test steps frames. Expected numbers follow from
 * the geometry. Screen y runs down from the top, while anchored and world y run up, so signs flip
 * between the two.
 */
using System.Numerics;
using static Ballotix.Engine.Tests.UiFixture;

namespace Ballotix.Engine.Tests;

public class HitTestTests
{
    public HitTestTests() => TestFrames.Reset();

    private static readonly Vector2 Mid = new(540, 960);

    [Fact]
    public void Rectangles_lay_out_against_anchors_in_screen_units()
    {
        var canvas = Canvas("Canvas");
        var panel = new Node("Panel", canvas.Node).AddComponent<RectTransform>();
        panel.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        panel.Pivot = new Vector2(1, 1);
        panel.Size = new Vector2(100, 50);
        // The panel's top right corner hangs from the screen's, 10 to the left and 20 down. The
        // right edge is at 1070, so the left one is at 970, and the top is at 20.
        panel.AnchoredPosition = new Vector2(-10, -20);
        Assert.Equal(new Rect(970, 20, 100, 50), panel.ScreenRect);

        var bar = new Node("Bar", canvas.Node).AddComponent<RectTransform>();
        // The two vectors are insets from the bottom left and top right corners: 1080 - 40 - 40 =
        // 1000 wide and 1920 - 1820 = 100 high.
        bar.Stretch(new Vector2(40, 0), new Vector2(40, 1820)); // a 100-unit strip along the bottom
        Assert.Equal(new Rect(40, 1820, 1000, 100), bar.ScreenRect);

        var inner = new Node("Inner", bar.Node).AddComponent<RectTransform>();
        inner.Stretch();
        Assert.Equal(bar.ScreenRect, inner.ScreenRect);
        Assert.True(inner.ContainsScreenPoint(new Vector2(500, 1850)));
        Assert.False(inner.ContainsScreenPoint(new Vector2(500, 1800)));
    }

    [Fact]
    public void Higher_sorting_order_is_hit_first_then_later_siblings()
    {
        var low = Canvas("Low", 0);
        var high = Canvas("High", 1);
        Box(high.Node, "front", Mid, new(200, 200));
        Box(low.Node, "back", Mid, new(200, 200));
        Assert.Equal("front", Input.HitTest(Mid)!.Value.Node.Name);

        // Negative orders are valid and sort below 0, so the canvas that was in front now goes
        // behind.
        high.SortingOrder = -1;
        Assert.Equal("back", Input.HitTest(Mid)!.Value.Node.Name);

        Box(low.Node, "later", Mid, new(50, 50));
        Assert.Equal("later", Input.HitTest(Mid)!.Value.Node.Name);
        var all = new List<Hit>();
        Input.HitTestAll(Mid, all);
        // The full list runs from front to back: the later sibling first, then its canvas's older
        // box, then the canvas with the lower order.
        Assert.Equal(["later", "back", "front"], all.Select(h => h.Node.Name));
    }

    [Fact]
    public void A_nested_canvas_with_its_own_order_sorts_among_root_canvases()
    {
        var screen = Canvas("Screen", 5);
        var top = Canvas("Top", 10);
        Box(top.Node, "top", Mid, new(200, 200));
        var card = Box(screen.Node, "card", Mid, new(100, 100));
        Assert.Equal("top", Input.HitTest(Mid)!.Value.Node.Name);
        // The card's own order of 20 is weighed against Top's 10 directly; its parent canvas at 5
        // no longer holds it back.
        card.Node.AddComponent<Canvas>().SortingOrder = 20;
        Assert.Equal("card", Input.HitTest(Mid)!.Value.Node.Name);
    }

    [Fact]
    public void Groups_raycast_targets_and_raycasters_decide_what_touches_land_on()
    {
        var canvas = Canvas("Canvas");
        Box(canvas.Node, "back", Mid, new(400, 400));
        var front = Box(canvas.Node, "front", Mid, new(200, 200));
        var group = front.Node.AddComponent<CanvasGroup>();

        group.Interactable = false;
        var hit = Input.HitTest(Mid)!.Value;
        Assert.Equal("front", hit.Node.Name); // still blocks, but nothing beneath reacts
        Assert.False(hit.Interactable);

        // Unlike Interactable, this lets the touch through to what lies beneath.
        group.BlocksRaycasts = false;
        Assert.Equal("back", Input.HitTest(Mid)!.Value.Node.Name);

        group.BlocksRaycasts = true;
        front.RaycastTarget = false;
        Assert.Equal("back", Input.HitTest(Mid)!.Value.Node.Name);

        front.RaycastTarget = true;
        var raycaster = canvas.Node.AddComponent<GraphicRaycaster>();
        // Until here the canvas was hit without having a raycaster at all. One that is present but
        // disabled takes the whole canvas out of the hit test.
        raycaster.Enabled = false;
        Assert.Null(Input.HitTest(Mid));

        raycaster.Enabled = true;
        canvas.Enabled = false;
        Assert.Null(Input.HitTest(Mid));
    }

    [Fact]
    public void World_colliders_are_hit_through_the_main_camera()
    {
        // With half height 5 a world unit is 192 screen units, so the cell at (2, 1) lies 384 to
        // the right of the centre and 192 above it.
        var cam = WorldCamera(size: 5f);
        Cell("cell", new Vector2(2, 1));
        // 1920 / (2 * 5) = 192 screen units per world unit.
        var at = new Vector2(540 + 2 * 192, 960 - 192);
        var hit = Input.HitTest(at)!.Value;
        Assert.Equal("cell", hit.Node.Name);
        Assert.Same(cam, hit.Camera);
        Assert.Equal(2f, hit.WorldPosition.X, 3);
        Assert.Equal(1f, hit.WorldPosition.Y, 3);
        Assert.Equal(at, cam.WorldToScreen(new Vector3(2, 1, 0)));

        // Just outside the flat side of a pointed-top hexagon of radius 1.
        Assert.Null(Input.HitTest(at + new Vector2(0.9f * 192, 0)));

        // The camera now looks straight at the cell, which must therefore be found in the middle
        // of the screen: hits follow the camera's present place.
        cam.Node.LocalPosition = new Vector3(2, 1, -10);
        Assert.Equal("cell", Input.HitTest(Mid)!.Value.Node.Name);
        cam.OrthographicSize = 10f;
        // 96 units per world unit now: the flat side is 0.866 * 96 = 83 units off centre.
        Assert.Equal("cell", Input.HitTest(Mid + new Vector2(80, 0))!.Value.Node.Name);
        Assert.Null(Input.HitTest(Mid + new Vector2(86, 0)));
    }

    [Fact]
    public void World_hits_order_by_renderer_sorting_layer_mask_and_interface_in_front()
    {
        var cam = WorldCamera();
        // Cell a is added first but has the higher order, so the renderer's sorting order and not
        // the order of adding must decide.
        var a = Cell("a", Vector2.Zero, sortingOrder: 2);
        Cell("b", Vector2.Zero, sortingOrder: 1);
        var hit = Input.HitTest(Mid)!.Value;
        Assert.Equal("a", hit.Node.Name);

        int layer = Layers.NameToLayer("Cells");
        a.Node.Layer = layer;
        Assert.Equal("Cells", Input.HitTest(Mid)!.Value.LayerName);
        // A layer the camera does not draw cannot be hit through it either, so the touch falls to
        // b behind.
        cam.CullingMask = ~Layers.MaskOf(layer);
        Assert.Equal("b", Input.HitTest(Mid)!.Value.Node.Name);

        var ui = new Node("UI Camera").AddComponent<Camera>();
        ui.IsInterface = true;
        ui.Depth = 1;
        ui.OrthographicSize = 5;
        var canvas = Canvas("Canvas");
        Box(canvas.Node, "button", Mid, new(100, 100));
        hit = Input.HitTest(Mid)!.Value;
        Assert.Equal("button", hit.Node.Name);
        Assert.Same(ui, hit.Camera);
        // The canvas is fitted to its camera: half the screen height, 960 units, covers the
        // camera's half height of 5, which gives 5/960 world units per canvas unit.
        Assert.Equal(5f / 960f, canvas.Node.LocalScale.X, 6);

        // The button is on the default layer, which the interface camera now leaves out. The world
        // camera still draws that layer, so b is hit.
        ui.CullingMask = ~Layers.MaskOf(Layers.Default);
        Assert.Equal("b", Input.HitTest(Mid)!.Value.Node.Name);
    }

    [Fact]
    public void A_turned_card_is_hit_only_inside_its_squeezed_shape()
    {
        var canvas = Canvas("Canvas");
        var card = Box(canvas.Node, "card", Mid, new(200, 300));
        card.Node.LocalEulerAngles = new Vector3(0, 60, 0); // cos 60 = 0.5: drawn 100 wide
        // The half width shrinks from 100 to 50, so 45 is inside and 60 outside, though both lie
        // within the unturned card.
        Assert.NotNull(Input.HitTest(Mid + new Vector2(45, 0)));
        Assert.Null(Input.HitTest(Mid + new Vector2(60, 0)));
        card.Node.LocalEulerAngles = new Vector3(0, 90, 0); // edge on
        Assert.Null(Input.HitTest(Mid));
    }
}

/// <summary>
/// Checks that an anchored position is kept as a relation to the parent and is worked out again
/// when the parent or the node itself moves.
/// </summary>
public class LayoutTests
{
    public LayoutTests() => TestFrames.Reset();

    [Fact]
    public void Children_keep_their_anchored_place_when_the_parent_is_resized_later()
    {
        var canvas = UiFixture.Canvas("Canvas");
        var panel = new Node("Panel", canvas.Node).AddComponent<RectTransform>();
        var child = new Node("Child", panel.Node).AddComponent<RectTransform>();
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1)); // top left corner
        child.Pivot = new Vector2(0, 1);
        child.Size = new Vector2(10, 10);
        child.AnchoredPosition = new Vector2(5, -5);

        // The child was placed before the panel got this size, so it must follow. The panel's
        // corner is now at (340, 860) and the child, 5 in and 5 down, at (345, 865).
        panel.Size = new Vector2(400, 200); // centred on the screen
        Assert.Equal(new Rect(540 - 200 + 5, 960 - 100 + 5, 10, 10), child.ScreenRect);

        // Moving the node directly (a shake) is taken as a new anchored position.
        child.Node.LocalPosition += new Vector3(3, 0, 0);
        Assert.Equal(new Vector2(8, -5), child.AnchoredPosition);
    }
}

/// <summary>
/// Checks which items a frame contains, in what order, and with which colour and transform.
/// </summary>
public class DrawListTests
{
    public DrawListTests() => TestFrames.Reset();

    [Fact]
    public void Frame_draws_world_then_interface_with_group_alpha_and_screen_transforms()
    {
        // An off-centre camera and a turned cell make sure that camera position and rotation both
        // enter the transform; a centred scene could hide an error in either.
        var cam = UiFixture.WorldCamera(size: 5f, position: new Vector2(1, 0));
        var cell = UiFixture.Cell("cell", new Vector2(2, 1));
        cell.Node.LocalEulerAngles = new Vector3(0, 0, 30);
        var canvas = UiFixture.Canvas("Canvas");
        canvas.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var box = UiFixture.Box(canvas.Node, "box", new Vector2(100, 200), new Vector2(50, 50));
        box.Color = new Color(1, 0, 0, 0.5f);
        box.Node.AddComponent<Button>();

        var frame = new List<DrawItem>();
        DrawList.BuildFrame(frame, []);
        Assert.Equal(["cell", "box"], frame.Select(i => i.Component.Node.Name));
        // The group's alpha multiplies that of the box: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, frame[1].FinalColor.A, 5);
        Assert.Same(cam, frame[0].Camera);

        // The transform agrees with the camera for any local point.
        var local = new Vector2(0.3f, -0.7f);
        var expected = cam.WorldToScreen(cell.Node.TransformPoint(new Vector3(local, 0)));
        var got = Vector2.Transform(local, frame[0].LocalToScreen);
        Assert.Equal(expected.X, got.X, 2);
        Assert.Equal(expected.Y, got.Y, 2);
        // The local origin of a box is its centre, so it lands exactly on the position the box was
        // given.
        Assert.Equal(new Vector2(100, 200), Vector2.Transform(Vector2.Zero, frame[1].LocalToScreen));
    }

    [Fact]
    public void Templates_are_not_drawn_and_pool_copies_of_them_come_out_active()
    {
        var canvas = UiFixture.Canvas("Canvas");
        var template = new Node("Badge", Scene.Templates);
        template.AddComponent<Image>();
        var poolable = template.AddComponent<TestChip>();
        var frame = new List<DrawItem>();
        DrawList.BuildFrame(frame, []);
        Assert.Empty(frame);

        // The template rests under Scene.Templates, where nothing is drawn. The copy goes under
        // the canvas and must be active there, with no extra call to switch it on.
        var copy = poolable.GetPoolableInstance<TestChip>(canvas.Node, false);
        Assert.True(copy.Node.ActiveInHierarchy);
        Assert.True(copy.IsActiveAndEnabled);
        DrawList.BuildFrame(frame, []);
        // The copy bears the template's name with a number added, which also proves that the item
        // drawn is not the template.
        Assert.Equal(["Badge 1"], frame.Select(i => i.Component.Node.Name));
    }

    /// <summary>
    /// Adds nothing to Poolable; it gives the test a concrete component to put on the template and
    /// ask the pool for.
    /// </summary>
    private sealed class TestChip : Poolable;
}

/// <summary>
/// Checks that a canvas placed in the world competes with world objects by sorting order and is
/// seen through the world camera.
/// </summary>
public class WorldCanvasTests
{
    public WorldCanvasTests() => TestFrames.Reset();

    [Fact]
    public void A_world_space_label_is_hit_through_the_world_camera_by_its_sorting_order()
    {
        var cam = UiFixture.WorldCamera(size: 5f);
        UiFixture.Cell("cell", Vector2.Zero, sortingOrder: 1);
        // The scale of 0.01 turns the 100 by 100 canvas into one world unit, or 192 screen units
        // at this camera size.
        var canvasNode = new Node("Bubble") { LocalPosition = new Vector3(0, 0, 0), LocalScale = new Vector3(0.01f, 0.01f, 1) };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.SortingOrder = 5;
        canvasNode.RectTransform!.Size = new Vector2(100, 100); // one world unit square
        var label = new Node("Text", canvasNode).AddComponent<Label>();
        label.RectTransform.Stretch();
        label.Text = "?";

        var centre = new Vector2(540, 960);
        Assert.Equal("Text", Input.HitTest(centre)!.Value.Node.Name);
        // 0.7 world units from the centre is beyond the label's half width of 0.5 but still within
        // the cell's 0.866.
        Assert.Equal("cell", Input.HitTest(centre + new Vector2(0.7f * 192, 0))!.Value.Node.Name);
        canvas.SortingOrder = 0;
        Assert.Equal("cell", Input.HitTest(centre)!.Value.Node.Name);
        Assert.Equal(new Rect(540 - 96, 960 - 96, 192, 192), label.RectTransform.ScreenRect);
        Assert.Same(cam, label.RectTransform.ViewCamera);
    }
}

/// <summary>
/// Checks that interface tweens advance with the stepped frames and leave their target alone once
/// killed.
/// </summary>
public class UiTweenTests
{
    public UiTweenTests() => TestFrames.Reset();

    [Fact]
    public void Interface_values_tween_on_the_stepped_clock_and_stop_with_their_target()
    {
        var canvas = UiFixture.Canvas("Canvas");
        var group = canvas.Node.AddComponent<CanvasGroup>();
        var image = UiFixture.Box(canvas.Node, "timer", new Vector2(540, 960), new Vector2(100, 100));
        group.FadeTo(0f, 0.5f).SetEase(Ease.Linear);
        image.FillTo(0f, 2f).SetEase(Ease.Linear);
        image.RectTransform.AnchorPosYTo(-4f, 0.25f).SetEase(Ease.Linear);

        // Linear easing makes the values proportional to time. After 0.25 s the fade is half done,
        // the fill has lost 0.25 / 2 = 0.125, and the move has just finished.
        TestFrames.Step(15); // 0.25 s
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.875f, image.FillAmount, 3);
        Assert.Equal(-4f, image.RectTransform.AnchoredPosition.Y, 3);

        // One tween is counted, the fill: the fade belongs to the group, and the move has already
        // ended.
        Assert.Equal(1, Anim.Kill(image));
        Node.Destroy(group);
        // Half a second takes the clock past the end of the fade whose target was destroyed, so
        // stepping on must do no harm, and the killed fill must stay where it was.
        TestFrames.Step(30);
        Assert.Equal(0.875f, image.FillAmount, 3);
    }
}

/// <summary>
/// Checks that a canvas given a world camera is fitted to it, so its boxes keep their screen
/// places, and is hit and drawn through that camera.
/// </summary>
public class CanvasCameraTests
{
    public CanvasCameraTests() => TestFrames.Reset();

    [Fact]
    public void A_canvas_naming_any_camera_is_drawn_and_hit_through_it_and_the_overlay_ignores_world_cameras()
    {
        var world = UiFixture.WorldCamera(size: 5f);
        var canvas = UiFixture.Canvas("Canvas");
        var box = UiFixture.Box(canvas.Node, "box", new Vector2(100, 100), new Vector2(50, 50));
        Assert.Equal(new Rect(75, 75, 50, 50), box.RectTransform.ScreenRect); // overlay, not the world camera

        canvas.WorldCamera = world;
        var r = box.RectTransform.ScreenRect;
        // The rectangle now goes through world units and back, so it is compared to two decimals
        // and not exactly as before.
        Assert.Equal(75f, r.X, 2);
        Assert.Equal(75f, r.Y, 2);
        Assert.Equal(50f, r.Width, 2);
        var hit = Input.HitTest(new Vector2(100, 100))!.Value;
        Assert.Same(world, hit.Camera);
        var frame = new List<DrawItem>();
        DrawList.BuildFrame(frame, []);
        // The box must appear once, not a second time as overlay.
        Assert.Equal(["box"], frame.Select(i => i.Component.Node.Name));
    }
}

/// <summary>
/// Checks that a layout group places its children in a column, both as part of building a frame and
/// when asked directly.
/// </summary>
public class LayoutGroupTests
{
    public LayoutGroupTests() => TestFrames.Reset();

    [Fact]
    public void A_column_stacks_active_children_and_closes_up_when_one_is_hidden()
    {
        var canvas = UiFixture.Canvas("Canvas");
        var column = new Node("Column", canvas.Node).AddComponent<RectTransform>();
        column.Size = new Vector2(200, 600); // screen x 440..640, y 660..1260
        var group = column.Node.AddComponent<LayoutGroup>();
        group.Spacing = 10;
        group.PaddingTop = 20;
        group.ChildAlignment = TextAlignment.Top;
        var items = Enumerable.Range(0, 3).Select(i =>
        {
            var rt = new Node("S" + i, column.Node).AddComponent<RectTransform>();
            rt.Size = new Vector2(100, 50);
            return rt;
        }).ToList();

        var frame = new List<DrawItem>();
        // Nothing has called Arrange yet, so building the frame has to do it. The first child is
        // centred at x 440 + (200 - 100) / 2 = 490 and starts at y 660 + 20 = 680; each next one
        // is 50 + 10 lower.
        DrawList.BuildFrame(frame, []);
        Assert.Equal(new Rect(490, 680, 100, 50), items[0].ScreenRect);
        Assert.Equal(new Rect(490, 740, 100, 50), items[1].ScreenRect);
        Assert.Equal(new Rect(490, 800, 100, 50), items[2].ScreenRect);

        items[1].Node.SetActive(false);
        // The hidden child takes up neither height nor spacing, so the third moves up from 800 to
        // the second place at 740.
        group.Arrange();
        Assert.Equal(new Rect(490, 740, 100, 50), items[2].ScreenRect);
    }
}
