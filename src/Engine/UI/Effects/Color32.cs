namespace Engine.UI;

/// <summary>
/// A colour in four 8-bit channels, as mesh effects compute with it. From a float colour each channel is clamped
/// to 0..1, multiplied by 255 and rounded to the nearest integer, ties to even.
/// </summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 FromColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public Color ToColor() => Color.FromBytes(R, G, B, A);

    public static byte ToByte(float channel) =>
        (byte)MathF.Round(Math.Clamp(float.IsNaN(channel) ? 0 : channel, 0, 1) * 255f, MidpointRounding.ToEven);
}
