using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// A shadow map of its own for one character (or a small group), fitted tightly around the active focus: a
/// hidden orthographic camera along the light, and a pass run for the base camera right after the pipeline's
/// shadow maps that draws the chosen layers' casters into it and publishes it to the shaders with the keyword
/// "UNIQUE_SHADOW". Scripts (and the showcase camera's pinch zoom) switch focus with <see cref="UpdateFocus"/>.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Design", "CA1001", Justification = "A component: its map is released when it is disabled or destroyed.")]
public sealed class UniqueShadow : Behaviour
{
    /// <summary>Event of the pass: after the pipeline's shadow maps.</summary>
    [ScriptIgnore]
    public const RenderPassEvent PassEvent = RenderPassEvent.AfterRenderingShadows;

    public Dimension shadowMapSize = Dimension.x1024;

    public LayerMask inclusionMask;

    public int startFocus;

    public FocusSetup[]? shadowFoci;

    public FocusSetup? activeFocus;

    int m_activeFocus;

    public Light? m_lightSource;

    public Camera? baseCamera;

    public Camera? m_Camera;

    public RenderTexture? m_MainLightShadowmapTexture;

    UniqueShadowPass? m_UniqueShadowPass;
    Action<ScriptableRenderContext, Camera>? _queue;

    /// <summary>The index of the active focus.</summary>
    [ScriptIgnore]
    public int ActiveFocusIndex => m_activeFocus;

    /// <summary>The pass while the component is enabled with a base camera.</summary>
    [ScriptIgnore]
    public UniqueShadowPass? Pass => m_UniqueShadowPass;

    /// <summary>Makes <paramref name="idx"/> of <see cref="shadowFoci"/> the active focus; an index outside them is logged and changes nothing.</summary>
    public void UpdateFocus(int idx)
    {
        if (idx >= 0 && shadowFoci is not null && idx < shadowFoci.Length)
        {
            m_activeFocus = idx;
            activeFocus = shadowFoci[idx];
            return;
        }
        Log.Error("Invalid active focus: " + idx.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void Awake() => CreateCameraAndTexture();

    protected override void OnEnable()
    {
        CreateCameraAndTexture();
        UpdateFocus(startFocus);
        baseCamera ??= Camera.Main;
        if (baseCamera is null) return;
        m_UniqueShadowPass = new UniqueShadowPass();
        m_UniqueShadowPass.Setup(this, PassEvent);
        _queue ??= Queue;
        RenderPipelineManager.BeginCameraRendering -= _queue;
        RenderPipelineManager.BeginCameraRendering += _queue;
    }

    protected override void OnDisable()
    {
        Shader.DisableKeyword(UniqueShadowPass.UniqueShadows);
        if (m_MainLightShadowmapTexture is not null)
        {
            m_MainLightShadowmapTexture.Dispose();
            m_MainLightShadowmapTexture = null;
        }
        if (_queue is not null) RenderPipelineManager.BeginCameraRendering -= _queue;
        m_UniqueShadowPass = null;
    }

    protected override void OnDestroy()
    {
        m_MainLightShadowmapTexture?.Dispose();
        m_MainLightShadowmapTexture = null;
    }

    void CreateCameraAndTexture()
    {
        if (m_Camera is null || m_Camera.IsDestroyed)
        {
            var o = new SceneObject("#> _Shadow Camera < " + SceneObject.Name);
            m_Camera = o.AddComponent<Camera>();
            m_Camera.Orthographic = true;
            m_Camera.ClearFlags = CameraClearFlags.Depth;
            m_Camera.CullingMask = LayerMask.Nothing;
            m_Camera.Aspect = 1f;
            m_Camera.Enabled = false;
        }
        if (m_MainLightShadowmapTexture is null || m_MainLightShadowmapTexture.IsDisposed)
        {
            int size = (int)shadowMapSize;
            m_MainLightShadowmapTexture = new RenderTexture(new RenderTextureDescriptor(size, size, RenderTextureFormat.Depth, 16), "UNIQUE_SHADOW")
            {
                ShadowCompare = true,
                FilterMode = FilterMode.Bilinear,
            };
        }
    }

    void Queue(ScriptableRenderContext context, Camera camera)
    {
        if (baseCamera is null || !ReferenceEquals(camera, baseCamera) || m_UniqueShadowPass is null) return;
        var settings = camera.Settings;
        settings?.scriptableRenderer?.EnqueuePass(m_UniqueShadowPass);
    }
}
