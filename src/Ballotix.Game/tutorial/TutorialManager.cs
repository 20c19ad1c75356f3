using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Tutorial;

/// <summary>The tutorial screen: fourteen pages turned with Next and Back, pages 3 to 12 over a mock-up of the battle map.</summary>
public sealed class TutorialManager : BaseUI
{
    public const string PLAYED_TUTORIAL_KEY = "PlayedTutorial";
    public const int PAGE_COUNT = 14;
    public const float TUTORIAL_ORTHO_SIZE = 9.6f;

    /// <summary>Identifier of the pending "all voters tapped" reset; pages that stop the tap demonstration kill it.</summary>
    public const string TAP_RESET_ID = "TutorialTapReset";

    public static TutorialManager? Instance { get; private set; }

    /// <summary>The page showing, 1-based.</summary>
    public static int currPage;

    /// <summary>Voters tapped so far in the current cycle of the tap demonstration.</summary>
    public static int tapNum;

    public Cameras gameCams = null!;
    public Node tutorialMap = null!;
    public CanvasGroup tutorialVoterBoxes = null!;
    public CanvasGroup P1VoterBoxPopup = null!;

    /// <summary>The human's mock voter box count: it reads one seat while a demonstration shows the seat in colour.</summary>
    public Label? P1SeatsText;
    public List<TutorialVoterHandler> influencedVoters = [];
    public List<TutorialVoterHandler> votersAroundOTF = [];
    public List<TutorialVoterHandler> tappedVoters = [];
    public TutorialVoterHandler OTFvoter = null!;
    public List<TutorialPageHelper> pages = [];
    public readonly List<int> pagesWithMap = [3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
    public float previousOrthoSize;

    /// <summary>The lasting-scheme symbol of page 13 (its bubble is closed whenever the page is left).</summary>
    public TutorialLingeringEffectSymbol? lingeringSymbol;

    // Between Show and leaving: the camera is the tutorial's and the demonstrations may run.
    private bool _open;

    // The screen the tutorial was opened from, kept when the tutorial is shown again over itself.
    private BaseUI? _cameFrom;

    public override Screens ScreenType => Screens.TUTORIAL;

    /// <summary>True once the walkthrough has been left at least once.</summary>
    public static bool HasPlayedTutorial() => Settings.GetInt(PLAYED_TUTORIAL_KEY, 0) == 1;

    public override void OnAwake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Node.Destroy(Node);
            return;
        }
        Instance = this;
        tutorialMap.SetActive(false);
        foreach (var page in pages) page.Hide();
        canvas.Enabled = false;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        currPage = 0;
        tapNum = 0;
    }

    public bool IsOpen => _open;

    public override void Show()
    {
        // Shown again over itself (the settings' tutorial button while it is open): the screen it
        // came from stays the one to go back to, never the tutorial itself.
        if (UIManager.previousScreen == this) UIManager.previousScreen = _cameFrom;
        else _cameFrom = UIManager.previousScreen;

        var main = gameCams.main;
        previousOrthoSize = main.OrthographicSize;
        main.OrthographicSize = TUTORIAL_ORTHO_SIZE;
        // The mock-up map stands where the camera looks, wherever the battle left it.
        var at = main.Node.Position;
        tutorialMap.Position = new System.Numerics.Vector3(at.X, at.Y, 0f);

        canvas.Enabled = true;
        canvasGroup.Alpha = 1f;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
        for (int i = 1; i < pages.Count; i++) pages[i].Hide();
        pages[0].Show();
        currPage = 1;
        tapNum = 0;
        _open = true;
        ToggleTutorialMap();
        gameCams.ShowTutorialElementsOnly();
        ShowPage(1);
    }

    // Any way out (its own pages, or another screen shown over it) puts the view back and stops
    // every demonstration.
    public override void Hide()
    {
        Close();
        base.Hide();
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }

    private void Close()
    {
        if (!_open) return;
        _open = false;
        gameCams.main.OrthographicSize = previousOrthoSize;
        gameCams.ShowDefaultElements();
        StopDemonstrations();
        foreach (var page in pages) page.Hide();
        tutorialMap.SetActive(false);
        tutorialVoterBoxes.Alpha = 0f;
        Settings.SetInt(PLAYED_TUTORIAL_KEY, 1);
    }

    /// <summary>Stops every scripted demonstration and returns the mock-ups to their plain look.</summary>
    public void StopDemonstrations()
    {
        Anim.Kill(TAP_RESET_ID);
        tapNum = 0;
        foreach (var v in influencedVoters) v.StopAll();
        foreach (var v in votersAroundOTF) v.StopAll();
        foreach (var v in tappedVoters) v.StopAll();
        OTFvoter.StopAll();
        P1VoterBoxPopup.Alpha = 0f;
        TutorialPageNineHandler.Instance?.Hide();
        TutorialPageTenHandler.Instance?.Hide();
        TutorialPageTwelveHandler.Instance?.Hide();
        lingeringSymbol?.HidePopup();
    }

    protected override void Update()
    {
        if (!_open) return;
        if (P1SeatsText != null) P1SeatsText.Text = ShowsASeat() ? "1 SEAT" : "0 SEATS";
        if (UIManager.GetCurrentScreen() != this || !canvasGroup.Interactable) return;
        if (Input.GetKeyDown(Key.Right)) TutorialNextButton.Next();
        else if (Input.GetKeyDown(Key.Left)) TutorialBackButton.Back();
    }

    // The demonstrations colour one seat at most (its cells are all the human's).
    private bool ShowsASeat()
    {
        foreach (var v in influencedVoters) if (v.ShowsSeat) return true;
        foreach (var v in votersAroundOTF) if (v.ShowsSeat) return true;
        return false;
    }

    /// <summary>Shows the mock-up map and voter boxes on the pages that have them.</summary>
    public static void ToggleTutorialMap()
    {
        Log.Info("CurrPage: " + currPage);
        var t = Instance;
        if (t == null) return;
        bool m = t.pagesWithMap.Contains(currPage);
        t.tutorialMap.SetActive(m);
        t.tutorialVoterBoxes.Alpha = m ? 1f : 0f;
    }

    /// <summary>Runs the script of a page on arrival; a number outside 1..14 leaves the walkthrough.</summary>
    public static void ShowPage(int pageNum)
    {
        var t = Instance;
        if (t == null) return;
        switch (pageNum)
        {
            case 1: ShowPage1(); break;
            case 2: ShowPage2(); break;
            case 3: ShowPage3(); break;
            case 4: ShowPage4(); break;
            case 5: ShowPage5(); break;
            case 6: ShowPage6(); break;
            case 7: ShowPage7(); break;
            case 8: ShowPage8(); break;
            case 9: ShowPage9(); break;
            case 10: ShowPage10(); break;
            case 11: ShowPage11(); break;
            case 12: ShowPage12(); break;
            case 13: ShowPage13(); break;
            case 14: ShowPage14(); break;
            default: t.Leave(); break;
        }
    }

    private void Leave()
    {
        if (!_open) return;
        bool played = Settings.HasKey(PLAYED_TUTORIAL_KEY);
        Close();
        if (!played) UIManager.Show(Screens.PARTY_SELECTION);
        else if (UIManager.previousScreen != null && UIManager.previousScreen != this) UIManager.ShowPrevious();
        else UIManager.Show(Screens.MAIN_MENU);
        Log.Info("Exit tutorial. Start game.");
    }

    // ---- the page scripts ----

    private static TutorialManager T => Instance!;

    public static void ShowPage1() => T.lingeringSymbol?.HidePopup();

    public static void ShowPage2() { }

    public static void ShowPage3()
    {
        foreach (var v in T.influencedVoters)
        {
            v.StopInfluenceAnimation(complete: true);
            v.ResetInfluence();
        }
    }

    public static void ShowPage4()
    {
        var t = T;
        t.P1VoterBoxPopup.Alpha = 0f;
        var v = t.influencedVoters;
        // Both ways into the page start it afresh.
        for (int i = 0; i < v.Count; i++) v[i].StopInfluenceAnimation(false);
        v[0].PlayInfluenceAnimation(true);
        v[1].PlayInfluenceAnimation(true);
        v[2].PlayInfluenceAnimation(false);
        v[3].PlayInfluenceAnimation(false);
    }

    public static void ShowPage5()
    {
        var t = T;
        foreach (var v in t.influencedVoters)
        {
            v.StopInfluenceAnimation(complete: false);
            v.ResetInfluence();
        }
        foreach (var v in t.votersAroundOTF) v.ResetInfluence();
        t.OTFvoter.HideOTFBubble();
        t.P1VoterBoxPopup.Alpha = 1f;
    }

    public static void ShowPage6()
    {
        var t = T;
        t.P1VoterBoxPopup.Alpha = 0f;
        var around = t.votersAroundOTF;
        for (int i = 0; i < around.Count - 2; i++) around[i].ShowVoterInfluence();
        foreach (var v in around) v.ShowSeatColor();
        t.OTFvoter.ShowOTFBubble();
    }

    public static void ShowPage7()
    {
        foreach (var v in T.votersAroundOTF) v.ResetInfluence();
        T.OTFvoter.HideOTFBubble();
    }

    public static void ShowPage8() => TutorialPageNineHandler.Instance?.Hide();

    public static void ShowPage9()
    {
        TutorialPageNineHandler.Instance?.Show();
        TutorialPageTenHandler.Instance?.Hide();
    }

    public static void ShowPage10()
    {
        StopTapDemonstration();
        TutorialPageNineHandler.Instance?.Hide();
        TutorialPageTenHandler.Instance?.Show();
    }

    public static void ShowPage11()
    {
        TutorialPageTenHandler.Instance?.Hide();
        TutorialPageTwelveHandler.Instance?.Hide();
        // Every listed voter waits for a tap again: a new cycle, counted from nothing.
        tapNum = 0;
        Anim.Kill(TAP_RESET_ID);
        foreach (var v in T.tappedVoters) v.SetAsCanBeSelected();
    }

    public static void ShowPage12()
    {
        StopTapDemonstration();
        TutorialPageTwelveHandler.Instance?.Show();
    }

    public static void ShowPage13()
    {
        TutorialPageTwelveHandler.Instance?.Hide();
        T.lingeringSymbol?.HidePopup();
    }

    public static void ShowPage14() => T.lingeringSymbol?.HidePopup();

    // The tap demonstration stops, with its pending reset, so no outline comes back on a later page.
    private static void StopTapDemonstration()
    {
        Anim.Kill(TAP_RESET_ID);
        foreach (var v in T.tappedVoters) v.SetAsCannotBeSelected();
    }

    // ---- turning pages ----

    internal void Turn(int by)
    {
        if (!_open) return;
        int from = currPage;
        currPage += by;
        ToggleTutorialMap();
        ShowPage(currPage);
        if (_open && currPage >= 1 && currPage <= PAGE_COUNT)
        {
            pages[currPage - 1].Show();
            if (from >= 1 && from <= PAGE_COUNT && from != currPage) pages[from - 1].Hide();
        }
    }
}

/// <summary>One tutorial page: its opacity group shows it and lets it take touches, or hides it.</summary>
public sealed class TutorialPageHelper : Component
{
    public CanvasGroup canvasGroup = null!;

    protected override void Awake() => canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    public void Show()
    {
        canvasGroup.Alpha = 1f;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    public void Hide()
    {
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }
}

/// <summary>The Next button of a page (the right arrow key does the same).</summary>
public sealed class TutorialNextButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(Next);

    public static void Next() => TutorialManager.Instance?.Turn(+1);
}

/// <summary>The Back button of a page (the left arrow key does the same).</summary>
public sealed class TutorialBackButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(Back);

    public static void Back() => TutorialManager.Instance?.Turn(-1);
}
