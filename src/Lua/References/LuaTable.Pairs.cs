using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

// Enumeration and raw writes with keys of any kind.
public sealed unsafe partial class LuaTable
{
    /// <summary>Every key and value of the table in the machine's traversal order, read as <see cref="LuaMarshal.ToAny"/> reads them; empty when not live.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var pairs = new List<KeyValuePair<object, object?>>();
        if (!TryBegin(out IntPtr L, out int top)) return pairs;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (LuaMarshal.ToAny(L, State.ContextPointer, -2) is { } key)
                pairs.Add(new(key, LuaMarshal.ToAny(L, State.ContextPointer, -1)));
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return pairs;
    }

    /// <summary>Writes the value under a key of any kind, without metamethods.</summary>
    public void RawSet(object key, object? value)
    {
        if (!TryBegin(out IntPtr L, out int top)) return;
        LuaMarshal.PushAny(L, State.ContextPointer, key);
        LuaMarshal.PushAny(L, State.ContextPointer, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>An identity of the table value itself (equal for two references to one table while it lives).</summary>
    public IntPtr Identity
    {
        get
        {
            if (!TryBegin(out IntPtr L, out int top)) return IntPtr.Zero;
            IntPtr p = (IntPtr)lua_topointer(L, -1);
            lua_settop(L, top);
            return p;
        }
    }
}
