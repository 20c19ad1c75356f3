/*
 * Drives the tutorial in-process on a simulated clock and checks page turning, leaving, animation
 * timings, taps, card handling and the loading of its content file. Each test on TutorialFixture
 * gets a freshly built scene from the constructor, opens the tutorial with Open or OpenAt, acts
 * through button calls or queued input, and steps frames with Run or When before it asserts. The
 * engine loop, input, clock, data folder and current page are reached through static members, so
 * the constructor and Dispose both reset what they touch. TutorialContentTests builds no scene: it
 * damages a temporary copy of the content folder and checks what the loader reports.
 */
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Content;
using Ballotix.Game.Shell;
using Ballotix.Game.Tutorial;

namespace Ballotix.Game.Tests;

// The tutorial screen under a real screen manager, with plain screens around it, its content
// loaded from the shipped files and the settings in a temporary folder.
public abstract class TutorialFixture : IDisposable
{
    /// <summary>
    /// Simulated seconds per engine step. At one millisecond a measured moment is known to about
    /// one frame, which lets the timing tests use figures such as 2.033 s.
    /// </summary>
    public const float FRAME = 0.001f;
    /// <summary>
    /// Three frames' worth of seconds: room for a tween that ends on the next step and for the
    /// frames that Tap itself uses.
    /// </summary>
    public const double TOLERANCE = 0.003;

    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder and a
    /// "played" setting saved by one is not seen by the next.
    /// </summary>
    protected readonly string dataDir = Path.Combine(Path.GetTempPath(), "ballotix-tutorial-" + Guid.NewGuid().ToString("N"));
    protected readonly TutorialManager tutorial;
    protected readonly Cameras cams;
    protected readonly Dictionary<Screens, PlainScreen> screens = [];
    protected readonly LogCapture log;

    public sealed class PlainScreen(Screens type) : BaseUI
    {
        public override Screens ScreenType => type;
        public override void OnAwake() { }
    }

    /// <summary>
    /// Static engine state is cleared before any node is made, and the data folder is redirected
    /// before the tutorial is built, so no settings are read from or written to the player's own
    /// folder by the tests. The map effects are registered before the content is loaded, the same
    /// order TutorialContentTests uses.
    /// </summary>
    protected TutorialFixture()
    {
        EngineLoop.Reset();
        Input.Reset();
        Rng.Seed(1);
        Directory.CreateDirectory(dataDir);
        DataFolder.Override(dataDir);
        StandIns.RegisterMapEffects();
        GameContent.Load(StandIns.ContentDir);

        int tutorialLayer = Layers.NameToLayer(GameScene.TUTORIAL_LAYER);
        var camerasNode = new Node("Cameras");
        var mainNode = new Node("Main Camera", camerasNode) { LocalPosition = new Vector3(0f, 0f, -10f) };
        var main = mainNode.AddComponent<Camera>();
        // The size that the tests expect back as 10 after leaving; it has to differ from
        // TUTORIAL_ORTHO_SIZE or those checks would prove nothing.
        main.OrthographicSize = 10f;
        var ui = new Node("UI Camera", camerasNode) { LocalPosition = new Vector3(0f, 0f, -10f) }.AddComponent<Camera>();
        ui.IsInterface = true;
        ui.Depth = 1f;
        // The main camera's mask leaves out both the interface and the tutorial layer, and the
        // tutorial mask holds only the latter. The three masks therefore differ, and a test can
        // tell from CullingMask alone which view is in force.
        cams = camerasNode.AddComponent(new Cameras
        {
            main = main, ui = ui,
            mainCamMask = Layers.Everything & ~Layers.MaskOf(Layers.UI, tutorialLayer),
            uiCamMask = Layers.MaskOf(Layers.UI),
            tutorialMask = Layers.MaskOf(tutorialLayer),
        });
        cams.ShowDefaultElements();
        var canvas = Ui.RootCanvas("Canvas", ui, Layers.UI);
        // Only the screens the tests start from or expect to land on are made; a test that shows
        // another one needs it added here.
        foreach (var s in new[] { Screens.MAIN_MENU, Screens.PARTY_SELECTION, Screens.BATTLE })
        {
            var node = Ui.Stretch(canvas.Node, s.ToString());
            node.AddComponent<Canvas>();
            screens[s] = node.AddComponent(new PlainScreen(s));
        }
        tutorial = TutorialScene.Build(canvas.Node, cams);
        canvas.Node.AddComponent<UIManager>();
        // Capture starts after the scene is built but before the first screen is shown, so the log
        // assertions see what happens from then on.
        log = Log.Capture();
        UIManager.Show(Screens.MAIN_MENU);
        EngineLoop.Step(FRAME);
    }

