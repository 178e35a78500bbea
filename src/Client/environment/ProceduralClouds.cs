using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// A layer of ray-marched clouds in the sky. For every game camera that clears to the skybox it ray-marches one
/// pixel of every n × n block per frame into a small sub-frame, merges that into the camera's full cloud texture
/// (reprojecting the older pixels through the previous camera matrices) and hands the texture to the skybox
/// material as "_CloudTex" while that camera renders. The look comes from the fields below; the day/night
/// controller writes the three colours and the height-fog authoring reads them.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts and scene data know the component by its bare type name.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scene data names the noise fields _perlin3D, _detail3D and _curlTexture.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data names the noise fields _perlin3D, _detail3D and _curlTexture.")]
public sealed partial class ProceduralClouds : Behaviour
{
    public const string CloudShaderName = "Hidden/XVolumeClouds";
    public const string CombinerShaderName = "Hidden/XCloudCombiner";
    public const string SkyKeyword = "_SKYCLOUD_ON";

    static readonly int s_cloudTexId = Shader.PropertyToID("_CloudTex");

    public SubPixelSize subPixelSize = SubPixelSize.Sub2x2;
    public int maxIterations = 128;
    public int downsample = 2;
    public Color cloudSunColor = new(1f, 1f, 1f, 1f);
    public Color cloudBaseColor = new(0.5176471f, 0.6666667f, 0.8156863f, 1f);
    public Color cloudTopColor = new(1f, 1f, 1f, 1f);
    public float sunScalar = 1f;
    public float ambientScalar = 1f;
    public float sunRayLength = 0.08f;
    public float coneRadius = 0.08f;
    public float density = 1f;
    public float animationScale = 0.1f;
    public Vector2 coverageOffsetPerFrame;
    public Vector3 baseOffsetPerFrame = new(0f, -0.001f, 0f);
    public Vector3 detailOffsetPerFrame;
    public float baseScale = 1f;
    public Texture3D? _perlin3D;
    public Texture3D? _detail3D;
    public Texture2D? _curlTexture;
    public Texture? cloudCoverage;
    public float coverageOffsetX;
    public float coverageOffsetY;
    public float sampleScalar = 1f;
    public float sampleThreshold = 0.05f;
    public float erosionEdgeSize = 0.5f;
    public float bottomFade = 0.3f;
    public float detailScale = 8f;
    public float detailStrength = 0.25f;
    public float cloudDistortion = 0.45f;
    public float cloudDistortionScale = 0.5f;
    public float lodDistance = 0.3f;
    public float horizonFade = 0.25f;
    public float horizonFadeStartAlpha = 0.9f;
    public float earthRadius = 607583.3f;
    public float atmosphereStartHeight = 1500f;
    public float atmosphereEndHeight = 4000f;
    public Material? skyboxMaterial;

    Material? _cloudMaterial;
    Material? _combinerMaterial;
    Vector2 _coverageOffset;
    Vector3 _baseOffset;
    Vector3 _detailOffset;
    readonly List<Vector3> _randomVectors = new();
    readonly Dictionary<Camera, SharedProperties> _shared = new();
    readonly List<Camera> _released = new();
    bool _isFirstFrame;
    float _maxDistance;
    bool _hooked;
    Action<ScriptableRenderContext, Camera>? _beginCamera, _endCamera;
    readonly RandomStream _random = new(Environment.TickCount);

    /// <summary>The coverage map's current offset.</summary>
    public Vector2 coverageOffset => _coverageOffset;

    /// <summary>The ray-marching material ("Hidden/XVolumeClouds") while the component has one.</summary>
    [ScriptIgnore]
    public Material? CloudMaterial => _cloudMaterial;

    /// <summary>The temporal combiner's material ("Hidden/XCloudCombiner") while the component has one.</summary>
    [ScriptIgnore]
    public Material? CombinerMaterial => _combinerMaterial;

    /// <summary>The horizon distance of the cloud layer's top, as last computed.</summary>
    [ScriptIgnore]
    public float MaxDistance => _maxDistance;

    /// <summary>The per-camera state of the temporal scheme.</summary>
    [ScriptIgnore]
    public IReadOnlyDictionary<Camera, SharedProperties> SharedByCamera => _shared;

    /// <summary>True when the device has what the clouds need (3D textures and compute shaders).</summary>
    [ScriptIgnore]
    public static bool IsSupported => GraphicsCapabilities.Supports3DTextures && GraphicsCapabilities.SupportsComputeShaders;

    protected override void OnEnable()
    {
        if (IsSupported)
        {
            _beginCamera ??= OnBeginCameraRendering;
            _endCamera ??= OnEndCameraRendering;
            RenderPipelineManager.BeginCameraRendering += _beginCamera;
            RenderPipelineManager.EndCameraRendering += _endCamera;
            _hooked = true;
            skyboxMaterial?.EnableKeyword(SkyKeyword);
        }
        CreateMaterialsIfNeeded();
    }

    protected override void Start()
    {
        UpdateSharedFromPublicProperties();
        CreateMaterialsIfNeeded();
    }

    protected override void Update()
    {
        if (animationScale != 0f)
        {
            float k = animationScale * Time.SmoothDeltaTime;
            _coverageOffset += coverageOffsetPerFrame * k;
            _baseOffset += baseOffsetPerFrame * k;
            _detailOffset += detailOffsetPerFrame * k;
        }
        CreateMaterialsIfNeeded();
        if (_cloudMaterial is null) return;
        _maxDistance = CalculateMaxDistance();
        UpdateMaterialsPublicProperties();
    }

