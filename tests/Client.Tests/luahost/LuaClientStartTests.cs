/*
 * Drives the Lua host through its start, its update stage and its engine events, using small
 * scripts whose record(...) calls show what ran and in which order. A test builds a LuaHostWorld
 * from script texts, calls Start, and then reads Calls(), the list held in the Lua table, or
 * world.Recorded, which fills once Listen has been called. The info log is the second witness:
 * IndexOf finds the start marks in it and Misses the names of absent hooks. LuaConst switches are
 * static and are read during the start, so a test sets them after building the world and before
 * Start.
 */
using Client.LuaHost;
using Engine;

namespace Client.Tests.LuaHost;

public class LuaClientStartTests
{
    /// <summary>
    /// Names in the order the host looks them up at start. Misses returns names in log order, so
    /// comparing with this array pins the sequence as well as the set. The comparison is letter for
    /// letter, so Lua_BehaviourOnDestory must keep its spelling here and in MainWithHooks.
    /// OnApplicationQuit is left out because the start logs no miss for it.
    /// </summary>
    static readonly string[] s_hookOrder =
    [
        "OnLevelWasLoaded", "Lua_DispatchEvent", "OnApplicationPause", "OnApplicationFocus", "Lua_ShowError",
        "Lua_BehaviourStart", "Lua_BehaviourOnEnable", "Lua_BehaviourOnDisable", "Lua_BehaviourOnDestory",
        "Lua_RecordRes", "OnLowMemory",
    ];

    /// <summary>
    /// StartUpdate calls the callback from inside itself, so the line recorded after that call
    /// tells whether Main ran nested in the callback or later. The Prelude has to come first
    /// because it defines record.
    /// </summary>
    const string UpdateCodeMovingOn = LuaHostWorld.Prelude + """

        record("UpdateCode.lua")
        function StartUpdate(code, flag)
          record("StartUpdate", code, flag)
          LuaClient_UpdateCallBack(0)
          record("after callback")
        end
        """;

    /// <summary>
    /// Leaves out Lua_DispatchEvent, Lua_ShowError and Lua_RecordRes on purpose, so the log must
    /// report exactly those three as missing. Lua_BehaviourStart records more than its name: the
    /// type of the object it gets, the script name, and whether LuaManager is already usable from a
    /// hook.
    /// </summary>
    const string MainWithHooks = """
        record("Main.lua")
        function Main() record("Main") end
        function OnLevelWasLoaded(index) record("OnLevelWasLoaded", index) end
        function OnApplicationPause(paused) record("OnApplicationPause", paused) end
        function OnApplicationFocus(focused) record("OnApplicationFocus", focused) end
        function OnLowMemory() record("OnLowMemory") end
        function OnApplicationQuit() record("OnApplicationQuit") end
        function Lua_BehaviourStart(obj, name) record("Lua_BehaviourStart", type(obj), name, LuaManager.GetLuaDir() ~= nil) end
        function Lua_BehaviourOnEnable(obj) record("Lua_BehaviourOnEnable") end
        function Lua_BehaviourOnDisable(obj) record("Lua_BehaviourOnDisable") end
        function Lua_BehaviourOnDestory(obj) record("Lua_BehaviourOnDestory") end
        """;

