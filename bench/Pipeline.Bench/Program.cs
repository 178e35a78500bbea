using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Jobs;

// Two measurements, each against a baseline in the same run.
// 1. The main-light shadow set-up of one camera with 4 cascades (cascade fitting, the per-cascade hook, shadow
//    transforms), with 16 shadow importance volumes in view against the same set-up with no handler on the hook.
//    Reports µs per set-up, the ratio and bytes allocated per set-up.
// 2. The jobs stand-in: a parallel job over 10,000 trivial items (one multiply-add each) scheduled and completed
//    once per frame, against a plain loop over the same items doing the same work.
// Run with: dotnet run -c Release --project bench/Pipeline.Bench
Log.WriteToConsole = false;
const int Rounds = 7;
string data = Path.Combine(Path.GetTempPath(), "pipeline-bench-" + Environment.ProcessId);
using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });

Console.WriteLine("Pipeline.Bench: best of 7 rounds");
Console.WriteLine();
Console.WriteLine("| case | µs per set-up | ratio | bytes per set-up |");
Console.WriteLine("|---|---:|---:|---:|");
{
    var asset = new ForwardPipelineAsset { ShadowCascadeCount = 4, ShadowDistance = 50 };
    var sun = new SceneObject("sun").AddComponent<Light>();
    sun.Transform.EulerAngles = new Vector3(50, 30, 0);
    sun.Shadows = LightShadows.Soft;
    var cam = new SceneObject("camera").AddComponent<Camera>();
    cam.Transform.Position = new Vector3(0, 3, -12);
    cam.Aspect = 16f / 9f;
    var pass = new MainLightShadowPass();
    var renderingData = new RenderingData
    {
        World = host.World,
        CameraData = new CameraData
        {
            Camera = cam, BaseCamera = cam, ViewMatrix = cam.WorldToCameraMatrix, ProjectionMatrix = cam.ProjectionMatrix,
            WorldSpaceCameraPos = cam.Transform.Position, PixelRect = new Rect(0, 0, 1280, 720), ScaledWidth = 1280, ScaledHeight = 720,
            MaxShadowDistance = asset.ShadowDistance,
        },
        ShadowData = new ShadowData
        {
            SupportsMainLightShadows = true, MainLightShadowmapWidth = 2048, MainLightShadowmapHeight = 2048,
            MainLightShadowCascadesCount = 4, MainLightShadowCascadesSplit = asset.Cascade4Split,
        },
    };
    // Each set-up runs in a frame of its own in the game, where the profiler starts its samples afresh.
    var none = Measure(() => { Profiler.Clear(); pass.Setup(ref renderingData, sun); }, 2_000);
    for (int i = 0; i < 16; i++)
    {
        var o = new SceneObject("volume" + i);
        o.Transform.Position = new Vector3((i % 4 - 1.5f) * 6f, 1f, (i / 4) * 6f);
        o.Transform.LocalScale = new Vector3(4, 3, 4);
        o.AddComponent<ShadowImportanceVolume>();
    }
    var fitted = Measure(() => { Profiler.Clear(); pass.Setup(ref renderingData, sun); }, 2_000);
    Row("4 cascades, no handler (baseline)", none, none);
    Row("4 cascades, 16 importance volumes", fitted, none);
}

Console.WriteLine();
Console.WriteLine("| case | µs per frame | ratio | bytes per frame |");
Console.WriteLine("|---|---:|---:|---:|");
{
    const int Items = 10_000;
    var input = new NativeArray<float>(Items, Allocator.Persistent);
    var output = new NativeArray<float>(Items, Allocator.Persistent);
    for (int i = 0; i < Items; i++) input[i] = i;
    float[] plainIn = new float[Items], plainOut = new float[Items];
    for (int i = 0; i < Items; i++) plainIn[i] = i;
    var loop = Measure(() =>
    {
        for (int i = 0; i < Items; i++) plainOut[i] = plainIn[i] * 1.5f + 2f;
    }, 5_000);
    var scheduled = Measure(() => new MultiplyAdd { Input = input, Output = output }.Schedule(Items, 1024).Complete(), 5_000);
    if (output[Items - 1] != plainOut[Items - 1]) throw new InvalidOperationException("the job and the loop disagree");
    Row($"plain loop over {Items:N0} items (baseline)", loop, loop);
    Row($"job over {Items:N0} items, batches of 1,024, scheduled and completed", scheduled, loop);
    input.Dispose();
    output.Dispose();
}
if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
return 0;

static (double Micros, double Bytes) Measure(Action body, int iterations)
{
    for (int i = 0; i < iterations / 4; i++) body();
    double best = double.MaxValue, bytes = 0;
    for (int r = 0; r < Rounds; r++)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) body();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        best = Math.Min(best, (t1 - t0) * 1e6 / Stopwatch.Frequency / iterations);
        bytes += (double)(b1 - b0) / iterations;
    }
    return (best, bytes / Rounds);
}

static void Row(string name, (double Micros, double Bytes) m, (double Micros, double Bytes) baseline) =>
    Console.WriteLine($"| {name} | {m.Micros:F2} | {m.Micros / baseline.Micros:F2} | {m.Bytes:F1} |");

struct MultiplyAdd : IJobParallelFor
{
    public NativeArray<float> Input;
    public NativeArray<float> Output;

    public void Execute(int index) => Output[index] = Input[index] * 1.5f + 2f;
}
