/*
 * Checks the battle screen's turn banner, counters, vote boxes, cancel control, race prompt and
 * lingering effect symbols against the running rules. BattleScreenFixture builds a canvas, puts
 * the screen on it and hands the screen's own banner to the rules, and the test classes derived
 * from it then raise static events or queue input. Time moves only when a test steps the engine,
 * so a check placed straight after an event sees its immediate effect, and one placed after Run
 * sees the animated result. BattleHoverTests does not use the fixture: it sets the screen over a
 * MapScene, because it needs real cells under the pointer.
 */
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Table;

namespace Ballotix.Game.Tests;

// The battle screen built as the game scene builds it, over the real rules on the stepped clock.
public abstract class BattleScreenFixture : RulesFixture
{
    protected readonly BattleUI screen;
    protected readonly TurnPhaseAnimation banner;

    /// <summary>
    /// The four colours differ from one another, so a check on one fails if lid and side, or human
    /// and opponent, are mixed up.
    /// </summary>
    public static readonly Color HumanLid = Color.FromBytes(0x20, 0x60, 0xE0), HumanSide = Color.FromBytes(0x10, 0x30, 0x70);
    public static readonly Color AILid = Color.FromBytes(0xE0, 0x30, 0x30), AISide = Color.FromBytes(0x70, 0x18, 0x18);

    /// <summary>
    /// The order matters: the screen must exist before its banner can be handed to Compose, and it
    /// is shown only once the rules are composed around it.
    /// </summary>
    protected BattleScreenFixture()
    {
        Input.Reset();
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        screen = BattleUI.Build(canvas);
        banner = screen.banner;
        // The with expression changes only Banner in the copy of Pieces, so the turn phases
        // started by the rules play on the banner these tests watch.
        Compose(Pieces with { Banner = banner });
        screen.Show();
    }

    public override void Dispose()
    {
        // Input is static and outlives the test, so keys or pointers still queued are dropped
        // before the base class tears down the rest.
        Input.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The id shows up in the texts: "H" gives the name "H Party", which the vote box shows as "H
    /// PARTY". The two restrictions, RURAL with ANY race and ANY geography with MALAY, come out
    /// there as "RURAL AND MALAY ONLY".
    /// </summary>
    protected static PoliticalParty Coloured(string id, Color lid, Color side) => new()
    {
        partyId = id, partyName = id + " Party", voterBoxLidColor = lid, voterBoxSideColor = side,
        voterRestrictions = [new VoterRestrictionPair(VoterGeography.RURAL, VoterRace.ANY), new VoterRestrictionPair(VoterGeography.ANY, VoterRace.MALAY)],
    };

    /// <summary>
    /// Both sides get a deck of the same size, with their cards marked "H" or "A" like the parties.
    /// </summary>
    protected void StartBattle(int deck = 20) =>
        BattleManager.StartBattle(Coloured("H", HumanLid, HumanSide), Deck(deck, "H"), Coloured("A", AILid, AISide), Deck(deck, "A"));

    // Every text the banner shows, with the time it first shows it.
    protected List<(string text, double t)> RecordBannerTexts(float seconds)
    {
        var seen = new List<(string, double)>();
        string last = "";
        // The small margin absorbs rounding in the summed frame times. Without it, a clock that
        // lands a hair below the end would take one frame too many.
        for (double end = Clock.Time + seconds; Clock.Time < end - 1e-9;)
        {
            // The step comes before the look, so a text that Show sets and the first frame
            // replaces is not recorded.
            EngineLoop.Step(FRAME);
            // Only a change against the last recorded text counts, so a text that stays up for
            // many frames gives one entry with its first time. Texts set while the banner is
            // hidden are skipped.
            if (banner.turnText.Text != last && banner.group.Node.ActiveSelf)
            {
                last = banner.turnText.Text;
                seen.Add((last, Clock.Time));
            }
        }
        return seen;
    }
}

public class TurnBannerTests : BattleScreenFixture
{
    /// <summary>
    /// The count of remaining turns covers both sides, so the banner shows half of it rounded down:
    /// 14 / 2 and 15 / 2 both give 7. At 16 it shows START instead of a number.
    /// </summary>
    [Theory]
    [InlineData(16, "<size=60>START</size>")]
    [InlineData(14, "<size=80>7</size>\nTURNS LEFT")]
    [InlineData(15, "<size=80>7</size>\nTURNS LEFT")]
    public void The_human_banner_shows_the_turns_left_then_your_turn_and_ends_once(int remaining, string first)
    {
        // Players comes first because the next lines write into the battle data and its player.
        Players();
        BattleManager.battleData.player!.party = Coloured("H", HumanLid, HumanSide);
        BattleManager.battleData.currInfluencer = Influencer.P1;
        BattleManager.battleData.remainingTurns = remaining;
        int ended = 0;
        // A start value of -1 lies outside the expected range, so a callback that never comes
        // fails the time check as well as the count.
        double endedAt = -1;
        banner.Show(() => { ended++; endedAt = Clock.Time; });

        // The recording must run past the end of the fade, or the callback and the hidden banner
        // checked below would not have happened yet.
        var texts = RecordBannerTexts(4f);
        Assert.Equal(TurnPhaseAnimation.PLAYER_TURN, banner.lastTrigger);
        // Comparing the whole sequence also rules out an extra text before, between or after the
        // two.
        Assert.Equal([first, "<size=50>YOUR\nTURN</size>"], texts.Select(t => t.text));
        Assert.InRange(texts[1].t, TurnPhaseAnimation.PLAYER_SWAP_AT - TOLERANCE, TurnPhaseAnimation.PLAYER_SWAP_AT + TOLERANCE);
        Assert.Equal(1, ended);
        // The callback comes when the fade is over, not when the hold ends, hence the sum. The
        // bounds are plain clock times, which works because the banner was shown at the very start
        // of the test's clock.
        Assert.InRange(endedAt, TurnPhaseAnimation.PLAYER_HOLD_UNTIL + TurnPhaseAnimation.FADE_OUT - TOLERANCE,
            TurnPhaseAnimation.PLAYER_HOLD_UNTIL + TurnPhaseAnimation.FADE_OUT + TOLERANCE);
        Assert.Equal(HumanLid, banner.ballotBoxLid.Color);
        Assert.Equal(HumanSide, banner.ballotBoxSide.Color);
        Assert.False(banner.group.Node.ActiveSelf);
    }

