using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// The "Game" scene: the two cameras, the interface canvas with the screens, and the
// managers. Pieces of the game add their own objects here.
public static class GameScene
{
    public const string TUTORIAL_LAYER = "Tutorial";

    public static void Build(string? battleParty = null)
    {
        int tutorialLayer = Layers.NameToLayer(TUTORIAL_LAYER);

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
            mainCamMask = Layers.Everything & ~Layers.MaskOf(Layers.UI, tutorialLayer),
            uiCamMask = Layers.MaskOf(Layers.UI),
            tutorialMask = Layers.MaskOf(tutorialLayer),
        });
        cameras.ShowDefaultElements();

        // ---- interface ----
        var canvas = Ui.RootCanvas("Canvas", ui, Layers.UI);
        TitleScreenUI.Build(canvas.Node);
        // The screens are in place: the manager registers them as it is created.
        canvas.Node.AddComponent<UIManager>();

        // ---- map ----
        MapSceneSetup.Build(main, ui);

        // ---- managers ----
        var managers = new Node("Managers");
        // Card texts before anything can show a card. GameManager reads the debug keys itself.
        managers.AddComponent<LocalizationHandler>();
        managers.AddComponent<AudioManager>();
        managers.AddComponent<GameManager>();

        // ---- battle table (after the managers: a battle asked for starts after the menu shows) ----
        Ballotix.Game.Table.BattleTable.Build(ui, battleParty);
    }
}
