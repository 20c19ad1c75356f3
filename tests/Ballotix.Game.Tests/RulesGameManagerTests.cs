/*
 * Checks how a GameManager component behaves as the live entry point of a battle: its singleton
 * rule, its debug keys, the pieces it is composed with, and the route from a played card to the
 * rules. The fixture has already composed the battle by the time a test body runs, so each test
 * only adds a manager on a node and drives it by stepping frames or invoking a channel. The
 * results are read back from static state such as BattleManager.Pieces and battleData, which is
 * why the manager, the pieces and the players must be set up in that order.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class RulesGameManagerTests : RulesFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // without --debug a player leaning on the space bar changes nothing
    public void DebugKeysScaleTimeWhileHeldOnlyWhenAskedFor(bool debugKeys)
    {
        // The flag is set in the initializer, so it already holds its value when the component is
        // attached to the node.
        var gm = new Node("GameManager").AddComponent(new GameManager(Pieces) { debugKeys = debugKeys });
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal(debugKeys, GameManager.DebugKeys);
        // A second manager is destroyed as soon as it is added, and the first stays the instance.
        var second = new Node("GameManager2").AddComponent(new GameManager(Pieces));
        Assert.True(second.IsDestroyed);
        Assert.Same(gm, GameManager.Instance);

        EngineLoop.Step(FRAME);
        // A queued key takes effect in the next step, so each queue call is followed by one frame
        // before the scale is read.
        Input.QueueKeyDown(Key.Space);
        EngineLoop.Step(FRAME);
        Assert.Equal(debugKeys ? 5f : 1f, Clock.TimeScale);
        Input.QueueKeyUp(Key.Space);
        EngineLoop.Step(FRAME);
        Assert.Equal(1f, Clock.TimeScale);
        Input.QueueKeyDown(Key.B);
        EngineLoop.Step(FRAME);
        Assert.Equal(debugKeys ? 0.1f : 1f, Clock.TimeScale);
        Input.QueueKeyUp(Key.B);
        EngineLoop.Step(FRAME);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("screens")]
    [InlineData("ai")]
    [InlineData("map ai")]
    public void ABattleWithAPieceMissingIsRefusedWhenComposed(string missing)
    {
        // A with expression copies the pieces, so the fixture's own set stays whole and can be
        // compared afterwards.
        var broken = missing switch
        {
            "banner" => Pieces with { Banner = null! },
            "screens" => Pieces with { Screens = null! },
            "ai" => Pieces with { AI = null! },
            _ => Pieces with { MapAI = null! },
        };
        Assert.Throws<ArgumentNullException>(() => BattleManager.Init(broken));
        Assert.Same(Pieces, BattleManager.Pieces); // the sound composition stays
    }

    [Fact]
    public void ABattleIsRefusedWhenNothingIsComposedAndWhenItsSceneIsGone()
    {
        int started = 0;
        Listen(BattleManager.onHandSetup, (_, _) => started++);
        var gm = new Node("GameManager").AddComponent(new GameManager(Pieces));
        // With the manager gone the composition is gone too, so both reading the pieces and
        // starting a battle throw.
        Node.Destroy(gm.Node);
        EngineLoop.Step(FRAME);
        Assert.Throws<InvalidOperationException>(() => BattleManager.Pieces);
        Assert.Throws<InvalidOperationException>(() =>
            BattleManager.StartBattle(Party("H"), Deck(20, "H"), Party("A"), Deck(20, "A")));
        // The refusal comes before any hand is set up.
        Assert.Equal(0, started);
    }

    [Fact]
    public void DebugBattleStartUsesCopiesOfTwoDifferentParties()
    {
        Table();
        var data = Content.GameContent.Load(StandIns.ContentDir);
        var gm = new Node("GameManager").AddComponent(new GameManager(Pieces));
        gm.StartBattle();
        var p1 = BattleManager.battleData.player!;
        var p2 = BattleManager.battleData.opponent!;
        Assert.NotEqual(p1.party.partyId, p2.party.partyId);
        var all = p1.deck.Concat(p1.hand).ToList();
        // The opening hand came out of the deck, so deck and hand together must give the full 20.
        Assert.Equal(20, all.Count);
        Assert.DoesNotContain(all, c => data.cards.Contains(c));
        Assert.All(all, c => Assert.Equal(Influencer.P1, c.owner));
    }

    [Fact]
    public void PlayedCardsReachTheRulesThroughTheCardChannel()
    {
        new Node("GameManager").AddComponent(new GameManager(Pieces));
        BattleManager.Init(Pieces); // again: still one listener
        var (human, _) = Players();
        human.remainingSchemeCount = 2;
        var probe = new ProbeEffect("p", Events);
        var controller = new CardController { data = Card("X", probe), isPlayable = true };
        controller.data.holder = human;
        controller.data.owner = Influencer.P1;
        human.hand.Add(controller.data);
        // Nothing calls the rules directly here: the channel alone must resolve the probe. Two
        // listeners would resolve it twice and take the schemes from 2 to 0 instead of 1.
        CardController.onCardPlayed.Invoke(controller);
        Assert.Equal(1, probe.resolved);
        Assert.Equal(1, human.remainingSchemeCount);
        Assert.Contains(controller.data, human.discardPile);
    }
}
