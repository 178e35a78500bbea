/*
 * Binds managed code to the LuaJIT and helper libraries and holds the numbers their calls expect.
 * The function-pointer fields are filled by looking up exports through LuaNative, whose first use
 * loads both libraries and installs the resolver that the direct imports bind through; LuaState
 * therefore starts with luaL_newstate, a field, before it calls a direct import. Values travel
 * over the Lua stack, so callers must balance pushes and pops, commonly by saving lua_gettop and
 * restoring it with lua_settop. To outlive the stack, a value goes into the registry through
 * luaL_ref, and its integer reference keeps it alive until luaL_unref.
 */
using System.Runtime.InteropServices;

namespace Engine.Lua.Interop;

/// <summary>
/// The Lua 5.1 C API of LuaJIT and the runtime's native helper, as function pointers.
/// Entry points that neither allocate (and so never run a collection step, whose finalizers may call back
/// into managed code) nor call metamethods skip the GC transition; everything else takes the normal one.
/// The suppressed ones are direct imports rather than function pointers: the JIT inlines a method that
/// makes an import call (the marshalling helpers every binding calls), never one that calls through an
/// unmanaged function pointer.
/// </summary>
internal static unsafe partial class LuaApi
{
    /// <summary>
    /// Pseudo-indices lie far below real negative stack indices, so the same calls can address the
    /// registry or the globals table without either being pushed first.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL for a nil value and stores nothing; luaL_unref ignores both
    /// negative values, so neither needs a test before release.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Reported for an index beyond the top of the stack, which is distinct from a slot that holds
    /// nil.
    /// </summary>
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

    /// <summary>
    /// Upvalues count from 1 and sit directly below the globals index: 1 gives -10003, 2 gives
    /// -10004.
    /// </summary>
    public static int UpValueIndex(int i) => LUA_GLOBALSINDEX - i;

    // State.
    public static readonly delegate* unmanaged<IntPtr> luaL_newstate = (delegate* unmanaged<IntPtr>)Lua("luaL_newstate");
    /// <summary>
    /// Closing runs the remaining userdata finalizers, so it needs the normal transition.
    /// </summary>
    public static readonly delegate* unmanaged<IntPtr, void> lua_close = (delegate* unmanaged<IntPtr, void>)Lua("lua_close");
    public static readonly delegate* unmanaged<IntPtr, void> luaL_openlibs = (delegate* unmanaged<IntPtr, void>)Lua("luaL_openlibs");
    public static readonly delegate* unmanaged<IntPtr, int, int, int> lua_gc = (delegate* unmanaged<IntPtr, int, int, int>)Lua("lua_gc");

