using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Local clouds inside a box (the component's position and scale): for each game camera that sees the box, a
/// pass of its own ray-marches them into a small square texture ("CloudTexture") before the transparent objects;
/// a renderer of the scene shows that texture with <see cref="SettingsParameters.renderMaterial"/> ("_CloudTex",
/// optionally blurred). Everything comes from the five settings records.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scene data keeps the component's field names.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the component's field names.")]
[SuppressMessage("Design", "CA1001", Justification = "A component: its texture is released when it is disabled.")]
[SuppressMessage("Naming", "CA1708", Justification = "Scene data names the records and the fields holding them alike, apart from case.")]
public sealed partial class VolumetricClouds : Behaviour
{
    public const string TextureName = "CloudTexture";
    public const string RemoveDepthKeyword = "_RemoveDepth";
    public const string BlurKeyword = "_BlurCloud";

    static readonly int s_cloudTexId = Shader.PropertyToID("_CloudTex");
    static readonly int s_blurValueId = Shader.PropertyToID("_BlurValue");

    public SettingsParameters settings = new();
    public CloudSettings cloudSettings = new();
    public CloudShapeSettings detailCloudSettings = new();
    public CloudMapSettings cloudMapSettings = new();
    public BlueNoiseSettings blueNoiseSettings = new();

    public RenderTexture? m_CloudTexture;
    /// <summary>The box taken when the component was enabled (the one tested against the camera's frustum).</summary>
    public Bounds bounds;
    public Vector3 boundsMin;
    public Vector3 boundsMax;

    VolumetricCloudRenderPass? _pass;
    int _edge;
    float _blurValue;
    Action<ScriptableRenderContext, Camera>? _beforeCamera;

    /// <summary>The cloud pass while the component is enabled with a cloud material.</summary>
    public VolumetricCloudRenderPass? Pass => _pass;

    /// <summary>The edge of the cloud texture in use.</summary>
    public int EdgeLength => _edge;

    /// <summary>The blur value in use.</summary>
    public float BlurValue => _blurValue;

    protected override void OnEnable()
    {
        var material = settings.cloudMaterial;
        if (material is null) return;
        if (m_CloudTexture is null) CreateCloudTexture();
        _pass ??= new VolumetricCloudRenderPass(settings.renderPassEvent, m_CloudTexture!, material);
        if (settings.renderMaterial is not null)
        {
            _blurValue = settings.blurValue;
            ApplyRenderMaterial();
        }
        bounds = new Bounds(Transform.Position, Transform.LocalScale);
        _beforeCamera ??= OnBeginCameraRendering;
        RenderPipelineManager.BeginCameraRendering -= _beforeCamera;
        RenderPipelineManager.BeginCameraRendering += _beforeCamera;
    }

    protected override void OnDisable()
    {
        if (_beforeCamera is not null) RenderPipelineManager.BeginCameraRendering -= _beforeCamera;
        _pass = null;
        ReleaseCloudTexture();
    }

    /// <summary>The base edge of <see cref="SettingsParameters.cloudResolution"/>: 128, 256 or 512 (128 for any other value).</summary>
    public int GetScaleValue() => settings.cloudResolution switch
    {
        CloudResolution.Cloud_Medium => 256,
        CloudResolution.Cloud_High => 512,
        _ => 128,
    };

    /// <summary>
    /// Re-applies the settings after they were edited: a new texture and pass when the edge length changed or the
    /// texture is missing or lost (the old texture is released first), then the blur, the depth keyword and
    /// "_CloudTex". Nothing without a render material.
    /// </summary>
    public void CheckParams()
    {
        if (settings.renderMaterial is null) return;
        if (ScaledEdge() != _edge || m_CloudTexture is null || m_CloudTexture.IsDisposed)
        {
            ReleaseCloudTexture();
            CreateCloudTexture();
            _pass = settings.cloudMaterial is null ? null : new VolumetricCloudRenderPass(settings.renderPassEvent, m_CloudTexture!, settings.cloudMaterial);
        }
        _blurValue = settings.blurValue;
        ApplyRenderMaterial();
    }

    /// <summary>
    /// True when <paramref name="camera"/> renders the clouds this frame: a game camera (the one of
    /// <see cref="SettingsParameters.cam"/> when set) with something in its culling mask, with a cloud material,
    /// whose frustum meets the box taken at enable time.
    /// </summary>
    public bool RendersFor(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.CameraType != CameraType.Game) return false;
        if (settings.cam is not null && !ReferenceEquals(settings.cam, camera)) return false;
        if (settings.cloudMaterial is null || camera.CullingMask.Value == 0) return false;
        return new Frustum(camera.CullingMatrix).Intersects(bounds);
    }

    /// <summary>The box's corners for the shader, from the transform as it is now.</summary>
    public void UpdateBounds()
    {
        var t = Transform;
        boundsMin = t.Position - t.LocalScale / 2f;
        boundsMax = t.Position + t.LocalScale / 2f;
    }

    void OnBeginCameraRendering(ScriptableRenderContext context, Camera camera)
    {
        if (_pass is null) return;
        UpdateBounds();
        if (!RendersFor(camera)) return;
        SetMaterialValues(settings.cloudMaterial!);
        var renderer = RenderPipelineManager.Active?.GetRenderer(camera.Settings?.rendererIndex ?? -1);
        renderer?.EnqueuePass(_pass);
    }

    /// <summary>The texture's edge: the render scale of the pipeline's asset times <see cref="GetScaleValue"/>, whole texels.</summary>
    int ScaledEdge()
    {
        var asset = RenderPipelineManager.OverrideAsset ?? RenderPipelineManager.DefaultAsset ?? RenderPipelineManager.ActiveAsset;
        float scale = asset?.RenderScale ?? 1f;
        return Math.Max(1, (int)(scale * GetScaleValue()));
    }

    void CreateCloudTexture()
    {
        _edge = ScaledEdge();
        m_CloudTexture = new RenderTexture(new RenderTextureDescriptor(_edge, _edge, RenderTextureFormat.RGBA8, 0), TextureName)
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
    }

    void ReleaseCloudTexture()
    {
        m_CloudTexture?.Dispose();
        m_CloudTexture = null;
    }

    void ApplyRenderMaterial()
    {
        var show = settings.renderMaterial!;
        settings.cloudMaterial?.SetKeyword(RemoveDepthKeyword, settings.removeDepth);
        show.SetTexture(s_cloudTexId, m_CloudTexture);
        if (_blurValue > 0f)
        {
            show.SetFloat(s_blurValueId, _blurValue);
            show.EnableKeyword(BlurKeyword);
        }
        else show.DisableKeyword(BlurKeyword);
    }
}
