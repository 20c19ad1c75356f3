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

    public static readonly Color HumanLid = Color.FromBytes(0x20, 0x60, 0xE0), HumanSide = Color.FromBytes(0x10, 0x30, 0x70);
    public static readonly Color AILid = Color.FromBytes(0xE0, 0x30, 0x30), AISide = Color.FromBytes(0x70, 0x18, 0x18);

    protected BattleScreenFixture()
    {
        Input.Reset();
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        screen = BattleUI.Build(canvas);
        banner = screen.banner;
        screen.Show();
    }

    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    protected static PoliticalParty Coloured(string id, Color lid, Color side) => new()
    {
        partyId = id, partyName = id + " Party", voterBoxLidColor = lid, voterBoxSideColor = side,
        voterRestrictions = [new VoterRestrictionPair(VoterGeography.RURAL, VoterRace.ANY), new VoterRestrictionPair(VoterGeography.ANY, VoterRace.MALAY)],
    };

    protected void StartBattle(int deck = 20) =>
        BattleManager.StartBattle(Coloured("H", HumanLid, HumanSide), Deck(deck, "H"), Coloured("A", AILid, AISide), Deck(deck, "A"));

    // Every text the banner shows, with the time it first shows it.
    protected List<(string text, double t)> RecordBannerTexts(float seconds)
    {
        var seen = new List<(string, double)>();
        string last = "";
        for (double end = Clock.Time + seconds; Clock.Time < end - 1e-9;)
        {
            EngineLoop.Step(FRAME);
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
    [Theory]
    [InlineData(16, "<size=60>START</size>")]
    [InlineData(14, "<size=80>7</size>\nTURNS LEFT")]
    [InlineData(15, "<size=80>7</size>\nTURNS LEFT")]
    public void The_human_banner_shows_the_turns_left_then_your_turn_and_ends_once(int remaining, string first)
    {
        Players();
        BattleManager.battleData.player!.party = Coloured("H", HumanLid, HumanSide);
        BattleManager.battleData.currInfluencer = Influencer.P1;
        BattleManager.battleData.remainingTurns = remaining;
        int ended = 0;
        double endedAt = -1;
        banner.Show(() => { ended++; endedAt = Clock.Time; });

        var texts = RecordBannerTexts(4f);
        Assert.Equal(TurnPhaseAnimation.PLAYER_TURN, banner.lastTrigger);
        Assert.Equal([first, "<size=50>YOUR\nTURN</size>"], texts.Select(t => t.text));
        Assert.InRange(texts[1].t, TurnPhaseAnimation.PLAYER_SWAP_AT - TOLERANCE, TurnPhaseAnimation.PLAYER_SWAP_AT + TOLERANCE);
        Assert.Equal(1, ended);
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
        BattleManager.battleData.remainingTurns = 15;
        double endedAt = -1;
        banner.Show(() => endedAt = Clock.Time);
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
        TurnPhaseAnimation.Pause();
        Anim.PauseAll();
        Run(5f);
        Assert.Empty(Events);
        Anim.PlayAll();
        TurnPhaseAnimation.Play();
        Run(3f);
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
        Assert.Null(banner.callback);
        Assert.False(banner.group.Node.ActiveSelf);

        StartBattle();
        double started = Now;
        Run(4f);
        AssertAt(started + GameConfig.GAME_START_DELAY + TurnPhaseAnimation.PLAYER_HOLD_UNTIL + TurnPhaseAnimation.FADE_OUT, "banner end");
    }
}
