/*
 * Follows the Lua host from start through hand-over, running frames, restart and teardown. The
 * update script decides when to move on: calling back with 0 runs Main.lua and hooks up its
 * functions, while 1 asks for a restart with a new Lua machine. Once running, a looper component
 * drives the script's update events and routines frame by frame, and stopping it stops both. The
 * tests step frames by hand and read the order of events from lines the scripts record, so the
 * order of ticks and assertions matters.
 */
using Client.LuaHost;
using Engine;
using Engine.Lua;

namespace Client.Tests.LuaHost;

public class LuaClientLifecycleTests
{
    /// <summary>
    /// The usual update script for tests that are not about updating: it hands over to Main.lua as
    /// soon as it is started.
    /// </summary>
    const string MoveOn = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end";

    [Fact]
    public void Callback_1_twice_in_a_frame_restarts_the_host_once_with_a_fresh_machine_two_ends_of_frame_later()
    {
        // The restart is requested from inside a per-frame callback and only once restartNow is
        // set, so the first start can finish normally. The new machine has no such global, which
        // keeps it from restarting again.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + """

                function StartUpdate()
                  record("StartUpdate")
                  LuaClient_UpdateCodeUpdate(function()
                    if restartNow then
                      LuaClient_UpdateCallBack(1)
                      LuaClient_UpdateCallBack(1)
                    end
                  end)
                end
                """,
            ["Main.lua"] = "function Main() end",
        });
        LuaClient first = world.Start();
        LuaState firstState = LuaHostWorld.State;
        // This reference is held across the restart to show what becomes of script functions that
        // C# code still keeps when their machine goes away.
        LuaFunction oldFunction = firstState.GetFunction("record")!;
        firstState.SetGlobal("restartNow", true);

        world.Host.Tick();
        // In the frame of the request the host only stops: the looper is disabled and the core
        // bundle released, but the old host is still the current instance.
        Assert.True(world.Main.isInRestart);
        Assert.Same(first, LuaClient.Instance);
        Assert.False(first.GetLooper()!.Enabled);
        Assert.Null(LuaManager.coreAB);

        world.Host.Tick();
        // The next frame destroys the old host and its machine. Between this frame and the
        // following one there is no host at all, so Instance is null.
        Assert.True(first.IsDestroyed);
        Assert.Null(LuaClient.Instance);
        Assert.True(firstState.IsDisposed);
        // Disposing the machine invalidates function objects still held by C#, and their reference
        // number becomes -1.
        Assert.False(oldFunction.IsLive);
        Assert.Equal(-1, oldFunction.Reference);

        world.Host.Tick();
        LuaClient second = Assert.IsType<LuaClient>(LuaClient.Instance);
        Assert.NotSame(first, second);
        Assert.False(world.Main.isInRestart);
        Assert.NotSame(firstState, LuaHostWorld.State);
        // One entry only, because the calls are read from the new machine, whose record starts
        // empty. A second restart caused by the doubled callback would also show in the load count
        // below.
        Assert.Equal(["StartUpdate"], LuaHostWorld.Calls());
        Assert.Single(world.Root.GetComponents<LuaClient>());
        // The old looper stays on the root object in its disabled state and the new host adds its
        // own, so two are expected although there is a single client.
        Assert.Equal(2, world.Root.GetComponents<LuaLooper>().Length);
        Assert.Equal(2, world.Lines(LogType.Info).Count(l => l.StartsWith("LoadLuaCore:", StringComparison.Ordinal)));

        world.Host.RunFrames(3);
        Assert.Same(second, LuaClient.Instance);
        Assert.Null(world.Main.ShownError);
    }

    [Fact]
    public void A_second_hand_over_replaces_every_hook_and_keeps_none_of_the_first_alive()
    {
        // The later count relies on this list holding each function the hand-over keeps a
        // reference to. A hook added to the host has to be added here as well.
        string[] hooks = ["OnLevelWasLoaded", "Lua_DispatchEvent", "OnApplicationPause", "OnApplicationFocus", "Lua_ShowError",
            "Lua_BehaviourStart", "Lua_BehaviourOnEnable", "Lua_BehaviourOnDisable", "Lua_BehaviourOnDestory", "Lua_RecordRes", "OnLowMemory"];
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + "\nfunction StartUpdate() end",
            ["Main.lua"] = string.Join("\n", hooks.Select(h => $"function {h}() end")) + "\nfunction Main() record('Main') end",
        });
        world.Start();
        LuaState state = LuaHostWorld.State;
        // StartUpdate does nothing here, so this baseline is taken before any hook is bound.
        int beforeHandOver = state.LiveReferenceCount;

        state.DoString("LuaClient_UpdateCallBack(0)");
        int afterFirst = state.LiveReferenceCount;
        state.DoString("LuaClient_UpdateCallBack(0)");

        // The first hand-over adds one live reference per hook, 11 in all. If the second did not
        // release the old ones, the count would grow by another 11. Running Main leaves no
        // reference behind.
        Assert.Equal(beforeHandOver + hooks.Length, afterFirst);
        Assert.Equal(afterFirst, state.LiveReferenceCount);
        Assert.Equal(["Main", "Main"], LuaHostWorld.Calls());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Teardown_drops_the_streaming_bridge_before_OnApplicationQuit_and_finishes_even_when_it_raises(bool quitRaises)
    {
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = MoveOn,
            ["Main.lua"] = "function Main() end\nfunction OnApplicationQuit() record('OnApplicationQuit', bridgeGone()) "
                + (quitRaises ? "error('quit failed') " : "") + "end",
        });
        LuaClient host = world.Start();
        world.Listen();
        SceneSplitterLoaderLua.CreateInstance();
        var bridge = SceneSplitterLoaderLua.Instance!;
        bridge.LuaStartLoadSyncObjData = LuaHostWorld.State.LoadString("record('load')");
        LuaState state = LuaHostWorld.State;
        // The check is a C# function callable from the script, so the bridge's state is sampled at
        // the very moment OnApplicationQuit runs. The returned 1 is the number of results pushed.
        state.Register("bridgeGone", stack =>
        {
            stack.Push(SceneSplitterLoaderLua.Instance is null && bridge.IsDestroyed && bridge.LuaStartLoadSyncObjData is null);
            return 1;
        });

        EngineObject.DestroyImmediate(host);

        // The script records before it raises, so the same line is expected in both cases, and
        // "true" means the bridge was already gone.
        Assert.Equal(["OnApplicationQuit true"], world.Recorded);
        Assert.True(state.IsDisposed);
        Assert.Null(LuaClient.Instance);
        Assert.False(world.Root.GetComponent<LuaLooper>()!.Enabled);
        Assert.Equal(quitRaises, world.Lines(LogType.Exception).Any(l => l.Contains("quit failed", StringComparison.Ordinal)));
        // Only the bridge component is destroyed. The scene object that carried it stays in the
        // scene.
        Assert.NotNull(SceneObject.Find(SceneSplitterLoaderLua.ObjectName));

        world.Host.World.App.Quit();
        // Quitting the application afterwards must not call OnApplicationQuit a second time for a
        // host already torn down.
        Assert.Single(world.Recorded);
    }

    [Fact]
    public void The_driver_calls_update_with_both_deltas_late_update_after_all_updates_and_fixed_update_per_physics_step()
    {
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = MoveOn,
            ["Main.lua"] = """
                function Main() end
                UpdateBeat:Add(function(dt, udt) record(string.format("U %.4f %.4f", dt, udt)) end)
                LateUpdateBeat:Add(function(...) record("L " .. select("#", ...)) end)
                FixedUpdateBeat:Add(function(step) record(string.format("F %.4f", step)) end)
                """,
        });
        world.Start();
        world.Listen();
        // The probe is an ordinary engine component that writes into the same record as the Lua
        // listeners, which makes their relative order visible.
        new SceneObject("late probe").AddComponent<UpdateProbe>().Record = line => LuaHostWorld.State.DoString($"record('{line}')");
        // A scale other than 1 makes the scaled and unscaled deltas differ, 0.025 against 0.05, so
        // swapped arguments would be noticed.
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.01f;

        world.Host.Tick(0.05f);
        world.Host.Tick(0.05f);

        // Scaled time 0.025 per frame: two fixed steps of 0.01 fit the first frame, three more by the end of the second.
        Assert.Equal(
        [
            "F 0.0100", "F 0.0100", "U 0.0250 0.0500", "probe update", "L 0", "probe late",
            "F 0.0100", "F 0.0100", "F 0.0100", "U 0.0250 0.0500", "probe update", "L 0", "probe late",
        ], world.Recorded.Where(l => l != "probe start"));

        // Stopping the looper silences the Lua events only. The engine goes on updating its other
        // components, so any new line has to come from the probe.
        LuaClient.Instance!.StopLooper();
        int before = world.Recorded.Count;
        world.Host.Tick(0.05f);
        Assert.All(world.Recorded.Skip(before), l => Assert.StartsWith("probe", l));
    }

    [Fact]
    public void A_failing_update_entry_is_logged_as_a_script_exception_and_called_again_next_frame()
    {
        // The script counts before it raises, so the counter goes up on each call even though no
        // call completes.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = MoveOn,
            ["Main.lua"] = "function Main() end\nUpdateBeat:Add(function() failures = (failures or 0) + 1 error('update broke') end)",
        });
        world.Start();
        world.Host.RunFrames(3);

        // Three frames give three calls and three logged exceptions: a listener that raises stays
        // registered and does not stop the frames after it.
        Assert.Equal(3, LuaHostWorld.State.GetGlobal<int>("failures"));
        var exceptions = world.Lines(LogType.Exception);
        Assert.Equal(3, exceptions.Count(l => l.Contains("LuaException", StringComparison.Ordinal) && l.Contains("update broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void Script_routines_wait_scaled_seconds_and_frames_and_stop_with_the_driver()
    {
        // Main starts the routines during the hand-over, before any frame has run, so the first
        // part of "a" runs at once with frame 0. The routine that is stopped while waiting must
        // never resume, and the failing one waits 6 frames to raise, well inside the 8 that are
        // run.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = MoveOn,
            ["Main.lua"] = """
                frame = 0
                UpdateBeat:Add(function() frame = frame + 1 end)
                function Main()
                  coroutine.start(function(tag)
                    record(tag .. " start " .. frame)
                    coroutine.wait(0.05)
                    record(tag .. " waited " .. frame)
                    coroutine.step(2)
                    record(tag .. " stepped " .. frame)
                  end, "a")
                  stopped = coroutine.start(function() coroutine.step() record("never") end)
                  coroutine.stop(stopped)
                  coroutine.start(function() coroutine.step(6) error("routine broke") end)
                end
                """,
        });
        world.Start();
        world.Host.RunFrames(8, 0.02f);

        // Routines resume before the frame counter (a later listener) counts the frame: 0.05 s of 0.02 s
        // frames ends in the third frame, two steps later is the fifth.
        Assert.Equal(["a start 0", "a waited 2", "a stepped 4"], LuaHostWorld.Calls());
        Assert.Single(world.Lines(LogType.Exception), l => l.Contains("routine broke", StringComparison.Ordinal));
        // Waiting is only possible inside a routine. From a plain chunk there is nothing to
        // suspend, so the call raises.
        Assert.Throws<LuaException>(() => LuaHostWorld.State.DoString("coroutine.wait(1)"));

        // This routine needs one more frame to resume. With the looper stopped before that frame
        // comes, it stays suspended however many frames follow.
        LuaHostWorld.State.DoString("coroutine.start(function() coroutine.step() record('after stop') end)");
        LuaClient.Instance!.StopLooper();
        world.Host.RunFrames(3, 0.02f);
        Assert.DoesNotContain("after stop", LuaHostWorld.Calls());
    }

    sealed class UpdateProbe : Behaviour
    {
        /// <summary>
        /// Assigned after the component has been added, so it may still be null when an update
        /// comes, and such updates record nothing.
        /// </summary>
        public Action<string>? Record;

        protected override void Update() => Record?.Invoke("probe update");

        protected override void LateUpdate() => Record?.Invoke("probe late");
    }
}
