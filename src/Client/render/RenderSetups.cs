/*
 * Carries a request from the manager's fields to the effects inside the volume profiles. Configure
 * has to run first, since it gathers the effects that Setup writes to; until profiles have been
 * found the targets are null and Setup does nothing. Reset changes only the record's own fields,
 * so the picture stays the same until the next Setup. Copying a record copies its values but
 * shares the targets array, so Setup on a copy writes to the same effects. ForwardSetup differs:
 * it holds the pipeline asset instead of effects.
 */
using System.Diagnostics.CodeAnalysis;
using Engine.Graphics;

// The settings records of the ForwardRenderManager: the last request per effect, applied to every scene profile's
// effect of that kind. Value types; the scripts read and write them as whole values.
#pragma warning disable CA1050 // Known by their bare type names, like the rendering components.
#pragma warning disable CA1051 // The scripts read the records' fields by these names.
#pragma warning disable CA1815 // Records are compared by no one.

public struct BloomSetup : IRenderSetup
{
    public bool enabled;
    public BloomMode mode;
    Bloom[]? _targets;

    public void Setup()
    {
        if (_targets is null) return;
        foreach (var b in _targets)
        {
            if (b is null) continue;
            // Override marks the parameter as overridden besides setting it; an effect added by
            // Gather starts with its parameters not overridden.
            b.mode.Override(mode);
            b.active = enabled;
        }
    }

    /// <summary>
    /// Leaves enabled alone, and gives High although the manager's record starts at Low.
    /// </summary>
    public void Reset() => mode = BloomMode.High;

    public void Configure(ForwardRenderManager manager) => _targets = RenderSetupTargets.Gather(manager, _targets);
}

public struct DepthOfFieldSetup : IRenderSetup
{
    public bool enabled;
    public DepthOfFieldMode mode;
    public float focusDistance, aperture, focalLength, gaussianStart, gaussianEnd, gaussianMaxRadius;
    DepthOfField[]? _targets;

    public void Setup()
    {
        if (_targets is null) return;
        foreach (var d in _targets)
        {
            if (d is null) continue;
            d.active = enabled;
            // The values of both modes are written whatever the mode is, so a later change of mode
            // finds its own values in place.
            d.mode.Override(mode);
            d.focusDistance.Override(focusDistance);
            d.focalLength.Override(focalLength);
            d.aperture.Override(aperture);
            d.gaussianStart.Override(gaussianStart);
            d.gaussianEnd.Override(gaussianEnd);
            d.gaussianMaxRadius.Override(gaussianMaxRadius);
        }
    }

    /// <summary>
    /// The numbers match the manager's starting ones, but the effect ends up disabled with mode
    /// Off; a later SetupDepthOfField(true) keeps Off, so the Bokeh or Gaussian call is needed to
    /// pick a mode.
    /// </summary>
    public void Reset()
    {
        enabled = false;
        mode = DepthOfFieldMode.Off;
        (focusDistance, aperture, focalLength, gaussianStart, gaussianEnd, gaussianMaxRadius) = (13.92f, 4.1f, 159f, 20f, 40f, 1.5f);
    }

    public void Configure(ForwardRenderManager manager) => _targets = RenderSetupTargets.Gather(manager, _targets);
}

public struct WaterWaveSetup : IRenderSetup
{
    public bool enabled;
    WaterWave[]? _targets;

    public void Setup()
    {
        if (_targets is null) return;
        foreach (var w in _targets)
        {
            if (w is null) continue;
            // Switching off also drops the override, so the effect's own flag, its override and
            // the component's active state change together.
            w.enabled.overrideState = enabled;
            w.enabled.value = enabled;
            w.active = enabled;
        }
    }

    public void Reset() { }

    public void Configure(ForwardRenderManager manager) => _targets = RenderSetupTargets.Gather(manager, _targets);
}

public struct TonemappingSetup : IRenderSetup
{
    public bool enabled;
    Tonemapping[]? _targets;

    /// <summary>
    /// Only the active switch is touched; the tone mapping parameters stay as the profile has them.
    /// </summary>
    public void Setup() => RenderSetupTargets.SetActive(_targets, enabled);

    public void Reset() { }

    public void Configure(ForwardRenderManager manager) => _targets = RenderSetupTargets.Gather(manager, _targets);
}

public struct ColorAdjustmentsSetup : IRenderSetup
{
    public bool enabled;
    ColorAdjustments[]? _targets;

    public void Setup() => RenderSetupTargets.SetActive(_targets, enabled);

    public void Reset() { }

    public void Configure(ForwardRenderManager manager) => _targets = RenderSetupTargets.Gather(manager, _targets);
}

public struct ZoomBlurSetup : IRenderSetup
{
    public bool enabled;
    public float focusPower;
    public int focusDetail;
    public int downSample;
    ZoomBlur[]? _targets;

    public void Setup()
    {
        if (_targets is null) return;
        foreach (var z in _targets)
        {
            if (z is null) continue;
            z.active = enabled;
            // The power overrides only while the blur is on; its value is stored either way and is
            // ready when the blur is switched on again.
            z.focusPower.overrideState = enabled;
            z.focusPower.value = focusPower;
            z.focusDetail.value = focusDetail;
            z.downSample.value = downSample;
        }
    }

    /// <summary>
    /// Does not touch enabled; a power of 0 with detail 5 and down-sampling 1 equals the manager's
    /// starting record.
    /// </summary>
    public void Reset() => (focusPower, focusDetail, downSample) = (0f, 5, 1);

    public void Configure(ForwardRenderManager manager) => _targets = RenderSetupTargets.Gather(manager, _targets);
}

public struct VolumetricLightSetup : IRenderSetup
{
    public bool enabled;
    LightScatteringPostProcess[]? _targets;

    public void Setup() => RenderSetupTargets.SetActive(_targets, enabled);

    public void Reset() { }

    public void Configure(ForwardRenderManager manager) => _targets = RenderSetupTargets.Gather(manager, _targets);
}

public struct GraySetup : IRenderSetup
{
    public bool enabled;
    Gray[]? _targets;

    public void Setup()
    {
        if (_targets is null) return;
        foreach (var g in _targets)
        {
            if (g is null) continue;
            // Same three-way switch as in WaterWaveSetup.
            g.enabled.overrideState = enabled;
            g.enabled.value = enabled;
            g.active = enabled;
        }
    }

    public void Reset() { }

    public void Configure(ForwardRenderManager manager) => _targets = RenderSetupTargets.Gather(manager, _targets);
}

public struct SeparableSubsurfaceSetup : IRenderSetup
{
    public bool enabled;
    SeparableSubsurfaceScatter[]? _targets;

    public void Setup() => RenderSetupTargets.SetActive(_targets, enabled);

    public void Reset() { }

    public void Configure(ForwardRenderManager manager) => _targets = RenderSetupTargets.Gather(manager, _targets);
}

public struct ForwardSetup : IRenderSetup
{
    public bool enabled;
    public ForwardPipelineAsset? asset;
    public CustomGrabPassFeature? grabPassFeature;

    /// <summary>Nothing to write: the pipeline-asset operations act on <see cref="asset"/> themselves.</summary>
    public readonly void Setup() { }

    /// <summary>
    /// The asset is kept; only Configure replaces it.
    /// </summary>
    public void Reset() => enabled = true;

    public void Configure(ForwardRenderManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        // Reads the property, not the engine, so it gets the manager's cached asset; the manager
        // calls this when enabled and after its asset is written.
        asset = manager.globalForwardAsset;
    }
}
