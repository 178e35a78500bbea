namespace Engine;

/// <summary>
/// Where a record read from a file ends up (a component's field, a list element, a field of an enclosing
/// record), so that references inside it can be set once every object of the file exists, even when the
/// record is a struct that was copied into place.
/// </summary>
public sealed class RecordSlot<T>(Func<T> get, Action<T> set)
{
    public T Get() => get();

    public void Set(T value) => set(value);

    /// <summary>The slot of a record held in a field of this slot's record.</summary>
    public RecordSlot<TMember> Member<TMember>(Func<T, TMember> getMember, RecordSetter<T, TMember> setMember) =>
        new(() => getMember(Get()), value =>
        {
            var record = Get();
            setMember(ref record, value);
            Set(record);
        });
}

/// <summary>Sets one field of a record (by reference, so structs are changed in place).</summary>
public delegate void RecordSetter<TRecord, TValue>(ref TRecord record, TValue value);

/// <summary>A generated record reader: the record at <paramref name="value"/>, which will be stored in <paramref name="slot"/>.</summary>
public delegate T RecordReader<T>(DataReader reader, System.Text.Json.JsonElement value, string field, RecordSlot<T> slot);
