/*
 * Turns a finished battle into the result screen. Build lays out the nodes and hands the
 * references to the component, whose OnAwake wires the buttons and listens for the battle's end.
 * ProcessBattleResult then picks the winner, dresses the screen through SetVictory or SetDefeat,
 * counts voters, and passes the four numbers to SetSeatsAndVoters and to the listeners of
 * onBattleProcessed. The continue, share and play again buttons stay locked while the tally or a
 * share capture runs. Show and Hide only fade the canvas and tidy up around it, so the content has
 * to come from ProcessBattleResult.
 */
using System.Globalization;
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>The result screen: victory or defeat, both parties' seats and voters as numbers and growing bars,
/// continue, play again and share.</summary>
public sealed class ResultUI : BaseUI
{
    /// <summary>
    /// Separate ids let each animation be killed on its own: the screen's fade, the turning rays,
    /// the pulsing word and the growing bars.
    /// </summary>
    public const string ANIM_ID = "ResultUI";
    public const string SUN_RAYS_ID = "SunRays";
    public const string OUTCOME_ID = "BattleOutcomeTextEffect";
    public const string TALLY_ID = "AnimateVotesAndSeats";

    /// <summary>(winner's seats, winner's voters, loser's seats, loser's voters) once a battle has been counted.</summary>
    public static readonly EventManager<int, int, int, int> onBattleProcessed = new();

    public CanvasGroup victoryCanvasGroup = null!, victoryForegroundCanvasGroup = null!;
    public CanvasGroup shareScreen = null!;
    public Node sunRays = null!;
    public Image hillsMainImage = null!, hillsContentImage = null!;
    public Image winnerPartyIcon = null!, loserPartyIcon = null!;
    public Image partyFlag = null!;
    public Label winnerVotersGained = null!, winnerSeatsGained = null!, loserVotersGained = null!, loserSeatsGained = null!;
    public Image winnerVotersImg = null!, winnerSeatsImg = null!, loserVotersImg = null!, loserSeatsImg = null!;
    public Button continueButton = null!, shareButton = null!, playAgainButton = null!;
    public Node settingsButton = null!;
    public Image victoryDefeatTextImage = null!;
    public Label victoryDefeatText = null!;
    /// <summary>
    /// Holds the outcome word. A victory pulses its scale and a defeat its alpha, so each setter
    /// has to reset both.
    /// </summary>
    public CanvasGroup outcomeGroup = null!;
    public Sprite victoryTextSprite = ShellArt.VictoryWord, defeatTextSprite = ShellArt.DefeatWord;
    public ResultDefeatWorldSpace? defeatBackground;
    public ShareScreenHandler? shareScreenHandler;
    public SharingHandler? sharingHandler;
    public Label shareStatus = null!;
    /// <summary>
    /// Null until a battle has been processed; Share does nothing before then.
    /// </summary>
    public Player? winner;
    /// <summary>
    /// The level the bars start from, also handed to Tally.Fill as the floor for their final
    /// length.
    /// </summary>
    public float minFillAmount = Tally.MIN_FILL_AMOUNT;

    /// <summary>
    /// One delegate is kept so that OnDestroy removes the very listener OnAwake added.
    /// </summary>
    private readonly Action _processBattleResult;

    public ResultUI() => _processBattleResult = ProcessBattleResult;

    public override Screens ScreenType => Screens.RESULT;

    public override void OnAwake()
    {
        continueButton.onClick.AddListener(() => UIManager.Show(Screens.MAIN_MENU));
        playAgainButton.onClick.AddListener(() => UIManager.Show(Screens.PARTY_SELECTION));
        shareButton.onClick.AddListener(Share);
        BattleManager.onBattleEnded.AddListener(_processBattleResult);
        // Build leaves the share layer visible and catching touches, so it has to be hidden before
        // the screen is first used.
        ShowShareLayer(false);
        canvas.Enabled = false;
    }

    // Hidden, the layer must not catch the touches meant for the buttons under it.
    private void ShowShareLayer(bool show)
    {
        shareScreen.Alpha = show ? 1f : 0f;
        shareScreen.BlocksRaycasts = show;
        shareScreen.Interactable = show;
    }

