/*
 * Runs three timings in turn and prints a small table for each, with the ratio of the measured
 * path to its baseline as the figure to watch. SpeedControl and CutFrames build scene objects, so
 * each runs while its own HeadlessHost is open; Split works on a mesh and a hull between them,
 * with no host open. SpeedControl takes its times from Best, Split from Interleaved, and CutFrames
 * collects one sample per frame and reduces them with Percentile. Times are kept in milliseconds
 * and multiplied by 1000 where a column shows microseconds.
 */
using System.Diagnostics;
using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Animation;
using Engine.Cutting;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Particles;
using Engine.Physics;

// Effect speed control, plane splits and frame times during a cut, each against a baseline in the same run.
// Run with: dotnet run -c Release --project bench/Shatter.Bench
Log.WriteToConsole = false;
// The process id keeps two runs at the same time from sharing, and at the end deleting, one
// folder.
string data = Path.Combine(Path.GetTempPath(), "shatter-bench-" + Environment.ProcessId);
try
{
    // The host is disposed before Split starts, so no scene from this timing is alive in the later
    // ones.
    using (new HeadlessHost(new EngineOptions { PersistentDataPath = data })) SpeedControl();
    Console.WriteLine();
    Split();
    Console.WriteLine();
    using (var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data })) CutFrames(host);
}
finally
{
    // Deleting a folder that was never created would throw, and from a finally block that would
    // hide the first exception.
    if (Directory.Exists(data)) Directory.Delete(data, true);
}

// StartController on effect hierarchies against a plain recursive walk that looks up the same components and
// writes the same values (particles, trail, animator, legacy states, effect rates, "_TimeSpeed").
static void SpeedControl()
{
    Console.WriteLine($"{"objects",8} {"StartController µs",19} {"plain walk µs",14} {"ratio",7}");
    var material = new Material(EffectShaders.Find(EffectShaders.TimedScroll)!);
    foreach (int n in new[] { 100, 1_000, 10_000 })
    {
        var root = EffectTree(n, material);
        var controller = root.AddComponent<EffectSpeedController>();
        var effects = new List<EffectBase>();
        var renderers = new List<Renderer>();
        // The rate the plain walk applied last. It lives outside the timed action because Best
        // calls that action several times, and each call must carry on from the rate the previous
        // one left.
        float old = 1;
        int id = Shader.PropertyToID(EffectSpeedController.TimeSpeedProperty);
        // Takes the old rate out and puts the new one in: a speed of 3 with o = 0.5 and r = 2
        // becomes 3 / 0.5 * 2 = 12. Trail time goes the other way, since a faster effect needs a
        // shorter trail: 1 * 0.5 * (1 / 2) = 0.25.
        void Plain(Transform t, float o, float r)
        {
            var obj = t.SceneObject;
            if (obj.GetComponent<ParticleSystem>() is { } ps) ps.SimulationSpeed = ps.SimulationSpeed / o * r;
            if (obj.GetComponent<TrailRenderer>() is { } tr) tr.Time = tr.Time * o * (1 / r);
            if (obj.GetComponent<Animator>() is { } an) an.Speed = an.Speed / o * r;
            if (obj.GetComponent<LegacyAnimation>() is { } la)
                foreach (var s in la.States) s.Speed = s.Speed / o * r;
            // The result is thrown away; only the cost of the lookup belongs in the baseline.
            _ = obj.GetComponent<AnimComponentExtend>();
            // The two lists are shared by all levels of the recursion. That works because each is
            // filled and read to its end before the walk goes down to the children, which clear it
            // again.
            effects.Clear();
            obj.GetComponents(effects);
            foreach (var e in effects) e.speedRate = e.speedRate / o * r;
            renderers.Clear();
            obj.GetComponents(renderers);
            foreach (var re in renderers)
            {
                // The test reads the shared material, so Material is only asked for on renderers
                // whose shader has the property.
                if (re.SharedMaterial is null || !re.SharedMaterial.HasProperty(id)) continue;
                var m = re.Material!;
                m.SetFloat(id, m.GetFloat(id) / o * r);
            }
            // Children are visited whether active or not, so the inactive objects of the tree
            // count too.
            for (int i = 0; i < t.ChildCount; i++) Plain(t.GetChild(i), o, r);
        }
        // Gives 200 rounds for 100 objects and 20 for the larger trees. The count must stay even:
        // a batch then ends on 2 and the next begins with 0.5, so every step in the loop is a real
        // change. Both rates are powers of two, so scaling back and forth does not drift through
        // rounding.
        int rounds = Math.Max(20, 20_000 / n);
        double measured = Best(() =>
        {
            for (int i = 0; i < rounds; i++) controller.StartController(i % 2 == 0 ? 0.5f : 2f);
        }) / rounds;
        double plain = Best(() =>
        {
            for (int i = 0; i < rounds; i++)
            {
                float r = i % 2 == 0 ? 0.5f : 2f;
                Plain(root.Transform, old, r);
                old = r;
            }
        }) / rounds;
        Console.WriteLine($"{n,8:N0} {measured * 1000,19:F1} {plain * 1000,14:F1} {measured / plain,7:F2}");
        // Removes the whole tree, so that the next size is not measured with this one still in the
        // scene.
        EngineObject.DestroyImmediate(root);
    }
}

