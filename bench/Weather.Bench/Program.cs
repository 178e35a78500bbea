using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;

// CPU time and bytes allocated per SkyDemo.UpdateTimeLine call (a new hour each call, so nothing is skipped)
// against a plain fog write measured in the same run: the same clear-weather curves and gradients evaluated at the
// hour and written straight into the engine fog, the sun colour and the five fog and scattering globals, with the
// same period objects switched and the same lamp materials coloured. Rows vary the objects per list (and lamps).
// Run with: dotnet run -c Release --project bench/Weather.Bench
Log.WriteToConsole = false;
const int Calls = 20_000, Rounds = 7;
int[] sizes = [1, 16, 256];
string data = Path.Combine(Path.GetTempPath(), "weather-bench-" + Environment.ProcessId);
var rows = new List<(int N, float Duration, double Ns, double Bytes, double BaseNs, double BaseBytes)>();
try
{
    using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
    foreach (int n in sizes)
        foreach (float duration in new[] { 0f, 1f })
        {
            var scene = new Scene(n);
            Measure(scene, duration);   // warm-up
            var (ns, bytes, baseNs, baseBytes) = Measure(scene, duration);
            rows.Add((n, duration, ns, bytes, baseNs, baseBytes));
            scene.Dispose();
        }
}
finally
{
    if (Directory.Exists(data)) Directory.Delete(data, true);
}

Console.WriteLine($"{"objects per list",16} {"duration",9} {"ns/call",9} {"bytes/call",11} {"baseline ns",12} {"baseline bytes",15} {"ratio",6}");
foreach (var r in rows)
    Console.WriteLine($"{r.N,16} {r.Duration,9:F0} {r.Ns,9:F0} {r.Bytes,11:F1} {r.BaseNs,12:F0} {r.BaseBytes,15:F1} {r.Ns / r.BaseNs,6:F2}");
Console.WriteLine();
Console.WriteLine("median of " + Rounds + " rounds of " + Calls.ToString("N0") + " calls; duration 1 starts the four fog and sun tweens (cancelling the previous four)");

(double Ns, double Bytes, double BaseNs, double BaseBytes) Measure(Scene scene, float duration)
{
    var measured = new double[Rounds];
    var baseline = new double[Rounds];
    double bytes = 0, baseBytes = 0;
    for (int round = 0; round < Rounds; round++)
    {
        (measured[round], bytes) = Time(i => scene.Sky.UpdateTimeLine(Hour(i), duration));
        (baseline[round], baseBytes) = Time(i => scene.PlainWrite(Hour(i)));
    }
    Array.Sort(measured);
    Array.Sort(baseline);
    return (measured[Rounds / 2], bytes, baseline[Rounds / 2], baseBytes);
}

static float Hour(int i) => (i % 96) * 0.25f + 0.1f;

static (double Ns, double Bytes) Time(Action<int> call)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < Calls; i++) call(i);
    watch.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    return (watch.Elapsed.TotalNanoseconds / Calls, allocated / (double)Calls);
}

/// <summary>A controller with n objects in each day-period list and n lamp materials, and the same scene data for the plain write.</summary>
sealed class Scene : IDisposable
{
    static readonly int s_skyFog = Shader.PropertyToID("_SkyFogParams");
    static readonly int s_heightFog = Shader.PropertyToID("_HeightFogParams");
    static readonly int s_betaMa = Shader.PropertyToID("_BetaMa");
    static readonly int s_albedoR = Shader.PropertyToID("mAlbedoR");
    static readonly int s_albedoM = Shader.PropertyToID("mAlbedoM");
    static readonly int s_emission = Shader.PropertyToID("_EmissionColor");

    readonly SceneObject _root = new("bench");
    readonly List<SceneObject>[] _periods = [[], [], [], []];
    readonly List<Material> _lamps = [];
    readonly Light _sun;

    public Scene(int n)
    {
        _root.SetActive(false);
        Sky = _root.AddComponent<SkyDemo>();
        _sun = new SceneObject("sun").AddComponent<Light>();
        Sky.sunLight = _sun;
        Sky.DayAndNight.FogStart = AnimationCurve.Linear(0, 10, 1, 90);
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(Color.Blue, 0), new GradientColorKey(Color.White, 0.5f), new GradientColorKey(Color.Red, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);
        Sky.DayAndNight.fogColor = g;
        var shader = Shader.Find("Engine/Unlit")!;
        List<SceneObject?>[] lists = [Sky.MorningPrefab, Sky.DayPrefab, Sky.EveningPrefab, Sky.NightPrefab];
        for (int p = 0; p < 4; p++)
            for (int i = 0; i < n; i++)
            {
                var o = new SceneObject("p");
                o.Transform.SetParent(_root.Transform, false);
                lists[p].Add(o);
                _periods[p].Add(o);
            }
        for (int i = 0; i < n; i++)
        {
            var m = new Material(shader);
            Sky.EmissionMaterial.Add(m);
            _lamps.Add(m);
        }
        _root.SetActive(true);
    }

    public SkyDemo Sky { get; }

    /// <summary>The same writes done by hand: period objects, lamps, fog, sun and the globals, from the clear record at the hour.</summary>
    public void PlainWrite(float hour)
    {
        var w = Sky.DayAndNight;
        float t = hour / 24f;
        SetActive(_periods[3], hour > 18f);
        SetActive(_periods[0], hour < 10f);
        SetActive(_periods[2], hour > 14f && hour <= 18f);
        SetActive(_periods[1], hour >= 10f && hour <= 14f);
        var emission = hour < 18f ? new Color(0, 0, 0, 1) : Sky.emissionColor;
        foreach (var m in _lamps) m.SetColor(s_emission, emission);
        RenderSettings.FogStartDistance = Math.Clamp(w.FogStart.Evaluate(t), 0f, 200f);
        RenderSettings.FogEndDistance = Math.Clamp(w.FogEnd.Evaluate(t), 0f, 10000f);
        RenderSettings.FogColor = w.fogColor.Evaluate(t);
        _sun.Color = w.LightColor.Evaluate(t);
        Shader.SetGlobalVector(s_skyFog, new Vector4(Math.Clamp(w.skyFogDistanceFactor.Evaluate(t), 0f, 1000f), Math.Clamp(w.skyFogRange.Evaluate(t), 0f, 1.2f), 0, 0));
        Shader.SetGlobalVector(s_heightFog, new Vector4(Math.Clamp(w.heightFogDistanceFactor.Evaluate(t), 0f, 1000f), Math.Clamp(w.heightFogRange.Evaluate(t), 0f, 1000f),
            Math.Clamp(w.heightFogStart.Evaluate(t), 0f, 1000f), Math.Clamp(w.mMieAsymmetry.Evaluate(t), 0.01f, 0.98f)));
        Shader.SetGlobalFloat(s_betaMa, Math.Clamp(w.betaMa.Evaluate(t), 0.01f, 100f));
        Shader.SetGlobalColor(s_albedoR, w.mAlbedoR.Evaluate(t));
        Shader.SetGlobalColor(s_albedoM, w.mAlbedoM.Evaluate(t));
    }

    static void SetActive(List<SceneObject> objects, bool active)
    {
        foreach (var o in objects) o.SetActive(active);
    }

    public void Dispose() => EngineObject.DestroyImmediate(_root);
}