    /// <summary>
    /// The event is static and outlives this screen; left in place, the listener would go on
    /// reaching a destroyed component.
    /// </summary>
    protected override void OnDestroy() => BattleManager.onBattleEnded.RemoveListener(_processBattleResult);

    /// <summary>Decides whom to present as the winner, counts the voters and starts the tally.</summary>
    public void ProcessBattleResult()
    {
        var h = BattleManager.battleData.player;
        var a = BattleManager.battleData.opponent;
        // With either side missing there is nothing to compare, and the screen keeps what it had.
        if (h == null || a == null) return;
        // Seats alone decide; voters are counted only for display. Both setters get the player's
        // own party, whoever won: at 5 seats against 8 the opponent becomes the winner, yet the
        // flag above DEFEAT is the player's.
        if (h.seatCount > a.seatCount)
        {
            winner = h;
            SetVictory(h.party);
            AudioManager.PlayVictorySFX();
        }
        else if (a.seatCount > h.seatCount)
        {
            winner = a;
            SetDefeat(h.party);
            AudioManager.PlayDefeatSFX();
            defeatBackground?.Show();
        }
        else
        {
            // Equal seats are logged as an error and then shown as the player's victory, without a
            // sound, so that the code below still has a winner to work with.
            Log.Error("THERE IS NO CLEAR WINNER YET. HOW??");
            winner = h;
            SetVictory(h.party);
        }

        // Cells under NONE count for nobody, and any other cell the winner does not hold goes to
        // the loser. Ten cells with 5 for the winner, 3 for the other side and 2 NONE give 5 and
        // 3. Without a VoterManager both stay 0.
        int winnerVoters = 0, loserVoters = 0;
        if (VoterManager.Instance is { } map)
            foreach (var cell in map.voterControllers.Values)
            {
                var side = cell.voterData.influence;
                if (side == Influencer.NONE) continue;
                if (side == winner.influencer) winnerVoters++;
                else loserVoters++;
            }
        // The opponent link must be set on the winning player; the loser's party and seats are
        // read through it.
        var loser = winner.opponent!;
        SetPartyIcons(PartySprites.Marker(winner.party), PartySprites.Marker(loser.party));
        SetSeatsAndVoters(winner.seatCount, winnerVoters, loser.seatCount, loserVoters);
        // Raised last, when the winner, icons and figures are already in place for any listener
        // that looks at them.
        onBattleProcessed.Invoke(winner.seatCount, winnerVoters, loser.seatCount, loserVoters);
    }

