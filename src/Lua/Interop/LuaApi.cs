namespace Engine.Lua.Interop;

/// <summary>
/// The Lua 5.1 C API of LuaJIT and the runtime's native helper, as function pointers.
/// Entry points that neither allocate (and so never run a collection step, whose finalizers may call back
/// into managed code) nor call metamethods skip the GC transition; everything else takes the normal one.
/// </summary>
internal static unsafe class LuaApi
{
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;

    public static int UpValueIndex(int i) => LUA_GLOBALSINDEX - i;

    // State.
    public static readonly delegate* unmanaged<IntPtr> luaL_newstate = (delegate* unmanaged<IntPtr>)Lua("luaL_newstate");
    public static readonly delegate* unmanaged<IntPtr, void> lua_close = (delegate* unmanaged<IntPtr, void>)Lua("lua_close");
    public static readonly delegate* unmanaged<IntPtr, void> luaL_openlibs = (delegate* unmanaged<IntPtr, void>)Lua("luaL_openlibs");
    public static readonly delegate* unmanaged<IntPtr, int, int, int> lua_gc = (delegate* unmanaged<IntPtr, int, int, int>)Lua("lua_gc");

    // Stack.
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int> lua_gettop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int>)Lua("lua_gettop");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_settop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)Lua("lua_settop");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_pushvalue = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)Lua("lua_pushvalue");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_remove = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)Lua("lua_remove");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_insert = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)Lua("lua_insert");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_checkstack = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)Lua("lua_checkstack");

    // Reading.
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_type = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)Lua("lua_type");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, double> lua_tonumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, double>)Lua("lua_tonumber");
    /// <summary>A number, or a string convertible to one (converted without allocating); *isnum says which.</summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, double> lua_tonumberx = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, double>)Lua("lua_tonumberx");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nint> lua_tointeger = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nint>)Lua("lua_tointeger");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)Lua("lua_toboolean");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void*> lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void*>)Lua("lua_touserdata");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint> lua_objlen = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint>)Lua("lua_objlen");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int>)Lua("lua_rawequal");

    /// <summary>Only for values that already are strings (a number would be converted, which allocates).</summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint*, byte*> lua_tolstring_string = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint*, byte*>)Lua("lua_tolstring");

    /// <summary>Converts numbers to strings in place, which may allocate.</summary>
    public static readonly delegate* unmanaged<IntPtr, int, nuint*, byte*> lua_tolstring = (delegate* unmanaged<IntPtr, int, nuint*, byte*>)Lua("lua_tolstring");

    // Pushing.
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, void> lua_pushnil = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void>)Lua("lua_pushnil");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void> lua_pushnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void>)Lua("lua_pushnumber");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, nint, void> lua_pushinteger = (delegate* unmanaged[SuppressGCTransition]<IntPtr, nint, void>)Lua("lua_pushinteger");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_pushboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)Lua("lua_pushboolean");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, void*, void> lua_pushlightuserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void*, void>)Lua("lua_pushlightuserdata");
    public static readonly delegate* unmanaged<IntPtr, byte*, nuint, void> lua_pushlstring = (delegate* unmanaged<IntPtr, byte*, nuint, void>)Lua("lua_pushlstring");
    public static readonly delegate* unmanaged<IntPtr, IntPtr, int, void> lua_pushcclosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)Lua("lua_pushcclosure");
    public static readonly delegate* unmanaged<IntPtr, int, int, void> lua_createtable = (delegate* unmanaged<IntPtr, int, int, void>)Lua("lua_createtable");

    // Tables (raw access only: metamethods could call back into managed code or raise).
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_rawget = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)Lua("lua_rawget");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void> lua_rawgeti = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void>)Lua("lua_rawgeti");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_rawset = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)Lua("lua_rawset");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void> lua_rawseti = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void>)Lua("lua_rawseti");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_next = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)Lua("lua_next");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_getmetatable = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)Lua("lua_getmetatable");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_setmetatable = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)Lua("lua_setmetatable");

    // Chunks and references.
    public static readonly delegate* unmanaged<IntPtr, byte*, nuint, byte*, int> luaL_loadbuffer = (delegate* unmanaged<IntPtr, byte*, nuint, byte*, int>)Lua("luaL_loadbuffer");
    public static readonly delegate* unmanaged<IntPtr, int, int> luaL_ref = (delegate* unmanaged<IntPtr, int, int>)Lua("luaL_ref");
    public static readonly delegate* unmanaged<IntPtr, int, int, void> luaL_unref = (delegate* unmanaged<IntPtr, int, int, void>)Lua("luaL_unref");

    // The native helper (native/lualink.c).
    public static readonly delegate* unmanaged<IntPtr, IntPtr, NativeContext*> lualink_open = (delegate* unmanaged<IntPtr, IntPtr, NativeContext*>)Helper("lualink_open");
    public static readonly delegate* unmanaged<NativeContext*, void> lualink_free = (delegate* unmanaged<NativeContext*, void>)Helper("lualink_free");
    public static readonly delegate* unmanaged<IntPtr, IntPtr, NativeContext*, IntPtr, void> lualink_pushfunction = (delegate* unmanaged<IntPtr, IntPtr, NativeContext*, IntPtr, void>)Helper("lualink_pushfunction");
    public static readonly delegate* unmanaged<IntPtr, NativeContext*, int, int, int> lualink_pcall = (delegate* unmanaged<IntPtr, NativeContext*, int, int, int>)Helper("lualink_pcall");
    public static readonly delegate* unmanaged<IntPtr, NativeContext*, byte*, void> lualink_newclass = (delegate* unmanaged<IntPtr, NativeContext*, byte*, void>)Helper("lualink_newclass");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int> lualink_toindex = (delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int>)Helper("lualink_toindex");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int> lualink_release = (delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int>)Helper("lualink_release");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int> lualink_pushcached = (delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int>)Helper("lualink_pushcached");
    public static readonly delegate* unmanaged<IntPtr, NativeContext*, int, int, void> lualink_newobject = (delegate* unmanaged<IntPtr, NativeContext*, int, int, void>)Helper("lualink_newobject");
    public static readonly delegate* unmanaged[SuppressGCTransition]<NativeContext*, int*, int, int> lualink_takefreed = (delegate* unmanaged[SuppressGCTransition]<NativeContext*, int*, int, int>)Helper("lualink_takefreed");
    public static readonly delegate* unmanaged[SuppressGCTransition]<NativeContext*, int, int, void> lualink_setvaluemeta = (delegate* unmanaged[SuppressGCTransition]<NativeContext*, int, int, void>)Helper("lualink_setvaluemeta");
    public static readonly delegate* unmanaged<IntPtr, NativeContext*, int, float*, void> lualink_pushvalue = (delegate* unmanaged<IntPtr, NativeContext*, int, float*, void>)Helper("lualink_pushvalue");
    public static readonly delegate* unmanaged<IntPtr, NativeContext*, int, void> lualink_pushlayermask = (delegate* unmanaged<IntPtr, NativeContext*, int, void>)Helper("lualink_pushlayermask");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int, float*, int> lualink_tovalue = (delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int, float*, int>)Helper("lualink_tovalue");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int> lualink_tolayermask = (delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int>)Helper("lualink_tolayermask");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int, int> lualink_isvalue = (delegate* unmanaged[SuppressGCTransition]<IntPtr, NativeContext*, int, int, int>)Helper("lualink_isvalue");

    static IntPtr Lua(string name) => LuaNative.LuaExport(name);

    static IntPtr Helper(string name) => LuaNative.HelperExport(name);

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
}
