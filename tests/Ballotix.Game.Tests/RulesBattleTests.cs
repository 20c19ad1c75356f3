/*
 * Plays one battle between two shipped parties through BattleManager and checks that seats change
 * hands and that the battle reaches its end. The nodes and a FirstPickMapAI are composed first,
 * then the listeners are attached, and StartBattle follows so that its events find them in place.
 * EngineLoop then drives the AI's turns, while two of the listeners act for the human by passing
 * the turn and trimming the hand.
 */
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Content;

namespace Ballotix.Game.Tests;

// The rules, the real map and the shipped content together, with no screen: the AI side
// is a stand-in that picks the first voters or seat the map offers it.
public class RulesBattleTests : RulesFixture
{
    private sealed class FirstPickMapAI : IMapAI
    {
        public int gains, moves, seats;

        /// <summary>
        /// Takes open voters in the order the map lists them, up to the requested count, and
        /// settles for fewer when the map runs short. An empty pick reports false at once;
        /// otherwise the callback waits for InfluenceSelectedVoters to finish, so the rules resume
        /// after the influence is done.
        /// </summary>
        public void GainVoters(VoterRequest request, Action<bool> callback)
        {
            gains++;
            var vm = VoterManager.Instance!;
            var picked = new MapDictionary<int, VoterController>();
            foreach (var kv in vm.voterControllers)
            {
                if (picked.Count >= request.voterCount) break;
                if (kv.Value.IsOpenForSelection(request)) picked.Add(kv.Key, kv.Value);
            }
            if (picked.Count == 0) { callback(false); return; }
            vm.InfluenceSelectedVoters(request, picked, () => callback(true));
        }

        public void MoveVoters(bool isNewSeat, Action<bool> callback)
        {
            moves++;
            callback(false); // finds nothing: the rules must still go on
        }

        public void AcquireSeat(SeatAcquiringType type, Action<bool> callback)
        {
            seats++;
            callback(false);
        }
    }

    [Fact]
    public void ShippedBattleOnARealMapChangesSeatsAndEnds()
    {
        var data = GameContent.Load(StandIns.ContentDir);
        Assert.NotEmpty(data.maps);
        Table();
        new Node("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var vm = new Node("VoterManager").AddComponent<VoterManager>();
        var mapAI = new FirstPickMapAI();
        Compose(Pieces with { AI = new FirstCardAI(), MapAI = mapAI });
        var seatChanges = new List<(Influencer, int)>();
        Listen(BattleManager.onSeatCountChanged, (side, n) => seatChanges.Add((side, n)));
        bool ended = false;
        // The two start values differ so that the equality check at the end fails if onBattleEnded
        // did not run.
        int aiSeatsOnMap = -1, aiSeatCount = -2;
        Listen(BattleManager.onBattleEnded, () =>
        {
            ended = true;
            var side = BattleManager.battleData.opponent!;
            // The seats are counted from the map itself, with the extra seats added, to give a
            // figure independent of the seatCount the rules keep.
            aiSeatsOnMap = VoterManager.Instance!.currentMap!.seats.Count(s => s.influencer == Influencer.P2) + side.extraSeatCount;
            aiSeatCount = side.seatCount;
        });
        Listen(BattleManager.onCheckPlayableCards, BattleManager.ChangeTurn);
        Listen(BattleManager.onBeginDiscardExcessCardPhase, () =>
        {
            var human = BattleManager.battleData.player!;
            while (human.hand.Count > GameConfig.MAX_CARDS_IN_HAND) human.DiscardCard(human.hand[0]);
            BattleManager.ChangeTurn();
        });

        var unf = data.partiesDict["UNITED_NATIONALISTS_FRONT"];
        var phc = data.partiesDict["PEOPLES_HOPE_COALITION"];
        BattleManager.StartBattle(unf, unf.deck.CopyForBattle(), phc, phc.deck.CopyForBattle());
        Assert.NotNull(vm.currentMap);
        BattleManager.battleData.player!.extraSeatCount = 1; // the human never plays: avoid a 0-0 tie
        // Exact pauses are tested elsewhere; here plain 1/60 s frames serve.
        for (int i = 0; i < 600 && !ended; i++) EngineLoop.Run(1f);

        // The loop gives up after 600 calls of one second, so a battle that stalls fails here
        // rather than hanging the run.
        Assert.True(ended);
        Assert.True(mapAI.gains > 0);
        Assert.Contains(seatChanges, c => c.Item1 == Influencer.P2);
        Assert.Equal(aiSeatsOnMap, aiSeatCount);
    }
}
