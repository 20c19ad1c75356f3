using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// The "Game" scene: the two cameras, the interface canvas with the screens, and the
// managers. Pieces of the game add their own objects here.
public static class GameScene
{
    public const string TUTORIAL_LAYER = "Tutorial";
    // The settings window's own layer: it is drawn over the tutorial too, which hides the rest.
    public const string SETTINGS_LAYER = "Settings";

    public static void Build(string? battleParty = null)
    {
        int tutorialLayer = Layers.NameToLayer(TUTORIAL_LAYER);
        int settingsLayer = Layers.NameToLayer(SETTINGS_LAYER);

        // ---- cameras ----
        var camerasNode = new Node("Cameras");
        var mainNode = new Node("Main Camera", camerasNode) { Tag = "MainCamera" };
        mainNode.LocalPosition = new Vector3(0f, 0f, -10f);
        var main = mainNode.AddComponent<Camera>();
        main.OrthographicSize = 10f;
        main.BackgroundColor = Art.Night;
        main.Depth = 0f;

        var uiNode = new Node("UI Camera", camerasNode);
        uiNode.LocalPosition = new Vector3(0f, 0f, -10f);
        var ui = uiNode.AddComponent<Camera>();
        ui.IsInterface = true;
        ui.ClearBackground = false;
        ui.Depth = 1f;

        var cameras = camerasNode.AddComponent(new Cameras
        {
            main = main,
            ui = ui,
            mainCamMask = Layers.Everything & ~Layers.MaskOf(Layers.UI, tutorialLayer, settingsLayer),
            uiCamMask = Layers.MaskOf(Layers.UI, settingsLayer),
            tutorialMask = Layers.MaskOf(tutorialLayer, settingsLayer),
        });
        cameras.ShowDefaultElements();

        // ---- world art behind the menu and a defeat ----
        var menuBackground = MainMenuBackground.Build(main);
        var defeatBackground = ResultDefeatWorldSpace.Build(main);

        // ---- interface ----
        // The settings window first: every screen's gear opens it.
        var settings = SettingsUI.Build(ui, settingsLayer);
        var canvas = Ui.RootCanvas("Canvas", ui, Layers.UI);
        MainMenuUI.Build(canvas.Node, menuBackground, settings);
        PartySelectionUI.Build(canvas.Node, settings);
        var battle = Table.BattleUI.Build(canvas.Node);
        SettingsButton.Build(battle.Node, settings, new Vector2(0f, 1f), new Vector2(75f, -65f)); // above the opponent's box
        ResultUI.Build(canvas.Node, settings, defeatBackground);
        Tutorial.TutorialScene.Build(canvas.Node, cameras);
        // The screens are in place: the manager registers them as it is created.
        var screens = canvas.Node.AddComponent<UIManager>();

        // ---- map ----
        MapSceneSetup.Build(main, ui);

        // ---- managers ----
        var managers = new Node("Managers");
        // Card texts before anything can show a card.
        managers.AddComponent<LocalizationHandler>();
        managers.AddComponent<AudioManager>();
        managers.AddComponent<PushMessagingHandler>();
        // The battle's pieces: this scene's banner and screens, the real opponent.
        var pieces = new BattlePieces(battle.banner, screens, AIManager.Real, AIManager.Real);
        managers.AddComponent(new GameManager(pieces) { debugKeys = GameBoot.DebugKeys });
        if (GameBoot.CaptureScreens) managers.AddComponent(new ScreenCaptures { settings = settings });

        // ---- battle table (after the managers: a battle asked for starts after the menu shows) ----
        Ballotix.Game.Table.BattleTable.Build(ui, battleParty);
    }
}
