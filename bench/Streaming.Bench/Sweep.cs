using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Lua;
using SceneSplit;

/// <summary>
/// Frames of a 360-degree turn over a streamed level, with the loader bridge's functions written in Lua or in C#
/// (a host function in the same slot): both answer each request at once with the same template and one material
/// array per template path, made on its first request and handed to every later record of that path, so the two
/// differ only in the loader's language. Each frame is one engine tick (tree pass, loads, releases). The two sweeps
/// of a round take turns going first.
/// </summary>
static class Sweep
{
    const int Records = 10_000, Depth = 5, Steps = 360, Rounds = 5;

    public static void Run()
    {
        var lua = new List<double>();
        var cs = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            bool luaFirst = round % 2 == 0;
            (luaFirst ? lua : cs).Add(P99(useLua: luaFirst));
            (luaFirst ? cs : lua).Add(P99(useLua: !luaFirst));
        }
        lua.Sort();
        cs.Sort();
        double l = lua[Rounds / 2], c = cs[Rounds / 2];
        Console.WriteLine();
        Console.WriteLine($"360-degree sweep, {Records:N0} records, depth {Depth}, {Steps} frames, release delay 1 s: p99 frame with the Lua loader {l:F2} ms, with a C# loader {c:F2} ms, ratio {l / c:F2} (median of {Rounds} rounds)");
    }

    static double P99(bool useLua)
    {
        using var host = new HeadlessHost();
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        Client.LuaBindings.BindAll(state);
        var template = new SceneObject("prop");
        template.SetActive(false);
        template.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        template.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find("Engine/Lit")!);
        state.SetGlobal("template", template);
        state.SetGlobal("material", material);
        state.DoString("""
            local materialsByPath = {}
            function luaLoad(record)
              local path = record.prefabPath
              local mats = materialsByPath[path]
              if mats == nil then
                local list = {}
                for i = 1, record.renderPaths.Length do list[i] = material end
                record.matList = list
                materialsByPath[path] = record.matList
              else
                record.matList = mats
              end
              record:LoadComplete(template)
            end
            function luaUnload(record) end
            """);
        var materialsByPath = new Dictionary<string, Material?[]>(StringComparer.Ordinal);
        state.Register("csLoad", stack =>
        {
            var record = stack.CheckObject<QuadObjData>(1, "csLoad")!;
            if (!materialsByPath.TryGetValue(record.prefabPath, out var mats))
            {
                mats = new Material?[record.renderPaths!.Length];
                for (int i = 0; i < mats.Length; i++) mats[i] = material;
                materialsByPath[record.prefabPath] = mats;
            }
            record.matList = mats;
            record.LoadComplete(template);
            return 0;
        });
        state.Register("csUnload", _ => 0);
        SceneSplitterLoaderLua.CreateInstance();
        var bridge = SceneSplitterLoaderLua.Instance!;
        bridge.LuaStartLoadSyncObjData = state.GetFunction(useLua ? "luaLoad" : "csLoad");
        bridge.LuaUnLoadObjData = state.GetFunction(useLua ? "luaUnload" : "csUnload");

        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.Aspect = 16f / 9f;
        camera.FarClipPlane = 120;
        cameraObject.Transform.Position = new Vector3(0, 30, 0);
        var holder = new SceneObject("Level");
        holder.SetActive(false);
        var splitter = holder.AddComponent<SceneSplitter>();
        splitter.camera = camera;
        splitter.objectParent = holder;
        splitter.maxDepth = Depth;
        splitter.DisposeTime = 1;
        float side = MathF.Sqrt(Records * 16f);
        splitter.WorldBounds = new Bounds(Vector3.Zero, new Vector3(side, 40, side));
        var random = new RandomStream(9);
        for (int i = 0; i < Records; i++)
        {
            var p = new Vector3(random.Range(-side / 2, side / 2), 0, random.Range(-side / 2, side / 2));
            splitter.prefabObjs.Add(new QuadObjData
            {
                hierarchyPath = "p" + i,
                pos = p,
                bounds = new Bounds(p, new Vector3(2, 2, 2)),
                renderPaths = [QuadObjData.RootPath],
                lightmapIndex = [0],
                lightmapScaleOffset = [new Vector4(1, 1, 0, 0)],
            });
        }
        holder.SetActive(true);
        splitter.InitQuadTree();
        splitter.runUpdate = true;

        // The garbage of the set-up and of the previous sweep is collected before the first frame, so that neither
        // loader's sweep pays for a collection of the other's leftovers; the sweep's own allocations still count.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var frames = new double[Steps];
        for (int step = 0; step < Steps; step++)
        {
            cameraObject.Transform.Rotation = MathEx.FromEulerDegrees(40, step, 0);
            long t0 = Stopwatch.GetTimestamp();
            host.Tick(1f / 60f);
            frames[step] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        SceneSplitterLoaderLua.DisposeInLuaclient();
        Array.Sort(frames);
        return frames[(int)(Steps * 0.99)];
    }
}
