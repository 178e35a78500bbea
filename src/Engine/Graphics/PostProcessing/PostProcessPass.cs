using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// The camera's post-processing (550, after temporal anti-aliasing), in HDR temporary textures: depth of field,
/// then one full-screen draw of the uber shader. Each frame the uber material's keywords are
/// cleared and set again in this order: sharpening under temporal anti-aliasing, light scattering, bloom, colour
/// grading (colour adjustments and tonemapping), water wave, distortion, grey and the sRGB conversion. The result
/// goes back into the camera colour, or, for a camera that resolves to the screen, waits for the
/// <see cref="FinalPostProcessPass"/> (1001).
/// </summary>
public sealed class PostProcessPass : ScriptableRenderPass
{
    public const string SharpenKeyword = "_SHARPEN";
    public const string LightScatterKeyword = "_LIGHTSCATTER";
    public const string BloomKeyword = "_BLOOM_LQ";
    public const string BloomHighQualityKeyword = "_BLOOM_HQ";
    public const string ColorAdjustmentsKeyword = "_COLOR_ADJUSTMENTS";
    public const string TonemapNeutralKeyword = "_TONEMAP_NEUTRAL";
    public const string TonemapAcesKeyword = "_TONEMAP_ACES";
    public const string WaterWaveKeyword = "_WATERWAVE";
    public const string DistortKeyword = "_DISTORT";
    public const string GrayKeyword = "_GRAY";
    public const string LinearToSrgbKeyword = "_LINEAR_TO_SRGB_CONVERSION";

    /// <summary>Seconds an active water wave runs before it starts again from the centre.</summary>
    public const float WaveCycle = 10f;

    public static readonly int AfterPostProcessTextureId = Shader.PropertyToID("_AfterPostProcessTexture");

    static readonly int s_sharpenAmountId = Shader.PropertyToID("_SharpenAmount");
    static readonly int s_colorAdjustmentsId = Shader.PropertyToID("_ColorAdjustments");
    static readonly int s_colorFilterId = Shader.PropertyToID("_ColorFilter");
    static readonly int s_distanceFactorId = Shader.PropertyToID("_distanceFactor");
    static readonly int s_timeFactorId = Shader.PropertyToID("_timeFactor");
    static readonly int s_totalFactorId = Shader.PropertyToID("_totalFactor");
    static readonly int s_waveWidthId = Shader.PropertyToID("_waveWidth");
    static readonly int s_curWaveDisId = Shader.PropertyToID("_curWaveDis");
    static readonly int s_distortMaskId = Shader.PropertyToID("_DistortMaskTex");
    static readonly int s_distortNoiseId = Shader.PropertyToID("_DistortNoiseTex");
    static readonly int s_distortSettingsId = Shader.PropertyToID("_Distort_Settings");

    readonly HashSet<string> _reported = new();
    readonly Action<string, string> _report;
    readonly BloomStep _bloom;
    readonly DepthOfFieldStep _depthOfField;
    readonly LightScatterStep _lightScatter;
    Material? _uber;
    bool _resolveToScreen;

