using System.Buffers.Binary;

namespace Engine.Graphics;

public sealed partial class Texture2D
{
    /// <summary>
    /// Bytes of raw texel data a <paramref name="width"/> x <paramref name="height"/> texture of <paramref name="format"/>
    /// holds: one byte per channel for the 8-bit formats, little-endian half floats for RGBAHalf and floats for RGBAFloat.
    /// </summary>
    public static long RawDataSize(TextureFormat format, int width, int height) =>
        (long)Math.Max(0, width) * Math.Max(0, height) * TextureFormats.BytesPerTexel(format);

    /// <summary>The texels as raw data (see <see cref="RawDataSize"/>), bottom row first; empty when not readable.</summary>
    public byte[] GetRawTextureData()
    {
        if (!CheckReadable()) return [];
        if (_pixels.Bytes is { } bytes) return (byte[])bytes.Clone();
        var floats = _pixels.Floats!;
        var raw = new byte[RawDataSize(Format, Width, Height)];
        if (Format == TextureFormat.RGBAHalf)
        {
            for (int i = 0; i < floats.Length; i++) BinaryPrimitives.WriteHalfLittleEndian(raw.AsSpan(i * 2), (Half)floats[i]);
        }
        else
        {
            for (int i = 0; i < floats.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(i * 4), floats[i]);
        }
        return raw;
    }

    /// <summary>
    /// Replaces every texel with raw data laid out as <see cref="GetRawTextureData"/> gives it. Data of another length
    /// is refused (false, logged) and leaves the texture as it was. Call <see cref="Apply"/> to send it to the GPU.
    /// </summary>
    public bool LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        long expected = RawDataSize(Format, Width, Height);
        if (data.Length != expected)
        {
            Log.Error($"Texture2D: '{Name}' raw data of {data.Length} bytes does not fit {Width}x{Height} {Format} ({expected} bytes)");
            return false;
        }
        if (_pixels.Bytes is { } bytes)
        {
            data.CopyTo(bytes);
            return true;
        }
        var floats = _pixels.Floats!;
        if (Format == TextureFormat.RGBAHalf)
        {
            for (int i = 0; i < floats.Length; i++) floats[i] = (float)BinaryPrimitives.ReadHalfLittleEndian(data[(i * 2)..]);
        }
        else
        {
            for (int i = 0; i < floats.Length; i++) floats[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
        }
        return true;
    }
}
