using Engine;

namespace Game.BundleTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.ConsoleLevel = LogType.Warning;
        return BundleToolCommands.Run(args, Console.Out, Console.Error);
    }
}
