using Client.Shell;
using Engine;

namespace Client.LuaHost;

/// <summary>
/// One run's Lua folders and the switches of the host's native modules. Each folder is worked out when it is
/// asked for: from the folders the running application was given, pointed into the settings' "LuaOuterDir"
/// once settings with one are loaded, unless a folder was set or moved by <see cref="ChangeLuaDir"/>.
/// </summary>
public sealed class LuaPaths
{
    readonly AppState _app;
    readonly SettingsStore _settings;
    string? _luaDir, _lualinkDir, _luaResDir, _zbsDir;
    bool _changed;

    public LuaPaths(AppState app, SettingsStore settings)
    {
        _app = app;
        _settings = settings;
    }

    public string LuaDir
    {
        get => _luaDir ?? (OuterDir is { } dir ? dir + "LuaLogic" : _app.StreamingAssetsPath + "/Lua/LuaLogic");
        set => _luaDir = value;
    }

    public string LualinkDir
    {
        get => _lualinkDir ?? (OuterDir is { } dir ? dir + "LuaCore" : _app.StreamingAssetsPath + "/Lua/LuaCore");
        set => _lualinkDir = value;
    }

    /// <summary>The Lua resource folder, added to the chunk loader's search paths at each host start.</summary>
    public string LuaResDir
    {
        get => _luaResDir ?? (OuterDir is { } dir ? dir[..^1] : DefaultLuaResDir);
        set => _luaResDir = value;
    }

    /// <summary>The remote debugger's folder; it stays under the default resource folder when the others move.</summary>
    public string ZbsDir
    {
        get => _zbsDir ?? DefaultLuaResDir + "/mobdebug/";
        set => _zbsDir = value;
    }

    public string OsDir { get; set; } = "Android";

    /// <summary>The script folders point outside the package.</summary>
    public bool IsCustomDir => _changed || OuterDir is not null;

    /// <summary>The host opens the socket modules.</summary>
    public bool OpenLuaSocket { get; set; } = true;

    /// <summary>The host opens the remote-debugger hook.</summary>
    public bool OpenLuaDebugger { get; set; }

    /// <summary>Points the script folders into <paramref name="dir"/>; the settings' folder no longer counts.</summary>
    public void ChangeLuaDir(string dir)
    {
        dir = AsFolder(dir);
        _luaDir = dir + "LuaLogic";
        _lualinkDir = dir + "LuaCore";
        _luaResDir = dir[..^1];
        _changed = true;
    }

    string DefaultLuaResDir => string.Format("{0}/{1}/Lua", _app.PersistentDataPath, OsDir);

    // Read from the settings as loaded: asking for a folder never reads the settings file.
    string? OuterDir => _settings.Loaded?.LuaOuterDir is { Length: > 0 } dir ? AsFolder(dir) : null;

    static string AsFolder(string dir)
    {
        dir = dir.Replace('\\', '/');
        return dir.EndsWith('/') ? dir : dir + "/";
    }
}
