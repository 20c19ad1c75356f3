/*
 * Plays one battle on a shipped map from scene building to abandonment, with real AI pieces in
 * place. The constructor puts the static engine, input and random state back to a known start
 * before BattleManager is initialised, and Dispose clears the battle state afterwards. The test
 * loads content, builds the scene, starts the battle and then resolves a card effect through
 * pointer presses on the screen. Queued input is handled when EngineLoop steps, so a tap is down,
 * step, up, step.
 */
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Content;

namespace Ballotix.Game.Tests;

public class MapBattleTests : IDisposable
{
    public MapBattleTests()
    {
        // The reset comes before Init so that nothing queued or scheduled by an earlier test
        // reaches this battle, and the fixed seed makes its random choices repeat.
        EngineLoop.Reset();
        Input.Reset();
        Rng.Seed(3);
        BattleManager.Init(new BattlePieces(new ImmediateBanner(), new RecordingScreens(), AIManager.Real, AIManager.Real));
    }

    public void Dispose() => MapScene.ResetBattleState();

    [Fact]
    public void ABattleBuildsItsBoardFromACopyOfAShippedMapAndTheHumansPickChangesOnlyTheCopy()
    {
        var data = GameContent.Load(GameContent.DefaultDirectory);
        var cam = new Node("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var manager = MapSceneSetup.Build(cam, null);
        Assert.False(manager.Node.ActiveSelf);

        var unf = data.partiesDict["UNITED_NATIONALISTS_FRONT"];
        var phc = data.partiesDict["PEOPLES_HOPE_COALITION"];
        BattleManager.StartBattle(unf, unf.deck.CopyForBattle(), phc, phc.deck.CopyForBattle());
        Assert.True(manager.Node.ActiveSelf);
        var map = manager.currentMap!;
        var authored = data.mapsDict[map.id];
        Assert.NotSame(authored, map);
        Assert.Equal(authored.voters.Count, manager.voterControllers.Count);
        Assert.Equal(map.seats, manager.seats.Values);
        Assert.True(cam.OrthographicSize > 5f);

        // The human gains one voter of its party's kinds.
        var human = BattleManager.battleData.player!;
        BattleManager.currentPlayer = human;
        var effect = new CardEffectAcquireVoters { voterCount = 1, mustBeAdjacent = false };
        Assert.True(effect.CanPlay(human));
        bool? result = null;
        effect.OnResolve(human, r => result = r);
        var cell = manager.voterControllers.Values.First(c => c.isSelectable);
        Assert.True(VoterController.AnyAdmits(unf.voterRestrictions, cell.voterData));
        var screen = cam.WorldToScreen(cell.Node.Position);
        // Two full taps on one cell: the first selects it, the second confirms the pick.
        for (int i = 0; i < 2; i++)
        {
            Input.QueuePointerDown(0, screen);
            EngineLoop.Step(1f / 60f);
            Input.QueuePointerUp(0, screen);
            EngineLoop.Step(1f / 60f);
        }
        // The effect answers about 2.033 seconds after the confirming tap, so 2.1 seconds is just
        // enough.
        EngineLoop.Run(2.1f);
        Assert.True(result);
        Assert.Equal(Influencer.P1, cell.voterData.influence);
        Assert.Equal(Influencer.NONE, authored.voters.Single(v => v.id == cell.voterData.id).influence);

        // A press beside the board withdraws a pick once the actions phase has begun; a press
        // on a cell does not.
        BattleManager.onLingeringEffectsPhaseEnded.Invoke();
        Assert.True(CancelVoterSelectionHandler.recognizeCancelIntent);
        result = null;
        effect.OnResolve(human, r => result = r);
        var other = manager.voterControllers.Values.First(c => c.isSelectable);
        screen = cam.WorldToScreen(other.Node.Position);
        Input.QueuePointerDown(0, screen);
        EngineLoop.Step(1f / 60f);
        Input.QueuePointerUp(0, screen);
        EngineLoop.Step(1f / 60f);
        Assert.True(other.isSelected);
        Assert.Null(result);
        var beside = new System.Numerics.Vector2(540f, 1880f);
        Input.QueuePointerDown(0, beside);
        EngineLoop.Step(1f / 60f);
        Input.QueuePointerUp(0, beside);
        EngineLoop.Step(1f / 60f);
        // The result must be false and not merely unset: Assert.False on a nullable fails for
        // null, so this proves the callback ran.
        Assert.False(result);
        Assert.False(other.isSelected);

        BattleManager.AbandonGame();
        Assert.False(manager.Node.ActiveSelf);
    }
}
