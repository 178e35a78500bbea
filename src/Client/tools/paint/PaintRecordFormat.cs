using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

/// <summary>
/// The content of the painters' object files (inside their gzip stream): the magic "PREC", a format version byte,
/// the record's type name and then its fields in order, each as its name, a type tag and its value; texts are a
/// 32-bit length and UTF-8 bytes, numbers little-endian, arrays a 32-bit count and the elements. Reading checks every
/// name, tag and count against the record being read and the bytes that are left, so a damaged or foreign file is
/// refused instead of read as something else.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the painters.")]
public static class PaintRecordFormat
{
    public static ReadOnlySpan<byte> Magic => "PREC"u8;

    public const byte Version = 1;

    internal const byte IntTag = 1, IntArrayTag = 2, FloatArrayTag = 3;

    static readonly Dictionary<string, Func<IPaintRecord>> s_types = new(StringComparer.Ordinal)
    {
        [FlowMapExtensions.SerializableMeshInfo.TypeName] = static () => new FlowMapExtensions.SerializableMeshInfo(),
        [FlowMapEditTools.FlowMapData.TypeName] = static () => new FlowMapEditTools.FlowMapData(),
        [TexturePaintTools.FlowMapData.TypeName] = static () => new TexturePaintTools.FlowMapData(),
    };

    /// <summary>The record's bytes.</summary>
    public static void Write(Stream stream, IPaintRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        PaintRecordWriter.WriteText(w, record.RecordType);
        record.Write(new PaintRecordWriter(w));
    }

    /// <summary>The record held by <paramref name="data"/>; throws <see cref="InvalidDataException"/> when it is not one this format knows.</summary>
    public static IPaintRecord Read(ReadOnlyMemory<byte> data)
    {
        var reader = new PaintRecordReader(data);
        if (!reader.Take(Magic.Length).Span.SequenceEqual(Magic)) throw new InvalidDataException("not a record file");
        byte version = reader.Take(1).Span[0];
        if (version != Version) throw new InvalidDataException($"record format version {version} is not {Version}");
        string type = reader.ReadText();
        if (!s_types.TryGetValue(type, out var make)) throw new InvalidDataException($"unknown record type '{type}'");
        var record = make();
        record.Read(reader);
        if (reader.Remaining != 0) throw new InvalidDataException($"{reader.Remaining} bytes after the record '{type}'");
        return record;
    }
}

/// <summary>Writes the fields of one record in the order its reader takes them.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the painters.")]
public sealed class PaintRecordWriter
{
    readonly BinaryWriter _w;

    internal PaintRecordWriter(BinaryWriter w) => _w = w;

    public void Int(string name, int value)
    {
        Field(name, PaintRecordFormat.IntTag);
        _w.Write(value);
    }

    public void Ints(string name, int[]? values)
    {
        Field(name, PaintRecordFormat.IntArrayTag);
        values ??= [];
        _w.Write(values.Length);
        foreach (int v in values) _w.Write(v);
    }

    public void Floats(string name, float[]? values)
    {
        Field(name, PaintRecordFormat.FloatArrayTag);
        values ??= [];
        _w.Write(values.Length);
        foreach (float v in values) _w.Write(v);
    }

    void Field(string name, byte tag)
    {
        WriteText(_w, name);
        _w.Write(tag);
    }

    internal static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }
}

/// <summary>Reads the fields of one record, each checked against the name and type the record expects.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the painters.")]
public sealed class PaintRecordReader
{
    readonly ReadOnlyMemory<byte> _data;
    int _at;

    internal PaintRecordReader(ReadOnlyMemory<byte> data) => _data = data;

    internal int Remaining => _data.Length - _at;

    public int Int(string name)
    {
        Field(name, PaintRecordFormat.IntTag);
        return ReadInt32();
    }

    public int[] Ints(string name)
    {
        Field(name, PaintRecordFormat.IntArrayTag);
        var bytes = Take(checked(Count(4) * 4)).Span;
        var values = new int[bytes.Length / 4];
        for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(i * 4)..]);
        return values;
    }

    public float[] Floats(string name)
    {
        Field(name, PaintRecordFormat.FloatArrayTag);
        var bytes = Take(checked(Count(4) * 4)).Span;
        var values = new float[bytes.Length / 4];
        for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * 4)..]);
        return values;
    }

    internal string ReadText() => Encoding.UTF8.GetString(Take(Count(1)).Span);

    internal ReadOnlyMemory<byte> Take(int length)
    {
        if (length < 0 || length > Remaining) throw new InvalidDataException($"record ends {length - Remaining} bytes early");
        var slice = _data.Slice(_at, length);
        _at += length;
        return slice;
    }

    void Field(string name, byte tag)
    {
        string found = ReadText();
        byte foundTag = Take(1).Span[0];
        if (found != name || foundTag != tag) throw new InvalidDataException($"field '{found}' (type {foundTag}) where '{name}' (type {tag}) belongs");
    }

    // A count of elements of the given size that the bytes left can hold.
    int Count(int elementSize)
    {
        int n = ReadInt32();
        if (n < 0 || (long)n * elementSize > Remaining) throw new InvalidDataException($"a count of {n} that the {Remaining} bytes left cannot hold");
        return n;
    }

    int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4).Span);
}
