/*
 * Checks how long the client's static state lives and who sees it. The tests write to statics such
 * as GameSetting, LuaConst, AssetLoaderManager and LuaClient inside one world, then read them in a
 * later world, in a world on another thread, or after a Lua restart in the same world. Settings
 * load when first read, so a test writes gamesetting.json before it touches GameSetting. Disposing
 * a world ends its state, which makes the using scopes part of what is tested.
 */
using System.Text;
using Client.LuaHost;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using Engine.Assets;

namespace Client.Tests.LuaHost;

/// <summary>The client's state belongs to the world it was made in: a restart inside the world keeps it, the next world starts fresh.</summary>
public class ClientStateTests
{
    /// <summary>
    /// StartUpdate calls the update callback at once with 0, so a world built on these scripts
    /// moves on to Main without any update work of its own.
    /// </summary>
    const string MoveOn = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end";

    static readonly Dictionary<string, string> s_scripts = new()
    {
        ["UpdateCode.lua"] = MoveOn,
        ["Main.lua"] = "function Main() end",
    };

    [Fact]
    public void A_second_host_in_the_process_sees_none_of_the_first_hosts_settings_paths_stamp_or_scripts()
    {
        string outerDir;
        LuaFileUtils firstLoader;
        using (var first = new ShellTestWorld(platform: AppPlatform.Windows))
        {
            outerDir = Path.Combine(first.Root, "outer");
            // Serializing the path adds the quotes and escapes a Windows path's backslashes, which
            // would otherwise break the JSON.
            first.WriteStreaming("gamesetting.json", $$"""{ "isConfuse": 1, "channel": "first", "ResVersion": "rv.txt", "LuaOuterDir": {{System.Text.Json.JsonSerializer.Serialize(outerDir)}} }""");
            first.WriteStreaming("rv.txt", "resources 1");
            Assert.Equal("first", GameSetting.channel);
            // From here the first world's state is moved away from what a fresh world holds, for
            // example openLuaSocket to false where the second world expects true, so a leaked
            // value shows up below.
            GameSetting.channel = "written by the first";
            GameSetting.Data!["fromScripts"] = "1";
            GameSetting.subZipFiles = ["a.zip"];
            GameSetting.isShenheBuild = true;
            AssetLoaderManager.CheckIsNewApp();
            Assert.True(AssetLoaderManager.IsNewApp);
            AssetLoaderManager.WebAssetbundleBasePath = "http://first.test/";
            Assert.Equal(first.StreamingAssets + "/", AssetLoaderManager.GetBasePath(AssetSource.StreamingAssets));
            Assert.Equal(outerDir.Replace('\\', '/') + "/LuaLogic", LuaConst.luaDir);
            LuaConst.openLuaSocket = false;
            LuaConst.openLuaDebugger = true;
            LuaConst.zbsDir = "/first/mobdebug/";
            LuaClient.useUpdateCode = 1;
            CommonTools.Platform = new FilePackagePlatform();
            // Finding Main here gives the later null result its meaning: the second world lacks
            // the bundle, not the ability to look it up.
            LuaManager.SetLuaCore(Bundle("core_first", "Main"));
            Assert.NotNull(LuaManager.GetLuaData("Main"));
            firstLoader = LuaFileUtils.Instance;
            firstLoader.AddSearchPath("/first/search");
        }

        // Created after the first world's block has closed, so the two never overlap here.
        using var second = new ShellTestWorld(platform: AppPlatform.Windows);
        second.WriteStreaming("gamesetting.json", """{ "isConfuse": 0 }""");
        Assert.Equal("", GameSetting.channel);
        Assert.Null(GameSetting.LuaOuterDir);
        Assert.False(GameSetting.Data!.ContainsKey("fromScripts"));
        Assert.Null(GameSetting.subZipFiles);
        Assert.False(GameSetting.isShenheBuild);
        Assert.False(AssetLoaderManager.IsNewApp);
        Assert.Equal("", AssetLoaderManager.ResVersionMd5);
        Assert.Equal("", AssetLoaderManager.GetBasePath(AssetSource.Online));
        // The Windows platform shows in the streaming folder, while the cache folder below is
        // expected under Android.
        Assert.Equal(second.StreamingAssets + "/AssetBundles/Windows/", AssetLoaderManager.GetBasePath(AssetSource.StreamingAssets));
        Assert.Equal(second.PersistentData + "/AssetBundles/Android/", AssetLoaderManager.GetBasePath(AssetSource.Cache));
        Assert.Equal(second.StreamingAssets + "/Lua/LuaLogic", LuaConst.luaDir);
        Assert.Equal(second.StreamingAssets + "/Lua/LuaCore", LuaConst.lualinkDir);
        Assert.Equal(second.PersistentData + "/Android/Lua", LuaConst.luaResDir);
        Assert.Equal(second.PersistentData + "/Android/Lua/mobdebug/", LuaConst.zbsDir);
        Assert.False(LuaConst.isCustomDir);
        Assert.True(LuaConst.openLuaSocket);
        Assert.False(LuaConst.openLuaDebugger);
        Assert.Equal(0, LuaClient.useUpdateCode);
        Assert.Null(CommonTools.Platform);
        Assert.Null(LuaManager.coreAB);
        Assert.Null(LuaManager.GetLuaData("Main"));
        // The error is logged by the failed lookup one line up, so the order of these two checks
        // matters.
        Assert.Contains("GetLuaData TryGetValue return false name:Main,luaPath:Main", second.Lines(LogType.Error));
        Assert.NotSame(firstLoader, LuaFileUtils.Instance);
        Assert.Empty(LuaFileUtils.Instance.SearchPaths);
    }

