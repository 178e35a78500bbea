/*
 * Drives the developer channel page by clicking screen rectangles and typing text, then reads the
 * outcome from the page, GameSetting and Prefs. Page builds the world and hands over the page once
 * it is on screen; the stored-values test adds the component itself instead, so that preferences
 * exist beforehand. The rectangles below fit only a 1280 x 720 screen, so the narrow-screen test
 * takes its click position from PresetCell. A LuaClient on the scene object is the sign that the
 * game has started.
 */
using Client.LuaHost;
using Client.Shell;
using Engine;
using Engine.Platform;

namespace Client.Tests.Shell;

/// <summary>The developer channel page on a headless screen, driven by pointer clicks and typed text.</summary>
public sealed class Client_SelectChannelTests
{
    // The page's cells on a 1280 x 720 screen: toggles from (142, 180), 300 wide, 20 apart; the channel row 70 lower.
    static readonly Rect s_lockTestCdn = new(142, 180, 300, 50);
    /// <summary>
    /// Toggles step by 320 (300 wide plus 20 apart), so 142 + 640 is the third slot and 142 + 960
    /// the fourth.
    /// </summary>
    static readonly Rect s_assetCheckView = new(142 + 640, 180, 300, 50);
    static readonly Rect s_downloadAll = new(142 + 960, 180, 300, 50);
    static readonly Rect s_channelField = new(142 + 180, 250, 180, 100);
    static readonly Rect s_replace = new(142 + 380, 250, 180, 100);
    /// <summary>
    /// Integer division makes the left edge 426.
    /// </summary>
    static readonly Rect s_errorOk = new(1280 / 3, 120 + 300, 300, 100);

    /// <summary>
    /// Develop has to be set before the first frame, because the page is looked up straight after
    /// it; the second frame runs with the page in place. The caller owns the returned world and
    /// must dispose it.
    /// </summary>
    static StartupDialogWorld Page(string settings, out Client_SelectChannel page, int width = 1280, int height = 720)
    {
        var world = new StartupDialogWorld(settings, width, height);
        world.Main.Develop = GameDevelop.Dev;
        world.Frame();
        page = world.Main.SceneObject.GetComponent<Client_SelectChannel>() ?? throw new InvalidOperationException("a development build shows no developer page");
        world.Frame();
        return world;
    }

    [Fact]
    public void The_switches_are_kept_in_the_preferences_and_the_typed_channel_starts_the_game()
    {
        using var first = Page("""{ "channel": "from_file", "isShowAssetCheckView": 1 }""", out var page);
        Assert.Equal(("当前渠道", "from_file"), (page.select_chanells[0].tips, page.select_chanells[0].channel));
        Assert.Equal(3, page.select_chanells.Count);
        first.ClickGui(s_lockTestCdn);
        first.ClickGui(s_downloadAll);
        // This click turns the switch on although the settings already hold 1, so the page's own
        // switch started off; the second click below turns it off again.
        first.ClickGui(s_assetCheckView);
        Assert.True(GameSetting.LockTestCdn);
        Assert.True(GameSetting.isShowAssetCheckView);
        first.ClickGui(s_assetCheckView);
        Assert.False(GameSetting.isShowAssetCheckView);
        // The second value stays 0 because no click touched that switch; the third is 0 again
        // after two clicks.
        Assert.Equal((1, 0, 0, 1), (Prefs.GetInt(Client_SelectChannel.ChannelLockTestCdn), Prefs.GetInt(Client_SelectChannel.ChannelLockFabuCdn),
            Prefs.GetInt(Client_SelectChannel.AssetCheckView), Prefs.GetInt(Client_SelectChannel.Debug_DownloadAll)));

        first.ClickGui(s_channelField);
        // The text arrives in two pieces over two frames: "  dev" and "01 " must join and lose
        // their outer spaces to give "dev01", with nothing left of "from_file".
        first.Frame(PlatformEvent.TextInput("  dev"));
        first.Frame(PlatformEvent.TextInput("01 "));
        Assert.Equal("dev01", page.channel);
        // Typing alone must not start the game; only the button press below does.
        Assert.Null(first.Main.SceneObject.GetComponent<LuaClient>());
        first.ClickGui(s_replace);

        Assert.True(page.IsDestroyed);
        Assert.Equal("dev01", GameSetting.channel);
        Assert.Equal("dev01", Prefs.GetString(Client_SelectChannel.ChannelKey));
        Assert.NotNull(first.Main.SceneObject.GetComponent<LuaClient>());
    }

