namespace Client.LuaHost;

/// <summary>
/// The Lua folders and the switches of the host's native modules, as the running world's
/// <see cref="LuaPaths"/> holds them: each folder is worked out when it is asked for.
/// </summary>
public static class LuaConst
{
    static LuaPaths Paths => ClientContext.Current.LuaPaths;

    public static string luaDir { get => Paths.LuaDir; set => Paths.LuaDir = value; }

    public static string lualinkDir { get => Paths.LualinkDir; set => Paths.LualinkDir = value; }

    public static bool isCustomDir => Paths.IsCustomDir;

    public static string osDir { get => Paths.OsDir; set => Paths.OsDir = value; }

    public static string luaResDir { get => Paths.LuaResDir; set => Paths.LuaResDir = value; }

    public static string zbsDir { get => Paths.ZbsDir; set => Paths.ZbsDir = value; }

    public static bool openLuaSocket { get => Paths.OpenLuaSocket; set => Paths.OpenLuaSocket = value; }

    public static bool openLuaDebugger { get => Paths.OpenLuaDebugger; set => Paths.OpenLuaDebugger = value; }

    /// <summary>Points the script folders into <paramref name="dir"/>.</summary>
    public static void ChangeLuaDir(string dir) => Paths.ChangeLuaDir(dir);
}
