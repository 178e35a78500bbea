using Engine;

namespace Client.LuaHost;

/// <summary>Lua folder constants and the switches of the host's native modules.</summary>
public static class LuaConst
{
    public static string luaDir = App.StreamingAssetsPath + "/Lua/LuaLogic";
    public static string lualinkDir = App.StreamingAssetsPath + "/Lua/LuaCore";
    public static bool isCustomDir;
    public static string osDir = "Android";
    public static string luaResDir = string.Format("{0}/{1}/Lua", App.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;

    /// <summary>Points the script folders into <paramref name="dir"/> (the "LuaOuterDir" setting).</summary>
    public static void ChangeLuaDir(string dir)
    {
        dir = dir.Replace('\\', '/');
        if (!dir.EndsWith('/')) dir += "/";
        luaDir = dir + "LuaLogic";
        lualinkDir = dir + "LuaCore";
        luaResDir = dir[..^1];
        isCustomDir = true;
    }
}
