/*
 * Plays battles through the turn cycle on a simulated clock and checks order, timing and ending. A
 * turn runs from its start through the banner, an optional draw and the lingering phase to the
 * actions, and ends with ChangeTurn, after a discard phase if the hand is too large. The
 * constructor composes a one-second banner and recording screens, builds the table that deals the
 * hands, and plays the human through listeners. Each test calls Start, may then adjust the players
 * before the first turn begins at 1.0 s, and runs the clock. Turn numbers count down from 16.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class RulesTurnTests : RulesFixture
{
    private readonly RecordingScreens _screens = new();
    private readonly List<int> _turnStarts = [];
    private readonly List<Influencer> _turnSides = [];

    // What the human does when asked to act: end the turn unless told otherwise.
    private Action _humanActs;

    public RulesTurnTests()
    {
        // Handing the turn over at once keeps the human's actions phase free of time, so the
        // expected times hold only the game's own pauses.
        _humanActs = BattleManager.ChangeTurn;
        // The base constructor has already composed a battle, so only the banner and the screens
        // are exchanged and the idle opponent stays.
        Compose(Pieces with { Banner = new FakeBanner(1.0f), Screens = _screens });
        Table();
        Listen(BattleManager.onTurnPhaseStarted, () =>
        {
            // remainingTurns is read while the event is raised, so the list holds the number of
            // each turn as it begins.
            _turnStarts.Add(BattleManager.battleData.remainingTurns);
            _turnSides.Add(BattleManager.currentPlayer!.influencer);
            Mark("turn " + BattleManager.battleData.remainingTurns);
        });
        Listen(BattleManager.onTurnPhaseEnded, () => Mark("banner end " + BattleManager.battleData.remainingTurns));
        Listen(BattleManager.onLingeringEffectsPhaseEnded, () => Mark("actions " + BattleManager.battleData.remainingTurns));
        Listen(BattleManager.onBattleEnded, () => Mark("ended"));
        // The lambda looks up _humanActs at each call, so a test can replace it after this
        // listener was added.
        Listen(BattleManager.onCheckPlayableCards, () => _humanActs());
        Listen(BattleManager.onBeginDiscardExcessCardPhase, () =>
        {
            // The human flicks cards away until the hand is within the limit.
            var human = BattleManager.battleData.player!;
            // The size is noted before the cards go, as the loop below brings the hand down to the
            // limit. ChangeTurn has to be called again afterwards, because the first call led here
            // instead of ending the turn.
            Mark("discard phase " + human.hand.Count);
            while (human.hand.Count > GameConfig.MAX_CARDS_IN_HAND) human.DiscardCard(human.hand[0]);
            BattleManager.ChangeTurn();
        });
    }

    private void Start(int deck = 20)
    {
        BattleManager.StartBattle(Party("H"), Deck(deck, "H"), Party("A"), Deck(deck, "A"));
    }

    [Fact]
    public void FirstTurnsSkipTheDrawAndLaterTurnsDrawTwo()
    {
        Start();
        var human = BattleManager.battleData.player!;
        var ai = BattleManager.battleData.opponent!;
        Assert.Equal(4, human.hand.Count);
        Assert.Equal(16, human.deck.Count);
        // Long enough for the third turn's actions at 10.166, and short of the fourth turn, which
        // would start at 11.166.
        Run(10.5f);

        // The first turn begins 1.0 s after the start, and the fake banner adds another 1.0 before
        // the next mark.
        AssertAt(1.0, "turn 16");
        AssertAt(2.0, "banner end 16");
        AssertAt(2.5, "actions 16");   // no draw, empty lingering phase
        AssertAt(3.5, "turn 15");      // 1.0 s turn-end pause
        // 3.5 plus 1.0 for the banner and 0.5 for the lingering phase. The idle opponent ends its
        // turn at once, so turn 14 starts at 6.0 and its banner ends at 7.0.
        AssertAt(5.0, "actions 15");
        AssertAt(7.0, "banner end 14");
        // Two draws at 1.333 each make 2.666, and the lingering phase adds 0.5.
        AssertAt(7.0 + 3.166, "actions 14");
        AssertAt(7.0 + 3.166, "discard phase 6"); // drew two on top of the opening four
        Assert.Equal(4, human.hand.Count);
        // The opponent has had only its first turn, which has no draw, so it still holds its
        // opening four.
        Assert.Equal(4, ai.hand.Count);
        Assert.Equal([Influencer.P1, Influencer.P2, Influencer.P1], _turnSides);
    }

    [Fact]
    public void ASchemeCountBelowZeroEndsTheTurnLikeZero()
    {
        int asked = 0;
        _humanActs = () => { asked++; BattleManager.ChangeTurn(); };
        Start();
        // A reduction larger than the plays that were left (-3 against 2).
        BattleManager.battleData.player!.schemeCountModifier = -1;
        // The modifier is the full number of schemes a turn starts with, as the theory below
        // shows, so the human starts at -1 before ever being asked to act.
        Run(10f);
        Assert.Equal(0, asked);
        // P2 coming next proves that the turn ended by itself rather than getting stuck.
        Assert.Equal([Influencer.P1, Influencer.P2], _turnSides.Take(2));
    }

    // Whatever a side left unplayed (or was given) in its last turn, a turn starts with the
    // side's own number of schemes: they never carry over.
    [Theory]
    [InlineData(2, 0, 2)]  // two left unplayed: still two
    [InlineData(2, 5, 2)]  // more left than a turn gives: still two
    [InlineData(3, 0, 3)]  // a lasting extra scheme: three
    [InlineData(1, -4, 1)] // one, whatever went below zero before
    public void EachTurnStartsWithTheSidesSchemesNotWhatWasLeft(int modifier, int leftAtTurnEnd, int expected)
    {
        var starts = new List<(Influencer side, int schemes)>();
        // The count is read at the start of the turn, before anything in that turn can spend it.
        Listen(BattleManager.onTurnPhaseStarted, () => starts.Add((BattleManager.currentPlayer!.influencer, BattleManager.currentPlayer.remainingSchemeCount)));
        _humanActs = () =>
        {
            BattleManager.battleData.player!.remainingSchemeCount = leftAtTurnEnd;
            BattleManager.ChangeTurn();
        };
        // The modifier is set before the first turn begins at 1.0, so the first recorded turn
        // already has to follow it.
        Start();
        BattleManager.battleData.player!.schemeCountModifier = modifier;
        // The third human turn starts at about 17.3 s, because the opponent's second turn includes
        // a draw and a one-second discard. A shorter run would fail the length check below.
        Run(20f);
        var human = starts.Where(s => s.side == Influencer.P1).Select(s => s.schemes).ToArray();
        Assert.True(human.Length >= 3, $"only {human.Length} human turns");
        Assert.All(human, n => Assert.Equal(expected, n));
        // The human's modifier must not leak to the other side.
        Assert.All(starts.Where(s => s.side == Influencer.P2), s => Assert.Equal(GameConfig.ACTIONS_PER_BATTLE, s.schemes));
    }

    [Fact]
    public void LostDrawPhaseWaitsEvenInTheFirstTurn()
    {
        Start();
        BattleManager.battleData.player!.loseDrawPhase = true;
        Run(6f);
        AssertAt(2.0, "banner end 16");
        // The lost phase lasts as long as drawing two cards would, 2.666, and the usual 0.5
        // follows. Without the flag the first turn would reach its actions at 2.5.
        AssertAt(2.0 + 2.666 + 0.5, "actions 16");
        Assert.True(BattleManager.battleData.player.loseDrawPhase);
        // The wait is all that is left of the draw: the hand keeps its opening four.
        Assert.Equal(4, BattleManager.battleData.player.hand.Count);
    }

    [Fact]
    public void ExcessCardsAreDiscardedBeforeTheTurnEnds()
    {
        Start();
        var ai = BattleManager.battleData.opponent!;
        // Six cards in each hand at the end of the first turns.
        var human = BattleManager.battleData.player!;
        // Cards are moved from the top of the deck, not created, which makes 4 + 2 = 6 in the
        // hand, two above the limit.
        for (int i = 0; i < 2; i++) { human.hand.Add(human.deck[^1]); human.deck.RemoveAt(human.deck.Count - 1); }
        for (int i = 0; i < 2; i++) { ai.hand.Add(ai.deck[^1]); ai.deck.RemoveAt(ai.deck.Count - 1); }
        Listen(Player.onCardDiscarded, (side, _) => Mark("discarded " + side));
        Listen(BattleManager.onTurnEnded, () => Mark("turn ended " + BattleManager.battleData.remainingTurns));
        Run(7f);

        // The mark reads "discard phase 6", so the third word is the size of the hand before
        // anything was discarded.
        Assert.Equal(6, int.Parse(Events.First(e => e.what.StartsWith("discard phase")).what.Split(' ')[2]));
        Assert.Equal(4, human.hand.Count);
        // The human's listener discards without taking time, so the turn still ends at 2.5, the
        // moment its actions began.
        AssertAt(2.5, "turn ended 16");
        AssertAt(3.5, "turn 15");
        // The AI discards two at random when its actions end at 5.0, then 1.0 s passes.
        AssertAt(5.0, "discarded P2");
        AssertAt(5.0, "discarded P2", 1);
        AssertAt(6.0, "turn ended 15");
        AssertAt(7.0, "turn 14");
        Assert.Equal(4, ai.hand.Count);
    }

    /// <summary>
    /// The closing check balances each side's cards: its own three piles, plus its cards held by
    /// the opponent, minus the opponent's cards it holds. With one card stolen from a side that is
    /// 19 + 1 - 0 = 20, so a lost or doubled card shows up.
    /// </summary>
    [Fact]
    public void BattleEndsAfterSixteenPlayerTurnsWithTheResultScreen()
    {
        // This opponent plays cards, unlike the idle one of the fixture, so its piles really move
        // during the battle.
        Compose(Pieces with { AI = new FirstCardAI() });
        Start();
        BattleManager.battleData.player!.extraSeatCount = 3; // no tie
        Run(120f);
        // The sixteen turns are shared by both sides, eight each, beginning with the human.
        Assert.Equal(Enumerable.Range(1, 16).Reverse(), _turnStarts);
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i % 2 == 0 ? Influencer.P1 : Influencer.P2), _turnSides);
        Assert.Single(Events, e => e.what == "ended");
        Assert.True(BattleManager.gameIsOver);
        Assert.Equal([Screens.RESULT], _screens.shown);

        // Every card of the battle is still in exactly one pile.
        foreach (var p in new[] { BattleManager.battleData.player, BattleManager.battleData.opponent! })
            Assert.Equal(20, p.deck.Count + p.hand.Count + p.discardPile.Count
                + p.opponent.hand.Concat(p.opponent.discardPile).Count(c => c.owner == p.influencer)
                - p.hand.Concat(p.discardPile).Count(c => c.owner != p.influencer));
    }

    [Fact]
    public void ShippedPartiesPlayAWholeBattleWithoutAScreen()
    {
        // The fixture has registered the map effects before this, so the effect names in the
        // content can be resolved. Loading must also come before GetAIParty, which picks from
        // GameData.Instance.
        var data = Content.GameContent.Load(StandIns.ContentDir);
        var ai = new FirstCardAI();
        Compose(Pieces with { AI = ai });
        var human = data.partiesDict["UNITED_NATIONALISTS_FRONT"];
        var aiParty = ai.GetAIParty(human);
        int played = 0;
        Listen(BattleManager.onEnableCardPress, () => played++);
        // Both decks are copied, since dealing writes card numbers into the cards; the last check
        // relies on that.
        BattleManager.StartBattle(human, human.deck.CopyForBattle(), aiParty, aiParty.deck.CopyForBattle());
        var p1 = BattleManager.battleData.player!;
        var p2 = BattleManager.battleData.opponent!;
        // The opening hand guarantee must hold for real decks too: at least two gain-voter cards
        // on each side.
        Assert.True(p1.hand.Count(c => p1.CheckIfGainVoterCard(c)) >= 2);
        Assert.True(p2.hand.Count(c => p2.CheckIfGainVoterCard(c)) >= 2);
        p1.extraSeatCount = 1; // no tie without a map
        // The run leaves room for extra rounds, since real cards may change the seats and bring
        // back a tie.
        Run(300f);
        Assert.Single(Events, e => e.what == "ended");
        // Sixteen player-turns, plus four for every tie at the end.
        Assert.True(_turnStarts.Count >= 16 && (_turnStarts.Count - 16) % 4 == 0, $"{_turnStarts.Count} turns");
        Assert.NotEqual(p1.seatCount, p2.seatCount);
        Assert.True(played > 0);
        // Card copies: the catalogue's own records were never dealt.
        Assert.All(data.cards, c => Assert.Equal(0, c.cardNum));
    }

    [Fact]
    public void HungParliamentAddsFourTurnsHumanFirstUntilTheTieBreaks()
    {
        Start();
        var human = BattleManager.battleData.player!;
        var ai = BattleManager.battleData.opponent!;
        // Equal seats from the start, with no map to count them again, keep the battle tied up to
        // its regular end.
        human.seatCount = 6;
        ai.seatCount = 6;
        int extraRounds = 0;
        Listen(BattleManager.onTurnPhaseStarted, () =>
        {
            // The tie holds through the first extra round and breaks in the second.
            if (_turnStarts.Count == 16 + 4 + 1) { human.seatCount = 7; extraRounds++; }
        });
        // The tie breaks at turn start 21, the first of the second extra round, but that round is
        // still played to its end, which gives 16 + 4 + 4 = 24 turns.
        Run(200f);
        int[] expected = [.. Enumerable.Range(1, 16).Reverse(), 4, 3, 2, 1, 4, 3, 2, 1];
        Assert.Equal(expected, _turnStarts);
        // Indexes 16 and 20 are the first turns of the two extra rounds; the human opens both.
        Assert.Equal(Influencer.P1, _turnSides[16]);
        Assert.Equal(Influencer.P1, _turnSides[20]);
        Assert.Single(Events, e => e.what == "ended");
        Assert.Equal(1, extraRounds);
    }

    [Fact]
    public void ExtraSeatsCountInTheTie()
    {
        var (human, ai) = Players();
        var map = new Node("Map").AddComponent<VoterManager>();
        // Ids 0 to 4 go to P1 and 5 to 10 to P2, so the map alone says 5 against 6. The extra seat
        // below makes it 6 against 6.
        map.currentMap = new MapData
        {
            seats = [.. Enumerable.Range(0, 11).Select(i => new SeatData { id = i, influencer = i < 5 ? Influencer.P1 : Influencer.P2 })],
        };
        human.extraSeatCount = 1;
        var changes = new List<(Influencer, int)>();
        Listen(BattleManager.onSeatCountChanged, (side, n) => changes.Add((side, n)));
        // Both totals differ from what the new players held, so one change is raised for each
        // side.
        BattleManager.CheckSeatCount();
        Assert.Equal([(Influencer.P1, 6), (Influencer.P2, 6)], changes);
        Assert.True(BattleManager.HungParliament());
        BattleManager.CheckSeatCount();
        Assert.Equal(2, changes.Count); // nothing changed, nothing raised
    }

    [Fact]
    public void ASecondEndOfTheSameTurnIsIgnored()
    {
        Start();
        Run(2.6f); // the human's first actions phase has ended its turn at 2.5
        // This call falls into the pause between the end of turn 16 at 2.5 and the start of turn
        // 15 at 3.5.
        BattleManager.ChangeTurn();
        Run(2f);
        // At 4.6 s turn 15 is still running. Had the second call counted, another turn would show
        // up in the list.
        Assert.Equal([16, 15], _turnStarts);
    }

    [Fact]
    public void AbandonedBattleLeavesNothingRunningIntoTheNext()
    {
        Start();
        // The battle is left between the end of the banner at 2.0 and the actions at 2.5, so a
        // timed step is still pending.
        Run(2.2f);
        BattleManager.AbandonGame();
        Run(5f);
        int turnsBefore = _turnStarts.Count;
        // Without the cancelled step the old battle would have reached turn 15 during these five
        // seconds.
        Assert.Equal(1, turnsBefore);

        Start();
        // The new battle starts its first turn after 1.0 s and its second only after 3.5 s, so
        // exactly one more 16 is expected.
        Run(3.0f);
        Assert.Equal([16, 16], _turnStarts);
        Assert.False(BattleManager.gameIsOver);
    }
}
