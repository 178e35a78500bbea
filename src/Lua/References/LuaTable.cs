using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>A reference to a Lua table. Fields are read and written raw (no metamethods run).</summary>
public sealed unsafe partial class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>The field's value as T; default when absent, of another type, or when the reference is not live.</summary>
    public T? Get<T>(string key)
    {
        if (!TryBegin(out IntPtr L, out int top)) return default;
        LuaMarshal.PushString(L, key);
        lua_rawget(L, -2);
        T? value = LuaMarshal.To<T>(L, State.ContextPointer, -1);
        lua_settop(L, top);
        return value;
    }

    public T? Get<T>(int index)
    {
        if (!TryBegin(out IntPtr L, out int top)) return default;
        lua_rawgeti(L, -1, index);
        T? value = LuaMarshal.To<T>(L, State.ContextPointer, -1);
        lua_settop(L, top);
        return value;
    }

    public void Set<T>(string key, T value)
    {
        if (!TryBegin(out IntPtr L, out int top)) return;
        LuaMarshal.PushString(L, key);
        LuaMarshal.Push(L, State.ContextPointer, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    public void Set<T>(int index, T value)
    {
        if (!TryBegin(out IntPtr L, out int top)) return;
        LuaMarshal.Push(L, State.ContextPointer, value);
        lua_rawseti(L, -2, index);
        lua_settop(L, top);
    }

    /// <summary>The field as a function reference, or null.</summary>
    public LuaFunction? GetFunction(string key) => Get<LuaFunction>(key);

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            if (!TryBegin(out IntPtr L, out int top)) return 0;
            int n = (int)lua_objlen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }
}
