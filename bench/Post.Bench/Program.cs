using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using StringName = Silk.NET.OpenGL.StringName;

// The post stack of one HDR camera drawing a small lit scene into a 640x360 hidden window (Mesa's software
// rasteriser under xvfb-run). Each row renders 300 frames after 30 warm-up frames and reports the median and
// 95th percentile of a span measured with the GPU finished at both ends:
// - "post" rows: from just before the post pass (549) to just after the final post pass (1002): the post chain;
// - "frame" rows: one whole frame, render and finish;
// - the full-screen draw row: one blit of the camera colour into a temporary texture of its size.
// Each measured row is shown against the baseline that does the same work without the thing measured.
// Run with: xvfb-run -a dotnet run -c Release --project bench/Post.Bench
const int Frames = 300, Warmup = 30, Width = 640, Height = 360;

Log.WriteToConsole = false;
using var window = new SdlWindow(new WindowOptions { Title = "Post.Bench", Width = Width, Height = Height, Hidden = true, Resizable = false });
using var host = new HeadlessHost(new EngineOptions { ProductName = "Post.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "post-bench") });
Screen.SetSize(window.Width, window.Height);
var gl = window.Context.Gl;
var asset = new ForwardPipelineAsset();
asset.DefaultRendererData.PostProcessData = RenderShaders.PostProcess;
var probe = new SpanProbe(() => gl.Finish());
asset.RendererFeatures.Add(probe);
using var pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl), asset);

var sun = new SceneObject("sun").AddComponent<Light>();
sun.Type = LightType.Directional;
sun.Transform.EulerAngles = new Vector3(20, 170, 0);
var lit = new Material(Shader.Find("Engine/Lit")!) { Color = new Color(0.7f, 0.6f, 0.5f) };
for (int i = 0; i < 12; i++)
    Shape(PrimitiveType.Cube, new Vector3((i % 4 - 1.5f) * 2.5f, (i / 4 - 1) * 1.8f, 6 + i % 3), lit);
Shape(PrimitiveType.Quad, new Vector3(0, 0, 4), new Material(Shader.Find("Engine/Unlit")!) { Color = new Color(6, 5, 4) }).Transform.LocalScale = new Vector3(0.6f);
var camObject = new SceneObject("camera");
camObject.Transform.Position = new Vector3(0, 0, -4);
var cam = camObject.AddComponent<Camera>();
cam.ClearFlags = CameraClearFlags.SolidColor;
cam.BackgroundColor = new Color(0.2f, 0.3f, 0.5f, 1);
cam.AllowHDR = true;
cam.FarClipPlane = 100;

var profile = new VolumeProfile { name = "bench" };
new SceneObject("volume").AddComponent<Volume>().sharedProfile = profile;
var bloom = profile.Add<Bloom>();
bloom.threshold.Override(1f);
var gray = profile.Add<Gray>();
var wave = profile.Add<WaterWave>();
var distort = profile.Add<Distort>();
// A noise and a mask of their own, so the distortion moves pixels (without textures it would add nothing).
distort.distortNoiseTexture.Override(Pattern(64, (x, y) => new Color(Hash(x, y), Hash(y + 91, x + 17), 0, 1), "bench noise"));
distort.maskTexture.Override(Pattern(32, (x, y) => new Color(x / 31f, x / 31f, x / 31f, 1), "bench mask"));
var scatter = profile.Add<LightScatteringPostProcess>();
var tonemapping = profile.Add<Tonemapping>();
var adjustments = profile.Add<ColorAdjustments>();
var dof = profile.Add<DepthOfField>();
host.Tick();
var frameClock = new Stopwatch();

void Reset()
{
    cam.RenderPostProcessing = true;
    probe.Blit = false;
    bloom.intensity.Override(0f);
    bloom.mode.Override(BloomMode.High);
    gray.enabled.Override(false);
    wave.enabled.Override(false);
    distort.enabled.Override(false);
    scatter.fogDensity.Override(0f);
    tonemapping.mode.Override(TonemappingMode.None);
    adjustments.contrast.Override(0f);
    dof.mode.Override(DepthOfFieldMode.Off);
}

void ScreenEffects(bool grayOn, bool waveOn, bool distortOn)
{
    gray.enabled.Override(grayOn);
    wave.enabled.Override(waveOn);
    distort.enabled.Override(distortOn);
}

