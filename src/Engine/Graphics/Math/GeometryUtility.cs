using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Frustum planes written into an array the caller keeps, and the plane-and-box test over such an array. Neither
/// allocates, so a streaming or culling pass can run them every frame.
/// </summary>
public static class GeometryUtility
{
    /// <summary>
    /// Writes the six inward-facing frustum planes of <paramref name="camera"/> (left, right, bottom, top, near, far)
    /// into <paramref name="planes"/>, which must hold at least six.
    /// </summary>
    public static void CalculateFrustumPlanes(Camera camera, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(camera);
        CalculateFrustumPlanes(camera.CullingMatrix, planes);
    }

    /// <summary>The six planes of a view-projection matrix into <paramref name="planes"/> (at least six entries).</summary>
    public static void CalculateFrustumPlanes(in Matrix4x4 viewProjection, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < Frustum.PlaneCount)
            throw new ArgumentException($"GeometryUtility: the plane array holds {planes.Length} planes; the frustum has {Frustum.PlaneCount}", nameof(planes));
        var frustum = new Frustum(viewProjection);
        for (int i = 0; i < Frustum.PlaneCount; i++) planes[i] = frustum[i];
    }

    /// <summary>
    /// True unless the box lies wholly behind one of the first six planes (a box touching a plane counts as
    /// visible). Planes face inward: a point p is in front when Dot(normal, p) + d is at least 0.
    /// </summary>
    public static bool TestPlanesAABB(Plane[] planes, in Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        var c = bounds.Center;
        var e = bounds.Extents;
        int n = Math.Min(planes.Length, Frustum.PlaneCount);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref planes[i];
            float dist = Vector3.Dot(p.Normal, c) + p.D;
            float radius = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
            if (dist < -radius) return false;
        }
        return true;
    }
}
