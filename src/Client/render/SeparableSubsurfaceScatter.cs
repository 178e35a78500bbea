using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>
/// Screen-space subsurface scattering of skin ("Post-processing/SeparableSubsurfaceScatter"): active while
/// <see cref="SubsurfaceWidth"/> is above 0; the blur width is measured against <see cref="FieldOfView"/>, and on
/// mobile platforms the buffers are halved <see cref="downSample"/> times.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Profiles and scripts know the effect by its bare type name.")]
public sealed class SeparableSubsurfaceScatter : VolumeComponent
{
    public const string MenuPath = "Post-processing/SeparableSubsurfaceScatter";

    public readonly ClampedFloatParameter SubsurfaceWidth = new(0f, 0f, 0.5f);
    public readonly ClampedFloatParameter FieldOfView = new(60f, 5f, 90f);
    public readonly ColorParameter SubsurfaceColor = new(new Color(1, 0, 0, 1));
    public readonly ClampedIntParameter downSample = new(0, 0, 2);
    public readonly ClampedFloatParameter SurfaceDepthFalloff = new(1f, 0f, 1f);

    public override bool IsActive() => SubsurfaceWidth.value > 0f;

    /// <summary>The blur reads neighbouring pixels of the whole buffer, so it cannot run inside a tile-based pass.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Asked of every effect; this one always answers false.")]
    public bool IsTileCompatible() => false;
}