// Every configuration renders one frame in turn, so a change in the machine's load reaches all rows alike; the
// warm-up frames also compile each configuration's shader variants before anything is timed.
var configurations = new List<Configuration>
{
    new("uber chain, no screen effects (baseline)", "post", () => { }, () => probe.PostMilliseconds),
    new("uber chain with Gray, WaterWave, Distort", "post", () => ScreenEffects(true, true, true), () => probe.PostMilliseconds),
    new("uber chain with Gray", "post", () => ScreenEffects(true, false, false), () => probe.PostMilliseconds),
    new("uber chain with WaterWave", "post", () => ScreenEffects(false, true, false), () => probe.PostMilliseconds),
    new("uber chain with Distort", "post", () => ScreenEffects(false, false, true), () => probe.PostMilliseconds),
    new("bloom High (baseline)", "post", () => bloom.intensity.Override(1f), () => probe.PostMilliseconds),
    new("bloom Low", "post", () => { bloom.intensity.Override(1f); bloom.mode.Override(BloomMode.Low); }, () => probe.PostMilliseconds),
    new("one full-screen draw (baseline)", "blit", () => probe.Blit = true, () => probe.BlitMilliseconds),
    new("light scattering", "post", () => scatter.fogDensity.Override(1f), () => probe.PostMilliseconds),
    new("post off (baseline)", "frame", () => cam.RenderPostProcessing = false, () => frameClock.Elapsed.TotalMilliseconds),
    new("whole stack", "frame", () =>
    {
        bloom.intensity.Override(1f);
        ScreenEffects(true, true, true);
        scatter.fogDensity.Override(1f);
        tonemapping.mode.Override(TonemappingMode.ACES);
        adjustments.contrast.Override(20f);
        dof.mode.Override(DepthOfFieldMode.Bokeh);
    }, () => frameClock.Elapsed.TotalMilliseconds),
};
var samples = configurations.Select(_ => new List<double>(Frames)).ToArray();
var cpuSamples = configurations.Select(_ => new List<double>(Frames)).ToArray();
for (int frame = 0; frame < Warmup + Frames; frame++)
    for (int c = 0; c < configurations.Count; c++)
    {
        Reset();
        configurations[c].Apply();
        host.Tick(1f / 60f);
        gl.Finish();
        frameClock.Restart();
        pipeline.RenderFrame(host.World);
        gl.Finish();
        frameClock.Stop();
        if (frame < Warmup) continue;
        samples[c].Add(configurations[c].Read());
        cpuSamples[c].Add(probe.PostCpuMilliseconds);
    }
var stats = samples.Select(Summarise).ToArray();
var cpuStats = cpuSamples.Select(Summarise).ToArray();
int Index(string name) => configurations.FindIndex(c => c.Name == name);
Stats Of(string name) => stats[Index(name)];
var uber = Of("uber chain, no screen effects (baseline)");
var high = Of("bloom High (baseline)");
var low = Of("bloom Low");
var blit = Of("one full-screen draw (baseline)");
var scattering = Of("light scattering");
var off = Of("post off (baseline)");

Console.WriteLine($"Post.Bench: {Width}x{Height}, {Frames} frames per row after {Warmup}, rows taking turns frame by frame, {gl.GetStringS(StringName.Renderer)}");
Console.WriteLine();
Console.WriteLine("| case | span | median ms | p95 ms | ratio of medians | post CPU ms (median) | ratio of CPU medians |");
Console.WriteLine("|---|---|---:|---:|---:|---:|---:|");
for (int c = 0; c < configurations.Count; c++)
{
    // Each row against the baseline above it that does the same work without the thing measured.
    int baseline = configurations[c].Span switch
    {
        "frame" => Index("post off (baseline)"),
        "blit" => Index("one full-screen draw (baseline)"),
        _ when configurations[c].Name.StartsWith("bloom", StringComparison.Ordinal) => Index("bloom High (baseline)"),
        _ when configurations[c].Name == "light scattering" => Index("one full-screen draw (baseline)"),
        _ => Index("uber chain, no screen effects (baseline)"),
    };
    // The CPU column counts the post span only, so it is shown where both rows of the pair time that span.
    bool cpu = configurations[c].Span == "post" && configurations[baseline].Span == "post";
    string cpuCells = cpu ? $"{cpuStats[c].Median:F3} | {cpuStats[c].Median / cpuStats[baseline].Median:F2}" : " | ";
    Console.WriteLine($"| {configurations[c].Name} | {configurations[c].Span} | {stats[c].Median:F3} | {stats[c].P95:F3} | {stats[c].Median / stats[baseline].Median:F2} | {cpuCells} |");
}
Console.WriteLine();
// The effects' own cost: the row minus the plain uber chain, which both rows of a pair include.
double bloomHigh = high.Median - uber.Median, bloomLow = low.Median - uber.Median, scatterCost = scattering.Median - uber.Median;
Console.WriteLine($"bloom cost (median minus the plain chain): High {bloomHigh:F3} ms, Low {bloomLow:F3} ms, Low/High {bloomLow / bloomHigh:F2}x");
Console.WriteLine($"light scattering cost (median minus the plain chain): {scatterCost:F3} ms, {scatterCost / blit.Median:F2}x one full-screen draw");
return 0;

