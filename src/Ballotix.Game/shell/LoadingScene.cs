/*
 * Lays out the loading screen by creating its objects once, then hands the sunburst to a
 * LoadingManager, which turns it and loads the game scene.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// The loading scene: an interface camera, a canvas and the sunburst.
public static class LoadingScene
{
    public static void Build()
    {
        var camNode = new Node("UI Camera");
        var cam = camNode.AddComponent<Camera>();
        cam.IsInterface = true;
        cam.BackgroundColor = Art.Night;

        var canvas = Ui.RootCanvas("Canvas", cam, Layers.UI);
        var root = canvas.Node;
        Ui.Image(root, "Glow", Ui.Middle, Vector2.Zero, new Vector2(1700f, 1700f), Art.Glow, Art.Navy with { A = 0.9f });
        var sunburst = Ui.Image(root, "Sunburst", Ui.Middle, Vector2.Zero, new Vector2(1500f, 1500f), Art.Sunburst,
            Art.Gold with { A = 0.55f });

        // The sunburst goes in through the initializer, so it is already set when LoadingManager's
        // Awake looks for it.
        new Node("LoadingManager").AddComponent(new LoadingManager { sunburst = sunburst.RectTransform });
    }
}
