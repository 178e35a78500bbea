using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in world space: centre, rotation and half extents.</summary>
internal readonly record struct OrientedBox(Vector3 Center, Quaternion Rotation, Vector3 Half)
{
    public Vector3 Axis(int i) => Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, Rotation);

    /// <summary>The three unit axes at once (one rotation matrix instead of three rotations).</summary>
    public void Axes(out Vector3 x, out Vector3 y, out Vector3 z)
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        x = new Vector3(m.M11, m.M12, m.M13);
        y = new Vector3(m.M21, m.M22, m.M23);
        z = new Vector3(m.M31, m.M32, m.M33);
    }

    /// <summary>Half the size of the world-aligned box around this one.</summary>
    public Vector3 Extent
    {
        get
        {
            Axes(out var x, out var y, out var z);
            return Vector3.Abs(x) * Half.X + Vector3.Abs(y) * Half.Y + Vector3.Abs(z) * Half.Z;
        }
    }

    /// <summary>Half the length of the box's shadow on an axis.</summary>
    public static float Radius(Vector3 axis, Vector3 x, Vector3 y, Vector3 z, Vector3 half) =>
        half.X * MathF.Abs(Vector3.Dot(x, axis)) + half.Y * MathF.Abs(Vector3.Dot(y, axis)) + half.Z * MathF.Abs(Vector3.Dot(z, axis));

    public Bounds Bounds => new Bounds(Vector3.Zero, Half * 2).Transform(Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Center));

    public void Corners(Span<Vector3> corners)
    {
        Axes(out var x, out var y, out var z);
        var ax = x * Half.X;
        var ay = y * Half.Y;
        var az = z * Half.Z;
        for (int i = 0; i < 8; i++)
            corners[i] = Center + ((i & 1) != 0 ? ax : -ax) + ((i & 2) != 0 ? ay : -ay) + ((i & 4) != 0 ? az : -az);
    }

    public OrientedBox Moved(Vector3 delta) => this with { Center = Center + delta };
}
