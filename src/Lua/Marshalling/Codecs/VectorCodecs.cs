/*
 * Lays vectors and quaternions out as consecutive floats, one component each, starting at the
 * pointer given. Pushing, reading and the overload test come from IFieldCodec, which supplies a
 * buffer of MaxFields floats, so these codecs only fix the order of the components.
 */
using System.Numerics;

namespace Engine.Lua;

public readonly unsafe struct Vector2Codec : IFieldCodec<Vector2Codec, Vector2>
{
    public static ValueKind Kind => ValueKind.Vector2;

    public static void Write(in Vector2 v, float* f)
    {
        f[0] = v.X; f[1] = v.Y;
    }

    public static Vector2 Read(float* f) => new(f[0], f[1]);
}

/// <summary>
/// Touches three floats only, so the bounds, ray and raycast hit codecs reuse it for their second
/// vector by passing f + 3.
/// </summary>
public readonly unsafe struct Vector3Codec : IFieldCodec<Vector3Codec, Vector3>
{
    public static ValueKind Kind => ValueKind.Vector3;

    public static void Write(in Vector3 v, float* f)
    {
        f[0] = v.X; f[1] = v.Y; f[2] = v.Z;
    }

    public static Vector3 Read(float* f) => new(f[0], f[1], f[2]);
}

public readonly unsafe struct Vector4Codec : IFieldCodec<Vector4Codec, Vector4>
{
    public static ValueKind Kind => ValueKind.Vector4;

    public static void Write(in Vector4 v, float* f)
    {
        f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W;
    }

    public static Vector4 Read(float* f) => new(f[0], f[1], f[2], f[3]);
}

/// <summary>
/// W comes last, as in the Quaternion constructor.
/// </summary>
public readonly unsafe struct QuaternionCodec : IFieldCodec<QuaternionCodec, Quaternion>
{
    public static ValueKind Kind => ValueKind.Quaternion;

    public static void Write(in Quaternion q, float* f)
    {
        f[0] = q.X; f[1] = q.Y; f[2] = q.Z; f[3] = q.W;
    }

    public static Quaternion Read(float* f) => new(f[0], f[1], f[2], f[3]);
}
