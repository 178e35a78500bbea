/*
 * Exposes objects that implement the non-generic IList to scripts, with callbacks that Register
 * attaches to one hidden class. Reads go through Index and PushAny; Add and Set first convert the
 * script value to the type that ElementType finds for the list. A callback returns its result
 * count and turns exceptions into Lua errors through LuaMarshal.Raise.
 */
using System.Collections;
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// Lists reach scripts as "List" objects: zero-based indexing as in C#, <c>#</c> and <c>Count</c>, and
/// <c>Add</c> and <c>Clear</c>. Elements cross as their values.
/// </summary>
internal static unsafe class ListBinding
{
    public const string Name = "List";

    public static void Register(LuaState state)
    {
        using var c = state.BeginHiddenClass(typeof(IList), Name);
        c.Property("Count", &Count, null);
        c.Method("Add", &Add);
        c.Method("Clear", &Clear);
        c.Indexer(&Get, &Set);
        c.Metamethod("__len", &Count);
    }

    /// <summary>
    /// Takes T from the first IList&lt;T&gt; the runtime type implements, so a List&lt;int&gt;
    /// gives int. A list without one, such as ArrayList, gives object, and ElementValue.As then
    /// passes values through unchanged.
    /// </summary>
    static Type ElementType(IList list) =>
        list.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0]
        ?? typeof(object);

    [UnmanagedCallersOnly]
    static int Count(IntPtr L, IntPtr ctx)
    {
        try
        {
            LuaMarshal.PushNumber(L, LuaMarshal.CheckSelf<IList>(L, ctx, "List:Count").Count);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int Add(IntPtr L, IntPtr ctx)
    {
        try
        {
            IList list = LuaMarshal.CheckSelf<IList>(L, ctx, "List:Add");
            // Argument 1 is the list itself, so the new item is argument 2. Without the conversion
            // a List<int> would refuse the double that a Lua number arrives as. The position
            // IList.Add returns is not passed to the script.
            list.Add(ElementValue.As(LuaMarshal.ToAny(L, ctx, 2), ElementType(list)));
            return 0;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int Clear(IntPtr L, IntPtr ctx)
    {
        try
        {
            LuaMarshal.CheckSelf<IList>(L, ctx, "List:Clear").Clear();
            return 0;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int Get(IntPtr L, IntPtr ctx)
    {
        try
        {
            IList list = LuaMarshal.CheckSelf<IList>(L, ctx, "List:get");
            LuaMarshal.PushAny(L, ctx, list[Index(L, list, "List:get")]);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int Set(IntPtr L, IntPtr ctx)
    {
        try
        {
            IList list = LuaMarshal.CheckSelf<IList>(L, ctx, "List:set");
            // C# evaluates the index before the right-hand side, so an index out of range is
            // reported before the value is read or converted.
            list[Index(L, list, "List:set")] = ElementValue.As(LuaMarshal.ToAny(L, ctx, 3), ElementType(list));
            return 0;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    static int Index(IntPtr L, IList list, string function)
    {
        int i = (int)LuaMarshal.CheckNumber(L, 2, function);
        // An index equal to Count is rejected too, so assignment only replaces elements and a
        // script has to call Add to grow the list.
        if ((uint)i >= (uint)list.Count) throw new ScriptUsageException($"{Name} index {i} is out of range 0..{list.Count - 1}");
        return i;
    }
}