static Stats Summarise(List<double> values)
{
    values.Sort();
    return new Stats(values[values.Count / 2], values[(int)(values.Count * 0.95)]);
}


static MeshRenderer Shape(PrimitiveType type, Vector3 position, Material material) =>
    PrimitiveObjects.Create(type, material, position);

static Texture2D Pattern(int size, Func<int, int, Color> pixel, string name)
{
    var texture = new Texture2D(size, size, name: name);
    var pixels = new Color[size * size];
    for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            pixels[y * size + x] = pixel(x, y);
    texture.SetPixels(pixels);
    texture.Apply();
    return texture;
}

static float Hash(int x, int y) => (uint)((x * 73856093) ^ (y * 19349663)) % 1000 / 999f;

readonly record struct Stats(double Median, double P95);

sealed record Configuration(string Name, string Span, Action Apply, Func<double> Read);

/// <summary>Marks the post chain's span (549 to 1002) with the GPU finished at both ends, and can time one full-screen blit.</summary>
sealed class SpanProbe(Action finish) : ScriptableRendererFeature
{
    static readonly int s_blitTarget = Shader.PropertyToID("_BenchBlitTarget");
    readonly Stopwatch _post = new(), _blit = new();
    readonly Action _finish = finish;
    double _postCpuStart;

    public double PostMilliseconds => _post.Elapsed.TotalMilliseconds;

    /// <summary>The process's CPU time over the post span: the software rasteriser's threads at work, without the time they waited for a core.</summary>
    public double PostCpuMilliseconds { get; private set; }

    public double BlitMilliseconds => _blit.Elapsed.TotalMilliseconds;

    public bool Blit { get; set; }

    public override void Create() { }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        renderer.EnqueuePass(new Mark((RenderPassEvent)549, () => { _finish(); _postCpuStart = ProcessCpu.Milliseconds; _post.Restart(); }));
        renderer.EnqueuePass(new Mark(RenderPassEvent.AfterRendering + 2, () =>
        {
            _finish();
            _post.Stop();
            PostCpuMilliseconds = ProcessCpu.Milliseconds - _postCpuStart;
        }));
        if (Blit) renderer.EnqueuePass(new BlitOnce(this));
    }

    sealed class Mark(RenderPassEvent evt, Action action) : ScriptableRenderPass(evt, "BenchMark")
    {
        public override void Execute(ScriptableRenderContext context, ref RenderingData data) => action();
    }

    sealed class BlitOnce(SpanProbe owner) : ScriptableRenderPass(RenderPassEvent.AfterRenderingTransparents, "BenchBlit")
    {
        public override void Execute(ScriptableRenderContext context, ref RenderingData data)
        {
            var source = context.CameraColorTarget!;
            context.GetTemporaryRT(s_blitTarget, new RenderTextureDescriptor(source.Width, source.Height, source.Format, 0));
            owner._finish();
            owner._blit.Restart();
            context.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.Temporary(s_blitTarget));
            owner._finish();
            owner._blit.Stop();
            context.ReleaseTemporaryRT(s_blitTarget);
        }
    }
}

static class ProcessCpu
{
    const int ClockProcessCpuTime = 2;

    public static double Milliseconds => clock_gettime(ClockProcessCpuTime, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", ExactSpelling = true)]
    static extern int clock_gettime(int clock, out TimeSpec time);
}
