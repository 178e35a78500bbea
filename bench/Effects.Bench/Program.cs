/*
 * Runs the same swinging scene in three modes, with no trails, with the plain loop and with the
 * weapon trail components, and prints time and allocation per frame. Best repeats Measure for one
 * mode, and Measure builds a fresh host and scene, ticks it through a warm-up and then times the
 * remaining frames. Swing turns the pivots, which moves the hilt and tip transforms that both
 * kinds of trail read. PlainTrails needs Setup before its first useful frame; after that its
 * Update computes the vertices and its LateUpdate hands them to the meshes.
 */
using System.Diagnostics;
using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

// 100 blades swinging back and forth, each with a weapon trail at the default 60 rings and 14 snapshots, high
// quality: the trails' per-frame update (snapshot, spline refresh, 60 spline samples of position and normal)
// and late update (upload to the ribbon's mesh, queueing it for the cameras). Baseline: one behaviour with a
// plain loop over the same blades keeping the same 14 snapshots in arrays and evaluating the same Catmull-Rom
// points (the same length lookup, double precision), writing the same vertices, texture coordinates and colours
// into a mesh per blade and queueing it. Also shown: the same frames with the blades swinging and no trails.
// Run with: dotnet run -c Release --project bench/Effects.Bench
Log.WriteToConsole = false;
const int Blades = 100, Frames = 600, Warmup = 120, Rounds = 5;
double still = Best(Mode.Still, out _), plain = Best(Mode.Plain, out long plainBytes), trails = Best(Mode.Trails, out long trailBytes);
Console.WriteLine($"Effects.Bench: {Blades} weapon trails, 60 rings, 14 snapshots, high quality, best of {Rounds} runs of {Frames} frames");
Console.WriteLine();
Console.WriteLine($"{"frame part",-34} {"ms/frame",9} {"bytes/frame",12}");
Console.WriteLine($"{"blades swinging, no trails",-34} {still,9:F3}");
Console.WriteLine($"{"plain Catmull-Rom loop (baseline)",-34} {plain,9:F3} {plainBytes,12:N0}");
Console.WriteLine($"{"EffectXWeaponTrail",-34} {trails,9:F3} {trailBytes,12:N0}");
Console.WriteLine();
// The second ratio takes the cost of the bare scene off both sides. With still 0.2, plain 1.2 and
// trails 1.7 the first ratio is 1.42 and the second 1.50.
Console.WriteLine($"ratio trails / baseline: {trails / plain:F2} (without the swinging scene: {(trails - still) / (plain - still):F2})");

// Keeps the fastest round, and the byte count of that same round rather than the lowest one seen.
static double Best(Mode mode, out long bytes)
{
    double best = double.MaxValue;
    bytes = 0;
    for (int r = 0; r < Rounds; r++)
    {
        double ms = Measure(mode, out long b);
        if (ms < best) { best = ms; bytes = b; }
    }
    return best;
}

static double Measure(Mode mode, out long bytesPerFrame)
{
    using var host = new HeadlessHost();
    var material = new Material(Shader.Find("Engine/Sprite")!);
    var points = new (Transform Start, Transform End)[Blades];
    var pivots = new Transform[Blades];
    for (int i = 0; i < Blades; i++)
    {
        var pivot = new SceneObject("pivot" + i).Transform;
        // Lays the pivots out ten to a row, 3 units apart; the integer division picks the row, so
        // blade 37 stands at (21, 9, 0).
        pivot.Position = new Vector3(i % 10 * 3f, i / 10 * 3f, 0);
        var start = new SceneObject("hilt").Transform;
        var end = new SceneObject("tip").Transform;
        start.SetParent(pivot, false);
        end.SetParent(pivot, false);
        // Hilt and tip lie on the pivot's y axis 1.2 units apart, so turning the pivot sweeps both
        // without changing the blade's length.
        start.LocalPosition = new Vector3(0, 0.3f, 0);
        end.LocalPosition = new Vector3(0, 1.5f, 0);
        points[i] = (start, end);
        pivots[i] = pivot;
        if (mode != Mode.Trails) continue;
        var obj = new SceneObject("trail" + i);
        // The object is inactive while the component is added and filled in, so the trail first
        // becomes active with its points and material set.
        obj.SetActive(false);
        var trail = obj.AddComponent<EffectXWeaponTrail>();
        trail.PointStart = start;
        trail.PointEnd = end;
        trail.sharedMaterial = material;
        obj.SetActive(true);
    }
    var swing = new SceneObject("swing").AddComponent<Swing>();
    swing.Pivots = pivots;
    if (mode == Mode.Plain) new SceneObject("plain").AddComponent<PlainTrails>().Setup(points, material);
    // A fixed step gives each mode the same sequence of blade positions, and the 120 untimed
    // frames are more than enough to fill the 14 snapshots.
    for (int f = 0; f < Warmup; f++) host.Tick(1f / 60f);
    long before = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (int f = 0; f < Frames; f++) host.Tick(1f / 60f);
    clock.Stop();
    // Counts only what this thread allocated; the integer division drops fractions of a byte per
    // frame.
    bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
    return clock.Elapsed.TotalMilliseconds / Frames;
}