    /// <summary>
    /// Runs after each test, failed or not. The folder override is lifted before the folder is
    /// deleted, and an IOException there is swallowed so that a file still in use leaves a stray
    /// temporary folder instead of failing the test.
    /// </summary>
    public virtual void Dispose()
    {
        log.Dispose();
        EngineLoop.Reset();
        Input.Reset();
        DataFolder.Override(null);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    protected static void Run(float seconds) => EngineLoop.Run(seconds, FRAME);

    protected static double Now => Clock.Time;

    /// <summary>
    /// Calls the button's handler directly and steps no frame, so several turns happen at one clock
    /// time. Tests rely on this when they read Now just before or just after a turn.
    /// </summary>
    protected static void Next(int times = 1)
    {
        for (int i = 0; i < times; i++) TutorialNextButton.Next();
    }

    /// <summary>
    /// The single step lets the engine process the newly shown screen before a test acts on it.
    /// </summary>
    protected void Open()
    {
        UIManager.Show(Screens.TUTORIAL);
        EngineLoop.Step(FRAME);
    }

    /// <summary>
    /// Pages count from 1 and opening shows page 1, so page 4 takes three turns. All turns fall on
    /// the same clock time, which means the target page's animations start at the moment this
    /// returns.
    /// </summary>
    protected void OpenAt(int page)
    {
        Open();
        Next(page - 1);
        Assert.Equal(page, TutorialManager.currPage);
    }

    /// <summary>
    /// Press and release go into separate frames so that the engine sees both states. The clock is
    /// two frames further on when this returns.
    /// </summary>
    protected static void Tap(Vector2 screen)
    {
        Input.QueuePointerDown(0, screen);
        EngineLoop.Step(FRAME);
        Input.QueuePointerUp(0, screen);
        EngineLoop.Step(FRAME);
    }

    /// <summary>
    /// Voters stand in the world, not on the canvas, so their place on screen depends on the main
    /// camera. Call it while the tutorial is open, because the tutorial changes that camera's size.
    /// </summary>
    protected Vector2 ScreenOf(TutorialVoterHandler v) => Camera.WorldToScreenWith(cams.main, v.Node.Position);

    // Steps frames until the condition holds; the clock time when it first did.
    protected static double When(Func<bool> condition, float within)
    {
        double end = Clock.Time + within;
        while (Clock.Time < end)
        {
            // Tested before stepping, so a condition that already holds returns the present time
            // without moving the clock. One that first holds on the step that reaches the limit is
            // not looked at again and counts as a failure.
            if (condition()) return Clock.Time;
            EngineLoop.Step(FRAME);
        }
        Assert.Fail($"not reached within {within} s");
        // Not reached, because Assert.Fail throws; the compiler still wants a value here.
        return 0;
    }

    protected static void Near(double expected, double actual, string what) =>
        Assert.True(Math.Abs(actual - expected) <= TOLERANCE, $"{what} at {actual:0.0000}, expected {expected:0.0000}");

    // Eased colours come within a thousandth of their end some frames early: compare closely.
    protected static bool Is(Color a, Color b) =>
        Math.Abs(a.R - b.R) < 1e-6 && Math.Abs(a.G - b.G) < 1e-6 && Math.Abs(a.B - b.B) < 1e-6 && Math.Abs(a.A - b.A) < 1e-6;

    /// <summary>
    /// Alpha must be exactly 1, so a page that is still fading does not count as shown.
    /// </summary>
    protected bool Shown(TutorialPageHelper p) => p.canvasGroup.Alpha == 1f && p.canvasGroup.Interactable;
}

public class TutorialFlowTests : TutorialFixture
{
    /// <summary>
    /// The data folder starts empty, so the first assertion sees a player without the setting. The
    /// loop then starts at 2 because opening already showed page 1.
    /// </summary>
    [Fact]
    public void First_run_pages_through_to_party_selection_and_puts_the_view_back()
    {
        Assert.False(TutorialManager.HasPlayedTutorial());
        Open();
        Assert.Same(tutorial, UIManager.GetCurrentScreen());
        Assert.Equal(TutorialManager.TUTORIAL_ORTHO_SIZE, cams.main.OrthographicSize);
        Assert.Equal(cams.tutorialMask, cams.main.CullingMask);
        Assert.Equal(cams.tutorialMask, cams.ui.CullingMask);
        Assert.True(Shown(tutorial.pages[0]));

        for (int page = 2; page <= TutorialManager.PAGE_COUNT; page++)
        {
            Next();
            Assert.Equal(page, TutorialManager.currPage);
            // Exactly one page is up, and the map only on the pages that have it.
            Assert.Equal([page], tutorial.pages.Select((p, i) => (p, i)).Where(x => Shown(x.p)).Select(x => x.i + 1));
            Assert.Equal(page is >= 3 and <= 12, tutorial.tutorialMap.ActiveSelf);
            Assert.Equal(page is >= 3 and <= 12 ? 1f : 0f, tutorial.tutorialVoterBoxes.Alpha);
            // About fifty frames on each page, so the next turn comes while that page's animations
            // are under way and not at their first instant.
            Run(0.05f);
        }
        // The loop ended on the last page, so this press has no page to go to and leaves the
        // tutorial.
        Next();

        Assert.Same(screens[Screens.PARTY_SELECTION], UIManager.GetCurrentScreen());
        Assert.True(TutorialManager.HasPlayedTutorial());
        // Reads the file itself, which shows that the setting has reached the disk by now and not
        // just memory. Spaces are removed so that the JSON layout does not matter.
        Assert.Contains("\"PlayedTutorial\":1", File.ReadAllText(Path.Combine(dataDir, "settings.json")).Replace(" ", ""));
        Assert.Equal(10f, cams.main.OrthographicSize);
        Assert.Equal(cams.mainCamMask, cams.main.CullingMask);
        Assert.Equal(cams.uiCamMask, cams.ui.CullingMask);
        Assert.False(tutorial.canvas.Enabled);
        Assert.DoesNotContain(tutorial.pages, Shown);
        Assert.Contains("Exit tutorial. Start game.", log.Messages);

        // Pressed again after leaving (a second click, a held key): nothing more happens.
        Next();
        Assert.Same(screens[Screens.PARTY_SELECTION], UIManager.GetCurrentScreen());
    }

