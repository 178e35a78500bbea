/*
 * Drives the client's entry component frame by frame through creation, start, the developer page
 * and both kinds of restart. LuaHostWorld sets up an entry under a persistent root; its start has
 * not run yet, so a test changes settings or preferences first and then calls Tick. NewEntry()
 * adds a second entry where creation itself is under test, or where a restart reloads the scene.
 * Results are read from static state such as LuaClient.Instance and Client_Main.Instance and from
 * captured log lines, whose exact text is therefore part of what is checked.
 */
using Client.LuaHost;
using Client.Shell;
using Client.Tests.LuaHost;
using Client.Tools;
using Engine;
using Engine.UI.Sdf;

namespace Client.Tests.Shell;

/// <summary>The entry component's creation, start and routes, over a signed core bundle whose scripts hand over at once.</summary>
public sealed class ClientMainTests : IDisposable
{
    /// <summary>
    /// The update stage reports back as soon as it is called, so the main script follows without
    /// any download.
    /// </summary>
    const string MoveOn = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end";

    readonly LuaHostWorld _world = new(new Dictionary<string, string>
    {
        ["UpdateCode.lua"] = MoveOn,
        ["Main.lua"] = "function Main() end",
    }, useUpdateCode: 0);

    public void Dispose() => _world.Dispose();

    IReadOnlyList<string> Info => _world.Lines(LogType.Info);

    /// <summary>A second entry component on its own object, awoken with <paramref name="set"/> applied first, as a scene's component is.</summary>
    static Client_Main NewEntry(Action<Client_Main> set)
    {
        var entry = new SceneObject("Client_Main");
        // Adding a component to an active object would run its creation code at once, before the
        // fields are set. Keeping the object inactive delays that until SetActive(true).
        entry.SetActive(false);
        var main = entry.AddComponent<Client_Main>();
        set(main);
        entry.SetActive(true);
        return main;
    }

    [Theory]
    [InlineData(GameDevelop.Publish, 0, false, true)]
    [InlineData(GameDevelop.None, 0, false, true)]
    [InlineData(GameDevelop.Publish, 1, false, false)]
    [InlineData(GameDevelop.Dev, 0, false, false)]
    [InlineData(GameDevelop.Dev, 1, true, true)]
    [InlineData(GameDevelop.Publish, 1, true, true)]
    public void The_start_starts_the_game_or_waits_on_the_developer_page(GameDevelop develop, int showSelectPref, bool afterRestart, bool starts)
    {
        // These values have to be in place before the Tick, because that is when the entry starts
        // and reads them. In the rows above, the game starts after a restart whatever the rest
        // says, and otherwise when the build is not Dev and the preference is 0: Publish with 1
        // waits, Dev with 1 after a restart starts.
        Prefs.SetInt("debug_isShowClientSelect", showSelectPref);
        Client_Main.isRestartGame = afterRestart;
        _world.Main.Develop = develop;
        _world.Host.Tick();

        Assert.Equal(starts, LuaClient.Instance is not null);
        Assert.Equal(!starts, _world.Main.SceneObject.GetComponent<Client_SelectChannel>() is not null);
        Assert.Equal(showSelectPref == 1, GameSetting.isShowClientSelect);
        Assert.Equal(develop, GameSetting.Develop);
        Assert.Contains($"Client_Main,HasDebugFalse,Develop:{develop},isShowClientSelect:{(showSelectPref == 1 ? "True" : "False")}", Info);
        // The world was set up with 0, so the entry's start has switched the update stage on.
        Assert.Equal(1, LuaClient.useUpdateCode);

        // The remaining rows are waiting on the developer page; DebugSelectInit is the call that
        // lets them go on to the game.
        if (starts) return;
        _world.Main.DebugSelectInit();
        Assert.NotNull(LuaClient.Instance);
    }

    [Fact]
    public void Creation_prepares_the_persistent_root_and_the_facade_and_logs_in_order()
    {
        // The world's own entry has already logged its creation, so the log is emptied to leave
        // the second entry's lines alone.
        _world.Shell.ClearLog();
        Engine.Net.WebRequest.ConnectionLimitPerHost = 0;
        var main = NewEntry(m => m.m_targetFPS = 45);
        Assert.Equal(10, Engine.Net.WebRequest.ConnectionLimitPerHost);
        Assert.Same(main, Client_Main.Instance);
        Assert.Same(_world.Root.Transform, main.Transform.Parent);
        Assert.Equal(0, main.Transform.GetSiblingIndex());
        Assert.Same(_world.Root.Scene, main.SceneObject.Scene);
        Assert.Equal("Untitled", main.startSceneName);
        Assert.IsType<PlatformSdkManager>(CommonTools.Platform);

        string[] expected =
        [
            "initCrashReport buglyId is null",
            "Client_Main_Awake,JobsEnabled:False,EngineCode:0,VersionCode:1015,startSceneName:Untitled,USE_LUA_PROFILER:False,Time.frameCount:0",
            "是否折叠屏：False",
        ];
        // Other lines may stand between the three, but a missing, repeated or reordered one makes
        // the lists differ.
        var lines = Info.Where(expected.Contains).ToList();
        Assert.Equal(expected, lines);
        Assert.DoesNotContain(Info, l => l.StartsWith("LogConsole.AddLogConsole()", StringComparison.Ordinal));
        Assert.Null(LogConsole.Instance);
    }

