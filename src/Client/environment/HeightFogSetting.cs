using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;

/// <summary>
/// One fixed set of fog and scattering values, written into the engine fog and the sky and height fog
/// globals when enabled, for scenes without a day/night controller. For tools it also stores its values as
/// keys into one of the controller's weather records at the controller's hour: clear weather replaces keys at
/// exactly that time, rain and snow keys within 0.05 of it.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class HeightFogSetting : Behaviour
{
    const float Tolerance = 0.05f;

    static readonly int s_skyFogParams = Shader.PropertyToID("_SkyFogParams");
    static readonly int s_heightFogParams = Shader.PropertyToID("_HeightFogParams");
    static readonly int s_betaMa = Shader.PropertyToID("_BetaMa");
    static readonly int s_albedoR = Shader.PropertyToID("mAlbedoR");
    static readonly int s_albedoM = Shader.PropertyToID("mAlbedoM");

    public float skyFogDistanceFactor = 0.5f;
    public float skyFogRange = 0.5f;
    public float skyFogStart;
    public float heightFogDistanceFactor = 0.5f;
    public float heightFogRange = 0.5f;
    public float heightFogStart;
    public float mMieAsymmetry = 0.01f;
    public Color mAlbedoR = new(0, 0, 0, 0);
    public Color mAlbedoM = new(0, 0, 0, 0);
    public Color fogColor = new(1, 1, 1, 1);
    public float fogStartDistance;
    public float fogEndDistance = 5f;
    public float betaMa;
    public SkyDemo? sky;
    public Light? sunLight;
    public ProceduralClouds? clouds;

    protected override void OnEnable() => UpdateSetting();

    /// <summary>Writes the sky and height fog globals, the scattering values and the engine fog.</summary>
    public void UpdateSetting()
    {
        Shader.SetGlobalVector(s_skyFogParams, new Vector4(MathF.Max(0f, skyFogDistanceFactor), skyFogRange, skyFogStart, 0f));
        Shader.SetGlobalVector(s_heightFogParams, new Vector4(MathF.Max(0f, heightFogDistanceFactor), heightFogRange, heightFogStart, mMieAsymmetry));
        Shader.SetGlobalFloat(s_betaMa, betaMa);
        Shader.SetGlobalColor(s_albedoR, mAlbedoR);
        Shader.SetGlobalColor(s_albedoM, mAlbedoM);
        RenderSettings.FogColor = fogColor;
        RenderSettings.FogStartDistance = fogStartDistance;
        RenderSettings.FogEndDistance = fogEndDistance;
    }

    /// <summary>Stores the current look into the controller's clear-weather record.</summary>
    public void UpdateSkyDemoValue()
    {
        if (EngineObject.IsAlive(sky)) Store(sky!.DayAndNight, exact: true);
    }

    /// <summary>Stores the current look into the controller's rain record.</summary>
    public void UpdateRainDemoValue()
    {
        if (EngineObject.IsAlive(sky)) Store(sky!.Rain, exact: false);
    }

    /// <summary>Stores the current look into the controller's snow record.</summary>
    public void UpdateSnowDemoValue()
    {
        if (EngineObject.IsAlive(sky)) Store(sky!.Snow, exact: false);
    }

    /// <summary>Replaces every key at exactly the controller's time by (time, value), or adds one when none is there.</summary>
    public void SetAnimationCurve(AnimationCurve curve, float value) => SetKey(curve, value, exact: true);

    /// <summary>Replaces every key within 0.05 of the controller's time by (time, value), or adds one when none is near.</summary>
    public void SetRainAnimationCurve(AnimationCurve curve, float value) => SetKey(curve, value, exact: false);

    /// <summary>Replaces every colour key within 0.05 of the controller's time (or adds one) and makes the gradient opaque at both ends.</summary>
    public void SetColorKey(Gradient gradient, Color colour)
    {
        ArgumentNullException.ThrowIfNull(gradient);
        float t = KeyTime;
        var keys = new List<GradientColorKey>(gradient.ColorKeys);
        bool matched = false;
        for (int i = 0; i < keys.Count; i++)
        {
            if (MathF.Abs(keys[i].Time - t) >= Tolerance) continue;
            keys[i] = new GradientColorKey(colour, t);
            matched = true;
        }
        if (!matched) keys.Add(new GradientColorKey(colour, t));
        gradient.SetKeys([.. keys], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
    }

    /// <summary>The same as <see cref="SetColorKey"/>.</summary>
    public void SetRainColorKey(Gradient gradient, Color colour) => SetColorKey(gradient, colour);

    float KeyTime => sky is null ? 0f : sky.Timeline / 24f;

    void SetKey(AnimationCurve curve, float value, bool exact)
    {
        ArgumentNullException.ThrowIfNull(curve);
        float t = KeyTime;
        var keys = new List<Keyframe>(curve.Keys);
        bool matched = false;
        for (int i = 0; i < keys.Count; i++)
        {
            bool hit = exact ? keys[i].Time == t : MathF.Abs(keys[i].Time - t) < Tolerance;
            if (!hit) continue;
            keys[i] = new Keyframe(t, value, 0f, 0f);
            matched = true;
        }
        if (!matched) keys.Add(new Keyframe(t, value));
        curve.Keys = [.. keys];
    }

    void Store(WeatherCurve record, bool exact)
    {
        if (EngineObject.IsAlive(sunLight)) SetColorKey(record.LightColor, sunLight!.Color);
        SetColorKey(record.fogColor, fogColor);
        SetColorKey(record.mAlbedoR, mAlbedoR);
        SetColorKey(record.mAlbedoM, mAlbedoM);
        if (EngineObject.IsAlive(clouds))
        {
            SetColorKey(record.CloudSunColor, clouds!.cloudSunColor);
            SetColorKey(record.CloudBaseColor, clouds.cloudBaseColor);
            SetColorKey(record.CloudTopColor, clouds.cloudTopColor);
        }
        SetKey(record.FogStart, fogStartDistance, exact);
        SetKey(record.FogEnd, fogEndDistance, exact);
        SetKey(record.betaMa, betaMa, exact);
        SetKey(record.mMieAsymmetry, mMieAsymmetry, exact);
        SetKey(record.heightFogDistanceFactor, heightFogDistanceFactor, exact);
        SetKey(record.heightFogRange, heightFogRange, exact);
        SetKey(record.heightFogStart, heightFogStart, exact);
        SetKey(record.skyFogDistanceFactor, skyFogDistanceFactor, exact);
        SetKey(record.skyFogRange, skyFogRange, exact);
    }
}
