using System.Numerics;

namespace Engine.Graphics;

/// <summary>Where a volume lies against a frustum.</summary>
public enum FrustumTest : byte { Outside, Intersects, Inside }

/// <summary>
/// Six inward-facing planes (left, right, bottom, top, near, far) taken from a view-projection matrix;
/// a point p is inside a plane when Dot(normal, p) + d >= 0.
/// </summary>
public struct Frustum
{
    public const int PlaneCount = 6;

    Plane _left, _right, _bottom, _top, _near, _far;

    public Frustum(in Matrix4x4 viewProjection) => SetFrom(viewProjection);

    public readonly Plane this[int index] => index switch
    {
        0 => _left,
        1 => _right,
        2 => _bottom,
        3 => _top,
        4 => _near,
        5 => _far,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>Extracts the planes of a GL-convention (-w &lt;= z &lt;= w) view-projection matrix.</summary>
    public void SetFrom(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(c4 + c1);
        _right = Make(c4 - c1);
        _bottom = Make(c4 + c2);
        _top = Make(c4 - c2);
        _near = Make(c4 + c3);
        _far = Make(c4 - c3);
    }

    public readonly bool Contains(Vector3 p) =>
        Side(_left, p) >= 0 && Side(_right, p) >= 0 && Side(_bottom, p) >= 0 &&
        Side(_top, p) >= 0 && Side(_near, p) >= 0 && Side(_far, p) >= 0;

    /// <summary>Classifies a box: outside when it lies wholly behind one plane, inside when wholly in front of all.</summary>
    public readonly FrustumTest Test(in Bounds box)
    {
        var result = FrustumTest.Inside;
        for (int i = 0; i < PlaneCount; i++)
        {
            var plane = this[i];
            float dist = Vector3.Dot(plane.Normal, box.Center) + plane.D;
            float radius = Vector3.Dot(Vector3.Abs(plane.Normal), box.Extents);
            if (dist < -radius) return FrustumTest.Outside;
            if (dist < radius) result = FrustumTest.Intersects;
        }
        return result;
    }

    /// <summary>True unless the box lies wholly outside (the culling test; boxes on a plane count as visible).</summary>
    public readonly bool Intersects(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        return Visible(_left, c, e) && Visible(_right, c, e) && Visible(_bottom, c, e)
            && Visible(_top, c, e) && Visible(_near, c, e) && Visible(_far, c, e);
    }

    public readonly bool Intersects(Vector3 center, float radius) =>
        Side(_left, center) >= -radius && Side(_right, center) >= -radius && Side(_bottom, center) >= -radius &&
        Side(_top, center) >= -radius && Side(_near, center) >= -radius && Side(_far, center) >= -radius;

    static bool Visible(in Plane p, Vector3 c, Vector3 e) =>
        Vector3.Dot(p.Normal, c) + p.D >= -(MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z);

    static float Side(in Plane p, Vector3 point) => Vector3.Dot(p.Normal, point) + p.D;

    static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len > 0 ? new Plane(n / len, v.W / len) : new Plane(n, v.W);
    }
}
