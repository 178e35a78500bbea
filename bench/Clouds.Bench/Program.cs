using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using GL = Silk.NET.OpenGL.GL;
using QueryObjectParameterName = Silk.NET.OpenGL.QueryObjectParameterName;
using QueryTarget = Silk.NET.OpenGL.QueryTarget;
using StringName = Silk.NET.OpenGL.StringName;

// GPU time of the clouds at 640x360 under the machine's GL, by timer queries around exactly the clouds' work.
// Sky clouds: the sub-frame ray march and the temporal combine a camera does each frame, at Sub2x2 with
// downsample 2 against Sub1x1 with downsample 1 (every pixel ray-marched each frame). Cloud volume: the cloud
// pass of a box filling most of the view at Cloud_Medium (256x256) against one full-screen draw (a blit of the
// camera colour into a temporary target of its size) at the same point of the frame. Configurations are
// interleaved round by round; each round starts with unmeasured frames (a new sky-clouds setting renders its
// first frame five times).
// Run with: xvfb-run -a dotnet run -c Release --project bench/Clouds.Bench [-- --rounds N]
const int Width = 640, Height = 360, FramesPerRound = 15, Settle = 3;
int rounds = args.Length == 2 && args[0] == "--rounds" && int.TryParse(args[1], out int r) && r > 0 ? r : 8;

Log.WriteToConsole = false;
using var window = new SdlWindow(new WindowOptions { Title = "Clouds.Bench", Width = Width, Height = Height, Hidden = true, Resizable = false });
using var host = new HeadlessHost(new EngineOptions { ProductName = "Clouds.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "clouds-bench") });
Screen.SetSize(Width, Height);
var gl = window.Context.Gl;

var brackets = new TimedPasses(gl);
var asset = new ForwardPipelineAsset();
asset.RendererFeatures.Add(brackets);
using var pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl), asset);

var sun = new SceneObject("sun").AddComponent<Light>();
sun.Type = LightType.Directional;
sun.Transform.EulerAngles = new Vector3(60f, 30f, 0f);
RenderSettings.Sun = sun;
var sky = new Material(Shader.Find("Engine/Skybox")!);
RenderSettings.Skybox = sky;
var cam = new SceneObject("camera").AddComponent<Camera>();
cam.Transform.Position = new Vector3(0f, 2f, 0f);
cam.Transform.EulerAngles = new Vector3(-35f, 0f, 0f);
cam.ClearFlags = CameraClearFlags.Skybox;
cam.RenderPostProcessing = true;

// The sky clouds' work is bracketed by two camera handlers, one added before the component's and one after.
var skyQuery = new GpuTimer(gl);
RenderPipelineManager.BeginCameraRendering += (_, _) => skyQuery.Begin();
var cloudObject = new SceneObject("sky clouds");
cloudObject.SetActive(false);
var clouds = cloudObject.AddComponent<ProceduralClouds>();
clouds.skyboxMaterial = sky;
clouds._perlin3D = CloudNoise.BaseVolume();
clouds._detail3D = CloudNoise.DetailVolume();
clouds._curlTexture = CloudNoise.CurlMap();
clouds.cloudCoverage = CloudNoise.CoverageMap();
cloudObject.SetActive(true);
RenderPipelineManager.BeginCameraRendering += (_, _) => skyQuery.End();

var box = new SceneObject("cloud box");
box.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 30f;
box.Transform.LocalScale = new Vector3(40f, 16f, 40f);
box.SetActive(false);
var show = new Material(RenderShaders.Find("Clouds/VolumeShow")!);
box.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
box.AddComponent<MeshRenderer>().SharedMaterial = show;
var volume = box.AddComponent<VolumetricClouds>();
volume.settings.cloudMaterial = new Material(RenderShaders.Find("Clouds/Volume")!);
volume.settings.renderMaterial = show;
volume.settings.SunLight = sun;
volume.settings.cloudResolution = CloudResolution.Cloud_Medium;
volume.detailCloudSettings.ShapeNoise = CloudNoise.DetailVolume(32, 5);
volume.cloudSettings.CloudEnd = 0f;
box.SetActive(true);

var configurations = new (string Name, GpuTimer Timer, Action Apply)[]
{
    ("sky clouds, Sub1x1, downsample 1 (baseline)", skyQuery, () => Sky(SubPixelSize.Sub1x1, 1)),
    ("sky clouds, Sub2x2, downsample 2", skyQuery, () => Sky(SubPixelSize.Sub2x2, 2)),
    ("sky clouds, Sub4x4, downsample 2", skyQuery, () => Sky(SubPixelSize.Sub4x4, 2)),
    ("one full-screen draw (baseline)", brackets.Timer, () => { Volume(false); brackets.CopyOn = true; }),
    ("cloud volume, Cloud_Medium (256x256)", brackets.Timer, () => Volume(true)),
    ("cloud volume, Cloud_High (512x512)", brackets.Timer, () => { volume.settings.cloudResolution = CloudResolution.Cloud_High; Volume(true); }),
};

