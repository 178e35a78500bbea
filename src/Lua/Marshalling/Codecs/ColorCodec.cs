/*
 * Carries a color as four floats, R, G, B, A; Write and Read index them alike, so a color survives
 * the round trip.
 */
namespace Engine.Lua;

public readonly unsafe struct ColorCodec : IFieldCodec<ColorCodec, Color>
{
    public static ValueKind Kind => ValueKind.Color;

    public static void Write(in Color c, float* f)
    {
        f[0] = c.R; f[1] = c.G; f[2] = c.B; f[3] = c.A;
    }

    public static Color Read(float* f) => new(f[0], f[1], f[2], f[3]);
}
