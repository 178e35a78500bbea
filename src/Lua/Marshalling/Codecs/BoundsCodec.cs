/*
 * Lays a bounding box out as six floats by handing each half to Vector3Codec: the center fills
 * f[0] to f[2] and the extents f[3] to f[5].
 */
using System.Numerics;

namespace Engine.Lua;

/// <summary>Center, then extents.</summary>
public readonly unsafe struct BoundsCodec : IFieldCodec<BoundsCodec, Bounds>
{
    public static ValueKind Kind => ValueKind.Bounds;

    public static void Write(in Bounds b, float* f)
    {
        Vector3Codec.Write(b.Center, f);
        Vector3Codec.Write(b.Extents, f + 3);
    }

    public static Bounds Read(float* f) => new() { Center = Vector3Codec.Read(f), Extents = Vector3Codec.Read(f + 3) };
}
