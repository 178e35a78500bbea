/*
 * Builds a crowd of skinned characters and an equal crowd of static meshes at the same places,
 * then shows one crowd at a time and renders it. Show picks the crowd, Measure renders a few
 * frames and returns their mean stage times as a Result, and the main loop collects one Result per
 * crowd and round. The median rounds give the first table and the paired rounds the list of
 * ratios. BakeTable then uses the first character to compare BakeMesh with a hand-written loop, in
 * time and in resulting positions.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using StringName = Silk.NET.OpenGL.StringName;

// 1,000 characters of 30 bones and 5,000 vertices (a tube bent along a chain of bones), skinned on the GPU
// and drawn in a hidden window, against 1,000 static meshes of the same size: CPU milliseconds per frame of the
// bone palettes (renderers preparing, the palette upload) and of culling, sorting and submission. Bones are
// turned and their world matrices brought up to date before each frame outside the timed stages (no clip
// sampling); the time inside the driver's draw
// calls (the software rasteriser's vertex work) is reported apart and not counted. Second table: BakeMesh
// per character against a plain loop that computes the same palette and skins the same positions and normals.

int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 4;
// Both arguments fall back to their defaults when missing or not a number. There must be at least
// one round, as Median has nothing to pick from an empty list.
int roundCount = args.Length > 1 && int.TryParse(args[1], out int r1) ? r1 : 9;
const int Characters = 1000;
const int Bones = 30;
// 50 rings of 100 vertices make the 5,000 vertices of a character.
const int Rings = 50, RingVertices = 100;
// Rendered at the start of each Measure but not counted, so the switch between crowds stays out of
// the figures.
const int Warmup = 2;

Log.WriteToConsole = false;
// The window is never shown; it is there for its OpenGL context.
using var window = new SdlWindow(new WindowOptions { Title = "Skinning.Bench", Width = 64, Height = 64, Hidden = true, Resizable = false });
using var host = new HeadlessHost(new EngineOptions { ProductName = "Skinning.Bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "skinning-bench") });
Screen.SetSize(window.Width, window.Height);
var gl = window.Context.Gl;
using var pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl));

var material = new Material(Shader.Find("Engine/Unlit")!) { Color = new Color(0.8f, 0.3f, 0.2f) };
var mesh = Tube();
var staticMesh = Tube();
// Without weights and bind poses, what is left is the same tube with the same vertices and
// triangles, so the two paths differ only in skinning.
staticMesh.BoneWeights = [];
staticMesh.BindPoses = [];
var camObject = new SceneObject("Camera");
camObject.Transform.Position = new Vector3(0, 40, -120);
camObject.Transform.LookAt(new Vector3(0, 0, 0));
var cam = camObject.AddComponent<Camera>();
cam.FarClipPlane = 500;
cam.ClearFlags = CameraClearFlags.SolidColor;

var characters = new List<(SkinnedMeshRenderer Renderer, Transform[] Bones)>();
for (int i = 0; i < Characters; i++)
{
    var o = new SceneObject("Character");
    // A grid of 40 by 25 places, 3 apart, centred near the origin and wholly within the camera's
    // far distance.
    o.Transform.Position = new Vector3((i % 40 - 20) * 3f, 0, (i / 40 - 12) * 3f);
    var bones = new Transform[Bones];
    var parent = o.Transform;
    for (int b = 0; b < Bones; b++)
    {
        bones[b] = new SceneObject("Bone" + b).Transform;
        bones[b].SetParent(parent, false);
        // Each bone sits 0.1 above its parent. This must agree with the bind poses in Tube, or the
        // tube is deformed even at rest.
        bones[b].LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0, 0.1f, 0);
        parent = bones[b];
    }
    var r = o.AddComponent<SkinnedMeshRenderer>();
    r.SharedMesh = mesh;
    r.Bones = bones;
    r.SharedMaterial = material;
    characters.Add((r, bones));
}

var statics = new List<SceneObject>();
for (int i = 0; i < Characters; i++)
{
    var o = new SceneObject("Static");
    o.Transform.Position = characters[i].Renderer.Transform.Position;
    o.AddComponent<MeshFilter>().SharedMesh = staticMesh;
    o.AddComponent<MeshRenderer>().SharedMaterial = material;
    // Starts hidden; from here on Show keeps just one crowd active.
    o.SetActive(false);
    statics.Add(o);
}

host.Tick();
// The two paths take turns, round by round, so both see the same load on a shared machine; which one goes
// first alternates too.
var skinnedRounds = new List<Result>();
var plainRounds = new List<Result>();
for (int round = 0; round < roundCount; round++)
{
    // Even rounds measure the skinned crowd first, odd rounds the static one. Each result goes to
    // the list of the crowd that was shown, so equal positions in the two lists belong to the same
    // round.
    bool skinnedFirst = round % 2 == 0;
    Show(skinnedFirst);
    (skinnedFirst ? skinnedRounds : plainRounds).Add(Measure());
    Show(!skinnedFirst);
    (skinnedFirst ? plainRounds : skinnedRounds).Add(Measure());
}
// Leaves the characters active for BakeTable, which reads the first one.
Show(true);
var skinned = Median(skinnedRounds);
var plain = Median(plainRounds);

// The load average comes from /proc, so this line needs Linux.
Console.WriteLine($"Skinning.Bench: {Characters} characters of {Bones} bones and {mesh.VertexCount} vertices, {roundCount} rounds of {frames} frames per path (each after {Warmup} warm-up frames), the paths taking turns; the round of median CPU total; {gl.GetStringS(StringName.Renderer)}; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
Console.WriteLine();
Console.WriteLine("| path | draw calls | palettes ms | cull ms | sort ms | submit ms | CPU total ms | ratio to static | in driver draw calls ms |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
// The baseline is compared with itself, so its ratio is 1.000.
Row("static meshes (baseline)", plain, plain);
Row("skinned on the GPU", skinned, plain);
Console.WriteLine();
// Pairs the two results of each round, which ran one after the other under similar load. With an
// even number of rounds the median is the upper of the two middle ratios.
var ratios = skinnedRounds.Zip(plainRounds, (a, b) => a.Total / b.Total).ToList();
Console.WriteLine("ratio per round: " + string.Join(", ", ratios.Select(x => x.ToString("F2"))) + $"; median {ratios.Order().ElementAt(ratios.Count / 2):F2}");

BakeTable();
return 0;

void Show(bool skinned)
{
    foreach (var (r, _) in characters) r.SceneObject.SetActive(skinned);
    foreach (var o in statics) o.SetActive(!skinned);
}

Result Measure()
{
    var r = new Result();
    for (int i = 0; i < Warmup + frames; i++)
    {
        // Runs for the static crowd too, so the work between frames is the same on both paths. The
        // frame number restarts at 0 in each Measure, so every round sees the same poses.
        Pose(i);
        pipeline.RenderFrame(host.World);
        // Waits until the GPU work is done, so that one frame's work does not run into the timing
        // of the next.
        gl.Finish();
        if (i < Warmup) continue;
        var t = pipeline.LastFrameTimings;
        double driver = pipeline.Device.Stats.DriverDrawMilliseconds;
        r.Prepare += t.PrepareMilliseconds;
        r.Cull += t.CullMilliseconds;
        r.Sort += t.SortMilliseconds;
        // The submit time includes the driver's draw calls; they are taken out here and kept in
        // Driver.
        r.Submit += t.SubmitMilliseconds - driver;
        r.Driver += driver;
        // Overwritten in each frame, so it is the count of the last one and is not divided below.
        r.DrawCalls = pipeline.Device.Stats.DrawCalls;
    }
    r.Prepare /= frames; r.Cull /= frames; r.Sort /= frames; r.Submit /= frames; r.Driver /= frames;
    return r;
}

// Gives all bones the same small turn about Z. Turns add up along the chain, so the last bone
// leans by at most 30 * 0.02 = 0.6 radians.
void Pose(int frame)
{
    var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.02f * MathF.Sin(frame * 0.3f));
    foreach (var (_, bones) in characters)
    {
        foreach (var b in bones) b.LocalRotation = q;
        // The pose's world matrices belong to posing, as sampling does: they are brought up to date here.
        _ = bones[^1].LocalToWorldMatrix;
    }
}

void BakeTable()
{
    var (renderer, bones) = characters[0];
    var baked = new Mesh();
    // Fills the target mesh once before the timing, so the timed calls write into a mesh that
    // already has its data.
    renderer.BakeMesh(baked);
    var positions = new Vector3[mesh.VertexCount];
    var normals = new Vector3[mesh.VertexCount];
    var palette = new Matrix4x4[Bones];
    var bind = mesh.Vertices;
    var bindNormals = mesh.Normals;
    var weights = mesh.BoneWeights;
    var bindPoses = mesh.BindPoses;
    int rounds = 400;
    double bake = Best(() => renderer.BakeMesh(baked), rounds);
    double loop = Best(() =>
    {
        var toLocal = renderer.Transform.WorldToLocalMatrix;
        // With row vectors the leftmost matrix applies first: from the mesh into the bone's space,
        // from there to the world, and then into the renderer's own space.
        for (int b = 0; b < Bones; b++) palette[b] = bindPoses[b] * (bones[b].LocalToWorldMatrix * toLocal);
        for (int v = 0; v < bind.Length; v++)
        {
            var w = weights[v];
            // Two influences are enough because Tube gives each vertex only two.
            var p = Vector3.Transform(bind[v], palette[w.BoneIndex0]) * w.Weight0 + Vector3.Transform(bind[v], palette[w.BoneIndex1]) * w.Weight1;
            // TransformNormal leaves the translation out. The blend of two turned normals can be
            // shorter than 1, hence the Normalize below.
            var n = Vector3.TransformNormal(bindNormals[v], palette[w.BoneIndex0]) * w.Weight0 + Vector3.TransformNormal(bindNormals[v], palette[w.BoneIndex1]) * w.Weight1;
            positions[v] = p;
            normals[v] = Vector3.Normalize(n);
        }
    }, rounds);
    // Shows that both paths compute the same thing. The pose does not change between them, so the
    // difference should be rounding only; normals are not compared.
    float worst = 0;
    var bakedPositions = baked.Vertices;
    for (int v = 0; v < positions.Length; v++) worst = MathF.Max(worst, Vector3.Distance(bakedPositions[v], positions[v]));
    Console.WriteLine();
    Console.WriteLine($"BakeMesh of one character ({mesh.VertexCount} vertices, two bones each), best of {rounds} calls; largest difference between the two results {worst:G3}");
    Console.WriteLine();
    Console.WriteLine("| path | µs per character | ratio to plain loop |");
    Console.WriteLine("|---|---:|---:|");
    Console.WriteLine($"| plain skinning loop (baseline) | {loop:F1} | 1.000 |");
    Console.WriteLine($"| BakeMesh | {bake:F1} | {bake / loop:F3} |");
}

// Picks one whole round by its total, so the columns of a row belong together and add up. An even
// count gives the upper of the two middle rounds.
static Result Median(List<Result> rounds) => rounds.OrderBy(r => r.Total).ElementAt(rounds.Count / 2);

// Runs 20 untimed calls, then returns the shortest single call in microseconds.
static double Best(Action action, int rounds)
{
    for (int i = 0; i < 20; i++) action();
    double best = double.MaxValue;
    var sw = new Stopwatch();
    for (int i = 0; i < rounds; i++)
    {
        sw.Restart();
        action();
        best = Math.Min(best, sw.Elapsed.TotalMicroseconds);
    }
    return best;
}

// The ratio divides the total of r by that of b, the baseline; the driver time is printed but is
// part of neither.
void Row(string name, Result r, Result b) =>
    Console.WriteLine($"| {name} | {r.DrawCalls} | {r.Prepare:F3} | {r.Cull:F3} | {r.Sort:F3} | {r.Submit:F3} | {r.Total:F3} | {r.Total / b.Total:F3} | {r.Driver:F3} |");

// A tube of 50 rings of 100 vertices around the Y axis, 0.1 apart: ring k is carried by bones k*30/50 and the next.
static Mesh Tube()
{
    var positions = new Vector3[Rings * RingVertices];
    var normals = new Vector3[positions.Length];
    var weights = new BoneWeight[positions.Length];
    // The height of the last bone, 2.9, so the tube ends exactly at the top of the chain.
    float height = (Bones - 1) * 0.1f;
    for (int k = 0; k < Rings; k++)
    {
        float y = height * k / (Rings - 1);
        float along = y / 0.1f;
        // Ring 10 lies at y = 2.9 * 10 / 49 = 0.592, which is 5.92 bones up: bones 5 and 6 with
        // weights 0.08 and 0.92. The limits keep the top ring on bone 29, where both indices are
        // the same.
        int b0 = Math.Min((int)along, Bones - 1), b1 = Math.Min(b0 + 1, Bones - 1);
        float t = along - b0;
        for (int j = 0; j < RingVertices; j++)
        {
            float a = MathF.Tau * j / RingVertices;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            positions[k * RingVertices + j] = n * 0.3f + new Vector3(0, y, 0);
            normals[k * RingVertices + j] = n;
            weights[k * RingVertices + j] = new BoneWeight(b0, 1 - t, b1, t);
        }
    }
    var indices = new List<int>();
    for (int k = 0; k + 1 < Rings; k++)
        for (int j = 0; j < RingVertices; j++)
        {
            // The remainder joins the last vertex of a ring to its first, so the tube closes
            // without doubled vertices.
            int a = k * RingVertices + j, b = k * RingVertices + (j + 1) % RingVertices;
            indices.AddRange([a, a + RingVertices, b, b, a + RingVertices, b + RingVertices]);
        }
    var m = new Mesh("tube");
    m.SetVertices(positions);
    m.SetNormals(normals);
    m.SetTriangles(indices.ToArray(), 0);
    m.SetBoneWeights(weights);
    var bindPoses = new Matrix4x4[Bones];
    // The inverse of bone b's rest position, 0.1 * b up the Y axis, so an unbent chain leaves the
    // vertices where they are.
    for (int b = 0; b < Bones; b++) bindPoses[b] = Matrix4x4.CreateTranslation(0, -0.1f * b, 0);
    m.BindPoses = bindPoses;
    return m;
}

/// <summary>
/// Mean milliseconds per frame for one round; while Measure runs, the fields hold sums.
/// </summary>
sealed class Result
{
    public double Prepare, Cull, Sort, Submit, Driver;
    public int DrawCalls;
    /// <summary>
    /// Driver is left out, because its time has already been subtracted from Submit.
    /// </summary>
    public double Total => Prepare + Cull + Sort + Submit;
}
