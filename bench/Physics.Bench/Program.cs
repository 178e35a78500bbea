/*
 * Times two engine queries and prints a table for each. For each size, the top-level loops create
 * a host, then call RaycastScene or PathScene, which fills the current world, times both variants
 * through Median and returns averages in microseconds. The host has to exist before the scene
 * function runs, since PathScene reads World.Current. The first row's time is kept as the base for
 * the growth printed at the end of each row.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;

// Ray casts through the world's bounding-volume tree against a brute-force test of every collider (the same
// shape tests, nearest kept), and path queries (A* with the corner pass) against the same A* over the same
// polygons without the corner pass, all in one run.
// Run with: dotnet run -c Release --project bench/Physics.Bench
Log.WriteToConsole = false;
// The process id keeps two runs at the same time from sharing, and deleting, one directory.
string data = Path.Combine(Path.GetTempPath(), "physics-bench-" + Environment.ProcessId);
const int Rays = 10_000, Paths = 1_000, Rounds = 3;
try
{
    Console.WriteLine($"{"colliders",10} {"tree µs/ray",12} {"brute µs/ray",13} {"ratio",8} {"hits",7}");
    double? first = null;
    foreach (int n in new[] { 500, 5_000, 50_000 })
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
        var (tree, brute, hits) = RaycastScene(n);
        // Assigned on the first pass only, so the 500 row prints x1.00. Each row has ten times the
        // colliders of the one before, so linear cost would show as about x10, then x100.
        first ??= tree;
        Console.WriteLine($"{n,10:N0} {tree,12:F3} {brute,13:F3} {tree / brute,8:F4} {hits,7:N0}   tree cost x{tree / first.Value:F2} of 500");
    }
    Console.WriteLine();
    Console.WriteLine($"{"polygons",10} {"path µs",10} {"A* µs",10} {"ratio",7} {"corners",8}");
    double? firstPath = null;
    foreach (int side in new[] { 32, 100 })
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
        var (path, plain, polys, corners) = PathScene(side);
        firstPath ??= path;
        Console.WriteLine($"{polys,10:N0} {path,10:F2} {plain,10:F2} {path / plain,7:F2} {corners,8:F1}   path cost x{path / firstPath.Value:F2} of the small mesh");
    }
}
finally
{
    // Runs even when RaycastScene throws; the check is needed because deleting a missing directory
    // throws.
    if (Directory.Exists(data)) Directory.Delete(data, true);
}

// Colliders spread at a constant density (the area grows with their number), rays 40 long in random directions.
static (double Tree, double Brute, int Hits) RaycastScene(int n)
{
    // The fixed seed repeats the same scene on every run. An added or removed draw shifts all
    // values after it.
    var rng = new Random(1);
    // The area is 16 * n, so each collider has 16 square units: n = 500 gives a side of about 89.
    float side = MathF.Sqrt(n) * 4;
    var colliders = new Collider[n];
    for (int i = 0; i < n; i++)
    {
        var o = new SceneObject("c");
        o.Transform.Position = new Vector3(rng.NextSingle() * side, rng.NextSingle() * 10, rng.NextSingle() * side);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, 0, 0);
        if (i % 2 == 0) o.AddComponent<BoxCollider>().Size = new Vector3(1 + rng.NextSingle(), 1, 1 + rng.NextSingle());
        else o.AddComponent<SphereCollider>().Radius = 0.5f + rng.NextSingle() * 0.5f;
        colliders[i] = o.GetComponent<Collider>()!;
    }
    var rays = new Ray[Rays];
    for (int i = 0; i < Rays; i++)
        rays[i] = new Ray(new Vector3(rng.NextSingle() * side, 5, rng.NextSingle() * side), new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
    const float Length = 40;
    Physics.Raycast(rays[0], out _, Length);

    int treeHits = 0, bruteHits = 0;
    double tree = Median(() =>
    {
        // Median invokes this several times, so without the reset the hits of all runs would add
        // up.
        treeHits = 0;
        foreach (var r in rays) if (Physics.Raycast(r, out _, Length)) treeHits++;
    });
    double brute = Median(() =>
    {
        bruteHits = 0;
        foreach (var r in rays)
        {
            // Infinity stands for a miss and fails the test against Length below.
            float best = float.PositiveInfinity;
            foreach (var c in colliders)
                if (c.Raycast(r, out var h, Length) && h.Distance < best) best = h.Distance;
            if (best <= Length) bruteHits++;
        }
    });
    if (treeHits != bruteHits) throw new InvalidOperationException($"tree found {treeHits} hits, brute force {bruteHits}");
    // Milliseconds per run to microseconds per ray: 25 ms over 10,000 rays is 2.5.
    return (tree * 1000 / Rays, brute * 1000 / Rays, treeHits);
}

// A square grid of side x side cells, each two triangles, with carved walls so paths bend; random end points.
static (double Path, double Plain, int Polygons, double Corners) PathScene(int side)
{
    var v = new List<Vector3>();
    for (int z = 0; z <= side; z++)
        for (int x = 0; x <= side; x++) v.Add(new Vector3(x, 0, z));
    var polys = new List<int[]>();
    for (int z = 0; z < side; z++)
        for (int x = 0; x < side; x++)
        {
            // Vertices lie in rows of side + 1. With side 32, cell x = 1, z = 2 has a = 67 and
            // gives triangles 67, 100, 101 and 67, 101, 68, wound alike and sharing the edge 67 to
            // 101.
            int a = z * (side + 1) + x;
            polys.Add([a, a + side + 1, a + side + 2]);
            polys.Add([a, a + side + 2, a + 1]);
        }
    var mesh = NavMeshData.FromPolygons(v, polys);
    NavMesh.AddNavMeshData(mesh);
    var rng = new Random(2);
    // Integer division: 4 walls for side 32, 12 for side 100.
    for (int w = 0; w < side / 8; w++)
    {
        var o = new SceneObject("wall");
        o.Transform.Position = new Vector3(rng.NextSingle() * side, 0, rng.NextSingle() * side);
        var ob = o.AddComponent<NavMeshObstacle>();
        ob.Size = new Vector3(side / 4f, 2, 0.5f);
        ob.Carving = true;
    }
    var ends = new (Vector3, Vector3)[Paths];
    for (int i = 0; i < Paths; i++)
        ends[i] = (new Vector3(rng.NextSingle() * side, 0, rng.NextSingle() * side), new Vector3(rng.NextSingle() * side, 0, rng.NextSingle() * side));
    var path = new NavMeshPath();
    var corridor = new List<int>();
    NavMesh.CalculatePath(ends[0].Item1, ends[0].Item2, NavMesh.AllAreas, path);
    long corners = 0;
    var nav = World.Current.Navigation;
    double withCorners = Median(() =>
    {
        corners = 0;
        foreach (var (a, b) in ends)
            if (NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path)) corners += path.CornerCount;
    });
    double plain = Median(() =>
    {
        foreach (var (a, b) in ends) nav.FindCorridor(a, b, NavMesh.AllAreas, corridor);
    });
    // The corner average divides by all queries, so one without a path counts as zero corners.
    return (withCorners * 1000 / Paths, plain * 1000 / Paths, mesh.PolygonCount, corners / (double)Paths);
}

// Returns milliseconds. The action runs Rounds + 1 times, so it must reset whatever it
// accumulates.
static double Median(Action run)
{
    // Untimed, so first-call costs such as JIT compilation stay out of the samples.
    run();
    var times = new double[Rounds];
    for (int i = 0; i < Rounds; i++)
    {
        var sw = Stopwatch.StartNew();
        run();
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    return times[Rounds / 2];
}
