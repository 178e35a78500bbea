using System.Buffers.Binary;
using System.IO.Hashing;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>
/// Reads and edits the fields of bundle bytes by the documented layout, independently of the reader,
/// and seals edited bytes with a fresh checksum so that each field check meets its own edit.
/// </summary>
static class BundleBytes
{
    public const int CountField = 16;
    public const int ChecksumField = 28;

    public static long Length(byte[] d) => (long)BinaryPrimitives.ReadUInt64LittleEndian(d.AsSpan(8));

    public static int DataStart(byte[] d) => BundleFormat.HeaderSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(20));

    /// <summary>Positions of entry <paramref name="index"/>'s u64 data offset and u64 data length.</summary>
    public static (int Offset, int Length) EntryFields(byte[] d, int index)
    {
        int pos = BundleFormat.HeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(24));
        for (int i = 0; ; i++)
        {
            pos += 2 + BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pos));
            pos += 1 + d[pos];
            if (i == index) return (pos, pos + 8);
            pos += 16;
        }
    }

    public static ulong ReadU64(byte[] d, int at) => BinaryPrimitives.ReadUInt64LittleEndian(d.AsSpan(at));

    public static void WriteU64(byte[] d, int at, ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(at), value);

    /// <summary>CRC-32 of the bundle's bytes (as far as its header's length reaches) with the checksum field read as 0.</summary>
    public static uint Checksum(byte[] d)
    {
        long end = Math.Min(Length(d), d.Length);
        if (end < BundleFormat.HeaderSize) end = Math.Min(BundleFormat.HeaderSize, d.Length);
        var copy = d[..(int)end];
        if (copy.Length >= ChecksumField + 4) copy.AsSpan(ChecksumField, 4).Clear();
        return Crc32.HashToUInt32(copy);
    }

    public static uint StoredChecksum(byte[] d) => BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(ChecksumField));

    public static void Seal(byte[] d) => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(ChecksumField), Checksum(d));
}
