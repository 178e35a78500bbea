namespace Engine.Lua;

/// <summary>
/// Arrays other than byte arrays reach scripts as "Array" objects: zero-based indexing as in C#, <c>#</c>
/// and <c>Length</c>. Elements cross as their values (numbers, strings, objects, value types).
/// </summary>
[ScriptFacade(typeof(Array), Name)]
internal readonly struct ArrayFacade(Array array)
{
    const string Name = "Array";

    [ScriptMetamethod("__len")]
    public int Length => array.Length;

    public object? this[int index]
    {
        get => array.GetValue(ElementValue.CheckIndex(Name, index, array.Length));
        set => array.SetValue(ElementValue.As(value, array.GetType().GetElementType()!), ElementValue.CheckIndex(Name, index, array.Length));
    }
}
