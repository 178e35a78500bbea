using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;

/// <summary>
/// One lightning strike: when its object becomes active it faces the camera horizontally, picks a bolt mesh,
/// and animates the bolt and cloud materials ("_Evolution", "_Multi", "_Angle") over a random duration, then
/// hides itself and returns to its pool.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class ThunderLightning : Behaviour
{
    static readonly int s_evolution = Shader.PropertyToID("_Evolution");
    static readonly int s_multi = Shader.PropertyToID("_Multi");
    static readonly int s_angle = Shader.PropertyToID("_Angle");

    public ThunderManager? pool;
    public MeshRenderer? lightningBolts;
    public MeshRenderer? lightningCloud;
    public List<Mesh> boltMeshs = [];
    public float minDuration = 0.4f;
    public float maxDuration = 0.8f;
    public AnimationCurve flickerBoltsCurve = DefaultFlicker();
    public AnimationCurve flickerCloudsCurve = DefaultFlicker();

    Material? _boltMaterial, _cloudMaterial;

    /// <summary>Three quick flashes within 0.3 s.</summary>
    internal static AnimationCurve DefaultFlicker() => new(
        new Keyframe(0, 0), new Keyframe(0.05f, 1), new Keyframe(0.1f, 0), new Keyframe(0.15f, 1),
        new Keyframe(0.2f, 0), new Keyframe(0.25f, 1), new Keyframe(0.3f, 0));

    protected override void Awake()
    {
        if (EngineObject.IsAlive(lightningBolts)) _boltMaterial = lightningBolts!.Material;
        if (EngineObject.IsAlive(lightningCloud)) _cloudMaterial = lightningCloud!.Material;
    }

    // Without a main camera the strike cannot face anyone: it goes back to the pool at once.
    protected override void OnEnable()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            SceneObject.SetActive(false);
            if (EngineObject.IsAlive(pool)) pool!.BackToPool(SceneObject);
            return;
        }
        var away = Transform.Position - camera.Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() > 1e-12f) Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
        if (boltMeshs.Count > 0 && EngineObject.IsAlive(lightningBolts) && lightningBolts!.GetComponent<MeshFilter>() is { } filter)
            filter.Mesh = boltMeshs[World.Current.Random.Range(0, Math.Max(1, boltMeshs.Count - 1))];
        StartRoutine(LerpEvolution());
    }

    /// <summary>Plays the strike across frames, then hides it and hands it back to the pool.</summary>
    public IEnumerator<object?> LerpEvolution()
    {
        var random = World.Current.Random;
        bool flicker = random.Value < 0.5f;
        _cloudMaterial?.SetFloat(s_evolution, 0f);
        _cloudMaterial?.SetFloat(s_angle, random.Range(0f, 360f));
        _cloudMaterial?.SetFloat(s_multi, 1f);
        _boltMaterial?.SetFloat(s_evolution, 0f);
        _boltMaterial?.SetFloat(s_multi, 1f);
        SetActive(lightningBolts, true);
        SetActive(lightningCloud, true);
        float duration = random.Range(minDuration, maxDuration);
        float start = Time.TimeSinceStart;
        while (Time.TimeSinceStart - start < duration)
        {
            float now = Time.TimeSinceStart;
            float progress = Math.Clamp((now - start) / duration, 0f, 1f);
            _cloudMaterial?.SetFloat(s_evolution, progress);
            _boltMaterial?.SetFloat(s_evolution, progress);
            if (flicker)
            {
                _cloudMaterial?.SetFloat(s_multi, flickerCloudsCurve.Evaluate(now + random.Range(0f, 7f)));
                _boltMaterial?.SetFloat(s_multi, flickerBoltsCurve.Evaluate(now + random.Range(0f, 7f)));
            }
            yield return null;
        }
        SetActive(lightningBolts, false);
        SetActive(lightningCloud, false);
        SceneObject.SetActive(false);
        if (EngineObject.IsAlive(pool)) pool!.BackToPool(SceneObject);
    }

    static void SetActive(Renderer? renderer, bool active)
    {
        if (EngineObject.IsAlive(renderer)) renderer!.SceneObject.SetActive(active);
    }
}
