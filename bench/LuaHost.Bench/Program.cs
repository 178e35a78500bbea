/*
 * Measures what the Lua host adds to an engine frame and what Lua behaviours add to lifecycle
 * hooks, and prints both as ratios to baselines. Main creates a temporary data folder, collects
 * rows from FrameNs, RawCallsNs and LifecycleNs, prints them and removes the folder. NewWorld
 * builds the world for FrameNs and LifecycleNs and starts the Lua host in it when asked. Host
 * setup goes through static members of GameSetting, LuaManager and LuaClient, so the worlds are
 * created and disposed one after another.
 */
using System.Diagnostics;
using System.Text;
using Client.LuaHost;
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.Lua;

namespace LuaHost.Bench;

// Per-frame cost of the Lua host's driver (update, late update and fixed update into Lua, each running one
// empty listener through its beat) and of 1,000 LuaBehaviour objects reporting their hooks, against
// baselines measured in the same run: three direct calls of empty Lua functions, an engine frame without
// the host, and plain behaviours with the same lifecycle.
public static class Program
{
    /// <summary>
    /// Frames per timed round, and the divisor that turns a round's time into a time per frame.
    /// </summary>
    const int Frames = 20_000;
    const int Behaviours = 1_000;
    const int Rounds = 20;
    const float FrameTime = 1f / 50f;   // one fixed step (0.02 s) per frame

    const string UpdateCode = "function StartUpdate() LuaClient_UpdateCallBack(0) end";
    /// <summary>
    /// Listeners and hooks have empty bodies, so the figures show the cost of getting into Lua and
    /// back and not of script work.
    /// </summary>
    const string MainScript = """
        function Main() end
        UpdateBeat:Add(function(deltaTime, unscaledDeltaTime) end)
        LateUpdateBeat:Add(function() end)
        FixedUpdateBeat:Add(function(fixedDeltaTime) end)
        function Lua_BehaviourStart(obj, name) end
        function Lua_BehaviourOnEnable(obj) end
        function Lua_BehaviourOnDisable(obj) end
        function Lua_BehaviourOnDestory(obj) end
        """;

