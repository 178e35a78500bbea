/*
 * Covers how errors reach the player before and after the update stage hands over to the main
 * scripts. During start, a failure or a logged exception opens the host's error dialog with a
 * code. After the hand-over, captured errors go to the script function Lua_ShowError instead and
 * the dialog stays closed. In both phases a log call from another thread only takes effect when
 * the main thread runs its next frame, so the tests log, check that nothing has happened yet,
 * tick, and then look at the result.
 */
using Client.LuaHost;
using Client.Shell;
using Engine;

namespace Client.Tests.LuaHost;

public class LuaClientErrorTests
{
    /// <summary>
    /// The first two faults damage the packaged core file on disk, and the last two are written
    /// into the update script itself.
    /// </summary>
    public enum Fault { TamperedPackagedBundle, NotABundle, MissingStartUpdate, ErrorDuringStart }

    /// <summary>
    /// Calling back with 0 straight from StartUpdate ends the update stage at once, so the
    /// hand-over to Main.lua is complete when Start returns.
    /// </summary>
    const string GoodUpdateCode = "function StartUpdate() LuaClient_UpdateCallBack(0) end";
    const string GoodMain = "function Main() end";

    [Theory]
    [InlineData(Fault.TamperedPackagedBundle, 9003, "oh no LoadLuaCore failed!!!")]
    [InlineData(Fault.NotABundle, 9005, "加载core代码失败.")]
    [InlineData(Fault.MissingStartUpdate, 9002, "'StartUpdate' not found")]
    [InlineData(Fault.ErrorDuringStart, 9003, "UpdateCode.lua:1: broken update stage")]
    public void Start_up_failures_show_their_code_and_text_and_only_the_first_is_shown(Fault fault, int code, string text)
    {
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = fault switch
            {
                Fault.MissingStartUpdate => "local nothing = 0",
                Fault.ErrorDuringStart => "error('broken update stage')",
                _ => GoodUpdateCode,
            },
            ["Main.lua"] = GoodMain,
        });
        // The file must be damaged after the world has written it and before Start reads it.
        if (fault == Fault.TamperedPackagedBundle)
        {
            byte[] bytes = File.ReadAllBytes(world.PackagedCorePath);
            // Flipping one bit in the body keeps the length the same, so only a check of the
            // contents can notice it.
            bytes[bytes.Length / 3] ^= 0x20;
            File.WriteAllBytes(world.PackagedCorePath, bytes);
        }
        if (fault == Fault.NotABundle)
        {
            string plain = Path.Combine(world.Shell.Root, "plain.bin");
            File.WriteAllText(plain, "these bytes are not a bundle at all");
            // Signing the plain text gets it past the check that rejects the tampered bundle. The
            // failure then comes from opening it as a bundle, which is why this case expects 9005
            // and not 9003.
            Tests.Shell.ShellTestWorld.Tool("sign", plain, world.PackagedCorePath, "--key-dir", Tests.Shell.ShellTestWorld.KeyDir);
        }

        // The stamp is planted before the start so that its absence afterwards shows the dialog
        // removed it.
        Prefs.SetString(AssetLoaderManager.Prefs_ResVersionMd5, "stamp");
        world.Start();
        world.Host.RunFrames(2);

        var shown = Assert.NotNull(world.Main.ShownError);
        Assert.Equal(code, shown.Code);
        Assert.StartsWith($"[{code}]游戏启动错误，重新启动App，持续报错请咨询客服，带来不便，敬请原谅\n", shown.Message);
        Assert.Contains(text, shown.Message);
        // Counting the warnings shows that the dialog was requested once, even though further
        // frames ran after the failure.
        Assert.Single(world.Lines(LogType.Warning), l => l.StartsWith("ShowErrorAndRestartApp:", StringComparison.Ordinal));
        // Showing the dialog forgets the resource-version stamp, so the next launch counts as a new package;
        // a later error leaves the dialog as it is but forgets a stamp written since.
        Assert.False(Prefs.HasKey(AssetLoaderManager.Prefs_ResVersionMd5));
        Assert.Contains("ResetResVersionMd5:False", world.Lines(LogType.Info));
        Prefs.SetString(AssetLoaderManager.Prefs_ResVersionMd5, "stamp");
        Client_Main.ShowErrorAndRestartApp(9001, "a later failure");
        Assert.Equal(shown, world.Main.ShownError);
        Assert.False(Prefs.HasKey(AssetLoaderManager.Prefs_ResVersionMd5));
        if (fault == Fault.NotABundle)
        {
            // The load trace is one line with its inputs first and the outcome last. Matching only
            // the two ends leaves the middle of the line free to vary.
            Assert.Contains(world.Lines(LogType.Info), l => l.StartsWith("LoadLuaCore:IsNewApp:False,isConfuse:True,isCacheExit:False,config/lua_core.asset,", StringComparison.Ordinal) && l.EndsWith("lua_core.asset加载core失败", StringComparison.Ordinal));
            Assert.NotEmpty(world.Lines(LogType.Exception));
        }
    }

    [Fact]
    public void An_exception_logged_on_a_worker_thread_during_start_opens_the_dialog_on_the_main_thread()
    {
        // StartUpdate never calls back here, which keeps the host in its start phase, where a
        // logged exception still leads to the dialog.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = "function StartUpdate() end",
            ["Main.lua"] = GoodMain,
        });
        world.Start();
        OnWorker(() => Log.Exception(new InvalidOperationException("worker failed")));
        // The worker has already finished, so a null here means the error is waiting for the main
        // thread and not that it has yet to be logged.
        Assert.Null(world.Main.ShownError);

        world.Host.Tick();
        var shown = Assert.NotNull(world.Main.ShownError);
        Assert.Equal(9003, shown.Code);
        Assert.Contains("InvalidOperationException: worker failed", shown.Message);
        Assert.Contains("LogMessageReceivedThreaded_Update:InvalidOperationException: worker failed", world.Lines(LogType.Info));
    }

    [Fact]
    public void Errors_captured_on_any_thread_after_the_hand_over_reach_Lua_ShowError_on_the_main_thread_next_frame()
    {
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + "\n" + GoodUpdateCode,
            ["Main.lua"] = "function Main() end\nfunction Lua_ShowError(text) record(text) end",
        });
        // Logged before the host starts, this error must not reach Lua_ShowError. The single
        // record expected after the first tick would otherwise be two.
        Log.Error("before the hand-over");
        world.Start();
        world.Listen();
        int mainThread = Environment.CurrentManagedThreadId;
        int workerThread = 0;
        OnWorker(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            Log.Error("worker boom");
            // Warnings are not captured, so this line must add nothing to the record.
            Log.Warning("only a warning");
        });
        Assert.NotEqual(mainThread, workerThread);
        Assert.Empty(world.Recorded);

        world.Host.Tick();
        var shown = Assert.Single(world.Recorded);
        // The text handed to Lua is the log type, a line break, the message, another line break
        // and then further detail, which the test leaves unchecked.
        Assert.StartsWith("Error\nworker boom\n", shown);
        Assert.Null(world.Main.ShownError);

        // An error logged on the main thread is queued in the same way and is delivered by the
        // next tick.
        Log.Exception(new InvalidOperationException("late"));
        world.Host.Tick();
        Assert.Equal(2, world.Recorded.Count);
        Assert.StartsWith("Exception\nInvalidOperationException: late\n", world.Recorded[1]);
        Assert.Null(world.Main.ShownError);
        // Both drains must leave the queue empty, or old errors would be shown again on a later
        // frame.
        Assert.Equal(0, LuaClient.CapturedCount);
    }

    [Fact]
    public void A_raising_Lua_ShowError_drops_the_rest_of_its_drain_and_capture_goes_on()
    {
        // The script's pattern keeps only the log type and the first line of the message, so
        // records read like "Error first". It records before it raises, which is why the failing
        // call still leaves a trace.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + "\n" + GoodUpdateCode,
            ["Main.lua"] = "function Main() end\nfunction Lua_ShowError(text) record(text:match('^(%a+)\\n([^\\n]*)')) if text:find('first') then error('cannot show') end end",
        });
        world.Start();
        world.Listen();
        Log.Error("first");
        Log.Error("second");

        world.Host.Tick();
        // "second" was queued along with "first", but the raise ends that drain and it is
        // discarded, not kept for the next frame.
        Assert.Equal(["Error first"], world.Recorded);
        Assert.Contains(world.Lines(LogType.Exception), l => l.Contains("cannot show", StringComparison.Ordinal));

        // The failure of Lua_ShowError was itself logged as an exception and captured, so this
        // tick delivers it. Its text does not set off the raise again, and the cycle ends here.
        world.Host.Tick();
        Assert.Equal(2, world.Recorded.Count);
        Assert.StartsWith("Exception LuaException: ", world.Recorded[1]);
        Assert.Contains("cannot show", world.Recorded[1]);
        Log.Error("third");
        world.Host.Tick();
        Assert.Equal("Error third", world.Recorded[^1]);
        // Three records in total confirm that "second" never arrived late.
        Assert.Equal(3, world.Recorded.Count);
    }

    /// <summary>
    /// Waiting for the thread to end means the action's effects are complete and visible when this
    /// returns, so assertions after it cannot race. An exception escaping the action would bring
    /// down the test process, so pass only actions that do not throw.
    /// </summary>
    static void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        worker.Join();
    }
}
