using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Hosting;

// Characters of 20 bones, each with a layered animation component: layer 0 cross-fades between two clips
// (walk, run) over the whole body, layer 1 between two others (wave, point) on the upper ten bones through a
// mask, a new cross-fade on each layer every half second. Baseline: a plain loop over as many characters of its
// own sampling the same curves with the same fade weights and masks into the same transforms, in a behaviour's
// update. Both run in the same world and the same frames (the plain loop in the updates, the layered
// components in the animation pass after them), so a change in the machine's load reaches both alike; each
// frame's time of each is taken apart. Also shown: the same frames with the characters not animated.
// Memory: bytes allocated per steady frame by each path. Each figure is the median of the rounds of a run.
// Run with: dotnet run -c Release --project bench/Animation.Bench [characters...]
Log.WriteToConsole = false;
string data = Path.Combine(Path.GetTempPath(), "animation-bench-" + Environment.ProcessId);
const int Bones = 20, Frames = 240, Rounds = 9;
int[] counts = args.Length > 0 ? [.. args.Select(int.Parse)] : [250, 1_000];
try
{
    Console.WriteLine($"{"characters",10} {"layered ms",11} {"plain ms",9} {"ratio",6} {"still ms",9} {"bytes/frame",12}");
    double? first = null;
    foreach (int n in counts)
    {
        var clips = Clips.Make();
        double still = MeasureStill(data, n);
        var r = MeasureBoth(data, n, clips);
        first ??= r.Layered / n;
        Console.WriteLine($"{n,10:N0} {r.Layered,11:F3} {r.Plain,9:F3} {r.Ratio,6:F2} {still,9:F3} {r.LayeredBytes,12:N0}   layered cost per character x{r.Layered / n / first.Value:F2} of {counts[0]} (plain loop {r.PlainBytes:N0} B/frame; ratio per round {string.Join(" ", r.Ratios.Select(x => x.ToString("F2")))})");
    }
}
finally
{
    if (Directory.Exists(data)) Directory.Delete(data, true);
}

static Transform[] Character(int c)
{
    var root = new SceneObject("hero" + c);
    var bones = new Transform[Bones];
    for (int b = 0; b < Bones; b++)
    {
        bones[b] = new SceneObject("b" + b).Transform;
        bones[b].SetParent(root.Transform, false);
        bones[b].LocalPosition = new Vector3(b * 0.1f, 1f, 0f);
    }
    return bones;
}

static double MeasureStill(string data, int n)
{
    using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
    for (int c = 0; c < n; c++) Character(c);
    for (int i = 0; i < 60; i++) host.Tick(1f / 60f);
    var times = new double[Rounds];
    for (int r = 0; r < Rounds; r++)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) host.Tick(1f / 60f);
        times[r] = sw.Elapsed.TotalMilliseconds / Frames;
    }
    Array.Sort(times);
    return times[Rounds / 2];
}