    [Fact]
    public void The_inner_player_preference_adds_the_log_console_even_in_a_publish_build()
    {
        Prefs.SetInt("debug_inner_player", 1);
        NewEntry(m => m.Develop = GameDevelop.Publish);
        Assert.NotNull(LogConsole.Instance);
        Assert.Contains("LogConsole.AddLogConsole():HasLogConsole:False  debug_inner_player:1GameSetting.isShowClientSelect:False", Info);
        Assert.Contains("has_logtxt::False", Info);
    }

    [Fact]
    public void A_failing_launch_check_shows_9001_and_the_game_still_starts()
    {
        string stamped = AssetLoaderManager.GetBasePath(AssetSource.StreamingAssets) + GameSetting.ResVersion;
        Assert.True(File.Exists(stamped), stamped);
        // The launch check reads this version file. Its absence is reported to the user as error
        // 9001, together with the repair view, and does not keep the Lua host from being created
        // in the same tick.
        File.Delete(stamped);
        _world.Host.Tick();
        var shown = Assert.NotNull(_world.Main.ShownError);
        Assert.Equal(9001, shown.Code);
        Assert.Contains("FileNotFoundException", shown.Message, StringComparison.Ordinal);
        Assert.NotNull(LuaClient.Instance);
        Assert.NotNull(SceneObject.Find("RepairClientView"));
    }

    [Fact]
    public void With_scripts_from_the_built_in_resources_no_launch_check_runs_and_the_update_stage_stays_off()
    {
        // Scripts from built-in resources leave the packaged bundle out of play, so there is
        // nothing for the launch check to compare and useUpdateCode keeps the world's 0.
        _world.Main.LoadByResource = true;
        _world.Main.Develop = GameDevelop.Dev;
        _world.Main.OpenVsCodeDebug = true;
        _world.Host.Tick();
        Assert.DoesNotContain(Info, l => l.StartsWith("CheckIsNewApp:", StringComparison.Ordinal));
        Assert.Equal(0, LuaClient.useUpdateCode);
        Assert.True(GameSetting.LoadByResource);
        Assert.True(GameSetting.OpenVsCodeDebug);
    }

    [Theory]
    [InlineData(0, 45)]
    [InlineData(-3, 45)]
    [InlineData(30, 30)]
    public void Game_start_sets_the_frame_rate_only_when_the_target_is_positive(int target, int expected)
    {
        // A value unlike any of the targets shows whether the rate was touched: 0 and -3 leave 45
        // standing, 30 replaces it.
        _world.Host.World.App.TargetFrameRate = 45;
        _world.Main.m_targetFPS = target;
        _world.Start();
        Assert.Equal(expected, App.TargetFrameRate);
        Assert.True(App.KeepScreenOn);

        // A second start must not add a second Lua host to the root.
        _world.Main.GameStart();
        Assert.Single(_world.Root.GetComponents<LuaClient>());
    }

    [Fact]
    public void A_profiler_request_is_taken_and_the_game_starts_from_a_routine()
    {
        Prefs.SetInt(Client_Main.ProfilerConnectKey, 1);
        _world.Host.Tick();
        // The request is removed as it is read, so it holds for one start and does not come back
        // at the next.
        Assert.False(Prefs.HasKey(Client_Main.ProfilerConnectKey));
        Assert.NotNull(LuaClient.Instance);
    }

