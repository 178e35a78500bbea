using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// A box (the unit cube carried by the object's transform) marking where main-light shadows matter. While any
/// volume is enabled, every cascade is cropped to the light-space rectangle of the part of all boxes the camera
/// sees within the shadow distance, its distance is cut to the farthest point of that part, and its projection
/// is snapped so that the nearest volume's origin sits on a texel boundary.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed partial class ShadowImportanceVolume : Behaviour
{
    public bool m_useShadowAdjustment = true;

    public bool m_quantizeMovement = true;

    public float m_shadowDistance = 50f;

    /// <summary>The collection every volume registers in (made when the class is first used).</summary>
    public static Collection DefaultCollection { get; } = new();

    protected override void OnEnable()
    {
        DefaultCollection.Register(this);
        DefaultCollection.ShadowDistance = m_shadowDistance;
    }

    protected override void OnDisable() => DefaultCollection.Deregister(this);

    /// <summary>The volume's box: the unit cube centred on the origin, carried by the object's local-to-world matrix.</summary>
    public Matrix4x4 GetUnitBoxTransform() => Transform.LocalToWorldMatrix;

    /// <summary>The crop mapping <paramref name="range"/>'s x and y extents (and z with <paramref name="tightZ"/>) onto -1 to 1; the identity for an empty range.</summary>
    public static Matrix4x4 GetAdjustmentMatrix(Bounds range, bool tightZ)
    {
        var size = range.Size;
        if (size.X <= 0 || size.Y <= 0) return Matrix4x4.Identity;
        float sx = 2f / size.X, sy = 2f / size.Y, sz = 2f / size.Z;
        var c = range.Center;
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, tightZ ? sz : 1f, 0,
            -sx * c.X, -sy * c.Y, tightZ ? -sz * c.Z : 0f, 1);
    }

    /// <summary>The distance from <paramref name="cameraPosition"/> to the farthest of <paramref name="points"/>; 0 for none.</summary>
    public static float GetShadowDistance(Vector3 cameraPosition, ReadOnlySpan<Vector3> points)
    {
        float max = 0f;
        foreach (var p in points) max = MathF.Max(max, Vector3.DistanceSquared(cameraPosition, p));
        return MathF.Sqrt(max);
    }

    /// <summary>The light-space rectangle of <paramref name="points"/> (transformed without the perspective divide), clamped to -1 to 1, as a box of depth 2.</summary>
    public static Bounds GetLocalBounds(ReadOnlySpan<Vector3> points, in Matrix4x4 worldToShadow)
    {
        float minX = float.MaxValue, maxX = -float.MaxValue, minY = float.MaxValue, maxY = -float.MaxValue;
        foreach (var p in points)
        {
            var q = Vector3.Transform(p, worldToShadow);
            minX = MathF.Min(minX, q.X);
            maxX = MathF.Max(maxX, q.X);
            minY = MathF.Min(minY, q.Y);
            maxY = MathF.Max(maxY, q.Y);
        }
        return ClampedRectangle(minX, maxX, minY, maxY);
    }

    /// <summary>The light-space rectangle from the points' extremes, clamped to -1 to 1, as a box of depth 2.</summary>
    internal static Bounds ClampedRectangle(float minX, float maxX, float minY, float maxY)
    {
        minX = MathF.Max(minX, -1f);
        minY = MathF.Max(minY, -1f);
        maxX = MathF.Min(maxX, 1f);
        maxY = MathF.Min(maxY, 1f);
        return new Bounds(new Vector3((minX + maxX) / 2f, (minY + maxY) / 2f, 0f), new Vector3(maxX - minX, maxY - minY, 2f));
    }
}
