/*
 * Builds a hidden-window scene holding a square grid of cubes and one camera, then times the
 * forward pipeline on it. The top-level statements create the window, host, pipeline and scene
 * first, because the local functions below capture them along with the frame count. Measure
 * renders whole frames and reads the pipeline's own timings, while MeasureWithoutDrawing calls
 * culling and list building directly under a stopwatch. Both sum into a Result, divide the sums
 * into per-frame means and hand it to Row for printing.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using StringName = Silk.NET.OpenGL.StringName;

// 10,000 cube renderers sharing one material, drawn individually and instanced, in a hidden window.
// Reports CPU milliseconds per frame in culling, sorting and submission and draw calls per frame. GPU work is
// finished outside the timed stages; the time inside the driver's draw calls (where the software rasteriser
// shades vertices) is reported apart and not counted as submission. Baseline: one draw call per renderer.

int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 60;
const int Side = 100;
// These iterations run in addition to the requested frames and are left out of the sums, so
// dividing by the frame count alone gives the mean.
const int Warmup = 10;

Log.WriteToConsole = false;
using var window = new SdlWindow(new WindowOptions { Title = "Render.Bench", Width = 256, Height = 256, Hidden = true, Resizable = false });
using var host = new HeadlessHost(new EngineOptions { ProductName = "Render.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "render-bench") });
Screen.SetSize(window.Width, window.Height);
var gl = window.Context.Gl;
using var pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl));

var material = new Material(Shader.Find("Engine/Unlit")!) { Color = new Color(0.8f, 0.3f, 0.2f) };
var mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
for (int x = 0; x < Side; x++)
    for (int z = 0; z < Side; z++)
    {
        var o = new SceneObject("Cube");
        // Centres the grid on the origin the camera looks at: x from 0 to 99 gives positions from
        // -75 to 73.5.
        o.Transform.Position = new Vector3((x - Side / 2) * 1.5f, 0, (z - Side / 2) * 1.5f);
        o.Transform.LocalScale = new Vector3(0.7f);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
var camObject = new SceneObject("Camera");
camObject.Transform.Position = new Vector3(0, 120, -110);
camObject.Transform.LookAt(Vector3.Zero);
var cam = camObject.AddComponent<Camera>();
cam.FarClipPlane = 500;
cam.FieldOfView = 60;
cam.ClearFlags = CameraClearFlags.SolidColor;

// The measuring loops never tick the host, so the scene stays as this one tick leaves it.
host.Tick();
var baseline = Measure(instanced: false);
var instanced = Measure(instanced: true);
var alone = MeasureWithoutDrawing();

Console.WriteLine($"Render.Bench: {Side * Side} cube renderers, one shared material, {frames} frames each, {gl.GetStringS(StringName.Renderer)}");
Console.WriteLine();
Console.WriteLine("| path | visible | draw calls | cull ms | sort ms | submit ms | CPU total ms | ratio to individual | in driver draw calls ms |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
Row("individual (baseline)", baseline, baseline);
Row("instanced", instanced, baseline);
Row("cull + opaque sort, nothing drawn", alone, baseline);
return 0;

// The same culling and opaque draw-list building in a loop with no GPU work in between (warm caches).
Result MeasureWithoutDrawing()
{
    // Both containers are reused by every iteration; the list is reset after each build, outside
    // the timed span.
    var cull = new CullingResults();
    var list = new DrawList();
    var ds = new DrawingSettings(SortingCriteria.CommonOpaque, "Forward");
    var fs = new FilteringSettings(RenderQueueRange.Opaque);
    var r = new Result();
    var sw = new Stopwatch();
    for (int i = 0; i < Warmup + frames; i++)
    {
        sw.Restart();
        Culling.Cull(host.World.RenderScene, cam.CullingMatrix, cam.CullingMask, cull);
        double c = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        list.Build(cull.VisibleRenderers, ds, fs, cam.Transform.Position, cam.Transform.Forward, cam.NearClipPlane, cam.FarClipPlane);
        double b = sw.Elapsed.TotalMilliseconds;
        list.Reset();
        if (i < Warmup) continue;
        r.Cull += c;
        r.Sort += b;
        r.Visible = cull.VisibleRenderers.Count;
    }
    r.Cull /= frames;
    r.Sort /= frames;
    return r;
}

Result Measure(bool instanced)
{
    material.EnableInstancing = instanced;
    var r = new Result();
    for (int i = 0; i < Warmup + frames; i++)
    {
        pipeline.RenderFrame(host.World);
        // Waits for the GPU, so that one frame's leftover work does not spill into the next
        // frame's timed stages.
        gl.Finish();
        if (i < Warmup) continue;
        var t = pipeline.LastFrameTimings;
        r.Cull += t.CullMilliseconds;
        r.Sort += t.SortMilliseconds;
        double driver = pipeline.Device.Stats.DriverDrawMilliseconds;
        // The submit time includes the driver's draw calls, so they are taken out: 5 ms with 3 ms
        // in the driver counts as 2 ms.
        r.Submit += t.SubmitMilliseconds - driver;
        r.Driver += driver;
        // The counts are overwritten each frame, so they report the last frame, not a mean.
        r.Visible = t.VisibleRenderers;
        r.DrawCalls = pipeline.Device.Stats.DrawCalls;
    }
    r.Cull /= frames;
    r.Sort /= frames;
    r.Submit /= frames;
    r.Driver /= frames;
    return r;
}

// A baseline row passes itself as b and prints a ratio of 1.000.
void Row(string name, Result r, Result b) =>
    Console.WriteLine($"| {name} | {r.Visible} | {r.DrawCalls} | {r.Cull:F3} | {r.Sort:F3} | {r.Submit:F3} | {r.Total:F3} | {r.Total / b.Total:F3} | {r.Driver:F3} |");

sealed class Result
{
    public double Cull, Sort, Submit, Driver;
    public int Visible, DrawCalls;
    /// <summary>
    /// Leaves Driver out; without drawing, Submit stays 0 and this is culling plus sorting.
    /// </summary>
    public double Total => Cull + Sort + Submit;
}
