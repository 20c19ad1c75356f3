using Ballotix.Engine;
using Ballotix.Game.Content;
using Ballotix.Game.Simulation;
using Ballotix.Game.Table;

namespace Ballotix.Game.Tests;

// The headless table's unseen cards skip what only a watcher sees. Whole battles played with
// seen cards and with unseen ones must be the same battles, step for step: every callback at
// the same moment, and every press, drag and tap of the test player landing where it did.
public class TableHeadlessTests : IDisposable
{
    public TableHeadlessTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void BattlesWithSeenAndUnseenCardsAreTheSameBattlesFrameForFrame()
    {
        var data = GameContent.Load(GameContent.DefaultDirectory);
        object Play(int seed, bool unseen)
        {
            using var session = new SimulationSession(data);
            session.table.cardTemplate.cardUI.unseen = unseen;
            int played = 0, asAsked = 0;
            Action<CardController> check = c => { played++; if (c.cardUI.unseen == unseen) asAsked++; };
            CardController.onCardPlayed.AddListener(check);
            var r = session.PlayBattle(seed);
            CardController.onCardPlayed.RemoveListener(check);
            Assert.Equal(played, asAsked);
            var p = session.player;
            Assert.Empty(r.failures);
            return (r.winner, r.humanSeats, r.aiSeats, r.cardsPlayed, r.turns, r.gameSeconds, Clock.FrameCount,
                p.taps, p.drags, p.flicks, p.cancelTaps);
        }
        for (int seed = 1; seed <= 6; seed++)
            Assert.Equal(Play(seed, unseen: false), Play(seed, unseen: true));
    }
}
