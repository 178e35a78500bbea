using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Jobs;
using Engine.Platform;

// Vegetation costs, each against a baseline doing the same work in the same run:
// 1. Grass: 200 patches of 1,000 instances at 640x360 under the machine's GL, a quarter of them in view; wall
//    time of a whole frame (update, culling, draws, glFinish) with GPU culling (one dispatch for every patch
//    whose box of instance roots may be in view, one indirect draw per patch), with the CPU levels (the level routine deciding which patches draw, every instance of a drawn patch), and
//    drawing every instance of every patch (the baseline).
// 2. Levels: CPU time the level routine spends per frame over a camera that moves every frame, against testing
//    every patch (level and frustum) every frame.
// 3. Flocking: one frame of steering for 100 and 500 boids as the two jobs on the workers, against the same two
//    jobs run on the main thread, frame by frame in turn after both warmed up; median milliseconds and managed
//    bytes allocated per frame (on every thread).
// 4. The interaction map (one camera, 20 proxies, redrawn at most 30 times a second): frame time against the
//    same scene with no map.
// Run with: xvfb-run -a dotnet run -c Release --project bench/Vegetation.Bench [-- --frames N]
const int Width = 640, Height = 360;
int frames = args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], out int f) && f > 0 ? f : 60;

Log.WriteToConsole = false;
using var window = new SdlWindow(new WindowOptions { Title = "Vegetation.Bench", Width = Width, Height = Height, Hidden = true, Resizable = false });
using var host = new HeadlessHost(new EngineOptions { ProductName = "Vegetation.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "vegetation-bench") });
Screen.SetSize(Width, Height);
var gl = window.Context.Gl;
using var pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl));

var eye = new SceneObject("eye") { Tag = "MainCamera" };
eye.Transform.Position = new Vector3(0f, 4f, -10f);
var cam = eye.AddComponent<Camera>();
cam.FieldOfView = 60f;
cam.FarClipPlane = 400f;
cam.ClearFlags = CameraClearFlags.SolidColor;

Console.WriteLine($"Vegetation.Bench: {Width}x{Height}, {frames} frames per row, {gl.GetStringS(Silk.NET.OpenGL.StringName.Renderer)}, {Environment.ProcessorCount} cores");
Console.WriteLine();
Grass();
Levels();
Flocking();
Interaction();
return 0;

// ---- 1. grass ----

void Grass()
{
    var blade = PrimitiveMeshes.Get(PrimitiveType.Quad);
    var random = new RandomStream(7);
    // 20 x 10 patches of 10 x 10 units in front of and around the camera: about a quarter fall in its view.
    var patches = new GrassInstanceVolume[200];
    var root = new SceneObject("grass root");
    root.SetActive(false);
    for (int p = 0; p < patches.Length; p++)
    {
        var min = new Vector3(-100f + p % 20 * 10f, 0f, -40f + p / 20 * 10f);
        var o = new SceneObject($"patch {p}");
        o.Transform.Position = min + new Vector3(5, 0, 5);
        var patch = o.AddComponent<GrassInstanceVolume>();
        patch.grassMesh = blade;
        patch.grassMaterial = new Material(RenderShaders.Find(VegetationShaders.Grass)!);
        patch.matrices = new Matrix4x4[1000];
        for (int i = 0; i < 1000; i++)
            patch.matrices[i] = Matrix4x4.CreateScale(0.1f, 0.4f, 1f) * Matrix4x4.CreateRotationY(random.Range(0f, MathF.Tau))
                * Matrix4x4.CreateTranslation(min + new Vector3(random.Range(0f, 10f), 0f, random.Range(0f, 10f)));
        patch.bounds = new Bounds(min + new Vector3(5, 0.5f, 5), new Vector3(10, 1, 10));
        patch.size = 10f;
        patch.ScreenRelativeTransitionHeight = [0.02f, 0.01f];
        patches[p] = patch;
    }
    var lod = root.AddComponent<SceneVolumeLOD>();
    lod.grassInstanceVolumes = patches;
    lod.visiblityComputeShader = VegetationShaders.CreateCullingKernel();
    eye.Transform.Rotation = Quaternion.Identity;
    root.SetActive(true);
    int inView = patches.Count(p => new Frustum(cam.WorldToCameraMatrix * cam.ProjectionMatrix).Test(p.bounds) != FrustumTest.Outside);

    var all = new SceneObject("every instance").AddComponent<DrawEverything>();
    all.Patches = patches;
    all.Enabled = false;
    var rows = new List<(string Name, double Ms)>();
    foreach (var mode in new[] { "every instance (baseline)", "GPU culling, indirect draws", "CPU levels, instanced draws" })
    {
        bool baseline = mode.StartsWith("every", StringComparison.Ordinal);
        lod.forceCPUPath = mode.StartsWith("CPU", StringComparison.Ordinal);
        lod.showGrass = !baseline;
        lod.UpdateGrassRoot();
        if (baseline) foreach (var p in patches) p.SceneObject.SetActive(true);
        all.Enabled = baseline;
        // The CPU routine waits 1 s (game time) before its first pass: let that pass without drawing.
        for (int i = 0; i < 15; i++) host.Tick(0.1f);
        for (int i = 0; i < 3; i++) Frame();
        rows.Add((mode, Median(Math.Max(5, frames / 4), Frame)));
    }
    all.Enabled = false;
    lod.showGrass = false;
    lod.UpdateGrassRoot();
    Console.WriteLine($"Grass: 200 patches x 1,000 instances, {inView} patches in view; whole-frame wall time");
    Console.WriteLine();
    Console.WriteLine("| path | median ms per frame | ratio to every instance |");
    Console.WriteLine("|---|---:|---:|");
    foreach (var (name, ms) in rows) Console.WriteLine($"| {name} | {ms:F2} | {ms / rows[0].Ms:F3} |");
    Console.WriteLine();
    root.SetActive(false);
}

