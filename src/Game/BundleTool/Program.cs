using Engine;

namespace Game.BundleTool;

public static class Program
{
    public static int Main(string[] args)
    {
        // The library's error lines carry stack traces; the tool says what failed in one line of its own.
        Log.ConsoleLevel = LogType.Warning;
        Log.WriteToConsole = args.Contains("--verbose");
        return BundleToolCommands.Run(args, Console.Out, Console.Error);
    }
}
