/*
 * Tests WavFile in both directions, with sox as the independent judge. Decoding is compared with
 * the raw floats sox reads from the same file, and encoding is checked through the header fields
 * sox reports and by decoding the bytes again. Malformed input is built in memory, mostly by Wav,
 * whose fixed layout lets tests patch or cut at known positions. Each test instance works in its
 * own temporary folder, which Dispose deletes.
 */
using System.Buffers.Binary;
using Engine.Audio;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("wav-tests").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The tolerance is two quantization steps for the small formats: 8 bits have a step of 1/128,
    /// so 1/64, and 16 bits have 1/32768, so 1/16384.
    /// </summary>
    [Theory]
    [InlineData("-b", "8", "-e", "unsigned-integer", 1f / 64)]
    [InlineData("-b", "16", "-e", "signed-integer", 1f / 16384)]
    [InlineData("-b", "24", "-e", "signed-integer", 1e-6f)]
    [InlineData("-b", "32", "-e", "signed-integer", 1e-6f)]
    [InlineData("-b", "32", "-e", "floating-point", 1e-6f)]
    public void Files_made_by_sox_decode_to_the_samples_sox_reads_from_them(string b, string bits, string e, string encoding, float tolerance)
    {
        // The first letter of the encoding keeps the two 32-bit cases apart, as tone32s and
        // tone32f.
        string wav = Path.Combine(_folder, $"tone{bits}{encoding[0]}.wav");
        Sox.Run("sox", "-n", "-r", "22050", "-c", "2", b, bits, e, encoding, wav, "synth", "0.25", "sine", "440", "sine", "660", "vol", "0.8");
        string raw = Path.Combine(_folder, "reference.f32");
        // Raw output has no header, so the whole file can be read as samples.
        Sox.Run("sox", wav, "-t", "f32", "-e", "floating-point", raw);
        var reference = RawFloats(File.ReadAllBytes(raw));

        var clip = WavFile.Decode(File.ReadAllBytes(wav), "tone");

        // A quarter of a second at 22050 Hz is 5512.5 frames, of which 5512 whole ones are in the
        // file. Samples counts frames, while Data holds both channels.
        Assert.Equal((2, 22050, 5512), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(reference.Length, clip.Data.Length);
        for (int i = 0; i < reference.Length; i++)
            Assert.True(Math.Abs(reference[i] - clip.Data[i]) <= tolerance, $"sample {i}: {clip.Data[i]} against sox's {reference[i]}");
    }

    [Fact]
    public void Encoded_clips_have_the_44_byte_header_and_read_back_in_sox_and_here()
    {
        // Three channels of 4410 frames, which is one second at 4410 Hz.
        var samples = new float[3 * 4410];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
        var clip = AudioClip.FromSamples("voice", samples, 3, 4410);
        string path = Path.Combine(_folder, "voice.wav");
        var bytes = WavFile.Encode(clip)!;
        File.WriteAllBytes(path, bytes);

        Assert.Equal(WavFile.HeaderSize + samples.Length * 2, bytes.Length);
        // The data chunk's size is the last field of the 44-byte header: 13230 samples of 2 bytes
        // make 26460.
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(("4410", "3", "16", "4410", "1.000000"), (Sox.Info(path, "-r"), Sox.Info(path, "-c"), Sox.Info(path, "-b"), Sox.Info(path, "-s"), Sox.Info(path, "-D")));
        var back = WavFile.Decode(bytes, "back");
        // One 16-bit step is about 0.00003, so the tolerance leaves room for rounding only.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.Data[i], 1e-4f);
        clip.UnloadAudioData();
        // A clip whose samples have been unloaded encodes to null and does not throw.
        Assert.Null(WavFile.Encode(clip));
    }

    /// <summary>
    /// Each row pairs a part of the expected message with the bytes that cause it. The cut at 30
    /// falls inside the format chunk, whose 16 bytes begin at position 20.
    /// </summary>
    public static TheoryData<string, byte[]> Broken() => new()
    {
        { "Not a RIFF/WAVE", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "no format chunk", [.. "RIFF\0\0\0\0WAVELIST\0\0\0\0"u8] },
        { "cut short", Wav()[..30] },
        { "Unsupported WAV sample format 2", Wav(tag: 2) },
        { "Unsupported WAV sample format 1 with 12 bits", Wav(bits: 12) },
        { "Unsupported WAV channel count 0", Wav(channels: 0) },
        { "comes before its format chunk", [.. "RIFF\0\0\0\0WAVEdata\u0004\0\0\0\0\0\0\0"u8] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Malformed_files_are_refused_with_the_reason(string reason, byte[] file)
    {
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Decode(file, "x"));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Sizes_beyond_the_bytes_there_are_are_cut_to_them_and_the_cap_holds()
    {
        var file = Wav();
        // Position 40 is the data chunk's size in the layout Wav writes. Only 8 bytes follow it,
        // which is four mono 16-bit samples however large the claim.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(40), uint.MaxValue);
        Assert.Equal(4, WavFile.Decode(file, "x").Samples);
        // The file is 52 bytes long, so a cap of 51 must refuse it.
        Assert.Throws<InvalidDataException>(() => WavFile.Decode(file, "x", maxBytes: file.Length - 1));
    }

    /// <summary>A mono 16-bit file of four samples at 8 kHz, with the format chunk's fields as given.</summary>
    static byte[] Wav(ushort tag = 1, ushort bits = 16, ushort channels = 1)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // The RIFF size is left at 0, and the file still decodes in the test above.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The argument's type sets the field's width: an int writes 4 bytes and a ushort 2. The
        // byte rate of 16000 and the block size of 2 stay fixed, so they match the default
        // arguments only.
        w.Write("fmt "u8); w.Write(16); w.Write(tag); w.Write(channels); w.Write(8000); w.Write(16000); w.Write((ushort)2); w.Write(bits);
        w.Write("data"u8); w.Write(8); w.Write(new byte[8]);
        return s.ToArray();
    }

    static float[] RawFloats(byte[] raw)
    {
        var values = new float[raw.Length / 4];
        for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan(i * 4));
        return values;
    }
}
