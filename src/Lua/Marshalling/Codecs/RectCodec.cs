/*
 * Carries a rectangle as its position and then its size: X, Y, Width, Height in f[0] to f[3].
 */
namespace Engine.Lua;

public readonly unsafe struct RectCodec : IFieldCodec<RectCodec, Rect>
{
    public static ValueKind Kind => ValueKind.Rect;

    public static void Write(in Rect r, float* f)
    {
        f[0] = r.X; f[1] = r.Y; f[2] = r.Width; f[3] = r.Height;
    }

    public static Rect Read(float* f) => new(f[0], f[1], f[2], f[3]);
}
