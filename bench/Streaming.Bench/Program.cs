using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using SceneSplit;

// Scene streaming's quadtree against plain work on the same records, measured in the same run:
//  - building the tree (insertion, pruning, tightening) against one sort of the same records by cell (x, then z);
//  - one tree pass per camera move against a brute-force frustum test of every record, which flips the same
//    records' activity with the same activation change;
//  - a still-camera refresh (pose compare and release check) against that tree pass, with the bytes it allocates;
//  - the p99 frame of a 360-degree turn with the loader bridge's functions in Lua against the same loader in C# (Sweep.cs).
// Records are 2 x 2 boxes on a square ground holding one per 16 square units; the camera flies at height 40,
// looking 45 degrees down, 300 far, moving 4 units a step. Run with: dotnet run -c Release --project bench/Streaming.Bench
Log.WriteToConsole = false;
int[] counts = [10_000, 50_000];
int[] depths = [4, 6];
var rows = new List<Row>();
using (var host = new HeadlessHost())
{
    foreach (int count in counts)
        foreach (int depth in depths)
        {
            var level = new Level(count, depth);
            level.Measure();   // warm-up
            rows.Add(level.Measure());
            level.Dispose();
        }
}

Console.WriteLine($"{"records",8} {"depth",5} {"build ms",9} {"sort ms",8} {"ratio",6} {"pass us",8} {"brute us",9} {"ratio",6} {"still ns",9} {"of pass",8} {"bytes",6}");
foreach (var r in rows)
    Console.WriteLine($"{r.Count,8:N0} {r.Depth,5} {r.BuildMs,9:F2} {r.SortMs,8:F2} {r.BuildMs / r.SortMs,6:F2} {r.PassUs,8:F1} {r.BruteUs,9:F1} {r.PassUs / r.BruteUs,6:F3} {r.StillNs,9:F0} {r.StillNs / (r.PassUs * 1000),8:P2} {r.StillBytes,6:F0}");
Console.WriteLine();
foreach (int depth in depths)
{
    var small = rows.First(r => r.Count == counts[0] && r.Depth == depth);
    var large = rows.First(r => r.Count == counts[1] && r.Depth == depth);
    Console.WriteLine($"depth {depth}, {counts[0]:N0} -> {counts[1]:N0} records: build/sort ratio {small.BuildMs / small.SortMs:F2} -> {large.BuildMs / large.SortMs:F2}, build time x{large.BuildMs / small.BuildMs:F1}, sort time x{large.SortMs / small.SortMs:F1}, pass time x{large.PassUs / small.PassUs:F1}, brute-force time x{large.BruteUs / small.BruteUs:F1}");
}
Console.WriteLine($"median of {Knobs.Rounds} rounds; a pass is the mean over {Knobs.Moves} camera moves, a still refresh over {Knobs.StillRefreshes:N0} calls");
Sweep.Run();

static class Knobs
{
    public const int Rounds = 7, Moves = 400, StillRefreshes = 20_000;
}

readonly record struct Row(int Count, int Depth, double BuildMs, double SortMs, double PassUs, double BruteUs, double StillNs, double StillBytes);

sealed class Level : IDisposable
{
    const int Rounds = Knobs.Rounds, Moves = Knobs.Moves, StillRefreshes = Knobs.StillRefreshes;
    readonly int _count, _depth;
    readonly float _side;
    readonly SceneObject _holder;
    readonly SceneSplitter _splitter;
    readonly Camera _camera;
    readonly Plane[] _planes = new Plane[6];

    public Level(int count, int depth)
    {
        _count = count;
        _depth = depth;
        _side = MathF.Sqrt(count * 16f);
        var cameraObject = new SceneObject("Camera");
        _camera = cameraObject.AddComponent<Camera>();
        _camera.FieldOfView = 60;
        _camera.Aspect = 16f / 9f;
        _camera.FarClipPlane = 300;
        _holder = new SceneObject("Level");
        _holder.SetActive(false);
        _splitter = _holder.AddComponent<SceneSplitter>();
        _splitter.camera = _camera;
        _splitter.objectParent = _holder;
        _splitter.maxDepth = depth;
        _splitter.WorldBounds = new Bounds(Vector3.Zero, new Vector3(_side, 40, _side));
        _holder.SetActive(true);
    }

    List<QuadObjData> MakeRecords()
    {
        var random = new RandomStream(5);
        var list = new List<QuadObjData>(_count);
        float half = _side / 2;
        for (int i = 0; i < _count; i++)
        {
            var p = new Vector3(random.Range(-half, half), 0, random.Range(-half, half));
            list.Add(new QuadObjData { hierarchyPath = "p" + i, pos = p, bounds = new Bounds(p, new Vector3(2, 2, 2)) });
        }
        return list;
    }

    public Row Measure()
    {
        var build = new double[Rounds];
        var sort = new double[Rounds];
        var pass = new double[Rounds];
        var brute = new double[Rounds];
        var still = new double[Rounds];
        double stillBytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var records = MakeRecords();
            _splitter.prefabObjs = records;
            _splitter.quadTree = null;
            var sw = Stopwatch.StartNew();
            _splitter.InitQuadTree();
            build[round] = sw.Elapsed.TotalMilliseconds;

            var copy = MakeRecords().ToArray();
            float cell = _side / (1 << _depth);
            sw.Restart();
            Array.Sort(copy, (a, b) =>
            {
                int ax = (int)MathF.Floor(a.pos.X / cell), bx = (int)MathF.Floor(b.pos.X / cell);
                if (ax != bx) return ax.CompareTo(bx);
                return a.pos.Z.CompareTo(b.pos.Z);
            });
            sort[round] = sw.Elapsed.TotalMilliseconds;

            var tree = _splitter.quadTree!;
            pass[round] = Fly(() => tree.TriggerMove(_planes, false));
            var bruteRecords = MakeRecords();
            foreach (var r in bruteRecords) r.quadTree = tree;
            brute[round] = Fly(() => BruteForce(bruteRecords));

            Pose(0);
            _splitter.Refresh();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < StillRefreshes; i++) _splitter.Refresh();
            still[round] = sw.Elapsed.TotalMilliseconds * 1e6 / StillRefreshes;
            stillBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            tree.closeDic.Clear();
        }
        return new Row(_count, _depth, Median(build), Median(sort), Median(pass), Median(brute), Median(still), stillBytes);
    }

    // The records' activity by a frustum test of each record, flipped through the same activation change.
    void BruteForce(List<QuadObjData> records)
    {
        foreach (var r in records)
        {
            bool seen = GeometryUtility.TestPlanesAABB(_planes, r.bounds);
            if (seen == r.isActive) continue;
            r.isActive = seen;
            r.ChangeActive();
        }
    }

    void Pose(int step)
    {
        float x = -_side / 2 + (step * 4f) % _side;
        _camera.Transform.Position = new Vector3(x, 40, -_side / 4);
        _camera.Transform.Rotation = MathEx.FromEulerDegrees(45, 0, 0);
    }

    double Fly(Action pass)
    {
        long total = 0;
        for (int step = 0; step < Moves; step++)
        {
            Pose(step);
            GeometryUtility.CalculateFrustumPlanes(_camera, _planes);
            long t0 = Stopwatch.GetTimestamp();
            pass();
            total += Stopwatch.GetTimestamp() - t0;
        }
        return total * 1e6 / Stopwatch.Frequency / Moves;
    }

    static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    public void Dispose() => EngineObject.DestroyImmediate(_holder);
}
