using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Layout of a bundle file (all integers little-endian):
/// <code>
///  0  u32  magic "EBND"
///  4  u16  format version
///  6  u16  header size (32)
///  8  u64  bundle length: header + table + data; bytes after it (a signature, say) are not read
/// 16  u32  entry count
/// 20  u32  table length in bytes (bundle name and entries)
/// 24  u16  bundle name length in bytes (UTF-8)
/// 26  u16  reserved, 0
/// 28  u32  checksum: CRC-32 (the gzip and zip one) of the bundle's bytes with this field read as 0;
///          version 1 has no checksum and keeps 0 here
/// 32       bundle name, then per entry: u16 name length, name, u8 kind length, kind, u64 data offset, u64 data length
///          data: each entry's bytes at its offset (counted from the bundle's start)
/// </code>
/// The checksum refuses damaged bytes and a bundle opened at the wrong offset (an offset bundle's
/// prefix repeats the header, so the header alone looks right there).
/// </summary>
public static class BundleFormat
{
    public const uint Magic = 0x444E4245; // "EBND" read as a little-endian u32
    /// <summary>The version written; version 1 (no checksum) is still read.</summary>
    public const ushort Version = 2;
    public const ushort UncheckedVersion = 1;
    public const int HeaderSize = 32;
    internal const int ChecksumField = 28;
    public const int MaxNameBytes = ushort.MaxValue;
    public const int MaxKindBytes = byte.MaxValue;

    /// <summary>Largest table a bundle may declare; it is read into memory whole when the bundle opens.</summary>
    public const int MaxTableBytes = 64 << 20;

    /// <summary>Smallest possible table entry: one-byte name, empty kind, offset and length.</summary>
    const int MinEntrySize = 2 + 1 + 1 + 8 + 8;

    static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>True when the bytes start with the bundle magic number.</summary>
    public static bool HasMagic(ReadOnlySpan<byte> start) =>
        start.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(start) == Magic;

    internal readonly record struct Header(ushort Version, long BundleLength, int EntryCount, int TableLength, int NameLength, uint Checksum)
    {
        public bool HasChecksum => Version != UncheckedVersion;
    }

