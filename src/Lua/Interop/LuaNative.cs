using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Lua.Interop;

/// <summary>
/// Loads LuaJIT with its symbols global (so the Lua C modules, which do not link against Lua, resolve
/// against it), then the runtime's own native helper.
/// </summary>
internal static class LuaNative
{
    public const string LuaJitName = "libluajit-5.1.so.2";
    public const string HelperName = "liblualink.so";

    const int RTLD_NOW = 2;
    const int RTLD_GLOBAL = 0x100;

    static readonly Lazy<(IntPtr Lua, IntPtr Helper)> s_handles = new(LoadBoth, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IntPtr Lua => s_handles.Value.Lua;

    public static IntPtr Helper => s_handles.Value.Helper;

    public static IntPtr LuaExport(string name) => NativeLibrary.GetExport(Lua, name);

    public static IntPtr HelperExport(string name) => NativeLibrary.GetExport(Helper, name);

    [DllImport("libc", EntryPoint = "dlopen")]
    static extern IntPtr DlOpen(string file, int mode);

    [DllImport("libc", EntryPoint = "dlerror")]
    static extern IntPtr DlError();

    static (IntPtr, IntPtr) LoadBoth()
    {
        IntPtr lua = DlOpen(LuaJitName, RTLD_NOW | RTLD_GLOBAL);
        if (lua == IntPtr.Zero)
            throw new DllNotFoundException($"LuaState: cannot load {LuaJitName}: {Marshal.PtrToStringUTF8(DlError())}");
        string dir = Path.GetDirectoryName(typeof(LuaNative).Assembly.Location) is { Length: > 0 } d ? d : AppContext.BaseDirectory;
        string helperPath = Path.Combine(dir, HelperName);
        if (!File.Exists(helperPath)) helperPath = Path.Combine(AppContext.BaseDirectory, HelperName);
        IntPtr helper = NativeLibrary.Load(helperPath);
        // The runtime's direct imports bind to these two handles, never to other copies of the libraries.
        // Every machine starts with a function-pointer call (luaL_newstate), which loads them first.
        NativeLibrary.SetDllImportResolver(Assembly, (name, _, _) => name switch
        {
            LuaJitName => lua,
            HelperName => helper,
            _ => IntPtr.Zero,
        });
        return (lua, helper);
    }

    /// <summary>Opens a native library so that its exports can be looked up; zero when it cannot be loaded.</summary>
    public static IntPtr TryLoadModule(string path)
    {
        _ = Lua;
        return NativeLibrary.TryLoad(path, out IntPtr handle) ? handle : IntPtr.Zero;
    }

    public static Assembly Assembly => typeof(LuaNative).Assembly;
}