    // Stack.
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int a2);
    /// <summary>
    /// Also accepts pseudo-indices: PushPath copies LUA_GLOBALSINDEX to the top to start its walk
    /// from the globals table.
    /// </summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int a2);
    /// <summary>
    /// Shifts the slots above down by one; the path walks use it at -2 to drop the parent table and
    /// keep the child on top.
    /// </summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_remove(IntPtr L, int a2);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_insert(IntPtr L, int a2);
    /// <summary>
    /// Returns zero when the stack cannot grow by the requested number of slots. Pushes do not
    /// check for room themselves.
    /// </summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_checkstack(IntPtr L, int a2);

    // Reading.
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int a2);
    /// <summary>
    /// Gives 0 for a value that is not convertible, which looks the same as a real 0; use
    /// lua_tonumberx where the difference matters.
    /// </summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern double lua_tonumber(IntPtr L, int a2);
    /// <summary>A number, or a string convertible to one (converted without allocating); *isnum says which.</summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int a2, int* a3);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern nint lua_tointeger(IntPtr L, int a2);
    /// <summary>
    /// Follows Lua truth, not C truth: only nil, false and an absent slot give 0, while the number
    /// 0 and the empty string give 1.
    /// </summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int a2);
    /// <summary>
    /// Gives the block address for full userdata, the stored pointer for light userdata and null
    /// for other types.
    /// </summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr L, int a2);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern nuint lua_objlen(IntPtr L, int a2);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int a2, int a3);
    /// <summary>The address of a table, function, thread or userdata (its identity while it lives).</summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void* lua_topointer(IntPtr L, int a2);

    /// <summary>Only for values that already are strings (a number would be converted, which allocates).</summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_string(IntPtr L, int a2, nuint* a3);

    /// <summary>Converts numbers to strings in place, which may allocate.</summary>
    public static readonly delegate* unmanaged<IntPtr, int, nuint*, byte*> lua_tolstring = (delegate* unmanaged<IntPtr, int, nuint*, byte*>)Lua("lua_tolstring");

    // Pushing.
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double a2);
    /// <summary>
    /// The value becomes a Lua number, a double here, so magnitudes above 2^53 can lose their low
    /// digits.
    /// </summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, nint a2);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int a2);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, void* a2);
    /// <summary>
    /// The length is explicit, so the bytes may contain zeros and need no terminator. Lua makes its
    /// own copy, so the buffer need only stay fixed during the call.
    /// </summary>
    public static readonly delegate* unmanaged<IntPtr, byte*, nuint, void> lua_pushlstring = (delegate* unmanaged<IntPtr, byte*, nuint, void>)Lua("lua_pushlstring");
    public static readonly delegate* unmanaged<IntPtr, IntPtr, int, void> lua_pushcclosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)Lua("lua_pushcclosure");
    /// <summary>
    /// The two integers are size hints for the array and hash parts, not limits: RegisterEnum
    /// passes 0 and the name count to avoid rehashing while it fills the table.
    /// </summary>
    public static readonly delegate* unmanaged<IntPtr, int, int, void> lua_createtable = (delegate* unmanaged<IntPtr, int, int, void>)Lua("lua_createtable");

    // Tables (raw access only: metamethods could call back into managed code or raise).
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_rawget(IntPtr L, int a2);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_rawgeti(IntPtr L, int a2, int a3);
    /// <summary>
    /// Pops the value on top and the key beneath it. The table index is read before the pops, so
    /// with table, key, value pushed in that order the table is at -3.
    /// </summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_rawset(IntPtr L, int a2);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_rawseti(IntPtr L, int a2, int a3);
    /// <summary>
    /// Replaces the key on top with the next key and value, or pops it and returns 0 at the end. Do
    /// not call lua_tolstring on a numeric key during a traversal: the in-place conversion breaks
    /// the next step.
    /// </summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_next(IntPtr L, int a2);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int a2);
    [DllImport(LuaNative.LuaJitName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_setmetatable(IntPtr L, int a2);

    // Chunks and references.
    public static readonly delegate* unmanaged<IntPtr, byte*, nuint, byte*, int> luaL_loadbuffer = (delegate* unmanaged<IntPtr, byte*, nuint, byte*, int>)Lua("luaL_loadbuffer");
    /// <summary>
    /// Pops the value on top and returns its key in the table at the given index, here the
    /// registry; lua_rawgeti with that key pushes it again.
    /// </summary>
    public static readonly delegate* unmanaged<IntPtr, int, int> luaL_ref = (delegate* unmanaged<IntPtr, int, int>)Lua("luaL_ref");
    /// <summary>
    /// Frees the key for reuse by a later luaL_ref, so releasing one reference twice can drop a
    /// value that another holder still needs.
    /// </summary>
    public static readonly delegate* unmanaged<IntPtr, int, int, void> luaL_unref = (delegate* unmanaged<IntPtr, int, int, void>)Lua("luaL_unref");

    // The native helper (native/lualink.c).
    public static readonly delegate* unmanaged<IntPtr, IntPtr, NativeContext*> lualink_open = (delegate* unmanaged<IntPtr, IntPtr, NativeContext*>)Helper("lualink_open");
    /// <summary>
    /// Dispose calls this after lua_close has returned, so the context stays allocated while the
    /// machine closes.
    /// </summary>
    public static readonly delegate* unmanaged<NativeContext*, void> lualink_free = (delegate* unmanaged<NativeContext*, void>)Helper("lualink_free");
    /// <summary>
    /// The last argument is the data for the function: Register passes the context itself,
    /// PushHostFunction a GCHandle that must stay allocated until the machine is closed.
    /// </summary>
    public static readonly delegate* unmanaged<IntPtr, IntPtr, NativeContext*, IntPtr, void> lualink_pushfunction = (delegate* unmanaged<IntPtr, IntPtr, NativeContext*, IntPtr, void>)Helper("lualink_pushfunction");
    /// <summary>
    /// A nonzero status leaves the error value on top; CallOrThrow reads it before it resets the
    /// stack.
    /// </summary>
    public static readonly delegate* unmanaged<IntPtr, NativeContext*, int, int, int> lualink_pcall = (delegate* unmanaged<IntPtr, NativeContext*, int, int, int>)Helper("lualink_pcall");
    public static readonly delegate* unmanaged<IntPtr, NativeContext*, byte*, void> lualink_newclass = (delegate* unmanaged<IntPtr, NativeContext*, byte*, void>)Helper("lualink_newclass");
    [DllImport(LuaNative.HelperName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lualink_toindex(IntPtr L, NativeContext* c, int a3);
    /// <summary>
    /// A negative result means no slot was released; otherwise it is the pool index, which
    /// ReleaseUserdata must then remove from Objects.
    /// </summary>
    [DllImport(LuaNative.HelperName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lualink_release(IntPtr L, NativeContext* c, int a3);
    /// <summary>
    /// Zero means that nothing was pushed: PushObject then makes a new userdata, and other callers
    /// must skip their pop.
    /// </summary>
    [DllImport(LuaNative.HelperName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lualink_pushcached(IntPtr L, NativeContext* c, int a3);
    public static readonly delegate* unmanaged<IntPtr, NativeContext*, int, int, void> lualink_newobject = (delegate* unmanaged<IntPtr, NativeContext*, int, int, void>)Helper("lualink_newobject");
    /// <summary>
    /// Fills the buffer up to the given capacity and returns the count, so DrainFreedObjects
    /// repeats until none is left: 300 waiting slots could come as 256, 44 and then 0.
    /// </summary>
    [DllImport(LuaNative.HelperName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lualink_takefreed(NativeContext* c, int* a2, int a3);
    [DllImport(LuaNative.HelperName, ExactSpelling = true), SuppressGCTransition]
    public static extern void lualink_setvaluemeta(NativeContext* c, int a2, int a3);
    public static readonly delegate* unmanaged<IntPtr, NativeContext*, int, float*, void> lualink_pushvalue = (delegate* unmanaged<IntPtr, NativeContext*, int, float*, void>)Helper("lualink_pushvalue");
    public static readonly delegate* unmanaged<IntPtr, NativeContext*, int, void> lualink_pushlayermask = (delegate* unmanaged<IntPtr, NativeContext*, int, void>)Helper("lualink_pushlayermask");
    [DllImport(LuaNative.HelperName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lualink_tovalue(IntPtr L, NativeContext* c, int a3, int a4, float* a5);
    [DllImport(LuaNative.HelperName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lualink_tolayermask(IntPtr L, NativeContext* c, int a3);
    [DllImport(LuaNative.HelperName, ExactSpelling = true), SuppressGCTransition]
    public static extern int lualink_isvalue(IntPtr L, NativeContext* c, int a3, int a4);

    /// <summary>
    /// Runs during static initialization, so a missing export fails the type's first field access
    /// instead of a later call.
    /// </summary>
    static IntPtr Lua(string name) => LuaNative.LuaExport(name);

    static IntPtr Helper(string name) => LuaNative.HelperExport(name);

    /// <summary>
    /// A negative top counts from the current one: popping 1 sets it to -2, the slot below the top,
    /// and popping 0 sets it to -1, which changes nothing.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
}
