/*
 * Checks the library's system, console, garbage collection, delegate and audio functions as
 * scripts see them. Tests build a LuaUtilsFixture, run chunks with its Run or Error methods and
 * compare the returned text, the log or the files written. The collection log is the exception,
 * because it needs the live Lua machine that LuaHostWorld starts. Static state that outlasts a
 * fixture, such as the collector mode, has to be restored by the test that changes it.
 */
using Client.Tools;
using Engine;

namespace Client.Tests.LuaHost;

/// <summary>The library's system, console and debugging functions from Lua.</summary>
public sealed class LuaUtilsSystemTests
{
    /// <summary>
    /// A missing key reads as an empty string and not as nil, while a call without a key hands over
    /// the settings object itself, which Lua sees as userdata.
    /// </summary>
    [Theory]
    [InlineData("return LuaUtils.GetDeviceId()", "debugstr")]
    [InlineData("local v = LuaUtils.GetScreenResolution() return v.x .. 'x' .. v.y", "1280x720")]
    [InlineData("return LuaUtils.GetGameSettingData('ResVersion')", "resversion.txt")]
    [InlineData("return LuaUtils.GetGameSettingData('NoSuchKey')", "")]
    [InlineData("return type(LuaUtils.GetGameSettingData())", "userdata")]
    public void System_facts_read_as_the_scripts_expect(string chunk, string expected)
    {
        using var f = new LuaUtilsFixture();
        // The same settings text goes into the file under the streaming assets and into the
        // installed settings, so both sources agree. This has to happen before the chunk runs.
        File.WriteAllText(Path.Combine(f.Shell.StreamingAssets, "gamesetting.json"), LuaHostWorld.DefaultSettings);
        Client.ClientContext.Current.Settings.Install(Client.Shell.GameSettings.Parse(LuaHostWorld.DefaultSettings));
        Assert.Equal(expected, f.Run(chunk));
    }

    /// <summary>
    /// Compares with the live value, since the working directory depends on how the tests are
    /// started.
    /// </summary>
    [Fact]
    public void The_current_directory_is_the_process_one()
    {
        using var f = new LuaUtilsFixture();
        Assert.Equal(Directory.GetCurrentDirectory(), f.Run("return LuaUtils.GetApplicationCurrentDirectory()"));
    }

    /// <summary>
    /// The argument's type picks the action: 40 is stored as the margin and creates no console
    /// object, true shows the console, and a missing argument counts as false and hides it.
    /// </summary>
    [Fact]
    public void OpenLogConsole_with_a_number_sets_only_the_margin_and_with_a_flag_shows_or_hides_the_console()
    {
        using var f = new LuaUtilsFixture();
        f.Run("LuaUtils.OpenLogConsole(40) return ''");
        Assert.Equal(40, LogConsole.notchWidth);
        Assert.Null(SceneObject.Find(LogConsole.TemplateName));
        f.Run("LuaUtils.OpenLogConsole(true) return ''");
        Assert.True(LogConsoleGUI.IsShow);
        f.Run("LuaUtils.OpenLogConsole() return ''");
        Assert.False(LogConsoleGUI.IsShow);
    }

