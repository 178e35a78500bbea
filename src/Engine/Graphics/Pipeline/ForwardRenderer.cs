using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// The forward renderer: per camera it adds the main-light shadow map (50), a depth (or depth and normals)
/// prepass (150) when a pass up to the opaque objects reads depth (or normals), the skybox (250), opaque objects
/// (300), the opaque colour and depth copies when the camera requires them (400), transparent objects (450; with the camera's canvases sorted among them by sorting layer and order when it has any), in development builds
/// the debug lines of base cameras (500), the
/// camera's anti-aliasing (temporal at 550, subpixel morphological at 600) and, for the last camera of a stack that renders through an intermediate
/// buffer, the final blit (1001), after its features' passes. A camera with post-processing (and a renderer with
/// post-processing shaders) gets the post pass (550, after temporal anti-aliasing) and, when it resolves to the
/// screen, the final post pass (1001) instead of the final blit. Before the passes it sets the camera, light,
/// ambient and fog globals and clears the target as the camera asks.
/// </summary>
public sealed class ForwardRenderer : ScriptableRenderer
{
    public const int MaxAdditionalLights = 8;

    static readonly int s_mainDirId = Shader.PropertyToID("_MainLightDirection");
    static readonly int s_mainColorId = Shader.PropertyToID("_MainLightColor");
    static readonly int s_addCountId = Shader.PropertyToID("_AdditionalLightCount");
    static readonly int s_addPosId = Shader.PropertyToID("_AdditionalLightPositions");
    static readonly int s_addColorId = Shader.PropertyToID("_AdditionalLightColors");
    static readonly int s_addAttenId = Shader.PropertyToID("_AdditionalLightAttenuations");
    static readonly int s_addSpotId = Shader.PropertyToID("_AdditionalLightSpotDirections");
    static readonly int s_ambSkyId = Shader.PropertyToID("_AmbientSky");
    static readonly int s_ambEquatorId = Shader.PropertyToID("_AmbientEquator");
    static readonly int s_ambGroundId = Shader.PropertyToID("_AmbientGround");
    static readonly int s_fogColorId = Shader.PropertyToID("_FogColor");
    static readonly int s_fogParamsId = Shader.PropertyToID("_FogParams");

    readonly MainLightShadowPass _shadowPass = new();
    readonly DrawSkyboxPass _skyboxPass = new();
    readonly DrawObjectsPass _opaquePass = new("DrawOpaqueObjects", true, RenderPassEvent.BeforeRenderingOpaques);
    readonly DrawObjectsPass _transparentPass = new("DrawTransparentObjects", false, RenderPassEvent.BeforeRenderingTransparents);
    readonly FinalBlitPass _finalBlitPass = new();
    readonly CopyCameraTexturesPass _copyPass = new();
    readonly DepthPrepass _depthPrepass = new();
    readonly FinalPostProcessPass _finalPostPass = new();
    PostProcessPass? _postPass;
    readonly TemporalAntialiasingPass _temporalAntialiasingPass = new();
    readonly SubpixelMorphologicalAntialiasingPass _morphologicalAntialiasingPass = new();
    LinearToGammaPass? _linearToGammaPass;
    readonly DrawCameraCanvasesPass _canvasPass;
    readonly Vector4[] _addPos = new Vector4[MaxAdditionalLights];
    readonly Vector4[] _addColor = new Vector4[MaxAdditionalLights];
    readonly Vector4[] _addAtten = new Vector4[MaxAdditionalLights];
    readonly Vector4[] _addSpot = new Vector4[MaxAdditionalLights];
    readonly List<Light> _additional = new();

    /// <summary>The asset's default renderer.</summary>
    public ForwardRenderer(ForwardPipelineAsset? asset = null) : this(asset?.DefaultRendererData) { }

    public ForwardRenderer(ForwardRendererData? data) : base(data?.RendererFeatures)
    {
        Data = data ?? new ForwardRendererData();
        _canvasPass = new DrawCameraCanvasesPass(_transparentPass);
    }

    public ForwardRendererData Data { get; }

    public override bool SupportsCameraStacking => Data.SupportsCameraStacking;

    public MainLightShadowPass MainLightShadowPass => _shadowPass;

    public DrawObjectsPass OpaquePass => _opaquePass;

    public DrawObjectsPass TransparentPass => _transparentPass;

    /// <summary>The post-processing pass (550), or null while the renderer has no post-processing shaders.</summary>
    public PostProcessPass? PostProcessPass
    {
        get
        {
            if (Data.PostProcessData is not { } shaders) return null;
            if (!ReferenceEquals(_postPass?.Data, shaders)) _postPass = new PostProcessPass(shaders);
            return _postPass;
        }
    }