// A tree of n objects, four children each, inactive every seventh; the kinds of the speed controller spread over it.
static SceneObject EffectTree(int n, Material material)
{
    var root = new SceneObject("fx");
    var all = new List<SceneObject> { root };
    var clip = new AnimationClip("clip") { Legacy = true };
    // Starts at 1 because the root is the first of the n objects.
    for (int i = 1; i < n; i++)
    {
        var o = new SceneObject("fx" + i);
        // Objects 1 to 4 go under index 0, 5 to 8 under index 1, and so on. The parent's index is
        // always below i, so it is already in the list.
        o.Transform.SetParent(all[(i - 1) / 4].Transform, false);
        all.Add(o);
        o.AddComponent<EffectRotateThis>();
        if (i % 4 == 0) o.AddComponent<ParticleSystem>();
        if (i % 5 == 0) o.AddComponent<TrailRenderer>();
        // The kinds overlap: object 100 has particles, a trail, a renderer, an animator and a
        // legacy animation. All renderers share one material asset.
        if (i % 10 == 0)
        {
            o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        if (i % 20 == 0) o.AddComponent<Animator>();
        if (i % 25 == 0) o.AddComponent<LegacyAnimation>().AddClip(clip, "clip");
        if (i % 7 == 0) o.SetActive(false);
    }
    return root;
}

// One plane split of a sphere hull through its centre against a pass that only classifies every triangle.
static void Split()
{
    Console.WriteLine($"{"triangles",10} {"split µs",10} {"classify µs",12} {"ratio",7}");
    foreach (int rings in new[] { 25, 50, 100 })
    {
        var mesh = Sphere(rings);
        // Built once outside the timing, so the split column holds no hull construction.
        var hull = new Hull(mesh);
        var normal = Vector3.Normalize(new Vector3(0.3f, 1, 0.2f));
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        int crossing = 0;
        const int Rounds = 50;
        // Allocated once and reused, so the baseline does not pay for an array in each round.
        var distance = new float[vertices.Length];
        var (split, classify) = Interleaved(() =>
        {
            // The plane rises by 0.01 a round, and only the first passes through the centre. The
            // last point, at 0.49, puts the plane about 0.46 from the centre, still inside the
            // radius of 0.5, so every round has something to cut.
            for (int i = 0; i < Rounds; i++) hull.Split(new Vector3(0, 0.01f * i, 0), normal, true, null, out _, out _);
        }, () =>
        {
            for (int i = 0; i < Rounds; i++)
            {
                var point = new Vector3(0, 0.01f * i, 0);
                // Reset in each round, so the number printed is that of the last and highest
                // plane, not a sum.
                crossing = 0;
                // Distances are taken once per vertex, because neighbouring triangles share
                // vertices.
                for (int v = 0; v < vertices.Length; v++) distance[v] = Vector3.Dot(vertices[v] - point, normal);
                for (int t = 0; t < triangles.Length; t += 3)
                {
                    float a = distance[triangles[t]], b = distance[triangles[t + 1]], c = distance[triangles[t + 2]];
                    // A vertex exactly on the plane counts for neither side, so a triangle that
                    // only touches the plane is not crossing.
                    bool above = a > 0 || b > 0 || c > 0, below = a < 0 || b < 0 || c < 0;
                    if (above && below) crossing++;
                }
            }
        });
        // Interleaved returns the time of a whole batch; this brings it down to one split or one
        // pass.
        split /= Rounds;
        classify /= Rounds;
        Console.WriteLine($"{hull.TriangleCount,10:N0} {split * 1000,10:F1} {classify * 1000,12:F1} {split / classify,7:F2}   ({crossing} crossing)");
    }
}

// Builds a sphere of radius 0.5 with 2 * rings * rings triangles: 1,250, 5,000 and 20,000 for the
// sizes used. The first and last vertex of a ring share a position but have u = 0 and u = 1, hence
// segments + 1 vertices per ring. At the poles a whole ring falls on one point, so one triangle of
// each quad there has no area.
static Mesh Sphere(int rings)
{
    int segments = rings;
    var v = new List<Vector3>();
    var uv = new List<Vector2>();
    for (int r = 0; r <= rings; r++)
        for (int s = 0; s <= segments; s++)
        {
            float phi = MathF.PI * r / rings, theta = 2 * MathF.PI * s / segments;
            v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
            uv.Add(new Vector2(s / (float)segments, r / (float)rings));
        }
    var t = new List<int>();
    for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = r * (segments + 1) + s, b = a + segments + 1;
            t.AddRange([a, a + 1, b, a + 1, b + 1, b]);
        }
    var mesh = new Mesh("sphere") { IndexFormat = IndexFormat.UInt32 };
    mesh.SetVertices(v.ToArray());
    mesh.SetUVs(0, uv.ToArray());
    mesh.SetTriangles(t.ToArray(), 0);
    // Normals and bounds are computed from the mesh data, so they come after the vertices and
    // triangles are set.
    mesh.RecalculateNormals();
    mesh.RecalculateBounds();
    return mesh;
}