    [Fact]
    public void The_soft_restart_steps_once_per_frame_and_the_new_entry_starts_the_game_without_the_developer_page()
    {
        var scenes = _world.Host.World.Scenes;
        // The restart loads this scene again, so the builder has to supply a root and an entry of
        // its own. That entry is a Dev build, which would wait on the developer page in a normal
        // start; passing it by shows that isRestartGame was respected.
        scenes.AddToBuild("Untitled", scene =>
        {
            _ = new SceneObject("DontDestory");
            NewEntry(m => m.Develop = GameDevelop.Dev);
        });
        _world.Main.Develop = GameDevelop.Publish;
        _world.Host.Tick();
        var firstHost = LuaClient.Instance!;
        var firstState = LuaHostWorld.State;
        var leftover = new SceneObject("made by the old game");
        // References to the old tables are kept so that the end of the test can tell replaced ones
        // from reused ones.
        var sharedHits = LuaUtilsWrap.m_shareHits;
        var boxHits = LuaUtilsWrap.m_fastHits;

        firstState.DoString("LuaUtils.RestartGame()");
        // The restart is asked for twice, once from Lua and once directly, and still a single
        // restart object may exist.
        _world.Main.RestartGame();
        Assert.Single(scenes.Persistent.GetRootObjects(), o => o.Name == Client_Main.RestartObjectName);
        Assert.True(Client_Main.isRestartGame);
        // The old looper is off at once, so the old scripts get no more updates while the restart
        // runs through its steps.
        Assert.False(firstHost.GetLooper()!.Enabled);

        _world.Host.RunUntil(() => SceneObject.Find(Client_Main.RestartObjectName) is null, 20);
        // Each line ends in "step,number". The steps have to run from 0 to 4, and the second
        // number has to grow each time, which two steps in one frame would break.
        var steps = Info.Where(l => l.StartsWith("Client_RestartGame step====:", StringComparison.Ordinal))
            .Select(l => l["Client_RestartGame step====:".Length..].Split(',').Select(int.Parse).ToArray()).ToList();
        Assert.Equal([0, 1, 2, 3, 4], steps.Select(s => s[0]));
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i][1] > steps[i - 1][1], "one step per frame");
        Assert.Single(Info, l => l.StartsWith("Client_RestartGame start:", StringComparison.Ordinal));
        Assert.Single(Info, l => l.StartsWith("Client_RestartGame end:", StringComparison.Ordinal));

        Assert.True(firstHost.IsDestroyed);
        Assert.True(firstState.IsDisposed);
        Assert.True(leftover.IsDestroyed);
        Assert.Null(scenes.GetSceneByName(Client_RestartGame.WaitSceneName));
        Assert.Equal("Untitled", scenes.ActiveScene.Name);
        Assert.NotSame(_world.Main, Client_Main.Instance);
        Assert.NotNull(LuaClient.Instance);
        Assert.NotSame(firstHost, LuaClient.Instance);
        Assert.Null(Client_Main.Instance!.SceneObject.GetComponent<Client_SelectChannel>());
        Assert.NotSame(sharedHits, LuaUtilsWrap.m_shareHits);
        Assert.NotSame(boxHits, LuaUtilsWrap.m_fastHits);
        Assert.Empty(_world.Lines(LogType.Error));
    }

    [Fact]
    public void The_soft_restart_and_the_destruction_of_the_entry_switch_the_text_packages_pools_off()
    {
        GlobalSdfPoolSettings.SetPoolingEnabled(true);
        _world.Main.RestartGame();
        Assert.False(GlobalSdfPoolSettings.IsUsingPool);
        Assert.Single(Info, l => l == "全局池子机制已关闭");

        // Pooling is switched on again so that the entry's destruction has something to switch
        // off; the log then holds the message twice, once for each route.
        GlobalSdfPoolSettings.SetPoolingEnabled(true);
        EngineObject.DestroyImmediate(_world.Main);
        Assert.False(GlobalSdfPoolSettings.IsUsingPool);
        Assert.Equal(2, Info.Count(l => l == "全局池子机制已关闭"));
    }

    [Fact]
    public void A_soft_restart_during_a_Lua_host_restart_stops_it_before_it_adds_a_host()
    {
        _world.Start();
        _world.Main.RestartLuaClient();
        Assert.True(_world.Main.isInRestart);
        var host = LuaClient.Instance!;
        _world.Main.RestartGame();
        Assert.False(_world.Main.isInRestart);
        // The Lua-host restart would have destroyed the old host at this end of frame; the soft restart only logged its step 0.
        _world.Host.Tick();
        Assert.False(host.IsDestroyed);
        Assert.Single(Info, l => l.StartsWith("Client_RestartGame step====:0,", StringComparison.Ordinal));
    }

    [Fact]
    public void The_delayed_restart_waits_a_fifth_of_a_second_of_game_time()
    {
        var platform = new FilePackagePlatform();
        // Creating an entry installs a PlatformSdkManager, so the recording platform has to be set
        // after the world exists.
        CommonTools.Platform = platform;
        // A Dev build stays on the developer page at the first tick, so no game is running when
        // the delay begins.
        _world.Main.Develop = GameDevelop.Dev;
        _world.Host.Tick();
        _world.Main.DelayRestartApp();
        // Three frames of 0.05 make 0.15 seconds, short of the 0.2 needed; two more make 0.25. The
        // frame at exactly 0.2 is left unchecked, since float sums may land on either side of it.
        _world.Host.RunFrames(3, 0.05f);
        Assert.Empty(platform.Calls);
        _world.Host.RunFrames(2, 0.05f);
        Assert.Equal(["RestartApp"], platform.Calls);
    }
}