    [Fact]
    public void The_opponent_banner_never_counts_turns_and_ends_on_their_turn()
    {
        Players();
        BattleManager.battleData.opponent!.party = Coloured("A", AILid, AISide);
        BattleManager.battleData.currInfluencer = Influencer.P2;
        // For the human, 15 would give "7 TURNS LEFT", so the value makes sure that the missing
        // count is due to whose turn it is.
        BattleManager.battleData.remainingTurns = 15;
        double endedAt = -1;
        banner.Show(() => endedAt = Clock.Time);
        // Straight after Show the banner still reads YOUR TURN, even for the opponent. The
        // animation swaps it later, which is why only the last recorded text is compared below.
        Assert.Equal("<size=50>YOUR\nTURN</size>", banner.turnText.Text);

        var texts = RecordBannerTexts(3f);
        Assert.Equal(TurnPhaseAnimation.OPPONENT_TURN, banner.lastTrigger);
        Assert.Equal("<size=50>THEIR\nTURN</size>", texts[^1].text);
        Assert.DoesNotContain(texts, t => t.text.Contains("TURNS LEFT"));
        Assert.Equal(AILid, banner.ballotBoxLid.Color);
        Assert.InRange(endedAt, TurnPhaseAnimation.OPPONENT_HOLD_UNTIL + TurnPhaseAnimation.FADE_OUT - TOLERANCE,
            TurnPhaseAnimation.OPPONENT_HOLD_UNTIL + TurnPhaseAnimation.FADE_OUT + TOLERANCE);
    }

