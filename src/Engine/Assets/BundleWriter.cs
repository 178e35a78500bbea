/*
 * Collects named assets and lays them out as one bundle: header, table (bundle name, then one
 * record per asset), then the data blobs back to back. Add validates and encodes each asset, while
 * WriteTo computes offsets and the checksum before it sends the first byte. Records and blobs both
 * follow the order of the Add calls, which is what makes the stored offsets match the data.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Engine.Assets;

/// <summary>Builds a bundle file from named assets (the build tools use it).</summary>
public sealed class BundleWriter
{
    readonly List<(byte[] Name, byte[] Kind, ReadOnlyMemory<byte> Data)> _entries = new();
    readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName)
    {
        BundleName = bundleName ?? throw new ArgumentNullException(nameof(bundleName));
        if (BundleFormat.Utf8(bundleName).Length > BundleFormat.MaxNameBytes) throw new ArgumentException("bundle name is too long", nameof(bundleName));
    }

    public string BundleName { get; }

    public int Count => _entries.Count;

    public BundleWriter Add(string name, string kind, ReadOnlyMemory<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(kind);
        var nameBytes = BundleFormat.Utf8(name);
        var kindBytes = BundleFormat.Utf8(kind);
        if (nameBytes.Length > BundleFormat.MaxNameBytes) throw new ArgumentException($"asset name '{name}' is too long", nameof(name));
        if (kindBytes.Length > BundleFormat.MaxKindBytes) throw new ArgumentException($"kind '{kind}' is too long", nameof(kind));
        // Checked last, so a name rejected for its length or its kind is not reserved. The
        // comparison is ordinal, so "Logo" and "logo" are two assets.
        if (!_names.Add(name)) throw new ArgumentException($"asset '{name}' was already added", nameof(name));
        // The data is kept as a view, not copied, so the caller must leave the underlying memory
        // unchanged until the bundle is written.
        _entries.Add((nameBytes, kindBytes, data));
        return this;
    }

    public void WriteTo(Stream output)
    {
        var bundleName = BundleFormat.Utf8(BundleName);
        long tableLength = bundleName.Length;
        // A record is a 2-byte name length, the name, a 1-byte kind length, the kind, and an
        // 8-byte offset and length. A 3-byte name with a 4-byte kind takes 2 + 3 + 1 + 4 + 16 = 26
        // bytes. This sum must agree with the writes in the loop below.
        foreach (var e in _entries) tableLength += 2 + e.Name.Length + 1 + e.Kind.Length + 16;
        // The sum is a long and is checked before the table is allocated; nothing has reached the
        // output yet.
        if (tableLength > BundleFormat.MaxTableBytes) throw new InvalidOperationException("the table is too large");

        var table = new byte[tableLength];
        bundleName.CopyTo(table, 0);
        int pos = bundleName.Length;
        // Offsets count from the bundle's start, not from the end of the table. With blobs of 10
        // and 5 bytes the records hold dataAt and dataAt + 10, and the loop leaves dataAt + 15.
        long dataAt = BundleFormat.HeaderSize + tableLength;
        foreach (var e in _entries)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(table.AsSpan(pos), (ushort)e.Name.Length);
            e.Name.CopyTo(table, pos + 2);
            pos += 2 + e.Name.Length;
            table[pos++] = (byte)e.Kind.Length;
            e.Kind.CopyTo(table, pos);
            pos += e.Kind.Length;
            BinaryPrimitives.WriteUInt64LittleEndian(table.AsSpan(pos), (ulong)dataAt);
            BinaryPrimitives.WriteUInt64LittleEndian(table.AsSpan(pos + 8), (ulong)e.Data.Length);
            pos += 16;
            dataAt += e.Data.Length;
        }

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        header.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(header, BundleFormat.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], BundleFormat.HeaderSize);
        // After the loop dataAt has passed the last blob, so it equals the length of the whole
        // bundle.
        BinaryPrimitives.WriteUInt64LittleEndian(header[8..], (ulong)dataAt);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)tableLength);
        BinaryPrimitives.WriteUInt16LittleEndian(header[24..], (ushort)bundleName.Length);
        var crc = new Crc32();
        // The checksum runs over header, table and data in file order, so the other header fields
        // must be set by now; its own field is filled in afterwards.
        BundleFormat.AppendHeader(crc, header);
        crc.Append(table);
        foreach (var e in _entries) crc.Append(e.Data.Span);
        BinaryPrimitives.WriteUInt32LittleEndian(header[BundleFormat.ChecksumField..], crc.GetCurrentHashAsUInt32());
        // The stream stays open and belongs to the caller.
        output.Write(header);
        output.Write(table);
        foreach (var e in _entries) output.Write(e.Data.Span);
    }

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }
}
