using System.Runtime.CompilerServices;
using System.Text;
using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>
/// Reading and writing Lua stack slots, for generated bindings and host functions. Every function takes the
/// native state of the running Lua thread (coroutines have their own) and, where objects or value types
/// are involved, the machine's context pointer handed to every bound function.
/// </summary>
public static unsafe partial class LuaMarshal
{
    // ---- Stack ----

    /// <summary>The machine of the context pointer handed to bound functions.</summary>
    public static LuaState StateOf(IntPtr ctx) => LuaState.FromContext(ctx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L) => lua_gettop(L);

    public static LuaType TypeOf(IntPtr L, int index) => (LuaType)lua_type(L, index);

    /// <summary>In debug builds every bound function ends here: the stack must hold exactly its results above its arguments.</summary>
    public static int Balanced(IntPtr L, int top, int results, string function)
    {
        int now = lua_gettop(L);
        if (now != top + results)
            throw new InvalidOperationException($"{function}: stack out of balance ({now - top} values pushed, {results} returned)");
        return results;
    }

    // ---- Errors ----

    /// <summary>Leaves the failure's text on the stack and returns the status that makes the helper raise it.</summary>
    public static int Raise(IntPtr L, Exception e)
    {
        string message = e is ScriptUsageException or LuaException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        PushString(L, message);
        return -1;
    }

    public static ScriptUsageException BadArgument(IntPtr L, int index, string function, string expected)
    {
        int shown = function.Contains(':') ? index - 1 : index;
        return new ScriptUsageException($"bad argument #{shown} to '{function}' ({expected} expected, got {TypeName(L, index)})");
    }

    /// <summary>The error of an overloaded call whose arguments fit none of its overloads.</summary>
    public static ScriptUsageException NoOverload(IntPtr L, int first, string function)
    {
        var kinds = new StringBuilder();
        for (int i = first, top = lua_gettop(L); i <= top; i++)
        {
            if (kinds.Length > 0) kinds.Append(", ");
            kinds.Append(TypeName(L, i));
        }
        return new ScriptUsageException($"invalid arguments to method: {function} ({(kinds.Length > 0 ? kinds.ToString() : "no arguments")})");
    }

    public static ScriptUsageException BadEnum(IntPtr L, int index, string function, string enumName, string validNames)
    {
        int shown = function.Contains(':') ? index - 1 : index;
        string given = lua_type(L, index) == LUA_TSTRING ? $"'{ToStringAt(L, index)}'" : TypeName(L, index);
        return new ScriptUsageException($"bad argument #{shown} to '{function}' (unknown {enumName} {given}; valid names: {validNames})");
    }

    /// <summary>The Lua type name of a slot; for a bound object its class name.</summary>
    public static string TypeName(IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type == LUA_TUSERDATA && lua_getmetatable(L, index) != 0)
        {
            PushString(L, "__name");
            lua_rawget(L, -2);
            string? name = lua_type(L, -1) == LUA_TSTRING ? ToStringAt(L, -1) : null;
            lua_pop(L, 2);
            if (name is not null) return name;
        }
        return type switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TLIGHTUSERDATA => "userdata",
            LUA_TNUMBER => "number",
            LUA_TSTRING => "string",
            LUA_TTABLE => ValueTableName(L, index) ?? "table",
            LUA_TFUNCTION => "function",
            LUA_TTHREAD => "thread",
            _ => "userdata",
        };
    }

    static string? ValueTableName(IntPtr L, int index)
    {
        if (lua_getmetatable(L, index) == 0) return null;
        PushString(L, "__typename");
        lua_rawget(L, -2);
        string? name = lua_type(L, -1) == LUA_TSTRING ? ToStringAt(L, -1) : null;
        lua_pop(L, 2);
        return name;
    }

    // ---- Type tests (overload resolution) ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int index) => lua_type(L, index) == LUA_TNUMBER;

    public static bool IsBoolean(IntPtr L, int index) => lua_type(L, index) == LUA_TBOOLEAN;

    /// <summary>A string, or nil (which every reference type accepts).</summary>
    public static bool IsString(IntPtr L, int index) => lua_type(L, index) is LUA_TSTRING or LUA_TNIL;

    public static bool IsFunction(IntPtr L, int index) => lua_type(L, index) is LUA_TFUNCTION or LUA_TNIL;

    public static bool IsTable(IntPtr L, int index) => lua_type(L, index) is LUA_TTABLE or LUA_TNIL;

    public static bool IsEnum(IntPtr L, int index) => lua_type(L, index) is LUA_TNUMBER or LUA_TSTRING;

    public static bool IsBytes(IntPtr L, IntPtr ctx, int index) =>
        lua_type(L, index) is LUA_TSTRING or LUA_TNIL || IsObject<byte[]>(L, ctx, index);

    /// <summary>Nil, a table, or an array object of T.</summary>
    public static bool IsArray<T>(IntPtr L, IntPtr ctx, int index) =>
        lua_type(L, index) is LUA_TTABLE or LUA_TNIL || IsObject<T[]>(L, ctx, index);

    /// <summary>Nil, or a bound object (possibly released) of type T.</summary>
    public static bool IsObject<T>(IntPtr L, IntPtr ctx, int index) where T : class
    {
        int type = lua_type(L, index);
        if (type == LUA_TNIL) return true;
        if (type != LUA_TUSERDATA) return false;
        int slot = lualink_toindex(L, (NativeContext*)ctx, index);
        return slot == -1 || (slot >= 0 && LuaState.FromContext(ctx).Objects.Get(slot) is T);
    }
}
