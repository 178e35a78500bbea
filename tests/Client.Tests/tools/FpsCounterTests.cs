/*
 * Tests the overlay that shows frame rate and memory, the partner component that feeds it the Lua
 * heap size, and CommonTools.ShowFps, which creates and hides it. A heap figure is first stored in
 * the memory counter and reaches the text only at a rebuild, which Refresh forces. Some tests
 * drive the counter directly, while others go through ShowFps and look the object up by its name,
 * FPS_Counter. Frames are run with chosen time steps, so rates and feeding moments can be
 * predicted.
 */
using Client.LuaHost;
using Client.Shell;
using Client.Tests.LuaHost;
using Client.Tools;
using Engine;

namespace Client.Tests.Tools;

/// <summary>The frame-rate and memory counter overlay, its Lua heap feed and the switch that shows it.</summary>
public sealed class FpsCounterTests
{
    [Fact]
    public void The_lua_lines_show_the_fed_heap_in_MB_and_change_only_by_more_than_a_hundredth()
    {
        using var w = new LogConsoleTestWorld();
        var counter = new SceneObject("counter").AddComponent<FpsCounter>();
        var memory = counter.memoryCounter!;

        // The figure is fed in KB and kept in MB: 2048 / 1024 = 2.
        memory.SetLuaMemoryValue(2048);
        string before = counter.text;
        Assert.Equal(2f, memory.NowLuaMemValue);
        Assert.Equal(before, counter.text);  // a fed figure waits for the next rebuild
        counter.Refresh();
        Assert.Contains("\nMEM LUA: 2.00 MB\nMEM Max LUA:2.00 MB</color>", counter.text, StringComparison.Ordinal);

        // 2050 / 1024 is about 2.002, less than 0.01 away from the shown 2, so the shown figure
        // stays. The 2070 fed next gives about 2.02 and passes that threshold.
        memory.SetLuaMemoryValue(2050);
        counter.Refresh();
        Assert.Equal(2f, memory.LastLuaMemValue);
        memory.SetLuaMemoryValue(2070);
        counter.Refresh();
        Assert.Contains("\nMEM LUA: 2.02 MB\nMEM Max LUA:2.02 MB", counter.text, StringComparison.Ordinal);
        // The current figure falls to 1.00 while the largest one holds at 2.02.
        memory.SetLuaMemoryValue(1024);
        counter.Refresh();
        Assert.Contains("\nMEM LUA: 1.00 MB\nMEM Max LUA:2.02 MB", counter.text, StringComparison.Ordinal);

        // off: no Lua lines, the figures cleared; on again: the largest figure restarts from the next one shown
        memory.LuaUsage = false;
        Assert.DoesNotContain("LUA", counter.text, StringComparison.Ordinal);
        // Only the shown and largest figures are cleared. The fed 1 MB survives, so switching on
        // again shows 1.00 for both without a new feed.
        Assert.Equal((0f, 0f), (memory.LastLuaMemValue, memory.MaxLuaMemValue));
        // Setting the switch rebuilds the text by itself, so no Refresh is needed here.
        memory.LuaUsage = true;
        Assert.Contains("\nMEM LUA: 1.00 MB\nMEM Max LUA:1.00 MB", counter.text, StringComparison.Ordinal);
        Assert.StartsWith("<color=", counter.text, StringComparison.Ordinal);
        Assert.Contains("MEM TOTAL: ", counter.text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_counter_measures_the_frame_rate_over_its_interval_and_draws_at_the_top_right()
    {
        using var w = new LogConsoleTestWorld();
        var counter = new SceneObject("counter").AddComponent<FpsCounter>();
        // 61 frames of 1/120 s last about 0.51 s, which is enough for one finished measurement.
        w.Host.RunFrames(61, 1f / 120f);
        Assert.InRange(counter.fps, 118, 122);
        Assert.StartsWith("<color=#60FF60>FPS: 12", counter.text, StringComparison.Ordinal);
        // A frame of 1/8 s takes 125 ms. The 30 frames last 3.75 s, so the earlier fast frames no
        // longer count in the figure.
        w.Host.RunFrames(30, 1f / 8f);
        Assert.StartsWith("<color=#FF5050>FPS: 8.0 (125.0 ms)", counter.text, StringComparison.Ordinal);
        var box = LogConsoleTestWorld.Quads()[0];
        // The box keeps 8 pixels from the right edge of a screen 1280 pixels wide.
        Assert.Equal(1280 - 8, box.XMax, 1);
        Assert.Equal(8, box.Y, 1);
    }

    [Fact]
    public void The_partner_feeds_the_lua_heap_every_fifth_frame_and_zero_without_a_host()
    {
        using (var w = new LogConsoleTestWorld())
        {
            CommonTools.ShowFps(true);
            var counter = SceneObject.Find("FPS_Counter")!.GetComponent<FpsCounter>()!;
            // Starting from 7 proves that the partner really writes a zero when no Lua host runs;
            // a figure already at 0 would prove nothing.
            counter.memoryCounter!.NowLuaMemValue = 7;
            w.Host.RunFrames(5);
            Assert.Equal(0f, counter.memoryCounter.NowLuaMemValue);
        }

        using var lua = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end",
            ["Main.lua"] = "function Main() end",
        });
        lua.Start();
        CommonTools.ShowFps(true);
        var fed = SceneObject.Find("FPS_Counter")!.GetComponent<FpsCounter>()!.memoryCounter!;
        lua.Host.RunFrames(4);
        // Four frames must change nothing and the fifth must feed, which pins the default
        // interval.
        Assert.Equal(0f, fed.NowLuaMemValue);
        lua.Host.RunFrames(1);
        // The heap can change between the feed and this reading, hence the tolerance.
        Assert.Equal(LuaClient.LuaGC(3) / 1024f, fed.NowLuaMemValue, 0.05f);
        // Rules out a match that only the 0.05 tolerance allowed, such as a fed 0 against a very
        // small heap.
        Assert.True(fed.NowLuaMemValue > 0.05f, $"{fed.NowLuaMemValue} MB of Lua heap");
    }

