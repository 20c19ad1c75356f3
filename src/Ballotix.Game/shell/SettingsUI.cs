/*
 * Runs the settings window and the hold it puts on a battle. Build lays out the pages and creates
 * the component; Awake wires the controls, and Start fills the card lists and closes the window.
 * Show and Hide flip _open at once while their animation catches up. _holding is separate: Show
 * sets it over a battle, and it lasts until ReleaseBattle or KillHeldBattle, even with the window
 * closed and the tutorial showing. Pages and the leaving question are canvas groups switched by
 * ShowCanvasGroupHelper, and their Interactable flags double as the record of what is showing.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>The settings window, over any screen: volumes, window and motion switches, the parties' cards,
/// the about page, the tutorial, and leaving a battle for the main menu.</summary>
/// Over a battle it holds exactly the animations that were running when it opened and lets go of
/// exactly those: played again when the battle screen is back, killed when the battle is abandoned.
public sealed class SettingsUI : Component
{
    /// <summary>
    /// Shared by the opening and closing sequences, so starting one can cancel the other.
    /// </summary>
    public const string ANIM_ID = "SettingsUI";
    public const string ABOUT_LINK_ID = "id_1";

    /// <summary>
    /// Dims what lies behind the window and takes its touches; only its alpha is animated, between
    /// 0 and 0.45.
    /// </summary>
    public Image blocker = null!;
    public RectTransform window = null!;
    public Slider sfxSlider = null!, musicSlider = null!;
    public Button mainMenuButton = null!, aboutButton = null!, tutorialButton = null!, cardsButton = null!;
    public Button closeMainWindowButton = null!, closeAboutWindow = null!, closeSchemesWindow = null!;
    public CanvasGroup optionsCanvasGroup = null!, aboutCanvasGroup = null!, schemesCanvasGroup = null!;
    public Label unitedNationalistsPartyCardsText = null!, peoplesHopePartyCardsText = null!;
    public Canvas canvas = null!;
    public CanvasGroup canvasGroup = null!;

    // The switches and the question before leaving a battle.
    public Button fullScreenToggle = null!, reducedMotionToggle = null!;
    public RectTransform fullScreenKnob = null!, reducedMotionKnob = null!;
    /// <summary>
    /// Its Interactable flag tells Update whether the question is up.
    /// </summary>
    public CanvasGroup confirmLeaveGroup = null!;
    public Button confirmLeaveButton = null!, cancelLeaveButton = null!;

    // Held for the battle: the animations this window paused, and whether any are held.
    private readonly List<Tween> _held = [];
    /// <summary>
    /// Not the same as _held having entries: a battle with nothing moving is still held, with an
    /// empty list.
    /// </summary>
    private bool _holding;
    /// <summary>
    /// Changes as soon as Show or Hide is called, not when the animation ends, so Esc during the
    /// closing animation opens the window again.
    /// </summary>
    private bool _open;

    /// <summary>Between Show and Hide (the closing animation counts as closed).</summary>
    public bool IsOpen => _open;

    /// <summary>Whether a battle is held still by this window (also while the tutorial is shown over it).</summary>
    public bool IsHoldingBattle => _holding;

    /// <summary>
    /// One delegate is kept so that OnDestroy removes the very listener Awake added.
    /// </summary>
    private readonly Action<Screens> _screenShown;

    public SettingsUI() => _screenShown = OnScreenShown;

    protected override void Awake()
    {
        // Build has already put both on the root; they are created here only when the component is
        // added to a bare node.
        canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

        mainMenuButton.onClick.AddListener(MainMenuPressed);
        // Dragging a slider changes the volume right away; storing it is left to Save.
        sfxSlider.onValueChanged.AddListener(AudioManager.SetSFXVolume);
        musicSlider.onValueChanged.AddListener(AudioManager.SetBGMVolume);
        // A lambda is needed here, since a method with an optional parameter does not convert to a
        // plain Action. The default fade time then applies.
        closeAboutWindow.onClick.AddListener(() => ShowOptionsScreen());
        closeSchemesWindow.onClick.AddListener(() => ShowOptionsScreen());
        closeMainWindowButton.onClick.AddListener(() =>
        {
            // Stores the volumes before closing; Hide on its own stores nothing.
            Save();
            Hide();
        });
        aboutButton.onClick.AddListener(() => ShowAboutScreen());
        cardsButton.onClick.AddListener(() => ShowSchemesScreen());
        // Leaves for the tutorial without letting go of a held battle: _holding stays set until
        // the battle screen is shown again.
        tutorialButton.onClick.AddListener(() => UIManager.Show(Screens.TUTORIAL));
        fullScreenToggle.onClick.AddListener(ToggleFullScreen);
        reducedMotionToggle.onClick.AddListener(ToggleReducedMotion);
        confirmLeaveButton.onClick.AddListener(AbandonToMainMenu);
        cancelLeaveButton.onClick.AddListener(() => ShowConfirmLeave(false));
        UIManager.onScreenShown.AddListener(_screenShown);

        // The canvas is what hides the closed window. The group's alpha stays at 1, because
        // opening and closing animate the window's scale and the blocker instead.
        canvas.Enabled = false;
        canvasGroup.Alpha = 1f;
    }

    protected override void Start()
    {
        // A list keeps its empty text when there is no GameData or when the party's id is not in
        // it.
        if (GameData.Instance is { } data)
        {
            if (data.partiesDict.TryGetValue(PartySelectionUI.FIRST_PARTY_ID, out var unf))
                unitedNationalistsPartyCardsText.Text = unf.deck_android.cardsText;
            if (data.partiesDict.TryGetValue(PartySelectionUI.SECOND_PARTY_ID, out var phc))
                peoplesHopePartyCardsText.Text = phc.deck_android.cardsText;
        }
        PlayerSettings.ApplyWindow();
        Hide();
        // The first Hide runs its closing animation over a window nobody saw.
        Anim.Kill(ANIM_ID, complete: true);
    }

    /// <summary>
    /// The event is static and outlives this window, so the listener has to be taken off with it.
    /// </summary>
    protected override void OnDestroy() => UIManager.onScreenShown.RemoveListener(_screenShown);

    // Esc opens the window, steps back from a page or the question, and closes it.
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // Opening returns at once, so that the same key press does not run on into the closing
        // branches. With no current screen Esc does nothing.
        if (!_open)
        {
            if (UIManager.GetCurrentScreen() != null) Show();
            return;
        }
        // One press undoes one layer, topmost first: the question, then a page, then the window.
        // From the about page the first Esc goes back to the options and the second saves and
        // closes.
        if (confirmLeaveGroup.Interactable) ShowConfirmLeave(false);
        else if (!optionsCanvasGroup.Interactable) ShowOptionsScreen();
        else
        {
            Save();
            Hide();
        }
    }

    /// <summary>
    /// False when there is no current screen, since a missing type never equals BATTLE.
    /// </summary>
    private static bool OnBattle => UIManager.GetCurrentScreen()?.ScreenType == Screens.BATTLE;

    public void Show()
    {
        // Stops a closing sequence still running; its completion would disable the canvas and
        // release the battle under the reopened window.
        Anim.Kill(ANIM_ID);
        _open = true;
        Log.Info("SETTINGS OPENED over " + (UIManager.GetCurrentScreen()?.ScreenType.ToString() ?? "nothing"));
        // The pause has to come before this method creates its own sequence, or the opening
        // animation would be held too. If the window is reopened before an earlier hold was
        // released, _holding is still true and the first list is kept as it is.
        if (OnBattle && !_holding)
        {
            _holding = true;
            Anim.PauseAll(_held);
            // This pause is matched by one Play in ReleaseBattle or KillHeldBattle; a path that
            // skips both would leave the turn animation stuck.
            Table.TurnPhaseAnimation.Pause();
        }
        // On the main menu itself there is nowhere to go back to, so the button is left out.
        mainMenuButton.Node.SetActive(UIManager.GetCurrentScreen()?.ScreenType != Screens.MAIN_MENU);
        canvas.Enabled = true;
        // Locked until the opening sequence ends, so a control cannot be pressed while the window
        // is still growing.
        canvasGroup.Interactable = false;
        window.Node.LocalScale = Vector3.Zero;

        // The stored values; moving the sliders sets the channels back to them.
        sfxSlider.Value = AudioManager.GetSFXVolume();
        musicSlider.Value = AudioManager.GetBGMVolume();
        AudioManager.LoadSavedValues();
        // Drawn again at each opening, because full screen can also change outside this window,
        // with F11.
        ShowSwitches();

        blocker.Color = blocker.Color with { A = 0f };
        // A time of 0 sets the groups at once, so the window opens on the options even if it was
        // closed on another page or with the question up.
        ShowConfirmLeave(false, 0f);
        ShowOptionsScreen(0f);
        // Both parts start at 0: the blocker is done after 0.1 seconds and the window after 0.2,
        // which is when the controls unlock.
        Anim.Sequence()
            .Append(blocker.FadeTo(0.45f, 0.1f))
            .Insert(0f, window.Node.Scale(1f, 0.2f).SetEase(Ease.OutBack, 1f))
            .OnComplete(() => canvasGroup.Interactable = true)
            .SetId(ANIM_ID);
    }

    public void Hide()
    {
        // Cancels an opening under way, whose completion would otherwise unlock the controls of a
        // window that is closing.
        Anim.Kill(ANIM_ID);
        if (_open) Log.Info("SETTINGS CLOSED");
        _open = false;
        canvasGroup.Interactable = false;
        Anim.Sequence()
            .Append(blocker.FadeTo(0f, 0.1f))
            .Insert(0f, window.Node.Scale(0f, 0.2f).SetEase(Ease.InBack, 1f))
            .OnComplete(() =>
            {
                canvas.Enabled = false;
                // Asked when the animation ends, not when Hide is called. If the tutorial is the
                // current screen by then, the battle stays held and OnScreenShown releases it
                // later.
                if (OnBattle) ReleaseBattle();
            })
            .SetId(ANIM_ID);
    }

    // The battle screen is back (from the tutorial opened here): the held battle goes on.
    private void OnScreenShown(Screens screen)
    {
        // With the window open the hold stays, since the player is still in the settings; Hide's
        // completion then releases it.
        if (screen == Screens.BATTLE && !_open) ReleaseBattle();
    }

    private void ReleaseBattle()
    {
        // Reached both from Hide's completion and from OnScreenShown; whichever comes second finds
        // _holding false and does nothing, so nothing is played twice.
        if (!_holding) return;
        _holding = false;
        foreach (var t in _held) t.Play();
        _held.Clear();
        Table.TurnPhaseAnimation.Play();
    }

    // What the window held belongs to the battle being left: it must never run into the next one.
    private void KillHeldBattle()
    {
        // Like ReleaseBattle in its bookkeeping, but the held animations are ended instead of
        // resumed. With _holding cleared, a later ReleaseBattle has nothing to do.
        if (!_holding) return;
        _holding = false;
        foreach (var t in _held) t.Kill();
        _held.Clear();
        Table.TurnPhaseAnimation.Play(); // lets go of its hold; nothing of the banner is left to play
    }

    /// <summary>
    /// Stores the sliders' positions. It is called by the close button and by Esc on the options
    /// page; until then a moved slider has changed only the volume being heard.
    /// </summary>
    public void Save()
    {
        AudioManager.SaveBGMVolume(musicSlider.Value);
        AudioManager.SaveSFXVolume(sfxSlider.Value);
    }

    private void MainMenuPressed()
    {
        // Leaving a battle in progress is asked once more; elsewhere nothing is lost.
        if (_holding && !BattleManager.gameIsOver) ShowConfirmLeave(true);
        else AbandonToMainMenu();
    }

    /// <summary>
    /// The held animations are killed before Hide, whose completion would play them again if the
    /// battle screen were still current. Also used away from a battle, where nothing is held and
    /// KillHeldBattle returns at once.
    /// </summary>
    private void AbandonToMainMenu()
    {
        ShowConfirmLeave(false);
        BattleManager.AbandonGame();
        KillHeldBattle();
        Hide();
        UIManager.Show(Screens.MAIN_MENU);
    }

    /// <summary>
    /// The question lies over the options page and leaves that page's own state alone, so declining
    /// shows it again just as it was.
    /// </summary>
    private void ShowConfirmLeave(bool show, float animTime = 0.15f)
    {
        ShowCanvasGroupHelper(confirmLeaveGroup, show, animTime);
    }

    // ---- pages ----

    public void ShowCanvasGroupHelper(CanvasGroup group, bool show, float animTime)
    {
        // Fades are tagged with their group as target, so this stops an older fade of the same
        // group before it can pull the alpha the other way. Fades of other groups go on.
        Anim.Kill(group);
        float to = show ? 1f : 0f;
        // Zero or less sets the alpha directly; there is then no tween to wait for or to be
        // paused.
        if (animTime <= 0f) group.Alpha = to;
        else group.FadeTo(to, animTime).SetTarget(group);
        // Both flags switch at once and not at the end of the fade: a page on its way out no
        // longer takes touches, and Update can read the current page from them straight away.
        group.Interactable = show;
        group.BlocksRaycasts = show;
    }

    /// <summary>
    /// This method and the two below each name all three pages, so exactly one is left interactable
    /// whichever was up before. A new page has to be added to each of them.
    /// </summary>
    public void ShowOptionsScreen(float animTime = 0.333f)
    {
        ShowCanvasGroupHelper(optionsCanvasGroup, true, animTime);
        ShowCanvasGroupHelper(aboutCanvasGroup, false, animTime);
        ShowCanvasGroupHelper(schemesCanvasGroup, false, animTime);
    }

    public void ShowSchemesScreen(float animTime = 0.333f)
    {
        ShowCanvasGroupHelper(optionsCanvasGroup, false, animTime);
        ShowCanvasGroupHelper(aboutCanvasGroup, false, animTime);
        ShowCanvasGroupHelper(schemesCanvasGroup, true, animTime);
    }

    public void ShowAboutScreen(float animTime = 0.333f)
    {
        ShowCanvasGroupHelper(optionsCanvasGroup, false, animTime);
        ShowCanvasGroupHelper(aboutCanvasGroup, true, animTime);
        ShowCanvasGroupHelper(schemesCanvasGroup, false, animTime);
    }

    // ---- switches: live at once and stored at once, since a window left in full screen should stay so ----

    private void ToggleFullScreen()
    {
        // Starts from the window's actual state, not the stored setting, so a press still flips it
        // after F11 has been used.
        bool on = !Platform.Window.IsFullScreen;
        Platform.Window.SetFullScreen(on);
        PlayerSettings.FullScreen = on;
        ShowSwitches();
    }

    private void ToggleReducedMotion()
    {
        PlayerSettings.ReducedMotion = !PlayerSettings.ReducedMotion;
        // Redrawn from the setting just written, so the knob shows what is stored.
        ShowSwitches();
    }

    /// <summary>
    /// No copy of either state is kept here: one is asked of the window and the other of the
    /// settings, so the knobs cannot drift from them.
    /// </summary>
    private void ShowSwitches()
    {
        Switch(fullScreenToggle, fullScreenKnob, Platform.Window.IsFullScreen);
        Switch(reducedMotionToggle, reducedMotionKnob, PlayerSettings.ReducedMotion);
    }

    private static void Switch(Button toggle, RectTransform knob, bool on)
    {
        // The knob jumps 68 units between the two ends: on puts it at 34 with a gold track, off at
        // -34 with a slate one.
        knob.AnchoredPosition = new Vector2(on ? 34f : -34f, 0f);
        if (toggle.GetComponent<Image>() is { } track) track.Color = on ? Art.Gold : Art.Slate;
    }

    // ---- layout ----

    /// <summary>Builds the window on a canvas of its own, above every screen; closed until shown.</summary>
    public static SettingsUI Build(Camera uiCamera)
    {
        var canvas = Ui.RootCanvas("SettingsCanvas", uiCamera, Layers.UI);
        // Puts this canvas above those with a lower sorting order, so it can open over whichever
        // screen is current.
        canvas.SortingOrder = 50;
        var root = canvas.Node;
        // Awake picks up this group and the canvas from the root, so both have to sit on this
        // node.
        root.AddComponent<CanvasGroup>();

        var blocker = Ui.Stretch(root, "Blocker").AddComponent<Image>();
        blocker.Color = Color.Black with { A = 0f };
        blocker.RaycastTarget = true; // nothing behind the window takes a touch

        var windowNode = Ui.Rect(root, "Window", Ui.Middle, new Vector2(0f, 20f), new Vector2(900f, 1300f));
        windowNode.AddComponent<Image>().Sprite = ShellArt.Window;

        // Options page.
        var options = Page(windowNode, "Options");
        Title(options, "SETTINGS");
        Ui.Label(options, "MusicLabel", Ui.Top, new Vector2(-170f, -215f), new Vector2(380f, 60f), "MUSIC", 34f, Art.Cream, bold: true, TextAlignment.Left);
        var music = SliderRow(options, "MusicSlider", -285f);
        Ui.Label(options, "SfxLabel", Ui.Top, new Vector2(-170f, -375f), new Vector2(380f, 60f), "SOUND EFFECTS", 34f, Art.Cream, bold: true, TextAlignment.Left);
        var sfx = SliderRow(options, "SfxSlider", -445f);
        var (fullScreen, fullKnob) = SwitchRow(options, "FullScreen", "FULL SCREEN", -560f);
        var (motion, motionKnob) = SwitchRow(options, "ReducedMotion", "REDUCED MOTION", -660f);
        // The first three buttons are 115 units apart and 96 tall, a gap of 19. The one for the
        // main menu is set 130 below the last, a little apart from the rest.
        var cards = WideButton(options, "CardsButton", "SCHEMES", -800f, Art.Slate, Art.Cream);
        var tutorial = WideButton(options, "TutorialButton", "HOW TO PLAY", -915f, Art.Slate, Art.Cream);
        var about = WideButton(options, "AboutButton", "ABOUT", -1030f, Art.Slate, Art.Cream);
        var mainMenu = WideButton(options, "MainMenuButton", "MAIN MENU", -1160f, Art.Crimson, Art.Cream);
        // Hangs on the window and not on the options page, so it does not fade out when another
        // page is chosen.
        var close = CloseButton(windowNode, "CloseButton");

        // Cards page: each party's deck, one title per line.
        var schemes = Page(windowNode, "Schemes");
        Title(schemes, "SCHEMES");
        Ui.Label(schemes, "UnfName", Ui.Top, new Vector2(-210f, -200f), new Vector2(400f, 90f), "UNITED NATIONALISTS FRONT", 28f, Art.Gold, bold: true);
        Ui.Label(schemes, "PhcName", Ui.Top, new Vector2(210f, -200f), new Vector2(400f, 90f), "PEOPLE'S HOPE COALITION", 28f, Art.Gold, bold: true);
        // Left empty here; Start writes the deck's titles once the game data can be read.
        var unfCards = Ui.Label(schemes, "UnfCards", Ui.Top, new Vector2(-210f, -660f), new Vector2(400f, 800f), "", 28f, Art.Cream, alignment: TextAlignment.Top);
        var phcCards = Ui.Label(schemes, "PhcCards", Ui.Top, new Vector2(210f, -660f), new Vector2(400f, 800f), "", 28f, Art.Cream, alignment: TextAlignment.Top);
        unfCards.AutoSize = phcCards.AutoSize = true;
        var closeSchemes = WideButton(schemes, "BackButton", "BACK", -1160f, Art.Slate, Art.Cream);

        // About page, with links to what the game is made with.
        var aboutPage = Page(windowNode, "About");
        Title(aboutPage, "ABOUT");
        var aboutText = Ui.Label(aboutPage, "AboutText", Ui.Top, new Vector2(0f, -560f), new Vector2(760f, 760f), AboutText, 32f, Art.Cream,
            alignment: TextAlignment.Top);
        aboutText.LineSpacing = 0.25f;
        // The two lists are paired by position, and the ids must match the link tags in AboutText.
        // A tap on a tag whose id is not listed opens nothing.
        aboutText.Node.AddComponent(new RichTextUILinkHelper
        {
            ids = ["raylib", "dotnet", "dejavu"],
            urls = ["https://www.raylib.com", "https://dotnet.microsoft.com", "https://dejavu-fonts.github.io"],
        });
        var closeAbout = WideButton(aboutPage, "BackButton", "BACK", -1160f, Art.Slate, Art.Cream);

        // The question before a battle is left.
        var confirmNode = Ui.Stretch(windowNode, "ConfirmLeave");
        // Created after the pages and the close button, so the veil covers them all while the
        // question stands.
        var confirmGroup = confirmNode.AddComponent<CanvasGroup>();
        var veil = Ui.Image(confirmNode, "Veil", Ui.Middle, Vector2.Zero, new Vector2(900f, 1300f), Art.Rounded(40f), Art.Night with { A = 0.92f });
        // Takes the touches, so MAIN MENU and the other controls beneath cannot be pressed until
        // the question is answered.
        veil.RaycastTarget = true;
        Ui.Label(confirmNode, "Question", Ui.Middle, new Vector2(0f, 200f), new Vector2(760f, 120f), "LEAVE THIS BATTLE?", 52f, Art.Cream, bold: true);
        Ui.Label(confirmNode, "Warning", Ui.Middle, new Vector2(0f, 90f), new Vector2(760f, 100f),
            "The election is lost for good: nothing of it is kept.", 32f, Art.Cream with { A = 0.75f });
        var leave = WideButton(confirmNode, "LeaveButton", "LEAVE", -720f, Art.Crimson, Art.Cream);
        var stay = WideButton(confirmNode, "StayButton", "KEEP PLAYING", -840f, Art.Gold, Art.Night);

        // The initializer fills the fields before the component joins the node, because Awake
        // attaches listeners to the buttons and sliders without checking them.
        var ui = root.AddComponent(new SettingsUI
        {
            blocker = blocker, window = windowNode.RectTransform!,
            sfxSlider = sfx, musicSlider = music,
            mainMenuButton = mainMenu, aboutButton = about, tutorialButton = tutorial, cardsButton = cards,
            closeMainWindowButton = close, closeAboutWindow = closeAbout, closeSchemesWindow = closeSchemes,
            optionsCanvasGroup = options.GetComponent<CanvasGroup>()!, aboutCanvasGroup = aboutPage.GetComponent<CanvasGroup>()!,
            schemesCanvasGroup = schemes.GetComponent<CanvasGroup>()!,
            unitedNationalistsPartyCardsText = unfCards, peoplesHopePartyCardsText = phcCards,
            fullScreenToggle = fullScreen, fullScreenKnob = fullKnob, reducedMotionToggle = motion, reducedMotionKnob = motionKnob,
            confirmLeaveGroup = confirmGroup, confirmLeaveButton = leave, cancelLeaveButton = stay,
        });
        return ui;
    }

    /// <summary>
    /// Shown as rich text. Each link tag needs an entry of the same id in the helper lists in
    /// Build.
    /// </summary>
    private const string AboutText =
        "<size=40><b>BALLOTIX</b></size>\n" +
        "An election card game. Lead your party against the machine: play schemes, win voters, take seats.\n\n" +
        "Drawn with <link=raylib><color=#F7C440>raylib</color></link>, built on <link=dotnet><color=#F7C440>.NET</color></link>.\n" +
        "Text set in <link=dejavu><color=#F7C440>DejaVu Sans</color></link>.\n\n" +
        "Esc opens and closes this window. F11 switches full screen.";

    /// <summary>
    /// Each page carries a CanvasGroup from the start; Build fetches it back with GetComponent and
    /// relies on it being there.
    /// </summary>
    private static Node Page(Node window, string name)
    {
        var page = Ui.Stretch(window, name);
        page.AddComponent<CanvasGroup>();
        return page;
    }

    private static void Title(Node page, string text) =>
        Ui.Label(page, "Title", Ui.Top, new Vector2(0f, -100f), new Vector2(700f, 100f), text, 60f, Art.Gold, bold: true);

    /// <summary>
    /// Builds the row from the back forward: an invisible touch area, the track, the fill within
    /// it, and the handle above both.
    /// </summary>
    private static Slider SliderRow(Node page, string name, float y)
    {
        var node = Ui.Rect(page, name, Ui.Top, new Vector2(0f, y), new Vector2(720f, 80f));
        var hit = node.AddComponent<Image>();
        hit.Color = Color.White with { A = 0f }; // the whole row takes the drag, not just the thin track
        var track = Ui.Image(node, "Track", Ui.Middle, Vector2.Zero, new Vector2(720f, 24f), Art.Pill, Art.Slate);
        var fillArea = Ui.Stretch(track.Node, "FillArea");
        var fill = Ui.Stretch(fillArea, "Fill");
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = Art.Pill;
        fillImage.Color = Art.Gold;
        fillImage.RaycastTarget = false;
        var handleArea = Ui.Stretch(node, "HandleArea");
        // The slider stretches this slot to its value; the knob keeps its own size inside it.
        var handle = Ui.Rect(handleArea, "Handle", Ui.Middle, Vector2.Zero, new Vector2(0f, 0f));
        var knob = Ui.Rect(handle, "Knob", Ui.Middle, Vector2.Zero, new Vector2(64f, 64f)).AddComponent<Image>();
        knob.Sprite = Art.Circle;
        knob.Color = Art.Cream;
        knob.RaycastTarget = false;
        var slider = node.AddComponent<Slider>();
        // The slider moves these two rects by its value. The fill lies inside the track, while the
        // handle has an area of its own and so is not tied to the track's thin shape.
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // Starts full without raising the change event; the real volume arrives when Show writes
        // the stored value.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    private static (Button, RectTransform) SwitchRow(Node page, string name, string text, float y)
    {
        Ui.Label(page, name + "Label", Ui.Top, new Vector2(-120f, y), new Vector2(480f, 70f), text, 34f, Art.Cream, bold: true, TextAlignment.Left);
        var node = Ui.Rect(page, name + "Switch", Ui.Top, new Vector2(270f, y), new Vector2(150f, 80f));
        var track = node.AddComponent<Image>();
        track.Sprite = Art.Pill;
        track.Color = Art.Slate;
        var button = node.AddComponent<Button>();
        node.AddComponent<ButtonSFXHelper>();
        // Starts at -34, the off position, to agree with the slate track; Switch later sets the
        // two together.
        var knob = Ui.Image(node, "Knob", Ui.Middle, new Vector2(-34f, 0f), new Vector2(66f, 66f), Art.Circle, Art.Cream);
        return (button, knob.RectTransform);
    }

    /// <summary>
    /// The shared look of the window's long buttons. Only y varies in placement, so callers keep
    /// steps of more than 96 units to stop neighbours from touching.
    /// </summary>
    private static Button WideButton(Node page, string name, string text, float y, Color face, Color ink)
    {
        var node = Ui.Rect(page, name, Ui.Top, new Vector2(0f, y), new Vector2(620f, 96f));
        var image = node.AddComponent<Image>();
        image.Sprite = Art.Rounded(30f);
        image.Color = face;
        var button = node.AddComponent<Button>();
        node.AddComponent<ButtonSFXHelper>();
        Ui.Label(node, "Label", Ui.Middle, new Vector2(0f, 2f), new Vector2(600f, 90f), text, 40f, ink, bold: true);
        return button;
    }

    private static Button CloseButton(Node window, string name)
    {
        // Anchored to the window's top right corner, 80 units in from each edge, so it follows the
        // corner if the window's size is changed.
        var node = Ui.Rect(window, name, new Vector2(1f, 1f), new Vector2(-80f, -80f), new Vector2(100f, 100f));
        var image = node.AddComponent<Image>();
        image.Sprite = Art.Circle;
        image.Color = Art.Crimson;
        var button = node.AddComponent<Button>();
        node.AddComponent<ButtonSFXHelper>();
        // The cross is the character U+2715, so the label's font has to contain it.
        Ui.Label(node, "X", Ui.Middle, new Vector2(0f, 3f), new Vector2(100f, 100f), "\u2715", 52f, Art.Cream, bold: true);
        return button;
    }
}
