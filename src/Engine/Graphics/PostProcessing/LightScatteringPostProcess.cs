using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Light shafts: an occluder image of the bright sky around the sun, smeared towards the sun's screen position
/// at a third of the screen size and added in the uber pass. Active when <see cref="fogDensity"/> is above 0.
/// </summary>
public sealed class LightScatteringPostProcess : VolumeComponent
{
    public ClampedIntParameter numberOfSamples = new(16, 4, 64);
    public MinFloatParameter fogDensity = new(0f, 0f);
    public ClampedFloatParameter maxRayDistance = new(0.2f, 0.01f, 1f);
    public ColorParameter tint = new(Color.White, hdr: true, showAlpha: false);
    public BoolParameter animateSamplingOffset = new(false);
    public ClampedFloatParameter falloffIntensity = new(3f, 1f, 10f);
    /// <summary>Added to the sun's screen position (x, y) before the rays are cast.</summary>
    public Vector4Parameter sunLightOffset = new(Vector4.Zero);

    public override bool IsActive() => fogDensity.value > 0f;
}