// Frame times of a scene of 200 resting bodies while crates are cut one after another (a 4-plane cut, one
// piece per frame, the pieces removed after 1 s) against the same scene idle for as many frames.
static void CutFrames(HeadlessHost host)
{
    var ground = new SceneObject("ground");
    // The ground is 1 thick, so its top lies at height 0.
    ground.Transform.Position = new Vector3(0, -0.5f, 0);
    ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    var material = new Material(Shader.Find("Engine/Lit")!);
    for (int i = 0; i < 200; i++)
    {
        var box = new SceneObject("box");
        // A grid of 20 by 10 boxes, x from -30 to 27 and z from -30 to -3. The crates are cut at x
        // and z of 10 and more, away from the boxes.
        box.Transform.Position = new Vector3(i % 20 * 3 - 30, 0.5f, i / 20 * 3 - 30);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
    }
    const float Dt = 1 / 60f;
    // Two simulated seconds for the boxes to come to rest before anything is timed.
    for (int i = 0; i < 120; i++) host.Tick(Dt);
    // One cut first, not counted, so that the measured frames do not include compiling the cut's code paths
    // (the idle scene's code is compiled by the frames above).
    var first = new SceneObject("crate");
    first.Transform.Position = new Vector3(-10, 3, 40);
    first.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
    first.AddComponent<MeshRenderer>().SharedMaterial = material;
    ShatterManager.Shatter(first, null, 1, 1, 1);
    for (int i = 0; i < 120; i++) host.Tick(Dt);
    EngineObject.DestroyImmediate(first);
    const int Cuts = 20;
    var cutFrames = new List<double>();
    int pieces = 0;
    for (int c = 0; c < Cuts; c++)
    {
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(c % 5 * 4 + 10, 3, c / 5 * 4 + 10);
        crate.Transform.LocalScale = new Vector3(3);
        crate.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        crate.AddComponent<MeshRenderer>().SharedMaterial = material;
        // Started before Shatter, so the first sample of each cut holds that call as well as the
        // first frame.
        var sw = Stopwatch.StartNew();
        ShatterManager.Shatter(crate, null, 1, 1, 1);
        var tool = crate.GetComponent<ShatterTool>();
        // Runs until the tool on the crate is destroyed, which marks the end of the cut. Without a
        // tool the loop adds no samples.
        while (tool is { IsDestroyed: false })
        {
            host.Tick(Dt);
            cutFrames.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
        }
        // Counted right after the cut, while its pieces still exist.
        pieces += SceneObject.FindAll<Transform>().Count(t => t.SceneObject.Name == "crate piece");
        EngineObject.DestroyImmediate(crate);
        // 90 untimed frames are 1.5 s, longer than the pieces live, so the next count does not
        // include them.
        for (int i = 0; i < 90; i++) host.Tick(Dt);
    }
    var idleFrames = new List<double>();
    for (int i = 0; i < cutFrames.Count; i++)
    {
        var sw = Stopwatch.StartNew();
        host.Tick(Dt);
        idleFrames.Add(sw.Elapsed.TotalMilliseconds);
    }
    double cutP99 = Percentile(cutFrames, 0.99), idleP99 = Percentile(idleFrames, 0.99);
    Console.WriteLine($"{"frames",7} {"pieces/cut",11} {"cut p99 ms",11} {"idle p99 ms",12} {"ratio",7} {"cut median",11} {"idle median",12}");
    Console.WriteLine($"{cutFrames.Count,7} {pieces / (double)Cuts,11:F1} {cutP99,11:F3} {idleP99,12:F3} {cutP99 / idleP99,7:F2} {Percentile(cutFrames, 0.5),11:F3} {Percentile(idleFrames, 0.5),12:F3}");
}

