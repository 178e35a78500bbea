using System.Runtime.InteropServices;
using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>The native functions of the runtime table "lualink".</summary>
internal static unsafe class LualinkLibrary
{
    public static void Register(LuaState state)
    {
        state.Register("lualink.isnull", &IsNull);
        state.Register("lualink.typeof", &TypeOf);
        state.Register("lualink.tolstring", &ToLString);
        state.Register("lualink.toarray", &ToArray);
        state.Register("lualink.GetUserDataKey", &GetUserDataKey);
        state.Register("lualink.release", &Release);
        IntPtr L = state.MainThread;
        int top = lua_gettop(L);
        string field = state.PushParentTable("lualink.null");
        LuaMarshal.PushString(L, field);
        lua_pushlightuserdata(L, null);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>True for nil, the null object, a released object and a destroyed engine object.</summary>
    [UnmanagedCallersOnly]
    static int IsNull(IntPtr L, IntPtr ctx)
    {
        try
        {
            bool isNull = lua_type(L, 1) switch
            {
                LUA_TNIL or LUA_TNONE => true,
                LUA_TLIGHTUSERDATA => lua_touserdata(L, 1) == null,
                LUA_TUSERDATA => lualink_toindex(L, (NativeContext*)ctx, 1) switch
                {
                    -1 => true,
                    -2 => false,
                    int slot => LuaState.FromContext(ctx).Objects.Get(slot) is null or EngineObject { IsDestroyed: true },
                },
                _ => false,
            };
            LuaMarshal.PushBoolean(L, isNull);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    /// <summary>The class name of a bound object or value type, else the Lua type name.</summary>
    [UnmanagedCallersOnly]
    static int TypeOf(IntPtr L, IntPtr ctx)
    {
        try
        {
            LuaMarshal.PushString(L, LuaMarshal.TypeName(L, 1));
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    /// <summary>A byte-array object (or a string) as a Lua string.</summary>
    [UnmanagedCallersOnly]
    static int ToLString(IntPtr L, IntPtr ctx)
    {
        try
        {
            if (lua_type(L, 1) == LUA_TSTRING)
            {
                lua_pushvalue(L, 1);
                return 1;
            }
            byte[]? bytes = LuaMarshal.CheckObject<byte[]>(L, ctx, 1, "lualink.tolstring");
            LuaMarshal.PushBytes(L, bytes);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    /// <summary>A Lua string as a byte-array object.</summary>
    [UnmanagedCallersOnly]
    static int ToArray(IntPtr L, IntPtr ctx)
    {
        try
        {
            byte[]? bytes = LuaMarshal.CheckBytes(L, ctx, 1, "lualink.toarray");
            LuaMarshal.PushObject(L, ctx, bytes);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    /// <summary>The object-pool index stored in the userdata at argument 1 (-1 when released or not an object).</summary>
    [UnmanagedCallersOnly]
    static int GetUserDataKey(IntPtr L, IntPtr ctx)
    {
        int slot = lualink_toindex(L, (NativeContext*)ctx, 1);
        lua_pushnumber(L, slot < 0 ? -1 : slot);
        return 1;
    }

    /// <summary>Releases an object's userdata now; returns whether it was live.</summary>
    [UnmanagedCallersOnly]
    static int Release(IntPtr L, IntPtr ctx)
    {
        try
        {
            LuaMarshal.PushBoolean(L, LuaState.FromContext(ctx).ReleaseUserdata(L, 1));
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }
}
