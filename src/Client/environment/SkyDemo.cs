using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Graphics;
using Engine.Lua;
using Engine.Tweening;

/// <summary>
/// The day/night and weather controller: turns the hour and the rain and snow intensities into the scene's
/// fog, sun, sky-cloud colours, sky and height fog globals, weather keywords, period objects, lamp emission
/// and water materials, each read from the clear, rain or snow <see cref="WeatherCurve"/> at the hour and
/// blended by the weather's intensity. Fog and sun colour move as linear tweens over the caller's duration,
/// all attached to one owner object so that a new change cancels the running ones. While it rains a thunder
/// timer plays <see cref="thunderSound"/> at random.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the controller by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Usage", "CA2211", Justification = "The scripts read and write the two shared weather flags as fields.")]
[SuppressMessage("Naming", "CA1708", Justification = "Scene data and scripts name the members as they are (rainIntensity beside RainIntensity).")]
public sealed partial class SkyDemo : Behaviour
{
    static readonly int s_rainIntensity = Shader.PropertyToID("_RainIntensity");
    static readonly int s_snowIntensity = Shader.PropertyToID("_SnowIntensity");
    static readonly int s_emissionColor = Shader.PropertyToID("_EmissionColor");
    static readonly int s_skyFogParams = Shader.PropertyToID("_SkyFogParams");
    static readonly int s_heightFogParams = Shader.PropertyToID("_HeightFogParams");
    static readonly int s_betaMa = Shader.PropertyToID("_BetaMa");
    static readonly int s_albedoR = Shader.PropertyToID("mAlbedoR");
    static readonly int s_albedoM = Shader.PropertyToID("mAlbedoM");

    /// <summary>Rain is on (and the thunder timer runs); shared by every controller.</summary>
    public static bool rainOn;

    /// <summary>Snow is on; shared by every controller.</summary>
    public static bool snowOn;

    public bool CanUpdate = true;
    public bool UpdateLightRotation;
    public bool editorUpdate = true;
    public Light? sunLight;
    public ProceduralClouds? clouds;
    public float sunDirection;
    public AnimationCurve sunDirectionX = new(new Keyframe(0, 20), new Keyframe(0.4f, 40), new Keyframe(0.6f, 40), new Keyframe(0.8f, 20), new Keyframe(1, 40));
    public float thunderTime = 10f;
    public AudioSource? thunderSound;
    public List<SceneObject?> MorningPrefab = [];
    public List<SceneObject?> DayPrefab = [];
    public List<SceneObject?> EveningPrefab = [];
    public List<SceneObject?> NightPrefab = [];
    public List<SceneObject?> RainPrefab = [];
    public List<SceneObject?> RainClosePrefab = [];
    public List<SceneObject?> SnowPrefab = [];
    public List<SceneObject?> SnowClosePrefab = [];
    public List<Material?> EmissionMaterial = [];
    public List<WaterMaterial?> waterMaterial = [];
    public Color emissionColor = new(0, 0, 0, 1);
    public float Timeline;
    public float rainIntensity;
    public float snowIntensity;
    public WeatherCurve DayAndNight = new();
    public WeatherCurve Rain = new();
    public WeatherCurve Snow = new();

    float _lastTime = -1f;
    float _lastRain;
    float _lastSnow;
    float _thunderTimer;
    SceneObject? _tweenOwner;

    // The running fog and sun tweens: where each started, where it goes, and the step that writes it.
    float _fogStartFrom, _fogStartTo, _fogEndFrom, _fogEndTo;
    Color _fogColorFrom, _fogColorTo, _lightFrom, _lightTo;
    Action<float>? _fogStartStep, _fogEndStep, _fogColorStep, _lightStep;

    /// <summary>Sets the hour (24 or more counts as 0) and re-applies the period objects, the sun, emission, water and weather; nothing when the hour is the one applied last.</summary>
    public void UpdateTimeLine(float time, float duration)
    {
        if (!CanUpdate || time == _lastTime) return;
        Timeline = time < 24f ? time : 0f;
        float h = Timeline;
        SetActive(NightPrefab, h > 18f);
        SetActive(MorningPrefab, h < 10f);
        SetActive(EveningPrefab, h > 14f && h <= 18f);
        SetActive(DayPrefab, h >= 10f && h <= 14f);
        if (UpdateLightRotation && EngineObject.IsAlive(sunLight))
            sunLight!.Transform.Rotation = MathEx.FromEulerDegrees(sunDirectionX.Evaluate(h / 24f), sunDirection, 0f);
        var emission = EmissionColor;
        foreach (var m in EmissionMaterial) m?.SetColor(s_emissionColor, emission);
        var period = DayPeriods.Of(h);
        foreach (var water in waterMaterial)
        {
            if (water is null || !EngineObject.IsAlive(water.waterRenderer)) continue;
            var material = period switch
            {
                DayPeriod.Night => water.nightMaterial,
                DayPeriod.Day => water.dayMaterial,
                DayPeriod.Evening => water.eveningMaterial,
                _ => water.morningMaterial,
            };
            if (material is not null) water.waterRenderer!.SharedMaterial = material;
        }
        _lastTime = time;
        UpdateWeather(duration);
    }