    [Fact]
    public void The_host_points_its_resource_folder_into_LuaOuterDir_and_the_next_host_back_into_its_own_folders()
    {
        string outerDir = Path.Combine(Path.GetTempPath(), "client-tests-outer", Guid.NewGuid().ToString("N"));
        // The setting ends in a backslash on purpose: the search path is expected without it and
        // with forward slashes.
        using (var first = new LuaHostWorld(s_scripts, settings: $$"""{ "isConfuse": 1, "lua_core": "config/lua_core.asset", "ResVersion": "resversion.txt", "LuaOuterDir": {{System.Text.Json.JsonSerializer.Serialize(outerDir + "\\")}} }"""))
        {
            first.Start();
            // The resource folder is expected as the last search path, hence the index from the
            // end.
            Assert.Equal(outerDir.Replace('\\', '/'), LuaFileUtils.Instance.SearchPaths[^1]);
            Assert.Contains("LuaClient: machine started, Lua resource folder " + outerDir.Replace('\\', '/'), first.Lines(LogType.Info));
            Assert.True(LuaConst.isCustomDir);
        }

        using var second = new LuaHostWorld(s_scripts);
        second.Start();
        Assert.Equal(second.Shell.PersistentData + "/Android/Lua", LuaFileUtils.Instance.SearchPaths[^1]);
        Assert.DoesNotContain(LuaFileUtils.Instance.SearchPaths, p => p.StartsWith(outerDir.Replace('\\', '/'), StringComparison.Ordinal));
        Assert.False(LuaConst.isCustomDir);
        Assert.Null(second.Main.ShownError);
    }

    [Fact]
    public void Two_worlds_side_by_side_each_see_their_own_entry_component_host_and_settings()
    {
        // This world belongs to the test's thread and the other to a thread of its own; both stay
        // alive while the statics are compared.
        using var here = new ShellTestWorld();
        here.WriteStreaming("gamesetting.json", """{ "channel": "here" }""");
        // Two signals order the threads: "ready" says the other world is running and has been
        // read, "checkedHere" lets it close once this side has looked.
        using var ready = new ManualResetEventSlim();
        using var checkedHere = new ManualResetEventSlim();
        string? thereView = null;
        Exception? thereFailure = null;
        var there = new Thread(() =>
        {
            try
            {
                using var world = new LuaHostWorld(s_scripts, settings: """{ "channel": "there", "lua_core": "config/lua_core.asset", "ResVersion": "resversion.txt" }""");
                world.Start();
                // Read on the other thread, since the same statics give this world's values when
                // read from the test's thread.
                thereView = $"{GameSetting.channel} {LuaClient.Instance is not null} {ReferenceEquals(Client_Main.Instance, world.Main)}";
                ready.Set();
                checkedHere.Wait();
            }
            catch (Exception e) { thereFailure = e; }
            finally { ready.Set(); }
        });
        there.Start();
        ready.Wait();

        try
        {
            Assert.Equal("here", GameSetting.channel);
            Assert.Null(LuaClient.Instance);
            Assert.Null(LuaClient.GetMainState());
            Assert.Null(Client_Main.Instance);
        }
        finally
        {
            // Runs even when an assertion above fails; otherwise the other thread would wait
            // forever with its world open.
            checkedHere.Set();
            there.Join();
        }
        // Checked before the view, so a failed startup reports its own exception and not just a
        // null string.
        Assert.Null(thereFailure);
        Assert.Equal("there True True", thereView);
    }

    [Fact]
    public void Errors_logged_in_one_world_reach_only_that_worlds_scripts_and_a_host_starting_elsewhere_leaves_its_capture_alone()
    {
        // Lua_ShowError receives a word, a line break and then the message; the pattern records
        // the message line alone, so "there" is kept without what surrounds it.
        var scripts = new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = MoveOn,
            ["Main.lua"] = "function Main() end\nfunction Lua_ShowError(text) record(text:match('^%a+\\n([^\\n]*)')) end",
        };
        using var here = new LuaHostWorld(scripts);
        here.Start();
        here.Listen();
        Log.Error("here, before the other host");
        string[]? shownThere = null;
        Exception? thereFailure = null;
        var there = new Thread(() =>
        {
            try
            {
                using var world = new LuaHostWorld(scripts);
                world.Start();
                world.Listen();
                Log.Error("there");
                world.Host.Tick();
                // Copied while the world is still open, because the using declaration disposes it
                // when the try block ends.
                shownThere = [.. world.Recorded];
            }
            catch (Exception e) { thereFailure = e; }
        });
        there.Start();
        // Joining first fixes the order: the other host has started, logged and closed before the
        // second error is logged here.
        there.Join();
        Log.Error("here, after the other host");

