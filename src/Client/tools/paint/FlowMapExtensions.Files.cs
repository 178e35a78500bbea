using System.IO.Compression;
using Engine;
using Engine.Graphics;

public static partial class FlowMapExtensions
{
    /// <summary>The suffix of every painter file, added to a path given without extension.</summary>
    public const string FileSuffix = ".gz";

    /// <summary>The largest object file content read (64 MiB decompressed); larger ones are refused.</summary>
    public const long MaxObjectFileSize = 64L << 20;

    // zlib level 6, the usual default of gzip tools: the files stay as small as the system gzip makes them.
    static readonly ZLibCompressionOptions s_compression = new() { CompressionLevel = 6 };

    /// <summary>
    /// Writes <paramref name="data"/> as an object file (path + ".gz"), creating its folder when missing and replacing
    /// an existing file only once the new one is whole. Without data or without a folder in the path, the error
    /// "Can't find directory: " and the path, and nothing is written; other failures reach the caller.
    /// </summary>
    public static void SerializeToFile(string path, IPaintRecord? data)
    {
        if (data is null || string.IsNullOrEmpty(Path.GetDirectoryName(path)))
        {
            Log.Error("Can't find directory: " + path);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SafeFileWriter.Write(path + FileSuffix, stream =>
        {
            using var gzip = new GZipStream(stream, s_compression, leaveOpen: true);
            PaintRecordFormat.Write(gzip, data);
        });
    }

    /// <summary>
    /// The record of the object file path + ".gz" as <typeparamref name="T"/>; null, without a message, when the folder
    /// or file is missing, and null with "Error Deserialize From File ..." when it cannot be read or holds another record.
    /// </summary>
    public static async Task<T?> DeserializeFromFile<T>(string path) where T : class, IPaintRecord
    {
        string file = path + FileSuffix;
        string? folder = Path.GetDirectoryName(file);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder) || !File.Exists(file)) return null;
        try
        {
            var content = await ReadGzipAsync(file, MaxObjectFileSize).ConfigureAwait(false);
            return PaintRecordFormat.Read(content) as T
                ?? throw new InvalidDataException($"the file holds no {typeof(T).Name}");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("Error Deserialize From File " + Path.GetFileName(file) + "\n" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes the texture file path + ".gz": the header (format code, width, height) and the texture's raw data,
    /// gzip-compressed, through a temporary file that replaces the old one only when it is whole. Without a folder in
    /// the path, "Can't find directory: " and the path; a failure logs "SaveTextureToFile error: " and its message.
    /// </summary>
    public static void SaveTextureToFile(Texture2D texture, string path)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (string.IsNullOrEmpty(Path.GetDirectoryName(path)))
        {
            Log.Error("Can't find directory: " + path);
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var header = new byte[TextureFileHeader.Size];
            TextureFileHeader.For(texture.Format, texture.Width, texture.Height).Write(header);
            var texels = texture.GetRawTextureData();
            if (texels.Length != Texture2D.RawDataSize(texture.Format, texture.Width, texture.Height))
                throw new InvalidOperationException($"texture '{texture.Name}' is not readable");
            SafeFileWriter.Write(path + FileSuffix, stream =>
            {
                using var gzip = new GZipStream(stream, s_compression, leaveOpen: true);
                gzip.Write(header);
                gzip.Write(texels);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error("SaveTextureToFile error: " + e.Message);
        }
    }

    /// <summary>
    /// The texture of the file path + ".gz": a linear texture without mipmaps of the header's format and size, with the
    /// filter and wrap modes given. A missing file logs "Can't find the file: " and the path; a file whose header names
    /// an unknown format, a size that is not positive or more data than <see cref="TextureFileHeader.MaxDataSize"/>, or
    /// whose data is not exactly as long as the header says, is refused with "ReadTextureFromFileAsync error: " and why.
    /// Textures here are always linear, so <paramref name="linear"/> changes nothing.
    /// </summary>
    public static async Task<Texture2D?> ReadTextureFromFileAsync(string path, bool linear, FilterMode filterMode, TextureWrapMode wrapMode)
    {
        _ = linear;
        string file = path + FileSuffix;
        if (!File.Exists(file))
        {
            Log.Warning("Can't find the file: " + path);
            return null;
        }
        try
        {
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            await using var gzip = new GZipStream(stream, CompressionMode.Decompress);
            var head = new byte[TextureFileHeader.Size];
            await ReadExactlyAsync(gzip, head, "header").ConfigureAwait(false);
            var header = TextureFileHeader.Read(head);
            if (header.Check() is { } problem) throw new InvalidDataException(problem);
            header.TryGetFormat(out var format);
            var texels = new byte[header.DataSize];
            await ReadExactlyAsync(gzip, texels, "texel data").ConfigureAwait(false);
            if (await gzip.ReadAsync(new byte[1]).ConfigureAwait(false) != 0)
                throw new InvalidDataException($"more data than {header.Width}x{header.Height} texels");
            var texture = new Texture2D(header.Width, header.Height, format, mipChain: false, name: Path.GetFileName(path))
            {
                FilterMode = filterMode,
                WrapMode = wrapMode,
            };
            texture.LoadRawTextureData(texels);
            texture.Apply();
            return texture;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("ReadTextureFromFileAsync error: " + e.Message);
            return null;
        }
    }

    // The whole decompressed content of a gzip file, refused when it grows past the cap.
    static async Task<byte[]> ReadGzipAsync(string file, long cap)
    {
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        await using var gzip = new GZipStream(stream, CompressionMode.Decompress);
        using var content = new MemoryStream();
        var buffer = new byte[1 << 16];
        int n;
        while ((n = await gzip.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (content.Length + n > cap) throw new InvalidDataException($"decompressed content larger than {cap} bytes");
            content.Write(buffer, 0, n);
        }
        return content.ToArray();
    }

    static async Task ReadExactlyAsync(Stream stream, byte[] buffer, string what)
    {
        int read = await stream.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false).ConfigureAwait(false);
        if (read != buffer.Length) throw new InvalidDataException($"the {what} ends after {read} of {buffer.Length} bytes");
    }
}
