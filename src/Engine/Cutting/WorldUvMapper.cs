using System.Numerics;

namespace Engine.Cutting;

/// <summary>
/// Projects cut faces onto their own plane in world space: the texture repeats every <see cref="Scale"/> world
/// units, so pieces of one object show a continuous texture across their cut faces whatever the object's scale.
/// </summary>
public sealed class WorldUvMapper : UvMapper
{
    /// <summary>World units per texture repeat.</summary>
    public float Scale { get; set; } = 1f;

    public override void Map(ReadOnlySpan<Vector3> localPoints, Vector3 localNormal, Span<Vector2> uvs)
    {
        var toWorld = Transform.LocalToWorldMatrix;
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(Transform.WorldToLocalMatrix));
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        PlaneAxes(n, out var u, out var v);
        float inv = Scale > 1e-6f ? 1f / Scale : 1f;
        for (int i = 0; i < localPoints.Length; i++)
        {
            var w = Vector3.Transform(localPoints[i], toWorld);
            uvs[i] = new Vector2(Vector3.Dot(w, u) * inv, Vector3.Dot(w, v) * inv);
        }
    }

    /// <summary>Two unit axes spanning the plane of <paramref name="n"/>, chosen from the world axis it is least aligned with.</summary>
    internal static void PlaneAxes(Vector3 n, out Vector3 u, out Vector3 v)
    {
        var a = Vector3.Abs(n);
        var reference = a.Y < a.X && a.Y < a.Z ? Vector3.UnitY : a.X < a.Z ? Vector3.UnitX : Vector3.UnitZ;
        u = Vector3.Normalize(Vector3.Cross(reference, n));
        v = Vector3.Cross(n, u);
    }
}
