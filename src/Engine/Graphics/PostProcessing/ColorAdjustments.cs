namespace Engine.Graphics;

/// <summary>
/// Colour adjustments of the final image: exposure in stops, contrast and saturation (-100 to 100), a
/// multiplying colour filter and a hue shift in degrees. Active when any differs from its neutral value.
/// </summary>
public sealed class ColorAdjustments : VolumeComponent
{
    public FloatParameter postExposure = new(0f);
    public ClampedFloatParameter contrast = new(0f, -100f, 100f);
    public ColorParameter colorFilter = new(Color.White, hdr: true, showAlpha: false);
    public ClampedFloatParameter hueShift = new(0f, -180f, 180f);
    public ClampedFloatParameter saturation = new(0f, -100f, 100f);

    public override bool IsActive() => postExposure.value != 0f || contrast.value != 0f || hueShift.value != 0f
        || saturation.value != 0f || colorFilter.value != Color.White;
}
