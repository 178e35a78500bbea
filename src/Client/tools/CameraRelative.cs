using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Tools;

/// <summary>Input directions of the test-scene controllers turned by the main camera's yaw.</summary>
public static class CameraRelative
{
    /// <summary>
    /// With y the main camera's yaw (its Euler y angle, radians; 0 without a main camera) and (h, v) the input:
    /// (cos y·h + sin y·v, 0, cos y·v − sin y·h).
    /// </summary>
    public static Vector3 Direction(float h, float v)
    {
        float y = Camera.Main is { } cam ? cam.Transform.EulerAngles.Y * MathEx.Deg2Rad : 0f;
        float c = MathF.Cos(y), s = MathF.Sin(y);
        return new Vector3(c * h + s * v, 0, c * v - s * h);
    }
}
