using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Tutorial;

namespace Ballotix.Desktop.Tests;

// The tutorial in the real game scene, reached the way a player reaches it, its pages turned by
// taps on their own buttons.
public class TutorialSceneTests
{
    private static Button PageButton(string name)
    {
        var page = TutorialManager.Instance!.pages[TutorialManager.currPage - 1];
        return page.Node.FindInDescendants(name)!.GetComponent<Button>()!;
    }

    [Fact]
    public void From_the_settings_window_in_a_battle_the_tutorial_pages_through_and_the_battle_goes_on()
    {
        using var game = new GameSceneFixture(() => Settings.SetInt(TutorialManager.PLAYED_TUTORIAL_KEY, 1));
        game.StartBattle();
        game.Run(0.4f);
        Assert.DoesNotContain("NOW IS P1's turn!", game.log.Messages);
        game.OpenSettings();
        game.Tap(game.Settings.tutorialButton);
        Assert.Equal(Screens.TUTORIAL, game.Current);
        var cams = Cameras.Instance!;
        Assert.Equal(cams.tutorialMask, cams.ui.CullingMask);

        // The window is still open: its tutorial button again starts the tutorial over, and
        // the battle stays the screen to return to.
        game.Tap(game.Settings.tutorialButton);
        Assert.Equal(1, TutorialManager.currPage);
        Assert.Equal(Screens.BATTLE, UIManager.previousScreen?.ScreenType);

        for (int page = 1; page <= TutorialManager.PAGE_COUNT; page++)
        {
            Assert.Equal(page, TutorialManager.currPage);
            game.Run(0.1f);
            game.Tap(PageButton("NextButton"));
        }
        Assert.Equal(Screens.BATTLE, game.Current);
        Assert.Equal(cams.uiCamMask, cams.ui.CullingMask);
        Assert.Equal(cams.mainCamMask, cams.main.CullingMask);

        // The window comes back over the battle; closing it lets the battle go on.
        game.Tap(game.Settings.closeMainWindowButton);
        game.Run(1.5f);
        Assert.Contains("NOW IS P1's turn!", game.log.Messages);
        Assert.False(game.Settings.IsHoldingBattle);
    }

    [Fact]
    public void Play_on_a_first_run_opens_the_tutorial_and_its_skip_leads_to_the_parties()
    {
        using var game = new GameSceneFixture();
        game.Run(0.5f);
        game.Tap(game.Menu.playButton!);
        Assert.Equal(Screens.TUTORIAL, game.Current);
        game.Run(0.1f);
        game.Tap(PageButton("BackButton"));
        Assert.Equal(Screens.PARTY_SELECTION, game.Current);
        Assert.True(TutorialManager.HasPlayedTutorial());
        game.Run(1.2f);
        game.Tap(game.Menu.playButton!); // the menu is hidden: nothing
        Assert.Equal(Screens.PARTY_SELECTION, game.Current);
    }
}