    [Fact]
    public void The_banner_holds_with_the_battle_and_goes_on_where_it_stood()
    {
        Listen(BattleManager.onTurnPhaseEnded, () => Mark("banner end"));
        StartBattle();
        Run(1.5f); // the banner began at 1.0
        // The banner and the other animations are held by separate calls, so both must be paused
        // here and both played again afterwards.
        TurnPhaseAnimation.Pause();
        Anim.PauseAll();
        Run(5f);
        // Five seconds is longer than the rest of the banner would take, so an empty event list
        // shows that the hold worked.
        Assert.Empty(Events);
        Anim.PlayAll();
        TurnPhaseAnimation.Play();
        Run(3f);
        // The banner began at 1.0 and stood still for 5.0, so its end moves by exactly the time
        // held. A banner that restarted on Play would end later than this, by the half second it
        // had already run.
        AssertAt(1.0 + 5.0 + TurnPhaseAnimation.PLAYER_HOLD_UNTIL + TurnPhaseAnimation.FADE_OUT, "banner end");
    }

    [Fact]
    public void A_banner_held_by_the_settings_window_and_abandoned_lets_the_next_battle_begin()
    {
        Listen(BattleManager.onTurnPhaseEnded, () => Mark("banner end"));
        StartBattle();
        Run(1.5f);
        // The settings window holds the battle, then leaves it for the menu: nothing plays it again.
        TurnPhaseAnimation.Pause();
        Anim.PauseAll();
        BattleManager.AbandonGame();
        // Abandoning must drop the callback as well as hide the banner, otherwise the old battle's
        // callback could end a phase of the next one.
        Assert.Null(banner.callback);
        Assert.False(banner.group.Node.ActiveSelf);

        StartBattle();
        // No frame has run since StartBattle, so this is the exact start of the second battle and
        // the expected end can be counted from it.
        double started = Now;
        Run(4f);
        // Nobody calls Play after the abandoned hold. If the pause carried over into the new
        // battle, the banner would not end on time here.
        AssertAt(started + GameConfig.GAME_START_DELAY + TurnPhaseAnimation.PLAYER_HOLD_UNTIL + TurnPhaseAnimation.FADE_OUT, "banner end");
    }
}

public class BattleHudTests : BattleScreenFixture
{
    [Fact]
    public void Boxes_start_empty_in_their_party_colours_and_count_only_their_own_seats()
    {
        StartBattle();
        // The same checks run on both boxes, so a box that took the other party's colours fails on
        // its own line.
        foreach (var (box, lid, side) in new[] { (screen.p1Box, HumanLid, HumanSide), (screen.p2Box, AILid, AISide) })
        {
            Assert.Equal("0", box.votesText.Text);
            Assert.Equal("0 SEATS", box.popupVotesText.Text);
            Assert.Equal(0f, box.popupCanvas.Alpha);
            Assert.Equal(lid, box.voterBoxLid.Color);
            Assert.Equal(side, box.voterBoxSide.Color);
            Assert.Equal(side, box.popupBg.Color);
        }
        Assert.Equal("H PARTY", screen.p1Box.popupPartyText.Text);
        Assert.Equal("RURAL AND MALAY ONLY", screen.p1Box.popupDescText.Text);

        // Only P2 is raised to 3. The human's box must go on showing 0, which shows that a box
        // filters the event by its own influencer.
        BattleManager.onSeatCountChanged.Invoke(Influencer.P2, 3);
        Assert.Equal(("3", "3 SEATS"), (screen.p2Box.votesText.Text, screen.p2Box.popupVotesText.Text));
        Assert.Equal(("0", "0 SEATS"), (screen.p1Box.votesText.Text, screen.p1Box.popupVotesText.Text));
    }

