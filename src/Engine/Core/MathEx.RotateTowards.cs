using System.Numerics;

namespace Engine;

public static partial class MathEx
{
    /// <summary>
    /// Turns the vector <paramref name="current"/> towards the direction of <paramref name="target"/> by at most
    /// <paramref name="maxRadiansDelta"/> and moves its length towards the target's by at most
    /// <paramref name="maxMagnitudeDelta"/> (0 keeps the length). Opposite vectors turn about an axis at right
    /// angles to them; a zero vector at either end moves
    /// straight towards the target by at most <paramref name="maxMagnitudeDelta"/>.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float currentLength = current.Length(), targetLength = target.Length();
        if (currentLength < 1e-6f || targetLength < 1e-6f)
        {
            var d = target - current;
            float dl = d.Length();
            return dl <= MathF.Abs(maxMagnitudeDelta) ? target : current + d / dl * MathF.Abs(maxMagnitudeDelta);
        }
        var from = current / currentLength;
        var to = target / targetLength;
        float length = currentLength + Math.Clamp(targetLength - currentLength, -MathF.Abs(maxMagnitudeDelta), MathF.Abs(maxMagnitudeDelta));
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadiansDelta) return to * length;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite: turn about the up axis (the x axis for vertical vectors), made square to the vector.
            var up = MathF.Abs(from.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            axis = up - from * Vector3.Dot(from, up);
        }
        var turned = Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadiansDelta));
        return Vector3.Normalize(turned) * length;
    }
}
