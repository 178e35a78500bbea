using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Animation;
using Engine.Lua;

/// <summary>
/// The look of one kind of weather over the day: nine curves and seven colour gradients over the normalised
/// day (the hour divided by 24). A new record holds flat curves and the engine's default gradients.
/// </summary>
[ScriptFacing]
[DataRecord]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the record by its bare type name; it stays outside any namespace.")]
public sealed partial class WeatherCurve
{
    public AnimationCurve FogStart = Flat(30);
    public AnimationCurve FogEnd = Flat(1500);
    public AnimationCurve betaMa = Flat(1);
    public AnimationCurve mMieAsymmetry = Flat(0.5f);
    public AnimationCurve heightFogDistanceFactor = Flat(30);
    public AnimationCurve heightFogRange = Flat(30);
    public AnimationCurve heightFogStart = Flat(30);
    public AnimationCurve skyFogDistanceFactor = Flat(0.5f);
    public AnimationCurve skyFogRange = Flat(0.5f);
    public Gradient LightColor = new();
    public Gradient fogColor = new();
    public Gradient mAlbedoR = new();
    public Gradient mAlbedoM = new();
    public Gradient CloudSunColor = new();
    public Gradient CloudBaseColor = new();
    public Gradient CloudTopColor = new();

    static AnimationCurve Flat(float value) => new(new Keyframe(0, value), new Keyframe(0.5f, value), new Keyframe(1, value));
}