    [Fact]
    public void A_box_pops_up_while_pressed_or_hovered_and_bounces_only_for_a_card_aimed_at_it()
    {
        StartBattle();
        var box = screen.p1Box;
        // Press and hover are tried one after the other, each given exactly one fade time, so the
        // popup has to reach full or zero opacity within that time.
        box.OnPressedHandler();
        Run(VoterBox.POPUP_FADE_TIME);
        Assert.Equal(1f, box.popupCanvas.Alpha, 3);
        box.OnReleasedHandler();
        Run(VoterBox.POPUP_FADE_TIME);
        Assert.Equal(0f, box.popupCanvas.Alpha, 3);
        box.SetHovered(true);
        Run(VoterBox.POPUP_FADE_TIME);
        Assert.Equal(1f, box.popupCanvas.Alpha, 3);
        box.SetHovered(false);

        // The bounce is read while it is still moving, so the test asks only for a scale above
        // 1.05. The other box has to stay at exactly one.
        BattleManager.onTargetPlayer.Invoke(Influencer.P1);
        Run(0.2f);
        Assert.True(screen.p1Box.boxNode.LocalScale.X > 1.05f);
        Assert.Equal(Vector3.One, screen.p2Box.boxNode.LocalScale);
        // The handlers get a null card here, so they must not read it. The scale is checked before
        // any frame runs: the release puts it back at once instead of easing it.
        CardController.onCardReleased.Invoke(null!);
        Assert.Equal(Vector3.One, screen.p1Box.boxNode.LocalScale);
        // Half a second more would reveal a bounce that was still running and moved the scale
        // again after the reset.
        Run(0.5f);
        Assert.Equal(Vector3.One, screen.p1Box.boxNode.LocalScale);
    }

    [Fact]
    public void End_turn_is_offered_to_the_human_only_and_a_second_click_changes_nothing()
    {
        int turnEnds = 0;
        Listen(BattleManager.onTurnEnded, () => turnEnds++);
        StartBattle();
        // The button stays off through the banner and the opening phases, and comes on only when
        // the human can act.
        Assert.False(screen.endTurnButton.Interactable);
        Run(4f); // banner, no draw, empty lingering phase: the human acts
        Assert.True(screen.endTurnButton.Interactable);
        screen.endTurnButton.Click();
        Assert.False(screen.endTurnButton.Interactable);
        // A second click and a direct call to EndTurn both arrive after the turn was ended. The
        // count of one shows that neither gets through.
        screen.endTurnButton.Click();
        screen.EndTurn();
        Run(0.5f);
        Assert.Equal(1, turnEnds);

        // The opponent's turn: card play enabled again changes nothing for the button.
        Run(1f);
        Assert.Equal(Influencer.P2, BattleManager.currentPlayer!.influencer);
        // These two events come with the human's action phase too. Raising them during the
        // opponent's turn shows that the button also depends on the current player.
        BattleManager.onEnableCardPress.Invoke();
        BattleManager.onLingeringEffectsPhaseEnded.Invoke();
        Assert.False(screen.endTurnButton.Interactable);
    }

    [Fact]
    public void Enter_ends_the_human_turn()
    {
        int turnEnds = 0;
        Listen(BattleManager.onTurnEnded, () => turnEnds++);
        StartBattle();
        Run(4f);
        Input.QueueKeyDown(Key.Enter);
        Run(0.05f);
        // The key is let go and pressed again so that the second press is a new one, not the first
        // still held. It must not end another turn.
        Input.QueueKeyUp(Key.Enter);
        Input.QueueKeyDown(Key.Enter);
        Run(0.05f);
        Assert.Equal(1, turnEnds);
    }

    [Fact]
    public void The_map_line_is_read_from_the_layout_in_reference_units_when_asked()
    {
        // YMax is measured from the top and height from the bottom, so one is the reference height
        // minus the other.
        Assert.Equal(Screen.ReferenceHeight - BattleUI.MapRect.YMax, BattleUI.height);
        Assert.Equal(BattleUI.MapRect.YMax, BattleUI.mapLineScreenY);
        // Moving the map area up by 40 raises the height by 40, which a value stored when the
        // screen was built would not do.
        screen.mapArea.AnchoredPosition += new Vector2(0f, 40f);
        Assert.Equal(Screen.ReferenceHeight - BattleUI.MapRect.YMax + 40f, BattleUI.height);
    }