    /// <summary>
    /// Both cases open the tutorial from the battle. A first-time player still goes on to party
    /// selection, while one who has played returns to where they came from. Three turns lead to
    /// page 4, three Backs return to page 1, and only the fourth Back leaves.
    /// </summary>
    [Theory]
    [InlineData(false, Screens.PARTY_SELECTION)]
    [InlineData(true, Screens.BATTLE)]
    public void Back_on_page_one_leaves_the_same_way(bool playedBefore, Screens expected)
    {
        if (playedBefore) Settings.SetInt(TutorialManager.PLAYED_TUTORIAL_KEY, 1);
        UIManager.Show(Screens.BATTLE);
        Open();
        Next(3);
        TutorialBackButton.Back();
        TutorialBackButton.Back();
        TutorialBackButton.Back();
        Assert.Equal(1, TutorialManager.currPage);
        TutorialBackButton.Back();
        Assert.Same(screens[expected], UIManager.GetCurrentScreen());
        Assert.Equal(1, Settings.GetInt(TutorialManager.PLAYED_TUTORIAL_KEY));
        Assert.Equal(cams.uiCamMask, cams.ui.CullingMask);
    }

    [Fact]
    public void Shown_again_over_itself_it_still_returns_to_the_screen_it_was_opened_from()
    {
        Settings.SetInt(TutorialManager.PLAYED_TUTORIAL_KEY, 1);
        UIManager.Show(Screens.BATTLE);
        Open();
        Next(4);
        Open(); // the settings' tutorial button while the tutorial is showing
        // Showing the tutorial over itself must not record it as the previous screen, or leaving
        // would lead back into it.
        Assert.NotSame(tutorial, UIManager.previousScreen);
        Assert.Equal(1, TutorialManager.currPage);
        Assert.Equal(TutorialManager.TUTORIAL_ORTHO_SIZE, cams.main.OrthographicSize);
        // From page 1, PAGE_COUNT - 1 presses reach the last page and the final one leaves.
        Next(TutorialManager.PAGE_COUNT);
        Assert.Same(screens[Screens.BATTLE], UIManager.GetCurrentScreen());
        Assert.Equal(10f, cams.main.OrthographicSize); // not the tutorial's 9.6, recorded the second time
    }

