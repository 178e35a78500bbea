using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Graphics;

/// <summary>
/// The zoom blur's settings in the volume profiles: a radial blur that streaks the frame from
/// <see cref="focusScreenPosition"/>, active while <see cref="focusPower"/> is above 0.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Profiles and scripts know the effect by its bare type name.")]
public sealed class ZoomBlur : VolumeComponent
{
    /// <summary>Strength, 0 to 100.</summary>
    public readonly ClampedFloatParameter focusPower = new(0f, 0f, 100f);

    /// <summary>Samples along each ray, 1 to 10.</summary>
    public readonly ClampedIntParameter focusDetail = new(5, 1, 10);

    /// <summary>The blur works at the camera's size shifted right by this, 0 to 2.</summary>
    public readonly ClampedIntParameter downSample = new(0, 0, 2);

    /// <summary>The point the rays leave from, in screen space.</summary>
    public readonly Vector2Parameter focusScreenPosition = new(Vector2.Zero);

    /// <summary>The width the shader's step size is measured against.</summary>
    public readonly IntParameter referenceResolutionX = new(1334);

    public override bool IsActive() => active && focusPower.value > 0f;

    /// <summary>The blur reads neighbouring pixels of the whole frame, so it cannot run inside a tile-based pass.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Asked of every effect; this one always answers false.")]
    public bool IsTileCompatible() => false;
}
