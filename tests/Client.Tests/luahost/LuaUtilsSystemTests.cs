using Client.Tools;
using Engine;

namespace Client.Tests.LuaHost;

/// <summary>The library's system, console and debugging functions from Lua.</summary>
public sealed class LuaUtilsSystemTests
{
    [Theory]
    [InlineData("return LuaUtils.GetDeviceId()", "debugstr")]
    [InlineData("local v = LuaUtils.GetScreenResolution() return v.x .. 'x' .. v.y", "1280x720")]
    [InlineData("return LuaUtils.GetGameSettingData('ResVersion')", "resversion.txt")]
    [InlineData("return LuaUtils.GetGameSettingData('NoSuchKey')", "")]
    [InlineData("return type(LuaUtils.GetGameSettingData())", "userdata")]
    public void System_facts_read_as_the_scripts_expect(string chunk, string expected)
    {
        using var f = new LuaUtilsFixture();
        File.WriteAllText(Path.Combine(f.Shell.StreamingAssets, "gamesetting.json"), LuaHostWorld.DefaultSettings);
        Client.ClientContext.Current.Settings.Install(Client.Shell.GameSettings.Parse(LuaHostWorld.DefaultSettings));
        Assert.Equal(expected, f.Run(chunk));
    }

    [Fact]
    public void The_current_directory_is_the_process_one()
    {
        using var f = new LuaUtilsFixture();
        Assert.Equal(Directory.GetCurrentDirectory(), f.Run("return LuaUtils.GetApplicationCurrentDirectory()"));
    }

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

    [Fact]
    public void ForceCrash_and_the_inspector_switch_do_nothing_outside_development_builds()
    {
        using var f = new LuaUtilsFixture();
        World.Current.App.DevelopmentBuild = false;
        f.Run("LuaUtils.ForceCrash(1) LuaUtils.ShowProxima(true) return ''");
        Assert.Contains("ForceCrash:1", f.Shell.Lines(LogType.Info));
        Assert.Contains(f.Shell.Lines(LogType.Warning), l => l.StartsWith("ForceCrash:", StringComparison.Ordinal) && l.Contains("development builds only"));
        Assert.Contains(f.Shell.Lines(LogType.Warning), l => l.StartsWith("ShowProxima:", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find(Client.Shell.CommonTools.ProximaName));
    }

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
        File.WriteAllText(Path.Combine(f.Shell.PersistentData, "pool.txt"), "old");
        f.State.SetGlobal("probe", new SceneObject("probe"));
        f.Run("LuaUtils.OptimePrintLuaPool('pool.txt', false, false) return ''");
        Assert.Empty(File.ReadAllBytes(Path.Combine(f.Shell.PersistentData, "pool.txt")));
        string map = File.ReadAllText(Path.Combine(f.Shell.PersistentData, "pool.txt.objectsBackMap.txt"));
        Assert.StartsWith("all_count:", map);
        Assert.Contains(":probe", map);
    }
}
