using Client.LuaHost;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using Engine.Hosting;
using Engine.Lua;

namespace Client.Tests.LuaHost;

/// <summary>
/// A headless engine with a signed core bundle made by the bundle tool from the given scripts, the entry
/// component on "DontDestory", and a recorder the scripts reach through the global "hostRecord".
/// Scripts call <c>record(...)</c> (defined by <see cref="Prelude"/> in UpdateCode.lua).
/// </summary>
public sealed class LuaHostWorld : IDisposable
{
    /// <summary>Put at the top of a test's UpdateCode.lua: record(...) forwards to the host once it is reachable.</summary>
    public const string Prelude = """
        calls = {}
        function record(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          local line = table.concat(parts, " ")
          calls[#calls + 1] = line
          if hostRecord then hostRecord(line) end
        end
        """;

    public const string DefaultSettings = """{ "isConfuse": 1, "lua_core": "config/lua_core.asset", "ResVersion": "resversion.txt" }""";

    readonly List<string> _recorded = [];

    /// <param name="host">Makes the engine's host (a window host for render checks); headless by default.</param>
    public LuaHostWorld(IReadOnlyDictionary<string, string> scripts, int useUpdateCode = 1, string settings = DefaultSettings,
        Func<EngineOptions, Host>? host = null)
    {
        Shell = new ShellTestWorld(host: host);
        LuaClient.useUpdateCode = useUpdateCode;
        string scriptDir = Path.Combine(Shell.Root, "scripts");
        foreach (var (name, text) in scripts)
        {
            string path = Path.Combine(scriptDir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        string settingsPath = Path.Combine(Shell.Root, "gamesetting.json");
        File.WriteAllText(settingsPath, settings);
        ShellTestWorld.Tool("streaming", "--scripts", scriptDir, "--settings", settingsPath, "--out", Shell.StreamingAssets,
            "--resources", Shell.Resources, "--key-pieces", ShellTestWorld.KeyPieces, "--key-dir", ShellTestWorld.KeyDir);
        Root = new SceneObject("DontDestory");
        EngineObject.DontDestroyOnLoad(Root);
        Main = Root.AddComponent<Client_Main>();
        Main.Develop = GameDevelop.Publish;
    }

    public ShellTestWorld Shell { get; }
    public HeadlessHost Host => Shell.Host;
    public SceneObject Root { get; }
    public Client_Main Main { get; }

    public string PackagedCorePath => Path.Combine(Shell.StreamingAssets, "config", "lua_core.asset");
    public string CachedCorePath => Path.Combine(Shell.PersistentData, "AssetBundles", "Android", "config", "lua_core.asset");

    public static LuaState State => LuaClient.GetMainState() ?? throw new InvalidOperationException("no Lua host machine");

    /// <summary>
    /// A started host whose update stage hands over at once and whose main does nothing, with the engine's
    /// bindings as the global E; <paramref name="extraScripts"/> are added to the core bundle.
    /// </summary>
    public static LuaHostWorld StartedWithEngine(IReadOnlyDictionary<string, string>? extraScripts = null)
    {
        var scripts = new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end",
            ["Main.lua"] = "function Main() end",
        };
        foreach (var (name, text) in extraScripts ?? new Dictionary<string, string>()) scripts[name] = text;
        var world = new LuaHostWorld(scripts);
        world.Start();
        State.DoString("E = KestraEngine");
        return world;
    }

    /// <summary>Runs a chunk on the host's machine and gives its result as text ("(nil)" for nil).</summary>
    public static string Eval(string chunk) => State.DoString<string>(chunk) ?? "(nil)";

    /// <summary>Lines the scripts recorded through the host (after <see cref="Listen"/>).</summary>
    public IReadOnlyList<string> Recorded => _recorded;

    /// <summary>Adds the Lua host, as the entry component does at game start.</summary>
    public LuaClient Start()
    {
        Main.GameStart();
        return LuaClient.Instance ?? throw new InvalidOperationException("the host did not stay");
    }

    /// <summary>Lets the current machine's scripts record into <see cref="Recorded"/>.</summary>
    public void Listen()
    {
        State.Register("hostRecord", stack =>
        {
            _recorded.Add(stack.CheckString(1, "hostRecord") ?? "");
            return 0;
        });
    }

    /// <summary>The lines recorded by the scripts of the current machine (the Lua table "calls").</summary>
    public static string[] Calls() =>
        (State.DoString<string>("return table.concat(calls, '|')") ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries);

    public IReadOnlyList<string> Lines(LogType type) => Shell.Lines(type);

    public void Dispose()
    {
        Shell.Dispose();
    }
}
