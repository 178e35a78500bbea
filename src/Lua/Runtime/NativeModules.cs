/*
 * Looks for native Lua modules in the configured folders and then the system ones, and makes those
 * it finds available to scripts. Find yields the address of a module's opener. CallOpen and
 * StoreLoaded run that opener at once through ProtectedOpen, while Preload only registers it for a
 * later require. The helpers work on the main thread's stack and restore its height before they
 * return.
 */
using System.Runtime.InteropServices;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>
/// Opens the native Lua modules: the protocol-buffer modules, struct and LPeg, cjson into the loaded-modules
/// table, and the LuaSocket core and mime as preloadable modules. A module whose library is not found is
/// skipped with one log line naming it.
/// </summary>
internal static unsafe class NativeModules
{
    const string Component = "LuaState";

    static readonly string[] s_systemFolders =
    [
        $"/usr/lib/{MultiarchTriple()}/lua/5.1",
        "/usr/local/lib/lua/5.1",
        "/usr/lib/lua/5.1",
    ];

    public static void Open(LuaState state, LuaStateOptions options)
    {
        // Configured folders come first, so a module there wins over a system copy.
        var folders = options.NativeModulePaths.Concat(s_systemFolders).ToArray();
        CallOpen(state, folders, ["pb.so"], "luaopen_pb", "pb");
        CallOpen(state, folders, ["struct.so"], "luaopen_struct", "struct");
        CallOpen(state, folders, ["lpeg.so"], "luaopen_lpeg", "lpeg");
        CallOpen(state, folders, ["protobuf_c.so", "protobuf.so", "pbc.so"], "luaopen_protobuf_c", "protobuf.c");
        OpenCJson(state, folders);
        // Passes the configured paths rather than the joined array, because OpenSocket appends the
        // system folders itself.
        if (options.OpenLuaSocket) OpenSocket(state, options.NativeModulePaths);
    }

    /// <summary>Registers the LuaSocket core and mime as preloadable modules.</summary>
    public static void OpenSocket(LuaState state, IReadOnlyList<string> nativeModulePaths)
    {
        var folders = nativeModulePaths.Concat(s_systemFolders).ToArray();
        Preload(state, folders, "socket/core.so", "luaopen_socket_core", "socket.core");
        Preload(state, folders, "mime/core.so", "luaopen_mime_core", "mime.core");
    }

    static void OpenCJson(LuaState state, string[] folders)
    {
        IntPtr open = Find(folders, ["cjson.so"], "luaopen_cjson");
        IntPtr openSafe = Find(folders, ["cjson.so"], "luaopen_cjson_safe");
        // Both openers must be found; if either is missing, neither cjson nor cjson.safe is
        // stored.
        if (open == IntPtr.Zero || openSafe == IntPtr.Zero)
        {
            Log.Warning($"{Component}: native module 'cjson' not found, skipped");
            return;
        }
        StoreLoaded(state, open, "cjson");
        StoreLoaded(state, openSafe, "cjson.safe");
    }

    /// <summary>Calls an opener once; what it leaves is dropped.</summary>
    static void CallOpen(LuaState state, string[] folders, string[] files, string symbol, string module)
    {
        IntPtr open = Find(folders, files, symbol);
        if (open == IntPtr.Zero)
        {
            Log.Warning($"{Component}: native module '{module}' not found, skipped");
            return;
        }
        IntPtr L = state.MainThread;
        int top = lua_gettop(L);
        // On failure the error message is on top of the stack, so it has to be read before
        // lua_settop discards it.
        if (!ProtectedOpen(state, open, module)) Log.Error($"{Component}: opening native module '{module}' failed: {LuaMarshal.ToStringAt(L, -1)}");
        lua_settop(L, top);
    }

    /// <summary>Stores the opener's result in the loaded-modules table (the registry's "_LOADED").</summary>
    static void StoreLoaded(LuaState state, IntPtr open, string module)
    {
        IntPtr L = state.MainThread;
        int top = lua_gettop(L);
        if (ProtectedOpen(state, open, module))
        {
            LuaMarshal.PushString(L, "_LOADED");
            lua_rawget(L, LUA_REGISTRYINDEX);
            LuaMarshal.PushString(L, module);
            // The stack now holds the opener's result, _LOADED and the name, so -3 is the result.
            // Once its copy is pushed, -3 is _LOADED, the table lua_rawset writes to. A later
            // require finds the module there and does not search for it.
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
        }
        else Log.Error($"{Component}: opening native module '{module}' failed: {LuaMarshal.ToStringAt(L, -1)}");
        lua_settop(L, top);
    }

    static void Preload(LuaState state, string[] folders, string file, string symbol, string module)
    {
        IntPtr open = Find(folders, [file], symbol);
        if (open == IntPtr.Zero)
        {
            Log.Warning($"{Component}: native module '{module}' not found, skipped");
            return;
        }
        IntPtr L = state.MainThread;
        int top = lua_gettop(L);
        LuaMarshal.PushString(L, "package");
        lua_rawget(L, LUA_GLOBALSINDEX);
        LuaMarshal.PushString(L, "preload");
        lua_rawget(L, -2);
        LuaMarshal.PushString(L, module);
        // The opener is stored uncalled under package.preload; it runs when a script first
        // requires the module.
        lua_pushcclosure(L, open, 0);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls the opener with the module name as its one argument, as require does. It leaves one
    /// value on the stack, the result or the error message, which the caller must remove.
    /// </summary>
    static bool ProtectedOpen(LuaState state, IntPtr open, string module)
    {
        IntPtr L = state.MainThread;
        lua_pushcclosure(L, open, 0);
        LuaMarshal.PushString(L, module);
        return lualink_pcall(L, (Interop.NativeContext*)state.ContextPointer, 1, 1) == 0;
    }

    static IntPtr Find(string[] folders, string[] files, string symbol)
    {
        // Folder order outranks file order: every name is tried in the first folder before the
        // second is looked at. A file that does not load or lacks the symbol does not end the
        // search, and zero means no candidate worked.
        foreach (string folder in folders)
            foreach (string file in files)
            {
                string path = Path.Combine(folder, file);
                if (!File.Exists(path)) continue;
                IntPtr library = Interop.LuaNative.TryLoadModule(path);
                if (library != IntPtr.Zero && NativeLibrary.TryGetExport(library, symbol, out IntPtr export)) return export;
            }
        return IntPtr.Zero;
    }

    /// <summary>
    /// Names the Debian-style library folder for the process architecture, not that of the machine;
    /// any architecture not listed gets the x86_64 name.
    /// </summary>
    static string MultiarchTriple() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        _ => "x86_64-linux-gnu",
    };
}
