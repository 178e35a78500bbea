using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Remaps the reference fields of a copied component whose type has no generated serializer: every instance
/// field (of the type and its bases below <see cref="Component"/>) holding an engine object or a data record
/// (see <see cref="DataRecords"/>), or an array or list of them. The field table is read once per type; arrays,
/// lists and class records are copied before remapping so the original keeps its own.
/// </summary>
internal static class ReferenceFields
{
    static readonly ConcurrentDictionary<Type, Entry[]> s_fields = new();

    readonly record struct Entry(FieldInfo Field, Func<object?, ObjectRemap, object?> Element);

    static readonly Func<object?, ObjectRemap, object?> s_reference = (value, remap) => remap.Map(value as EngineObject);

    public static void Remap(Component copy, ObjectRemap remap)
    {
        foreach (var (f, element) in s_fields.GetOrAdd(copy.GetType(), Find))
        {
            switch (f.GetValue(copy))
            {
                case null:
                    break;
                case Array array when f.FieldType.IsArray:
                    var newArray = (Array)array.Clone();
                    for (int i = 0; i < newArray.Length; i++) newArray.SetValue(element(newArray.GetValue(i), remap), i);
                    f.SetValue(copy, newArray);
                    break;
                case IList list when f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>):
                    var newList = (IList)Activator.CreateInstance(list.GetType(), list)!;
                    for (int i = 0; i < newList.Count; i++) newList[i] = element(newList[i], remap);
                    f.SetValue(copy, newList);
                    break;
                case var value:
                    f.SetValue(copy, element(value, remap));
                    break;
            }
        }
    }

    static Entry[] Find(Type type)
    {
        var found = new List<Entry>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && ElementRemap(ElementType(f.FieldType)) is { } element) found.Add(new Entry(f, element));
        return found.ToArray();
    }

    static Type ElementType(Type t) =>
        t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()!
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
        : t;

    static Func<object?, ObjectRemap, object?>? ElementRemap(Type element) =>
        typeof(EngineObject).IsAssignableFrom(element) ? s_reference : DataRecords.RemapOf(element);
}
