using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

// The cell's own animations on the stepped clock: seat recolour, marker spin, the bubble's press area.
public class VoterUIAnimTests
{
    private const float Frame = 0.001f;

    private static VoterUI MakeUI()
    {
        EngineLoop.Reset();
        Rng.Seed(3);
        return new Node("cell").AddComponent<VoterUI>();
    }

    [Fact]
    public void A_seat_recolours_hexagon_edges_and_corners_in_half_a_second_and_leaves_its_shadows()
    {
        var ui = MakeUI();
        var red = new Color(1f, 0f, 0f);
        // Joined at upper left and left only: those edges and their corner take the colour.
        ui.SetBorders(Color.White, true, false, true, false, false, false);
        var shadows = ui.Shadows.Select(s => s.tint).ToArray();
        ui.ShowSeatInfluence(red);
        EngineLoop.Run(0.25f, Frame);
        Assert.InRange(ui.hex.tint.G, 0.05f, 0.95f); // under way
        EngineLoop.Run(0.25f - Frame, Frame);
        Assert.NotEqual(red, ui.hex.tint);
        EngineLoop.Run(2f * Frame, Frame);
        Assert.Equal(red, ui.hex.tint);
        Assert.Equal(red, ui.topLeft.tint);
        Assert.Equal(red, ui.left.tint);
        Assert.Equal(red, ui.topLeftTriangle.tint);
        Assert.Equal(VoterUI.emptyColor, ui.right.tint);
        Assert.Equal(VoterUI.emptyColor, ui.topTriangle.tint);
        Assert.Equal(shadows, ui.Shadows.Select(s => s.tint));
    }

    [Theory]
    // flags: topLeft, topRight, left, right, btmLeft, btmRight -> shadows shown
    [InlineData(true, true, true, true, true, true, "")]
    [InlineData(false, false, false, false, false, false, "btmLeftShadow btmRightShadow")]
    [InlineData(true, false, true, false, false, false, "btmLeftShadow btmRightShadow btmLeftExtShadow")]
    [InlineData(true, false, false, false, false, false, "leftShadow btmLeftShadow btmRightShadow leftExtensionShadow")]
    public void Shadows_fall_along_the_seat_boundary(bool tl, bool tr, bool l, bool r, bool bl, bool br, string shown)
    {
        var ui = MakeUI();
        ui.SetBorders(Color.White, tl, tr, l, r, bl, br);
        var lit = ui.Shadows.Where(s => s.tint.A > 0f).Select(s => s.name).Order();
        Assert.Equal(shown.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), lit);
    }

    [Fact]
    public void The_marker_rises_then_spins_540_degrees_and_reports_at_1533_ms()
    {
        var ui = MakeUI();
        double done = -1;
        ui.AnimateInfluence(new VoterData(0, 0, "M0") { influence = Influencer.NONE }, () => done = Clock.Time);
        EngineLoop.Run(0.333f, Frame);
        Assert.Equal(0.6f, ui.influenceMarker.localPosition.Y, 3);
        Assert.Equal(0f, ui.influenceMarker.localEuler.Y, 1);
        EngineLoop.Run(1.5f, Frame);
        Assert.InRange(done, 1.533 - 0.003, 1.533 + 0.003);
        Assert.Equal(540f, ui.influenceMarker.localEuler.Y, 1);
        Assert.Equal(1.5333f, GameConfig.VOTER_INFLUENCE_ANIM_TIME, 3);
    }

    [Fact]
    public void A_bubble_up_stays_up_through_the_maps_refresh_and_takes_its_new_text()
    {
        var ui = MakeUI();
        ui.UpdateBubbleData(ArtData.otfBubbleColor, "?", "Ignore Restrictions for this Voter");
        ui.ShowOTFBubble();
        ui.ShowOTFExplanation();
        EngineLoop.Run(1f, Frame); // faded in, holding
        Assert.Equal(1f, ui.otfBubble.tint.A);
        // After every change of side the map refreshes each bubble that should show.
        ui.UpdateBubbleData(ArtData.otfBubbleColor, "!", "Opponent ignores Restrictions for this Voter");
        Assert.Equal("!", ui.otfBubbleText.text);
        Assert.Equal("Opponent ignores Restrictions for this Voter", ui.otfExplBubbleExplanationText.text);
        Assert.All(new[] { ui.otfBubble, ui.otfBubbleText, ui.otfExplBubble }, p => Assert.Equal(1f, p.tint.A));
        Assert.True(ui.boxColliderEnabled);
    }

    [Fact]
    public void The_bubble_can_be_pressed_exactly_while_it_shows_on_every_pass()
    {
        var ui = MakeUI();
        ui.UpdateBubbleData(ArtData.otfBubbleColor, "?", "Ignore Restrictions for this Voter");
        ui.ShowOTFBubble();
        int shownPasses = 0;
        bool wasShown = false;
        // Two holds of 3-5 s per pass: 60 s are several passes out and back (a way back and the
        // next way out join up at the turning point, so each rise spans two passes).
        for (int i = 0; i < 60_000; i++)
        {
            EngineLoop.Step(Frame);
            bool shown = ui.otfBubble.tint.A > 0f;
            Assert.Equal(shown, ui.boxColliderEnabled);
            if (shown && !wasShown) shownPasses++;
            wasShown = shown;
        }
        Assert.True(shownPasses >= 3, $"the bubble came up {shownPasses} times");
        ui.HideOTFBubble();
        Assert.False(ui.boxColliderEnabled);
    }
}
