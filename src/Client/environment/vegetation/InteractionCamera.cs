using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// The virtual top-down camera of one interaction map: it owns the map texture and sits on the top face of the
/// zone box, looking straight down, with an orthographic view of the box's horizontal extent.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public sealed class InteractionCamera : IDisposable
{
    float _orthographicSize;
    float _nearClipPlane;
    float _farClipPlane;
    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;
    readonly RenderTexture _renderTexture;

    public InteractionCamera(int resolution, int depth, RenderTextureFormat format) => _renderTexture = CreateRenderTexture(resolution, depth, format);

    public RenderTexture RenderTexture => _renderTexture;

    public Vector3 Position => _position;

    public Quaternion Rotation => _rotation;

    public float OrthographicSize => _orthographicSize;

    public float NearClipPlane => _nearClipPlane;

    public float FarClipPlane => _farClipPlane;

    /// <summary>Change of the position at the last fit.</summary>
    public Vector3 DeltaPosition { get; set; }

    /// <summary>World to view: the inverse of the camera's pose (the engine's view space already looks along +z).</summary>
    public Matrix4x4 ViewMatrix => Projection.View(_position, _rotation);

    /// <summary>Orthographic with left -s, right s, bottom s, top -s, then flipped on y (s = the orthographic size).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float s = _orthographicSize;
            return Matrix4x4.CreateScale(1f, -1f, 1f) * Projection.Orthographic(-s, s, s, -s, _nearClipPlane, _farClipPlane);
        }
    }

    /// <summary>Places the camera on the centre of the zone's top face, looking down over its depth.</summary>
    public void FitToZone(Zone zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        _orthographicSize = zone.Size.Z * 0.5f;
        _nearClipPlane = 0.01f;
        _farClipPlane = zone.Size.Y;
        var position = zone.Position + Vector3.UnitY * (zone.Size.Y * 0.5f);
        DeltaPosition = position - _position;
        _position = position;
        _rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }

    /// <summary>Destroys the map at once.</summary>
    public void Dispose() => _renderTexture.Dispose();

    /// <summary>A square linear float map: clamped, bilinear, no mip maps, no anisotropy, one sample.</summary>
    static RenderTexture CreateRenderTexture(int resolution, int depth, RenderTextureFormat format)
    {
        var rt = new RenderTexture(new RenderTextureDescriptor(resolution, resolution, format, depth, UseMipMap: false, MsaaSamples: 1), "Interaction Map")
        {
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Bilinear,
            AnisoLevel = 0,
        };
        return rt;
    }
}