    [Fact]
    public void A_new_page_reads_the_stored_switches_and_channel_into_the_build_settings()
    {
        using var world = new StartupDialogWorld("""{ "channel": "c" }""");
        // Preferences are written before the component is added, and the results are read without
        // running a frame, so adding the page must load them at once.
        Prefs.SetString(Client_SelectChannel.ChannelKey, "stored");
        Prefs.SetInt(Client_SelectChannel.ChannelLockFabuCdn, 1);
        Prefs.SetInt(Client_SelectChannel.AssetCheckView, 1);
        var page = world.Main.SceneObject.AddComponent<Client_SelectChannel>();

        // "stored" wins over the "c" of the settings, and the two switches without a stored value
        // read as false.
        Assert.Equal(("stored", false, true, true, false), (page.channel, page.lockTestCdn, page.lockFabuCdn, page.assetCheckView, page.downloadAll));
        Assert.Equal((false, true, true), (GameSetting.LockTestCdn, GameSetting.useFabuCdn, GameSetting.isShowAssetCheckView));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_channel_name_is_refused_until_the_notice_is_dismissed(string typed)
    {
        using var world = Page("""{ "channel": "" }""", out var page);
        world.ClickGui(s_channelField);
        world.Frame(PlatformEvent.TextInput(typed));
        world.ClickGui(s_replace);

        Assert.Equal("渠道名字为空", page.errorStr);
        Assert.False(page.IsDestroyed);
        Assert.Null(world.Main.SceneObject.GetComponent<LuaClient>());
        Assert.False(Prefs.HasKey(Client_SelectChannel.ChannelKey));
        // Pressing the button again while the notice is up leaves the same message in place.
        world.ClickGui(s_replace);
        Assert.Equal("渠道名字为空", page.errorStr);

        world.ClickGui(s_errorOk);
        Assert.Equal("", page.errorStr);
    }

    [Fact]
    public void On_a_narrow_screen_the_presets_wrap_into_rows_and_a_preset_applies_its_id_without_storing_it()
    {
        using var world = Page("""{ "channel": "now", "IsZv": 1 }""", out var page, 640, 480);
        // With IsZv set the list has eight entries, against three on the first test's page.
        Assert.Equal(8, page.select_chanells.Count);
        // W/9 = 71; a cell at 471 would end beyond 640: two presets per row, rows 120 apart from H/4 + 190 = 310.
        Assert.Equal(new Rect(71, 310, 180, 100), Client_SelectChannel.PresetCell(0, 640, 480));
        Assert.Equal(new Rect(271, 310, 180, 100), Client_SelectChannel.PresetCell(1, 640, 480));
        Assert.Equal(new Rect(71, 430, 180, 100), Client_SelectChannel.PresetCell(2, 640, 480));
        // Index 7 with two per row is row 3, column 1: x = 71 + 200 = 271, y = 310 + 3 * 120 =
        // 670.
        Assert.Equal(new Rect(271, 670, 180, 100), Client_SelectChannel.PresetCell(7, 640, 480));
        // On the wide screen the fifth cell starts at 942 and ends at 1122, inside 1280, so it
        // stays in the first row at 720 / 4 + 190 = 370.
        Assert.Equal(new Rect(142 + 4 * 200, 370, 180, 100), Client_SelectChannel.PresetCell(4, 1280, 720));

        world.ClickGui(Client_SelectChannel.PresetCell(3, 640, 480));

        Assert.True(page.IsDestroyed);
        Assert.Equal(page.select_chanells[3].channel, GameSetting.channel);
        Assert.Equal("发布服渠道前驱", page.select_chanells[3].tips);
        // Unlike a typed channel, a preset leaves no stored name for a later page to read.
        Assert.False(Prefs.HasKey(Client_SelectChannel.ChannelKey));
        Assert.NotNull(world.Main.SceneObject.GetComponent<LuaClient>());
    }
}
