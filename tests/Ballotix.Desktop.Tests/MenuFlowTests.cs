/*
 * Runs the real game scene inside the test process, moving time by hand and pressing controls with
 * queued pointer and key events. GameSceneFixture resets the engine's static state, points storage
 * at a temporary folder, builds the scene and gives the tests their helpers. Since that state is
 * shared by the whole process, one fixture must be disposed before another is built. The tests
 * check scene objects, stored settings and captured log messages, and many rest on timing: a
 * battle's first turn comes about a second after the party is confirmed. The corrupt settings file
 * is tested on the executable in a child process instead.
 */
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Content;
using Ballotix.Game.Shell;

namespace Ballotix.Desktop.Tests;

// The real game scene without a window: the screens around the battle, driven by their buttons.
public sealed class GameSceneFixture : IDisposable
{
    /// <summary>
    /// One step of simulated time. Run(0.25f) stands for 15 such steps, however long they take on
    /// the clock.
    /// </summary>
    public const float FRAME = 1f / 60f;
    public readonly string dataDir = GameProcess.TempDir();
    /// <summary>
    /// Capture starts after beforeBuild and before the scene is built, so messages from building
    /// are in it and those from loading content are not.
    /// </summary>
    public readonly LogCapture log;

    /// <summary>
    /// beforeBuild runs once the data folder and content are in place but before the scene exists,
    /// so it can store a setting or spoil the folder in time for the scene to meet it at startup.
    /// </summary>
    public GameSceneFixture(Action? beforeBuild = null)
    {
        // Resets come first because an earlier test in the same process may have left nodes, input
        // or a platform behind.
        EngineLoop.Reset();
        Input.Reset();
        SceneLoader.Reset();
        Platform.ResetToDefaults();
        // Must precede anything that reads or stores settings, or the test would work on the real
        // data folder.
        DataFolder.Override(dataDir);
        Screen.PixelWidth = 1080;
        Screen.PixelHeight = 1920;
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        beforeBuild?.Invoke();
        log = Log.Capture();
        GameScene.Build();
        // One frame passes before the test gets the scene, so work done on the first frame is
        // already behind it.
        EngineLoop.Step(FRAME);
    }

    /// <summary>
    /// The folder override is lifted before the directory is deleted. An IOException from the
    /// deletion is ignored, so a file still in use does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        EngineLoop.Reset();
        Platform.ResetToDefaults();
        DataFolder.Override(null);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Searches the whole scene on each call and takes the first match, so the properties below
    /// hold no stale reference. First throws when no node has the component.
    /// </summary>
    public static T Find<T>() where T : class => Scene.AllNodes().Select(n => n.GetComponent<T>()).First(c => c != null)!;

    public SettingsUI Settings => Find<SettingsUI>();
    public PartySelectionUI Parties => Find<PartySelectionUI>();
    public MainMenuUI Menu => Find<MainMenuUI>();
    public ResultUI Result => Find<ResultUI>();

    public Screens? Current => UIManager.GetCurrentScreen()?.ScreenType;

    public void Run(float seconds) => EngineLoop.Run(seconds, FRAME);

    // The scene's screen of that kind, or a stand-in where the scene has none.
    public BaseUI AddScreen(Screens type)
    {
        if (UIManager.GetScreen(type) is { } existing) return existing;
        var canvas = Scene.FindByName("Canvas")!;
        var screen = Ui.Stretch(canvas, type.ToString()).AddComponent(new FakeScreen(type));
        UIManager.instance!.screenDict[type] = screen;
        return screen;
    }

    // Party selection with the first party ticked and confirmed: the battle starts.
    public void StartBattle()
    {
        // The confirm button leads to the battle screen, so one must be registered before the tap.
        // The method returns two frames after that press starts, well before the first turn;
        // callers run time on for that.
        AddScreen(Screens.BATTLE);
        UIManager.Show(Screens.PARTY_SELECTION);
        Run(0.3f);
        Tap(Parties.firstPartyButton);
        Tap(Parties.confirmButton);
    }

