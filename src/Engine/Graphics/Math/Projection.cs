using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// View and projection matrices in GL conventions for the left-handed world (+Z forward): view space looks
/// along +Z, clip space has depth -1 (near) to +1 (far). Matrices use the row-vector convention of
/// System.Numerics (v * M); uploaded unchanged, GLSL sees them as column-major M^T, so `M * v` in a shader
/// equals v * M here.
/// </summary>
public static partial class Projection
{
    /// <summary>Perspective projection with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathEx.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Orthographic projection of the view-space box [left, right] x [bottom, top] x [near, far].</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        float w = right - left, h = top - bottom, d = far - near;
        return new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / h, 0, 0,
            0, 0, 2f / d, 0,
            -(right + left) / w, -(top + bottom) / h, -(far + near) / d, 1);
    }

    /// <summary>Orthographic projection centred on the view axis, <paramref name="size"/> being half the view height.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) =>
        Orthographic(-size * aspect, size * aspect, -size, size, near, far);

    /// <summary>World-to-view matrix of an eye at <paramref name="position"/> with the given rotation (forward +Z).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
    }

    /// <summary>World-to-view matrix of an eye at <paramref name="eye"/> looking at <paramref name="target"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up) =>
        View(eye, MathEx.LookRotation(target - eye, up));

    /// <summary>Depth in view space (distance along the view axis) of a clip-space depth in -1..1 under a perspective projection.</summary>
    public static float LinearDepth(float ndcDepth, float near, float far) =>
        2f * near * far / (far + near - ndcDepth * (far - near));
}
