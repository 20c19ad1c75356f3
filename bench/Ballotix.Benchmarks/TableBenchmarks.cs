using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Table;

namespace Ballotix.Benchmarks;

// A frame of a battle in play on the real table: a full human hand (seven cards, the most a
// turn can hold before the discard) and the opponent's four, the mouse resting and moving over
// the fan (the hover lift hit-tests), then the frame's update and draw list. Target: nothing
// allocated once running.
[MemoryDiagnoser]
public class TableBenchmarks
{
    private readonly List<DrawItem> _frame = [];
    private readonly List<DrawItem> _scratch = [];
    private int _step;

    private static CardData Plain(string id, Influencer side) => new()
    {
        id = id, owner = side, targetObject = TargetObject.SELF_BOX,
        effects = [new CardEffectAffectHand { handEffectType = HandEffectType.DRAW_SELF, cardCount = 0 }],
    };

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        EngineLoop.Reset();
        var camNode = new Node("Main Camera") { Tag = "MainCamera" };
        camNode.LocalPosition = new Vector3(0f, 0f, -10f);
        camNode.AddComponent<Camera>().OrthographicSize = 10f;
        var uiNode = new Node("UI Camera");
        uiNode.LocalPosition = new Vector3(0f, 0f, -10f);
        var ui = uiNode.AddComponent<Camera>();
        ui.IsInterface = true;
        ui.Depth = 1f;
        BattleManager.Init(Ballotix.Game.Simulation.HeadlessPieces.Compose(ImmediateBanner.Instance));
        BattleTable.Build(ui);
        var party = new PoliticalParty { partyId = "UNITED_NATIONALISTS_FRONT" };
        var human = new Player(Influencer.P1, PlayerType.HUMAN, party, new DeckData { cards = Enumerable.Range(0, 7).Select(i => Plain("H" + i, Influencer.P1)).ToArray() });
        var ai = new Player(Influencer.P2, PlayerType.AI, party, new DeckData { cards = Enumerable.Range(0, 4).Select(i => Plain("A" + i, Influencer.P2)).ToArray() });
        human.opponent = ai;
        ai.opponent = human;
        BattleManager.battleData.player = human;
        BattleManager.battleData.opponent = ai;
        BattleManager.currentPlayer = human;
        BattleManager.onHandSetup.Invoke(human, ai);
        // Three more cards drawn into the human's hand, then every card made playable.
        var more = human.deck.ToList();
        foreach (var c in more) { c.holder = human; c.cardNum = ++BattleManager.battleData.cardCounter; human.hand.Add(c); }
        human.deck.Clear();
        Player.onCardsDrawn.Invoke(Influencer.P1, more);
        EngineLoop.Run(5f);
        BattleManager.onCheckPlayableCards.Invoke();
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        // The mouse moves across the fan: every frame a hover hit test, lifts and settles.
        float x = 300f + (_step++ % 60) * 8f;
        Input.QueueHover(new Vector2(x, 1780f));
        EngineLoop.Step(1f / 60f);
        DrawList.BuildFrame(_frame, _scratch);
        return _frame.Count;
    }
}