    // A real press and release on the middle of a control, through hit testing as a player's finger.
    public void Tap(Component control)
    {
        // Elements 0 and 2 are opposite corners, so their average is the centre: (0,0) and
        // (200,100) give (100,50).
        Span<Vector3> corners = stackalloc Vector3[4];
        control.Node.RectTransform!.GetWorldCorners(corners);
        var at = Camera.WorldToScreenWith(Cameras.Instance!.ui, (corners[0] + corners[2]) / 2f);
        // Down and up carry the same pointer id, which makes them one press, and each gets a frame
        // of its own. A tap therefore costs two frames of game time, about 0.03 s.
        Input.QueuePointerDown(7, at);
        EngineLoop.Step(FRAME);
        Input.QueuePointerUp(7, at);
        EngineLoop.Step(FRAME);
    }

    public void OpenSettings()
    {
        Settings.Show();
        Run(0.25f); // interactable once it has grown
    }
}

/// <summary>
/// Stands for a screen the scene lacks: it reports the type it was given and has no content.
/// </summary>
public sealed class FakeScreen(Screens type) : BaseUI
{
    public override Screens ScreenType => type;
    /// <summary>
    /// Hidden from the start, so adding it does not put it in front of the current screen.
    /// </summary>
    public override void OnAwake() => Hide();
}

public class MenuFlowTests
{
    [Theory]
    [InlineData(false, Screens.TUTORIAL)]        // a first run
    [InlineData(true, Screens.PARTY_SELECTION)]  // the tutorial was played
    public void Play_leads_to_the_tutorial_only_on_a_first_run(bool played, Screens expected)
    {
        // The flag is stored before the scene is built, so the game sees it as left over from an
        // earlier run.
        using var game = new GameSceneFixture(() => { if (played) Ballotix.Engine.Settings.SetInt(Ballotix.Game.Tutorial.TutorialManager.PLAYED_TUTORIAL_KEY, 1); });
        Assert.Equal(Screens.MAIN_MENU, game.Current);
        game.Run(0.4f);
        game.Tap(game.Menu.playButton!);
        // The message comes from the play button's handler, which separates a tap that missed from
        // one that led to the wrong screen.
        Assert.Contains("WAS I CALLED", game.log.Messages);
        Assert.Equal(expected, game.Current);
        // On the way to the tutorial the menu vanishes at once; before the parties it lingers a second.
        bool lingers = expected == Screens.PARTY_SELECTION;
        // Brackets the one-second wait: 0.95 s stops just short of it, and the further 0.1 s
        // reaches 1.05 s.
        game.Run(0.95f);
        Assert.Equal(lingers, game.Menu.canvas.Enabled);
        game.Run(0.1f);
        Assert.False(game.Menu.canvas.Enabled);
    }

    [Fact]
    public void The_scene_composes_its_battles_with_its_own_banner_and_screens_and_the_real_opponent()
    {
        using var game = new GameSceneFixture();
        var pieces = BattleManager.Pieces;
        // Same compares references, so an equal copy or a second instance would fail.
        Assert.Same(Ballotix.Game.Table.TurnPhaseAnimation.Instance, pieces.Banner);
        Assert.Same(UIManager.instance, pieces.Screens);
        Assert.Same(AIManager.Real, pieces.AI);
        Assert.Same(AIManager.Real, pieces.MapAI);
        game.StartBattle();
        // Runs past the one-second delay before the first turn, when the banner is announced.
        game.Run(1.1f);
        Assert.Contains(game.log.Messages, m => m.StartsWith("Turn banner PlayerTurn", StringComparison.Ordinal));
    }