enum Mode { Still, Plain, Trails }

/// <summary>Swings every blade back and forth about z, 120 degrees each way.</summary>
sealed class Swing : Behaviour
{
    public Transform[] Pivots = [];

    protected override void Update()
    {
        float t = Time.TimeSinceStart;
        // Adding i shifts each blade's phase by one radian, so the blades are at different angles
        // in the same frame.
        for (int i = 0; i < Pivots.Length; i++)
            Pivots[i].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(t * 4f + i) * 2.1f);
    }
}

/// <summary>The baseline: the same snapshots, spline samples and mesh writes as the trails, in flat arrays.</summary>
sealed class PlainTrails : Behaviour
{
    const int Snapshots = 14, Rings = 60;
    (Transform Start, Transform End)[] _points = [];
    Material _material = null!;
    /// <summary>
    /// Indexed by blade, then by age: entry 0 is this frame's position and entry 13 the oldest.
    /// </summary>
    Vector3[][] _starts = [], _ends = [];
    /// <summary>
    /// Snapshots taken per blade, capped at 14. Zero marks a blade that has not been sampled yet.
    /// </summary>
    int[] _count = [];
    Mesh[] _meshes = [];
    Vector3[][] _vertices = [];
    Vector2[][] _uvs = [];
    Color[][] _colors = [];
    float[] _width = [];
    /// <summary>
    /// Working arrays shared by all blades. Update refills them for one blade and samples them
    /// before it goes on to the next, so Sample is valid only inside that step.
    /// </summary>
    readonly Vector3[] _pos = new Vector3[Snapshots];
    readonly Vector3[] _nrm = new Vector3[Snapshots];
    readonly float[] _dist = new float[Snapshots];

    /// <summary>
    /// Allocates every per-blade buffer once, so that the frame methods only overwrite them. The
    /// blade width is measured here and not again, which relies on the distance between hilt and
    /// tip staying constant.
    /// </summary>
    public void Setup((Transform, Transform)[] points, Material material)
    {
        int n = points.Length;
        _points = points;
        _material = material;
        _starts = new Vector3[n][];
        _ends = new Vector3[n][];
        _count = new int[n];
        _meshes = new Mesh[n];
        _vertices = new Vector3[n][];
        _uvs = new Vector2[n][];
        _colors = new Color[n][];
        _width = new float[n];
        for (int i = 0; i < n; i++)
        {
            _starts[i] = new Vector3[Snapshots];
            _ends[i] = new Vector3[Snapshots];
            // 60 rings of 3 vertices fill the first 180 entries; the others stay at zero.
            _vertices[i] = new Vector3[220];
            _uvs[i] = new Vector2[220];
            _colors[i] = new Color[220];
            _meshes[i] = new Mesh("plain");
            _meshes[i].MarkDynamic();
            _width[i] = Vector3.Distance(points[i].Item1.Position, points[i].Item2.Position);
            // The 59 strips between rings use 12 indices each, 708 in all. The rest stay 0 and
            // form triangles with no area.
            var indices = new int[762];
            for (int k = 0; k + 1 < Rings; k++)
            {
                // r and s are the first vertices of this ring and the next, x the first index
                // slot. For k = 1 they are 3, 6 and 12: four triangles join vertices 3 to 5 with 6
                // to 8.
                int r = 3 * k, s = r + 3, x = 12 * k;
                indices[x] = s; indices[x + 1] = s + 1; indices[x + 2] = r;
                indices[x + 3] = s + 1; indices[x + 4] = r + 1; indices[x + 5] = r;
                indices[x + 6] = s + 1; indices[x + 7] = s + 2; indices[x + 8] = r + 1;
                indices[x + 9] = s + 2; indices[x + 10] = r + 2; indices[x + 11] = r + 1;
            }
            // The indices refer to these vertices, so the vertices are set first. The triangle
            // layout never changes, and later frames replace only the vertex data.
            _meshes[i].SetVertices(_vertices[i]);
            _meshes[i].SetTriangles(indices, 0);
        }
    }