    [Fact]
    public void The_counts_of_the_battle_follow_turns_schemes_and_piles()
    {
        StartBattle();
        Run(4f);
        Assert.Equal("8", screen.turnsText.Text);
        Assert.Equal("YOUR SCHEMES", screen.schemesTitle.Text);
        Assert.Equal("2", screen.schemesText.Text);
        var human = BattleManager.battleData.player!;
        Assert.Equal($"DECK {human.deck.Count}   DISCARD 0", screen.p1Counts.Text);
        // The card is added to the discard pile before it leaves the deck, while deck[^1] still
        // points at it. The rules take no part in the move, so the text has to follow the piles
        // themselves.
        human.discardPile.Add(human.deck[^1]);
        human.deck.RemoveAt(human.deck.Count - 1);
        Run(0.05f);
        Assert.Equal($"DECK {human.deck.Count}   DISCARD 1", screen.p1Counts.Text);
        screen.EndTurn();
        Run(1.1f);
        // One ended turn takes the text from 8 to 7. As on the banner, half the remaining turns
        // are shown, rounded down.
        Assert.Equal("7", screen.turnsText.Text);
        Assert.Equal("THEIR SCHEMES", screen.schemesTitle.Text);
    }

    [Fact]
    public void A_hung_parliament_says_that_extra_turns_were_added()
    {
        StartBattle();
        Run(4f);
        // The last two turns go by with no seat taken: the tie adds turns.
        BattleManager.battleData.remainingTurns = 2;
        // The human's end of turn uses up one of the two turns, and the opponent plays the other
        // within the eight seconds.
        screen.EndTurn();
        Run(8f);
        // The count equals the constant exactly, so the extra turns start from zero.
        Assert.Equal(GameConfig.HUNG_PARLIAMENT_EXTRA_TURNS, BattleManager.battleData.remainingTurns);
        Assert.StartsWith("HUNG PARLIAMENT!", screen.noticeText.Text);
        // The notice must still be clearly visible at this point, not already faded out.
        Assert.True(screen.notice.Alpha > 0.9f);
    }
}

public class SelectionCancelControlTests : BattleScreenFixture
{
    private readonly CancelVoterSelectionHandler _control;

    public SelectionCancelControlTests()
    {
        // The node carries the cancel tag, and HandlePressed is called directly with a tag, so no
        // pointer or raycast is involved.
        _control = new Node(CancelVoterSelectionHandler.CANCEL_TAG) { Tag = CancelVoterSelectionHandler.CANCEL_TAG }
            .AddComponent<CancelVoterSelectionHandler>();
        // These flags are static and keep their values between tests, so each test must start with
        // them off.
        CancelVoterSelectionHandler.recognizeCancelIntent = false;
        CancelVoterSelectionHandler.recognizeLingeringEffectInPlay = false;
        CancelVoterSelectionHandler.recognizeSkipCancelTimerIntent = false;
    }