    /// <summary>Moves fog and sun colour to the blended values over <paramref name="duration"/> seconds (at once for 0) and writes the cloud colours and the fog and scattering globals.</summary>
    public void UpdateWeather(float duration)
    {
        if (!CanUpdate) return;
        _tweenOwner ??= new SceneObject("SkyDemoTweens");
        Tween.Cancel(_tweenOwner);
        _fogStartFrom = RenderSettings.FogStartDistance;
        _fogStartTo = FogStart;
        _fogEndFrom = RenderSettings.FogEndDistance;
        _fogEndTo = FogEnd;
        _fogColorFrom = RenderSettings.FogColor;
        _fogColorTo = FogColor;
        _fogStartStep ??= v => RenderSettings.FogStartDistance = _fogStartFrom + (_fogStartTo - _fogStartFrom) * v;
        _fogEndStep ??= v => RenderSettings.FogEndDistance = _fogEndFrom + (_fogEndTo - _fogEndFrom) * v;
        _fogColorStep ??= v => RenderSettings.FogColor = Mix(_fogColorFrom, _fogColorTo, v);
        Run(_fogStartStep, duration);
        Run(_fogEndStep, duration);
        Run(_fogColorStep, duration);
        if (EngineObject.IsAlive(sunLight))
        {
            _lightFrom = sunLight!.Color;
            _lightTo = LightColor;
            _lightStep ??= v =>
            {
                if (EngineObject.IsAlive(sunLight)) sunLight!.Color = Mix(_lightFrom, _lightTo, v);
            };
            Run(_lightStep, duration);
        }
        if (EngineObject.IsAlive(clouds))
        {
            clouds!.cloudTopColor = CloudTopColor;
            clouds.cloudBaseColor = CloudBaseColor;
            clouds.cloudSunColor = CloudSunColor;
        }
        Shader.SetGlobalVector(s_skyFogParams, new(MathF.Max(0f, skyFogDistanceFactor), skyFogRange, 0f, 0f));
        Shader.SetGlobalVector(s_heightFogParams, new(MathF.Max(0f, heightFogDistanceFactor), heightFogRange, heightFogStart, mMieAsymmetry));
        Shader.SetGlobalFloat(s_betaMa, betaMa);
        Shader.SetGlobalColor(s_albedoR, mAlbedoR);
        Shader.SetGlobalColor(s_albedoM, mAlbedoM);
    }

    /// <summary>Starts rain (0.1 or more), changes it, or stops it (below 0.1, or 1 and more), then re-applies the weather; nothing when the intensity is the one applied last.</summary>
    public void UpdateRainTime(float rain, float duration)
    {
        if (!CanUpdate) return;
        rainIntensity = rain >= 1f ? 0f : rain;
        if (rainIntensity == _lastRain) return;
        float clamped = Math.Clamp(rainIntensity, 0f, 1f);
        if (clamped >= 0.1f)
        {
            rainOn = true;
            Shader.DisableKeyword("CLOUD_ON");
            Shader.DisableKeyword("SNOW_ON");
            Shader.EnableKeyword("RAIN_ON");
            Shader.SetGlobalFloat(s_rainIntensity, clamped);
            SetActive(RainPrefab, true);
            SetActive(RainClosePrefab, false);
        }
        else StopRain();
        _lastRain = rainIntensity;
        UpdateWeather(duration);
    }

