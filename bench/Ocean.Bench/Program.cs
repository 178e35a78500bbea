using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using Ocean.Bench;
using StringName = Silk.NET.OpenGL.StringName;

// The ocean's three costs under the machine's GL, each against a baseline doing the same work in the same run:
// - the wave transform at N = 64 and 128: both halves of the GPU butterfly passes (2 log2 N full-target draws,
//   GPU time by timer queries) on a fixture spectrum, against a CPU row-column DFT and an iterative radix-2 CPU
//   FFT (one thread, and rows in parallel) of the same data; the outputs are compared before timing;
// - the projected-grid fit for one camera (projector placement, slab intersection, range matrix, the four
//   corners and the material writes) against the plain computation of the same camera's eight frustum corners,
//   with the bytes allocated per fit;
// - the fluid step (17 draws at 64 x 64, and at 128 x 128) against one full-screen draw (a copy of a
//   window-sized texture), GPU time by timer queries.
// Configurations are interleaved round by round.
// Run with: xvfb-run -a dotnet run -c Release --project bench/Ocean.Bench [-- --rounds N]
const int Width = 1280, Height = 720, PerRound = 5, Fits = 4000;
int rounds = args.Length == 2 && args[0] == "--rounds" && int.TryParse(args[1], out int r) && r > 0 ? r : 8;

Log.WriteToConsole = false;
using var window = new SdlWindow(new WindowOptions { Title = "Ocean.Bench", Width = Width, Height = Height, Hidden = true, Resizable = false });
using var host = new HeadlessHost(new EngineOptions { ProductName = "Ocean.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "ocean-bench") });
Screen.SetSize(Width, Height);
var gl = window.Context.Gl;
using var pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl), new ForwardPipelineAsset());
// The first frame gives the world its render context, through which the simulation draws go.
pipeline.RenderFrame(host.World);
var timer = new GpuTimer(gl);
var device = pipeline.Device;

// The transform: one ocean per size, fed the same random spectrum as the CPU transforms.
int[] sizes = [64, 128];
var transforms = sizes.Select(n => new WaveTransform(n)).ToArray();
host.Tick();
foreach (var t in transforms) t.Compare();
foreach (var t in transforms) Console.Error.WriteLine($"N = {t.N}: GPU vs CPU FFT {t.GpuError:E2} (largest value {t.Largest:F2}), CPU FFT vs CPU DFT {t.FftError:E2}");

// The grid fit: three cameras over the water.
var surface = new Material(RenderShaders.Find(FFTOcean.SurfaceShader)!);
var sea = new SceneObject("sea");
var water = new SceneObject("water");
water.Transform.SetParent(sea.Transform, false);
water.AddComponent<MeshRenderer>().SharedMaterial = surface;
var grid = water.AddComponent<FFTProjectedGrid>();
host.Tick();
var cameras = new[]
{
    Eye(new Vector3(3f, 3f, -2f), new Vector3(20f, 10f, 0f), 60f),
    Eye(new Vector3(-20f, 40f, 5f), new Vector3(35f, -40f, 0f), 60f),
    Eye(new Vector3(0f, 10f, 0f), new Vector3(8f, 120f, 0f), 50f),
};
var frustum = new Vector3[8];
int fitted = cameras.Count(c =>
{
    grid.ExecuteProjectedGrid(pipeline.Context, c);
    return grid.rd is { Enabled: true } && grid.projPointCount > 0;
});
Console.Error.WriteLine($"the grid fits {fitted} of the {cameras.Length} cameras");

// The fluid planes and the full-screen copy.
var grey = new Texture2D(4, 4, TextureFormat.RGBA32, false, "grey");
for (int i = 0; i < 16; i++) grey.SetPixel(i % 4, i / 4, new Color(0.3f + 0.1f * (i % 3), 0.4f, 0.5f, 1f));
grey.Apply();
var fluids = new[] { Fluid(64, new Vector3(0f, 0f, 100f)), Fluid(128, new Vector3(30f, 0f, 100f)) };
var screenSource = new RenderTexture(Width, Height, 0, RenderTextureFormat.RGBA8, "screen source");
var screenTarget = new RenderTexture(Width, Height, 0, RenderTextureFormat.RGBA8, "screen target");
Blitter.Blit(grey, screenSource, null);
int fluidFrame = 0;
int[] fluidDraws = [.. fluids.Select(f => DrawsOf(() => Step(f)))];
int copyDraws = DrawsOf(() => Blitter.Blit(screenSource, screenTarget, null));

var rows = new List<Row>();
var transformRows = new List<Row[]>();
foreach (var t in transforms)
{
    Row[] block =
    [
        new($"GPU butterfly passes, N = {t.N} ({2 * t.Passes} draws of {t.N}x{t.N})", "GPU ms", () => timer.Measure(t.Gpu)),
        new($"{2 * t.Passes} plain copies of {t.N}x{t.N} (the GPU's floor for as many draws)", "GPU ms", () => timer.Measure(t.Copies)),
        new($"CPU FFT radix-2, one thread, N = {t.N}", "CPU ms", () => Wall(t.CpuFft)),
        new($"CPU FFT radix-2, rows in parallel, N = {t.N}", "CPU ms", () => Wall(t.CpuFftParallel)),
        new($"CPU row-column DFT, one thread, N = {t.N}", "CPU ms", () => Wall(t.CpuDft)),
    ];
    transformRows.Add(block);
    rows.AddRange(block);
}
var cornersRow = new Row("frustum corners of the camera (baseline)", "CPU µs", () => Wall(() => { for (int i = 0; i < Fits; i++) Corners(cameras[i % 3]); }) * 1000 / Fits);
var fitRow = new Row("projected-grid fit for the camera", "CPU µs", () => Wall(() => { for (int i = 0; i < Fits; i++) grid.ExecuteProjectedGrid(pipeline.Context, cameras[i % 3]); }) * 1000 / Fits);
rows.Add(cornersRow);
rows.Add(fitRow);
var copyRow = new Row($"one full-screen draw, {Width}x{Height} copy (baseline)", "GPU ms", () => timer.Measure(() => Blitter.Blit(screenSource, screenTarget, null)));
rows.Add(copyRow);
foreach (var f in fluids) rows.Add(new Row($"fluid step, {f.texRes}x{f.texRes}", "GPU ms", () => timer.Measure(() => Step(f))));

