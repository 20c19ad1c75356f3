using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

// A cell leaves out fades that would change nothing; these are the cases where something that
// looks finished is still under way and must be stopped or redone.
public class VoterUIFadeTests
{
    private const float Frame = 1f / 60f;

    private static VoterUI MakeUI()
    {
        EngineLoop.Reset();
        return new Node("cell").AddComponent<VoterUI>();
    }

    [Fact]
    public void HidingStopsAShowThatIsStillTransparent()
    {
        // Just asked to show (nothing drawn yet), and when its blink is at its clear end.
        var ui = MakeUI();
        ui.ShowPopup();
        ui.HidePopup();
        EngineLoop.Run(3f);
        Assert.Equal(0f, ui.popupText.tint.A);

        ui.ShowPopup();
        int frames = 0;
        EngineLoop.Run(1f);
        while (ui.popupText.tint.A > 0f && frames++ < 600) EngineLoop.Step(Frame);
        Assert.True(frames < 600, "the blink reaches its clear end");
        ui.HidePopup();
        for (int i = 0; i < 300; i++)
        {
            EngineLoop.Step(Frame);
            Assert.Equal(0f, ui.popupText.tint.A);
            Assert.Equal(0f, ui.popupBackground.tint.A);
        }

        ui.ShowStealImmunity();
        ui.HideStealImmunity();
        EngineLoop.Run(1f);
        Assert.Equal(0f, ui.showOfStrength.tint.A);
    }

    [Fact]
    public void ASeatColourAlreadyShownStillReplacesAnotherOneUnderWay()
    {
        var ui = MakeUI();
        var red = new Color(1f, 0f, 0f);
        ui.SetBorders(Color.White, true, true, true, true, true, true);
        ui.ShowSeatInfluence(red); // not started: the cell is still white
        ui.ShowSeatInfluence(Color.White);
        EngineLoop.Run(2f);
        Assert.Equal(Color.White, ui.hex.tint);
        Assert.Equal(Color.White, ui.topLeftTriangle.tint);

        ui.ShowSeatInfluence(red);
        EngineLoop.Run(0.1f);
        ui.ShowSeatInfluence(red); // halfway: started again from here, as before
        Assert.NotEqual(red, ui.hex.tint);
        EngineLoop.Run(2f);
        Assert.Equal(red, ui.hex.tint);
        Assert.Equal(red, ui.btmTriangle.tint);
    }
}