    [Fact]
    public void The_switch_makes_one_counter_hides_it_and_makes_a_new_one_after_it_was_hidden()
    {
        using var w = new LogConsoleTestWorld();
        // Hiding when there is no counter must not create one.
        CommonTools.ShowFps(false);
        Assert.Null(SceneObject.Find("FPS_Counter"));

        CommonTools.ShowFps(true);
        // The second call has to find the visible counter and leave it as the only one.
        CommonTools.ShowFps(true);
        var first = Assert.Single(SceneObject.FindAll<FpsCounter>(includeInactive: true)).SceneObject;
        Assert.Equal("FPS_Counter", first.Name);
        // The object sits in the scene that outlives scene changes, so the overlay isn't lost when
        // another scene loads.
        Assert.Equal("DontDestroyOnLoad", first.Scene!.Name);
        Assert.Single(first.GetComponents<FpsCounterPartner>());

        CommonTools.ShowFps(false);
        Assert.False(first.ActiveSelf);
        CommonTools.ShowFps(true);
        // A hidden counter is not shown again. Inactive objects are included in the count below,
        // so the old and the new one make 2.
        Assert.False(first.ActiveSelf);
        Assert.Equal(2, SceneObject.FindAll<FpsCounter>(includeInactive: true).Length);
    }

    [Fact]
    public void A_template_of_the_game_that_carries_its_own_partner_keeps_the_one()
    {
        // The frame count of 2 marks the template's own partner, so the test can tell it from one
        // that ShowFps might add.
        Templates.Register("FPS_Counter", o =>
        {
            o.AddComponent<FpsCounter>();
            o.AddComponent<FpsCounterPartner>().checkFrameCount = 2;
        });
        // Template registration outlives the world, so it is undone even on failure; otherwise
        // other tests would get this template from ShowFps.
        try
        {
            using var w = new LogConsoleTestWorld();
            CommonTools.ShowFps(true);
            var partner = Assert.Single(SceneObject.Find("FPS_Counter")!.GetComponents<FpsCounterPartner>());
            Assert.Equal(2, partner.checkFrameCount);
        }
        finally { Templates.Unregister("FPS_Counter"); }
    }
}
