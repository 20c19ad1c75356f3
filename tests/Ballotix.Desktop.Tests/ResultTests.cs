/*
 * Runs the result screen, picture sharing, text links and push messages inside a GameSceneFixture,
 * which supplies the scene, the log and a data directory. Time moves when a test calls game.Run,
 * so tests check the state just before and just after a moment, and buttons are pressed with
 * game.Tap. The outside world is replaced through Platform.Capture, Platform.UrlOpener and
 * Platform.Push by small fakes that record or raise calls. Sharing is followed from the capture
 * request, through the file appearing in the data directory, to the opener receiving its path.
 */
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Shell;

namespace Ballotix.Desktop.Tests;

public class ResultTests
{
    /// <summary>
    /// A fill is 0.175 + 0.825 * figure / largest, with the largest taken over all four figures.
    /// For 9 seats against a largest of 60 that is 0.175 + 0.825 * 0.15 = 0.29875, and for 60
    /// voters it is 1.
    /// </summary>
    [Theory]
    [InlineData(9, 60, 7, 40, 0.29875f, 1f)]       // the largest figure fills its bar
    [InlineData(0, 0, 0, 0, 0.175f, 0.175f)]       // nothing at all: stubs, not NaN
    [InlineData(3, 0, 0, 0, 1f, 0.175f)]
    public void The_tally_grows_each_bar_to_its_share_of_the_largest_figure(int ws, int wv, int ls, int lv, float seatsFill, float votersFill)
    {
        using var game = new GameSceneFixture();
        var r = game.Result;
        r.SetSeatsAndVoters(ws, wv, ls, lv);
        Assert.Equal(ws.ToString(), r.winnerSeatsGained.Text);
        Assert.False(r.continueButton.Interactable);
        // The tally ends at 1 + 4 * 0.333 = 2.332 s. This stops 0.02 s short, and the next 0.05 s
        // carries it past the end, so the buttons must unlock inside that window.
        game.Run(1f + 4 * 0.333f - 0.02f);
        Assert.False(r.shareButton.Interactable); // the last bar is still growing
        game.Run(0.05f);
        Assert.True(r.continueButton.Interactable && r.shareButton.Interactable && r.playAgainButton.Interactable);
        Assert.Equal(seatsFill, r.winnerSeatsImg.FillAmount, 1e-4f);
        Assert.Equal(votersFill, r.winnerVotersImg.FillAmount, 1e-4f);
        // The losing bars are held to the rule that no fill drops below the 0.175 stub or becomes
        // NaN, even when every figure is zero.
        Assert.All(new[] { r.loserSeatsImg.FillAmount, r.loserVotersImg.FillAmount }, f => Assert.True(float.IsFinite(f) && f >= 0.175f - 1e-5f));
        // The share picture takes the counted figures at once.
        ResultUI.onBattleProcessed.Invoke(ws, wv, ls, lv);
        Assert.Equal(seatsFill, ShareScreenHandler.Instance!.winnerSeatsImg.FillAmount, 1e-4f);
        Assert.Equal(votersFill, ShareScreenHandler.Instance.winnerVotersImg.FillAmount, 1e-4f);
    }

    [Theory]
    [InlineData(9, 7, true)]
    [InlineData(4, 8, false)]
    public void The_winner_is_presented_from_its_own_side_and_unheld_voters_count_for_nobody(int humanSeats, int aiSeats, bool victory)
    {
        using var game = new GameSceneFixture();
        game.StartBattle();
        game.Run(1.1f);
        var human = BattleManager.battleData.player!;
        var ai = BattleManager.battleData.opponent!;
        var cells = VoterManager.Instance!.voterControllers.Values.ToList();
        // Deals the cells out in turn to P1, P2 and nobody, so a third of them must show up in
        // neither total.
        for (int i = 0; i < cells.Count; i++)
            cells[i].voterData.influence = i % 3 == 0 ? Influencer.P1 : i % 3 == 1 ? Influencer.P2 : Influencer.NONE;
        // Counted from the cells, because their number need not divide by three: 10 cells would
        // give 4, 3 and 3.
        int p1 = cells.Count(c => c.voterData.influence == Influencer.P1), p2 = cells.Count(c => c.voterData.influence == Influencer.P2);
        human.seatCount = humanSeats;
        ai.seatCount = aiSeats;
        var processed = new List<(int, int, int, int)>();
        Action<int, int, int, int> listen = (a, b, c, d) => processed.Add((a, b, c, d));
        // The event is static and outlives this test, so the listener is taken off in the finally
        // block even if EndBattle throws.
        ResultUI.onBattleProcessed.AddListener(listen);
        try
        {
            BattleManager.EndBattle();
        }
        finally
        {
            ResultUI.onBattleProcessed.RemoveListener(listen);
        }
        var r = game.Result;
        Assert.Equal(Screens.RESULT, game.Current);
        Assert.Same(victory ? human : ai, r.winner);
        // The winner's seats and voters come first whichever side won: (9, p1, 7, p2) for the
        // victory, (8, p2, 4, p1) for the defeat.
        var expected = victory ? (humanSeats, p1, aiSeats, p2) : (aiSeats, p2, humanSeats, p1);
        // Comparing the whole list also proves that the event was raised exactly once.
        Assert.Equal([expected], processed);
        Assert.Equal(victory ? "VICTORY" : "DEFEAT", r.victoryDefeatText.Text);
        Assert.Equal(victory ? 1f : 0f, r.victoryCanvasGroup.Alpha);
        Assert.Equal(!victory, r.defeatBackground!.Node.ActiveSelf);
        Assert.Equal(PartySprites.Marker((victory ? human : ai).party), r.winnerPartyIcon.Sprite);

        // Longer than the 2.332 s tally, after which continueButton accepts a tap.
        game.Run(2.5f);
        game.Tap(r.continueButton);
        Assert.Equal(Screens.MAIN_MENU, game.Current);
        Assert.False(r.defeatBackground.Node.ActiveSelf); // leaving hides the backdrop
        Assert.False(Anim.IsTweening(ResultUI.OUTCOME_ID));
    }