    /// <summary>
    /// ForceCrash still logs its argument before it declines with a warning. Reaching the
    /// assertions is itself part of the proof that the process was not brought down.
    /// </summary>
    [Fact]
    public void ForceCrash_and_the_inspector_switch_do_nothing_outside_development_builds()
    {
        using var f = new LuaUtilsFixture();
        // Set explicitly, because the outcome of both calls depends on it.
        World.Current.App.DevelopmentBuild = false;
        f.Run("LuaUtils.ForceCrash(1) LuaUtils.ShowProxima(true) return ''");
        Assert.Contains("ForceCrash:1", f.Shell.Lines(LogType.Info));
        Assert.Contains(f.Shell.Lines(LogType.Warning), l => l.StartsWith("ForceCrash:", StringComparison.Ordinal) && l.Contains("development builds only"));
        Assert.Contains(f.Shell.Lines(LogType.Warning), l => l.StartsWith("ShowProxima:", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find(Client.Shell.CommonTools.ProximaName));
    }

    /// <summary>
    /// Just the text "1" switches the setting on; "2" and a missing key do not. The expected value
    /// includes App.IsDebugBuild, so the rows hold in debug and release builds alike: in a debug
    /// build each row expects true.
    /// </summary>
    [Theory]
    [InlineData("""{ "Develop": "1" }""", true)]
    [InlineData("""{ "Develop": "2" }""", false)]
    [InlineData("{}", false)]
    public void The_develop_setting_marks_a_development_build_on_top_of_the_debug_build(string settings, bool dev)
    {
        using var f = new LuaUtilsFixture();
        Client.ClientContext.Current.Settings.Install(Client.Shell.GameSettings.Parse(settings));
        Assert.Equal(App.IsDebugBuild || dev, App.IsDevelopmentBuild);
    }

    [Fact]
    public void OptimePrintLuaPool_empties_the_file_and_writes_the_pool_map_beside_it()
    {
        using var f = new LuaUtilsFixture();
        // Old content is needed to show that the call empties the file; an absent file could not
        // prove that.
        File.WriteAllText(Path.Combine(f.Shell.PersistentData, "pool.txt"), "old");
        // Handing the object to Lua places it in the pool of objects the machine knows, which is
        // why its name can be expected in the map.
        f.State.SetGlobal("probe", new SceneObject("probe"));
        f.Run("LuaUtils.OptimePrintLuaPool('pool.txt', false, false) return ''");
        Assert.Empty(File.ReadAllBytes(Path.Combine(f.Shell.PersistentData, "pool.txt")));
        string map = File.ReadAllText(Path.Combine(f.Shell.PersistentData, "pool.txt.objectsBackMap.txt"));
        Assert.StartsWith("all_count:", map);
        Assert.Contains(":probe", map);
    }

    /// <summary>
    /// Without an argument the function returns the mode; with one it sets the mode and returns
    /// nothing, hence the count 0.
    /// </summary>
    [Fact]
    public void GCMode_returns_the_collectors_mode_without_an_argument_and_sets_it_with_one()
    {
        using var f = new LuaUtilsFixture();
        try
        {
            Assert.Equal("1", f.Run("return tostring(LuaUtils.GCMode())"));
            // Lua evaluates the left call first, so the mode is already 2 when the right one reads
            // it, giving "0|2".
            Assert.Equal("0|2", f.Run("return select('#', LuaUtils.GCMode(2)) .. '|' .. LuaUtils.GCMode()"));
            Assert.Equal(GarbageCollectorMode.Manual, GarbageCollector.Mode);
            Assert.Equal("0|1", f.Run("LuaUtils.GCMode(0) local off = LuaUtils.GCMode() LuaUtils.GCMode(1) return off .. '|' .. LuaUtils.GCMode()"));
            Assert.Contains("GCMode: unknown mode 5", f.Error("LuaUtils.GCMode(5)"));
            Assert.Contains("number expected, got string", f.Error("LuaUtils.GCMode('manual')"));
        }
        finally { GarbageCollector.Mode = GarbageCollectorMode.Enabled; }
    }

    /// <summary>
    /// The fixture in the first step has no live machine, so the call must fail there. Its using
    /// block ends before the real world starts, which keeps the two apart.
    /// </summary>
    [Fact]
    public void LogGC_switches_the_live_machines_collection_log_and_writes_its_reference_count()
    {
        using (var f = new LuaUtilsFixture()) Assert.Contains("LogGC: there is no live Lua machine", f.Error("LuaUtils.LogGC(true)"));

        using var world = LuaHostWorld.StartedWithEngine();
        var state = LuaHostWorld.State;
        LuaHostWorld.Eval("LuaUtils.LogGC(true)");
        Assert.True(state.LogGC);
        Assert.Single(world.Lines(LogType.Info), l => l.StartsWith("LuaState:funcRefMap:", StringComparison.Ordinal));

        // Clearing the local removes the last script reference, and the explicit collections make
        // the finaliser run now rather than at some later time. LateUpdate follows before the log
        // is read, so keep that order.
        LuaHostWorld.Eval("local dropped = E.SceneObject.New('Dropped') dropped = nil collectgarbage() collectgarbage()");
        state.LateUpdate();
        Assert.Contains(world.Lines(LogType.Info), l => l.StartsWith("LuaState: collected Dropped", StringComparison.Ordinal));

        LuaHostWorld.Eval("LuaUtils.LogGC(false)");
        Assert.False(state.LogGC);
    }

    /// <summary>
    /// Converts the current reachability to its number at run time, so the test does not depend on
    /// the machine's network.
    /// </summary>
    [Fact]
    public void GetCurrentNetStatus_gives_the_devices_reachability_as_a_number()
    {
        using var f = new LuaUtilsFixture();
        Assert.Equal(((int)Engine.Platform.Network.Reachability).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Run("return tostring(LuaUtils.GetCurrentNetStatus())"));
    }

    /// <summary>
    /// The delegate types are passed in as globals, and the bound delegates are kept as Lua
    /// globals, so C# can fetch them and call back into the script. Calling the first with 5 and
    /// "n=" stores "n=5", and the second turns 3.5 into 7.
    /// </summary>
    [Fact]
    public void CreateDelegateBy_binds_a_script_function_to_a_delegate_type()
    {
        using var f = new LuaUtilsFixture();
        f.State.SetGlobal("actionType", typeof(Action<int, string>));
        f.State.SetGlobal("funcType", typeof(Func<double, double>));
        f.State.SetGlobal("stringType", typeof(string));
        // Five parameters, one more than the binding supports, to reach the limit's error text.
        f.State.SetGlobal("wideType", typeof(Action<int, int, int, int, int>));
        f.Run("""
            action = LuaUtils.CreateDelegateBy(actionType, function(n, s) got = s .. n end)
            twice = LuaUtils.CreateDelegateBy(funcType, function(x) return x * 2 end)
            return ''
            """);
        f.State.DoString<Action<int, string>>("return action")!(5, "n=");
        Assert.Equal("n=5", f.Run("return got"));
        Assert.Equal(7.0, f.State.DoString<Func<double, double>>("return twice")!(3.5));

        Assert.Contains("CreateDelegateBy: String is not a delegate type", f.Error("LuaUtils.CreateDelegateBy(stringType, print)"));
        Assert.Contains("only up to four parameters", f.Error("LuaUtils.CreateDelegateBy(wideType, print)"));
        Assert.Contains("no function given", f.Error("LuaUtils.CreateDelegateBy(actionType, nil)"));
        Assert.Contains("function expected, got number", f.Error("LuaUtils.CreateDelegateBy(actionType, 1)"));
    }

    /// <summary>
    /// A source without a clip has length 0, but a nil source raises an error.
    /// </summary>
    [Fact]
    public void GetAudioClipLength_gives_the_clips_seconds_and_0_without_a_clip()
    {
        using var f = new LuaUtilsFixture();
        var source = new SceneObject("Speaker").AddComponent<Engine.Audio.AudioSource>();
        f.State.SetGlobal("source", source);
        Assert.Equal("0", f.Run("return tostring(LuaUtils.GetAudioClipLength(source))"));
        // 66150 samples at 44100 per second last 1.5 seconds. The samples are counted per channel,
        // so the two channels do not halve the length.
        source.Clip = Engine.Audio.AudioClip.Create("beep", 66150, 2, 44100);
        Assert.Equal("1.5", f.Run("return tostring(LuaUtils.GetAudioClipLength(source))"));
        Assert.Contains("AudioSource expected, got number", f.Error("LuaUtils.GetAudioClipLength(1)"));
        Assert.Contains("no audio source", f.Error("LuaUtils.GetAudioClipLength(nil)"));
    }
}
