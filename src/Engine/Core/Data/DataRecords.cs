using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The record types (marked <see cref="DataRecordAttribute"/>) known to the process, with their generated
/// clone remap, so that copies of components without a generated serializer reach references inside records too.
/// </summary>
public static class DataRecords
{
    static readonly ConcurrentDictionary<Type, Func<object?, ObjectRemap, object?>> s_remaps = new();

    /// <summary>Called by generated module initializers.</summary>
    public static void Register<T>(Func<T, ObjectRemap, T> remap)
    {
        ArgumentNullException.ThrowIfNull(remap);
        s_remaps[typeof(T)] = (value, map) => remap((T)value!, map);
    }

    public static bool IsRecord(Type type) => s_remaps.ContainsKey(type);

    /// <summary>The boxed remap of a record type, or null when the type is no registered record.</summary>
    internal static Func<object?, ObjectRemap, object?>? RemapOf(Type type) => s_remaps.TryGetValue(type, out var remap) ? remap : null;
}