    [Fact]
    public void A_party_is_ticked_before_confirm_and_the_tick_moves_with_the_choice()
    {
        using var game = new GameSceneFixture();
        var p = game.Parties;
        game.AddScreen(Screens.BATTLE);
        UIManager.Show(Screens.PARTY_SELECTION);
        game.Run(0.3f);
        Assert.False(p.confirmButton.Interactable);
        game.Tap(p.confirmButton);
        Assert.Equal(Screens.PARTY_SELECTION, game.Current); // nothing ticked, nothing starts

        game.Tap(p.firstPartyButton);
        // Time for the tick's animation to finish, so the fills below are compared at their end
        // values.
        game.Run(0.25f);
        Assert.Equal((1f, 1f), (p.firstPartyFirstCross.FillAmount, p.firstPartySecondCross.FillAmount));
        // The party not chosen is dimmed to an alpha of 100/255, about 0.392, compared to three
        // decimals.
        Assert.Equal(100f / 255f, p.secondPartyOverlay.Alpha, 3);
        Assert.True(p.confirmButton.Interactable);

        game.Tap(p.secondPartyButton);
        game.Run(0.25f);
        Assert.Equal((0f, 0f), (p.firstPartyFirstCross.FillAmount, p.firstPartySecondCross.FillAmount));
        Assert.Equal((1f, 1f), (p.secondPartyFirstCross.FillAmount, p.secondPartySecondCross.FillAmount));
        Assert.Equal(100f / 255f, p.firstPartyOverlay.Alpha, 3);
        // The newly chosen party must lose the dimming it got while the other was ticked.
        Assert.Equal(0f, p.secondPartyOverlay.Alpha, 3);

        // Confirm: both decks are copies, the AI leads the other party, the battle screen shows
        // and the first turn begins a second later.
        var data = GameData.Instance!;
        game.Tap(p.confirmButton);
        Assert.Equal(Screens.BATTLE, game.Current);
        var human = BattleManager.battleData.player!;
        var ai = BattleManager.battleData.opponent!;
        Assert.Equal(PartySelectionUI.SECOND_PARTY_ID, human.party.partyId);
        Assert.NotEqual(human.party.partyId, ai.party.partyId);
        // Hands are checked along with decks, so a card is covered whether or not it has been
        // dealt. A shared card would carry changes made in one battle into GameData and on into
        // the next.
        Assert.DoesNotContain(human.deck.Concat(human.hand).Concat(ai.deck).Concat(ai.hand), c => data.cards.Contains(c));
        game.Run(1.05f);
        Assert.Contains("NOW IS P1's turn!", game.log.Messages);

        // A later visit starts with nothing ticked.
        UIManager.Show(Screens.PARTY_SELECTION);
        // The screen object is reused between visits, so the earlier choice has to be cleared when
        // it is shown again.
        game.Run(0.3f);
        Assert.False(p.confirmButton.Interactable);
        Assert.Equal(0f, p.secondPartySecondCross.FillAmount);
    }
}

public class SettingsWindowTests
{
    [Fact]
    public void Over_a_battle_it_holds_only_what_it_paused_and_closing_resumes_it()
    {
        using var game = new GameSceneFixture();
        game.StartBattle();
        // Paused at once, so its callback should never run. Its separate id marks it as work that
        // the settings window did not pause.
        var othersPaused = Anim.DelayedCall(0.1f, () => game.log.Dispose()).SetId("Elsewhere");
        othersPaused.Pause(); // someone else's pause: the window must leave it paused
        game.Run(0.5f);

        game.OpenSettings();
        Assert.True(game.Settings.IsHoldingBattle);
        // About half a second of the first-turn delay was left, so 3 s without the message shows
        // that the battle's time stands still.
        game.Run(3f);
        Assert.DoesNotContain("NOW IS P1's turn!", game.log.Messages);

        game.Tap(game.Settings.closeMainWindowButton);
        game.Run(0.2f); // the window shrinks away, then the battle goes on where it stopped
        Assert.False(game.Settings.canvas.Enabled);
        Assert.False(game.Settings.IsHoldingBattle);
        Assert.DoesNotContain("NOW IS P1's turn!", game.log.Messages);
        // Enough only because the half second before the pause still counts: 0.5 + 0.55 passes one
        // second, while a delay restarted from zero would have reached at most about 0.75 s.
        game.Run(0.55f);
        Assert.Contains("NOW IS P1's turn!", game.log.Messages);
        // Not playing yet still active means paused: the window neither resumed this call nor
        // killed it.
        Assert.False(othersPaused.IsPlaying);
        Assert.True(othersPaused.IsActive);
    }