    [Fact]
    public void Leaving_by_another_screen_puts_the_view_back_and_stops_every_demonstration()
    {
        var audio = new CountingAudio();
        // Platform.Audio is shared by the whole process, hence the finally block that restores the
        // defaults even when an assertion throws.
        Platform.Audio = audio;
        try
        {
            OpenAt(4);
            // On page 4 the seat begins to colour 2.033 s in, so by 2.5 s its sound has been
            // played and the count is above zero.
            Run(2.5f);
            Assert.True(audio.seatSounds > 0);
            UIManager.Show(Screens.MAIN_MENU); // the settings window's main-menu button
            Assert.Equal(cams.mainCamMask, cams.main.CullingMask);
            Assert.Equal(cams.uiCamMask, cams.ui.CullingMask);
            Assert.Equal(10f, cams.main.OrthographicSize);
            int sounds = audio.seatSounds;
            // Longer than two full loops of 5.033 s, so a demonstration that survived leaving
            // would have sounded again and raised the count.
            Run(12f);
            Assert.Equal(sounds, audio.seatSounds);
            foreach (var v in tutorial.influencedVoters)
            {
                Assert.Null(v.influenceSequence);
                Assert.True(Is(Color.White, v.hex.tint), v.hex.tint.ToString());
                Assert.Equal(0f, v.influenceMarker.tint.A);
            }
            // Leaving by way of another screen also counts as having played the tutorial.
            Assert.Equal(1, Settings.GetInt(TutorialManager.PLAYED_TUTORIAL_KEY));
        }
        finally
        {
            Platform.ResetToDefaults();
        }
    }

