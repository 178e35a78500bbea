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
        var (rawGrass, grass) = MeasurePair(state, Loop3, "rawGrass", "LuaUtils.UpdateGrass");
        rows.Add(("raw host function writing the position (baseline)", rawGrass.Ns, rawGrass.Bytes, rawGrass.Ns));
        rows.Add(("LuaUtils.UpdateGrass(x, y, z)", grass.Ns, grass.Bytes, rawGrass.Ns));
        var (rawRain, rain) = MeasurePair(state, Loop1, "rawRain", "LuaUtils.UpdateRain");
        rows.Add(("raw host function on a held controller (baseline)", rawRain.Ns, rawRain.Bytes, rawRain.Ns));
        rows.Add(("LuaUtils.UpdateRain(amount), controller looked up", rain.Ns, rain.Bytes, rawRain.Ns));

        Console.WriteLine($"{"case",-52} {"ns/call",10} {"ratio",8} {"bytes/call",11}");
        foreach (var r in rows) Console.WriteLine($"{r.Name,-52} {r.Ns,10:F1} {r.Ns / r.Baseline,8:F2} {r.Bytes,11:F3}");
        Console.WriteLine($"best of {Rounds} rounds of {Calls:N0} calls from one Lua loop; bytes: managed bytes allocated on the main thread per call, all rounds");
        return 0;
    }

    /// <summary>
    /// Best ns per call of each side over the rounds, the two sides' rounds taking turns after a warm-up of both;
    /// bytes per call over every measured call.
    /// </summary>
    static ((double Ns, double Bytes) Baseline, (double Ns, double Bytes) Library) MeasurePair(LuaState state, string loop, string baseline, string library)
    {
        using var first = state.DoString<LuaFunction>($"local f = {baseline} {loop}")!;
        using var second = state.DoString<LuaFunction>($"local f = {library} {loop}")!;
        first.Call(Calls);
        second.Call(Calls);
        var a = (Ns: double.MaxValue, Bytes: 0L);
        var b = (Ns: double.MaxValue, Bytes: 0L);
        for (int round = 0; round < Rounds; round++)
        {
            Round(first, ref a);
            Round(second, ref b);
        }
        return ((a.Ns, a.Bytes / (double)(Rounds * Calls)), (b.Ns, b.Bytes / (double)(Rounds * Calls)));
    }

    static void Round(LuaFunction run, ref (double Ns, long Bytes) best)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        run.Call(Calls);
        watch.Stop();
        best.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        best.Ns = Math.Min(best.Ns, watch.Elapsed.TotalNanoseconds / Calls);
    }
}