// ---- 2. levels ----

void Levels()
{
    var patches = new GrassInstanceVolume[200];
    for (int p = 0; p < patches.Length; p++)
    {
        var o = new SceneObject($"level patch {p}");
        o.Transform.Position = new Vector3(-100f + p % 20 * 10f, 0f, -40f + p / 20 * 10f);
        var patch = o.AddComponent<GrassInstanceVolume>();
        patch.bounds = new Bounds(o.Transform.Position, new Vector3(10, 1, 10));
        patch.size = 10f;
        patches[p] = patch;
    }
    var root = new SceneObject("level root");
    root.SetActive(false);
    var lod = root.AddComponent<SceneVolumeLOD>();
    lod.grassInstanceVolumes = patches;
    lod.forceCPUPath = true;
    root.SetActive(true);
    for (int i = 0; i < 70; i++) Step(i);
    // Only the update runs here (no rendering): the routine's share is the update's time.
    double routine = Median(frames * 4, () => Step(0));
    root.SetActive(false);
    // Disabling the routine hides the patches; the baseline and the empty frame keep them active as well, so all
    // three frames carry the same 200 patch components.
    foreach (var p in patches) p.SceneObject.SetActive(true);
    float halfAngle = MathF.Tan(cam.FieldOfView * 0.017453292f * 0.5f);
    double everyFrame = Median(frames * 4, () =>
    {
        Step(0);
        var planes = new Frustum(cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        foreach (var p in patches) p.SetLODS(SceneVolumeLOD.GetGrassCurrentLOD(p, eye.Transform.Position, halfAngle), planes);
    });
    double empty = Median(frames * 4, () => Step(0));
    foreach (var p in patches) p.SceneObject.SetActive(false);
    Console.WriteLine("Levels: 200 patches, the camera moving every frame (16.7 ms frames); CPU ms per frame above an empty frame");
    Console.WriteLine();
    Console.WriteLine("| work | ms per frame | ratio |");
    Console.WriteLine("|---|---:|---:|");
    Console.WriteLine($"| every patch every frame (baseline) | {everyFrame - empty:F4} | 1.000 |");
    Console.WriteLine($"| level routine, 101 patches a frame, 0.01 s between passes | {routine - empty:F4} | {(routine - empty) / (everyFrame - empty):F3} |");
    Console.WriteLine();

    void Step(int _)
    {
        eye.Transform.Position += new Vector3(0.01f, 0f, 0f);
        host.Tick(1f / 60f);
    }
}

// ---- 3. flocking ----

void Flocking()
{
    Console.WriteLine("Flocking: one frame of the two steering jobs (copy, then steer and move)");
    Console.WriteLine();
    Console.WriteLine("| boids | main thread ms | workers ms | speed-up | bytes per frame, main thread | bytes per frame, workers |");
    Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
    foreach (int n in new[] { 100, 500 })
    {
        var random = new RandomStream(n);
        var transforms = new TransformAccessArray(Enumerable.Range(0, n).Select(i =>
        {
            var t = new SceneObject($"boid {i}").Transform;
            t.Position = random.InsideUnitSphere * 10f;
            return t;
        }));
        var positions = new NativeArray<Vector3>(n, Allocator.Persistent);
        var velocities = new NativeArray<Vector3>(n, Allocator.Persistent);
        var rotations = new NativeArray<Quaternion>(n, Allocator.Persistent);
        var indexes = new NativeArray<int>(n, Allocator.Persistent);
        var path = new NativeArray<Vector3>([new Vector3(10, 5, 0), new Vector3(0, 5, 10), new Vector3(-10, 5, 0), new Vector3(0, 5, -10)], Allocator.Persistent);
        BoidController.UpdateArrayJob Copy() => new() { BoidPositions = positions, BoidRotations = rotations, PathPositions = path, BoidIndexs = indexes };
        BoidController.TransformJob Steer() => new()
        {
            BoidVelocities = velocities, BoidPositions = positions, BoidRotations = rotations, BoidIndexs = indexes, PathPositions = path,
            RotationCoeff = 4f, DeltaTime = 1f / 60f, NeighborDist = 2f, Speed = 6f,
        };
        void Serial()
        {
            var copy = Copy();
            copy.Run(transforms);
            var steer = Steer();
            steer.Run(transforms);
        }
        void Parallel() => Steer().Schedule(transforms, Copy().Schedule(transforms)).Complete();
        // Both run until the runtime has compiled them at their final tier, then take turns frame by frame, so
        // both see the same flock (the boids keep moving) and the same machine load.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) { Serial(); Parallel(); }
        var (serial, parallel) = MedianPair(frames * 5, Serial, Parallel);
        long serialBytes = Bytes(Serial), parallelBytes = Bytes(Parallel);
        Console.WriteLine($"| {n} | {serial:F3} | {parallel:F3} | {serial / parallel:F2}x | {serialBytes} | {parallelBytes} |");
        positions.Dispose(); velocities.Dispose(); rotations.Dispose(); indexes.Dispose(); path.Dispose();
        for (int i = 0; i < transforms.Length; i++) EngineObject.DestroyImmediate(transforms[i].SceneObject);
        transforms.Dispose();
    }
    Console.WriteLine();

    long Bytes(Action work)
    {
        const int Runs = 50;
        long before = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < Runs; i++) work();
        return (GC.GetTotalAllocatedBytes(true) - before) / Runs;
    }
}

