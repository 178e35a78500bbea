using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// A fixed-size shadow around one target: every main-light cascade takes the view and projection of this
/// object's own (disabled) orthographic camera, which hangs behind the target along the light's direction.
/// Scripts set the target, the light and the size.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the component by its bare type name; it stays outside any namespace.")]
public sealed class BlobShadow : Behaviour
{
    [ScriptIgnore]
    public float m_projectionSize = 10f;

    [ScriptIgnore]
    public float m_cameraDis = 20f;

    [ScriptIgnore]
    public Camera? m_shadowCam;

    public SceneObject? FollowTarget;

    public Light? LightSource;

    ShadowAdjustmentDelegate? _handler;

    public void SetFollowTarget(SceneObject? target) => FollowTarget = target;

    public void SetLight(Light? light) => LightSource = light;

    /// <summary>Sets the shadow camera's size; ignored (and not stored) before the component was first enabled.</summary>
    public void SetProjectionSize(float size)
    {
        if (m_shadowCam is null || m_shadowCam.IsDestroyed) return;
        m_projectionSize = size;
        m_shadowCam.OrthographicSize = size;
    }

    protected override void OnEnable()
    {
        _handler ??= OnShadowAdjustment;
        ShadowUtils.ShadowAdjustment -= _handler;
        ShadowUtils.ShadowAdjustment += _handler;
        m_shadowCam = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        m_shadowCam.Orthographic = true;
        m_shadowCam.OrthographicSize = m_projectionSize;
        m_shadowCam.Enabled = false;
        m_shadowCam.NearClipPlane = 0f;
        m_shadowCam.FarClipPlane = m_cameraDis * 2f;
    }

    protected override void OnDisable()
    {
        if (_handler is not null) ShadowUtils.ShadowAdjustment -= _handler;
    }

    protected override void LateUpdate()
    {
        if (!Ready) return;
        var forward = Transform.Forward;
        Transform.Position = FollowTarget!.Transform.Position - forward * m_cameraDis;
        Transform.Rotation = LightSource!.Transform.Rotation;
    }

    /// <summary>The hook handler: the cascade takes the shadow camera's projection and view; the distance is left alone.</summary>
    [ScriptIgnore]
    public void OnShadowAdjustment(ref CameraData camera, ref ShadowSliceData sliceData, ref float shadowDistance)
    {
        if (!Ready) return;
        sliceData.ProjectionMatrix = m_shadowCam!.ProjectionMatrix;
        sliceData.ViewMatrix = m_shadowCam.WorldToCameraMatrix;
    }

    bool Ready => m_shadowCam is { IsDestroyed: false } && FollowTarget is { IsDestroyed: false } && LightSource is { IsDestroyed: false };
}
