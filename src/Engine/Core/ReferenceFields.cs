using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Remaps the reference fields of a copied component whose type has no generated serializer: every instance
/// field (of the type and its bases below <see cref="Component"/>) holding an engine object, or an array or
/// list of them. The field table is read once per type; arrays and lists are copied before remapping so the
/// original keeps its own.
/// </summary>
internal static class ReferenceFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static void Remap(Component copy, ObjectRemap remap)
    {
        foreach (var f in s_fields.GetOrAdd(copy.GetType(), Find))
        {
            switch (f.GetValue(copy))
            {
                case EngineObject o:
                    f.SetValue(copy, remap.Map(o));
                    break;
                case Array array:
                    var newArray = (Array)array.Clone();
                    for (int i = 0; i < newArray.Length; i++) newArray.SetValue(remap.Map(newArray.GetValue(i) as EngineObject), i);
                    f.SetValue(copy, newArray);
                    break;
                case IList list:
                    var newList = (IList)Activator.CreateInstance(list.GetType(), list)!;
                    for (int i = 0; i < newList.Count; i++) newList[i] = remap.Map(newList[i] as EngineObject);
                    f.SetValue(copy, newList);
                    break;
            }
        }
    }

    static FieldInfo[] Find(Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && HoldsReferences(f.FieldType)) found.Add(f);
        return found.ToArray();
    }

    static bool HoldsReferences(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t)
        || (t.IsArray && t.GetArrayRank() == 1 && typeof(EngineObject).IsAssignableFrom(t.GetElementType()))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]));
}