    /// <summary>
    /// Stands in for the screen grabber. With writes false it takes the request but no file ever
    /// appears, which is how a failed capture looks to the sharing code.
    /// </summary>
    private sealed class FileCapture(bool writes) : IScreenCapture
    {
        public int asked;
        public void CaptureScreenshot(string fileName)
        {
            asked++;
            // The running number goes into the file, so a test can tell a new picture from one
            // left over.
            if (writes) File.WriteAllText(Platform.DataFile(fileName), "png " + asked);
        }
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        /// <summary>
        /// Addresses and file paths share one list, so an empty list means that nothing was opened
        /// by either route.
        /// </summary>
        public readonly List<string> opened = [];
        public bool Open(string url) { opened.Add(url); return true; }
        public bool OpenFile(string path) { opened.Add(path); return true; }
    }

    [Fact]
    public void Sharing_captures_a_new_picture_each_time_and_opens_it_by_its_full_path()
    {
        using var game = new GameSceneFixture();
        var capture = new FileCapture(writes: true);
        var opener = new RecordingOpener();
        Platform.Capture = capture;
        Platform.UrlOpener = opener;
        var sharing = SharingHandler.Instance!;
        string path = Path.Combine(game.dataDir, "ballotix.png");
        int done = 0;

        for (int round = 1; round <= 2; round++)
        {
            sharing.ShareScreenshotWithText("", () => done++);
            // No time has passed since the call, so the old picture must be deleted within
            // ShareScreenshotWithText itself. Otherwise the wait for a file could be satisfied by
            // the stale one.
            if (round == 2) Assert.False(File.Exists(path)); // the first picture is gone before the second is taken
            game.Run(0.2f);
            // The callback comes once per share, so the count equals the round.
            Assert.Equal(round, done);
            Assert.Equal("png " + round, File.ReadAllText(path));
        }
        Assert.Equal([path, path], opener.opened);
        Assert.True(sharing.LastSucceeded);
        Assert.Equal("Picture saved to " + path, sharing.LastOutcome);
        Assert.Equal(2, game.log.Messages.Count(m => m == "Done sharing"));
    }

    [Fact]
    public void A_share_that_never_gets_its_picture_or_cannot_remove_the_old_one_says_so_and_ends()
    {
        using var game = new GameSceneFixture();
        Platform.Capture = new FileCapture(writes: false);
        var opener = new RecordingOpener();
        Platform.UrlOpener = opener;
        var sharing = SharingHandler.Instance!;
        int done = 0;
        sharing.ShareScreenshotWithText("", () => done++);
        // Running for exactly timeLimit must not end the share yet. The next 0.3 s takes it over
        // the limit, and the callback then runs although the share failed.
        game.Run(sharing.timeLimit);
        Assert.Equal(0, done);
        game.Run(0.3f);
        Assert.Equal(1, done);
        Assert.False(sharing.LastSucceeded);
        Assert.Equal("The picture could not be saved; nothing was shared.", sharing.LastOutcome);

        File.WriteAllText(Path.Combine(game.dataDir, "ballotix.png"), "old");
        // Replaces the delete step with one that throws, while an old picture is in place to be
        // deleted.
        sharing.deleteFile = _ => throw new IOException("the disk said no");
        sharing.ShareScreenshotWithText("", () => done++);
        // The count reaches 2 with no game.Run in between: a failed delete ends the share inside
        // the call, still through the callback.
        Assert.Equal(2, done);
        Assert.Contains("the disk said no", sharing.LastOutcome);
        Assert.Empty(opener.opened);
    }