    protected override void OnDisable()
    {
        DestroyMaterials();
        foreach (var shared in _shared.Values) shared.DestroyRenderTextures();
        _shared.Clear();
        if (_hooked)
        {
            RenderPipelineManager.BeginCameraRendering -= _beginCamera;
            RenderPipelineManager.EndCameraRendering -= _endCamera;
            _hooked = false;
            skyboxMaterial?.DisableKeyword(SkyKeyword);
        }
    }

    /// <summary>The fields were edited in the authoring tools.</summary>
    public void OnValidate() => UpdateSharedFromPublicProperties();

    /// <summary>Takes the starting coverage offset, asks for the extra first sub-frames and passes the sizes on to every camera's state.</summary>
    public void UpdateSharedFromPublicProperties()
    {
        _coverageOffset = new Vector2(coverageOffsetX, coverageOffsetY);
        _isFirstFrame = true;
        int n = SubPixelSizeToInt(subPixelSize);
        foreach (var shared in _shared.Values)
        {
            shared.subPixelSize = n;
            shared.downsample = downsample;
        }
    }

    /// <summary>Makes the six random unit vectors once and the two materials when they are missing.</summary>
    public void CreateMaterialsIfNeeded()
    {
        if (_randomVectors.Count == 0)
            for (int i = 0; i < 6; i++) _randomVectors.Add(_random.OnUnitSphere);
        if (_cloudMaterial is null && RenderShaders.Find(CloudShaderName) is { } cloud)
            _cloudMaterial = new Material(cloud) { Name = "Clouds (ray marcher)" };
        if (_combinerMaterial is null && RenderShaders.Find(CombinerShaderName) is { } combiner)
            _combinerMaterial = new Material(combiner) { Name = "Clouds (combiner)" };
    }

    public void DestroyMaterials()
    {
        _cloudMaterial = null;
        _combinerMaterial = null;
    }

    /// <summary>
    /// Renders one sub-frame for <paramref name="camera"/> through <paramref name="context"/> and gives
    /// <paramref name="skybox"/> the camera's cloud texture (without a context, as on a headless host, only the
    /// camera's state moves on).
    /// </summary>
    [ScriptIgnore]
    public void RenderClouds(ScriptableRenderContext? context, Camera camera, Material? skybox)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!_shared.TryGetValue(camera, out var shared))
        {
            shared = new SharedProperties(SubPixelSizeToInt(subPixelSize), downsample, _random);
            _shared[camera] = shared;
        }
        if (skybox is null) return;
        shared.BeginFrame(camera);
        shared.ApplyToMaterial(_cloudMaterial, true);
        shared.EndFrame(context, _cloudMaterial, _combinerMaterial);
        skybox.SetTexture(s_cloudTexId, shared.currentFrame);
    }

    /// <summary>Distance to the horizon on a sphere of <paramref name="outerRadius"/> seen from a sphere of <paramref name="innerRadius"/>.</summary>
    public static float CalculateHorizonDistance(float innerRadius, float outerRadius) =>
        (float)Math.Sqrt((double)outerRadius * outerRadius - (double)innerRadius * innerRadius);

    /// <summary>The horizon distance from the ground to the top of the cloud layer.</summary>
    public float CalculateMaxDistance() => CalculateHorizonDistance(earthRadius, earthRadius + atmosphereEndHeight);

    /// <summary>n of a <see cref="SubPixelSize"/> (1, 2, 4 or 8; 2 for any other value).</summary>
    public static int SubPixelSizeToInt(SubPixelSize size) => size switch
    {
        SubPixelSize.Sub1x1 => 1,
        SubPixelSize.Sub2x2 => 2,
        SubPixelSize.Sub4x4 => 4,
        SubPixelSize.Sub8x8 => 8,
        _ => 2,
    };

    /// <summary>Game cameras clearing to the skybox get clouds, and only while a skybox material is set.</summary>
    bool Qualifies(Camera camera) =>
        skyboxMaterial is not null && camera.CameraType == CameraType.Game && camera.ClearFlags == CameraClearFlags.Skybox;

    void OnBeginCameraRendering(ScriptableRenderContext context, Camera camera)
    {
        if (!Qualifies(camera)) return;
        ReleaseDestroyedCameras();
        if (_isFirstFrame)
        {
            for (int i = 0; i < 4; i++) RenderClouds(context, camera, skyboxMaterial);
            _isFirstFrame = false;
        }
        RenderClouds(context, camera, skyboxMaterial);
    }

    void OnEndCameraRendering(ScriptableRenderContext context, Camera camera)
    {
        if (!Qualifies(camera)) return;
        skyboxMaterial!.SetTexture(s_cloudTexId, context.Device.BlackTexture);
    }

    /// <summary>The state of cameras destroyed since is let go (with its textures) before the next render.</summary>
    void ReleaseDestroyedCameras()
    {
        _released.Clear();
        foreach (var camera in _shared.Keys)
            if (camera.IsDestroyed) _released.Add(camera);
        foreach (var camera in _released)
        {
            _shared[camera].DestroyRenderTextures();
            _shared.Remove(camera);
        }
    }
}
