/*
 * Holds the plain data of one curve key, compared by value across its four fields; AnimationCurve
 * sorts keys by time and interpolates between neighbours.
 */
namespace Engine.Animation;

/// <summary>One key of a curve: a value at a time and the slopes going in and coming out of it.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    /// <summary>
    /// Slopes are in value per unit of time; an infinite one makes the segment a step.
    /// </summary>
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    /// <summary>
    /// float.Equals counts two NaNs as equal, unlike ==, so a key equals its own copy.
    /// </summary>
    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}