    [Fact]
    public void The_share_button_puts_the_share_picture_up_and_tells_where_the_file_went()
    {
        using var game = new GameSceneFixture();
        Platform.Capture = new FileCapture(writes: true);
        Platform.UrlOpener = new RecordingOpener();
        game.StartBattle();
        game.Run(1.1f);
        // Gives the human side enough seats to win, which the check on victoryCanvas below depends
        // on.
        BattleManager.battleData.player!.seatCount = 5;
        BattleManager.EndBattle();
        game.Run(2.5f);
        var r = game.Result;
        game.Tap(r.shareButton);
        // Between the tap and the end of the capture the share picture is shown and the settings
        // button hidden, so that button stays out of the shot. Both are put back once sharing
        // ends.
        Assert.Equal(1f, r.shareScreen.Alpha);
        Assert.False(r.settingsButton.ActiveSelf);
        Assert.Equal(1f, ShareScreenHandler.Instance!.victoryCanvas.Alpha);
        game.Run(0.2f);
        Assert.Equal(0f, r.shareScreen.Alpha);
        Assert.False(r.shareScreen.BlocksRaycasts);
        Assert.True(r.settingsButton.ActiveSelf);
        Assert.Equal("Picture saved to " + Path.Combine(game.dataDir, "ballotix.png"), r.shareStatus.Text);
    }
}

public class LinkAndPushTests
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> opened = [];
        public bool Open(string url) { opened.Add(url); return true; }
        public bool OpenFile(string path) { opened.Add(path); return true; }
    }

    [Fact]
    public void Links_open_their_own_addresses_and_only_web_ones()
    {
        using var game = new GameSceneFixture();
        var opener = new RecordingOpener();
        Platform.UrlOpener = opener;
        var canvas = Scene.FindByName("Canvas")!;
        // Fallback measure: 20 units a character at size 40, from the label's left edge.
        var label = Ui.Label(canvas, "Links", Ui.Middle, Vector2.Zero, new Vector2(800f, 100f),
            "<link=a>aaaa</link> <link=b>bbbb</link> <link=c>cccc</link> <link=d>dddd</link>", 40f, Color.White, alignment: TextAlignment.Left);
        // An id and its address are matched by position in the two arrays. The label's third link,
        // c, is left out on purpose, so d pairs with the third address.
        var helper = label.Node.AddComponent(new RichTextUILinkHelper
        {
            ids = ["a", "b", "d"],
            urls = ["https://one.example", "http://two.example", "javascript:alert(1)"],
        });
        // The label is 800 wide and centred, so its text starts 400 left of the centre. Links are
        // 80 wide and begin every 92 units, so the clicks at 30, 122, 214 and 306 each fall inside
        // a different one.
        float left = Screen.Center.X - 400f, y = Screen.Center.Y;
        float step = 4 * 20f + 12f; // a link and the space after it
        foreach (int i in new[] { 0, 1, 2, 3 }) helper.OnPointerClick(new Vector2(left + 30f + step * i, y));
        // The label is 100 high, so 300 above or below its centre is well outside it.
        helper.OnPointerClick(new Vector2(left + 30f, y + 300f)); // off every link
        Assert.Equal(["https://one.example", "http://two.example"], opener.opened); // c has no address, d's is refused
        // Index 2 is c: the hit is logged even though there is no address to open.
        Assert.Contains("On Pointer Click, LINK INDEX: 2", game.log.Messages);
        Assert.Contains("On Pointer Click, LINK INDEX: -1", game.log.Messages);
    }

    private sealed class TalkingPush : IPushClient
    {
        public event Action<object, string>? TokenReceived;
        public event Action<object, PushMessage>? MessageReceived;
        /// <summary>
        /// With no subscriber the event is null and the call does nothing.
        /// </summary>
        public void Token(string t) => TokenReceived?.Invoke(this, t);
        public void Message(string from) => MessageReceived?.Invoke(this, new PushMessage(from));
    }

    [Fact]
    public void Push_tokens_are_noted_without_their_value_and_messages_by_sender()
    {
        var push = new TalkingPush();
        // The fake goes in through the fixture's callback, and the handler's start-up line is
        // already in the log when the constructor returns.
        using var game = new GameSceneFixture(() => Platform.Push = push);
        Assert.Contains(game.log.Messages, m => m.StartsWith("Push messages: handler initialised"));
        push.Token("SECRET-TOKEN-123");
        push.Token("SECRET-TOKEN-456");
        push.Message("sender-7");
        // An exact match, so nothing may follow the colon. Two different tokens must give two
        // identical lines.
        Assert.Equal(2, game.log.Messages.Count(m => m == "Received Registration Token: "));
        Assert.Contains("Received a new message from: sender-7", game.log.Messages);
        Assert.DoesNotContain(game.log.Messages, m => m.Contains("SECRET"));
    }
}