    /// <summary>The same as <see cref="UpdateRainTime"/> for snow.</summary>
    public void UpdateSnowTime(float snow, float duration)
    {
        if (!CanUpdate) return;
        snowIntensity = snow >= 1f ? 0f : snow;
        if (snowIntensity == _lastSnow) return;
        float clamped = Math.Clamp(snowIntensity, 0f, 1f);
        if (clamped >= 0.1f)
        {
            snowOn = true;
            Shader.DisableKeyword("CLOUD_ON");
            Shader.DisableKeyword("RAIN_ON");
            Shader.EnableKeyword("SNOW_ON");
            Shader.SetGlobalFloat(s_snowIntensity, clamped);
            SetActive(SnowPrefab, true);
            SetActive(SnowClosePrefab, false);
        }
        else StopSnow();
        _lastSnow = snowIntensity;
        UpdateWeather(duration);
    }

    /// <summary>Ends rain at once: rain objects hidden, the ones rain hid shown again when they belong to the current part of the day.</summary>
    public void StopRain()
    {
        rainOn = false;
        _thunderTimer = 0f;
        SetActive(RainPrefab, false);
        ShowAgain(RainClosePrefab);
        Shader.DisableKeyword("RAIN_ON");
        Shader.SetGlobalFloat(s_rainIntensity, 0f);
        rainIntensity = 0f;
        _lastRain = 0f;
    }

    /// <summary>Ends snow at once, as <see cref="StopRain"/> does for rain.</summary>
    public void StopSnow()
    {
        snowOn = false;
        _thunderTimer = 0f;
        SetActive(SnowPrefab, false);
        ShowAgain(SnowClosePrefab);
        Shader.DisableKeyword("SNOW_ON");
        Shader.SetGlobalFloat(s_snowIntensity, 0f);
        snowIntensity = 0f;
        _lastSnow = 0f;
    }

    protected override void OnEnable()
    {
        SetActive(RainPrefab, false);
        SetActive(NightPrefab, false);
        SetActive(DayPrefab, false);
        SetActive(MorningPrefab, false);
        SetActive(EveningPrefab, false);
        UpdateTimeLine(Timeline, 0f);
    }

    protected override void Update()
    {
        if (!rainOn) return;
        _thunderTimer += Time.DeltaTime;
        if (_thunderTimer <= thunderTime) return;
        if (World.Current.Random.Value > 0.5f && EngineObject.IsAlive(thunderSound)) thunderSound!.Play();
        _thunderTimer = 0f;
    }

    // The last applied hour goes back to -1, not 0, so that enabling again at hour 0 applies that hour.
    protected override void OnDisable()
    {
        _lastRain = 0f;
        _lastSnow = 0f;
        _lastTime = -1f;
        Shader.SetGlobalFloat(s_rainIntensity, rainIntensity);
        Shader.SetGlobalFloat(s_snowIntensity, snowIntensity);
        if (_tweenOwner is not null) Tween.Cancel(_tweenOwner);
    }

    protected override void OnDestroy()
    {
        rainOn = false;
        snowOn = false;
        Shader.DisableKeyword("SNOW_ON");
        Shader.DisableKeyword("RAIN_ON");
        Shader.SetGlobalFloat(s_rainIntensity, 0f);
        Shader.SetGlobalFloat(s_snowIntensity, 0f);
        if (_tweenOwner is null) return;
        Tween.Cancel(_tweenOwner);
        Destroy(_tweenOwner);
    }

    /// <summary>Whether a present element of <paramref name="list"/> is <paramref name="obj"/>.</summary>
    static bool Contains(List<SceneObject?>? list, SceneObject obj)
    {
        if (list is null) return false;
        foreach (var o in list)
            if (EngineObject.IsAlive(o) && ReferenceEquals(o, obj)) return true;
        return false;
    }

    void ShowAgain(List<SceneObject?>? closed)
    {
        if (closed is null) return;
        var period = PeriodObjects(DayPeriods.Of(Timeline));
        foreach (var o in closed)
            if (EngineObject.IsAlive(o) && Contains(period, o!)) o!.SetActive(true);
    }

    List<SceneObject?>? PeriodObjects(DayPeriod period) => period switch
    {
        DayPeriod.Night => NightPrefab,
        DayPeriod.Day => DayPrefab,
        DayPeriod.Evening => EveningPrefab,
        _ => MorningPrefab,
    };

    void Run(Action<float> step, float duration)
    {
        if (duration <= 0f) step(1f);
        else Tween.Value(_tweenOwner, 0f, 1f, duration).SetOnUpdate(step);
    }

    static void SetActive(List<SceneObject?>? objects, bool active)
    {
        if (objects is null) return;
        foreach (var o in objects)
            if (EngineObject.IsAlive(o)) o!.SetActive(active);
    }

    static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
