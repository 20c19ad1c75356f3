using Ballotix.Engine;

namespace Ballotix.Game.Shell;

public static class GameScene
{
    public static void Build()
    {
        // Card texts before anything can show a card; the rules' entry registers its listeners.
        new Node("LocalizationHandler").AddComponent<LocalizationHandler>();
        new Node("GameManager").AddComponent<GameManager>();
    }
}
