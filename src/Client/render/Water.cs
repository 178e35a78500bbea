using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>
/// A flat water surface (or any mirror): before each eligible camera renders, the shared "Planar Reflections"
/// camera renders the scene mirrored in the water plane, clipped below it, into a texture at a part of the
/// camera's size; the texture is blurred when <see cref="PlanarReflectionSettings.blurSize"/> is above 0 and handed
/// to <see cref="mats"/> and the component's own material as "_AmbientReflectionTex" with "WATER_REFLECTIVE".
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
[SuppressMessage("Design", "CA1001", Justification = "The textures are released when the component is disabled or destroyed.")]
public sealed partial class Water : Behaviour
{
    public const string renderDataListFieldName = "m_RendererDataList";
    public const string BlurShaderName = "Hidden/PostEffect/Blur";
    static readonly int _planarReflectionTextureId = Shader.PropertyToID("_AmbientReflectionTex");
    const string _planarKeyWord = "WATER_REFLECTIVE";
    static readonly int _GridSize = Shader.PropertyToID("_GridSize");
    static readonly int _Spread = Shader.PropertyToID("_Spread");
    const string BlurPostProcess = "Blur Post Process";

    public PlanarReflectionSettings m_settings = new();
    /// <summary>When set, the plane passes through its position and faces along its up axis.</summary>
    public SceneObject? target;
    /// <summary>Moves the plane along world up.</summary>
    public float m_planeOffset;
    /// <summary>When set, other game cameras get no reflection.</summary>
    public Camera? mainCamera;
    /// <summary>The materials that receive the reflection.</summary>
    public Material?[] mats = [];

    static Camera? _reflectionCamera;
    RenderTexture? _reflectionTexture, _blurTexture;
    Material? renderMat;
    Renderer? render;
    Material? blurMaterial;
    readonly CommandBuffer _blurBuffer = new(BlurPostProcess);
    bool _subscribed;

    /// <summary>Raised just before the reflection camera renders, with the render context and the reflection camera.</summary>
    public static event Action<ScriptableRenderContext, Camera>? BeginPlanarReflections;

    /// <summary>The shared reflection camera, once a reflection was rendered.</summary>
    public static Camera? ReflectionCamera => EngineObject.IsAlive(_reflectionCamera) ? _reflectionCamera : null;

    /// <summary>This component's reflection texture, while it has one.</summary>
    public RenderTexture? ReflectionTexture => _reflectionTexture;

    protected override void Awake() => TakeRenderer();

    protected override void OnEnable()
    {
        TakeRenderer();
        if (_subscribed) return;
        RenderPipelineManager.BeginCameraRendering += ExecutePlanarReflections;
        _subscribed = true;
    }

    protected override void OnDisable() => Cleanup();

    protected override void OnDestroy()
    {
        Cleanup();
        blurMaterial = null;
    }