// Returns the value at the nearest rank, without interpolating: p = 0.5 of 9 values gives
// Ceiling(4.5) - 1 = index 4, the middle one. With fewer than 100 values the 0.99 percentile is
// simply the largest. The list must not be empty, or the index becomes -1.
static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}

// Median times of two actions run in alternating rounds, after both ran long enough for the JIT to have
// compiled their optimised code (a cold first pass would count compilation, not the work).
static (double First, double Second) Interleaved(Action first, Action second)
{
    // The limit is on elapsed time, not on a count, so slow actions run fewer warm-up rounds, but
    // both run at least once.
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 1500)
    {
        first();
        second();
    }
    var a = new List<double>();
    var b = new List<double>();
    for (int i = 0; i < 9; i++)
    {
        var sw = Stopwatch.StartNew();
        first();
        a.Add(sw.Elapsed.TotalMilliseconds);
        sw.Restart();
        second();
        b.Add(sw.Elapsed.TotalMilliseconds);
    }
    return (Percentile(a, 0.5), Percentile(b, 0.5));
}

// Runs the action once untimed and then returns the shortest of five timed runs, which is the one
// least disturbed by other load. The action runs six times in all, so any state it changes must
// allow repetition; the result covers the whole batch, and callers divide by their rounds.
static double Best(Action run)
{
    run();
    double best = double.PositiveInfinity;
    for (int i = 0; i < 5; i++)
    {
        var sw = Stopwatch.StartNew();
        run();
        best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
    }
    return best;
}
