using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in world space: centre, rotation and half extents.</summary>
internal readonly record struct OrientedBox(Vector3 Center, Quaternion Rotation, Vector3 Half)
{
    public Vector3 Axis(int i) => Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, Rotation);

    public Bounds Bounds => new Bounds(Vector3.Zero, Half * 2).Transform(Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Center));

    public void Corners(Span<Vector3> corners)
    {
        var ax = Axis(0) * Half.X;
        var ay = Axis(1) * Half.Y;
        var az = Axis(2) * Half.Z;
        for (int i = 0; i < 8; i++)
            corners[i] = Center + ((i & 1) != 0 ? ax : -ax) + ((i & 2) != 0 ? ay : -ay) + ((i & 4) != 0 ? az : -az);
    }

    public OrientedBox Moved(Vector3 delta) => this with { Center = Center + delta };
}