    public static int Main(string[] args)
    {
        Log.WriteToConsole = false;
        // The GUID gives each run its own folder, so runs at the same time do not share or delete
        // each other's files.
        string root = Path.Combine(Path.GetTempPath(), "luahost-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // Written before the first world is made, since the worlds use this folder as their
        // streaming assets path.
        File.WriteAllText(Path.Combine(root, "gamesetting.json"), """{ "LoadByResource": 1 }""");
        try
        {
            var rows = new List<(string Name, double Ns, string Unit, double Baseline, double Bytes)>();

            double emptyFrame = FrameNs(root, withHost: false, out _, out _);
            double hostFrame = FrameNs(root, withHost: true, out double bytesPerFrame, out double entries);
            double rawCalls = RawCallsNs();
            // A baseline row names itself as its baseline, which prints a ratio of 1.00.
            rows.Add(("3 direct calls of empty Lua functions (baseline)", rawCalls, "ns/frame", rawCalls, 0));
            rows.Add(("driver entries: update + late + fixed into Lua", entries, "ns/frame", rawCalls, 0));
            rows.Add(("engine frame, no host (baseline)", emptyFrame, "ns/frame", emptyFrame, 0));
            rows.Add(("engine frame with the host and its driver", hostFrame, "ns/frame", emptyFrame, bytesPerFrame));

            var plain = LifecycleNs<PlainBehaviour>(root, withHost: false);
            var lua = LifecycleNs<LuaBehaviour>(root, withHost: true);
            // The order must match the hook indices 0 to 3 that Round passes to Measure, as
            // results are paired by position.
            string[] hooks = ["enable + start", "disable", "enable", "destroy"];
            for (int i = 0; i < hooks.Length; i++)
            {
                rows.Add(($"{Behaviours} plain behaviours: {hooks[i]} (baseline)", plain[i].Ns, "ns/behaviour", plain[i].Ns, 0));
                rows.Add(($"{Behaviours} LuaBehaviour: {hooks[i]}", lua[i].Ns, "ns/behaviour", plain[i].Ns, lua[i].Bytes));
            }

            Console.WriteLine($"{"case",-52} {"time",12} {"unit",-13} {"ratio",8} {"bytes",10}");
            foreach (var r in rows)
                Console.WriteLine($"{r.Name,-52} {r.Ns,12:F1} {r.Unit,-13} {r.Ns / r.Baseline,8:F2} {r.Bytes,10:F3}");
            Console.WriteLine("bytes: managed bytes allocated per frame (driver) or per behaviour (hooks), main thread, mean over every frame or behaviour of all rounds");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. With withHost false it returns before
    /// any of the Lua setup.
    /// </summary>
    static HeadlessHost NewWorld(string root, bool withHost)
    {
        var host = new HeadlessHost(new EngineOptions { StreamingAssetsPath = root, PersistentDataPath = Path.Combine(root, "pd") });
        // Makes the fixed step as long as the frames that the callers run.
        host.World.Time.FixedDeltaTime = FrameTime;
        if (!withHost) return host;
        GameSetting.ResetData(null);
        var core = new BundleWriter("lua_core")
            .Add("UpdateCode", AssetKinds.Text, Encoding.UTF8.GetBytes(UpdateCode))
            .Add("Main", AssetKinds.Text, Encoding.UTF8.GetBytes(MainScript));
        // The core bundle and the update-code switch are set before GameStart is called below.
        LuaManager.SetLuaCore(AssetBundle.LoadFromMemory(core.ToArray())!);
        LuaClient.useUpdateCode = 1;
        var entry = new SceneObject("DontDestory");
        EngineObject.DontDestroyOnLoad(entry);
        entry.AddComponent<Client_Main>().GameStart();
        // Stops the run here, since a world without a running Lua state would give figures that
        // look valid but measure the wrong thing.
        if (LuaClient.GetMainState() is null) throw new InvalidOperationException("the Lua host did not start");
        return host;
    }

    /// <summary>Best per-frame time and bytes of whole frames; with the host also the driver's three entry calls alone.</summary>
    static double FrameNs(string root, bool withHost, out double bytesPerFrame, out double entriesNs)
    {
        using var host = NewWorld(root, withHost);
        // Unmeasured frames that get start-up work and first calls out of the way.
        host.RunFrames(2_000, FrameTime);
        entriesNs = 0;
        // Without the host the entry time stays 0, and Main discards it.
        if (LuaClient.GetMainState() is { } state && withHost)
        {
            entriesNs = double.MaxValue;
            for (int round = 0; round < 5; round++)
            {
                var watch = Stopwatch.StartNew();
                // Calls the driver's entries directly, outside an engine frame, so that they can
                // be compared with the three bare Lua calls of RawCallsNs.
                for (int i = 0; i < Frames; i++)
                {
                    state.FixedUpdate(FrameTime);
                    state.Update(FrameTime, FrameTime);
                    state.LateUpdate();
                }
                entriesNs = Math.Min(entriesNs, watch.Elapsed.TotalNanoseconds / Frames);
            }
        }
        double best = double.MaxValue;
        long bytes = 0;
        const int FrameRounds = 5;
        for (int round = 0; round < FrameRounds; round++)
        {
            // The counter covers the current thread, so allocations made on other threads are not
            // included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            host.RunFrames(Frames, FrameTime);
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, watch.Elapsed.TotalNanoseconds / Frames);
        }
        // Time is the best round, but bytes are a mean over 5 x 20,000 = 100,000 frames; 3,200,000
        // bytes in total would show as 32 per frame.
        bytesPerFrame = bytes / (double)(FrameRounds * Frames);
        return best;
    }

    /// <summary>
    /// Calls three empty Lua functions with the argument counts of the driver's entries: two for
    /// update, none for late update and one for fixed update. It uses a state of its own, with no
    /// host or engine frame around it.
    /// </summary>
    static double RawCallsNs()
    {
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        state.DoString("function u(a, b) end function l() end function f(s) end");
        using LuaFunction u = state.GetFunction("u")!, l = state.GetFunction("l")!, f = state.GetFunction("f")!;
        // Unmeasured calls first, as in the other measurements.
        for (int i = 0; i < 10_000; i++) { u.Call(0.02f, 0.02f); l.Call(); f.Call(0.02f); }
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++) { u.Call(0.02f, 0.02f); l.Call(); f.Call(0.02f); }
            best = Math.Min(best, watch.Elapsed.TotalNanoseconds / Frames);
        }
        return best;
    }