// ---- 4. the interaction map ----

void Interaction()
{
    var random = new RandomStream(3);
    for (int i = 0; i < 20; i++)
    {
        var o = new SceneObject($"proxy {i}");
        o.Transform.Position = new Vector3(random.Range(-15f, 15f), 0.5f, random.Range(0f, 30f));
        var proxy = o.AddComponent<VegetationCollider>();
        proxy.Shape = (ShapeSource)(1 + i % 3);
    }
    eye.Transform.Position = new Vector3(0f, 4f, -10f);
    double without = Median(frames, Frame);
    var entry = new SceneObject("entry").AddComponent<RuntimeEntryPoint>();
    for (int i = 0; i < 10; i++) Frame();
    double with = Median(frames, Frame);
    ((Behaviour)entry).Enabled = false;
    Console.WriteLine("Interaction map: one camera, 20 proxies, a 256 x 256 map redrawn at most 30 times a second; whole-frame wall time");
    Console.WriteLine();
    Console.WriteLine("| scene | median ms per frame | ratio |");
    Console.WriteLine("|---|---:|---:|");
    Console.WriteLine($"| no map (baseline) | {without:F3} | 1.000 |");
    Console.WriteLine($"| map at 30 Hz | {with:F3} | {with / without:F3} |");
}

void Frame()
{
    host.Tick(1f / 60f);
    pipeline.RenderFrame(host.World);
    gl.Finish();
}

static (double A, double B) MedianPair(int count, Action a, Action b)
{
    var samplesA = new double[count];
    var samplesB = new double[count];
    for (int i = 0; i < count; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        a();
        samplesA[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        t0 = Stopwatch.GetTimestamp();
        b();
        samplesB[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    Array.Sort(samplesA);
    Array.Sort(samplesB);
    return (samplesA[count / 2], samplesB[count / 2]);
}

static double Median(int count, Action work)
{
    var samples = new double[count];
    for (int i = 0; i < count; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        work();
        samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    Array.Sort(samples);
    return samples[count / 2];
}

/// <summary>The baseline of the grass rows: every instance of every patch drawn each frame, with no culling of any kind.</summary>
sealed class DrawEverything : Behaviour
{
    public GrassInstanceVolume[] Patches = [];

    protected override void LateUpdate()
    {
        foreach (var p in Patches)
            RenderScene.DrawMeshInstanced(p.grassMesh!, 0, p.grassMaterial!, p.matrices!, p.matrices!.Length);
    }
}