    [Fact]
    public void One_press_closes_a_waiting_popup_and_declines_the_cancel_prompt()
    {
        int withdrawn = 0, closed = 0, declined = 0;
        Listen(CancelVoterSelectionHandler.onVoterSelectionCancelled, () => withdrawn++);
        Listen(CancelVoterSelectionHandler.onPress, _ => closed++);
        Listen(CancelVoterSelectionHandler.onCancelIgnored, () => declined++);

        // The prompt itself raises the skip flag, which is what makes the next press count as
        // declining.
        CardController.onCancelPrompt.Invoke([4]);
        Assert.True(CancelVoterSelectionHandler.recognizeSkipCancelTimerIntent);
        CancelVoterSelectionHandler.recognizeLingeringEffectInPlay = true;
        // One press does two jobs: it closes the popup held by the lingering phase and declines
        // the prompt. No selection is withdrawn, because the cancel intent flag is off.
        _control.HandlePressed(CancelVoterSelectionHandler.CANCEL_TAG);
        Assert.Equal((0, 1, 1), (withdrawn, closed, declined)); // still in the lingering phase: no withdrawal
        // The first press used up both flags, so the same press again leaves the three counts
        // unchanged.
        _control.HandlePressed(CancelVoterSelectionHandler.CANCEL_TAG);
        Assert.Equal((0, 1, 1), (withdrawn, closed, declined));

        CardController.onCancelPrompt.Invoke([4]);
        // The cancel phase ends without a press, which must take back what the prompt allowed.
        // Otherwise the press below would raise declined to 2.
        CardController.onCancelPhaseEnded.Invoke();
        CancelVoterSelectionHandler.recognizeCancelIntent = true; // the actions phase has begun
        // A press on an object with another tag is ignored, so only the second of the two presses
        // adds a withdrawal.
        _control.HandlePressed("Untagged");
        _control.HandlePressed(CancelVoterSelectionHandler.CANCEL_TAG);
        Assert.Equal((1, 1, 1), (withdrawn, closed, declined));
    }
}

public class RaceChoicePromptTests : BattleScreenFixture
{
    /// <summary>
    /// An empty list means a free choice among four races, while a filled one gives a button for
    /// each race in it.
    /// </summary>
    [Theory]
    [InlineData(new VoterRace[0], 4)]
    [InlineData(new[] { VoterRace.CHINESE, VoterRace.INDIAN }, 2)]
    public void The_human_picks_one_race_and_the_request_is_narrowed_to_it(VoterRace[] offered, int buttons)
    {
        var manager = new Node("VoterManager").AddComponent<VoterManager>();
        Players();
        var seen = new List<List<VoterRestrictionPair>>();
        Listen(VoterManager.onSelectAllSpecificVoters, (_, r, _) => seen.Add(r.ToList()));
        var request = new SpecificVoterRequest { acquiringType = VoterAcquiringType.GAIN_OR_STEAL, targetCount = 99, isGain = true };
        BattleManager.ShowVoterChoice(offered.ToList(), [request]);

        var prompt = screen.racePrompt;
        // A click before the fade is over would not be taken.
        Run(BattleUI.FADE_TIME); // the screen takes presses once it is in
        Assert.True(prompt.IsOpen);
        Assert.Equal(buttons, prompt.buttons.Count(b => b.Node.ActiveSelf));
        // The request waits for the pick; nothing is sent to the voters while the prompt is open.
        Assert.Empty(seen);
        // The last button is picked: index 3 is LAIN_LAIN with four buttons, index 1 is INDIAN
        // with two. A prompt that took the first race instead would fail.
        int pick = buttons - 1;
        var race = prompt.offered[pick];
        Assert.Equal(offered.Length == 0 ? VoterRace.LAIN_LAIN : VoterRace.INDIAN, race);
        prompt.buttons[pick].Click();
        Assert.False(prompt.IsOpen);
        // The nested Single asks for one selection event holding one restriction pair, so the
        // request is neither sent twice nor sent with other races.
        var narrowed = Assert.Single(Assert.Single(seen));
        Assert.Equal((VoterGeography.ANY, race), (narrowed.geography, narrowed.race));
        // The stored request is used up by the pick, so a later choice does not find it again.
        Assert.Empty(BattleManager.tempSpecificRequest);
        Node.Destroy(manager.Node);
    }

    [Fact]
    public void Keys_choose_too_and_the_opponent_is_never_asked()
    {
        Players();
        var prompt = screen.racePrompt;
        // The choice is the same in both halves; only the current player differs, so that alone
        // decides whether the prompt opens.
        BattleManager.currentPlayer = BattleManager.battleData.opponent;
        BattleManager.ShowVoterChoice([VoterRace.MALAY, VoterRace.CHINESE], []);
        Assert.False(prompt.IsOpen);

        BattleManager.currentPlayer = BattleManager.battleData.player;
        BattleManager.ShowVoterChoice([VoterRace.MALAY, VoterRace.CHINESE], []);
        Assert.True(prompt.IsOpen);
        Input.QueueKeyDown(Key.Down);
        Run(0.02f);
        Assert.Equal(1, prompt.highlighted);
        Input.QueueKeyUp(Key.Down);
        // The highlight stands on the second race, yet the number key makes its choice at once,
        // with no Enter needed.
        Input.QueueKeyDown(Key.Alpha1);
        Run(0.02f);
        Assert.False(prompt.IsOpen);
    }
}

public class LingeringEffectDisplayTests : BattleScreenFixture
{
    private int _nextId = 100;

    private LingeringEffect Add(Player caster, Player target, LingeringPhase phase = LingeringPhase.TURN_START)
    {
        // The constructor arguments are evaluated before the initializer raises the number, so the
        // first effect gets "CARD100", "L100" and id 100, and the next one 101. Unique ids matter
        // because the display keeps its symbols by id.
        var e = new LingeringEffect(phase, "CARD" + _nextId, Plain("L" + _nextId), caster, target, 2) { lingeringEffectId = _nextId++ };
        Player.onLingeringEffectAdded.Invoke(e);
        return e;
    }

