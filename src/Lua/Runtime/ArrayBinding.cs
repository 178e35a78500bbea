/*
 * Register ties static callbacks to a hidden class for System.Array, and Lua calls them through
 * unmanaged function pointers. A callback fetches its array with CheckSelf, works on the Lua stack
 * and returns the number of results it pushed. Exceptions are caught inside the callback and
 * passed to LuaMarshal.Raise, because a managed exception must not cross an unmanaged frame.
 */
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// Arrays other than byte arrays reach scripts as "Array" objects: zero-based indexing as in C#, <c>#</c>
/// and <c>Length</c>. Elements cross as their values (numbers, strings, objects, value types).
/// </summary>
internal static unsafe class ArrayBinding
{
    public const string Name = "Array";

    public static void Register(LuaState state)
    {
        using var c = state.BeginHiddenClass(typeof(Array), Name);
        c.Property("Length", &Length, null);
        c.Indexer(&Get, &Set);
        c.Metamethod("__len", &Length);
    }

    [UnmanagedCallersOnly]
    static int Length(IntPtr L, IntPtr ctx)
    {
        try
        {
            LuaMarshal.PushNumber(L, LuaMarshal.CheckSelf<Array>(L, ctx, "Array:Length").Length);
            return 1;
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
            Array array = LuaMarshal.CheckSelf<Array>(L, ctx, "Array:get");
            LuaMarshal.PushAny(L, ctx, array.GetValue(Index(L, array, "Array:get")));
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
            Array array = LuaMarshal.CheckSelf<Array>(L, ctx, "Array:set");
            int i = Index(L, array, "Array:set");
            // Lua numbers arrive as doubles and SetValue does not narrow, so 3.0 must become the
            // int 3 before it can go into an int[]. The index has already been checked, so a bad
            // index is reported before a bad value.
            array.SetValue(ElementValue.As(LuaMarshal.ToAny(L, ctx, 3), array.GetType().GetElementType()!), i);
            return 0;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    static int Index(IntPtr L, Array array, string function)
    {
        int i = (int)LuaMarshal.CheckNumber(L, 2, function);
        // As a uint, -1 becomes 4294967295, so one comparison rejects both negative and too large
        // indices.
        if ((uint)i >= (uint)array.Length) throw new ScriptUsageException($"{Name} index {i} is out of range 0..{array.Length - 1}");
        return i;
    }
}