    public PostProcessPass(PostProcessData data) : base(RenderPassEvent.BeforeRenderingPostProcessing, "PostProcessing")
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _report = ReportOnce;
        _bloom = new BloomStep(data);
        _depthOfField = new DepthOfFieldStep(data);
        _lightScatter = new LightScatterStep(data);
        RequiresIntermediateTexture = true;
    }

    public PostProcessData Data { get; }

    /// <summary>When the current water wave started, in seconds of game time (0 until the first wave).</summary>
    public float waveStartTime { get; set; }

    /// <summary>The uber material (made on first use from the uber shader), or null without the shader.</summary>
    public Material? UberMaterial => _uber ??= Data.uberPostPS is { IsSupported: true } s ? new Material(s) : null;

    /// <summary>The light-scatter material, or null without its shader.</summary>
    public Material? LightScatterMaterial => _lightScatter.Material;

    /// <summary>The bloom pyramid the last frame used (zero levels when bloom was off).</summary>
    public BloomPyramid LastBloomPyramid => _bloom.LastPyramid;

    /// <summary>Whether the effects of <paramref name="stack"/> read the camera depth.</summary>
    public static bool NeedsDepth(VolumeStack stack) =>
        stack.GetComponent<DepthOfField>().IsActive() || stack.GetComponent<LightScatteringPostProcess>().IsActive();

    /// <summary>Sets whether the result is left for the final post pass to put on the screen (else it goes back into the camera colour).</summary>
    public void Setup(bool resolveToScreen) => _resolveToScreen = resolveToScreen;

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var source = context.CameraColorTarget;
        var uber = UberMaterial;
        if (source is null) return;
        if (uber is null)
        {
            ReportOnce("uber", "PostProcessPass: the uber post shader is missing; post-processing is skipped");
            return;
        }
        ref var cam = ref data.CameraData;
        var stack = cam.VolumeStack ?? VolumeManager.instance.stack;
        var current = _depthOfField.Render(context, source, stack.GetComponent<DepthOfField>(), cam, _report);

        uber.Keywords.Clear();
        SetupSharpen(uber, cam);
        _lightScatter.Render(context, uber, stack.GetComponent<LightScatteringPostProcess>(), cam);
        _bloom.Render(context, uber, current, stack.GetComponent<Bloom>(), cam.Camera.CameraType == CameraType.SceneView, _report);
        SetupColorGrading(uber, stack.GetComponent<ColorAdjustments>(), stack.GetComponent<Tonemapping>());
        SetupWaterWave(uber, stack.GetComponent<WaterWave>(), data.World.Time.TimeSinceStart);
        SetupDistort(uber, stack.GetComponent<Distort>());
        SetupGray(uber, stack.GetComponent<Gray>());
        // A camera followed by an interface camera, or one that is not the last of its stack, asks for no conversion.
        if (_resolveToScreen && !cam.nextIsUICamera && cam.RequiresSrgbConversion) uber.EnableKeyword(LinearToSrgbKeyword);

        context.GetTemporaryRT(AfterPostProcessTextureId, new RenderTextureDescriptor(source.Width, source.Height, source.Format, 0));
        var target = RenderTargetIdentifier.Temporary(AfterPostProcessTextureId);
        context.BlitTexture(current, target, uber);
        _bloom.Release(context);
        _lightScatter.Release(context);
        _depthOfField.Release(context);
        if (!_resolveToScreen)
        {
            context.Blit(target, RenderTargetIdentifier.CameraTarget);
            context.ReleaseTemporaryRT(AfterPostProcessTextureId);
        }
        context.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
    }

    /// <summary>Step 2: "_SharpenAmount" and the keyword when the camera renders with temporal anti-aliasing and a sharpening amount above 0.</summary>
    public static void SetupSharpen(Material uber, in CameraData camera)
    {
        ArgumentNullException.ThrowIfNull(uber);
        float amount = camera.SharpenAmount;
        if (amount <= 0f) return;
        uber.SetFloat(s_sharpenAmountId, amount);
        uber.EnableKeyword(SharpenKeyword);
    }

    /// <summary>Colour adjustments (exposure as a multiplier, contrast, hue shift and saturation as fractions) and the tonemapping curve.</summary>
    public static void SetupColorGrading(Material uber, ColorAdjustments adjustments, Tonemapping tonemapping)
    {
        ArgumentNullException.ThrowIfNull(uber);
        ArgumentNullException.ThrowIfNull(adjustments);
        ArgumentNullException.ThrowIfNull(tonemapping);
        if (adjustments.IsActive())
        {
            uber.SetVector(s_colorAdjustmentsId, new Vector4(MathF.Pow(2f, adjustments.postExposure.value),
                adjustments.contrast.value / 100f + 1f, adjustments.hueShift.value / 360f, adjustments.saturation.value / 100f + 1f));
            uber.SetColor(s_colorFilterId, adjustments.colorFilter.value);
            uber.EnableKeyword(ColorAdjustmentsKeyword);
        }
        switch (tonemapping.mode.value)
        {
            case TonemappingMode.Neutral: uber.EnableKeyword(TonemapNeutralKeyword); break;
            case TonemappingMode.ACES: uber.EnableKeyword(TonemapAcesKeyword); break;
        }
    }

    /// <summary>
    /// Step 9: the wave restarts (start = <paramref name="time"/>) when it never started, ran more than ten seconds,
    /// or is not active; the radius is (time - start) x speed; the keyword only while active.
    /// </summary>
    public void SetupWaterWave(Material uber, WaterWave wave, float time)
    {
        ArgumentNullException.ThrowIfNull(uber);
        ArgumentNullException.ThrowIfNull(wave);
        bool active = wave.IsActive();
        if (waveStartTime <= 0f || time - waveStartTime > WaveCycle || !active) waveStartTime = time;
        uber.SetFloat(s_distanceFactorId, wave.distanceFactor.value);
        uber.SetFloat(s_timeFactorId, wave.timeFactor.value);
        uber.SetFloat(s_totalFactorId, wave.totalFactor.value);
        uber.SetFloat(s_waveWidthId, wave.waveWidth.value);
        uber.SetFloat(s_curWaveDisId, (time - waveStartTime) * wave.waveSpeed.value);
        if (active) uber.EnableKeyword(WaterWaveKeyword);
    }

    /// <summary>Step 10: the mask, the noise and (scroll x, scroll y, strength x, strength y); the keyword when active, textures or not.</summary>
    public static void SetupDistort(Material uber, Distort distort)
    {
        ArgumentNullException.ThrowIfNull(uber);
        ArgumentNullException.ThrowIfNull(distort);
        uber.SetTexture(s_distortMaskId, distort.maskTexture.value);
        uber.SetTexture(s_distortNoiseId, distort.distortNoiseTexture.value);
        uber.SetVector(s_distortSettingsId, new Vector4(distort.ScrollSpeedX.value, distort.ScrollSpeedY.value, distort.StrengthX.value, distort.StrengthY.value));
        if (distort.IsActive()) uber.EnableKeyword(DistortKeyword);
    }

    /// <summary>Step 11: the keyword when grey is active.</summary>
    public static void SetupGray(Material uber, Gray gray)
    {
        ArgumentNullException.ThrowIfNull(uber);
        ArgumentNullException.ThrowIfNull(gray);
        if (gray.IsActive()) uber.EnableKeyword(GrayKeyword);
    }

    void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) Log.Error(message);
    }
}
