using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Jobs;

// Two measurements, each against a baseline timed in the same rounds (baseline and measured case interleaved).
// 1. The main-light shadow set-up of one camera with 4 cascades (cascade fitting, the per-cascade hook, shadow
//    transforms), with 16 shadow importance volumes in view against the same set-up with no handler on the hook
//    (the volumes disabled). The camera moves between two places from one set-up to the next, as a player's
//    camera does from frame to frame, so nothing worked out for one set-up holds for the next (the handler keeps
//    the fits of one set-up, four cascades, and the two places make eight); a second pair of rows keeps the camera
//    still, where each cascade gets the fit kept from the set-up before. Rounds are short (500 set-ups) and many,
//    so that some of them run undisturbed on a loaded machine. Reports µs per set-up, the ratio and bytes
//    allocated per set-up.
// 2. The jobs stand-in: a parallel job over 10,000 trivial items (one multiply-add each) scheduled and completed
//    once per frame, against a plain loop over the same items doing the same work.
// Run with: dotnet run -c Release --project bench/Pipeline.Bench
Log.WriteToConsole = false;
const int Rounds = 25;
string data = Path.Combine(Path.GetTempPath(), "pipeline-bench-" + Environment.ProcessId);
using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });

Console.WriteLine($"Pipeline.Bench: best of {Rounds} rounds, baseline and measured case interleaved");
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
    var frames = new CameraData[2];
    for (int f = 0; f < frames.Length; f++)
    {
        cam.Transform.Position = new Vector3(f * 0.25f, 3, -12);
        frames[f] = renderingData.CameraData;
        frames[f].ViewMatrix = cam.WorldToCameraMatrix;
        frames[f].WorldSpaceCameraPos = cam.Transform.Position;
    }
    var volumes = new ShadowImportanceVolume[16];
    for (int i = 0; i < volumes.Length; i++)
    {
        var o = new SceneObject("volume" + i);
        o.Transform.Position = new Vector3((i % 4 - 1.5f) * 6f, 1f, (i / 4) * 6f);
        o.Transform.LocalScale = new Vector3(4, 3, 4);
        volumes[i] = o.AddComponent<ShadowImportanceVolume>();
    }
    int frame = 0;
    // Each set-up runs in a frame of its own in the game, where the profiler starts its samples afresh.
    void SetUp()
    {
        renderingData.CameraData = frames[frame++ & 1];
        Profiler.Clear();
        pass.Setup(ref renderingData, sun);
    }
    void SetUpStill()
    {
        Profiler.Clear();
        pass.Setup(ref renderingData, sun);
    }
    void Disable() { foreach (var v in volumes) v.Enabled = false; }
    void Enable() { foreach (var v in volumes) v.Enabled = true; }
    var (none, fitted) = MeasurePair(SetUp, SetUp, 500, Disable, Enable);
    if (ShadowUtils.ShadowAdjustment is null) throw new InvalidOperationException("the volumes' handler is not on the hook");
    var (noneStill, fittedStill) = MeasurePair(SetUpStill, SetUpStill, 500, Disable, Enable);
    Row("4 cascades, no handler (baseline)", none, none);
    Row("4 cascades, 16 importance volumes, camera moving every set-up", fitted, none);
    Row("4 cascades, no handler, camera still (baseline)", noneStill, noneStill);
    Row("4 cascades, 16 importance volumes, camera still", fittedStill, noneStill);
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
    var (loop, scheduled) = MeasurePair(
        () =>
        {
            for (int i = 0; i < Items; i++) plainOut[i] = plainIn[i] * 1.5f + 2f;
        },
        () => new MultiplyAdd { Input = input, Output = output }.Schedule(Items, 1024).Complete(), 5_000);
    if (output[Items - 1] != plainOut[Items - 1]) throw new InvalidOperationException("the job and the loop disagree");
    Row($"plain loop over {Items:N0} items (baseline)", loop, loop);
    Row($"job over {Items:N0} items, batches of 1,024, scheduled and completed", scheduled, loop);
    input.Dispose();
    output.Dispose();
}
if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
return 0;

// Best of the rounds for each case; every round times the baseline, then the measured case, each after its
// preparation (so both see the same machine load). Both first run for half a second, long enough for the
// runtime to have compiled their code at its final tier.
static ((double Micros, double Bytes) Baseline, (double Micros, double Bytes) Measured) MeasurePair(
    Action baseline, Action measured, int iterations, Action? toBaseline = null, Action? toMeasured = null)
{
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 500)
    {
        toBaseline?.Invoke();
        for (int i = 0; i < iterations / 10; i++) baseline();
        toMeasured?.Invoke();
        for (int i = 0; i < iterations / 10; i++) measured();
    }
    var b = (Micros: double.MaxValue, Bytes: 0.0);
    var m = (Micros: double.MaxValue, Bytes: 0.0);
    for (int r = 0; r < Rounds; r++)
    {
        toBaseline?.Invoke();
        Time(baseline, ref b);
        toMeasured?.Invoke();
        Time(measured, ref m);
    }
    return ((b.Micros, b.Bytes / Rounds), (m.Micros, m.Bytes / Rounds));

    void Time(Action body, ref (double Micros, double Bytes) result)
    {
        // Every thread's allocations count (a job's workers allocate off the main thread).
        long b0 = GC.GetTotalAllocatedBytes(precise: true);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) body();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetTotalAllocatedBytes(precise: true);
        result.Micros = Math.Min(result.Micros, (t1 - t0) * 1e6 / Stopwatch.Frequency / iterations);
        result.Bytes += (double)(b1 - b0) / iterations;
    }
}

static void Row(string name, (double Micros, double Bytes) m, (double Micros, double Bytes) baseline) =>
    Console.WriteLine($"| {name} | {m.Micros:F2} | {m.Micros / baseline.Micros:F2} | {m.Bytes:F1} |");

struct MultiplyAdd : IJobParallelFor
{
    public NativeArray<float> Input;
    public NativeArray<float> Output;

    public void Execute(int index) => Output[index] = Input[index] * 1.5f + 2f;
}