    private LingeringEffectUI Display => screen.lingering;

    [Fact]
    public void A_symbol_sits_beside_the_side_it_affects_marked_by_who_cast_it()
    {
        var (human, ai) = Players();
        var buff = Add(human, human);
        // Caster and target differ here: the symbol has to sit on the human's side, where it acts,
        // but carry the negative mark of the opponent who cast it.
        var attack = Add(ai, human);
        var aiBuff = Add(ai, ai);
        var s1 = Display.lingeringSymbols[buff.lingeringEffectId];
        var s2 = Display.lingeringSymbols[attack.lingeringEffectId];
        var s3 = Display.lingeringSymbols[aiBuff.lingeringEffectId];
        Assert.Same(Display.p1LingeringEffects, s1.Node.Parent);
        Assert.Same(Display.p1LingeringEffects, s2.Node.Parent);
        Assert.Same(Display.p2LingeringEffects, s3.Node.Parent);
        Assert.True(s1.Node.ActiveInHierarchy && s3.Node.ActiveInHierarchy);
        // The mark depends on whether caster and target are the same side, not on which side that
        // is.
        Assert.Equal((true, false), (s1.positiveIcon.ActiveSelf, s1.negativeIcon.ActiveSelf));
        Assert.Equal((false, true), (s2.positiveIcon.ActiveSelf, s2.negativeIcon.ActiveSelf));
        Assert.Equal(s1.topBubble.positiveColor, s1.topBubble.borderImage.Color);
        // The colour is read from the bottom bubble this time, so both bubbles of a symbol must be
        // coloured, not only the one that opens.
        Assert.Equal(s2.topBubble.negativeColor, s2.bottomBubble.borderImage.Color);
        Assert.Equal(LingeringEffectUI.LAYER, Layers.LayerToName(s1.topBubble.Node.Layer));

        // It pops in, and its side's bubble opens on a press: the top one for the human's side.
        Assert.Equal(0f, s1.Node.LocalScale.X);
        Run(0.5f);
        Assert.Equal(1f, s1.Node.LocalScale.X, 3);
        s1.ShowPopup();
        s3.ShowPopup();
        Run(0.2f);
        Assert.Equal(1.2f, s1.topBubble.Node.LocalScale.X, 3);
        // A human-side symbol must leave its bottom bubble closed, and the opponent's opens that
        // one instead.
        Assert.Equal(0f, s1.bottomBubble.Node.LocalScale.X);
        Assert.Equal(1.2f, s3.bottomBubble.Node.LocalScale.X, 3);
    }

    [Fact]
    public void Only_the_other_side_s_effects_are_offered_to_a_cancel_card()
    {
        var (human, ai) = Players();
        // The two effects are mirror images, so who cast them is what tells them apart: the
        // human's own one cannot be cancelled.
        var own = Display.lingeringSymbols[Add(human, ai).lingeringEffectId];
        var theirs = Display.lingeringSymbols[Add(ai, human).lingeringEffectId];
        Run(0.6f);
        CardEffectCancel.onShowPreviewCancel.Invoke();
        // Both flag and popup are checked before a frame runs, so the preview must set them at
        // once. Only the icon's pulse needs time.
        Assert.Equal((false, true), (own.canBeCancelled, theirs.canBeCancelled));
        Assert.Equal((false, true), (own.IsShowingPopup, theirs.IsShowingPopup));
        Run(0.25f);
        Assert.True(theirs.iconRectTransform.Node.LocalScale.X > 1.01f);
        Assert.Equal(1f, own.iconRectTransform.Node.LocalScale.X);
        CardEffectCancel.onHidePreviewCancel.Invoke();
        // Hiding the preview must bring the icon back to its normal size, not leave it wherever
        // the pulse happened to be.
        Run(0.6f);
        Assert.False(theirs.IsShowingPopup);
        Assert.Equal(1f, theirs.iconRectTransform.Node.LocalScale.X, 3);
    }

