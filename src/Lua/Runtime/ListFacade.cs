using System.Collections;

namespace Engine.Lua;

/// <summary>
/// Lists reach scripts as "List" objects: zero-based indexing as in C#, <c>#</c> and <c>Count</c>, and
/// <c>Add</c> and <c>Clear</c>. Elements cross as their values.
/// </summary>
[ScriptFacade(typeof(IList), Name)]
internal readonly struct ListFacade(IList list)
{
    const string Name = "List";

    [ScriptMetamethod("__len")]
    public int Count => list.Count;

    public void Add(object? item) => list.Add(ElementValue.As(item, ElementType));

    public void Clear() => list.Clear();

    public object? this[int index]
    {
        get => list[ElementValue.CheckIndex(Name, index, list.Count)];
        set => list[ElementValue.CheckIndex(Name, index, list.Count)] = ElementValue.As(value, ElementType);
    }

    Type ElementType =>
        list.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0]
        ?? typeof(object);
}
