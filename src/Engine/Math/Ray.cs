/*
 * Pairs an origin with a direction that the constructor and setter both pass through Normalized,
 * so distances given to GetPoint are in world units. The direction is unit length or zero, and
 * default(Ray) has a zero one.
 */
using System.Numerics;

namespace Engine;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public struct Ray : IEquatable<Ray>
{
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        _direction = Normalized(direction);
    }

    public Vector3 Origin { get; set; }

    public Vector3 Direction
    {
        readonly get => _direction;
        set => _direction = Normalized(value);
    }

    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);

    public readonly bool Equals(Ray other) => Origin == other.Origin && _direction == other._direction;
    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(Origin, _direction);
    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";

    /// <summary>
    /// Vectors no longer than about 1e-10 become zero, since dividing by a zero length would yield
    /// NaN; GetPoint then always returns the origin.
    /// </summary>
    static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.Zero;
}