static Result MeasureBoth(string data, int n, Clips clips)
{
    using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
    var plainCharacters = new Transform[n][];
    var layeredCharacters = new Transform[n][];
    var layered = new List<SimpleAnimation>();
    for (int c = 0; c < n; c++)
    {
        plainCharacters[c] = Character(c);
        layeredCharacters[c] = Character(c);
        var anim = layeredCharacters[c][0].Parent!.SceneObject.AddComponent<SimpleAnimation>();
        anim.layerCount = 2;
        anim.AddClipsInEditor([clips.Walk, clips.Run], 0, null);
        anim.AddClipsInEditor([clips.Wave, clips.Point], 1, clips.Upper);
        anim.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        anim.Reset();
        anim.Enabled = false;
        anim.Enabled = true;
        anim.Play("walk", 0, c % 7 / 7f);
        anim.Play("wave", 1, c % 5 / 5f);
        layered.Add(anim);
    }
    var plain = new SceneObject("plain").AddComponent<PlainAnimator>();
    plain.Setup(plainCharacters, clips);
    var clock = new SceneObject("clock").AddComponent<PassClock>();
    clock.Plain = plain;
    var driver = new Fades(layered);
    int frame = 0;
    long fadeTicks = 0, fadeBytes = 0;
    void Step()
    {
        long t0 = Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
        driver.Frame(frame++);
        fadeTicks += Stopwatch.GetTimestamp() - t0;
        fadeBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        host.Tick(1f / 60f);
    }
    for (int i = 0; i < 60; i++) Step();
    var plainTimes = new double[Rounds];
    var layeredTimes = new double[Rounds];
    var ratios = new double[Rounds];
    long plainBytes = 0, layeredBytes = 0;
    for (int r = 0; r < Rounds; r++)
    {
        plain.ClearCounts();
        clock.ClearCounts();
        (fadeTicks, fadeBytes) = (0, 0);
        for (int i = 0; i < Frames; i++) Step();
        plainTimes[r] = Stopwatch.GetElapsedTime(0, plain.Ticks).TotalMilliseconds / Frames;
        layeredTimes[r] = Stopwatch.GetElapsedTime(0, clock.PassTicks + fadeTicks).TotalMilliseconds / Frames;
        ratios[r] = layeredTimes[r] / plainTimes[r];
        plainBytes += plain.Bytes;
        layeredBytes += clock.PassBytes + fadeBytes;
    }
    if (plainCharacters[n - 1][15].LocalRotation == Quaternion.Identity || layeredCharacters[n - 1][15].LocalRotation == Quaternion.Identity)
        throw new InvalidOperationException("the bones did not move");
    Array.Sort(plainTimes);
    Array.Sort(layeredTimes);
    var sortedRatios = (double[])ratios.Clone();
    Array.Sort(sortedRatios);
    return new Result(layeredTimes[Rounds / 2], plainTimes[Rounds / 2], sortedRatios[Rounds / 2], ratios,
        layeredBytes / (Rounds * Frames), plainBytes / (Rounds * Frames));
}

readonly record struct Result(double Layered, double Plain, double Ratio, double[] Ratios, long LayeredBytes, long PlainBytes);

/// <summary>
/// Times the frame's animation pass: from the end of the plain loop's update (the last update of the frame) to
/// the first late update. Between the two the engine runs only the animation pass (and empty routine and tween steps).
/// </summary>
sealed class PassClock : Behaviour
{
    public PlainAnimator Plain = null!;
    public long PassTicks, PassBytes;

    public void ClearCounts() => (PassTicks, PassBytes) = (0, 0);

    protected override void LateUpdate()
    {
        PassTicks += Stopwatch.GetTimestamp() - Plain.EndTimestamp;
        PassBytes += GC.GetAllocatedBytesForCurrentThread() - Plain.EndBytes;
    }
}


/// <summary>Every half second (30 frames) each layer cross-fades to its other clip over 0.25 s.</summary>
sealed class Fades(List<SimpleAnimation> components)
{
    public void Frame(int frame)
    {
        if (frame % 30 != 0) return;
        bool odd = frame / 30 % 2 == 1;
        foreach (var a in components)
        {
            a.CrossFade(odd ? "run" : "walk", 0.25f, 0);
            a.CrossFade(odd ? "point" : "wave", 0.25f, 1);
        }
    }

    /// <summary>The weight of the clip faded to, <paramref name="sinceFade"/> seconds after the fade began.</summary>
    public static float Weight(float sinceFade) => MathF.Min(1f, sinceFade / 0.25f);
}

/// <summary>Four looping clips over 20 bones: two Euler curves on every bone (five keys each) and height on the first.</summary>
sealed class Clips
{
    public required AnimationClip Walk, Run, Wave, Point;
    public required AvatarMask Upper;

    public static Clips Make()
    {
        var upper = new AvatarMask();
        for (int b = 10; b < 20; b++) upper.AddTransformPath("b" + b);
        return new Clips { Walk = Clip("walk", 1f, 20f), Run = Clip("run", 0.6f, 40f), Wave = Clip("wave", 0.8f, 60f), Point = Clip("point", 1.2f, 30f), Upper = upper };
    }

    static AnimationClip Clip(string name, float length, float amplitude)
    {
        var clip = new AnimationClip(name) { IsLooping = true, WrapMode = WrapMode.Loop };
        for (int b = 0; b < 20; b++)
        {
            clip.SetCurve("b" + b, typeof(Transform), "localEulerAngles.x", Wave5(length, amplitude, b));
            clip.SetCurve("b" + b, typeof(Transform), "localEulerAngles.z", Wave5(length, amplitude * 0.5f, b + 3));
        }
        clip.SetCurve("b0", typeof(Transform), "localPosition.y", Wave5(length, 0.1f, 0));
        return clip;
    }

