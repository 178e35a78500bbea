using Engine;
using Engine.Graphics;

public sealed partial class ForwardRenderManager
{
    /// <summary>Main-light shadow map of 512 (0), 1024 (1), 2048 (2) or 4096 (3): 2 shifted left by resolution + 8.</summary>
    public void SetupShadowResolution(int resolution) => Asset.MainLightShadowmapResolution = 2 << (resolution + 8);

    public void SetupMaxAdditionalLightsCount(int lightsCount) => Asset.MaxAdditionalLightsCount = lightsCount;

    public void SetupRenderScale(float renderScale) => Asset.RenderScale = renderScale;

    /// <summary>MSAA sample count as given (1 off, 2, 4 or 8), not validated.</summary>
    public void SetupMsaaQuality(int msaaQuality) => Asset.MsaaSampleCount = msaaQuality;

    public void SetupShadowEnabled(bool enabled) => Asset.SupportsMainLightShadows = enabled;

    public void SetupSupportsSoftShadows(bool supportsSoftShadows) => Asset.SupportsSoftShadows = supportsSoftShadows;

    public void SetupSupportColorTexture(bool enabled) => Asset.SupportsCameraOpaqueTexture = enabled;

    public void SetupSupportDepthTexture(bool enabled) => Asset.SupportsCameraDepthTexture = enabled;

    public void SetupMainLightShadowCascadeCount(int shadowCascadeCount) => Asset.ShadowCascadeCount = shadowCascadeCount;

    public void SetupMainLightShadowDistance(float shadowDistance) => Asset.ShadowDistance = shadowDistance;

    /// <summary>Switches the default renderer's "CustomGrabPassFeature" on or off; nothing when it has none.</summary>
    public void SetupGrabTexture(bool enabled)
    {
        var asset = Asset;
        if (m_ForwardSetting.grabPassFeature is null)
        {
            var renderer = RenderPipelineManager.Active?.GetRenderer(asset.ResolveRendererIndex(-1));
            if (renderer is not null && ScriptableRendererExtension.GetRendererFeature(renderer, "CustomGrabPassFeature") is CustomGrabPassFeature grab)
                m_ForwardSetting.grabPassFeature = grab;
        }
        m_ForwardSetting.grabPassFeature?.SetActive(enabled);
    }

    /// <summary>Anti-aliasing off for 0 or less, else subpixel morphological at quality q - 1.</summary>
    public void SetupSMAAQuality(int msaaQuality)
    {
        if (MainCameraSettings is not { } s) return;
        if (msaaQuality <= 0)
        {
            s.antialiasing = AntialiasingMode.None;
            return;
        }
        s.antialiasing = AntialiasingMode.SubpixelMorphologicalAntiAliasing;
        s.antialiasingQuality = (AntialiasingQuality)Math.Clamp(msaaQuality - 1, 0, 2);
    }

    /// <summary>Anti-aliasing off for 0 or less, else temporal (its quality untouched).</summary>
    public void SetupTAAQuality(int taaQuality)
    {
        if (MainCameraSettings is not { } s) return;
        s.antialiasing = taaQuality <= 0 ? AntialiasingMode.None : AntialiasingMode.TemporalAntiAliasing;
    }

    public void SetupSupportsHDR(bool isHDR)
    {
        if (Camera.Main is { } camera) camera.AllowHDR = isHDR;
    }

    public void SetupSupportsAO(bool enabled)
    {
        if (MainCameraSettings is { } s) s.isSSAOEnabled = enabled;
    }

    public void SetupSupportPostProcessing(bool enabled)
    {
        if (MainCameraSettings is { } s) s.renderPostProcessing = enabled;
    }

    /// <summary>A zoom-blur pulse: the strength rises to about <paramref name="focusPower"/> over the first half of <paramref name="time"/>, falls over the second, then is 0.</summary>
    public void StartZoom(float time, float focusPower)
    {
        StopRoutine(_zoom);
        _zoom = StartRoutine(Zoom(time, focusPower));
    }

    IEnumerator<object?> Zoom(float time, float focusPower)
    {
        float frame = Time.DeltaTime;
        float speed = frame > 0f && time != 0f ? focusPower / (time / frame) * 2f : 0f;
        float power = 0f;
        float time0 = time;
        while (true)
        {
            if (time <= 0f)
            {
                SetupZoomBlur(0f);
                _zoom = null;
                yield break;
            }
            time -= Time.DeltaTime;
            float value;
            if (time > time0 / 2f)
            {
                power += speed;
                value = power;
            }
            else
            {
                focusPower -= speed;
                value = focusPower;
            }
            SetupZoomBlur(value);
            yield return null;
        }
    }

    /// <summary>The pipeline asset of <see cref="m_ForwardSetting"/>; the operations on it fail without one.</summary>
    ForwardPipelineAsset Asset => m_ForwardSetting.asset ?? throw new InvalidOperationException("ForwardRenderManager: no render pipeline asset is in use");

    static AdditionalCameraData? MainCameraSettings => Camera.Main?.Settings;
}
