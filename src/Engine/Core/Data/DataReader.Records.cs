using System.Text.Json;

namespace Engine;

/// <summary>Reading of records (types marked <see cref="DataRecordAttribute"/>), for their generated serializers.</summary>
public sealed partial class DataReader
{
    /// <summary>The fields of a record written as a JSON object; anything else is an error naming the field.</summary>
    public JsonElement.ObjectEnumerator ReadRecordFields(JsonElement v, string field, string typeName) =>
        v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw Expected(field, $"the fields of {typeName} as an object {{\"field\": value, ...}}", v);

    /// <summary>The error for a key a record type does not have.</summary>
    public DataFormatException UnknownRecordField(string field, string typeName) => Error(field, $"{typeName} has no such field");

    /// <summary>
    /// A reference held by a record: returns the value to store now (null or a named asset); a reference
    /// <c>{"ref": id}</c> is set through <paramref name="slot"/> once all objects of the file exist.
    /// </summary>
    public T? ReadReference<TRecord, T>(JsonElement v, string field, RecordSlot<TRecord> slot, RecordSetter<TRecord, T?> assign) where T : EngineObject
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (TryReadAsset(v, field, out T? asset)) return asset;
        int id = ReadReferenceId<T>(v, field);
        _fixups.Add(new Fixup<T>(this, field, id, value =>
        {
            var record = slot.Get();
            assign(ref record, value);
            slot.Set(record);
        }));
        return null;
    }

    public List<T>? ReadRecordList<T>(JsonElement v, string field, RecordReader<T> element)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Expected(field, "a list", v);
        var list = new List<T>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
        {
            int index = list.Count;
            list.Add(default!);
            list[index] = element(this, e, $"{field}[{index}]", new RecordSlot<T>(() => list[index], value => list[index] = value));
        }
        return list;
    }

    public T[]? ReadRecordArray<T>(JsonElement v, string field, RecordReader<T> element)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Expected(field, "a list", v);
        var array = new T[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            int index = i++;
            array[index] = element(this, e, $"{field}[{index}]", new RecordSlot<T>(() => array[index], value => array[index] = value));
        }
        return array;
    }
}