// Warm-up round, then the measured rounds.
foreach (var row in rows) row.Sample();
foreach (var row in rows) row.Samples.Clear();
for (int round = 0; round < rounds; round++)
    foreach (var row in rows)
        for (int i = 0; i < PerRound; i++) row.Samples.Add(row.Sample());

for (int i = 0; i < 200; i++) grid.ExecuteProjectedGrid(pipeline.Context, cameras[i % 3]);
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < Fits; i++) grid.ExecuteProjectedGrid(pipeline.Context, cameras[i % 3]);
double bytesPerFit = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Fits;

Console.WriteLine($"Ocean.Bench: {rounds * PerRound} samples per row, {gl.GetStringS(StringName.Renderer)}, {Environment.ProcessorCount} processors");
Console.WriteLine();
Console.WriteLine("| work | unit | median | p95 | ratio |");
Console.WriteLine("|---|---|---:|---:|---|");
foreach (var block in transformRows)
{
    double gpu = block[0].Median;
    foreach (var row in block)
        Console.WriteLine($"| {row.Name} | {row.Unit} | {row.Median:F3} | {row.P95:F3} | {(row == block[0] ? "1" : $"{row.Median / gpu:F3} x the GPU")} |");
}
Console.WriteLine($"| {cornersRow.Name} | {cornersRow.Unit} | {cornersRow.Median:F3} | {cornersRow.P95:F3} | 1 |");
Console.WriteLine($"| {fitRow.Name} | {fitRow.Unit} | {fitRow.Median:F3} | {fitRow.P95:F3} | {fitRow.Median / cornersRow.Median:F2} x the corners; {bytesPerFit:F1} bytes per fit |");
Console.WriteLine($"| {copyRow.Name} ({copyDraws} draw) | {copyRow.Unit} | {copyRow.Median:F3} | {copyRow.P95:F3} | 1 |");
for (int i = 0; i < fluids.Length; i++)
{
    var row = rows[rows.Count - fluids.Length + i];
    Console.WriteLine($"| {row.Name} ({fluidDraws[i]} draws) | {row.Unit} | {row.Median:F3} | {row.P95:F3} | {row.Median / copyRow.Median:F2} x the full-screen draw |");
}
foreach (var t in transforms) t.Dispose();
return 0;

Camera Eye(Vector3 position, Vector3 euler, float fov)
{
    var camera = new SceneObject("eye").AddComponent<Camera>();
    camera.Transform.Position = position;
    camera.Transform.EulerAngles = euler;
    camera.FieldOfView = fov;
    camera.FarClipPlane = 2000f;
    camera.Enabled = false;
    return camera;
}

// The eight corners of the camera's frustum in the world: the inverse view-projection applied to the clip cube.
void Corners(Camera camera)
{
    var t = camera.Transform;
    var projection = Projection.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
    Matrix4x4.Invert(Projection.View(t.Position, t.Rotation) * projection, out var inverse);
    for (int k = 0; k < 8; k++)
    {
        var c = Vector4.Transform(new Vector4((k & 1) == 0 ? -1f : 1f, (k & 2) == 0 ? -1f : 1f, k < 4 ? -1f : 1f, 1f), inverse);
        frustum[k] = new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}

CustomFluid Fluid(int resolution, Vector3 position)
{
    var o = new SceneObject("fluid");
    o.SetActive(false);
    o.Transform.Position = position;
    o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
    o.AddComponent<MeshRenderer>().SharedMaterial = new Material(RenderShaders.Find(CustomFluid.PlaneShader)!);
    var fluid = o.AddComponent<CustomFluid>();
    fluid.texRes = resolution;
    fluid.oriTex = grey;
    o.SetActive(true);
    return fluid;
}

// One step with the player circling over the plane, so every step pushes the fluid.
void Step(CustomFluid fluid)
{
    float a = ++fluidFrame * 0.05f;
    DRMController.SetRolePosition(fluid.Transform.Position + new Vector3(MathF.Cos(a) * 2f, 0f, MathF.Sin(a) * 2f));
    fluid.SimilateFluid();
}

int DrawsOf(Action work)
{
    int start = device.Stats.DrawCalls;
    work();
    return device.Stats.DrawCalls - start;
}

static double Wall(Action work)
{
    long start = Stopwatch.GetTimestamp();
    work();
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

sealed class Row(string name, string unit, Func<double> sample)
{
    public string Name { get; } = name;
    public string Unit { get; } = unit;
    public List<double> Samples { get; } = [];
    public double Sample() => sample();
    public double Median => Percentile(0.5);
    public double P95 => Percentile(0.95);

    double Percentile(double p)
    {
        var sorted = Samples.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
