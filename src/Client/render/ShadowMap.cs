using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Platform;

/// <summary>
/// Renders only the player's layer ("MainPlayer"), from the main camera's point of view, into a screen-sized
/// colour texture, and publishes that texture and the camera's matrices to the shaders every frame
/// ("_shadowMap", "_WorldToCameraMatrix", "_ProjectionMatrix"). The texture follows the screen size and is
/// released when the component is destroyed.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Design", "CA1001", Justification = "A component: its texture is released when it is destroyed.")]
public sealed class ShadowMap : Behaviour
{
    static readonly int s_shadowMapId = Shader.PropertyToID("_shadowMap");
    static readonly int s_worldToCameraId = Shader.PropertyToID("_WorldToCameraMatrix");
    static readonly int s_projectionId = Shader.PropertyToID("_ProjectionMatrix");

    public int depthTextureScale = 1;

    SceneObject? _go;
    Camera? _camera;
    RenderTexture? _renderTexture;

    /// <summary>The camera rendering the player's layer, or null when there was no main camera at start.</summary>
    public Camera? ShadowCamera => _camera;

    public RenderTexture? Texture => _renderTexture;

    protected override void Start() => InitCamera();

    protected override void Update()
    {
        if (_camera is null || _camera.IsDestroyed) return;
        if (_renderTexture is null || _renderTexture.Width != Screen.Width * depthTextureScale || _renderTexture.Height != Screen.Height * depthTextureScale)
            CreateTexture();
        Shader.SetGlobalTexture(s_shadowMapId, _renderTexture);
        Shader.SetGlobalMatrix(s_worldToCameraId, _camera.WorldToCameraMatrix);
        Shader.SetGlobalMatrix(s_projectionId, _camera.ProjectionMatrix);
    }

    protected override void OnDestroy()
    {
        if (_camera is not null && !_camera.IsDestroyed) _camera.TargetTexture = null;
        _renderTexture?.Dispose();
        _renderTexture = null;
    }

    /// <summary>Creates the player-layer camera under the main camera and its texture; nothing without a main camera.</summary>
    public void InitCamera()
    {
        var main = Camera.Main;
        if (main is null) return;
        _go = new SceneObject("ShadowCamera");
        _go.Transform.SetParent(main.Transform, false);
        _go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        _go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        _go.Transform.LocalScale = System.Numerics.Vector3.One;
        _camera = _go.AddComponent<Camera>();
        _camera.CullingMask = new LayerMask(1 << (Layers.NameToLayer("MainPlayer") & 31));
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0, 0, 0, 0);
        _camera.FieldOfView = 80f;
        CreateTexture();
    }

    void CreateTexture()
    {
        var old = _renderTexture;
        _renderTexture = new RenderTexture(Screen.Width * depthTextureScale, Screen.Height * depthTextureScale, 0, RenderTextureFormat.RGBA8, "ShadowMap");
        _camera!.TargetTexture = _renderTexture;
        old?.Dispose();
    }
}
