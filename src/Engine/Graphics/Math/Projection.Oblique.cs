using System.Numerics;

namespace Engine.Graphics;

public static partial class Projection
{
    /// <summary>
    /// Replaces the near plane of a perspective or orthographic projection with a view-space clip plane (n, d),
    /// keeping points with n·p + d ≥ 0: the clip-space z column becomes the scaled plane minus the w column, so
    /// z + w = 0 on the plane, and the scale puts the far corner opposite the plane on the far plane.
    /// </summary>
    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        // The view-space point of the clip-space corner farthest along the plane's normal.
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        float dot = Vector4.Dot(clipPlane, corner);
        if (MathF.Abs(dot) < 1e-12f) return projection;
        var c = clipPlane * (2f / dot);
        var m = projection;
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }
}
