/*
 * Turns script calls into changes on the effects stored in the scene's shared volume profiles. A
 * Setup call first runs the record's Configure, which fetches the profiles through volumeProfile
 * and, if need be, the volumes through globalVolume; it then stores the arguments in the record,
 * and the record's Setup writes them to the effects. While no volume root has been found the
 * request is only stored. Volumes and profiles are cached, so after a scene change
 * UpdateSceneVolumeProfile has to run before further Setup calls can reach the new profiles. The
 * pipeline asset takes a separate path, through globalForwardAsset into m_ForwardSetting.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// The scripts' one switchboard for render quality: post effects through the profiles of the volumes under
/// "scene/volume", the pipeline asset's quality settings, the main camera's settings and a brief zoom-blur pulse.
/// One instance, made on first use of <see cref="Instance"/> and kept across scene loads. Each effect keeps its
/// last request in a settings record, so a partial call reuses the other values.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "The scripts know the manager by its bare type name.")]
[SuppressMessage("Design", "CA1051", Justification = "The scripts read and write the records by these names.")]
[SuppressMessage("Performance", "CA1822", Justification = "The scripts call every operation on the instance.")]
public sealed partial class ForwardRenderManager : Behaviour
{
    public const string VolumePath = "scene/volume";

    /// <summary>An attribute for grouping settings; nothing carries it.</summary>
    [AttributeUsage(AttributeTargets.All)]
    [SuppressMessage("Naming", "CA1710", Justification = "Declared under this name.")]
    public sealed class SettingsGroup : Attribute { }

    static ForwardRenderManager? m_instance;
    /// <summary>
    /// Null means the root was not found yet; an empty array counts as a result and is kept.
    /// </summary>
    Volume[]? m_Volume;
    VolumeProfile[]? m_VolumeProfile;
    ForwardPipelineAsset? m_ForwardAsset;
    Routine? _zoom;

    /// <summary>
    /// The records are value types in plain fields, so the methods below change them in place;
    /// working on a local copy would lose the stored request.
    /// </summary>
    public BloomSetup m_BloomSetting = new() { enabled = true, mode = BloomMode.Low };
    /// <summary>
    /// Usable values from the start, so SetupDepthOfField(true) as the first call gives Bokeh at
    /// distance 13.92.
    /// </summary>
    public DepthOfFieldSetup m_DepthOfFieldSetting = new()
    {
        enabled = true, mode = DepthOfFieldMode.Bokeh, focusDistance = 13.92f, aperture = 4.1f, focalLength = 159f,
        gaussianStart = 20f, gaussianEnd = 40f, gaussianMaxRadius = 1.5f,
    };
    public WaterWaveSetup m_WaterWaveSetting = new() { enabled = true };
    public TonemappingSetup m_ToneMappingSetting = new() { enabled = true };
    public ColorAdjustmentsSetup m_ColorAdjustmentsSetting = new() { enabled = true };
    public ZoomBlurSetup m_ZoomBlurSetting = new() { enabled = true, focusPower = 0f, focusDetail = 5, downSample = 1 };
    public VolumetricLightSetup m_VolumetricLightSetting = new() { enabled = true };
    public GraySetup m_GraySetting = new() { enabled = true };
    public SeparableSubsurfaceSetup m_SeparableSubsurfaceSetting = new() { enabled = true };
    public ForwardSetup m_ForwardSetting = new() { enabled = true };

    /// <summary>The manager, made on first use (a scene object "ForwardRenderManager" kept across scene loads).</summary>
    public static ForwardRenderManager Instance
    {
        get
        {
            // The static reference can outlive its scene object, so it is tested for being alive,
            // not just for null; a dead one is replaced.
            if (EngineObject.IsAlive(m_instance)) return m_instance!;
            var o = new SceneObject("ForwardRenderManager");
            m_instance = o.AddComponent<ForwardRenderManager>();
            EngineObject.DontDestroyOnLoad(o);
            return m_instance;
        }
    }

    /// <summary>The volumes under "scene/volume" (inactive ones included), looked up until found once.</summary>
    public Volume[]? globalVolume
    {
        get
        {
            if (m_Volume is null && SceneObject.Find(VolumePath) is { } root) m_Volume = root.GetComponentsInChildren<Volume>(true);
            return m_Volume;
        }
    }

    /// <summary>The shared profiles of <see cref="globalVolume"/> in order (volumes without one skipped), kept until <see cref="UpdateSceneVolumeProfile"/> or a write.</summary>
    public VolumeProfile[]? volumeProfile
    {
        get
        {
            // Stays null while no volumes are known, which tells RenderSetupTargets.Gather to keep
            // the targets it had.
            if (m_VolumeProfile is null && globalVolume is { } volumes) m_VolumeProfile = Profiles(volumes);
            return m_VolumeProfile;
        }
        // After a write of null the next read rebuilds the list from the cached volumes.
        set => m_VolumeProfile = value;
    }

    /// <summary>The pipeline asset: read, the one in use once cached; written, made the engine's asset and the records' target.</summary>
    public ForwardPipelineAsset? globalForwardAsset
    {
        // Only a non-null result is cached; a later change of the engine's assets goes unseen here
        // until the setter runs.
        get => m_ForwardAsset ??= AssetInUse;
        set
        {
            RenderPipelineManager.DefaultAsset = value;
            // Looked up again instead of taking the value, because an override asset wins: with
            // override A, writing B makes B the default but leaves A here and in m_ForwardSetting.
            m_ForwardAsset = AssetInUse;
            m_ForwardSetting.Configure(this);
        }
    }

    /// <summary>Looks up "scene/volume" again and rebuilds the profiles (after a scene change).</summary>
    public void UpdateSceneVolumeProfile()
    {
        // Without a root in the scene the earlier volumes stay, and the profiles are collected
        // from those.
        if (SceneObject.Find(VolumePath) is { } root) m_Volume = root.GetComponentsInChildren<Volume>(true);
        if (m_Volume is null) return;
        // The records still point at the effects gathered before; each one moves to these profiles
        // at its next Configure.
        m_VolumeProfile = Profiles(m_Volume);
    }

    /// <summary>
    /// Only the pipeline asset is fetched here; the effect records gather their targets when their
    /// own Setup method is called.
    /// </summary>
    protected override void OnEnable() => m_ForwardSetting.Configure(this);

    public void SetupVolumetricLight(bool enabled)
    {
        // Has to precede Setup, which reaches only effects already gathered. It also adds the
        // effect to a profile that lacks one, even when the call switches it off.
        m_VolumetricLightSetting.Configure(this);
        m_VolumetricLightSetting.enabled = enabled;
        m_VolumetricLightSetting.Setup();
    }

    /// <summary>
    /// Mode and distances stay as last requested: after a Gaussian call with 10 and 30, switching
    /// off and on again brings back Gaussian with 10 and 30.
    /// </summary>
    public void SetupDepthOfField(bool enabled)
    {
        m_DepthOfFieldSetting.Configure(this);
        m_DepthOfFieldSetting.enabled = enabled;
        m_DepthOfFieldSetting.Setup();
    }

    public void SetupDepthOfFieldBokeh(bool enabled, float focusDistance, float aperture, float focalLength)
    {
        m_DepthOfFieldSetting.Configure(this);
        m_DepthOfFieldSetting.enabled = enabled;
        // The Gaussian values are left in the record and are still written by Setup, so both sets
        // stay current in the profiles.
        m_DepthOfFieldSetting.mode = DepthOfFieldMode.Bokeh;
        m_DepthOfFieldSetting.focusDistance = focusDistance;
        m_DepthOfFieldSetting.aperture = aperture;
        m_DepthOfFieldSetting.focalLength = focalLength;
        m_DepthOfFieldSetting.Setup();
    }

    public void SetupDepthOfFieldGaussian(bool enabled, float gaussianStart, float gaussianEnd, float gaussianMaxRadius)
    {
        m_DepthOfFieldSetting.Configure(this);
        m_DepthOfFieldSetting.enabled = enabled;
        m_DepthOfFieldSetting.mode = DepthOfFieldMode.Gaussian;
        m_DepthOfFieldSetting.gaussianStart = gaussianStart;
        m_DepthOfFieldSetting.gaussianEnd = gaussianEnd;
        m_DepthOfFieldSetting.gaussianMaxRadius = gaussianMaxRadius;
        m_DepthOfFieldSetting.Setup();
    }

    public void SetupBloom(bool enabled, BloomMode mode)
    {
        m_BloomSetting.Configure(this);
        m_BloomSetting.enabled = enabled;
        m_BloomSetting.mode = mode;
        m_BloomSetting.Setup();
    }

    public void SetupWaterWave(bool enabled)
    {
        m_WaterWaveSetting.Configure(this);
        m_WaterWaveSetting.enabled = enabled;
        m_WaterWaveSetting.Setup();
    }

    public void SetupToneMapping(bool enabled)
    {
        m_ToneMappingSetting.Configure(this);
        m_ToneMappingSetting.enabled = enabled;
        m_ToneMappingSetting.Setup();
    }

    public void SetupColorAdjustments(bool enabled)
    {
        m_ColorAdjustmentsSetting.Configure(this);
        m_ColorAdjustmentsSetting.enabled = enabled;
        m_ColorAdjustmentsSetting.Setup();
    }

    public void SetupGray(bool enabled)
    {
        m_GraySetting.Configure(this);
        m_GraySetting.enabled = enabled;
        m_GraySetting.Setup();
    }

    public void SetupSeparableSubsurfaceScatter(bool enabled)
    {
        m_SeparableSubsurfaceSetting.Configure(this);
        m_SeparableSubsurfaceSetting.enabled = enabled;
        m_SeparableSubsurfaceSetting.Setup();
    }

    public void SetupZoomBlur(bool enabled)
    {
        m_ZoomBlurSetting.Configure(this);
        m_ZoomBlurSetting.enabled = enabled;
        m_ZoomBlurSetting.Setup();
    }

    /// <summary>
    /// Leaves enabled as it was: as a first call, 0.5 shows the blur at power 0.5, but after
    /// SetupZoomBlur(false) the power is stored while the effect stays off.
    /// </summary>
    public void SetupZoomBlur(float focusPower)
    {
        m_ZoomBlurSetting.Configure(this);
        m_ZoomBlurSetting.focusPower = focusPower;
        m_ZoomBlurSetting.Setup();
    }

    public void SetupZoomBlur(bool enabled, float focusPower, int focusDetail, int downSample)
    {
        m_ZoomBlurSetting.Configure(this);
        m_ZoomBlurSetting.enabled = enabled;
        m_ZoomBlurSetting.focusPower = focusPower;
        m_ZoomBlurSetting.focusDetail = focusDetail;
        m_ZoomBlurSetting.downSample = downSample;
        m_ZoomBlurSetting.Setup();
    }

    /// <summary>
    /// The first non-null of override, default and active asset, evaluated anew on each read; null
    /// when none is set.
    /// </summary>
    static ForwardPipelineAsset? AssetInUse =>
        RenderPipelineManager.OverrideAsset ?? RenderPipelineManager.DefaultAsset ?? RenderPipelineManager.ActiveAsset;

    /// <summary>
    /// Keeps the volumes' order: three volumes with the middle one lacking a profile give two
    /// entries. Volumes sharing one profile list it repeatedly, which only repeats the same writes.
    /// </summary>
    static VolumeProfile[] Profiles(Volume[] volumes)
    {
        var list = new List<VolumeProfile>(volumes.Length);
        foreach (var v in volumes)
            if (v.sharedProfile is { } p) list.Add(p);
        return [.. list];
    }
}
