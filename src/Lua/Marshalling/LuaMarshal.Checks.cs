using System.Runtime.CompilerServices;
using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

// Checked reads: a value of the wrong kind raises a script error naming the function and argument.
public static unsafe partial class LuaMarshal
{

    /// <summary>A number (or a numeric string, as Lua converts it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int index, string function)
    {
        int isNumber;
        double value = lua_tonumberx(L, index, &isNumber);
        if (isNumber == 0) ThrowBadArgument(L, index, function, "number");
        return value;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowBadArgument(IntPtr L, int index, string function, string expected) =>
        throw BadArgument(L, index, function, expected);

    public static bool CheckBoolean(IntPtr L, int index, string function) => lua_type(L, index) switch
    {
        LUA_TBOOLEAN => lua_toboolean(L, index) != 0,
        LUA_TNIL or LUA_TNONE => false,
        _ => throw BadArgument(L, index, function, "boolean"),
    };

    /// <summary>A string (numbers are converted as Lua does), or null for nil.</summary>
    public static string? CheckString(IntPtr L, int index, string function) => lua_type(L, index) switch
    {
        LUA_TSTRING or LUA_TNUMBER => ToStringAt(L, index),
        LUA_TNIL or LUA_TNONE => null,
        _ => throw BadArgument(L, index, function, "string"),
    };

    /// <summary>A byte array from a Lua string (or a byte-array object), or null for nil.</summary>
    public static byte[]? CheckBytes(IntPtr L, IntPtr ctx, int index, string function)
    {
        int type = lua_type(L, index);
        if (type == LUA_TSTRING)
        {
            nuint length;
            byte* p = lua_tolstring_string(L, index, &length);
            return new ReadOnlySpan<byte>(p, (int)length).ToArray();
        }
        if (type is LUA_TNIL or LUA_TNONE) return null;
        if (type == LUA_TUSERDATA && CheckObject<byte[]>(L, ctx, index, function) is { } bytes) return bytes;
        throw BadArgument(L, index, function, "string");
    }

    /// <summary>An array from an array object, or from a Lua table's sequence (elements read leniently); null for nil.</summary>
    public static T[]? CheckArray<T>(IntPtr L, IntPtr ctx, int index, string function)
    {
        int type = lua_type(L, index);
        if (type is LUA_TNIL or LUA_TNONE) return null;
        if (type == LUA_TUSERDATA) return CheckObject<T[]>(L, ctx, index, function);
        if (type != LUA_TTABLE) throw BadArgument(L, index, function, typeof(T).Name + "[]");
        int table = index > 0 ? index : lua_gettop(L) + index + 1;
        var result = new T[(int)lua_objlen(L, table)];
        for (int i = 0; i < result.Length; i++)
        {
            lua_rawgeti(L, table, i + 1);
            result[i] = To<T>(L, ctx, -1)!;
            lua_pop(L, 1);
        }
        return result;
    }

    /// <summary>The bytes of a Lua string in place (valid while the string stays on the stack); empty for other values.</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr L, int index)
    {
        if (lua_type(L, index) != LUA_TSTRING) return default;
        nuint length;
        byte* p = lua_tolstring_string(L, index, &length);
        return new ReadOnlySpan<byte>(p, (int)length);
    }

    /// <summary>The object at a slot, or null for nil and destroyed engine objects.</summary>
    public static T? CheckObject<T>(IntPtr L, IntPtr ctx, int index, string function) where T : class
    {
        int type = lua_type(L, index);
        if (type is LUA_TNIL or LUA_TNONE) return null;
        if (type == LUA_TLIGHTUSERDATA && lua_touserdata(L, index) == null) return null;
        int slot = lualink_toindex(L, (NativeContext*)ctx, index);
        if (slot >= 0)
        {
            object? o = LuaState.FromContext(ctx).Objects.Get(slot);
            if (o is T t) return o is EngineObject { IsDestroyed: true } ? null : t;
        }
        else if (slot == -1) throw UsedAfterRelease(function, index);
        throw BadArgument(L, index, function, typeof(T).Name);
    }

    /// <summary>The object a method is called on; it must be present and alive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr L, IntPtr ctx, string function) where T : class =>
        Self(L, ctx) is T self && self is not EngineObject { IsDestroyed: true } ? self : throw BadSelf<T>(L, ctx, function);

    /// <summary>
    /// The object in slot 1 (the one a method is called on), or null when slot 1 holds no live object of
    /// this machine. Bindings test its type and, for engine objects, that it is not destroyed, and raise
    /// <see cref="BadSelf{T}"/> otherwise.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Self(IntPtr L, IntPtr ctx)
    {
        int slot = lualink_toindex(L, (NativeContext*)ctx, 1);
        return slot >= 0 ? LuaState.FromContext(ctx).Objects.Get(slot) : null;
    }

    /// <summary>Why slot 1 is not a live T a method can be called on.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static ScriptUsageException BadSelf<T>(IntPtr L, IntPtr ctx, string function)
    {
        int slot = lualink_toindex(L, (NativeContext*)ctx, 1);
        if (slot >= 0 && LuaState.FromContext(ctx).Objects.Get(slot) is T)
            return new ScriptUsageException($"'{function}' called on a destroyed {typeof(T).Name}");
        if (slot == -1) return UsedAfterRelease(function, 1);
        if (slot >= 0) return new ScriptUsageException($"'{function}' called on a {TypeName(L, 1)}, not a {typeof(T).Name}");
        return new ScriptUsageException($"'{function}' needs an object (call it with ':')");
    }

    static ScriptUsageException UsedAfterRelease(string function, int index) =>
        new($"'{function}': argument #{(function.Contains(':') ? index - 1 : index)} was used after release");

    /// <summary>An enumeration value from a number or from one of its names.</summary>
    public static TEnum CheckEnum<TEnum>(IntPtr L, int index, string function) where TEnum : struct, Enum
    {
        int type = lua_type(L, index);
        if (type == LUA_TNUMBER) return EnumNames<TEnum>.FromNumber((long)lua_tonumber(L, index));
        if (type == LUA_TSTRING && EnumNames<TEnum>.TryParse(StringBytes(L, index), out TEnum value)) return value;
        if (type == LUA_TSTRING) throw BadEnum(L, index, function, typeof(TEnum).Name, EnumNames<TEnum>.Listing);
        throw BadArgument(L, index, function, typeof(TEnum).Name);
    }

    public static LuaFunction? CheckFunction(IntPtr L, IntPtr ctx, int index, string function) => lua_type(L, index) switch
    {
        LUA_TFUNCTION => (LuaFunction)NewReference(L, ctx, index, isTable: false),
        LUA_TNIL or LUA_TNONE => null,
        _ => throw BadArgument(L, index, function, "function"),
    };

    public static LuaTable? CheckTable(IntPtr L, IntPtr ctx, int index, string function) => lua_type(L, index) switch
    {
        LUA_TTABLE => (LuaTable)NewReference(L, ctx, index, isTable: true),
        LUA_TNIL or LUA_TNONE => null,
        _ => throw BadArgument(L, index, function, "table"),
    };

    static LuaReference NewReference(IntPtr L, IntPtr ctx, int index, bool isTable)
    {
        LuaState state = LuaState.FromContext(ctx);
        lua_pushvalue(L, index);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        return isTable ? new LuaTable(state, reference) : new LuaFunction(state, reference);
    }
}
