using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using StringName = Silk.NET.OpenGL.StringName;

// The zoom blur, the ambient occlusion and the anti-aliasing modes at 640x360 under the machine's GL, each
// against one full-screen draw measured in the same run. A scene of 400 lit cubes is drawn by a camera with
// post-processing into the window; every configuration renders 300 frames, the configurations taking turns
// frame by frame (so a change in the machine's load reaches all of them alike), each frame timed from the start
// of rendering to the end of glFinish. "Added ms" is a configuration's median minus the plain frame's median; the ratio divides it by
// what one full-screen draw (a blit of the camera colour into a temporary target) adds.
// Run with: xvfb-run -a dotnet run -c Release --project bench/ScreenEffects.Bench
const int Width = 640, Height = 360, Frames = 300, Warmup = 20;

Log.WriteToConsole = false;
using var window = new SdlWindow(new WindowOptions { Title = "ScreenEffects.Bench", Width = Width, Height = Height, Hidden = true, Resizable = false });
using var host = new HeadlessHost(new EngineOptions { ProductName = "ScreenEffects.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "screen-effects-bench") });
Screen.SetSize(Width, Height);
var gl = window.Context.Gl;

var oneDraw = new OneFullScreenDraw();
var zoomBlurFeature = new ZoomBlurRenderFeature();
var occlusion = new ScreenSpaceAmbientOcclusion();
var asset = new ForwardPipelineAsset();
asset.RendererFeatures.Add(oneDraw);
asset.RendererFeatures.Add(zoomBlurFeature);
asset.RendererFeatures.Add(occlusion);
asset.DefaultRendererData.PostProcessData = RenderShaders.PostProcess;
using var pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl), asset);

RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f);
var sun = new SceneObject("sun").AddComponent<Light>();
sun.Type = LightType.Directional;
sun.Transform.EulerAngles = new Vector3(50, 30, 0);
var material = new Material(Shader.Find("Engine/Lit")!) { Color = new Color(0.8f, 0.7f, 0.6f) };
var mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
for (int x = 0; x < 20; x++)
    for (int z = 0; z < 20; z++)
    {
        var o = new SceneObject("cube");
        o.Transform.Position = new Vector3((x - 10) * 1.2f, (x * 7 + z * 3) % 5 * 0.2f, (z - 10) * 1.2f);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
var cam = new SceneObject("camera").AddComponent<Camera>();
cam.Transform.Position = new Vector3(0, 9, -14);
cam.Transform.LookAt(Vector3.Zero);
cam.ClearFlags = CameraClearFlags.SolidColor;
cam.RenderPostProcessing = true;
var settings = cam.GetOrAddSettings();

var profile = new VolumeProfile();
var blur = profile.Add<ZoomBlur>();
new SceneObject("volume").AddComponent<Volume>().sharedProfile = profile;

var configurations = new List<(string Name, Action Apply)>
{
    ("plain frame (camera with post-processing)", () => { }),
    ("one full-screen draw (baseline)", () => oneDraw.On = true),
    ("zoom blur, detail 5, full size", () => Blur(5, 0)),
    ("zoom blur, detail 10, full size", () => Blur(10, 0)),
    ("zoom blur, detail 10, half size", () => Blur(10, 1)),
    ("zoom blur, detail 10, quarter size", () => Blur(10, 2)),
    ("ambient occlusion, 12 samples, half size", () => settings.isSSAOEnabled = true),
    ("subpixel morphological AA, low", () => { settings.antialiasing = AntialiasingMode.SubpixelMorphologicalAntiAliasing; settings.antialiasingQuality = AntialiasingQuality.Low; }),
    ("subpixel morphological AA, high", () => { settings.antialiasing = AntialiasingMode.SubpixelMorphologicalAntiAliasing; settings.antialiasingQuality = AntialiasingQuality.High; }),
    ("temporal AA", () => settings.antialiasing = AntialiasingMode.TemporalAntiAliasing),
};

var samples = configurations.Select(_ => new List<double>()).ToArray();
for (int frame = 0; frame < Warmup + Frames; frame++)
    for (int c = 0; c < configurations.Count; c++)
    {
        Reset();
        configurations[c].Apply();
        long t0 = Stopwatch.GetTimestamp();
        pipeline.RenderFrame(host.World);
        gl.Finish();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (frame >= Warmup) samples[c].Add(ms);
    }

Console.WriteLine($"ScreenEffects.Bench: {Width}x{Height}, 400 lit cubes, {Frames} frames per row, {gl.GetStringS(StringName.Renderer)}");
Console.WriteLine();
Console.WriteLine("| configuration | median ms | p95 ms | added ms | added vs one full-screen draw |");
Console.WriteLine("|---|---:|---:|---:|---:|");
double plain = Percentile(samples[0], 0.5), one = Percentile(samples[1], 0.5) - plain;
for (int c = 0; c < configurations.Count; c++)
{
    double median = Percentile(samples[c], 0.5), added = median - plain;
    string ratio = c == 0 ? "" : $"{added / one:F2}";
    Console.WriteLine($"| {configurations[c].Name} | {median:F2} | {Percentile(samples[c], 0.95):F2} | {(c == 0 ? "" : $"{added:F2}")} | {ratio} |");
}
return 0;

void Blur(int detail, int downSample)
{
    blur.focusPower.Override(20f);
    blur.focusDetail.Override(detail);
    blur.downSample.Override(downSample);
}

void Reset()
{
    oneDraw.On = false;
    blur.focusPower.Override(0f);
    settings.isSSAOEnabled = false;
    settings.antialiasing = AntialiasingMode.None;
}

static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>The baseline: one full-screen draw of the camera colour into a temporary target of its size, at the zoom blur's event.</summary>
sealed class OneFullScreenDraw : ScriptableRendererFeature
{
    readonly CopyPass _pass = new();

    public bool On { get; set; }

    public override void Create() { }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        if (On) renderer.EnqueuePass(_pass);
    }

    sealed class CopyPass() : ScriptableRenderPass(RenderPassEvent.BeforeRenderingPostProcessing, "OneFullScreenDraw")
    {
        static readonly int s_targetId = Shader.PropertyToID("_BenchCopy");

        public override void Execute(ScriptableRenderContext context, ref RenderingData data)
        {
            var source = context.CameraColorTarget!;
            context.GetTemporaryRT(s_targetId, source.Descriptor with { DepthBits = 0, MsaaSamples = 1 });
            context.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.Temporary(s_targetId));
            context.ReleaseTemporaryRT(s_targetId);
        }
    }
}