    protected override void AddOwnPasses(ref RenderingData data)
    {
        ref var cam = ref data.CameraData;
        var prepass = EarlyInputs();
        if ((prepass & (ScriptableRenderPassInput.Depth | ScriptableRenderPassInput.Normal)) != 0)
            EnqueuePass(_depthPrepass.Setup((prepass & ScriptableRenderPassInput.Normal) != 0));
        var light = MainLight(data);
        if (light is not null && light.Shadows != LightShadows.None && data.ShadowData.SupportsMainLightShadows
            && cam.Camera.RenderShadows && cam.MaxShadowDistance > 0 && _shadowPass.Setup(ref data, light))
            EnqueuePass(_shadowPass);
        if (cam.IsBase && cam.Camera.ClearFlags == CameraClearFlags.Skybox && data.World.RenderSettings.Skybox is not null)
            EnqueuePass(_skyboxPass);
        EnqueuePass(_opaquePass);
        var post = cam.PostProcessEnabled && cam.UsesIntermediateTexture ? PostProcessPass : null;
        if (post is not null && PostProcessPass.NeedsDepth(cam.VolumeStack ?? VolumeManager.instance.stack)) cam.RequiresDepthTexture = true;
        if (cam.UsesIntermediateTexture && (cam.RequiresOpaqueTexture || cam.RequiresDepthTexture)) EnqueuePass(_copyPass);
        EnqueuePass(_canvasPass.Setup(data) ? _canvasPass : _transparentPass);
        if (data.World.DebugLines.Count > 0 && data.World.App.DevelopmentBuild && cam.IsBase && data.World.RenderScene.Pipeline is { } pipeline)
            EnqueuePass(pipeline.DebugLinesPass);
        AddAntialiasing(ref cam);
        if (post is not null)
        {
            // The post-processing of a camera followed by an interface camera resolves to the screen, as does the last camera's.
            // Subpixel morphological anti-aliasing (600) works on the camera colour, so the post result goes back there first.
            bool toScreen = cam.ResolveFinalTarget || (cam.IsBase && cam.nextIsUICamera);
            post.Setup(toScreen && !ActivePassList.Contains(_morphologicalAntialiasingPass));
            EnqueuePass(post);
            if (toScreen) EnqueuePass(_finalPostPass);
        }
        else if (cam.UsesIntermediateTexture && cam.IsBase && cam.nextIsUICamera && !cam.ResolveFinalTarget)
        {
            // An interface camera follows and draws straight into the back buffer: this camera resolves now.
            if (cam.PostProcessEnabled) EnqueuePass(_finalBlitPass);
            else
            {
                var pass = LinearToGamma;
                pass.Setup(new RenderTextureDescriptor(cam.ScaledWidth, cam.ScaledHeight), data.World.RenderScene.Pipeline?.Context.CameraColorTarget);
                EnqueuePass(pass);
            }
        }
        else if (cam.UsesIntermediateTexture && cam.ResolveFinalTarget) EnqueuePass(_finalBlitPass);
    }

    /// <summary>
    /// Anti-aliasing of a base camera with post-processing: temporal (its projection jittered for this frame, the
    /// history resolved before post-processing) or subpixel morphological (after post-processing).
    /// </summary>
    void AddAntialiasing(ref CameraData cam)
    {
        if (cam.RendersTemporalAntialiasing)
        {
            _temporalAntialiasingPass.Jitter(ref cam);
            EnqueuePass(_temporalAntialiasingPass);
        }
        else if (cam.Antialiasing == AntialiasingMode.SubpixelMorphologicalAntiAliasing && cam.IsBase && cam.PostProcessEnabled && cam.UsesIntermediateTexture)
            EnqueuePass(_morphologicalAntialiasingPass.Setup(cam.AntialiasingQuality));
    }

    public TemporalAntialiasingPass TemporalAntialiasingPass => _temporalAntialiasingPass;

    /// <summary>The pass that resolves a camera followed by an interface camera (made on first use with the renderer's blit material).</summary>
    public LinearToGammaPass LinearToGamma => _linearToGammaPass ??= new LinearToGammaPass(RenderPassEvent.AfterRendering + 1,
        Shader.Find("Engine/Blit") is { } blit ? new Material(blit) : null);

    /// <summary>What the passes enqueued so far that run up to the opaque objects read.</summary>
    ScriptableRenderPassInput EarlyInputs()
    {
        var inputs = ScriptableRenderPassInput.None;
        foreach (var p in ActivePassList)
            if (p.RenderPassEvent <= RenderPassEvent.BeforeRenderingOpaques) inputs |= p.Input;
        return inputs;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        ref var cam = ref data.CameraData;
        context.SetupCameraProperties(cam);
        SetupLights(ref data);
        SetupEnvironment(data.World.RenderSettings);
        context.Device.InvertCulling = cam.InvertCulling;
        context.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
        if (cam.IsBase)
        {
            var flags = cam.Camera.ClearFlags;
            bool color = flags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
            bool depth = flags != CameraClearFlags.Nothing;
            var bg = cam.Camera.BackgroundColor;
            if (flags == CameraClearFlags.Skybox && data.World.RenderSettings.Skybox is null) bg = bg with { A = 1 };
            context.ClearRenderTarget(depth, color, bg);
        }
        else if (cam.ClearDepth) context.ClearRenderTarget(true, false, default);
        base.Execute(context, ref data);
        context.Device.InvertCulling = false;
    }

