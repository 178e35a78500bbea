using System.Numerics;

namespace Engine.Graphics;

public sealed partial class Camera
{
    /// <summary>
    /// This camera's projection with its near plane replaced by <paramref name="clipPlane"/> (a view-space plane
    /// (n, d) whose positive side stays visible), the far plane tilted to keep depth in range: points on the
    /// plane map to the near depth (-1), points behind it are clipped.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => Projection.Oblique(ProjectionMatrix, clipPlane);

    /// <summary>
    /// Takes every setting of <paramref name="other"/>: lens, clipping, clear, mask, target, viewport, HDR,
    /// culling inversion, depth, the overridden matrices and the transform's position and rotation. The camera
    /// type and the command buffers stay this camera's own.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _fov = other._fov;
        _near = other._near;
        _far = other._far;
        _orthoSize = other._orthoSize;
        _aspect = other._aspect;
        _viewOverride = other._viewOverride;
        _projOverride = other._projOverride;
        _cullOverride = other._cullOverride;
        Orthographic = other.Orthographic;
        Depth = other.Depth;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        TargetTexture = other.TargetTexture;
        Rect = other.Rect;
        AllowHDR = other.AllowHDR;
        InvertCulling = other.InvertCulling;
        Transform.SetPositionAndRotation(other.Transform.Position, other.Transform.Rotation);
    }
}
