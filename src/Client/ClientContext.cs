using System.Runtime.CompilerServices;
using Client.LuaHost;
using Client.Shell;
using Client.Tools;
using Engine;

namespace Client;

/// <summary>
/// The client's state for one engine world: the build settings, the bundle folders and resource-version stamp,
/// the platform facade, the Lua folders and switches, the script source, the Lua host's error capture, the log console's state, and the world's entry component
/// and Lua host. It is made on the first use in its world and lives as long as that world, so the Lua-host restart
/// and the soft game restart keep it while a new world (a new host, the next test) starts from a fresh one. The static classes the shell, the host and the scripts know
/// (<see cref="GameSetting"/>, <see cref="AssetLoaderManager"/>, <see cref="LuaConst"/>, <see cref="LuaManager"/>,
/// <see cref="LuaClient.Instance"/>, <see cref="Client_Main.Instance"/>) read and write it through <see cref="Current"/>.
/// </summary>
public sealed class ClientContext
{
    static readonly ConditionalWeakTable<World, ClientContext> s_contexts = new();

    // The context asked for last: the hooks of every script component look the host up, and nearly every lookup
    // is for the same world. It keeps that one world reachable until another world is asked for.
    static ClientContext? s_last;

    ClientContext(World world)
    {
        World = world;
        Settings = new SettingsStore(() => Path.Join(AssetLoaderManager.GetStreamingAssetsPath(), GameSetting.realJsonName));
        LuaPaths = new LuaPaths(world.App, Settings);
        ErrorCapture = new ScriptErrorCapture(world);
    }

    /// <summary>The context of the running world; a failure when no world runs.</summary>
    public static ClientContext Current => For(World.Current);

    /// <summary>The context of the running world, or null when no world runs.</summary>
    public static ClientContext? CurrentOrNull => World.CurrentOrNull is { } world ? For(world) : null;

    public static ClientContext For(World world)
    {
        var last = s_last;
        if (last is not null && ReferenceEquals(last.World, world)) return last;
        var context = s_contexts.GetValue(world, static w => new ClientContext(w));
        s_last = context;
        return context;
    }

    public World World { get; }

    public SettingsStore Settings { get; }

    public AssetLoaderState Assets { get; } = new();

    public LuaPaths LuaPaths { get; }

    public ScriptSource Scripts { get; } = new();

    /// <summary>1: the Lua host runs the update stage before "Main.lua"; 0: it goes straight to it. Set at start, never reset.</summary>
    public int UseUpdateCode { get; set; }

    /// <summary>The platform facade the shell calls, once made.</summary>
    public IShellPlatform? Platform { get; set; }

    /// <summary>The desktop platform facade, once asked for.</summary>
    internal PlatformSdkManager? SdkManager { get; set; }

    /// <summary>Set by the soft game restart; the next start of the entry component skips the developer page.</summary>
    public bool IsRestartGame { get; set; }

    /// <summary>What the world's Lua host captures of the log.</summary>
    public ScriptErrorCapture ErrorCapture { get; }

    /// <summary>The log console of the run: its instance, margin and switch.</summary>
    public LogConsoleState LogConsole { get; } = new();

    /// <summary>The world's entry component while it exists.</summary>
    public Client_Main? Entry { get; internal set; }

    /// <summary>The world's Lua host from the start of its creation to the end of its teardown.</summary>
    public LuaClient? LuaHost { get; internal set; }

    /// <summary>The world's Android class bridge, once used.</summary>
    internal Platform.AndroidBridge? Android { get; set; }
}
