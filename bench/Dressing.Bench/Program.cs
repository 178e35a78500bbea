using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using StringName = Silk.NET.OpenGL.StringName;

// Static props with 8 lit materials (cubes and spheres, turned and scaled one by one), drawn in a hidden window
// before and after the scene's StaticBatching component combined them: CPU milliseconds per frame in culling,
// sorting and submission, and draw calls per frame. The same scene, camera and light in both rows; the baseline
// is the unbatched scene (one draw call per prop). GPU work is finished outside the timed stages; the time inside
// the driver's draw calls (where the software rasteriser shades vertices) is reported apart, not as submission.
// Run with: xvfb-run -a dotnet run -c Release --project bench/Dressing.Bench [-- frames]

int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 60;
const int Warmup = 10;
const int Materials = 8;
int[] sizes = [500, 2000];

Log.WriteToConsole = false;
using var window = new SdlWindow(new WindowOptions { Title = "Dressing.Bench", Width = 256, Height = 256, Hidden = true, Resizable = false });
var gl = window.Context.Gl;
var rows = new List<(int Props, Result Unbatched, Result Batched)>();
ForwardRenderPipeline? pipeline = null;
foreach (int props in sizes)
{
    using var host = new HeadlessHost(new EngineOptions { ProductName = "Dressing.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "dressing-bench") });
    Screen.SetSize(window.Width, window.Height);
    pipeline ??= new ForwardRenderPipeline(new GraphicsDevice(gl));
    var (objects, root) = Scene(props);
    host.Tick();
    var unbatched = Measure(pipeline, host.World);
    var batching = root.AddComponent<StaticBatching>();
    batching.combineAll = true;
    batching.gos = objects;
    batching.root = root;
    host.RunFrames(3);
    var batched = Measure(pipeline, host.World);
    rows.Add((props, unbatched, batched));
}

Console.WriteLine($"Dressing.Bench: static props with {Materials} materials, {frames} frames each, {gl.GetStringS(StringName.Renderer)}");
Console.WriteLine();
Console.WriteLine("| props | path | visible | draw calls | cull ms | sort ms | submit ms | CPU total ms | ratio to unbatched | draw calls ratio | in driver draw calls ms |");
Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (var (props, u, b) in rows)
{
    Row(props, "unbatched (baseline)", u, u);
    Row(props, "after StaticBatching", b, u);
}
pipeline?.Dispose();
return 0;

static (SceneObject?[] Objects, SceneObject Root) Scene(int props)
{
    var palette = new Material[Materials];
    for (int m = 0; m < Materials; m++)
    {
        palette[m] = new Material(Shader.Find("Engine/Lit")!) { Color = new Color(0.2f + 0.1f * m, 0.8f - 0.08f * m, 0.3f + 0.05f * m) };
        palette[m].SetFloat("_Glossiness", 0.2f);
    }
    var random = new Random(7);
    int side = (int)MathF.Ceiling(MathF.Sqrt(props));
    var objects = new SceneObject?[props];
    for (int i = 0; i < props; i++)
    {
        var type = i % 3 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube;
        var o = new SceneObject("prop");
        o.Transform.Position = new Vector3((i % side - side / 2) * 1.6f, 0, (i / side - side / 2) * 1.6f);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.28f, 0, 0);
        o.Transform.LocalScale = new Vector3(0.6f + (float)random.NextDouble() * 0.5f);
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = palette[random.Next(Materials)];
        objects[i] = o;
    }
    var sun = new SceneObject("sun");
    sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0);
    var light = sun.AddComponent<Light>();
    light.Type = LightType.Directional;
    light.Shadows = LightShadows.None;
    var camObject = new SceneObject("Camera");
    float extent = side * 1.6f;
    camObject.Transform.Position = new Vector3(0, extent * 0.9f, -extent * 0.9f);
    camObject.Transform.LookAt(Vector3.Zero);
    var cam = camObject.AddComponent<Camera>();
    cam.FarClipPlane = extent * 4;
    cam.FieldOfView = 60;
    cam.ClearFlags = CameraClearFlags.SolidColor;
    return (objects, new SceneObject("static batch root"));
}

Result Measure(ForwardRenderPipeline pipeline, World world)
{
    var r = new Result();
    for (int i = 0; i < Warmup + frames; i++)
    {
        pipeline.RenderFrame(world);
        gl.Finish();
        if (i < Warmup) continue;
        var t = pipeline.LastFrameTimings;
        r.Cull += t.CullMilliseconds;
        r.Sort += t.SortMilliseconds;
        double driver = pipeline.Device.Stats.DriverDrawMilliseconds;
        r.Submit += t.SubmitMilliseconds - driver;
        r.Driver += driver;
        r.Visible = t.VisibleRenderers;
        r.DrawCalls = pipeline.Device.Stats.DrawCalls;
    }
    r.Cull /= frames;
    r.Sort /= frames;
    r.Submit /= frames;
    r.Driver /= frames;
    return r;
}

static void Row(int props, string name, Result r, Result b) =>
    Console.WriteLine($"| {props:N0} | {name} | {r.Visible} | {r.DrawCalls} | {r.Cull:F3} | {r.Sort:F3} | {r.Submit:F3} | {r.Total:F3} | {r.Total / b.Total:F3} | {(double)r.DrawCalls / b.DrawCalls:F3} | {r.Driver:F3} |");

sealed class Result
{
    public double Cull, Sort, Submit, Driver;
    public int Visible, DrawCalls;
    public double Total => Cull + Sort + Submit;
}
