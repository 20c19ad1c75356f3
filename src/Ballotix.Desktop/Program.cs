using Ballotix.Engine;

namespace Ballotix.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return CommandLine.Run(args, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            // Last resort: the details go to the log file, the player gets one line.
            Log.Error($"The game stopped on an internal error: {e}");
            Console.Error.WriteLine($"Ballotix stopped on an internal error: {e.Message} (details in {DataFolder.File("ballotix.log")})");
            return CommandLine.Failed;
        }
    }
}
