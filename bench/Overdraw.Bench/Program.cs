using System.Diagnostics;
using System.Numerics;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;

// The overdraw measurement of a 1334x750 view (Mesa's software rasteriser under xvfb-run): a camera with an
// OverdrawReader draws 40 overlapping quads with "Hidden/CalOverDraw" into the meter's screen-size texture.
// Measured: the meter's step, reading that texture back into its readable texture and walking every pixel.
// Baseline: a plain read-back of the same texture into a buffer of its size (the GPU is idle at the start of
// both, so neither waits for drawing). Each row is the median and 95th percentile of 200 runs after 20 warm-up
// runs, rows interleaved.
// Run with: xvfb-run -a dotnet run -c Release --project bench/Overdraw.Bench
const int Runs = 200, Warmup = 20, Width = 1334, Height = 750;

Log.WriteToConsole = false;
using var window = new SdlWindow(new WindowOptions { Title = "Overdraw.Bench", Width = Width, Height = Height, Hidden = true, Resizable = false });
using var host = new HeadlessHost(new EngineOptions { ProductName = "Overdraw.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "overdraw-bench") });
Screen.SetSize(Width, Height);
var gl = window.Context.Gl;
using var pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl));
pipeline.Attach(World.Current);

var white = new Material(Shader.Find("Engine/Unlit")!) { Color = Color.White };
var random = new Random(7);
for (int i = 0; i < 40; i++)
{
    PrimitiveObjects.Create(PrimitiveType.Quad, white, new Vector3(random.NextSingle() * 8 - 4, random.NextSingle() * 4 - 2, 2 + i * 0.05f), new Vector3(3, 3, 1));
}
var camObject = new SceneObject("camera");
camObject.Transform.Position = new Vector3(0, 0, -6);
var cam = camObject.AddComponent<Camera>();
cam.ClearFlags = CameraClearFlags.SolidColor;
var reader = camObject.AddComponent<OverdrawReader>();
host.Tick();
pipeline.RenderFrame(World.Current);
gl.Finish();
if (reader.maxOverDraw < 2) throw new InvalidOperationException($"the scene should overlap: maximum overdraw {reader.maxOverDraw}");

var target = new OverdrawTarget();
target.EnsureScreenSize();
Blitter.Blit(reader.ovdrwRt, target.Rt, null);
gl.Finish();
var buffer = new byte[Width * Height * 4];
var measured = new List<double>();
var baseline = new List<double>();
var figures = default(OverdrawFigures);
for (int i = 0; i < Warmup + Runs; i++)
{
    gl.Finish();
    long t0 = Stopwatch.GetTimestamp();
    target.Rt!.ReadPixelsRgba8(buffer);
    double b = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    gl.Finish();
    t0 = Stopwatch.GetTimestamp();
    figures = target.ReadAndMeasure();
    double m = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    if (i < Warmup) continue;
    baseline.Add(b);
    measured.Add(m);
}
if (MathF.Abs(figures.Max - reader.maxOverDraw) > 0.01f) throw new InvalidOperationException("the copy measures differently from the meter");

Console.WriteLine($"Overdraw measurement of a {Width}x{Height} view ({Runs} runs; figures: total {figures.Total:F0}, max {figures.Max:F2}, average {figures.Average:F2})");
Console.WriteLine($"{"row",-52} {"median ms",10} {"p95 ms",8} {"ratio",6}");
double baseMedian = Percentile(baseline, 0.5);
Row("plain read-back of the target (baseline)", baseline, baseMedian);
Row("overdraw measurement: read-back in place, walk", measured, baseMedian);

static void Row(string name, List<double> samples, double baseMedian)
{
    double median = Percentile(samples, 0.5);
    Console.WriteLine($"{name,-52} {median,10:F2} {Percentile(samples, 0.95),8:F2} {median / baseMedian,6:F2}x");
}

static double Percentile(List<double> samples, double p)
{
    var sorted = samples.OrderBy(v => v).ToArray();
    return sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
}