    [Fact]
    public void Arrow_keys_turn_the_pages_and_the_page_line_is_not_an_error()
    {
        Open();
        Input.QueueKeyDown(Key.Right);
        EngineLoop.Step(FRAME);
        // The key is released before it is pressed again, both within one frame: two presses of
        // Right lead from page 1 to 3, and Left then gives 2.
        Input.QueueKeyUp(Key.Right);
        Input.QueueKeyDown(Key.Right);
        EngineLoop.Step(FRAME);
        Assert.Equal(3, TutorialManager.currPage);
        Input.QueueKeyUp(Key.Right);
        Input.QueueKeyDown(Key.Left);
        EngineLoop.Step(FRAME);
        Assert.Equal(2, TutorialManager.currPage);
        // Opening writes the first line and each turn one more, in order. The level is checked
        // because a page line logged as an error would look like a fault in the log.
        var lines = log.Entries.Where(e => e.Message.StartsWith("CurrPage: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["CurrPage: 1", "CurrPage: 2", "CurrPage: 3", "CurrPage: 2"], lines.Select(e => e.Message));
        Assert.All(lines, e => Assert.True(e.Level < LogLevel.Error));
    }

    /// <summary>
    /// Stands in for the sound device and counts one particular clip, which makes "the
    /// demonstration has stopped" something a test can measure.
    /// </summary>
    private sealed class CountingAudio : IAudioOutput
    {
        public int seatSounds;
        public bool HasDevice => true;
        public float MusicVolume { get; set; } = 1f;
        public float EffectsVolume { get; set; } = 1f;
        public void PlayMusic(string clip) { }
        public void StopMusic() { }
        public bool IsMusicPlaying => false;
        public string? CurrentMusic => null;
        public void PlayEffect(string clip) { if (clip == "p1_seat_influenced") seatSounds++; }
        public bool IsEffectPlaying => false;
    }
}

public class TutorialDemonstrationTests : TutorialFixture
{
    private string Seats() => tutorial.P1SeatsText!.Text;

    /// <summary>
    /// The moments add up from the start of page 4: 0.5 wait + 0.333 rise + 1.2 spin = 2.033, where
    /// colouring begins; + 0.5 = 2.533, where it is complete. The reset begins at 2.033 + 2 = 4.033
    /// and is done at 4.533. A change to one duration moves every later figure.
    /// </summary>
    [Fact]
    public void The_influence_loop_colours_the_seat_and_starts_again_every_5_033_seconds()
    {
        OpenAt(3);
        var v = tutorial.influencedVoters;
        // Read before the turn, which steps no frame, so the loop's zero is this very time.
        double t0 = Now;
        Next(); // page 4
        var marked = v[0];
        // A voter whose marker stays hidden although its seat takes the colour at the same time as
        // the marked one.
        var plain = v[2];
        Color seat = marked.seatColor;

        // The marker rises (0.5 s wait, 0.333 s rise), spins 1.2 s; then the seat colours over 0.5 s.
        Near(t0 + 0.5, When(() => marked.influenceMarker.tint.A == 1f, 1f), "marker shown");
        Assert.Equal(0f, plain.influenceMarker.tint.A);
        Near(t0 + 0.833, When(() => marked.influenceMarker.localEuler.Y > 0f, 1f), "marker risen, the spin begins");
        Assert.Equal(0.6f, marked.influenceMarker.localPosition.Y, 4);
        Assert.Equal("0 SEATS", Seats());
        Near(t0 + 2.033, When(() => !Is(Color.White, marked.hex.tint), 2f), "seat colouring begins");
        // The seat text is read one frame after the tint first changes, which gives it that frame
        // to catch up.
        Run(FRAME);
        Assert.Equal("1 SEAT", Seats()); // the human's mock box counts the seat the map shows
        Near(t0 + 2.533, When(() => Is(seat, plain.hex.tint), 1f), "seat coloured, marker or not");
        // One and a half turns. The angle is kept as 540 and is not wrapped round to 180.
        Assert.Equal(540f, marked.influenceMarker.localEuler.Y, 2);
        // 2 s after the colouring began, the reset runs 0.5 s; then a 1 s pause ends the loop.
        Near(t0 + 4.033, When(() => !Is(seat, marked.hex.tint), 3f), "reset begins");
        Near(t0 + 4.533, When(() => Is(Color.White, marked.hex.tint) && marked.influenceMarker.tint.A == 0f, 1f), "reset done");
        Assert.Equal("0 SEATS", Seats());
        // The second loop: the marker appears again half a second into it.
        Near(t0 + 5.033 + 0.5, When(() => marked.influenceMarker.tint.A == 1f, 2f), "second loop");
        // The loop lasts 4.033 + 1 = 5.033 s, counted from the reset's start, so the finished
        // reset at 4.533 leaves half a second before the next round. The second colouring is due
        // at 5.033 + 2.033 = 7.066 s.
        Near(t0 + 5.033 + 2.033, When(() => !Is(Color.White, marked.hex.tint), 3f), "second colouring");
    }

    [Fact]
    public void Turning_away_mid_colouring_leaves_the_seat_white_and_coming_back_restarts_it()
    {
        OpenAt(4);
        // Colouring runs from 2.033 to 2.533 s, so the page is turned while the tween is still
        // active; the seat must end up white and not stay at a mixed colour.
        Run(2.2f); // the seat is half way to its colour
        Next();   // page 5
        Run(1f);
        foreach (var v in tutorial.influencedVoters)
        {
            Assert.True(Is(Color.White, v.hex.tint), v.hex.tint.ToString());
            Assert.False(Anim.IsTweening(v));
        }
        Assert.Equal(1f, tutorial.P1VoterBoxPopup.Alpha);
        Assert.Equal("0 SEATS", Seats());
        TutorialBackButton.Back(); // page 4 again
        Assert.Equal(0f, tutorial.P1VoterBoxPopup.Alpha);
        double t0 = Now;
        // The full 2.033 s again: the loop starts from its beginning on return and does not resume
        // where it was cut off.
        Near(t0 + 2.033, When(() => !Is(Color.White, tutorial.influencedVoters[0].hex.tint), 3f), "colouring after coming back");
    }

    [Fact]
    public void The_fence_page_marks_three_neighbours_and_the_bubble_blinks_with_the_same_pauses()
    {
        OpenAt(6);
        var around = tutorial.votersAroundOTF;
        // Checked before any frame is stepped, so the page puts its markers and colours in place
        // at once. Every seat around is coloured, but two of them carry no marker.
        Assert.Equal(around.Count - 2, around.Count(v => v.influenceMarker.tint.A == 1f));
        Assert.All(around, v => Assert.True(Is(v.seatColor, v.hex.tint)));
        Run(FRAME);
        Assert.Equal("1 SEAT", Seats());
        var bubble = tutorial.OTFvoter.otfBubble;
        Assert.Equal("?", tutorial.OTFvoter.otfBubbleText.text);
        // Two blinks: the time from shown to hidden is the same each time.
        double on1 = When(() => bubble.tint.A >= 0.999f, 1f);
        double off1 = When(() => bubble.tint.A <= 0.001f, 9f);
        double on2 = When(() => bubble.tint.A >= 0.999f, 8f);
        double off2 = When(() => bubble.tint.A <= 0.001f, 9f);
        Near(off1 - on1, off2 - on2, "second blink");
        Next(); // page 7
        Run(FRAME);
        Assert.Equal("0 SEATS", Seats());
        Assert.Equal(0f, bubble.tint.A);
        Assert.All(around, v => Assert.Equal(0f, v.influenceMarker.tint.A));
    }

    /// <summary>
    /// Two things are tracked apart: tapNum goes back to 0 as soon as the third voter is tapped,
    /// while each voter stays isTapped until the second is over.
    /// </summary>
    [Fact]
    public void Tapped_voters_freeze_count_once_and_all_pulse_again_one_second_after_the_last_tap()
    {
        OpenAt(11);
        var tapped = tutorial.tappedVoters;
        Assert.All(tapped, v => Assert.True(v.voterSelectionOutline.visible));
        Tap(ScreenOf(tapped[0]));
        Tap(ScreenOf(tapped[0])); // the same voter again: one count
        Assert.True(tapped[0].isTapped);
        Assert.Equal(1, TutorialManager.tapNum);
        // A scale of exactly one means the outline's pulse has stopped at its resting size; a
        // quarter of a second into a new pulse, further down, it must differ from one.
        Assert.Equal(Vector3.One, tapped[0].voterSelectionOutline.localScale);
        Tap(ScreenOf(tapped[1]));
        Tap(ScreenOf(tapped[2]));
        double last = Now;
        Assert.Equal(0, TutorialManager.tapNum);
        Assert.All(tapped, v => Assert.True(v.isTapped));

        double again = When(() => tapped.All(v => !v.isTapped), 2f);
        Near(last + 1.0, again, "all voters pulse again");
        Run(0.25f);
        Assert.All(tapped, v => Assert.NotEqual(Vector3.One, v.voterSelectionOutline.localScale));

        // Leaving within the second: the pending reset does not bring the outlines back on page 12.
        Tap(ScreenOf(tapped[0]));
        Tap(ScreenOf(tapped[1]));
        Tap(ScreenOf(tapped[2]));
        Next();
        // Twice the one-second delay, so a reset that was still pending when the page turned would
        // have fired by now.
        Run(2f);
        Assert.All(tapped, v => Assert.False(v.voterSelectionOutline.visible));
        // A voter that is not listed, or not waiting for a tap, counts nothing.
        Tap(ScreenOf(tapped[0]));
        Tap(ScreenOf(tutorial.OTFvoter));
        Assert.Equal(0, TutorialManager.tapNum);
    }

    /// <summary>
    /// From the start of page 12 the card arrives at 0.333 s and opens the badge, the badge closes
    /// 2 s later at 2.333, and the scene plays again 1 s after that, at 3.333.
    /// </summary>
    [Fact]
    public void Page_twelve_replays_when_the_badge_runs_out_and_moves_on_1_5_seconds_after_a_tap()
    {
        OpenAt(11);
        Next();
        var twelve = TutorialPageTwelveHandler.Instance!;
        var badge = twelve.cancelCardPopup;
        double t0 = Now;
        Near(t0 + 0.333, When(() => badge.graphicRaycaster.Enabled, 1f), "badge opens as the card arrives");
        Assert.Equal(TutorialPageTwelveHandler.ArriveAt, twelve.cardBeingCancelled.Node.LocalPosition);
        Near(t0 + 2.333, When(() => !badge.graphicRaycaster.Enabled, 3f), "badge runs out");
        Assert.Contains("RESET", log.Messages);
        Assert.False(twelve.cancelCard.IsShown);
        Near(t0 + 3.333, When(() => twelve.cancelCard.IsShown, 2f), "scene plays again");
        When(() => badge.graphicRaycaster.Enabled, 1f);

        // The badge stays open for 2 s, so half a second in, the tap surely lands while it still
        // accepts one.
        Run(0.5f);
        Tap(badge.rectTransform.ScreenPosition);
        // Tap has stepped two frames; taking one off gives the time just after the press.
        double tapped = Now - FRAME;
        Assert.Equal(12, TutorialManager.currPage);
        Near(tapped + 1.5, When(() => TutorialManager.currPage == 13, 3f), "next page");
        Assert.False(twelve.cancelCard.IsShown);
        Assert.True(Shown(tutorial.pages[12]));
        // Longer than one whole replay of 3.333 s. A loop that went on after the tap would show
        // the card again, and a second delayed turn would move past page 13.
        Run(6f);
        Assert.Equal(13, TutorialManager.currPage);
        Assert.False(twelve.cardBeingCancelled.IsShown);
    }

    [Fact]
    public void Leaving_page_twelve_before_the_card_arrives_starts_no_cancel_loop()
    {
        OpenAt(12);
        // Earlier than the card's arrival at 0.333 s, which is what opens the badge and starts the
        // loop. The ten seconds that follow leave time for any late callback to show itself.
        Run(0.2f);
        Next();
        Run(10f);
        var twelve = TutorialPageTwelveHandler.Instance!;
        Assert.False(twelve.cancelCard.IsShown);
        Assert.False(twelve.cancelCardPopup.graphicRaycaster.Enabled);
        Assert.False(Anim.IsTweening(TutorialPageTwelveHandler.LOOP_ID));
        Assert.DoesNotContain("RESET", log.Messages);
        Assert.Equal(13, TutorialManager.currPage);
    }
}

public class TutorialCardTests : TutorialFixture
{
    private static void Press(Vector2 at) { Input.QueuePointerDown(0, at); EngineLoop.Step(FRAME); }
    private static void Release(Vector2 at) { Input.QueuePointerUp(0, at); EngineLoop.Step(FRAME); }

    /// <summary>
    /// Screen Y grows downwards here, so "above the finger" means a smaller Y, and the later drag
    /// by -200 goes up.
    /// </summary>
    [Fact]
    public void A_pressed_card_enlarges_above_the_finger_and_quick_presses_never_walk_it_upwards()
    {
        OpenAt(9);
        Run(0.5f);
        var hand = TutorialPageNineHandler.Instance!.battleHandController;
        var card = hand.hand[1];
        var face = card.cardUI;
        var at = face.rectTransform.ScreenPosition;
        Press(at);
        Assert.Equal(TutorialCardUI.scaledUpSize, face.Node.LocalScale);
        Assert.Equal(TutorialCardController.PRESSED_ORDER, card.canvas.SortingOrder);
        Assert.True(face.rectTransform.ScreenPosition.Y < at.Y - 300f, "the enlarged card floats above the finger");
        // A drag in a hand that keeps its cards moves nothing.
        Input.QueuePointerMove(0, at + new Vector2(200f, -200f));
        EngineLoop.Step(FRAME);
        Release(at + new Vector2(200f, -200f));
        Assert.Equal(Vector3.One, face.Node.LocalScale);
        Assert.True(card.IsShown);

        // Presses and releases come 0.03 s apart to cut into each other's animations. If a press
        // took the card's momentary position for its resting one, each round would add a little
        // height, so after a second's rest both positions are compared with the stored ones.
        for (int i = 0; i < 8; i++)
        {
            Press(at);
            Run(0.03f);
            Release(at);
            Run(0.03f);
        }
        Run(1f);
        Assert.Equal(card.restY, card.Node.LocalPosition.Y, 3);
        Assert.Equal(face.cachedStartingLocalPosition, face.Node.LocalPosition);
    }

    [Fact]
    public void Dragging_out_the_last_card_deals_the_whole_hand_again_fanned()
    {
        OpenAt(10);
        Run(0.5f);
        var hand = TutorialPageTenHandler.Instance!.battleHandController;
        int n = hand.hand.Count;
        for (int i = 0; i < n; i++)
        {
            // Index 0 each time, because a played card leaves playingHand and the rest move up;
            // hand keeps the full set, which is why n is taken from it.
            var card = hand.playingHand[0];
            var at = card.cardUI.rectTransform.ScreenPosition;
            Input.QueuePointerDown(0, at);
            EngineLoop.Step(FRAME);
            for (int k = 1; k <= 10; k++)
            {
                // Ten steps of 60 pixels upwards, 600 in all, so the engine sees a continuous drag
                // and not one jump.
                Input.QueuePointerMove(0, at + new Vector2(0f, -60f * k));
                EngineLoop.Step(FRAME);
            }
            Input.QueuePointerUp(0, at + new Vector2(0f, -600f));
            EngineLoop.Step(FRAME);
            Run(0.4f);
            // Skipped for the last card: playing it deals the whole hand again, so that card is
            // back and the count is n, not zero.
            if (i < n - 1)
            {
                Assert.False(card.IsShown);
                Assert.Equal(n - 1 - i, hand.playingHand.Count);
            }
        }
        Assert.Equal(n, hand.playingHand.Count);
        Assert.All(hand.hand, c => Assert.True(c.IsShown));
        // Small hands are spaced as if they held MIN_CARDS_FAN_GAP cards, which keeps them from
        // spreading over the full angle. The angles are symmetric about the middle: with n = 3
        // they are +step, 0 and -step, so Z must be a signed angle.
        float step = hand.maxRotationAngle / (Math.Max(n, GameConfig.MIN_CARDS_FAN_GAP) - 1f);
        for (int i = 0; i < n; i++)
            Assert.Equal(step * ((n - 1) / 2f - i), hand.hand[i].pivot.LocalEulerAngles.Z, 2);
    }
}

public class TutorialSymbolTests : TutorialFixture
{
    /// <summary>
    /// The bubble's scale tells its state: 0 closed and 1.2 open, each reached within 0.2 s of
    /// pressing or letting go.
    /// </summary>
    [Fact]
    public void Holding_the_lasting_scheme_symbol_pops_its_bubble_and_letting_go_closes_it()
    {
        OpenAt(13);
        var symbol = tutorial.lingeringSymbol!;
        var bubble = symbol.topBubble.Node;
        Assert.Equal(0f, bubble.LocalScale.X);
        var at = symbol.Node.RectTransform!.ScreenPosition;
        Input.QueuePointerDown(0, at);
        EngineLoop.Step(FRAME);
        Run(0.2f);
        Assert.Equal(1.2f, bubble.LocalScale.X, 3);
        Input.QueuePointerUp(0, at);
        EngineLoop.Step(FRAME);
        Run(0.2f);
        Assert.Equal(0f, bubble.LocalScale.X, 3);
        // Left with the bubble open (a key turns the page while held): it closes.
        symbol.ShowPopup();
        // Turned before a frame has passed, so closing has to win over an opening that has only
        // just begun.
        Next();
        Run(0.2f);
        Assert.Equal(0f, bubble.LocalScale.X, 3);
    }
}

/// <summary>
/// Works on its own copy of the content folder, so that the shipped files stay unchanged however a
/// test damages them.
/// </summary>
public class TutorialContentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ballotix-tutorial-content-" + Guid.NewGuid().ToString("N"));

    public TutorialContentTests()
    {
        StandIns.RegisterMapEffects();
        Copy(StandIns.ContentDir, _dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        // Loaded content is shared across the process, so the shipped set is loaded again for
        // whatever test runs next.
        GameContent.Load(StandIns.ContentDir);
    }

    /// <summary>
    /// Copies the folder tree recursively. File.Copy does not overwrite, so the target has to be
    /// new, which the Guid in its name ensures.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void The_shipped_pages_load_fourteen_short_pages_and_known_cards()
    {
        GameContent.Load(StandIns.ContentDir);
        var c = TutorialContent.Instance!;
        Assert.Equal(14, c.pages.Length);
        Assert.All(c.pages, p => Assert.InRange(p.text.Length, 1, TutorialContent.MAX_TEXT_LENGTH));
        Assert.Contains(c.cancelCard, LocalizationHandler.cardsDict.Keys);
    }

    /// <summary>
    /// Each row gives the text to find, its replacement, the place the error must name and part of
    /// its message. Places count array entries from 0 and pages from 1, so the last page is
    /// "pages[13] (page 14)".
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "\"picture\": \"tutorial/ready\" }", "\"picture\": \"tutorial/nowhere\" }", "pages[13] (page 14).picture", "no picture art/tutorial/nowhere" },
        { "\"picture\": \"tutorial/ready\" }", "\"picture\": \"../cards/RURAL_ROADS\" }", "pages[13] (page 14).picture", "not a picture name" },
        { ",\n    { \"title\": \"Ready to campaign\"", ",\n    { \"title\": \"Ready to campaign\", \"colour\": 1", "pages[13]", "unknown member \"colour\"" },
        { "\"cancelCard\": \"COURT_INJUNCTION\"", "\"cancelCard\": \"NO_SUCH_CARD\"", "cancelCard", "card \"NO_SUCH_CARD\" is not in cards.json" },
        { "\"pageTenCards\": [\"SWING_VOTE\", \"DOOR_TO_DOOR\", \"SEAT_TAKEOVER\"]", "\"pageTenCards\": [\"SWING_VOTE\"]", "pageTenCards", "1 cards; a tutorial hand holds 2 to 5" },
        { "\"title\": \"Schemes\"", "\"title\": \"  \"", "pages[7] (page 8).title", "is empty" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_tutorial_file_stops_the_load_with_one_line_naming_the_place(string find, string replace, string place, string what)
    {
        string path = Path.Combine(_dir, TutorialContent.FILE);
        string text = File.ReadAllText(path);
        // Replace does nothing when the text is missing, so this shows at once that a row no
        // longer matches the shipped file after an edit to it.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal(TutorialContent.FILE, e.File);
        Assert.Contains(place, e.Place);
        Assert.Contains(what, e.What);
        var output = new StringWriter();
        // The same broken folder also goes through the content checker, which must return 2; what
        // it prints is not examined.
        Assert.Equal(2, ContentCheck.Run(_dir, output));
    }

    [Fact]
    public void Thirteen_pages_are_refused()
    {
        string path = Path.Combine(_dir, TutorialContent.FILE);
        string text = File.ReadAllText(path);
        int cut = text.IndexOf("    { \"title\": \"Ready to campaign\"", StringComparison.Ordinal);
        int end = text.IndexOf("\"tutorial/ready\" }", cut, StringComparison.Ordinal) + "\"tutorial/ready\" }".Length;
        // Cuts out the last page. The two characters dropped before it are the comma and the line
        // break after page 13, so the array stays valid JSON and the page count is the only fault.
        // This relies on "\n" line endings in the file.
        text = text[..(cut - 2)] + text[end..];
        File.WriteAllText(path, text);
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Equal("13 pages; the tutorial has exactly 14", e.What);
    }
}
