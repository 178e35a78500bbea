/*
 * Stores a truth value as a byte of 0 or 1, which keeps structs that hold it blittable, as the
 * built-in bool would not. Implicit conversions run both ways, while equality and hashing work on
 * the byte.
 */
using System.Diagnostics.CodeAnalysis;

#pragma warning disable CS8981 // the job-safe boolean is named like the built-in one it stands for

/// <summary>A one-byte boolean that jobs can hold in unmanaged arrays.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the flocking components.")]
[SuppressMessage("Naming", "IDE1006", Justification = "The job-safe boolean is named like the built-in one it stands for.")]
[SuppressMessage("Usage", "CA2225", Justification = "The conversions are the type's whole interface.")]
public readonly struct boolean : IEquatable<boolean>
{
    public readonly byte boolValue;

    public boolean(bool value) => boolValue = (byte)((value ? 1 : 0) & 1);

    /// <summary>
    /// Only 1 reads as true; a default value holds 0 and so reads as false.
    /// </summary>
    public static implicit operator bool(boolean value) => value.boolValue == 1;

    public static implicit operator boolean(bool value) => new(value);

    public bool Equals(boolean other) => boolValue == other.boolValue;

    /// <summary>
    /// A boxed bool is never equal here, because the type pattern ignores the implicit conversion.
    /// </summary>
    public override bool Equals(object? obj) => obj is boolean b && Equals(b);

    public override int GetHashCode() => boolValue;

    public static bool operator ==(boolean left, boolean right) => left.Equals(right);

    public static bool operator !=(boolean left, boolean right) => !left.Equals(right);

    public override string ToString() => boolValue == 1 ? "true" : "false";
}