    protected override void Update()
    {
        for (int b = 0; b < _points.Length; b++)
        {
            var starts = _starts[b];
            var ends = _ends[b];
            int count = Math.Min(_count[b] + 1, Snapshots);
            // Moves each snapshot one place older and drops the last. Array.Copy handles the
            // overlapping ranges as if through a temporary copy.
            Array.Copy(starts, 0, starts, 1, Snapshots - 1);
            Array.Copy(ends, 0, ends, 1, Snapshots - 1);
            starts[0] = _points[b].Start.Position;
            ends[0] = _points[b].End.Position;
            // On a blade's first frame the whole history is filled with the current position;
            // otherwise the trail would stretch to the origin. The test needs the old count, so it
            // must come before the count is stored.
            if (_count[b] == 0)
                for (int i = 1; i < Snapshots; i++) { starts[i] = starts[0]; ends[i] = ends[0]; }
            _count[b] = count;
            for (int i = 0; i < Snapshots; i++)
            {
                _pos[i] = (starts[i] + ends[i]) * 0.5f;
                // The normal runs from hilt to tip at full length; it is scaled to unit length
                // only after interpolation.
                _nrm[i] = ends[i] - starts[i];
            }
            // Running distance along the blade centres, from the newest snapshot back to snapshot
            // 12. The last entry of the array is not written, and Sample does not read it.
            for (int i = 0; i < Snapshots - 1; i++) _dist[i] = i == 0 ? 0f : _dist[i - 1] + Vector3.Distance(_pos[i - 1], _pos[i]);
            var vertices = _vertices[b];
            var uvs = _uvs[b];
            var colors = _colors[b];
            float half = _width[b] * 0.5f;
            for (int k = 0; k < Rings; k++)
            {
                // Runs from 0 to 59/60, so the last ring stops just short of the end of the
                // measured length.
                float u = (float)k / Rings;
                Sample(u, out var centre, out var normal);
                float length = normal.Length();
                // Interpolated normals can nearly cancel out. Dividing by such a length would give
                // huge or NaN values, so the ring collapses onto its centre instead.
                normal = length > 1e-5f ? normal / length : Vector3.Zero;
                int v = 3 * k;
                vertices[v] = centre + normal * half;
                vertices[v + 1] = centre;
                vertices[v + 2] = centre - normal * half;
                uvs[v] = new Vector2(u, 1f);
                uvs[v + 1] = new Vector2(u, 0.5f);
                uvs[v + 2] = new Vector2(u, 0f);
                colors[v] = colors[v + 1] = colors[v + 2] = Color.White;
            }
        }
    }

    protected override void LateUpdate()
    {
        for (int b = 0; b < _meshes.Length; b++)
        {
            var mesh = _meshes[b];
            mesh.SetVertices(_vertices[b]);
            mesh.SetUVs(0, _uvs[b]);
            mesh.SetColors(_colors[b]);
            mesh.RecalculateBounds();
            // The vertices are built from world positions, hence the identity matrix.
            RenderScene.DrawMesh(mesh, Matrix4x4.Identity, _material, 0, receiveShadows: false);
        }
    }

    /// <summary>
    /// Turns t, a fraction of the measured length, into a segment and a position f within it, then
    /// interpolates centre and normal alike. It expects t from 0 to below 1.
    /// </summary>
    void Sample(float t, out Vector3 position, out Vector3 normal)
    {
        const int Segments = Snapshots - 1;
        float length = t * _dist[Segments - 1];
        int found = Segments - 1;
        // Finds the first snapshot at or beyond the wanted length. With distances 0, 1, 3 and
        // length 2 it finds index 2, so s = 1 and f = 0.5.
        for (int i = 0; i < Segments; i++)
            if (_dist[i] >= length) { found = i; break; }
        int s = 0;
        double f = 0;
        if (found > 0)
        {
            s = found - 1;
            // The divisor is above zero, because the entry before the first match is smaller than
            // length. A blade at rest has only zero distances, matches at index 0 and skips this
            // division.
            f = (length - _dist[s]) / (_dist[found] - _dist[s]);
        }
        // The first segment has no earlier neighbour, so its own start point is used twice.
        int p0 = s > 0 ? s - 1 : s, p2 = s + 1, p3 = s + 2 < Snapshots ? s + 2 : p2;
        position = CatmullRom(_pos[p0], _pos[s], _pos[p2], _pos[p3], f);
        normal = CatmullRom(_nrm[p0], _nrm[s], _nrm[p2], _nrm[p3], f);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, double f) =>
        new((float)C(p0.X, p1.X, p2.X, p3.X, f), (float)C(p0.Y, p1.Y, p2.Y, p3.Y, f), (float)C(p0.Z, p1.Z, p2.Z, p3.Z, f));

    /// <summary>
    /// One axis of the spline between p1 and p2, with p0 and p3 shaping the tangents. f = 0 gives
    /// p1 and f = 1 gives p2; for 0, 1, 2, 3 at f = 0.5 the result is 1.5.
    /// </summary>
    static double C(double p0, double p1, double p2, double p3, double f)
    {
        double f2 = f * f, f3 = f2 * f;
        return 0.5 * (2.0 * p1 + (p2 - p0) * f + (2.0 * p0 - 5.0 * p1 + 4.0 * p2 - p3) * f2 + (3.0 * p1 - p0 - 3.0 * p2 + p3) * f3);
    }
}
