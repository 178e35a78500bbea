namespace Engine.Graphics;

/// <summary>
/// Light scattering (step 3 of the uber chain, under the profiling sample "LightScatter"): an occluder image and
/// the scatter from it, each a full-screen draw into a third of the camera size; the scatter texture is bound
/// globally for the uber pass and returned after it. Skipped when the effect is inactive or its material is missing.
/// </summary>
sealed class LightScatterStep(PostProcessData data)
{
    public static readonly int OccludersId = Shader.PropertyToID("_Occluders_LSPP");
    public static readonly int LightScatterTextureId = Shader.PropertyToID("_LightScatterTexture");

    static readonly int s_sampleId = Profiler.NameId("LightScatter");
    static readonly int s_densityId = Shader.PropertyToID("_Density");
    static readonly int s_doAnimateId = Shader.PropertyToID("_DoAnimate");
    static readonly int s_maxRayDistanceId = Shader.PropertyToID("_MaxRayDistance");
    static readonly int s_numSamplesId = Shader.PropertyToID("lspp_NumSamples");
    static readonly int s_tintId = Shader.PropertyToID("_Tint");
    static readonly int s_falloffId = Shader.PropertyToID("_FalloffIntensity");
    static readonly int s_lightOffsetId = Shader.PropertyToID("_LightOffset");

    Material? _material;
    bool _taken;

    public Material? Material => _material ??= data.lightScatterPS is { IsSupported: true } s ? new Material(s) : null;

    public void Render(ScriptableRenderContext context, Material uber, LightScatteringPostProcess effect, in CameraData camera)
    {
        if (!effect.IsActive() || Material is not { } m) return;
        var target = context.CameraColorTarget;
        int w = (target?.Width ?? camera.ScaledWidth) / 3, h = (target?.Height ?? camera.ScaledHeight) / 3;
        Profiler.BeginSample(s_sampleId);
        try
        {
            PostBlit.Take(context, OccludersId, w, h);
            PostBlit.Take(context, LightScatterTextureId, w, h);
            _taken = true;
            m.SetFloat(s_densityId, effect.fogDensity.value);
            m.SetInt(s_doAnimateId, effect.animateSamplingOffset.value ? 1 : 0);
            m.SetFloat(s_maxRayDistanceId, effect.maxRayDistance.value);
            m.SetInt(s_numSamplesId, effect.numberOfSamples.value);
            m.SetColor(s_tintId, effect.tint.value);
            m.SetFloat(s_falloffId, effect.falloffIntensity.value);
            m.SetVector(s_lightOffsetId, effect.sunLightOffset.value);
            PostBlit.Draw(context, null, OccludersId, m, 1);
            PostBlit.Draw(context, null, LightScatterTextureId, m, 0);
            context.ReleaseTemporaryRT(OccludersId);
            uber.EnableKeyword(PostProcessPass.LightScatterKeyword);
        }
        finally { Profiler.EndSample(); }
    }

    public void Release(ScriptableRenderContext context)
    {
        if (!_taken) return;
        _taken = false;
        context.ReleaseTemporaryRT(LightScatterTextureId);
    }
}
