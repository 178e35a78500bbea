using System.Diagnostics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using Features.Bench;
using StringName = Silk.NET.OpenGL.StringName;

// The client's renderer features at 640x360 under the machine's GL, each against the same scene without it, and
// the render-quality facade's calls from Lua against a raw function registered into the same machine.
// Frames: 400 lit cubes standing in a pool, a row of skin spheres and a tinted glass pane, drawn by one camera
// into the window. The planar reflection rows add the water surface and its reflection at a resolution
// multiplier; the scattering rows run with post-processing (the scattering needs it) against the same frame with
// the scattering width at 0; the grab pass rows switch the pane's GrabPassEffect. Every row renders 300 frames,
// the rows taking turns frame by frame (so a change in the machine's load reaches all of them alike), each frame
// timed from the start of rendering to the end of glFinish.
// Run with: xvfb-run -a dotnet run -c Release --project bench/Features.Bench
const int Width = 640, Height = 360, Frames = 300, Warmup = 20;

Log.WriteToConsole = false;
using var window = new SdlWindow(new WindowOptions { Title = "Features.Bench", Width = Width, Height = Height, Hidden = true, Resizable = false });
using var host = new HeadlessHost(new EngineOptions { ProductName = "Features.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "features-bench") });
Screen.SetSize(Width, Height);
var gl = window.Context.Gl;

var asset = FeatureScene.Asset();
using var pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl), asset);
var scene = new FeatureScene(asset);

var rows = new List<(string Group, string Name, Action Apply)>
{
    ("reflection", "scene without water (baseline)", () => { }),
    ("reflection", "water surface only, its reflection not rendered", () => scene.Surface()),
    ("reflection", "water, reflection camera drawing no layer, Third", () => scene.Water(ResolutionMulltiplier.Third, reflectNothing: true)),
    ("reflection", "water, reflection at Third", () => scene.Water(ResolutionMulltiplier.Third)),
    ("reflection", "water, reflection at Third, blur 1", () => scene.Water(ResolutionMulltiplier.Third, blurred: true)),
    ("reflection", "water, reflection at Half", () => scene.Water(ResolutionMulltiplier.Half)),
    ("reflection", "water, reflection at Full (reference)", () => scene.Water(ResolutionMulltiplier.Full)),
    ("scattering", "post-processing, scattering off (baseline)", () => scene.Post(scatter: false)),
    ("scattering", "post-processing, scattering on (width 0.4)", () => scene.Post(scatter: true)),
    ("grab pass", "opaque texture, grab pass off (baseline)", () => scene.OpaqueTexture(grab: false)),
    ("grab pass", "opaque texture, grab pass on", () => scene.OpaqueTexture(grab: true)),
};

var samples = rows.Select(_ => new List<double>()).ToArray();
var images = new RgbaImage[rows.Count];
for (int frame = 0; frame < Warmup + Frames; frame++)
    for (int r = 0; r < rows.Count; r++)
    {
        scene.Reset();
        rows[r].Apply();
        long t0 = Stopwatch.GetTimestamp();
        pipeline.RenderFrame(host.World);
        gl.Finish();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (frame >= Warmup) samples[r].Add(ms);
        if (frame == 0) images[r] = Screenshot.ReadBackBuffer(window.Context);
    }

Console.WriteLine($"Features.Bench: {Width}x{Height}, {FeatureScene.CubeCount} lit cubes, {Frames} frames per row, {gl.GetStringS(StringName.Renderer)}");
Console.WriteLine();
Console.WriteLine("| configuration | median ms | p95 ms | added ms | x baseline | pixels changed |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|");
int baselineRow = 0;
for (int r = 0; r < rows.Count; r++)
{
    double median = Percentile(samples[r], 0.5);
    bool first = r == 0 || rows[r].Group != rows[r - 1].Group;
    if (first) baselineRow = r;
    double baseline = Percentile(samples[baselineRow], 0.5);
    int changed = Changed(images[baselineRow], images[r]);
    // A row whose feature drew nothing measured nothing: stop rather than print its figure.
    if (!first && changed < 100) throw new InvalidOperationException($"{rows[r].Name}: only {changed} pixels differ from its baseline");
    string added = first ? "" : $"{median - baseline:F2}", ratio = first ? "" : $"{median / baseline:F2}";
    Console.WriteLine($"| {rows[r].Name} | {median:F2} | {Percentile(samples[r], 0.95):F2} | {added} | {ratio} | {(first ? "" : changed)} |");
}
Console.WriteLine();
Console.WriteLine(scene.Describe());
Console.WriteLine();
FacadeCalls.Run();
return 0;

// Pixels where a channel differs by more than 8 levels.
static int Changed(RgbaImage a, RgbaImage b)
{
    int count = 0;
    for (int y = 0; y < a.Height; y++)
        for (int x = 0; x < a.Width; x++)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            if (Math.Abs(p.R - q.R) > 8 || Math.Abs(p.G - q.G) > 8 || Math.Abs(p.B - q.B) > 8) count++;
        }
    return count;
}

static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