    [Fact]
    public void Abandoning_asks_first_then_kills_the_held_battle_so_none_of_it_reaches_the_next()
    {
        using var game = new GameSceneFixture();
        game.StartBattle();
        bool stale = false;
        game.Run(0.3f);
        // Started well before the battle is left and due well after, so it can only stay silent if
        // leaving kills it.
        Anim.DelayedCall(2f, () => stale = true); // a piece of the old battle's work, in flight
        game.Run(0.1f);
        game.OpenSettings();
        Assert.True(game.Settings.mainMenuButton.Node.ActiveSelf);

        game.Tap(game.Settings.mainMenuButton);
        Assert.True(game.Settings.confirmLeaveGroup.Interactable); // asked, not left yet
        Assert.Equal(Screens.BATTLE, game.Current);
        // Cancelling must put the question away and leave the battle on, so that the second
        // attempt asks again.
        game.Tap(game.Settings.cancelLeaveButton);
        Assert.False(game.Settings.confirmLeaveGroup.Interactable);

        game.Tap(game.Settings.mainMenuButton);
        game.Run(0.2f);
        game.Tap(game.Settings.confirmLeaveButton);
        Assert.True(BattleManager.gameIsOver);
        Assert.Equal(Screens.MAIN_MENU, game.Current);
        Assert.False(game.Settings.IsHoldingBattle);

        // A new battle: its own first turn, and nothing of the old one.
        int before = game.log.Messages.Count(m => m == "NOW IS P1's turn!");
        game.Run(1.2f);
        game.StartBattle();
        game.Run(1.05f);
        // The log covers both battles, so the new turn is counted against the earlier total rather
        // than merely looked for.
        Assert.Equal(before + 1, game.log.Messages.Count(m => m == "NOW IS P1's turn!"));
        // More than five seconds have now passed since the old battle was left, far beyond the
        // two-second call.
        game.Run(3f);
        Assert.False(stale);
    }

    [Fact]
    public void A_battle_left_during_the_opponents_play_and_started_again_from_the_menu_starts_clean()
    {
        // Seeded: with some deals (seed 4) no routine of the opponent's first card is running yet
        // when its effect is logged, and the check below fails at random.
        Rng.Seed(1);
        using var game = new GameSceneFixture();
        game.StartBattle();
        game.Run(2.6f); // the human's first actions phase
        BattleManager.ChangeTurn();
        // The baseline is taken before the opponent's card starts its own routine, so it can be
        // compared both while the card resolves and after the battle is left.
        int routines = Routines.Count;
        // The battle is left while the opponent's first card resolves.
        for (int i = 0; i < 600 && !game.log.Messages.Any(m => m.StartsWith("Processing Card Effect: ", StringComparison.Ordinal)); i++)
        game.Run(GameSceneFixture.FRAME);
        // The loop above advances one frame at a time, for at most 600 frames or ten seconds, to
        // stop on the frame that logs the effect. The higher count shows that the battle is being
        // left in the middle of running work.
        Assert.True(Routines.Count > routines);
        game.OpenSettings();
        game.Tap(game.Settings.mainMenuButton);
        game.Run(0.2f);
        game.Tap(game.Settings.confirmLeaveButton);
        Assert.Equal(Screens.MAIN_MENU, game.Current);
        Assert.Equal(routines, Routines.Count); // the card's routine stopped with the battle
        // Both totals include the left battle, so the checks after the restart compare with them
        // instead of expecting zero.
        int played = game.log.Messages.Count(m => m.StartsWith("Playing Card: ", StringComparison.Ordinal));
        int banners = game.log.Messages.Count(m => m.StartsWith("Turn banner ", StringComparison.Ordinal));
        game.Run(1.2f);

        game.Tap(game.Menu.playButton!);
        game.Run(1.2f);
        // StartBattle shows the party selection itself, so it does not depend on which screen Play
        // led to.
        game.StartBattle();
        game.Run(4f);
        // Nothing of the left battle reached this one: no card of it was played, one banner
        // opened the new battle, and the human holds a fresh opening hand on the table.
        Assert.Equal(played, game.log.Messages.Count(m => m.StartsWith("Playing Card: ", StringComparison.Ordinal)));
        Assert.Equal(banners + 1, game.log.Messages.Count(m => m.StartsWith("Turn banner ", StringComparison.Ordinal)));
        Assert.Equal(Screens.BATTLE, game.Current);
        var table = GameSceneFixture.Find<Ballotix.Game.Table.BattleTable>();
        Assert.Equal(4, table.p1Hand.hand.Count);
        Assert.Equal(4, table.p2Hand.hand.Count);
        // Two hands of four make eight live cards; one left over from the old table would make
        // nine.
        Assert.Equal(table.p1Hand.hand.Count + table.p2Hand.hand.Count, table.LiveCards.Count);
        Assert.Equal(Influencer.P1, BattleManager.currentPlayer!.influencer);
        Assert.False(BattleManager.gameIsOver);
    }

