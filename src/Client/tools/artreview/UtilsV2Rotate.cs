using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace SkillEditorRunTime;

/// <summary>
/// Plane rotations in degrees: key directions turned into camera-relative walking directions, and four
/// rotations of a point about another (or of a heading) in the ground plane.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "The editor tools know the class by this name.")]
public static class UtilsV2Rotate
{
    /// <summary>Degrees to radians.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "The editor tools read and write the factor by this name.")]
    [SuppressMessage("Naming", "CA1707", Justification = "Kept as the tools name it.")]
    public static float oneRadian = 0.017453292f;

    /// <summary>
    /// The camera's forward vector (the main camera's when none is given) turned about the world up axis by the
    /// angle of <paramref name="dir"/> from (0, 1), clockwise seen from above, then flattened to the ground (y = 0)
    /// without normalising. Zero when there is no camera.
    /// </summary>
    public static Vector3 RotateBaseCamera(Vector2 dir, Camera? camera = null)
    {
        camera ??= Camera.Main;
        if (camera is null) return Vector3.Zero;
        float angle = UnsignedAngle(dir, Vector2.UnitY);
        if (dir.X < 0f) angle = 360f - angle;
        var turned = Vector3.Transform(camera.Transform.Forward, MathEx.FromEulerDegrees(0f, angle, 0f));
        turned.Y = 0f;
        return turned;
    }

    /// <summary>(posFrom − posTo) turned anticlockwise by <paramref name="angle"/>; posTo is not added back.</summary>
    public static Vector2 AntiClockWise(Vector2 posFrom, Vector2 posTo, float angle)
    {
        var (c, s) = CosSin(angle);
        float dx = posFrom.X - posTo.X, dy = posFrom.Y - posTo.Y;
        return new Vector2(dx * c - dy * s, dx * s + dy * c);
    }

    /// <summary>A heading in the ground plane (x, z) turned anticlockwise; y of the result is 0.</summary>
    public static Vector3 AntiClockWise(Vector3 header, float angle)
    {
        var (c, s) = CosSin(angle);
        return new Vector3(header.X * c - header.Z * s, 0f, header.X * s + header.Z * c);
    }

    /// <summary>(posFrom − posTo) turned clockwise by <paramref name="angle"/>; posTo is not added back.</summary>
    public static Vector2 ClockWise(Vector2 posFrom, Vector2 posTo, float angle)
    {
        var (c, s) = CosSin(angle);
        float dx = posFrom.X - posTo.X, dy = posFrom.Y - posTo.Y;
        return new Vector2(dx * c + dy * s, dy * c - dx * s);
    }

    public static Vector2 ClockWise(Vector2 header, float angle)
    {
        var (c, s) = CosSin(angle);
        return new Vector2(header.X * c + header.Y * s, header.Y * c - header.X * s);
    }

    /// <summary>The angle in degrees between two vectors, 0 when the product of their lengths is below 1e-15.</summary>
    static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        float lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f)) * MathEx.Rad2Deg;
    }

    static (float Cos, float Sin) CosSin(float angle) => (MathF.Cos(angle * oneRadian), MathF.Sin(angle * oneRadian));
}
