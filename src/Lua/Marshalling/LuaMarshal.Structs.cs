using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

// Structures with a class binding (other than the value types that cross as tables) cross as objects,
// each holding its own copy: a script reads their members, and passing one back hands over that copy.
public static unsafe partial class LuaMarshal
{
    public static void PushStruct<T>(IntPtr L, IntPtr ctx, T value) where T : struct => PushObject(L, ctx, value);

    /// <summary>The copy an object of a bound structure holds; any other value raises a bad-argument error.</summary>
    public static T CheckStruct<T>(IntPtr L, IntPtr ctx, int index, string function) where T : struct
    {
        if (lua_type(L, index) == LUA_TUSERDATA)
        {
            int slot = lualink_toindex(L, (NativeContext*)ctx, index);
            if (slot >= 0 && LuaState.FromContext(ctx).Objects.Get(slot) is T value) return value;
            if (slot == -1) throw UsedAfterRelease(function, index);
        }
        throw BadArgument(L, index, function, typeof(T).Name);
    }

    public static bool IsStruct<T>(IntPtr L, IntPtr ctx, int index) where T : struct
    {
        if (lua_type(L, index) != LUA_TUSERDATA) return false;
        int slot = lualink_toindex(L, (NativeContext*)ctx, index);
        return slot >= 0 && LuaState.FromContext(ctx).Objects.Get(slot) is T;
    }
}