var samples = configurations.Select(_ => new List<double>()).ToArray();
for (int round = 0; round < rounds; round++)
    for (int c = 0; c < configurations.Length; c++)
    {
        Reset();
        configurations[c].Apply();
        for (int i = 0; i < Settle + FramesPerRound; i++)
        {
            host.Tick();
            pipeline.RenderFrame(host.World);
            gl.Finish();
            double ms = configurations[c].Timer.Milliseconds();
            if (i >= Settle) samples[c].Add(ms);
        }
    }

Console.WriteLine($"Clouds.Bench: {Width}x{Height}, {rounds * FramesPerRound} frames per row, GPU time by timer queries, {gl.GetStringS(StringName.Renderer)}");
Console.WriteLine();
Console.WriteLine("| work | ray-marched pixels per frame | median GPU ms | p95 GPU ms | ratio to its baseline |");
Console.WriteLine("|---|---:|---:|---:|---:|");
int[] baselineOf = [0, 0, 0, 3, 3, 3];
string[] pixels = [$"{Width * Height:N0}", $"{Width / 2 / 2 * (Height / 2 / 2):N0}", $"{Width / 2 / 4 * (Height / 2 / 4):N0}", "", "65,536", "262,144"];
for (int c = 0; c < configurations.Length; c++)
{
    double median = Percentile(samples[c], 0.5), baseline = Percentile(samples[baselineOf[c]], 0.5);
    Console.WriteLine($"| {configurations[c].Name} | {pixels[c]} | {median:F3} | {Percentile(samples[c], 0.95):F3} | {median / baseline:F3} |");
}
return 0;

// The component stays enabled (its camera handler keeps its place between the two timing handlers); without a
// skybox material it does nothing.
void Sky(SubPixelSize size, int downsample)
{
    clouds.skyboxMaterial = sky;
    clouds.subPixelSize = size;
    clouds.downsample = downsample;
    clouds.OnValidate();
}

void Volume(bool on)
{
    box.SetActive(on);
    if (on) volume.CheckParams();
}

void Reset()
{
    clouds.skyboxMaterial = null;
    box.SetActive(false);
    volume.settings.cloudResolution = CloudResolution.Cloud_Medium;
    brackets.CopyOn = false;
}

static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>One GL time-elapsed query: begun and ended once a frame, read after the frame finished.</summary>
sealed class GpuTimer(GL gl)
{
    readonly uint _query = gl.GenQuery();
    bool _open, _ended;

    public void Begin()
    {
        if (_open) return;
        gl.BeginQuery(QueryTarget.TimeElapsed, _query);
        _open = true;
    }

    public void End()
    {
        if (!_open) return;
        gl.EndQuery(QueryTarget.TimeElapsed);
        _open = false;
        _ended = true;
    }

    /// <summary>Milliseconds of the last query (0 when none ran this frame).</summary>
    public double Milliseconds()
    {
        if (_open) End();
        if (!_ended) return 0;
        _ended = false;
        gl.GetQueryObject(_query, QueryObjectParameterName.Result, out ulong ns);
        return ns / 1e6;
    }
}

/// <summary>
/// A timer query around the passes at the cloud volume's event (400): one pass just before it starts the query, one
/// just after ends it; between them runs the cloud pass, or with <see cref="CopyOn"/> the baseline's copy.
/// </summary>
sealed class TimedPasses : ScriptableRendererFeature
{
    readonly Marker _begin, _end;
    readonly CopyPass _copy = new();

    public TimedPasses(GL gl)
    {
        Timer = new GpuTimer(gl);
        _begin = new Marker(RenderPassEvent.AfterRenderingSkybox - 1, Timer.Begin);
        _end = new Marker(RenderPassEvent.AfterRenderingSkybox + 1, Timer.End);
    }

    public GpuTimer Timer { get; }

    public bool CopyOn { get; set; }

    public override void Create() { }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        renderer.EnqueuePass(_begin);
        if (CopyOn) renderer.EnqueuePass(_copy);
        renderer.EnqueuePass(_end);
    }

    sealed class Marker(RenderPassEvent evt, Action action) : ScriptableRenderPass(evt, "BenchTimer")
    {
        public override void Execute(ScriptableRenderContext context, ref RenderingData data) => action();
    }

    sealed class CopyPass() : ScriptableRenderPass(RenderPassEvent.AfterRenderingSkybox, "OneFullScreenDraw")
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
