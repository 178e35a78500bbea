using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using Engine.Graphics;

/// <summary>
/// The 12-byte head of a painter's texture file (inside its gzip stream): the texture-format code (unsigned 32-bit),
/// then width and height in texels (signed 32-bit), all little-endian; the raw texel data follows. The codes are the
/// rendering platform's: 5 is 32-bit ARGB.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the painters.")]
public readonly record struct TextureFileHeader(uint FormatCode, int Width, int Height)
{
    public const int Size = 12;

    /// <summary>The largest texel data a file may hold (512 MiB: an 8192 x 8192 half-float map); larger ones are refused before anything is allocated.</summary>
    public const long MaxDataSize = 512L << 20;

    static readonly (uint Code, TextureFormat Format)[] s_codes =
    [
        (4, TextureFormat.RGBA32),
        (5, TextureFormat.ARGB32),
        (17, TextureFormat.RGBAHalf),
        (20, TextureFormat.RGBAFloat),
        (63, TextureFormat.R8),
    ];

    /// <summary>The header of a texture of that format and size.</summary>
    public static TextureFileHeader For(TextureFormat format, int width, int height)
    {
        foreach (var (code, f) in s_codes)
            if (f == format) return new TextureFileHeader(code, width, height);
        throw new ArgumentOutOfRangeException(nameof(format), format, "no texture-format code");
    }

    /// <summary>The texture format of the code; false for a code this system does not know.</summary>
    public bool TryGetFormat(out TextureFormat format)
    {
        foreach (var (code, f) in s_codes)
        {
            if (code != FormatCode) continue;
            format = f;
            return true;
        }
        format = default;
        return false;
    }

    /// <summary>Bytes of texel data that follow this header.</summary>
    public long DataSize => TryGetFormat(out var f) ? Texture2D.RawDataSize(f, Width, Height) : 0;

    public void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, FormatCode);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], Width);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], Height);
    }

    public static TextureFileHeader Read(ReadOnlySpan<byte> source) => new(
        BinaryPrimitives.ReadUInt32LittleEndian(source),
        BinaryPrimitives.ReadInt32LittleEndian(source[4..]),
        BinaryPrimitives.ReadInt32LittleEndian(source[8..]));

    /// <summary>Why a file with this header cannot be read, or null when it can: a known format, positive sizes and data within <see cref="MaxDataSize"/>.</summary>
    public string? Check()
    {
        if (!TryGetFormat(out var format)) return $"unknown texture format {FormatCode}";
        if (Width <= 0 || Height <= 0) return $"texture size {Width}x{Height} is not positive";
        // In floating point first: the product of two large sizes overflows a 64-bit count.
        if ((double)Width * Height * Texture2D.RawDataSize(format, 1, 1) > MaxDataSize) return $"{Width}x{Height} texels of format {FormatCode} are {DataSize} bytes, more than {MaxDataSize}";
        return null;
    }
}
