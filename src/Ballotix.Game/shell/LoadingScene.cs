namespace Ballotix.Game.Shell;

public static class LoadingScene
{
    public static void Build() { }
}