    /// <summary>Reads and checks the fixed header against the bytes available from the bundle's start.</summary>
    internal static Header ReadHeader(ReadOnlySpan<byte> header, long available)
    {
        if (available < HeaderSize || !HasMagic(header))
            throw new BundleFormatException(BundleError.NotABundle, "not a bundle (no bundle header)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version && version != UncheckedVersion)
            throw new BundleFormatException(BundleError.UnsupportedVersion, $"bundle format version {version} is not supported (expected {UncheckedVersion} or {Version})");
        ushort headerSize = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        if (headerSize != HeaderSize)
            throw new BundleFormatException(BundleError.Corrupt, $"header size {headerSize} is not {HeaderSize}");
        ulong bundleLength = BinaryPrimitives.ReadUInt64LittleEndian(header[8..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        ushort nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[24..]);
        if (bundleLength > (ulong)available)
            throw new BundleFormatException(BundleError.Truncated, $"bundle length {bundleLength} exceeds the {available} bytes available");
        if (bundleLength < HeaderSize)
            throw new BundleFormatException(BundleError.Corrupt, $"bundle length {bundleLength} is shorter than the header");
        if (tableLength > bundleLength - HeaderSize || tableLength > MaxTableBytes)
            throw new BundleFormatException(BundleError.Corrupt, $"table length {tableLength} exceeds the bundle or {MaxTableBytes} bytes");
        if (nameLength > tableLength)
            throw new BundleFormatException(BundleError.Corrupt, $"bundle name length {nameLength} exceeds the table");
        if (count > (tableLength - nameLength) / MinEntrySize)
            throw new BundleFormatException(BundleError.Corrupt, $"entry count {count} does not fit the table");
        uint checksum = BinaryPrimitives.ReadUInt32LittleEndian(header[ChecksumField..]);
        return new Header(version, (long)bundleLength, (int)count, (int)tableLength, nameLength, checksum);
    }

    /// <summary>Compares the stored checksum with the bundle's bytes (version 2 and later).</summary>
    internal static void VerifyChecksum(BundleSource source, ReadOnlySpan<byte> header, in Header parsed)
    {
        if (!parsed.HasChecksum) return;
        var crc = new Crc32();
        AppendHeader(crc, header);
        source.AppendTo(crc, HeaderSize, parsed.BundleLength - HeaderSize);
        uint actual = crc.GetCurrentHashAsUInt32();
        if (actual != parsed.Checksum)
            throw new BundleFormatException(BundleError.Corrupt, $"checksum {actual:x8} does not match the stored {parsed.Checksum:x8} (damaged, or opened at the wrong offset)");
    }

    /// <summary>Starts the checksum with the header, its checksum field read as 0; the bytes after the header follow.</summary>
    internal static void AppendHeader(Crc32 crc, ReadOnlySpan<byte> header)
    {
        crc.Append(header[..ChecksumField]);
        crc.Append([0, 0, 0, 0]);
    }

    internal readonly record struct Entry(string Name, string Kind, long Offset, long Length);

    /// <summary>Parses the table (bundle name and entries); every offset and length is checked against the bundle.</summary>
    internal static (string Name, Entry[] Entries) ReadTable(ReadOnlySpan<byte> table, in Header header)
    {
        string bundleName = Decode(table[..header.NameLength], "bundle name");
        int pos = header.NameLength;
        long dataStart = HeaderSize + (long)header.TableLength;
        var entries = new Entry[header.EntryCount];
        var seen = new HashSet<string>(header.EntryCount, StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++)
        {
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(Take(table, ref pos, 2, i));
            if (nameLen == 0) throw Corrupt(i, "has an empty name");
            string name = Decode(Take(table, ref pos, nameLen, i), "asset name");
            int kindLen = Take(table, ref pos, 1, i)[0];
            string kind = Decode(Take(table, ref pos, kindLen, i), "asset kind");
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(Take(table, ref pos, 8, i));
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(Take(table, ref pos, 8, i));
            if (offset < (ulong)dataStart || offset > (ulong)header.BundleLength || length > (ulong)header.BundleLength - offset)
                throw Corrupt(i, $"'{name}' has data at {offset}+{length} outside the data region {dataStart}..{header.BundleLength}");
            if (length > int.MaxValue) throw Corrupt(i, $"'{name}' is larger than 2 GiB");
            if (!seen.Add(name)) throw Corrupt(i, $"repeats the name '{name}'");
            entries[i] = new Entry(name, kind, (long)offset, (long)length);
        }
        if (pos != table.Length)
            throw new BundleFormatException(BundleError.Corrupt, $"table has {table.Length - pos} unused bytes");
        return (bundleName, entries);
    }

    static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> table, ref int pos, int count, int entry)
    {
        if (count > table.Length - pos) throw Corrupt(entry, "runs past the end of the table");
        var span = table.Slice(pos, count);
        pos += count;
        return span;
    }

    static string Decode(ReadOnlySpan<byte> bytes, string what)
    {
        try { return s_strictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new BundleFormatException(BundleError.Corrupt, $"{what} is not valid UTF-8"); }
    }

    static BundleFormatException Corrupt(int entry, string what) => new(BundleError.Corrupt, $"entry {entry} {what}");

    internal static byte[] Utf8(string text) => s_strictUtf8.GetBytes(text);
}

/// <summary>Why bytes could not be opened as a bundle.</summary>
public enum BundleError { None, NotABundle, UnsupportedVersion, Truncated, Corrupt, Io }

public sealed class BundleFormatException(BundleError error, string message) : IOException(message)
{
    public BundleError Error { get; } = error;
}