    /// <summary>
    /// Sets a complete, still picture first and adds motion only after the reduced-motion check, so
    /// a player without animations sees the same result. The party given colours the flag and
    /// hills.
    /// </summary>
    public void SetVictory(PoliticalParty party)
    {
        victoryDefeatTextImage.Sprite = victoryTextSprite;
        victoryDefeatText.Text = "VICTORY";
        victoryDefeatText.Color = Art.Night;
        partyFlag.Sprite = PartySprites.Flag(party);
        hillsMainImage.Color = party.partyColor;
        hillsContentImage.Color = Darker(party.partyColor);
        victoryCanvasGroup.Alpha = 1f;
        victoryForegroundCanvasGroup.Alpha = 1f;

        sunRays.LocalEulerAngles = Vector3.Zero;
        Anim.Kill(SUN_RAYS_ID);
        Anim.Kill(OUTCOME_ID);
        // A loop killed halfway leaves the word faded after a defeat or shrunken after a victory,
        // so both values are put back before a new loop starts from them.
        outcomeGroup.Alpha = 1f;
        outcomeGroup.Node.LocalScale = Vector3.One;
        if (PlayerSettings.ReducedMotion) return;
        // The incremental loop adds another -10 degrees with each 0.333 second step: about 30
        // degrees a second, or a full turn in 12 seconds.
        Anim.Sequence()
            .Append(sunRays.RotateLocalBy(new Vector3(0f, 0f, -10f), 0.333f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Incremental)
            .SetId(SUN_RAYS_ID);
        // Yoyo shrinks the word to 80 percent and back, so one pulse takes about 0.67 seconds.
        Anim.Sequence()
            .Append(outcomeGroup.Node.Scale(new Vector3(0.8f, 0.8f, 1f), 0.333f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo)
            .SetId(OUTCOME_ID);
    }

    /// <summary>
    /// Differs from SetVictory in hiding both victory layers, which uncovers what lies behind the
    /// screen. The flag and the word are outside those layers and stay visible. The rays' loop is
    /// stopped here because it belongs to a layer that is no longer seen.
    /// </summary>
    public void SetDefeat(PoliticalParty party)
    {
        victoryDefeatTextImage.Sprite = defeatTextSprite;
        victoryDefeatText.Text = "DEFEAT";
        victoryDefeatText.Color = Art.Cream;
        partyFlag.Sprite = PartySprites.Flag(party);
        hillsMainImage.Color = party.partyColor;
        hillsContentImage.Color = Darker(party.partyColor);
        victoryCanvasGroup.Alpha = 0f;
        victoryForegroundCanvasGroup.Alpha = 0f;

        Anim.Kill(SUN_RAYS_ID);
        Anim.Kill(OUTCOME_ID);
        outcomeGroup.Alpha = 1f;
        outcomeGroup.Node.LocalScale = Vector3.One;
        if (PlayerSettings.ReducedMotion) return;
        // The word fades from 1 to 0.25 and back without end; its size stays at 1, unlike the
        // victory pulse.
        Anim.Sequence()
            .Append(outcomeGroup.FadeTo(0.25f, 0.333f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo)
            .SetId(OUTCOME_ID);
    }

    /// <summary>
    /// Takes 70 percent of each colour channel and keeps the alpha, so a channel of 0.5 becomes
    /// 0.35. It sets the front hills apart from the main ones in the same party colour.
    /// </summary>
    private static Color Darker(Color c) => new(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A);

    public void SetPartyIcons(Sprite winnerPartySprite, Sprite loserPartySprite)
    {
        winnerPartyIcon.Sprite = winnerPartySprite;
        loserPartyIcon.Sprite = loserPartySprite;
    }

    /// <summary>The four numbers at once, the bars grown one after the other once a second has passed.</summary>
    public void SetSeatsAndVoters(int winnerSeats, int winnerVoters, int loserSeats, int loserVoters)
    {
        winnerSeatsGained.Text = winnerSeats.ToString(CultureInfo.InvariantCulture);
        winnerVotersGained.Text = winnerVoters.ToString(CultureInfo.InvariantCulture);
        loserSeatsGained.Text = loserSeats.ToString(CultureInfo.InvariantCulture);
        loserVotersGained.Text = loserVoters.ToString(CultureInfo.InvariantCulture);
        // Locked until the sequence below completes, after 1 + 4 x 0.333 or about 2.33 seconds, so
        // that nobody leaves or shares a half-grown tally.
        continueButton.Interactable = shareButton.Interactable = playAgainButton.Interactable = false;
        // Back to the floor first; otherwise a second battle would grow its bars from the lengths
        // of the last one.
        foreach (var bar in new[] { winnerSeatsImg, winnerVotersImg, loserSeatsImg, loserVotersImg }) bar.FillAmount = minFillAmount;

        // The same m goes into all four Fill calls, which puts seats and voters on one scale and
        // makes the bar lengths comparable with each other.
        int m = Tally.Largest(winnerSeats, winnerVoters, loserSeats, loserVoters);
        Anim.Kill(TALLY_ID);
        // The steps run strictly in turn: a pause, the sound, the winner's two bars, then the
        // loser's two. Unlocking hangs on completion, so a step added here also delays the
        // buttons.
        Anim.Sequence()
            .AppendInterval(1f)
            .AppendCallback(AudioManager.PlayTallySFX)
            .Append(winnerSeatsImg.FillTo(Tally.Fill(winnerSeats, m, minFillAmount), 0.333f))
            .Append(winnerVotersImg.FillTo(Tally.Fill(winnerVoters, m, minFillAmount), 0.333f))
            .Append(loserSeatsImg.FillTo(Tally.Fill(loserSeats, m, minFillAmount), 0.333f))
            .Append(loserVotersImg.FillTo(Tally.Fill(loserVoters, m, minFillAmount), 0.333f))
            .OnComplete(() => continueButton.Interactable = shareButton.Interactable = playAgainButton.Interactable = true)
            .SetId(TALLY_ID);
    }

    public override void Show()
    {
        VoterManager.Instance?.Hide();
        // Stops a closing fade still under way, whose completion would switch the canvas off under
        // the reopened screen.
        Anim.Kill(ANIM_ID);
        canvasGroup.Interactable = false;
        canvas.Enabled = true;
        shareStatus.Text = "";
        // Touches are accepted only when the half-second fade has ended, so a tap meant for the
        // previous screen does not land on a button here.
        canvasGroup.FadeTo(1f, 0.5f).SetId(ANIM_ID).OnComplete(() => canvasGroup.Interactable = true);
    }

    public override void Hide()
    {
        defeatBackground?.Hide();
        Anim.Kill(ANIM_ID);
        canvasGroup.Interactable = false;
        // The canvas stays enabled until the fade has run, or the screen would vanish at once
        // instead of fading.
        canvasGroup.FadeTo(0f, 0.5f).SetId(ANIM_ID).OnComplete(() => canvas.Enabled = false);
        // The rays and the word loop without end and would keep running behind a disabled canvas;
        // the tally is cut short with them.
        Anim.Kill(SUN_RAYS_ID);
        Anim.Kill(OUTCOME_ID);
        Anim.Kill(TALLY_ID);
    }

    // The share picture goes over the screen while the capture is taken, then away again.
    private void Share()
    {
        // Returns before anything is changed when no battle has been processed or no handler is
        // attached.
        if (winner == null || sharingHandler == null) return;
        // What is hidden or locked from here on is restored only in the callback, so the handler
        // must call it for the screen to become usable again.
        settingsButton.SetActive(false);
        continueButton.Interactable = shareButton.Interactable = playAgainButton.Interactable = false;
        ShowShareLayer(true);
        // The picture is filled with the winner's result before the capture is requested, since
        // the capture shows whatever the layer holds.
        shareScreenHandler?.InitializeShareScreen(winner);
        shareStatus.Text = "";
        sharingHandler.ShareScreenshotWithText("", () =>
        {
            settingsButton.SetActive(true);
            ShowShareLayer(false);
            continueButton.Interactable = shareButton.Interactable = playAgainButton.Interactable = true;
            // Read inside the callback because the outcome of this share is known only once the
            // handler has finished.
            shareStatus.Text = sharingHandler.LastOutcome;
            shareStatus.Color = sharingHandler.LastSucceeded ? Art.Cream : Art.Crimson;
        });
    }

    // ---- layout ----

    /// <summary>Builds the screen, its share layer and the sharing piece; hidden until a battle ends.</summary>
    public static ResultUI Build(Node canvasRoot, SettingsUI? settings, ResultDefeatWorldSpace? defeat)
    {
        var screenNode = Ui.Stretch(canvasRoot, "Result");
        screenNode.AddComponent<Canvas>();
        // Starts transparent, so the first Show has something to fade in from.
        screenNode.AddComponent<CanvasGroup>().Alpha = 0f;
        var root = screenNode;

        // Victory: a sky, rays behind the word, rolling hills in the party's colour.
        var victoryNode = Ui.Stretch(root, "Victory");
        var victory = victoryNode.AddComponent<CanvasGroup>();
        var sky = Ui.Stretch(victoryNode, "Sky").AddComponent<Image>();
        sky.Color = Art.Navy;
        sky.RaycastTarget = false;
        var rays = Ui.Image(victoryNode, "SunRays", Ui.Top, new Vector2(0f, -620f), new Vector2(1600f, 1600f), ShellArt.SunRays, Art.Gold with { A = 0.55f });
        var hills = Ui.Image(victoryNode, "Hills", Ui.Bottom, new Vector2(0f, 280f), new Vector2(1080f, 560f), ShellArt.Hills, Art.Teal);
        var hillsFront = Ui.Image(victoryNode, "HillsFront", Ui.Bottom, new Vector2(0f, 210f), new Vector2(1080f, 420f), ShellArt.HillsFront, Art.Teal);
        // A second victory group, created after the first so that the rosette lies in front of the
        // hills; SetDefeat hides the two together.
        var foregroundNode = Ui.Stretch(root, "VictoryForeground");
        var foreground = foregroundNode.AddComponent<CanvasGroup>();
        Ui.Image(foregroundNode, "Rosette", Ui.Top, new Vector2(330f, -420f), new Vector2(170f, 170f), Art.Rosette, Art.Gold);

        var flag = Ui.Image(root, "PartyFlag", Ui.Top, new Vector2(0f, -250f), new Vector2(448f, 280f), null, Color.White);
        flag.PreserveAspect = true;

        // The group and the image share one node with the text below it, so scaling or fading that
        // node moves picture and letters together.
        var wordNode = Ui.Rect(root, "OutcomeWord", Ui.Top, new Vector2(0f, -600f), new Vector2(900f, 300f));
        var outcomeGroup = wordNode.AddComponent<CanvasGroup>();
        var word = wordNode.AddComponent<Image>();
        word.Sprite = ShellArt.VictoryWord;
        word.RaycastTarget = false;
        var wordText = Ui.Label(wordNode, "Word", Ui.Middle, new Vector2(0f, 10f), new Vector2(800f, 200f), "VICTORY", 120f, Art.Night, bold: true);
        wordText.Wrap = false;

        // The tally: the winner's row above the loser's.
        var board = Ui.Rect(root, "Tally", Ui.Middle, new Vector2(0f, -90f), new Vector2(980f, 560f));
        Ui.Image(board, "Card", Ui.Middle, Vector2.Zero, new Vector2(980f, 560f), Art.Rounded(40f), Art.Night with { A = 0.92f });
        // The rows are 270 units apart and 240 tall, which leaves 30 between them.
        var w = TallyRow(board, "Winner", 130f);
        var l = TallyRow(board, "Loser", -140f);

        var share = ResultButton(root, "ShareButton", "SHARE", new Vector2(0f, 450f), new Vector2(660f, 130f), Art.Gold, Art.Night);
        // The two lower buttons are 350 units apart and 330 wide, leaving a gap of 20; a longer
        // caption has to fit without widening them.
        var cont = ResultButton(root, "ContinueButton", "MAIN MENU", new Vector2(-175f, 290f), new Vector2(330f, 120f), Art.Slate, Art.Cream);
        var again = ResultButton(root, "PlayAgainButton", "PLAY AGAIN", new Vector2(175f, 290f), new Vector2(330f, 120f), Art.Crimson, Art.Cream);
        var status = Ui.Label(root, "ShareStatus", Ui.Bottom, new Vector2(0f, 150f), new Vector2(1000f, 110f), "", 28f, Art.Cream);

        // Without a settings window an empty node takes the gear's place, so Share can switch
        // settingsButton off and on without a null check.
        Node gear = settings != null ? SettingsButton.Build(root, settings).Node : new Node("NoSettings", root);

        // The share picture: its own layer over everything above, seen only while a capture is taken.
        var shareNode = Ui.Stretch(root, "ShareScreen");
        var shareGroup = shareNode.AddComponent<CanvasGroup>();
        shareGroup.BlocksRaycasts = true;
        var shareHandler = ShareScreenHandler.Build(shareNode);
        var sharing = screenNode.AddComponent<SharingHandler>();

        // The initializer fills the fields before the component joins the node, because OnAwake
        // uses the buttons and the share layer without checking them.
        return screenNode.AddComponent(new ResultUI
        {
            victoryCanvasGroup = victory, victoryForegroundCanvasGroup = foreground, shareScreen = shareGroup,
            sunRays = rays.Node, hillsMainImage = hills, hillsContentImage = hillsFront,
            winnerPartyIcon = w.icon, loserPartyIcon = l.icon, partyFlag = flag,
            winnerSeatsGained = w.seats, winnerVotersGained = w.voters, loserSeatsGained = l.seats, loserVotersGained = l.voters,
            winnerSeatsImg = w.seatsBar, winnerVotersImg = w.votersBar, loserSeatsImg = l.seatsBar, loserVotersImg = l.votersBar,
            continueButton = cont, shareButton = share, playAgainButton = again, settingsButton = gear,
            victoryDefeatTextImage = word, victoryDefeatText = wordText, outcomeGroup = outcomeGroup,
            defeatBackground = defeat, shareScreenHandler = shareHandler, sharingHandler = sharing, shareStatus = status,
        });
    }

    /// <summary>
    /// The parts of a row that change with a result; its tracks and captions are fixed once built
    /// and are not handed back.
    /// </summary>
    internal sealed record Row(Image icon, Label seats, Label voters, Image seatsBar, Image votersBar);

    // A party's marker, then its seats and voters as bars with the figure at the end.
    internal static Row TallyRow(Node board, string name, float y, float scale = 1f)
    {
        // Scale multiplies positions, sizes and font sizes alike, y included, so a caller passes y
        // in unscaled units: y 130 at scale 0.5 puts the row at 65.
        var row = Ui.Rect(board, name, Ui.Middle, new Vector2(0f, y * scale), new Vector2(940f * scale, 240f * scale));
        var icon = Ui.Image(row, "Marker", Ui.Middle, new Vector2(-380f * scale, 0f), new Vector2(150f * scale, 150f * scale), null, Color.White);
        // The tracks are 104 units apart and 64 tall, which leaves 40 between them at scale 1 and
        // 20 at scale 0.5.
        var (seatsBar, seats) = Bar(row, "Seats", "SEATS", 52f * scale, scale, Art.Gold);
        var (votersBar, voters) = Bar(row, "Voters", "VOTERS", -52f * scale, scale, Art.Teal);
        return new Row(icon, seats, voters, seatsBar, votersBar);
    }

    private static (Image, Label) Bar(Node row, string name, string caption, float y, float scale, Color colour)
    {
        var track = Ui.Image(row, name + "Track", Ui.Middle, new Vector2(40f * scale, y), new Vector2(560f * scale, 64f * scale), ShellArt.TallyTrack, Color.White);
        // The bar has the track's full size and shows only its filled part, from the left: a
        // FillAmount of 0.5 uncovers 280 of the 560 units at scale 1. Growing it therefore never
        // moves or stretches the node.
        var bar = Ui.Image(track.Node, name + "Bar", Ui.Middle, Vector2.Zero, new Vector2(560f * scale, 64f * scale), ShellArt.TallyBar, colour);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = Tally.MIN_FILL_AMOUNT;
        // Added after the bar so that the caption stays readable on top of it. The figure below
        // hangs on the row instead, beside the track.
        Ui.Label(track.Node, "Caption", Ui.Middle, new Vector2(-160f * scale, 2f * scale), new Vector2(220f * scale, 60f * scale), caption,
            26f * scale, Art.Night, bold: true, TextAlignment.Left);
        var figure = Ui.Label(row, name + "Figure", Ui.Middle, new Vector2(400f * scale, y), new Vector2(120f * scale, 70f * scale), "0",
            50f * scale, Art.Cream, bold: true);
        return (bar, figure);
    }

    private static Button ResultButton(Node root, string name, string text, Vector2 at, Vector2 size, Color face, Color ink)
    {
        var node = Ui.Rect(root, name, Ui.Bottom, at, size);
        var image = node.AddComponent<Image>();
        image.Sprite = Art.Rounded(36f);
        image.Color = face;
        var button = node.AddComponent<Button>();
        button.DisabledTint = new Color(0.62f, 0.62f, 0.66f); // dimmed, not see-through, while the tally runs
        node.AddComponent<ButtonSFXHelper>();
        // The letters follow the button's height: 130 gives a size of 46.8 and 120 gives 43.2. The
        // label is 20 units narrower and 10 lower than the face, which keeps the text off the
        // rounded edge.
        Ui.Label(node, "Label", Ui.Middle, new Vector2(0f, 2f), size - new Vector2(20f, 10f), text, size.Y * 0.36f, ink, bold: true);
        return button;
    }
}
