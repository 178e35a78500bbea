using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;

/// <summary>
/// Keeps a pool of lightning strikes and launches them at random places inside a box around itself (half
/// extents <see cref="positionSphereWidth"/> across, <see cref="positionSphereDepth"/> up and
/// <see cref="positionSphereHeight"/> along) at random intervals that shorten as <see cref="probability"/>
/// rises, and makes <see cref="mainLight"/> flicker on a thunder timer of its own.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class ThunderManager : Behaviour
{
    public float probability = 1f;
    public float scale = 10f;
    public Light? mainLight;
    public float flickerPower = 1f;
    public AnimationCurve flickerCurve = ThunderLightning.DefaultFlicker();
    public float thunderTime = 10f;
    public SceneObject? LightningPrefab;
    public float positionSphereWidth = 25f;
    public float positionSphereHeight = 25f;
    public float positionSphereDepth = 10f;
    public int poolSize = 10;
    public List<SceneObject> poolLightningUnused = [];
    public List<SceneObject> poolLightningUsed = [];

    readonly AnimationCurve _minDelayCurve = AnimationCurve.Linear(0, 3f, 1, 0.05f);
    readonly AnimationCurve _maxDelayCurve = AnimationCurve.Linear(0, 10f, 1, 0.4f);
    float _lastStrike, _delay, _flicker, _baseIntensity = 1f, _flickerTimer;

    protected override void OnEnable()
    {
        if (EngineObject.IsAlive(mainLight)) _baseIntensity = mainLight!.Intensity;
    }

    protected override void Start()
    {
        if (!EngineObject.IsAlive(LightningPrefab)) return;
        for (int i = 0; i < poolSize; i++)
        {
            var strike = Instantiate(LightningPrefab!);
            if (strike.GetComponent<ThunderLightning>() is { } lightning) lightning.pool = this;
            strike.Transform.LocalScale = new Vector3(scale, scale, scale);
            strike.Transform.SetParent(Transform, false);
            poolLightningUnused.Add(strike);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (EngineObject.IsAlive(mainLight))
        {
            if (_flicker > 0f)
            {
                _flicker = Math.Clamp(_flicker - 2.5f * dt, 0f, 1f);
                mainLight!.Intensity = _baseIntensity + flickerCurve.Evaluate(1f - _flicker) * flickerPower;
            }
            else mainLight!.Intensity = _baseIntensity;
        }
        _flickerTimer += dt;
        if (_flickerTimer > thunderTime)
        {
            if (World.Current.Random.Value > 0.5f) _flicker = 2f;
            _flickerTimer = 0f;
        }
        if (Time.TimeSinceStart - _lastStrike >= _delay && poolLightningUnused.Count > 0) Lightning();
    }

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(mainLight)) mainLight!.Intensity = _baseIntensity;
    }

    /// <summary>Launches the last idle strike at a random place in the box and draws the delay until the next one.</summary>
    public void Lightning()
    {
        var random = World.Current.Random;
        float x = random.Range(-positionSphereWidth, positionSphereWidth);
        float h = random.Range(-positionSphereHeight, positionSphereHeight);
        float d = random.Range(-positionSphereDepth, positionSphereDepth);
        if (poolLightningUnused.Count == 0) return;
        var strike = poolLightningUnused[^1];
        poolLightningUnused.RemoveAt(poolLightningUnused.Count - 1);
        poolLightningUsed.Add(strike);
        strike.Transform.LocalPosition = new Vector3(x, d, h);
        strike.SetActive(true);
        _lastStrike = Time.TimeSinceStart;
        _delay = random.Range(_minDelayCurve.Evaluate(probability), _maxDelayCurve.Evaluate(probability));
    }

    /// <summary>Moves a strike from the busy list to the end of the idle list (once: a strike already idle stays where it is).</summary>
    public void BackToPool(SceneObject strike)
    {
        poolLightningUsed.Remove(strike);
        if (!poolLightningUnused.Contains(strike)) poolLightningUnused.Add(strike);
    }
}