    [Fact]
    public void The_tutorial_opened_over_a_battle_resumes_it_when_the_battle_is_back()
    {
        using var game = new GameSceneFixture();
        game.AddScreen(Screens.TUTORIAL);
        game.StartBattle();
        game.Run(0.4f);
        game.OpenSettings();
        game.Tap(game.Settings.tutorialButton);
        Assert.Equal(Screens.TUTORIAL, game.Current);
        // The battle's hold must outlast the window, because the screen now in front is the
        // tutorial and not the battle.
        game.Settings.Hide(); // the window closes over the tutorial
        game.Run(3f);
        Assert.True(game.Settings.IsHoldingBattle);
        Assert.DoesNotContain("NOW IS P1's turn!", game.log.Messages);

        UIManager.ShowPrevious(); // the tutorial returns to the battle
        Assert.Equal(Screens.BATTLE, game.Current);
        Assert.False(game.Settings.IsHoldingBattle);
        // 0.4 s had passed before the pause, so about 0.6 s remained. 0.65 s covers that but not a
        // delay begun anew.
        game.Run(0.65f);
        Assert.Contains("NOW IS P1's turn!", game.log.Messages);
    }

    [Fact]
    public void Volumes_change_live_but_are_stored_only_by_closing()
    {
        using var game = new GameSceneFixture();
        var s = game.Settings;
        Assert.Equal((1f, 1f), (Platform.Audio.MusicVolume, Platform.Audio.EffectsVolume)); // nothing stored: full
        game.OpenSettings();
        Assert.False(s.mainMenuButton.Node.ActiveSelf); // on the main menu there is no main menu to go to
        s.musicSlider.Value = 0f;
        s.sfxSlider.Value = 0.4f;
        Assert.Equal((0f, 0.4f), (Platform.Audio.MusicVolume, Platform.Audio.EffectsVolume));
        // The sliders have already changed the sound, yet no key exists: storing waits for the
        // close button.
        Assert.False(Ballotix.Engine.Settings.HasKey(AudioManager.MUSIC_VOLUME_KEY));
        game.Tap(s.closeMainWindowButton);
        // The fallback of 1 tells a stored zero from a missing key, which would read as full
        // volume.
        Assert.Equal(0f, Ballotix.Engine.Settings.GetFloat(AudioManager.MUSIC_VOLUME_KEY, 1f));
        Assert.Equal(0.4f, Ballotix.Engine.Settings.GetFloat(AudioManager.SFX_VOLUME_KEY, 1f));

        // Moved and left another way: the next opening sets the stored values back.
        game.Run(0.3f);
        game.OpenSettings();
        s.musicSlider.Value = 0.9f;
        // Hide bypasses the close button, so 0.9 is heard but not stored, and the next opening
        // must return to 0.
        s.Hide();
        game.Run(0.3f);
        game.OpenSettings();
        Assert.Equal(0f, s.musicSlider.Value);
        Assert.Equal(0f, Platform.Audio.MusicVolume);
        Assert.Contains("0", File.ReadAllText(Path.Combine(game.dataDir, SettingsStore.FileName)));
    }

    [Fact]
    public void Esc_opens_steps_back_and_closes_and_the_switches_are_stored()
    {
        using var game = new GameSceneFixture();
        var s = game.Settings;
        // Presses and releases Esc with one frame between, so the key is up again before the next
        // press, then lets the given time pass.
        void Esc(float then)
        {
            Input.QueueKeyDown(Key.Escape);
            game.Run(GameSceneFixture.FRAME);
            Input.QueueKeyUp(Key.Escape);
            game.Run(then);
        }
        Esc(0.3f);
        Assert.True(s.IsOpen);
        game.Tap(s.aboutButton);
        // From the about page Esc goes back one level only; the later press, made on the options
        // page, closes the window.
        Esc(0.05f);
        Assert.True(s.IsOpen);
        Assert.True(s.optionsCanvasGroup.Interactable); // back on the options page

        game.Tap(s.fullScreenToggle);
        game.Tap(s.reducedMotionToggle);
        // Each switch is checked where it takes effect or is kept: the window changes at once, and
        // PlayerSettings holds the choice.
        Assert.True(Platform.Window.IsFullScreen);
        Assert.True(PlayerSettings.FullScreen);
        Assert.True(PlayerSettings.ReducedMotion);

        Esc(0.3f);
        Assert.False(s.IsOpen);
        Assert.False(s.canvas.Enabled);

        // Reduced motion: the screen no longer shakes.
        var node = UIManager.GetCurrentScreen()!.Node;
        // Reduced motion was switched on above and must still hold after the window has closed.
        // The position is read again 0.2 s after the shake is asked for.
        var home = node.LocalPosition;
        UIManager.ShakeScreen();
        game.Run(0.2f);
        Assert.Equal(home, node.LocalPosition);
    }
}

