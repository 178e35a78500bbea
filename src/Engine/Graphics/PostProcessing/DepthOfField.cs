namespace Engine.Graphics;

public enum DepthOfFieldMode { Off = 0, Gaussian = 1, Bokeh = 2 }

/// <summary>
/// Depth of field. <see cref="DepthOfFieldMode.Gaussian"/> blurs what lies beyond <see cref="gaussianStart"/>,
/// fully from <see cref="gaussianEnd"/>, up to <see cref="gaussianMaxRadius"/>; <see cref="DepthOfFieldMode.Bokeh"/>
/// takes the circle of confusion of a lens with <see cref="focalLength"/> (mm) and <see cref="aperture"/> (f-number)
/// focused at <see cref="focusDistance"/> and gathers it with a disc of samples.
/// </summary>
public sealed class DepthOfField : VolumeComponent
{
    public EnumParameter<DepthOfFieldMode> mode = new(DepthOfFieldMode.Off);
    public MinFloatParameter gaussianStart = new(10f, 0f);
    public MinFloatParameter gaussianEnd = new(30f, 0f);
    public ClampedFloatParameter gaussianMaxRadius = new(1f, 0.5f, 1.5f);
    public BoolParameter highQualitySampling = new(false);
    public MinFloatParameter focusDistance = new(10f, 0.1f);
    public ClampedFloatParameter aperture = new(5.6f, 1f, 32f);
    public ClampedFloatParameter focalLength = new(50f, 1f, 300f);
    public ClampedIntParameter bladeCount = new(5, 3, 9);
    public ClampedFloatParameter bladeCurvature = new(1f, 0f, 1f);
    public ClampedFloatParameter bladeRotation = new(0f, -180f, 180f);

    public override bool IsActive() => mode.value != DepthOfFieldMode.Off;
}
