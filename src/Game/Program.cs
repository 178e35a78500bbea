using Engine;
using Engine.Hosting;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new HeadlessHost(new EngineOptions { ProductName = "Game" });
        host.RunFrames(1);
        Log.Info("Game: no window host yet");
        return 0;
    }
}
