using System.Numerics;

/// <summary>The steering terms the flock's job and the per-boid movement share.</summary>
internal static class BoidSteering
{
    /// <summary>
    /// Pushes <paramref name="a"/> away from <paramref name="b"/>, harder the closer they are: (a - b) x (w / d)
    /// with w = 1 - d / neighborDist clamped to 0..1. Two boids at one spot push nothing (there is no direction).
    /// </summary>
    public static Vector3 Separation(Vector3 a, Vector3 b, float neighborDist)
    {
        var diff = a - b;
        float d = diff.Length();
        if (d <= 1e-5f) return Vector3.Zero;
        float w = Math.Clamp(1f - d / neighborDist, 0f, 1f);
        return diff * (w / d);
    }

    /// <summary>The vector made unit length, or zero when its length is at most 0.00001.</summary>
    public static Vector3 NormalizeSafe(Vector3 v)
    {
        float len = v.Length();
        return len <= 1e-5f ? Vector3.Zero : v / len;
    }
}
