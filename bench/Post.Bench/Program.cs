using System.Diagnostics;
using System.Numerics;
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
var scatter = profile.Add<LightScatteringPostProcess>();
var tonemapping = profile.Add<Tonemapping>();
var adjustments = profile.Add<ColorAdjustments>();
var dof = profile.Add<DepthOfField>();
host.Tick();

void Reset()
{
    cam.RenderPostProcessing = true;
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

Reset();
var uber = MeasurePost();
gray.enabled.Override(true);
wave.enabled.Override(true);
distort.enabled.Override(true);
var keywords = MeasurePost();
Reset();
bloom.intensity.Override(1f);
var high = MeasurePost();
bloom.mode.Override(BloomMode.Low);
var low = MeasurePost();
Reset();
scatter.fogDensity.Override(1f);
var scattering = MeasurePost();
Reset();
probe.Blit = true;
var blit = MeasureBlit();
probe.Blit = false;
bloom.intensity.Override(1f);
gray.enabled.Override(true);
wave.enabled.Override(true);
distort.enabled.Override(true);
scatter.fogDensity.Override(1f);
tonemapping.mode.Override(TonemappingMode.ACES);
adjustments.contrast.Override(20f);
dof.mode.Override(DepthOfFieldMode.Bokeh);
var whole = MeasureFrame();
cam.RenderPostProcessing = false;
var off = MeasureFrame();

Console.WriteLine($"Post.Bench: {Width}x{Height}, {Frames} frames per row after {Warmup}, {gl.GetStringS(StringName.Renderer)}");
Console.WriteLine();
Console.WriteLine("| case | span | median ms | p95 ms | ratio of medians |");
Console.WriteLine("|---|---|---:|---:|---:|");
Row("uber chain, no screen effects (baseline)", "post", uber, uber);
Row("uber chain with Gray, WaterWave, Distort", "post", keywords, uber);
Row("bloom High (baseline)", "post", high, high);
Row("bloom Low", "post", low, high);
Row("one full-screen draw (baseline)", "blit", blit, blit);
Row("light scattering", "post", scattering, blit);
Row("post off (baseline)", "frame", off, off);
Row("whole stack", "frame", whole, off);
Console.WriteLine();
// The effects' own cost: the row minus the plain uber chain, which both rows of a pair include.
double bloomHigh = high.Median - uber.Median, bloomLow = low.Median - uber.Median, scatterCost = scattering.Median - uber.Median;
Console.WriteLine($"bloom cost (median minus the plain chain): High {bloomHigh:F3} ms, Low {bloomLow:F3} ms, Low/High {bloomLow / bloomHigh:F2}x");
Console.WriteLine($"light scattering cost (median minus the plain chain): {scatterCost:F3} ms, {scatterCost / blit.Median:F2}x one full-screen draw");
return 0;

Stats MeasurePost() => Collect(() => probe.PostMilliseconds);

Stats MeasureBlit() => Collect(() => probe.BlitMilliseconds);

Stats MeasureFrame()
{
    var sw = new Stopwatch();
    return Collect(() => sw.Elapsed.TotalMilliseconds, () => sw.Restart());
}

Stats Collect(Func<double> read, Action? before = null)
{
    var samples = new List<double>(Frames);
    for (int i = 0; i < Warmup + Frames; i++)
    {
        host.Tick(1f / 60f);
        gl.Finish();
        before?.Invoke();
        pipeline.RenderFrame(host.World);
        gl.Finish();
        double ms = read();
        if (i >= Warmup) samples.Add(ms);
    }
    samples.Sort();
    return new Stats(samples[samples.Count / 2], samples[(int)(samples.Count * 0.95)]);
}

void Row(string name, string span, Stats s, Stats baseline) =>
    Console.WriteLine($"| {name} | {span} | {s.Median:F3} | {s.P95:F3} | {s.Median / baseline.Median:F2} |");

static MeshRenderer Shape(PrimitiveType type, Vector3 position, Material material)
{
    var o = new SceneObject(type.ToString());
    o.Transform.Position = position;
    o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(type);
    var r = o.AddComponent<MeshRenderer>();
    r.SharedMaterial = material;
    return r;
}

readonly record struct Stats(double Median, double P95);

/// <summary>Marks the post chain's span (549 to 1002) with the GPU finished at both ends, and can time one full-screen blit.</summary>
sealed class SpanProbe(Action finish) : ScriptableRendererFeature
{
    static readonly int s_blitTarget = Shader.PropertyToID("_BenchBlitTarget");
    readonly Stopwatch _post = new(), _blit = new();
    readonly Action _finish = finish;

    public double PostMilliseconds => _post.Elapsed.TotalMilliseconds;

    public double BlitMilliseconds => _blit.Elapsed.TotalMilliseconds;

    public bool Blit { get; set; }

    public override void Create() { }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        renderer.EnqueuePass(new Mark((RenderPassEvent)549, () => { _finish(); _post.Restart(); }));
        renderer.EnqueuePass(new Mark(RenderPassEvent.AfterRendering + 2, () => { _finish(); _post.Stop(); }));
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
