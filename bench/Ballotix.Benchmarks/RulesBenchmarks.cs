using BenchmarkDotNet.Attributes;
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Content;

namespace Ballotix.Benchmarks;

// Loading and checking the shipped content, and one whole battle of the shipped parties run
// on the real table without a screen or a map (1/60 s frames; the AI plays the first card it can).
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private sealed class FirstCardAI : IBattleAI
    {
        public void TakeTurn(Player player, Action callback)
        {
            var card = player.hand.FirstOrDefault(c => c.effects.Any(e => e.CanPlay(player)));
            if (card == null) callback();
            else BattleManager.PlayCard(card, null);
        }

        public void CancelLingeringEffect(Action<bool> callback) => callback(true);

        public PoliticalParty GetAIParty(PoliticalParty playersParty) => playersParty;
    }

    private string _content = "";
    private GameData _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        _content = FindContent();
        _data = GameContent.Load(_content);
        BattleManager.Init(Ballotix.Game.Simulation.HeadlessPieces.Compose(ImmediateBanner.Instance) with { AI = new FirstCardAI() });
        BattleManager.onCheckPlayableCards.AddListener(BattleManager.ChangeTurn);
        BattleManager.onBeginDiscardExcessCardPhase.AddListener(() =>
        {
            var human = BattleManager.battleData.player!;
            while (human.hand.Count > GameConfig.MAX_CARDS_IN_HAND) human.DiscardCard(human.hand[0]);
            BattleManager.ChangeTurn();
        });
    }

    [Benchmark]
    public GameData LoadContent() => GameContent.Load(_content);

    [Benchmark]
    public int WholeBattle()
    {
        EngineLoop.Reset();
        // The real table, undrawn, deals the hands and shows the steals.
        Ballotix.Game.Table.BattleTable.Build(null);
        Rng.Seed(3);
        var unf = _data.partiesDict["UNITED_NATIONALISTS_FRONT"];
        var phc = _data.partiesDict["PEOPLES_HOPE_COALITION"];
        BattleManager.StartBattle(unf, unf.deck.CopyForBattle(), phc, phc.deck.CopyForBattle());
        BattleManager.battleData.player!.extraSeatCount = 1;
        int frames = 0;
        while (!BattleManager.gameIsOver && frames < 200_000)
        {
            EngineLoop.Step(1f / 60f);
            frames++;
        }
        // Sixteen player-turns take over a minute of game time; a shorter run means a fault.
        if (frames < 60 * 60 || !BattleManager.gameIsOver) throw new InvalidOperationException($"battle ran {frames} frames");
        return frames;
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, GameContent.CARDS_FILE))) return candidate;
        }
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }
}