    [Fact]
    public void Update_stage_hands_over_to_Main_and_hooks_relay_engine_events_in_order()
    {
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = UpdateCodeMovingOn,
            ["Main.lua"] = MainWithHooks,
        });
        world.Start();

        // No frame has been run yet, so the whole chain happens inside Start. "after callback"
        // comes last because LuaClient_UpdateCallBack(0) loads Main.lua and runs Main before it
        // returns to StartUpdate.
        Assert.Equal(["UpdateCode.lua", "StartUpdate 1 true", "Main.lua", "Main", "after callback"], LuaHostWorld.Calls());
        var info = world.Lines(LogType.Info);
        string[] marks = ["StartMain", "StartMain_2", "CallMain", "CallMain_end"];
        int[] at = [.. marks.Select(l => IndexOf(info, l))];
        // Needed besides the order check: an absent mark gives -1, and positions such as -1, 3, 5,
        // 8 would still count as sorted.
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
        Assert.Equal(["Lua_DispatchEvent", "Lua_ShowError", "Lua_RecordRes"], Misses(info));
        Assert.Null(world.Main.ShownError);

        // Listening begins after the start, so Recorded holds none of the start-up lines and the
        // expected list can open with the scene load. The Prelude looks for hostRecord on each
        // call, which is why registering it this late works.
        world.Listen();
        int scene = world.Host.World.Scenes.AddToBuild("arena", _ => { });
        world.Host.World.Scenes.LoadScene(scene, LoadSceneMode.Additive);
        world.Host.World.App.SetPaused(true);
        world.Host.World.App.SetPaused(false);
        world.Host.World.App.SetFocus(false);
        world.Host.World.App.RaiseLowMemory();

        // luaName is assigned after AddComponent, yet the start hook receives "ui.actor". The tick
        // must come before SetActive(false), or the component would be disabled without having had
        // its start.
        var actor = new SceneObject("actor");
        actor.AddComponent<LuaBehaviour>().luaName = "ui.actor";
        world.Host.Tick();
        actor.SetActive(false);
        EngineObject.Destroy(actor);
        world.Host.Tick();
        // A name of nothing but spaces counts as no name: the enable hook still fires, but no
        // Lua_BehaviourStart line follows it. That is why the expected list has a second
        // Lua_BehaviourOnEnable directly before OnApplicationQuit.
        var blank = new SceneObject("blank");
        blank.AddComponent<LuaBehaviour>().luaName = "   ";
        world.Host.Tick();
        world.Host.World.App.Quit();

        // Recorded is a C# list and stays readable after Quit, whereas Calls() has to ask a live
        // machine.
        Assert.Equal(
        [
            $"OnLevelWasLoaded {scene}", "OnApplicationPause true", "OnApplicationPause false", "OnApplicationFocus false", "OnLowMemory",
            "Lua_BehaviourOnEnable", "Lua_BehaviourStart userdata ui.actor true", "Lua_BehaviourOnDisable", "Lua_BehaviourOnDestory",
            "Lua_BehaviourOnEnable", "OnApplicationQuit",
        ], world.Recorded);
        Assert.Null(LuaClient.Instance);
    }

    [Fact]
    public void Hooks_are_fetched_in_order_and_a_missing_one_stays_absent()
    {
        // Main.lua defines no hook at all, so the complete lookup list must turn up in the log.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = "function StartUpdate() LuaClient_UpdateCallBack(0) end",
            ["Main.lua"] = "function Main() end",
        });
        world.Start();
        world.Host.World.App.SetPaused(true);
        world.Host.World.App.RaiseLowMemory();

        // Pause and low memory were raised before this check. Since the list still matches
        // exactly, an event without a hook neither logs a second miss nor throws.
        Assert.Equal(s_hookOrder, Misses(world.Lines(LogType.Info)));
        Assert.Null(world.Main.ShownError);
        Assert.Empty(world.Lines(LogType.Exception));
    }

    [Fact]
    public void Hooks_are_the_functions_Main_lua_defined_before_Main_ran()
    {
        // Main replaces one hook and adds another while it runs. Both come too late, because the
        // host took its functions after loading Main.lua and before calling Main.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = UpdateCodeMovingOn,
            ["Main.lua"] = """
                function OnApplicationPause(paused) record("Main.lua's pause hook", paused) end
                function Main()
                  function OnApplicationPause(paused) record("the pause hook Main set", paused) end
                  function OnLowMemory() record("the low-memory hook Main set") end
                end
                """,
        });
        world.Start();
        world.Listen();
        world.Host.World.App.SetPaused(true);
        world.Host.World.App.RaiseLowMemory();

        // The pause event reaches the function captured earlier, not the global that Main put in
        // its place. OnLowMemory did not exist at lookup time, so it was logged as missing and the
        // event records nothing.
        Assert.Equal(["Main.lua's pause hook true"], world.Recorded);
        Assert.Contains("OnLowMemory", Misses(world.Lines(LogType.Info)));
        Assert.Null(world.Main.ShownError);
    }

    [Fact]
    public void Without_the_update_stage_Main_follows_UpdateCode_and_StartUpdate_is_never_called()
    {
        // UpdateCode.lua is loaded even with the update stage off: Main.lua relies on the record
        // function and the calls table that its Prelude defines. Just the call to StartUpdate is
        // skipped.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + "\nfunction StartUpdate() record('StartUpdate') end",
            ["Main.lua"] = "record('Main.lua') function Main() record('Main') end",
        }, useUpdateCode: 0);
        world.Start();

        Assert.Equal(["Main.lua", "Main"], LuaHostWorld.Calls());
    }

    [Fact]
    public void Update_stage_function_runs_at_each_end_of_frame_until_replaced_or_stopped()
    {
        // Two functions are handed over in a row; the second takes the place of the first instead
        // of joining it.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + """

                function StartUpdate()
                  LuaClient_UpdateCodeUpdate(function() record("first") end)
                  LuaClient_UpdateCodeUpdate(function() record("second") end)
                end
                """,
            ["Main.lua"] = "function Main() record('Main') end",
        });
        world.Start();
        // Handing a function over does not run it. The two frames below then give one "second"
        // apiece and no "first".
        Assert.Empty(LuaHostWorld.Calls());
        world.Host.RunFrames(2);
        Assert.Equal(["second", "second"], LuaHostWorld.Calls());

        // The value 2 stops the per-frame function without moving on to Main, so two more frames
        // leave the list as it was.
        LuaHostWorld.State.DoString("LuaClient_UpdateCallBack(2)");
        world.Host.RunFrames(2);
        Assert.Equal(["second", "second"], LuaHostWorld.Calls());

        // 0.9 starts Main just as 0 does, which fits a fraction being cut off; rounding would have
        // made it 1. Main runs within the call, before any further frame.
        LuaHostWorld.State.DoString("LuaClient_UpdateCallBack(0.9)");
        Assert.Equal(["second", "second", "Main"], LuaHostWorld.Calls());
        // Arguments of the wrong type surface as Lua errors that name the global function, so a
        // script author can tell which call failed.
        var error = Assert.Throws<Engine.Lua.LuaException>(() => LuaHostWorld.State.DoString("LuaClient_UpdateCallBack('x')"));
        Assert.Contains("LuaClient_UpdateCallBack", error.Message);
        error = Assert.Throws<Engine.Lua.LuaException>(() => LuaHostWorld.State.DoString("LuaClient_UpdateCodeUpdate(5)"));
        Assert.Contains("LuaClient_UpdateCodeUpdate", error.Message);
    }

    [Fact]
    public void LuaGC_answers_zero_without_a_host_and_the_machine_count_with_one()
    {
        // Has to come before the world is built, since it checks the answer while no host exists.
        Assert.Equal(0, LuaClient.LuaGC(3));
        // big is a global, so the 20000 small tables stay reachable after Main returns and keep
        // the count above the limit.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = "function StartUpdate() LuaClient_UpdateCallBack(0) end",
            ["Main.lua"] = "function Main() big = {} for i = 1, 20000 do big[i] = { i } end end",
        });
        world.Start();
        Assert.True(LuaClient.LuaGC(3) > 500);
    }

    [Fact]
    public void The_sample_game_scripts_pass_the_update_stage_and_run_Main()
    {
        // Climbs from the test's output folder to the one holding ClientLayer.slnx, so the tests
        // must run from somewhere below that folder.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "ClientLayer.slnx"))) dir = Path.GetDirectoryName(dir)!;
        string scripts = Path.Combine(dir, "src", "Game", "Scripts");
        // Keys are paths relative to the script folder with forward slashes, so a nested script
        // gets the same name on Windows as elsewhere.
        using var world = new LuaHostWorld(Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(scripts, f).Replace('\\', '/'), File.ReadAllText));
        world.Start();
        Assert.DoesNotContain("CallMain_end", world.Lines(LogType.Info));

        world.Host.RunFrames(50);   // the update stage's progress runs over 45 frames
        Assert.Contains("CallMain_end", world.Lines(LogType.Info));
        Assert.Contains("Main: title screen ready", world.Lines(LogType.Info));
        // Keeps the game running well past the title screen and then quits, so that errors from
        // later frames or from the shutdown also reach the log checks below.
        world.Host.RunFrames(60);
        world.Host.World.App.Quit();
        Assert.Null(world.Main.ShownError);
        Assert.Empty(world.Lines(LogType.Exception));
        Assert.Empty(world.Lines(LogType.Error));
    }

    [Fact]
    public void The_debugger_opens_the_socket_modules_when_they_were_switched_off_and_the_resource_folder_is_searched()
    {
        // UpdateCode.lua records while it is being loaded, which proves that the socket modules
        // and DebugServerIp are in place before the first script runs.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + """

                record(type(package.preload["socket.core"]), type(package.preload["mime.core"]), DebugServerIp)
                """,
            ["Main.lua"] = "function Main() end",
        }, useUpdateCode: 0);
        // Switched off deliberately: the debugger needs the sockets, so the start must turn this
        // back on, as the check of openLuaSocket below confirms.
        LuaConst.openLuaSocket = false;
        LuaConst.openLuaDebugger = true;
        // FullName comes without a trailing slash, so one is added; the search path is later
        // compared with this exact text.
        LuaConst.zbsDir = Directory.CreateDirectory(Path.Combine(world.Shell.Root, "mobdebug")).FullName + "/";
        world.Start();

        Assert.Equal(["function function localhost"], LuaHostWorld.Calls());
        Assert.True(LuaConst.openLuaSocket);
        var paths = LuaFileUtils.Instance.SearchPaths;
        // Looks at the last two entries alone, whatever precedes them: the resource folder first,
        // then the debugger's folder.
        Assert.Equal([LuaConst.luaResDir, LuaConst.zbsDir], paths.Skip(paths.Count - 2));
    }

    [Fact]
    public void Without_the_debugger_and_with_the_socket_switch_off_no_socket_module_is_preloaded()
    {
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + "\nrecord(type(package.preload['socket.core']), tostring(DebugServerIp))",
            ["Main.lua"] = "function Main() end",
        }, useUpdateCode: 0);
        LuaConst.openLuaSocket = false;
        world.Start();
        // type(nil) and tostring(nil) both give "nil", so the line shows that neither the module
        // nor the address was set.
        Assert.Equal(["nil nil"], LuaHostWorld.Calls());
        Assert.Equal(LuaConst.luaResDir, LuaFileUtils.Instance.SearchPaths[^1]);
    }

    /// <summary>
    /// Returns the position of the first line equal to the given text, or -1 when there is none;
    /// callers must rule out -1 before comparing positions.
    /// </summary>
    static int IndexOf(IReadOnlyList<string> lines, string line)
    {
        for (int i = 0; i < lines.Count; i++)
            if (lines[i] == line) return i;
        return -1;
    }

    /// <summary>
    /// Cuts the fixed prefix off matching lines, so "LuaClient: no global function OnLowMemory"
    /// gives "OnLowMemory". Log order and repeats are kept, which lets callers check sequence and
    /// count in one comparison.
    /// </summary>
    static string[] Misses(IReadOnlyList<string> info) =>
        [.. info.Where(l => l.StartsWith("LuaClient: no global function ", StringComparison.Ordinal)).Select(l => l["LuaClient: no global function ".Length..])];
}
