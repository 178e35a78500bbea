using System.Diagnostics;
using Client.LuaHost;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Lua;

namespace ScriptLibrary.Bench;

// The script library's environment calls from Lua against raw registered host functions measured in the same
// run. "UpdateGrass" reads its three numbers with the library's checks and writes the player position and the
// global "_obstacle"; its baseline reads the same numbers unchecked and makes the same write. "UpdateRain" looks
// the day/night controller up on every call (main camera, its object's controller, else the scene path) and
// starts the rain; its baseline holds the controller and starts the rain with the same amounts. Both sides run
// the same Lua loop over a local function; each call alternates its value so the controller never skips.
public static class Program
{
    const int Calls = 200_000;
    const int Rounds = 9;

    const string Loop3 = "return function(n) for i = 1, n do f(i * 0.001, 1, 2) end end";

    const string Loop1 = "return function(n) for i = 1, n do f(i % 2 == 0 and 0.3 or 0.6) end end";

    public static int Main()
    {
        Log.WriteToConsole = false;
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "scriptlibrary-bench") });
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var sky = cam.AddComponent<SkyDemo>();
        host.RunFrames(2);

        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        Client.LuaBindings.BindAll(state);
        CustomLuaBinder.Bind(state);
        state.Register("rawGrass", s =>
        {
            DRMController.SetRolePosition(new System.Numerics.Vector3((float)s.To<double>(1), (float)s.To<double>(2), (float)s.To<double>(3)));
            return 0;
        });
        state.Register("rawRain", s =>
        {
            sky.UpdateRainTime((float)s.To<double>(1), 0f);
            return 0;
        });

        var rows = new List<(string Name, double Ns, double Bytes, double Baseline)>();
        double rawGrass = Measure(state, Loop3, "rawGrass", out double rawGrassBytes);
        double grass = Measure(state, Loop3, "LuaUtils.UpdateGrass", out double grassBytes);
        rows.Add(("raw host function writing the position (baseline)", rawGrass, rawGrassBytes, rawGrass));
        rows.Add(("LuaUtils.UpdateGrass(x, y, z)", grass, grassBytes, rawGrass));
        double rawRain = Measure(state, Loop1, "rawRain", out double rawRainBytes);
        double rain = Measure(state, Loop1, "LuaUtils.UpdateRain", out double rainBytes);
        rows.Add(("raw host function on a held controller (baseline)", rawRain, rawRainBytes, rawRain));
        rows.Add(("LuaUtils.UpdateRain(amount), controller looked up", rain, rainBytes, rawRain));

        Console.WriteLine($"{"case",-52} {"ns/call",10} {"ratio",8} {"bytes/call",11}");
        foreach (var r in rows) Console.WriteLine($"{r.Name,-52} {r.Ns,10:F1} {r.Ns / r.Baseline,8:F2} {r.Bytes,11:F3}");
        Console.WriteLine($"best of {Rounds} rounds of {Calls:N0} calls from one Lua loop; bytes: managed bytes allocated on the main thread per call, all rounds");
        return 0;
    }

    /// <summary>Best ns per call over the rounds, after a warm-up; bytes per call over every measured call.</summary>
    static double Measure(LuaState state, string loop, string function, out double bytesPerCall)
    {
        using var run = state.DoString<LuaFunction>($"local f = {function} {loop}")!;
        run.Call(Calls);
        double best = double.MaxValue;
        long bytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            run.Call(Calls);
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, watch.Elapsed.TotalNanoseconds / Calls);
        }
        bytesPerCall = bytes / (double)(Rounds * Calls);
        return best;
    }
}
