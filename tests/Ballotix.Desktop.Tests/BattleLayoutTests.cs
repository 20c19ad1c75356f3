using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Table;

namespace Ballotix.Desktop.Tests;

// The battle screen and the table are laid out by different pieces on different canvases:
// with both hands dealt, nothing a player must read lies under a card.
public sealed class BattleLayoutTests : IDisposable
{
    private readonly GameSceneFixture _game = new();

    public void Dispose() => _game.Dispose();

    private static Rect On(string path)
    {
        var node = Scene.AllNodes().FirstOrDefault(n => PathOf(n).EndsWith("/Battle/" + path));
        Assert.True(node != null, "no Battle/" + path);
        return node!.RectTransform!.ScreenRect;
    }

    private static string PathOf(Node n) => n.Parent == null ? n.Name : PathOf(n.Parent) + "/" + n.Name;

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // A fanned card is turned: its four screen corners, tested against a rectangle by separating axes.
    private static Vector2[] Corners(RectTransform rt)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        rt.GetWorldCorners(w);
        var cam = rt.ViewCamera;
        var c = new Vector2[4];
        for (int i = 0; i < 4; i++) c[i] = Camera.WorldToScreenWith(cam, w[i]);
        return c;
    }

    private static bool Overlap(Vector2[] quad, Rect r)
    {
        Vector2[] box = [r.Min, new(r.XMax, r.Y), r.Max, new(r.X, r.YMax)];
        Vector2[] axes = [Vector2.UnitX, Vector2.UnitY, quad[1] - quad[0], quad[2] - quad[1]];
        foreach (var axis in axes)
        {
            float aMin = quad.Min(p => Vector2.Dot(p, axis)), aMax = quad.Max(p => Vector2.Dot(p, axis));
            float bMin = box.Min(p => Vector2.Dot(p, axis)), bMax = box.Max(p => Vector2.Dot(p, axis));
            if (aMax <= bMin || bMax <= aMin) return false;
        }
        return true;
    }

    [Fact]
    public void The_gear_the_counts_and_the_panels_are_clear_of_both_hands()
    {
        _game.StartBattle();
        _game.Run(6f);
        var table = GameSceneFixture.Find<BattleTable>();
        Assert.Equal(4, table.p1Hand.hand.Count);
        Assert.Equal(4, table.p2Hand.hand.Count);

        var readable = new[] { "SettingsButton", "P1VoterBox/Counts", "P2VoterBox/Counts", "TurnsPanel", "SchemesPanel", "EndTurnButton", "DeckPile/Pile" }
            .Select(p => (p, r: On(p))).ToList();
        foreach (var (hand, side) in new[] { (table.p1Hand, "P1"), (table.p2Hand, "P2") })
            foreach (var card in hand.hand)
            {
                var face = Corners(card.cardUITransform);
                foreach (var (p, r) in readable)
                    Assert.False(Overlap(face, r), $"{side} card {card.data} covers {p} at {r.Min}-{r.Max}");
            }
        // The gear is clear of the boxes' lids and the panels beside it.
        var gear = On("SettingsButton");
        foreach (var p in new[] { "P2VoterBox/Box/voterBoxLid", "TurnsPanel" })
            Assert.False(Overlap(gear, On(p)), "the gear covers " + p);
    }
}
