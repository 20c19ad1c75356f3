/*
 * Drives the gesture recognisers, the button, the slider and the key state with scripted input and
 * checks what they report. Input events are queued first and take effect when TestFrames.Step runs
 * a frame; the Tap and Drag helpers play whole strokes this way. Most card tests use a Recorder,
 * which puts the events of five recognisers on one node into a single log, so the order between
 * recognisers can be checked as well as their presence. Positions are screen units with y growing
 * downwards, and a frame lasts a sixtieth of a second.
 */
using System.Numerics;
using static Ballotix.Engine.Tests.UiFixture;

namespace Ballotix.Engine.Tests;

public class GestureTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so the reset comes before each one. Input and
    /// the scene are reached through static members, and without it a test could see what an
    /// earlier one left.
    /// </summary>
    public GestureTests() => TestFrames.Reset();

    private static readonly Vector2 Mid = new(540, 960);

    // A card-like object with every recogniser, logging what reaches it.
    private sealed class Recorder
    {
        public readonly List<string> Log = [];
        public readonly PressGesture Press;
        public readonly ReleaseGesture Release;
        public readonly TapGesture Tap;
        public readonly FlickGesture Flick;
        public readonly TransformGesture Drag;
        /// <summary>
        /// Sum of the movement steps, so a test can compare it with the whole stroke however many
        /// frames that took.
        /// </summary>
        public Vector2 Dragged;

        public Recorder(Node n)
        {
            Press = n.AddComponent<PressGesture>();
            Release = n.AddComponent<ReleaseGesture>();
            Tap = n.AddComponent<TapGesture>();
            Flick = n.AddComponent<FlickGesture>();
            Drag = n.AddComponent<TransformGesture>();
            Press.Pressed += _ => Log.Add("press");
            Release.Released += _ => Log.Add("release");
            Tap.Tapped += _ => Log.Add("tap");
            // Only the sign of X is looked at, so a purely vertical flick logs flick-right. Tests
            // with quick vertical strokes therefore filter out entries that start with flick.
            Flick.Flicked += f => Log.Add(f.ScreenFlickVector.X < 0 ? "flick-left" : "flick-right");
            Drag.TransformStarted += _ => Log.Add("drag-start");
            Drag.Transformed += g => Dragged += g.DeltaPosition;
            Drag.TransformCompleted += _ => Log.Add("drag-end");
        }
    }

    /// <summary>
    /// Without a canvas argument the card gets a canvas of its own. Tests that stack cards pass a
    /// shared one, so that sibling order decides which is in front.
    /// </summary>
    private static Recorder Card(string name = "card", Vector2? at = null, Node? canvas = null)
    {
        canvas ??= Canvas("Canvas").Node;
        var image = Box(canvas, name, at ?? Mid, new(300, 400));
        return new Recorder(image.Node);
    }

    [Fact]
    public void A_tap_gives_press_release_then_one_tap()
    {
        var card = Card();
        Tap(Mid);
        Assert.Equal(["press", "release", "tap"], card.Log);
    }

    [Fact]
    public void A_long_hold_or_a_wander_is_not_a_tap()
    {
        var card = Card();
        // With the drag recogniser off, the missing tap must come from the tap's own limits on
        // time and distance.
        card.Drag.Enabled = false;
        Tap(Mid, frames: 60); // a second
        Input.QueuePointerDown(0, Mid);
        TestFrames.Step();
        Input.QueuePointerMove(0, Mid + new Vector2(60, 0));
        TestFrames.Step();
        // The pointer is let go where it went down, so start and end agree; the trip 60 units away
        // in between is what must rule out the tap.
        Input.QueuePointerUp(0, Mid);
        TestFrames.Step();
        Assert.DoesNotContain("tap", card.Log);
    }

    [Fact]
    public void A_drag_delivers_the_release_before_the_drag_end_and_no_tap()
    {
        var card = Card();
        // The 20 still frames before the release keep this 300-unit stroke from also logging a
        // flick.
        Drag(Mid, Mid + new Vector2(0, -300), steps: 30, holdFramesAtEnd: 20);
        Assert.Equal(["press", "drag-start", "release", "drag-end"], card.Log);
        // The total is the full 300 units, so the distance covered before the drag was recognised
        // is delivered too and not lost.
        Assert.Equal(new Vector2(0, -300), card.Dragged);
    }

    [Fact]
    public void Small_movements_below_the_threshold_start_no_drag()
    {
        var card = Card();
        Drag(Mid, Mid + new Vector2(10, 0), steps: 2);
        Assert.Equal(["press", "release", "tap"], card.Log);
        Assert.Equal(Vector2.Zero, card.Dragged);
    }

    [Fact]
    public void A_quick_stroke_is_a_flick_with_direction_and_speed()
    {
        var card = Card();
        float speed = 0;
        card.Flick.Flicked += f => speed = f.Speed;
        Drag(Mid, Mid + new Vector2(-240, 0), steps: 4);
        Assert.Contains("flick-left", card.Log);
        Assert.Equal(-240f, card.Flick.ScreenFlickVector.X, 3);
        // 240 units in 5 frames of 1/60 s is 2880 units a second.
        Assert.Equal(240f / (5f / 60f), speed, 1); // four steps and the release frame
    }

    [Theory]
    [InlineData(300, 100, 0)]  // slow: 3 units a frame
    [InlineData(300, 5, 30)]   // quick, but held still before letting go
    public void Slow_or_stopped_strokes_are_not_flicks(float distance, int steps, int hold)
    {
        var card = Card();
        Drag(Mid, Mid + new Vector2(distance, 0), steps, hold);
        Assert.DoesNotContain(card.Log, e => e.StartsWith("flick"));
        // Shows that the stroke did reach the card, so the missing flick is a decision and not a
        // missed touch.
        Assert.Contains("drag-end", card.Log);
    }

    [Fact]
    public void A_drag_cancelled_at_its_start_reports_nothing_more()
    {
        var card = Card();
        // The Recorder subscribed first, so drag-start is already logged when this handler
        // cancels. After that neither movement nor drag-end may arrive, while the separate release
        // recogniser still reports.
        card.Drag.TransformStarted += g => g.Cancel();
        Drag(Mid, Mid + new Vector2(0, -300), steps: 10);
        Assert.Equal(["press", "drag-start", "release"], card.Log.Where(e => !e.StartsWith("flick")));
        Assert.Equal(Vector2.Zero, card.Dragged);
    }

    [Fact]
    public void One_tap_reaches_only_the_front_target_once()
    {
        var canvas = Canvas("Canvas").Node;
        var back = Card("back", canvas: canvas);
        // Added after back under the same canvas and at the same place, so it lies in front and
        // takes the touch alone.
        var front = Card("front", canvas: canvas);
        Tap(Mid);
        Assert.Empty(back.Log);
        Assert.Single(front.Log, "tap");
    }

    [Fact]
    public void Gestures_on_ancestors_see_the_touch_of_a_child()
    {
        var canvas = Canvas("Canvas").Node;
        var card = Card("card", canvas: canvas);
        // The face covers the middle of the card and is what the touch lands on; the card gets its
        // gestures only because the touch is passed up to ancestors.
        var face = Box(card.Press.Node, "face", Mid, new(100, 100)); // hit first, carries nothing
        Tap(Mid);
        Assert.Equal(["press", "release", "tap"], card.Log);
        Assert.NotNull(face);
    }

    [Fact]
    public void A_forced_tap_during_a_touch_stands_for_that_touchs_tap()
    {
        var card = Card();
        int taps = 0;
        card.Tap.Tapped += _ => taps++;
        Input.QueuePointerDown(0, Mid);
        TestFrames.Step();
        // Recognised at once, while the pointer is still down. The release that follows must not
        // add a second tap, so the count stays at 1.
        card.Tap.ForceRecognition();
        Assert.Equal(1, taps);
        Input.QueuePointerUp(0, Mid);
        TestFrames.Step();
        Assert.Equal(1, taps);

        card.Tap.ForceRecognition(); // and without a touch
        Assert.Equal(2, taps);
    }

    [Fact]
    public void A_node_deactivated_mid_touch_gets_nothing_more()
    {
        var card = Card();
        Input.QueuePointerDown(0, Mid);
        // Press and move are queued for the same frame, and both must be handled in it, in order:
        // the log gets press and then drag-start.
        Input.QueuePointerMove(0, Mid + new Vector2(0, -100));
        TestFrames.Step();
        card.Press.Node.SetActive(false);
        Input.QueuePointerMove(0, Mid + new Vector2(0, -200));
        Input.QueuePointerUp(0, Mid + new Vector2(0, -200));
        TestFrames.Step();
        Assert.Equal(["press", "drag-start"], card.Log); // a parked card must not end a drag
        card.Log.Clear();
        // The node comes back with no trace of the broken-off touch: a fresh tap gives the normal
        // three events and no late drag-end.
        card.Press.Node.SetActive(true);
        Tap(Mid);
        Assert.Equal(["press", "release", "tap"], card.Log);
    }

    [Fact]
    public void A_non_interactable_group_swallows_touches()
    {
        var card = Card();
        // The group sits on the canvas node, the card's parent, so the setting has to reach down
        // to the card. Not even the press gets through.
        card.Press.Node.Parent!.AddComponent<CanvasGroup>().Interactable = false;
        Tap(Mid);
        Assert.Empty(card.Log);
    }

    [Fact]
    public void Dragging_a_world_object_reports_world_movement_through_its_camera()
    {
        // Half height 5 shows 10 world units on 1920 screen units, so 192 make one world unit. The
        // drag of (192, 192) is then 1 to the right and, as screen y runs down while world y runs
        // up, -1 in Y.
        WorldCamera(size: 5f);
        var cell = Cell("cell", Vector2.Zero);
        var pan = cell.Node.AddComponent<TransformGesture>();
        var world = Vector3.Zero;
        pan.Transformed += g => world += g.WorldDeltaPosition;
        var zoomed = new Node("Other").AddComponent<Camera>();
        zoomed.OrthographicSize = 10f;
        // This camera sees no layer and serves just for the conversion. At half height 10 a world
        // unit is 96 screen units, so the same 192 units count as 2.
        zoomed.CullingMask = Layers.Nothing;
        var throughOther = Vector3.Zero;
        pan.Transformed += g => throughOther += g.WorldDeltaThrough(zoomed);
        Drag(Mid, Mid + new Vector2(192, 192), steps: 8);
        Assert.Equal(1f, world.X, 3);
        Assert.Equal(-1f, world.Y, 3);
        Assert.Equal(2f, throughOther.X, 3);
    }

    [Fact]
    public void The_wheel_and_two_fingers_scale_but_a_drag_only_gesture_ignores_the_wheel()
    {
        WorldCamera();
        var area = Cell("area", Vector2.Zero);
        var zoom = area.Node.AddComponent<TransformGesture>();
        zoom.Kind = TransformKind.Scaling;
        float scale = 1f;
        int starts = 0, ends = 0;
        zoom.TransformStarted += _ => starts++;
        zoom.Transformed += g => scale *= g.DeltaScale;
        zoom.TransformCompleted += _ => ends++;
        var drag = area.Node.AddComponent<TransformGesture>();
        drag.Kind = TransformKind.Translation;
        int dragSteps = 0;
        drag.Transformed += _ => dragSteps++;

        Input.QueueWheel(Mid, 1f);
        TestFrames.Step();
        Assert.Equal(1.1f, scale, 4);
        // A wheel step is a whole gesture in itself: it starts and completes within the one frame.
        Assert.Equal((1, 1), (starts, ends));
        Assert.Equal(0, dragSteps);

        scale = 1f;
        Input.QueuePointerDown(1, Mid + new Vector2(-50, 0));
        Input.QueuePointerDown(2, Mid + new Vector2(50, 0));
        TestFrames.Step();
        // The fingers start 100 apart and each moves out 10 a frame, ending 200 apart. The
        // per-frame factors 120/100, 140/120 and so on multiply up to 200/100 = 2.
        for (int i = 1; i <= 5; i++)
        {
            Input.QueuePointerMove(1, Mid + new Vector2(-50 - 10 * i, 0));
            Input.QueuePointerMove(2, Mid + new Vector2(50 + 10 * i, 0));
            TestFrames.Step();
        }
        Input.QueuePointerUp(1, Mid + new Vector2(-100, 0));
        Input.QueuePointerUp(2, Mid + new Vector2(100, 0));
        TestFrames.Step();
        Assert.Equal(2f, scale, 3);
        Assert.Equal((2, 2), (starts, ends));
    }

    [Fact]
    public void A_button_clicks_when_released_over_it_and_not_elsewhere()
    {
        var canvas = Canvas("Canvas").Node;
        var image = Box(canvas, "play", Mid, new(200, 100));
        var button = image.Node.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Input.QueuePointerDown(0, Mid);
        TestFrames.Step();
        Assert.True(button.IsPressed);
        Input.QueuePointerUp(0, Mid);
        TestFrames.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // The button reaches 50 units below its centre, so letting go 300 below is outside it and
        // gives no click, although the press was on it.
        Drag(Mid, Mid + new Vector2(0, 300), steps: 3);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Tap(Mid);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_reports_changes()
    {
        var canvas = Canvas("Canvas").Node;
        var image = Box(canvas, "volume", Mid, new(500, 40));
        var slider = image.Node.AddComponent<Slider>();
        slider.SetValueWithoutNotify(1f);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // The slider spans x 290 to 790. The press at 540 gives 0.5, the steps to 415 and 290 give
        // 0.25 and 0, and the release at the same spot reports nothing, since the value did not
        // change.
        Drag(Mid, Mid + new Vector2(-250, 0), steps: 2);
        Assert.Equal([0.5f, 0.25f, 0f], values);
        // Values beyond the end are clamped, here from 5 to 1.
        slider.Value = 5f;
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Polled_mouse_states_become_press_drag_and_release()
    {
        var card = Card();
        // Polled states carry no events, so press and release must come from changes in the
        // button: hovering gives nothing, and two equal pressed states give one press. The release
        // state is also 100 units further on, and that last move must count for Dragged to reach
        // -200.
        var states = new (Vector2 at, bool down)[]
        {
            (Mid + new Vector2(0, 300), false), (Mid, false), (Mid, true), (Mid, true),
            (Mid + new Vector2(0, -100), true), (Mid + new Vector2(0, -200), false), (Mid, false),
        };
        foreach (var (at, down) in states)
        {
            Input.QueueMouseState(at, down);
            TestFrames.Step();
        }
        Assert.Equal(["press", "drag-start", "release", "drag-end"], card.Log.Where(e => !e.StartsWith("flick")));
        Assert.Equal(new Vector2(0, -200), card.Dragged);
        Assert.Equal(Mid, Input.PointerPosition);
        Assert.False(Input.IsPointerDown);
    }

    [Fact]
    public void Keys_are_down_for_one_frame_held_until_released()
    {
        Input.QueueKeyDown(Key.Alpha1);
        TestFrames.Step();
        Assert.True(Input.GetKeyDown(Key.Alpha1));
        Assert.True(Input.GetKey(Key.Alpha1));
        // A frame without key events ends the down state but not the held one.
        TestFrames.Step();
        Assert.False(Input.GetKeyDown(Key.Alpha1));
        Assert.True(Input.GetKey(Key.Alpha1));
        Input.QueueKeyUp(Key.Alpha1);
        TestFrames.Step();
        Assert.True(Input.GetKeyUp(Key.Alpha1));
        Assert.False(Input.GetKey(Key.Alpha1));
    }
}