    static AnimationCurve Wave5(float length, float amplitude, int phase)
    {
        var keys = new Keyframe[5];
        for (int k = 0; k < 5; k++) keys[k] = new Keyframe(length * k / 4f, amplitude * MathF.Sin((k + phase) * MathF.PI / 2f));
        var curve = new AnimationCurve(keys);
        for (int k = 1; k < 4; k++) curve.SmoothTangents(k);
        return curve;
    }
}

/// <summary>
/// The baseline: each frame, for every character, the two clips of each layer sampled at their times, blended by
/// the same fade weights (layer 1 only on its masked bones) and written into the bones, as directly as it goes.
/// </summary>
sealed class PlainAnimator : Behaviour
{
    Transform[][] _characters = [];
    float _time, _fadeStart0, _fadeStart1;
    bool _toSecond0, _toSecond1;
    int _frame;
    ClipCurve[][] _curves = [];
    float[] _lengths = [];
    bool[] _upper = [];

    public void Setup(Transform[][] characters, Clips clips)
    {
        _characters = characters;
        _curves = [[.. clips.Walk.Curves], [.. clips.Run.Curves], [.. clips.Wave.Curves], [.. clips.Point.Curves]];
        _lengths = [clips.Walk.Length, clips.Run.Length, clips.Wave.Length, clips.Point.Length];
        _upper = new bool[20];
        for (int b = 10; b < 20; b++) _upper[b] = true;
    }

    /// <summary>Time and bytes of this loop's updates since <see cref="ClearCounts"/>; when and at which allocation count the last one ended.</summary>
    public long Ticks, Bytes, EndTimestamp, EndBytes;

    public void ClearCounts() => (Ticks, Bytes) = (0, 0);

    protected override void Update()
    {
        long t0 = Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
        Animate();
        EndBytes = GC.GetAllocatedBytesForCurrentThread();
        EndTimestamp = Stopwatch.GetTimestamp();
        Ticks += EndTimestamp - t0;
        Bytes += EndBytes - b0;
    }

    void Animate()
    {
        if (_frame % 30 == 0)
        {
            _toSecond0 = _toSecond1 = _frame / 30 % 2 == 1;
            _fadeStart0 = _fadeStart1 = _time;
        }
        _frame++;
        _time += Time.DeltaTime;
        float w0 = Fades.Weight(_time - _fadeStart0), w1 = Fades.Weight(_time - _fadeStart1);
        float walkW = _toSecond0 ? 1 - w0 : w0, waveW = _toSecond1 ? 1 - w1 : w1;
        for (int c = 0; c < _characters.Length; c++)
        {
            var bones = _characters[c];
            float t0 = _time + c % 7 / 7f, t1 = _time + c % 5 / 5f;
            for (int b = 0; b < bones.Length; b++)
            {
                var q = Mix(0, 1, walkW, b, t0);
                if (_upper[b]) q = Mix(2, 3, waveW, b, t1);
                bones[b].LocalRotation = q;
                if (b == 0)
                {
                    var p = bones[0].LocalPosition;
                    p.Y = 0f;
                    if (walkW > 0f) p.Y += _curves[0][40].Curve.Evaluate(Repeat(t0, _lengths[0])) * walkW;
                    if (walkW < 1f) p.Y += _curves[1][40].Curve.Evaluate(Repeat(t0, _lengths[1])) * (1 - walkW);
                    bones[0].LocalPosition = p;
                }
            }
        }
    }

    /// <summary>Two clips' rotation of a bone blended by the first one's weight; a clip at weight 0 is not sampled.</summary>
    Quaternion Mix(int a, int b, float weightA, int bone, float time)
    {
        if (weightA >= 1f) return Rotation(a, bone, time);
        if (weightA <= 0f) return Rotation(b, bone, time);
        return Blend(Rotation(a, bone, time), Rotation(b, bone, time), 1 - weightA);
    }

    Quaternion Rotation(int clip, int bone, float time)
    {
        float t = Repeat(time, _lengths[clip]);
        var curves = _curves[clip];
        return MathEx.FromEulerDegrees(curves[bone * 2].Curve.Evaluate(t), 0f, curves[bone * 2 + 1].Curve.Evaluate(t));
    }

    static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    static Quaternion Blend(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}
