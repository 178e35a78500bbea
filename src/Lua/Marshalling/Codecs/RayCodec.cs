namespace Engine.Lua;

/// <summary>Origin, then direction (a ray made from the fields normalises it, as the constructor does).</summary>
public readonly unsafe struct RayCodec : IFieldCodec<RayCodec, Ray>
{
    public static ValueKind Kind => ValueKind.Ray;

    public static void Write(in Ray r, float* f)
    {
        Vector3Codec.Write(r.Origin, f);
        Vector3Codec.Write(r.Direction, f + 3);
    }

    public static Ray Read(float* f) => new(Vector3Codec.Read(f), Vector3Codec.Read(f + 3));
}