    /// <summary>The light the main shadows and the main lighting come from: the sun if set, else the brightest directional light.</summary>
    public static Light? MainLight(in RenderingData data)
    {
        var sun = data.World.RenderSettings.Sun;
        if (sun is not null && !sun.IsDestroyed && sun.IsActiveAndEnabled && sun.Type == LightType.Directional) return sun;
        Light? best = null;
        foreach (var l in data.CullResults.VisibleLightList)
            if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
        return best;
    }

    void SetupLights(ref RenderingData data)
    {
        var main = MainLight(data);
        data.LightData.MainLightIndex = main is null ? -1 : data.CullResults.VisibleLightList.IndexOf(main);
        Shader.SetGlobalVector(s_mainDirId, main is null ? new Vector4(0, -1, 0, 0) : new Vector4(main.Direction, 0));
        Shader.SetGlobalColor(s_mainColorId, main?.FinalColor ?? Color.Black);

        _additional.Clear();
        foreach (var l in data.CullResults.VisibleLightList)
            if (l.Type != LightType.Directional) _additional.Add(l);
        SortByDistance(_additional, data.CameraData.WorldSpaceCameraPos);
        int max = Math.Clamp(data.LightData.MaxAdditionalLightsCount, 0, MaxAdditionalLights);
        int count = Math.Min(_additional.Count, max);
        for (int i = 0; i < count; i++)
        {
            var l = _additional[i];
            var c = l.FinalColor;
            _addPos[i] = new Vector4(l.Transform.Position, 1);
            _addColor[i] = new Vector4(c.R, c.G, c.B, 1);
            float outer = MathF.Cos(l.SpotAngle * 0.5f * MathEx.Deg2Rad);
            float inner = MathF.Cos(MathF.Min(l.InnerSpotAngle, l.SpotAngle) * 0.5f * MathEx.Deg2Rad);
            _addAtten[i] = new Vector4(1f / (l.Range * l.Range), outer, 1f / MathF.Max(inner - outer, 1e-4f), l.Type == LightType.Spot ? 1 : 0);
            _addSpot[i] = new Vector4(l.Direction, 0);
        }
        data.LightData.AdditionalLightsCount = count;
        Shader.SetGlobalInt(s_addCountId, count);
        Shader.SetGlobalVectorArray(s_addPosId, _addPos);
        Shader.SetGlobalVectorArray(s_addColorId, _addColor);
        Shader.SetGlobalVectorArray(s_addAttenId, _addAtten);
        Shader.SetGlobalVectorArray(s_addSpotId, _addSpot);
    }

    /// <summary>Nearest lights first (few lights: insertion sort, no allocation).</summary>
    static void SortByDistance(List<Light> lights, Vector3 eye)
    {
        for (int i = 1; i < lights.Count; i++)
        {
            var l = lights[i];
            float d = Vector3.DistanceSquared(l.Transform.Position, eye);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(lights[j].Transform.Position, eye) > d)
            {
                lights[j + 1] = lights[j];
                j--;
            }
            lights[j + 1] = l;
        }
    }

    static void SetupEnvironment(RenderSettingsState settings)
    {
        float k = settings.AmbientIntensity;
        var sky = settings.AmbientSkyColor * k;
        bool tri = settings.AmbientMode == AmbientMode.Trilight;
        Shader.SetGlobalColor(s_ambSkyId, sky);
        Shader.SetGlobalColor(s_ambEquatorId, tri ? settings.AmbientEquatorColor * k : sky);
        Shader.SetGlobalColor(s_ambGroundId, tri ? settings.AmbientGroundColor * k : sky);
        bool fog = settings.Fog;
        var mode = settings.FogMode;
        Shader.SetKeyword("FOG_LINEAR", fog && mode == FogMode.Linear);
        Shader.SetKeyword("FOG_EXP", fog && mode == FogMode.Exponential);
        Shader.SetKeyword("FOG_EXP2", fog && mode == FogMode.ExponentialSquared);
        Shader.SetGlobalColor(s_fogColorId, settings.FogColor);
        Shader.SetGlobalVector(s_fogParamsId, new Vector4(settings.FogDensity, settings.FogStartDistance, settings.FogEndDistance, 0));
    }
}