public class SettingsFileTests
{
    [Fact]
    public void A_corrupt_settings_file_is_kept_aside_said_once_and_the_game_starts_on_defaults()
    {
        string dir = GameProcess.TempDir();
        string file = Path.Combine(dir, "settings.json");
        // The JSON breaks off after a readable volume, so the file is damaged partway through
        // rather than empty or foreign from its first byte.
        File.WriteAllText(file, "{\"floats\":{\"MusicVolume\":0.2, <<garbage");
        var run = GameProcess.Run(false, "--headless", "--seconds", "2", "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Single(run.Error.Split('\n'), l => l.Contains("could not be read"));
        Assert.Contains("ShowNew: MAIN_MENU", run.Error);
        // The end of the kept file's name varies, so it is found by pattern; exactly one match
        // means that it was set aside once.
        var kept = Directory.GetFiles(dir, "settings.json.unreadable-*");
        Assert.Single(kept);
        // The player's text must survive in the copy, so that it can still be recovered by hand.
        Assert.StartsWith("{\"floats\":{\"MusicVolume\":0.2, <<garbage", File.ReadAllText(kept[0]));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_costs_the_storing_once_not_the_game()
    {
        // A directory under the settings file's name can be neither read nor written as a file. It
        // is made in beforeBuild, so the trouble is there from startup.
        using var game = new GameSceneFixture(() => Directory.CreateDirectory(Path.Combine(DataFolder.Path, "settings.json")));
        Assert.Equal(1f, Platform.Audio.MusicVolume);
        // Two rounds each try to store, so a warning given at every store would appear more than
        // once.
        for (int i = 0; i < 2; i++)
        {
            game.OpenSettings();
            game.Settings.musicSlider.Value = 0.3f;
            game.Tap(game.Settings.closeMainWindowButton);
            game.Run(0.3f);
        }
        // Said once (at opening or at the first store), however often the window stores.
        Assert.Single(game.log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("settings.json"));
        // The failed store must not undo the change in memory: the slider's 0.3 stays in force.
        Assert.Equal(0.3f, AudioManager.GetBGMVolume()); // kept for this run
        Assert.Equal(Screens.MAIN_MENU, game.Current);
    }
}

public class DebugKeyTests
{
    [Fact]
    public void A_button_press_sounds_once()
    {
        using var game = new GameSceneFixture();
        // The cast holds because the fixture resets the platform to its defaults; this audio
        // counts the effects asked for.
        var audio = (SilentAudio)Platform.Audio;
        game.OpenSettings();
        // The order matters: the first button opens the about page, the second closes it, and only
        // then is the toggle on the options page within reach of a tap.
        foreach (var button in new[] { game.Settings.aboutButton, game.Settings.closeAboutWindow, game.Settings.reducedMotionToggle })
        {
            int before = audio.EffectsRequested;
            game.Tap(button);
            // An exact difference of one catches both a silent button and one whose sound is
            // requested twice.
            Assert.Equal(before + 1, audio.EffectsRequested);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hands_listing_keys_answer_only_with_debug(bool debug)
    {
        using var game = new GameSceneFixture();
        GameManager.Instance!.debugKeys = debug;
        game.StartBattle();
        // Passes the one-second delay, so the first turn has begun when the key is pressed.
        game.Run(1.5f);
        Input.QueueKeyDown(Key.W);
        game.Run(GameSceneFixture.FRAME);
        Input.QueueKeyUp(Key.W);
        game.Run(GameSceneFixture.FRAME);
        // Comparing with debug checks both ways: the listing must appear when it is true and must
        // be absent when it is false.
        Assert.Equal(debug, game.log.Messages.Any(m => m.StartsWith("P1's hand: ")));
    }
}
