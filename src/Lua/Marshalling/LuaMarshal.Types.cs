using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

// Types cross as class tables: a script passes the table of a bound class (KestraEngine.Camera) where C#
// takes a System.Type, and a Type of a bound class comes back as its table. A Type with no bound class
// crosses as an object.
public static unsafe partial class LuaMarshal
{
    /// <summary>The type of a class table (or of a Type object), null for nil; any other value raises a bad-argument error.</summary>
    public static Type? CheckType(IntPtr L, IntPtr ctx, int index, string function)
    {
        int type = lua_type(L, index);
        if (type is LUA_TNIL or LUA_TNONE) return null;
        if (type == LUA_TTABLE && LuaState.FromContext(ctx).TypeOfClassTable(L, index) is { } bound) return bound;
        if (type == LUA_TUSERDATA) return CheckObject<Type>(L, ctx, index, function);
        throw BadArgument(L, index, function, "class");
    }

    /// <summary>Nil, a class table, or a Type object.</summary>
    public static bool IsType(IntPtr L, IntPtr ctx, int index) => lua_type(L, index) switch
    {
        LUA_TNIL => true,
        LUA_TTABLE => LuaState.FromContext(ctx).TypeOfClassTable(L, index) is not null,
        LUA_TUSERDATA => IsObject<Type>(L, ctx, index),
        _ => false,
    };

    /// <summary>The class table of a bound type; other types as objects; nil for null.</summary>
    public static void PushType(IntPtr L, IntPtr ctx, Type? type) => LuaState.FromContext(ctx).PushType(L, type);
}
