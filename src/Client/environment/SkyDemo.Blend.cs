using Engine;
using Engine.Animation;

// The quantities read from the weather records at the current hour.
public sealed partial class SkyDemo
{
    /// <summary>The rain intensity while it rains, else the snow intensity while it snows, else the normalised hour.</summary>
    public float currentTime => rainIntensity > 0f ? rainIntensity : snowIntensity > 0f ? snowIntensity : Timeline / 24f;

    /// <summary>The record in use: rain while it rains, else snow while it snows, else clear weather.</summary>
    public WeatherCurve ambient => rainIntensity > 0f ? Rain : snowIntensity > 0f ? Snow : DayAndNight;

    public float RainIntensity => Math.Clamp(rainIntensity, 0f, 1f);

    public float SnowIntensity => Math.Clamp(snowIntensity, 0f, 1f);

    /// <summary>Black before hour 18, <see cref="emissionColor"/> from 18 on.</summary>
    public Color EmissionColor => Timeline < 18f ? new Color(0, 0, 0, 1) : emissionColor;

    public float FogStart => Blend(static w => w.FogStart, 0f, 200f);
    public float FogEnd => Blend(static w => w.FogEnd, 0f, 10000f);
    public float skyFogRange => Blend(static w => w.skyFogRange, 0f, 1.2f);
    public float skyFogDistanceFactor => Blend(static w => w.skyFogDistanceFactor, 0f, 1000f);
    public float heightFogDistanceFactor => Blend(static w => w.heightFogDistanceFactor, 0f, 1000f);
    public float heightFogRange => Blend(static w => w.heightFogRange, 0f, 1000f);
    public float heightFogStart => Blend(static w => w.heightFogStart, 0f, 1000f);
    public float mMieAsymmetry => Blend(static w => w.mMieAsymmetry, 0.01f, 0.98f);
    public float betaMa => Blend(static w => w.betaMa, 0.01f, 100f);

    public Color FogColor => Blend(static w => w.fogColor);
    public Color mAlbedoR => Blend(static w => w.mAlbedoR);
    public Color mAlbedoM => Blend(static w => w.mAlbedoM);
    public Color CloudSunColor => Blend(static w => w.CloudSunColor);
    public Color CloudBaseColor => Blend(static w => w.CloudBaseColor);
    public Color CloudTopColor => Blend(static w => w.CloudTopColor);
    public Color LightColor => Blend(static w => w.LightColor);

    // Rain first, then snow, blended from clear weather by the clamped intensity; clear weather alone is clamped to the quantity's range.
    float Blend(Func<WeatherCurve, AnimationCurve> curve, float min, float max)
    {
        float t = Timeline / 24f;
        float clear = curve(DayAndNight).Evaluate(t);
        if (rainIntensity > 0f) return Lerp(clear, curve(Rain).Evaluate(t), RainIntensity);
        if (snowIntensity > 0f) return Lerp(clear, curve(Snow).Evaluate(t), SnowIntensity);
        return Math.Clamp(clear, min, max);
    }

    Color Blend(Func<WeatherCurve, Gradient> gradient)
    {
        float t = Timeline / 24f;
        var clear = gradient(DayAndNight).Evaluate(t);
        if (rainIntensity > 0f) return Mix(clear, gradient(Rain).Evaluate(t), RainIntensity);
        if (snowIntensity > 0f) return Mix(clear, gradient(Snow).Evaluate(t), SnowIntensity);
        return clear;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
