namespace Ballotix.Game.Shell;

public static class GameScene
{
    public static void Build() { }
}
