/*
 * Times the engine's particle systems against a hand-written loop and prints one table row for 50
 * systems and one for 200. For each row MeasurePlain and then MeasureSystems build their own set,
 * run unmeasured warm-up frames and hand a Step closure to Run, which returns the time and
 * allocation per frame. On the plain side PlainSystem.Frame ages and moves the particles, emits
 * new ones and then fills the vertex arrays in Build. Looks holds the fade and shrink curves, so
 * both sides evaluate the same ones.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Hosting;
using Engine.Particles;

// N particle systems of 500 live particles each in the steady state (a cone emitting 250 a second, lives of
// 2 s, gravity, a start speed and size drawn per particle, colour and size over lifetime), stepped by frames
// of 1/60 s in a headless world; each frame also builds every system's billboard vertices (through the
// renderer's mesh). Baseline: a plain loop over the same particles kept in one struct array per system,
// integrating them with the same exact step, ending and emitting them the same way from the same random
// stream and writing the same vertices into plain arrays. Memory: bytes allocated per steady frame.
// Run with: dotnet run -c Release --project bench/Particles.Bench
Log.WriteToConsole = false;
string data = Path.Combine(Path.GetTempPath(), "particles-bench-" + Environment.ProcessId);
// PlainSystem cannot see these top-level constants and repeats the rate (250) and the lifetime (2
// s) as literals, so a change here must be made there too or the two sides stop doing the same
// work.
const int Frames = 240, Rounds = 5, Rate = 250;
const float Lifetime = 2f, Dt = 1f / 60f;
try
{
    Console.WriteLine($"{"systems",8} {"particles",10} {"system ms",10} {"plain ms",9} {"ratio",6} {"bytes/frame",12}");
    double? first = null;
    foreach (int systems in new[] { 50, 200 })
    {
        double plain = MeasurePlain(systems, out long plainBytes, out int plainCount);
        double measured = MeasureSystems(data, systems, out long bytes, out int count);
        // Set by the 50-system row only, so that row prints x1.00 and the 200-system row shows
        // whether the cost per particle holds as the count grows.
        first ??= measured / count;
        Console.WriteLine($"{systems,8} {count,10:N0} {measured,10:F3} {plain,9:F3} {measured / plain,6:F2} {bytes,12:N0}   cost per particle x{measured / count / first.Value:F2} of the first row (plain loop {plainCount:N0} particles, {plainBytes:N0} B/frame)");
    }
}
finally
{
    if (Directory.Exists(data)) Directory.Delete(data, true);
}

static double MeasureSystems(string data, int n, out long bytesPerFrame, out int live)
{
    // Disposed when the method returns, so each row starts with a new host and the data folder is
    // deleted only after the last one is gone.
    using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
    var renderers = new ParticleSystemRenderer[n];
    var systems = new ParticleSystem[n];
    var looks = new Looks();
    for (int i = 0; i < n; i++)
    {
        var o = new SceneObject("fx" + i);
        // Configured while inactive, so the seed, rate and curves are all set before the object is
        // activated.
        o.SetActive(false);
        o.Transform.Position = new Vector3(i % 20, 0, i / 20);
        var ps = o.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        // The same seed as PlainSystem number i.
        ps.RandomSeed = i;
        ps.MaxParticles = 600;
        ps.StartLifetime = Lifetime;
        ps.RateOverTime = (float)Rate;
        ps.StartSpeed = new MinMaxCurve(1, 3);
        ps.StartSize = new MinMaxCurve(0.2f, 0.5f);
        ps.GravityModifier = 0.3f;
        ps.ColorOverLifetime = looks.Fade;
        ps.SizeOverLifetime = looks.Shrink;
        o.SetActive(true);
        systems[i] = ps;
        renderers[i] = o.GetComponent<ParticleSystemRenderer>()!;
    }
    int touched = 0;
    void Step()
    {
        host.Tick(Dt);
        // The mesh is requested inside the timed step so that its cost counts; the tally gives the
        // result a use.
        foreach (var r in renderers) touched += r.RenderMesh is null ? 0 : 1;
    }
    // 150 frames are 2.5 s, longer than the 2 s lifetime, so the first particles have already died
    // and births balance deaths at about 500 per system.
    for (int i = 0; i < 150; i++) Step();
    double best = Run(Step, out bytesPerFrame);
    live = systems.Sum(s => s.ParticleCount);
    GC.KeepAlive(touched);
    return best;
}

static double MeasurePlain(int n, out long bytesPerFrame, out int live)
{
    var looks = new Looks();
    var all = new PlainSystem[n];
    for (int i = 0; i < n; i++) all[i] = new PlainSystem(i, looks);
    void Step()
    {
        foreach (var s in all) s.Frame(Dt);
    }
    for (int i = 0; i < 150; i++) Step();
    double best = Run(Step, out bytesPerFrame);
    live = all.Sum(s => s.Count);
    return best;
}

/// <summary>The median of the rounds' milliseconds per frame; the bytes allocated per frame over all of them.</summary>
static double Run(Action step, out long bytesPerFrame)
{
    var times = new double[Rounds];
    long allocated = 0;
    for (int r = 0; r < Rounds; r++)
    {
        // Counts this thread's allocations only; work done on other threads would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) step();
        times[r] = sw.Elapsed.TotalMilliseconds / Frames;
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    // Integer division over 1,200 frames: a total below 1,200 bytes prints as 0.
    bytesPerFrame = allocated / (Rounds * Frames);
    Array.Sort(times);
    return times[Rounds / 2];
}

sealed class Looks
{
    public readonly Gradient Fade = new();
    public readonly AnimationCurve Shrink = AnimationCurve.Linear(0, 1, 1, 0.2f);

    public Looks() => Fade.SetKeys([new GradientColorKey(new Color(1, 0.8f, 0.2f), 0), new GradientColorKey(new Color(1, 0.2f, 0), 1)],
        [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
}

struct PlainParticle
{
    public Vector3 Position, Velocity;
    public float Age, Lifetime, Size, Rotation;
    public Color Color;
}

/// <summary>One system's particles in a struct array, stepped and drawn by plain loops doing the same work.</summary>
sealed class PlainSystem
{
    /// <summary>
    /// 500 live particles leave 100 slots spare; the vertex arrays hold four entries per slot,
    /// 2400.
    /// </summary>
    readonly PlainParticle[] _particles = new PlainParticle[600];
    readonly RandomStream _random;
    readonly Looks _looks;
    readonly Vector3[] _positions = new Vector3[2400];
    readonly Color[] _colors = new Color[2400];
    readonly Vector4[] _billboard = new Vector4[2400];
    /// <summary>
    /// Emission clock in particles: it grows by 250 * dt a frame, and particle number _next is born
    /// when the clock reaches that number.
    /// </summary>
    double _progress;
    long _next;
    public int Count;

    public PlainSystem(int seed, Looks looks)
    {
        _random = new RandomStream(seed);
        _looks = looks;
    }

    public void Frame(float dt)
    {
        var gravity = new Vector3(0, -9.81f * 0.3f, 0);
        var halfGdt2 = gravity * (0.5f * dt * dt);
        var gdt = gravity * dt;
        int n = Count;
        for (int i = 0; i < n;)
        {
            ref var p = ref _particles[i];
            float a = p.Age + dt;
            // The last live particle overwrites the dead one, and i stays put so that the moved
            // particle is stepped in this frame as well. Order is not kept.
            if (a >= p.Lifetime) { p = _particles[--n]; continue; }
            p.Age = a;
            // Exact for constant gravity only while the position uses the velocity from before
            // this step, so it must come before the velocity update.
            p.Position += p.Velocity * dt + halfGdt2;
            p.Velocity += gdt;
            i++;
        }
        Count = n;
        // At 1/60 s the clock gains about 4.17: the first frame emits particles 0 to 4, the second
        // 5 to 8. A birth within 1e-9 of the frame's end waits for the next frame.
        double end = _progress + 250 * (double)dt - 1e-9;
        while (_next < end)
        {
            // Time left in the frame after the birth: particle 0 of the first frame gets the full
            // 16.7 ms, particle 4 about 0.7 ms.
            double age = dt - (_next - _progress) / 250;
            _next++;
            Emit((float)age, gravity);
        }
        _progress += 250 * (double)dt;
        Build();
    }

    void Emit(float age, Vector3 gravity)
    {
        var r = _random;
        // Draws multiplied by 0 or discarded still take their place in the stream; removing or
        // reordering one would shift the values after it.
        float lifetime = 2f + 0 * r.Value;
        float speed = 1 + 2 * r.Value;
        float size = 0.2f + 0.3f * r.Value;
        float rotation = 0 * r.Value;
        var color = Color.White;
        _ = r.Value;
        float around = r.Value * MathF.Tau;
        // The square root spreads births evenly over the unit disc's area instead of crowding the
        // centre.
        float share = MathF.Sqrt(r.Value);
        var (sin, cos) = MathF.SinCos(around);
        var position = new Vector3(cos * share, sin * share, 0);
        // The tilt grows with the distance from the centre, from straight along +Z to 25 degrees
        // at the rim; a share of 0.5 gives 12.5 degrees.
        var (st, ct) = MathF.SinCos(share * 25 * (MathF.PI / 180f));
        var direction = new Vector3(cos * st, sin * st, ct);
        _ = r.Range(0, int.MaxValue);
        // Checked after the draws, so a rejected particle uses as many of them as an accepted one.
        // It is lost, not postponed, because Frame has already advanced _next.
        if (age >= lifetime || Count >= _particles.Length) return;
        var velocity = direction * speed;
        _particles[Count++] = new PlainParticle
        {
            Position = position + velocity * age + gravity * (0.5f * age * age),
            Velocity = velocity + gravity * age,
            Age = age, Lifetime = lifetime, Size = size, Rotation = rotation, Color = color,
        };
    }

    void Build()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            var c = p.Color * _looks.Fade.Evaluate(t);
            float s = p.Size * _looks.Shrink.Evaluate(t);
            var centre = p.Position;
            min = Vector3.Min(min, centre);
            max = Vector3.Max(max, centre);
            var b = new Vector4(s, p.Rotation, 0, 0);
            int v = i * 4;
            // All four corners store the centre; size and rotation go into the billboard entry,
            // and entries past Count * 4 keep old values.
            _positions[v] = _positions[v + 1] = _positions[v + 2] = _positions[v + 3] = centre;
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = c;
            _billboard[v] = _billboard[v + 1] = _billboard[v + 2] = _billboard[v + 3] = b;
        }
        // Gives the bounds a use so that their computation is not dropped; passing the vector as
        // an object boxes it.
        GC.KeepAlive(min + max);
    }
}
