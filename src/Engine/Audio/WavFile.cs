using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// RIFF/WAVE files: <see cref="Encode"/> writes 16-bit PCM with the plain 44-byte header; <see cref="Decode"/>
/// reads PCM of 8, 16, 24 or 32 bits and 32-bit float (also in the extensible format chunk), checking every
/// size against the bytes it has.
/// </summary>
public static class WavFile
{
    /// <summary>Bytes of the header <see cref="Encode"/> writes before the samples.</summary>
    public const int HeaderSize = 44;

    /// <summary>The largest file <see cref="Decode"/> takes unless told otherwise (about six minutes of 44.1 kHz stereo).</summary>
    public const int DefaultMaxBytes = 64 << 20;

    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>The clip as a 16-bit PCM WAV file; null when the clip's samples were unloaded.</summary>
    public static byte[]? Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.IsLoaded) return null;
        var samples = clip.Data;
        long dataBytes = (long)samples.Length * 2;
        if (dataBytes + HeaderSize > int.MaxValue) throw new InvalidOperationException("The clip is too long for a WAV file.");
        var file = new byte[HeaderSize + dataBytes];
        var h = file.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(file.Length - 8));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(clip.Frequency * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)dataBytes);
        var body = h[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)MathF.Round(s * short.MaxValue));
        }
        return file;
    }

    /// <summary>A clip from the bytes of a WAV file; throws <see cref="InvalidDataException"/> for anything else or a file over <paramref name="maxBytes"/>.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> file, string name, int maxBytes = DefaultMaxBytes)
    {
        if (file.Length > maxBytes) throw new InvalidDataException($"The WAV file is {file.Length} bytes, more than the {maxBytes} allowed.");
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        Format? format = null;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            long available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) throw new InvalidDataException("The WAV format chunk is cut short.");
                format = ReadFormat(file.Slice(body, (int)size));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f) throw new InvalidDataException("The WAV data chunk comes before its format chunk.");
                // Writers that stream leave the size unknown (0 or all ones): the data then runs to the end.
                int length = (int)Math.Min(size == 0 ? available : size, available);
                return ToClip(file.Slice(body, length), f, name);
            }
            pos = (int)Math.Min(file.Length, body + size + (size & 1));
        }
        throw new InvalidDataException(format is null ? "The WAV file has no format chunk." : "The WAV file has no data chunk.");
    }

    readonly record struct Format(ushort Tag, int Channels, int Frequency, int Bits);

    static Format ReadFormat(ReadOnlySpan<byte> chunk)
    {
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        long frequency = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            if (chunk.Length < 40) throw new InvalidDataException("The WAV extensible format chunk is cut short.");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }
        bool known = (tag == FormatPcm && bits is 8 or 16 or 24 or 32) || (tag == FormatFloat && bits == 32);
        if (!known) throw new InvalidDataException($"Unsupported WAV sample format {tag} with {bits} bits.");
        if (channels is < 1 or > 16) throw new InvalidDataException($"Unsupported WAV channel count {channels}.");
        if (frequency is < 1 or > 768_000) throw new InvalidDataException($"Unsupported WAV sample rate {frequency}.");
        return new Format(tag, channels, (int)frequency, bits);
    }

    static AudioClip ToClip(ReadOnlySpan<byte> data, Format f, string name)
    {
        int bytesPerSample = f.Bits / 8;
        int frames = data.Length / (bytesPerSample * f.Channels);
        var clip = AudioClip.Create(name, frames, f.Channels, f.Frequency);
        var samples = clip.Writable;
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = (f.Tag, f.Bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return clip;
    }
}