    /// <summary>Per-behaviour time (best of the rounds) and bytes (mean over all rounds) of enable + start, disable, enable and destroy, after a second of warm-up rounds.</summary>
    static (double Ns, double Bytes)[] LifecycleNs<T>(string root, bool withHost) where T : Behaviour, new()
    {
        using var host = NewWorld(root, withHost);
        // Ns starts at the maximum because it is lowered by Math.Min, Bytes at 0 because it is
        // summed.
        var best = Enumerable.Repeat((Ns: double.MaxValue, Bytes: 0.0), 4).ToArray();
        var objects = new SceneObject[Behaviours];
        // Unmeasured rounds first, for at least a second: the runtime compiles hot code fully only after it has
        // run a while, and a round of fast steps takes a millisecond or two.
        bool measured = false;
        // The warm-up is bounded by time and not by a count, so fast and slow behaviour types both
        // run for at least a second.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < 1) Round();
        measured = true;
        for (int round = 0; round < Rounds; round++) Round();
        return best;

        void Round()
        {
            var parent = new SceneObject("crowd");
            // The parent is inactive while the crowd is built, so the behaviours are not enabled
            // one by one here but together inside the first measured step.
            parent.SetActive(false);
            for (int i = 0; i < Behaviours; i++)
            {
                objects[i] = new SceneObject("member");
                objects[i].Transform.SetParent(parent.Transform, false);
                var behaviour = objects[i].AddComponent<T>();
                // Set while the object is still inactive, so the name is in place before the first
                // hooks run.
                if (behaviour is LuaBehaviour lua) lua.luaName = "crowd.member";
            }
            // Lies outside Measure, so whatever the world does in this tick for the new objects is
            // not counted.
            host.Tick(FrameTime);
            // The tick belongs to the measured step because the row covers start as well as
            // enable.
            Measure(0, () => { parent.SetActive(true); host.Tick(FrameTime); });
            // Switches the members one at a time under an active parent, so this figure includes
            // one SetActive call per behaviour, unlike the first step.
            Measure(1, () => { for (int i = 0; i < Behaviours; i++) objects[i].SetActive(false); });
            Measure(2, () => { for (int i = 0; i < Behaviours; i++) objects[i].SetActive(true); });
            // One call destroys the parent with all its members; the time is still divided by the
            // number of behaviours.
            Measure(3, () => { EngineObject.DestroyImmediate(parent); });
            host.Tick(FrameTime);
        }

        // Runs one lifecycle step and, once warm-up is over, records it under its hook index.
        void Measure(int hook, Action action)
        {
            if (!measured) { action(); return; }
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            action();
            watch.Stop();
            // Each round adds its share of the final mean: 64,000 bytes in a round is 64,000 /
            // (1,000 x 20) = 3.2, and 20 such rounds add up to 64 per behaviour.
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(Behaviours * Rounds);
            best[hook] = (Math.Min(best[hook].Ns, watch.Elapsed.TotalNanoseconds / Behaviours), best[hook].Bytes + bytes);
        }
    }

    /// <summary>
    /// Overrides the same four hooks with empty bodies, so the baseline also pays for the engine
    /// calling them.
    /// </summary>
    sealed class PlainBehaviour : Behaviour
    {
        protected override void Start() { }
        protected override void OnEnable() { }
        protected override void OnDisable() { }
        protected override void OnDestroy() { }
    }
}