    [Fact]
    public void A_removed_symbol_is_reused_under_exactly_one_id()
    {
        var (human, _) = Players();
        var first = Add(human, human);
        var symbol = Display.lingeringSymbols[first.lingeringEffectId];
        BattleManager.onLingeringEffectEnded.Invoke(first.lingeringEffectId);
        Assert.Empty(Display.lingeringSymbols);
        BattleManager.onLingeringEffectEnded.Invoke(first.lingeringEffectId); // unknown now: ignored
        var second = Add(human, human);
        // The same object comes back from the pool, and Single shows that its old id no longer
        // leads to it. Its id field must be rewritten too, or the end of the second effect would
        // miss it.
        Assert.Same(symbol, Assert.Single(Display.lingeringSymbols).Value);
        Assert.Equal(second.lingeringEffectId, symbol.id);
    }

    [Fact]
    public void A_popup_left_waiting_by_the_lingering_phase_closes_with_the_phase()
    {
        // A human turn-start effect that asks for no choice on the map: nothing else closes its popup.
        var (human, _) = Players();
        var e = Add(human, human);
        BattleManager.onLingeringEffectResolve.Invoke(e.lingeringEffectId);
        BattleManager.onLingeringEffectResolved.Invoke(e.lingeringEffectId);
        var symbol = Display.lingeringSymbols[e.lingeringEffectId];
        Run(0.3f);
        // Resolving opens the popup, and the resolved event does not close it, so it is still open
        // here.
        Assert.True(symbol.IsShowingPopup);
        human.remainingSchemeCount = 1; // the actions phase that follows waits for the human
        BattleManager.onLingeringEffectsPhaseEnded.Invoke();
        Run(0.3f);
        Assert.False(symbol.IsShowingPopup);
        Assert.Equal(0f, symbol.topBubble.Node.LocalScale.X, 3);
    }
}

// A desktop pointer resting on the battle screen, without a press.
public class BattleHoverTests
{
    [Fact]
    public void Resting_on_a_cell_shows_the_popups_of_its_kind_and_on_a_box_its_popup()
    {
        // Cells (1, 0) and (1, 1) are made the same race while (0, 0) keeps the grid's default, so
        // hovering one of the pair should open two popups and leave the third closed.
        var map = MapFixtureMaps.Grid(3, "000", "11").Set(1, 0, race: VoterRace.INDIAN).Set(1, 1, race: VoterRace.INDIAN);
        using var s = new MapScene(map);
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var screen = BattleUI.Build(canvas);
        screen.Show();
        MapScene.Run(0.6f);

        Input.QueueHover(s.ScreenPointOf(1, 0));
        MapScene.Run(0.3f);
        Assert.True(s.Cell(1, 0).voterUI.IsShowingPopup);
        Assert.True(s.Cell(1, 1).voterUI.IsShowingPopup);
        Assert.False(s.Cell(0, 0).voterUI.IsShowingPopup);

        var box = screen.p1Box;
        // Leaving the map for the box must do both things: close the cells' popups and open the
        // box's own.
        Input.QueueHover(box.boxNode.RectTransform!.ScreenPosition);
        MapScene.Run(0.4f);
        Assert.False(s.Cell(1, 1).voterUI.IsShowingPopup);
        Assert.True(box.IsShowingPopup);
        Assert.Equal(1f, box.popupCanvas.Alpha, 3);

        // A press takes over from the hover, and keeps what it shows until its release.
        Input.QueueHover(s.ScreenPointOf(1, 0));
        MapScene.Run(0.1f);
        // The press lands where the pointer already rests, so the cells' popups must stay open
        // through the change from hover to press.
        Input.QueuePointerDown(0, s.ScreenPointOf(1, 0));
        MapScene.Run(0.4f);
        Assert.False(box.IsShowingPopup);
        Assert.True(s.Cell(1, 1).voterUI.IsShowingPopup);
        // The release comes before the move off the map, because a press still held would keep the
        // popups open.
        Input.QueuePointerUp(0, s.ScreenPointOf(1, 0));
        MapScene.Run(0.1f);
        Input.QueueHover(new System.Numerics.Vector2(540f, 60f)); // off the map
        MapScene.Run(0.1f);
        Assert.False(s.Cell(1, 1).voterUI.IsShowingPopup);
    }
}
