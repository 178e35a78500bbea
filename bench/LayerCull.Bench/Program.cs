using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

// Frustum culling of 10,000 cube renderers spread over 8 layers, headless, through the camera overload the
// forward pipeline uses. Baseline: the camera with no per-layer distances (every layer culls at the far plane).
// Measured: the same camera and scene with a distance on each of the 8 layers, (a) all beyond every renderer, so
// the visible set is the baseline's and only the added test is timed, and (b) distances of 60-200 units that
// leave out part of the field, in planar and spherical form. The paths take turns in each round; the median of
// the rounds is shown.

int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 15;
int iterations = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 200;
int side = args.Length > 2 && int.TryParse(args[2], out int s) ? s : 100;
const int Layers = 8, FirstLayer = 8;

Log.WriteToConsole = false;
using var host = new HeadlessHost(new EngineOptions { ProductName = "LayerCull.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "layer-cull-bench") });
var material = new Material(Shader.Find("Engine/Unlit")!);
var mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
for (int x = 0; x < side; x++)
    for (int z = 0; z < side; z++)
    {
        var o = new SceneObject("Cube") { Layer = FirstLayer + (x * side + z) % Layers };
        o.Transform.Position = new Vector3((x - side / 2) * 1.5f, 0, (z - side / 2) * 1.5f);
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
host.Tick();

var none = new float[Camera.LayerCount];
var beyond = new float[Camera.LayerCount];
var partial = new float[Camera.LayerCount];
for (int i = 0; i < Layers; i++)
{
    beyond[FirstLayer + i] = 1000;
    partial[FirstLayer + i] = 60 + 20 * i;
}
var paths = new (string Name, float[] Distances, bool Spherical)[]
{
    ("no per-layer distances (baseline)", none, false),
    ("8 layer distances, none reached", beyond, false),
    ("8 layer distances 60-200, planar", partial, false),
    ("8 layer distances 60-200, spherical", partial, true),
};
var cull = new CullingResults();
var times = paths.Select(_ => new List<double>()).ToArray();
var visible = new int[paths.Length];
var ratios = paths.Select(_ => new List<double>()).ToArray();
for (int round = -1; round < rounds; round++)
{
    var perRound = new double[paths.Length];
    for (int k = 0; k < paths.Length; k++)
    {
        int p = (k + Math.Max(0, round)) % paths.Length;
        cam.LayerCullDistances = paths[p].Distances;
        cam.LayerCullSpherical = paths[p].Spherical;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) Culling.Cull(host.World.RenderScene, cam.CullingMatrix, cam.CullingMask, cull, includeLights: false, camera: cam);
        perRound[p] = sw.Elapsed.TotalMilliseconds / iterations;
        visible[p] = cull.VisibleRenderers.Count;
    }
    if (round < 0) continue;   // warm-up
    for (int p = 0; p < paths.Length; p++)
    {
        times[p].Add(perRound[p]);
        ratios[p].Add(perRound[p] / perRound[0]);
    }
}

Console.WriteLine($"LayerCull.Bench: {side * side} renderers on {Layers} layers, {rounds} rounds of {iterations} culls per path");
Console.WriteLine();
Console.WriteLine("| path | visible | median ms per cull | median ratio to baseline |");
Console.WriteLine("|---|---:|---:|---:|");
for (int p = 0; p < paths.Length; p++)
    Console.WriteLine($"| {paths[p].Name} | {visible[p]:N0} | {Median(times[p]):F3} | {Median(ratios[p]):F3} |");
return 0;

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}