    /// <summary>
    /// Finds the index of <paramref name="rendererData"/> in the active pipeline asset's renderer list and makes it
    /// the camera's renderer (the last matching index wins; nothing when it is missing).
    /// </summary>
    public static void AssignRendererToCamera(AdditionalCameraData? cameraData, ForwardRendererData? rendererData)
    {
        var asset = RenderPipelineManager.ActiveAsset ?? RenderPipelineManager.OverrideAsset ?? RenderPipelineManager.DefaultAsset;
        if (asset is null)
        {
            Log.Error("[GrassBendRenderer] No Forward Render Pipeline is currently active.");
            return;
        }
        if (cameraData is null || rendererData is null) return;
        var list = asset.RendererDataList;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], rendererData)) cameraData.rendererIndex = i;
    }

    /// <summary>The reflection's size: the camera's pixel size times the render scale times the multiplier's factor, fractions dropped.</summary>
    public static (int Width, int Height) ReflectionSize(int pixelWidth, int pixelHeight, float renderScale, ResolutionMulltiplier multiplier)
    {
        float f = PlanarReflectionSettings.Factor(multiplier);
        return ((int)(pixelWidth * renderScale * f), (int)(pixelHeight * renderScale * f));
    }

    /// <summary>The blur's sample grid: the smallest integer not below three times the blur size, made odd.</summary>
    public static int GridSize(float blurSize)
    {
        int g = (int)MathF.Ceiling(blurSize * 3f);
        return g % 2 == 1 ? g : g + 1;
    }

    /// <summary>Whether <paramref name="camera"/> gets a reflection: not reflection, preview or orthographic cameras, and with <see cref="mainCamera"/> set no other game camera.</summary>
    public bool Reflects(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.CameraType is CameraType.Reflection or CameraType.Preview || camera.Orthographic) return false;
        return camera.CameraType != CameraType.Game || mainCamera is null || ReferenceEquals(camera, mainCamera);
    }

    /// <summary>Renders and hands over the reflection for <paramref name="camera"/> (run before each camera renders).</summary>
    public void ExecutePlanarReflections(ScriptableRenderContext context, Camera camera)
    {
        if (!Reflects(camera)) return;
        UpdateReflectionCamera(camera);
        var reflection = _reflectionCamera!;
        reflection.InvertCulling = true;
        float fogStart = RenderSettings.FogStartDistance, fogEnd = RenderSettings.FogEndDistance;
        bool fogChanged = !m_settings.useFog;
        if (fogChanged)
        {
            RenderSettings.FogStartDistance = 100000f;
            RenderSettings.FogEndDistance = 10000000f;
        }
        float scale = RenderPipelineManager.ActiveAsset?.RenderScale ?? 1f;
        var (w, h) = ReflectionSize(camera.PixelWidth, camera.PixelHeight, scale, m_settings.m_ResolutionMultiplier);
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (_reflectionTexture is not null && (_reflectionTexture.Width != w || _reflectionTexture.Height != h)) ReleaseTextures();
        _reflectionTexture ??= new RenderTexture(w, h, 16, RenderTextureFormat.RGBA8, "Planar reflection");
        reflection.TargetTexture = _reflectionTexture;
        // The surface lies on the mirror plane, so it never shows in its own reflection; drawn there, it would sample
        // the texture being rendered into (and make the rasteriser wait for that texture at every later draw).
        bool surfaceOff = render?.ForceRenderingOff ?? false;
        if (render is not null) render.ForceRenderingOff = true;
        try
        {
            BeginPlanarReflections?.Invoke(context, reflection);
            reflection.Render();
        }
        finally
        {
            if (render is not null) render.ForceRenderingOff = surfaceOff;
            reflection.InvertCulling = false;
            if (fogChanged)
            {
                RenderSettings.FogStartDistance = fogStart;
                RenderSettings.FogEndDistance = fogEnd;
            }
        }
        if (m_settings.blurSize > 0f) Blur(context);
        foreach (var m in mats)
        {
            if (m is null) continue;
            m.SetTexture(_planarReflectionTextureId, _reflectionTexture);
            m.EnableKeyword(_planarKeyWord);
        }
        if (renderMat is not null)
        {
            renderMat.SetTexture(_planarReflectionTextureId, _reflectionTexture);
            renderMat.EnableKeyword(_planarKeyWord);
        }
    }

    /// <summary>Blurs the reflection through a texture of its size and back (passes 0 and 1); without the blur shader the reflection stays sharp.</summary>
    void Blur(ScriptableRenderContext context)
    {
        if (blurMaterial is null && RenderShaders.Find(BlurShaderName) is { } shader) blurMaterial = new Material(shader);
        if (blurMaterial is null || _reflectionTexture is null) return;
        blurMaterial.SetInt(_GridSize, GridSize(m_settings.blurSize));
        blurMaterial.SetFloat(_Spread, m_settings.blurSize);
        var r = _reflectionTexture;
        _blurTexture ??= new RenderTexture(r.Width, r.Height, r.DepthBits, r.Format, "Planar reflection blur");
        _blurBuffer.Clear();
        _blurBuffer.Blit((Texture)r, _blurTexture, blurMaterial, 0);
        _blurBuffer.Blit((Texture)_blurTexture, r, blurMaterial, 1);
        context.ExecuteCommandBuffer(_blurBuffer, default);
        _blurBuffer.Clear();
    }

    void TakeRenderer()
    {
        render = GetComponent<Renderer>();
        renderMat = render?.SharedMaterial;
    }

    void ReleaseTextures()
    {
        _reflectionTexture?.Dispose();
        _blurTexture?.Dispose();
        _reflectionTexture = _blurTexture = null;
    }

    void Cleanup()
    {
        foreach (var m in mats) m?.DisableKeyword(_planarKeyWord);
        renderMat?.DisableKeyword(_planarKeyWord);
        if (_subscribed)
        {
            RenderPipelineManager.BeginCameraRendering -= ExecutePlanarReflections;
            _subscribed = false;
        }
        if (_reflectionCamera is not null && ReferenceEquals(_reflectionCamera.TargetTexture, _reflectionTexture)) _reflectionCamera.TargetTexture = null;
        ReleaseTextures();
        render = null;
        renderMat = null;
    }
}
