/*
 * Checks how VoterManager turns an authored map into a board: voter ids, hex neighbour links, cell
 * placement and edges, copying, reuse between battles, camera sizing and the majority rule. Most
 * tests lay out a small map with MapFixtureMaps.Grid, where each string is a row starting at y 0
 * and each digit is the seat of that cell, then open it in a MapScene. Odd rows are one cell
 * shorter than even rows. The manager works on a copy, so tests compare currentMap with the
 * authored map to show that a battle leaves the latter alone. GameData.Instance is static, and the
 * test that sets it clears it at the end.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class MapBoardTests
{
    /// <summary>
    /// Sorted like NeighbourIds, so that the two compare as sets and a test of who touches whom
    /// does not depend on link order.
    /// </summary>
    private static int[] Ids(params (int x, int y)[] cells) => cells.Select(c => VoterData.IdOf(c.x, c.y)).Order().ToArray();

    private static int[] NeighbourIds(VoterController c) => c.neighbours.Keys.Order().ToArray();

    [Fact]
    public void VoterIdsPutTheRowInTheUnitsDigit()
    {
        // The id is 10 × x + y: (3,4) gives 34 and (4,3) gives 43. Two cells stay distinct only
        // while y is below 10.
        Assert.Equal(34, new VoterData(3, 4, "M0").id);
        Assert.Equal(43, new VoterData(4, 3, "M0").id);
        Assert.Equal(7, new VoterData(0, 7, "M0").id);
        var blank = new VoterData(2, 5, "M9");
        Assert.Equal((2, 5, "M9", 0), (blank.xPos, blank.yPos, blank.mapId, blank.neighbourIds.Count));
    }

    [Fact]
    public void NeighboursOnEvenAndOddRowsAndAtTheEdges()
    {
        // 7 wide: even rows hold x 0-6, odd rows x 0-5.
        using var s = new MapScene(MapFixtureMaps.Grid(7, "0000000", "000000", "0000000", "000000", "0000000"));
        // A cell on an even row touches x-1 and x in the rows above and below; on an odd row it
        // touches x and x+1. So (4,2) reaches 3 and 4 in rows 1 and 3, while (4,3) reaches 4 and 5
        // in rows 2 and 4.
        Assert.Equal(Ids((3, 2), (5, 2), (3, 1), (4, 1), (3, 3), (4, 3)), NeighbourIds(s.Cell(4, 2)));
        Assert.Equal(Ids((3, 3), (5, 3), (4, 2), (5, 2), (4, 4), (5, 4)), NeighbourIds(s.Cell(4, 3)));
        // Last cell of an even row: no (x, y±1), which odd rows lack.
        Assert.Equal(Ids((5, 2), (5, 1), (5, 3)), NeighbourIds(s.Cell(6, 2)));
        // Last cell of an odd row reaches (x+1, y±1) on the longer even rows.
        Assert.Equal(Ids((4, 3), (5, 2), (6, 2), (5, 4), (6, 4)), NeighbourIds(s.Cell(5, 3)));
        Assert.Equal(Ids((1, 0), (0, 1)), NeighbourIds(s.Cell(0, 0)));
        Assert.Equal(Ids((1, 3), (0, 2), (1, 2), (0, 4), (1, 4)), NeighbourIds(s.Cell(0, 3)));
        // The link order is the order in which the pairs are made, bottom row first.
        Assert.Equal(new[] { VoterData.IdOf(3, 2), VoterData.IdOf(3, 1), VoterData.IdOf(4, 1), VoterData.IdOf(5, 2), VoterData.IdOf(3, 3), VoterData.IdOf(4, 3) },
            s.Cell(4, 2).neighbours.Keys);
    }

    [Fact]
    public void ASingleRowLinksOnlyLeftAndRight()
    {
        using var s = new MapScene(MapFixtureMaps.Grid(4, "0011"));
        Assert.Equal(Ids((0, 0), (2, 0)), NeighbourIds(s.Cell(1, 0)));
        // Touching cells in different seats are neighbours but not seat neighbours.
        Assert.Equal(Ids((0, 0)), s.Cell(1, 0).seatNeighbours.Keys.Order().ToArray());
        Assert.True(s.Cell(1, 0).HasDifferentSeatNeighbour());
        Assert.False(s.Cell(0, 0).HasDifferentSeatNeighbour());
    }

    [Fact]
    public void TheDrawnCellShowsItsSeatColourAndJoinsItsSeatNeighbours()
    {
        var map = MapFixtureMaps.Grid(4, "0011", "011").Set(2, 0, side: Influencer.P1).Set(3, 0, side: Influencer.P1).WithHolders();
        using var s = new MapScene(map);
        EngineLoop.Step(1f / 60f);
        var cell = s.Cell(2, 0).Node;
        // The tint is laid over the cells' paper colour.
        Assert.Equal(MapScene.HumanLid * VoterCellView.PaperColor, cell.Find("hex")!.GetComponent<ShapeRenderer>()!.Color);
        // (0,0) has no side and its seat no holder, so its tint is white and the product is the
        // paper colour unchanged.
        Assert.Equal(VoterCellView.PaperColor, s.Cell(0, 0).Node.Find("hex")!.GetComponent<ShapeRenderer>()!.Color);
        // (2,0) joins (3,0) on its right and (1,1), (2,1) above; (1,0) on its left is another seat.
        string[] names = ["topLeft", "topRight", "left", "right", "btmLeft", "btmRight"];
        // An edge piece counts as drawn when its alpha is above zero; the order follows names, so
        // the expected array reads top left to bottom right.
        var edges = names.Select(n => cell.Find(n)!.GetComponent<ShapeRenderer>()!.Color.A > 0).ToArray();
        Assert.Equal(new[] { true, true, false, true, false, false }, edges);
        Assert.NotNull(cell.GetComponent<HexagonCollider2D>());
    }

    [Fact]
    public void CellsArePlacedOnPointedTopHexRows()
    {
        using var s = new MapScene(MapFixtureMaps.Grid(3, "000", "00"));
        // Cells are hexagons of side 1: √3 wide, with rows 1.5 apart. Odd rows shift right by half
        // a cell, so (1,1) stands at 1.5 × √3 and not at √3.
        Assert.Equal(new System.Numerics.Vector3(2 * 1.7320508f, 0, 0), s.Cell(2, 0).Node.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(1.5f * 1.7320508f, 1.5f, 0), s.Cell(1, 1).Node.LocalPosition);
    }

    [Fact]
    public void ASecondBattleReusesEveryCellOnAFreshCopy()
    {
        var authored = MapFixtureMaps.Grid(3, "001", "01");
        using var s = new MapScene(authored);
        var cells = s.manager.voterControllers.Values.ToList();
        var oldLinks = s.Cell(0, 0).neighbours;
        // The battle changes its own copy: sides, immunity, a split seat.
        s.Voter(0, 0).influence = Influencer.P1;
        s.Voter(1, 0).isImmune = true;
        // Moving (1,0) out to found its own seat takes the copy from two seats to three, so a
        // rebuild has a seat to get rid of.
        s.manager.MoveSelectedVoters(new MapDictionary<int, VoterController> { [VoterData.IdOf(1, 0)] = s.Cell(1, 0) }, s.Cell(1, 0), true);
        Assert.Equal(3, s.manager.currentMap!.seats.Count);

        s.manager.BuildBoard(authored);
        // The controllers are the same objects in the same order; only the voter data behind them
        // is new. Code that holds a cell across battles must therefore read voterData afresh.
        Assert.Equal(cells, s.manager.voterControllers.Values);
        Assert.Same(s.manager.currentMap!.voters[0], s.Cell(0, 0).voterData);
        Assert.NotSame(authored.voters[0], s.Cell(0, 0).voterData);
        Assert.Equal(Ids((1, 0), (0, 1)), NeighbourIds(s.Cell(0, 0)));
        Assert.Equal(2, s.manager.seats.Count);

        // The authored map is as authored.
        Assert.Equal(Influencer.NONE, authored.V(0, 0).influence);
        Assert.False(authored.V(1, 0).isImmune);
        Assert.Equal(2, authored.seats.Count);
        Assert.Equal(new[] { 0, 10, 1 }, authored.seats[0].voterIds);
    }

    // Each board is the authored map copied in full, whatever the last board was: larger,
    // smaller, changed by its battle. Every field of every voter and seat is compared, so a
    // field the copy leaves out fails here.
    [Fact]
    public void EveryBoardIsAFullCopyOfItsMapWhateverTheBoardBefore()
    {
        var small = MapFixtureMaps.Grid(3, "001", "01");
        var large = MapFixtureMaps.Grid(4, "0011", "022", "0111");
        large.id = "M1";
        // Values a plain fixture map lacks, set on the map, a voter and a seat, so that a field
        // dropped in copying shows as a difference.
        large.advantage = VoterRace.ANY;
        large.voters[2].neighbourIds.AddRange([1, 2, 3]);
        large.voters[3].isStealImmune = true;
        large.seats[1].influencer = Influencer.P2;
        using var s = new MapScene(small);
        // Starting from the small board, this grows it, shrinks it and grows it again, which
        // covers cells being added and left over.
        foreach (var map in new[] { large, small, large })
        {
            var before = s.manager.currentMap!;
            // The old board is dirtied before each rebuild so that anything carried over would
            // show. 99 would be cell (9,9), which neither map has.
            before.voters[0].influence = Influencer.P1;
            before.voters[1].isImmune = true;
            before.voters[0].neighbourIds.Add(99);
            before.seats[0].voterIds.Add(99);
            s.manager.BuildBoard(map);
            var board = s.manager.currentMap!;
            Assert.Equal(Fields(map.Clone()), Fields(board));
            Assert.All(board.voters, v => Assert.DoesNotContain(v, map.voters));
            Assert.All(board.voters, v => Assert.NotSame(map.voters.Single(a => a.id == v.id).neighbourIds, v.neighbourIds));
            Assert.All(board.seats, x => Assert.DoesNotContain(x, map.seats));
            Assert.All(board.seats, x => Assert.NotSame(map.seats.Single(a => a.id == x.id).voterIds, x.voterIds));
        }
        Assert.Equal(Influencer.NONE, small.voters[0].influence);
        Assert.DoesNotContain(99, small.seats[0].voterIds);
    }

    // Every field of the map, its voters and its seats, lists written out.
    private static List<string> Fields(MapData map)
    {
        // Reads the fields by reflection, so a field added later is compared without touching this
        // test. Lists of int are written out by value; other collections are skipped here because
        // voters and seats are expanded one by one below. A null passes the filter and prints as
        // nothing.
        static IEnumerable<string> Of(object o, string at) =>
            o.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
                .Select(f => (f, v: f.GetValue(o)))
                .Where(x => x.v is not System.Collections.IEnumerable || x.v is string || x.v is List<int>)
                .Select(x => $"{at}.{x.f.Name}={(x.v is List<int> l ? string.Join(",", l) : x.v)}");
        return [.. Of(map, "map"), .. map.voters.SelectMany((v, i) => Of(v, $"voter{i}")), .. map.seats.SelectMany((x, i) => Of(x, $"seat{i}"))];
    }

    [Fact]
    public void AChoiceLeftOpenByAnAbandonedBattleIsClosed()
    {
        var authored = MapFixtureMaps.Grid(3, "000", "00");
        using var s = new MapScene(authored);
        var results = new List<bool>();
        // Opens a choice of one undecided voter for P1. The single tap that follows selects but
        // does not confirm, so the choice is still pending when the battle is abandoned.
        s.manager.ResolveVotersInfluence(new VoterRequest(Influencer.P1, VoterAcquiringType.GAIN, [Influencer.NONE],
            [new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY)], 1, false), results.Add);
        s.Tap(0, 0);
        BattleManager.onAbandonGame.Invoke();
        Assert.False(s.manager.Node.ActiveSelf);
        s.manager.InitializeVoters(); // no catalogue: the board stays as it was, shown
        s.manager.BuildBoard(authored);
        // Had the choice stayed open, these two taps would select and confirm, and three seconds
        // would outlast the effect's delay. An empty list also shows that closing the choice does
        // not call back with false.
        s.Tap(0, 0);
        s.Tap(0, 0);
        MapScene.Run(3f);
        Assert.Empty(results);
        Assert.All(s.manager.voterControllers.Values, c => Assert.Equal(Influencer.NONE, c.voterData.influence));
    }

    [Fact]
    public void InitializeVotersPicksAMapOfTheCatalogue()
    {
        var a = MapFixtureMaps.Grid(3, "000", "00");
        var b = MapFixtureMaps.Grid(3, "011", "01");
        b.id = "M1";
        using var s = new MapScene(a);
        // Map a has one seat and b has two, so the seat count tells which one was drawn. Twenty
        // draws give both ample chance to turn up.
        GameData.Instance = new GameData { maps = [a, b] };
        GameData.Instance.BuildLookups();
        var seen = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            s.manager.InitializeVoters();
            seen.Add(s.manager.seats.Count);
        }
        Assert.Equal(new HashSet<int> { 1, 2 }, seen);
        GameData.Instance = null;
    }

    [Fact]
    public void CameraSizingFollowsTheWiderOfWidthAndHeight()
    {
        // 8 wide, 6 high, on a 1080×1920 screen with an interface camera of size 10.
        var l = VoterManager.ComputeCameraLayout(8, 6, 10f, 1920f, 1200f, 1080f, 1920f, -4f, 6f);
        // About 12.93: 8 cells of √3 make 13.86, scaled by 1920 / 2160 and given a 5% margin. The
        // height needs only 7.98, from 9.5 units (five row steps of 1.5 plus a cell 2 high), so
        // the width decides.
        Assert.Equal(8 * 1.7320508f * 1920f / (2 * 1080f) * 1.05f, l.widthOrtho, 3);
        Assert.Equal(9.5f / (2f * 10f / 1920f * 1200f) * 10f * 1.05f, l.heightOrtho, 3);
        Assert.Equal(Math.Max(l.widthOrtho, l.heightOrtho), l.orthoSize);
        // Centres the board: columns 0 to 7 have their middle at 3.5 cells, and rows 0 to 5 at 2.5
        // × 1.5 = 3.75, which is the amount taken off Y below.
        Assert.Equal(-3.5f * 1.7320508f, l.containerPosition.X, 4);
        Assert.Equal((l.orthoSize * -4f / 10f + l.orthoSize * 6f / 10f) * 0.5f - 3.75f, l.containerPosition.Y, 4);

        using var s = new MapScene(MapFixtureMaps.Grid(3, "000", "00"));
        s.log.Clear();
        s.manager.SetupCameras(8, 6);
        Assert.Single(s.log.Messages, m => m.StartsWith("widthOrtho:") && m.Contains(",height:"));
    }
}

public class MapMajorityTests
{
    [Theory]
    [InlineData(4, 2, 0, Influencer.P1)]
    [InlineData(4, 2, 2, Influencer.NONE)]
    [InlineData(4, 2, 1, Influencer.P1)]
    [InlineData(5, 3, 1, Influencer.P1)]
    [InlineData(5, 2, 1, Influencer.NONE)]
    [InlineData(5, 2, 2, Influencer.NONE)]
    [InlineData(5, 1, 3, Influencer.P2)]
    [InlineData(1, 1, 0, Influencer.P1)]
    [InlineData(1, 0, 1, Influencer.P2)]
    [InlineData(1, 0, 0, Influencer.NONE)]
    [InlineData(0, 0, 0, Influencer.NONE)]
    public void HalfTheVotersAndMoreThanTheOtherSide(int voters, int p1, int p2, Influencer holder)
    {
        // A side holds a seat when it has at least half the voters and more than the other side. 2
        // of 4 against 1 is enough; 2 against 2 is a tie; 2 of 5 falls short of half, even against
        // 1.
        Assert.Equal(holder, VoterManager.MajorityOf(voters, p1, p2));
        // With no voters the row would hold no cell of seat 0, so there is no seat to check.
        if (voters == 0) return;
        // The same through a seat on a board.
        var map = MapFixtureMaps.Grid(Math.Max(voters, 2), new string('0', voters) + new string('1', Math.Max(voters, 2) - voters));
        // P1 takes the leftmost cells, P2 the next ones, and the rest stay undecided. The row is
        // at least two wide, so a seat of one voter has a cell of seat 1 beside it.
        for (int i = 0; i < p1; i++) map.Set(i, 0, side: Influencer.P1);
        for (int i = p1; i < p1 + p2; i++) map.Set(i, 0, side: Influencer.P2);
        using var s = new MapScene(map);
        s.manager.SetSeatInfluence(0);
        Assert.Equal(holder, s.Seat(0).influencer);
    }
}
