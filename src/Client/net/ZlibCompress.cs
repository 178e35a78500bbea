using Engine;
using Engine.Lua;

namespace Client.Net;

/// <summary>
/// zlib compression (RFC 1950 around deflate) from file to file, bytes to bytes and stream to stream, at the
/// codec's default level. The file variants raise opening failures and answer false when copying fails; the byte
/// and stream variants answer null on any failure. Truncated or damaged compressed data is a failure.
/// </summary>
[ScriptFacing]
public static class ZlibCompress
{
    const int CopyBlock = 2048;

    /// <summary>Writes the zlib compression of the source to the target; false when copying failed.</summary>
    public static bool CompressFile(string inFile, string outFile) => CodeFile(inFile, outFile, compress: true);

    /// <summary>Writes the decompressed data of the compressed file to the target; false when copying failed.</summary>
    public static bool DecompressFile(string inFile, string outFile) => CodeFile(inFile, outFile, compress: false);

    /// <summary>The zlib compression of the bytes; null on any failure.</summary>
    public static byte[]? CompressBytes(byte[] bytes) => CodeBytes(bytes, compress: true);

    /// <summary>The decompressed data; null on any failure.</summary>
    public static byte[]? DecompressBytes(byte[] bytes) => CodeBytes(bytes, compress: false);

    /// <summary>The decompressed data when it is at most <paramref name="maxBytes"/> long; null on any failure and beyond that size.</summary>
    internal static byte[]? DecompressBytes(byte[] bytes, int maxBytes)
    {
        using var input = new MemoryStream(bytes, writable: false);
        using var output = new CappedStream(maxBytes);
        try
        {
            using (var codec = new ZlibCodecStream(output, compress: false, ownsOutput: false))
            {
                CopyStream(input, codec);
                codec.Finish();
            }
            return output.ToArray();
        }
        catch (Exception e)
        {
            Log.Warning("ZlibCompress DecompressBytes: " + e.Message);
            return null;
        }
    }

    /// <summary>A new in-memory stream holding the compression of the rest of the input, positioned at its end; null on any failure.</summary>
    public static Stream? CompressStream(Stream input) => CodeStream(input, compress: true);

    /// <summary>A new in-memory stream holding the decompressed data, positioned at its end; null on any failure.</summary>
    public static Stream? DecompressStream(Stream input) => CodeStream(input, compress: false);

    /// <summary>
    /// Opens the source first, so that a missing source leaves the target alone, and refuses a target that is the
    /// source. The target is replaced only when the whole copy succeeded.
    /// </summary>
    static bool CodeFile(string inFile, string outFile, bool compress)
    {
        using var source = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (string.Equals(Path.GetFullPath(inFile), Path.GetFullPath(outFile), StringComparison.Ordinal))
            throw new IOException("ZlibCompress: the target is the source: " + outFile);
        Exception? copyFailure = null;
        try
        {
            SafeFileWriter.Write(outFile, target =>
            {
                try
                {
                    using var codec = new ZlibCodecStream(target, compress, ownsOutput: false);
                    CopyStream(source, codec);
                    codec.Finish();
                }
                catch (Exception e)
                {
                    copyFailure = e;
                    throw;
                }
            });
            return true;
        }
        catch (Exception e) when (copyFailure is not null)
        {
            Log.Error(string.Format("ZlibCompress {0}:{1}\n{2}", compress ? "CompressFile" : "DecompressFile", inFile, e));
            return false;
        }
    }

    static byte[]? CodeBytes(byte[] bytes, bool compress)
    {
        if (bytes is null) return null;
        using var input = new MemoryStream(bytes, writable: false);
        using Stream? output = CodeStream(input, compress);
        if (output is null) return null;
        output.Position = 0;
        return ((MemoryStream)output).ToArray();
    }

    static MemoryStream? CodeStream(Stream input, bool compress)
    {
        var output = new MemoryStream();
        try
        {
            ArgumentNullException.ThrowIfNull(input);
            using (var codec = new ZlibCodecStream(output, compress, ownsOutput: false))
            {
                CopyStream(input, codec);
                codec.Finish();
            }
            return output;
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("ZlibCompress {0}: {1}", compress ? "CompressStream" : "DecompressStream", e.Message));
            output.Dispose();
            return null;
        }
    }

    /// <summary>Copies in blocks of 2048 bytes until a read gives nothing, then flushes the output.</summary>
    static void CopyStream(Stream input, Stream output)
    {
        var block = new byte[CopyBlock];
        int read;
        while ((read = input.Read(block, 0, block.Length)) > 0) output.Write(block, 0, read);
        output.Flush();
    }

    sealed class CappedStream(int maxBytes) : MemoryStream
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Check(buffer.Length);
            base.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Check(count);
            base.Write(buffer, offset, count);
        }

        void Check(int count)
        {
            if (Length + count > maxBytes) throw new IOException($"The data inflates to more than {maxBytes} bytes.");
        }
    }
}