        // One tick is expected to hand over both errors in the order they were logged, and neither
        // may be the other world's.
        here.Host.Tick();

        Assert.Null(thereFailure);
        Assert.NotNull(shownThere);
        Assert.Equal(["there"], shownThere);
        Assert.Equal(["here, before the other host", "here, after the other host"], here.Recorded);
        Assert.Null(here.Main.ShownError);
    }

    [Fact]
    public void A_Lua_host_restart_keeps_the_runs_settings_stamp_and_update_switch()
    {
        using var world = new LuaHostWorld(s_scripts);
        LuaClient first = world.Start();
        world.Host.RunFrames(1);   // the entry component's start runs the launch check
        // Written after the launch check has run, so a restart that ran the check or loaded the
        // settings again would risk overwriting these values and failing the test.
        GameSetting.channel = "chosen before the restart";
        AssetLoaderManager.IsNewApp = true;
        AssetLoaderManager.ResVersionMd5 = "launch stamp";
        AssetLoaderManager.WebAssetbundleBasePath = "http://cdn.test/";

        world.Main.RestartLuaClient();
        world.Host.RunFrames(3);

        Assert.NotSame(first, LuaClient.Instance);
        Assert.NotNull(LuaClient.GetMainState());
        Assert.Equal("chosen before the restart", GameSetting.channel);
        Assert.True(AssetLoaderManager.IsNewApp);
        Assert.Equal("launch stamp", AssetLoaderManager.ResVersionMd5);
        Assert.Equal("http://cdn.test/", AssetLoaderManager.GetBasePath(AssetSource.Online));
        Assert.Equal(1, LuaClient.useUpdateCode);
        // A single log line shows that the settings were read once for the whole run, not again by
        // the restart.
        Assert.Single(world.Lines(LogType.Info), l => l.StartsWith("GameSettingJsonStr:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_folders_follow_the_settings_once_loaded_and_an_explicit_move_wins_over_them()
    {
        using var w = new ShellTestWorld();
        w.WriteStreaming("gamesetting.json", """{ "LuaOuterDir": "/from/settings" }""");
        // Reading the folder does not load the settings, so it still gives the default; the
        // missing LoadConfig line confirms that.
        Assert.Equal(w.StreamingAssets + "/Lua/LuaLogic", LuaConst.luaDir);
        Assert.DoesNotContain(w.Lines(LogType.Info), l => l.StartsWith("GameSetting LoadConfig:", StringComparison.Ordinal));

        // This read loads the file, and the folders below change with it. Only zbsDir keeps its
        // place under the persistent data folder.
        Assert.Equal("/from/settings", GameSetting.LuaOuterDir);
        Assert.Equal("/from/settings/LuaLogic", LuaConst.luaDir);
        Assert.Equal("/from/settings", LuaConst.luaResDir);
        Assert.Equal(w.PersistentData + "/Android/Lua/mobdebug/", LuaConst.zbsDir);

        // The explicit move replaces the folder from the settings and turns "D:\moved" into
        // "D:/moved".
        LuaConst.ChangeLuaDir("D:\\moved");
        Assert.Equal("D:/moved/LuaLogic", LuaConst.luaDir);
        Assert.Equal("D:/moved/LuaCore", LuaConst.lualinkDir);
        Assert.Equal("D:/moved", LuaConst.luaResDir);
        Assert.True(LuaConst.isCustomDir);
    }

    [Fact]
    public void A_setting_read_without_settings_names_the_file_that_could_not_be_loaded()
    {
        using var w = new ShellTestWorld();
        // No settings file was written, so the first read has nothing to load and must throw.
        var error = Assert.Throws<InvalidOperationException>(() => GameSetting.channel);
        Assert.Contains("gamesetting.json could not be loaded", error.Message);
        // Path.Join adds no separator after the trailing slash, so the expected path keeps that
        // slash on Windows too.
        Assert.Contains(Path.Join(w.StreamingAssets + "/", "gamesetting.json"), error.Message);
    }

    /// <summary>
    /// Builds a bundle in memory whose text assets each hold a one-line Lua comment, such as "--
    /// Main"; the tests need the names to be found, not the code to run.
    /// </summary>
    static AssetBundle Bundle(string name, params string[] chunks)
    {
        var writer = new BundleWriter(name);
        foreach (string chunk in chunks) writer.Add(chunk, AssetKinds.Text, Encoding.UTF8.GetBytes("-- " + chunk));
        return AssetBundle.LoadFromMemory(writer.ToArray())!;
    }
}
