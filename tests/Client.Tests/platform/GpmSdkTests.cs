/*
 * Covers the hand-over of an init result from the plugin's thread to the script callback.
 * HeldPlugin replaces the static plugin and keeps the init record, so a test can raise the result
 * itself at a chosen time and on a chosen thread. GPMSDK then holds the callback and code in
 * static fields until a frame delivers them on the main thread and clears the callback. The last
 * test runs the real desktop plugin without a Lua script.
 */
using GPM;

namespace Client.Tests.Platform;

/// <summary>The performance-monitoring facade: results from any thread reach the scripts' callback once, on the main thread, at the next frame.</summary>
public sealed class GpmSdkTests : IDisposable
{
    readonly Client.Tests.LuaHost.LuaHostWorld _world = Client.Tests.LuaHost.LuaHostWorld.StartedWithEngine();
    /// <summary>
    /// The plugin is a static of the whole process, so the earlier one is kept here and put back by
    /// Dispose, along with an empty callback slot.
    /// </summary>
    readonly IGpmPlugin _before = GPMSDK.Plugin;
    readonly HeldPlugin _plugin = new();

    public GpmSdkTests() => GPMSDK.Plugin = _plugin;

    public void Dispose()
    {
        GPMSDK.Plugin = _before;
        GPMSDK.OnInitResult = null;
        _world.Dispose();
    }

    static string Run(string chunk) => Client.Tests.LuaHost.LuaHostWorld.Eval(chunk);

    /// <summary>Keeps the record so that a test reports through its callback when and where it likes.</summary>
    sealed class HeldPlugin : IGpmPlugin
    {
        public GPMInitParams? Record;
        public readonly List<string> Calls = new();
        public void Init(GPMInitParams initParams) => Record = initParams;
        public void EnableCollector() => Calls.Add("enable");
        public void DisableCollector() => Calls.Add("disable");
        public void SetSceneStart(string? sceneName) => Calls.Add("scene " + sceneName);
        public void SetLoadSceneCompleted() => Calls.Add("loaded");
        public void SetSceneEnd() => Calls.Add("scene end");
        public void SetTagStart(string? tagName) => Calls.Add("tag " + tagName);
        public void SetTagEnd() => Calls.Add("tag end");
    }

    /// <summary>
    /// expectedFrame is a global looked up when the callback runs, not when it is defined, so a
    /// test can set it after Init. Each result reads like "2002 on frame" and so proves both the
    /// code and the moment of delivery.
    /// </summary>
    const string InitFromScript = """
        results = {}
        local p = GPM.GPMInitParams.New()
        p.AppId = "app-7"
        p.UserIdentity = "player-1"
        p.AccessToken = "token"
        p.LogLevel = 3
        p.OnInitResult = function(code)
          results[#results + 1] = code .. (KestraEngine.Time.FrameCount == expectedFrame and " on frame" or " off frame")
        end
        GPM.GPMSDK.Init(p)
        return ""
        """;

    [Fact]
    public void A_result_raised_on_a_pool_thread_reaches_the_script_once_on_the_main_thread_at_the_next_frame()
    {
        Run(InitFromScript);
        var record = _plugin.Record!;
        Assert.Equal(("app-7", "player-1", "token", 3), (record.AppId, record.UserIdentity, record.AccessToken, record.LogLevel));
        using (var reported = new ManualResetEventSlim())
        {
            ThreadPool.QueueUserWorkItem(_ =>
            {
                record.OnInitResult!(GPMError.GPM_INIT_WITHOUT_USER_IDENTITY);
                reported.Set();
            });
            // Waiting for the pool thread makes sure the result has been raised before the next
            // check. Otherwise an empty list would prove nothing.
            Assert.True(reported.Wait(5000));
        }
        Assert.Equal("", Run("return table.concat(results, ',')"));

        // The next tick raises the frame count by one, and delivery has to fall in exactly that
        // frame.
        Run($"expectedFrame = {Engine.Time.FrameCount + 1} return ''");
        _world.Host.Tick();
        // Three more frames would add further entries if the result were delivered more than once.
        _world.Host.RunFrames(3);
        Assert.Equal("2002 on frame", Run("return table.concat(results, ',')"));
        Assert.Null(GPMSDK.OnInitResult);
    }

    [Fact]
    public void Two_results_before_a_frame_are_delivered_once_with_the_later_code()
    {
        Run(InitFromScript);
        var report = _plugin.Record!.OnInitResult!;
        // Invoke returns only when the first report is finished, so GPM_SUCCESS is certain to be
        // the later one. It replaces the waiting 1001, and the script sees a single 0.
        Parallel.Invoke(() => report(GPMError.GPM_FAIL));
        report(GPMError.GPM_SUCCESS);
        Run($"expectedFrame = {Engine.Time.FrameCount + 1} return ''");
        _world.Host.RunFrames(2);
        Assert.Equal("0 on frame", Run("return table.concat(results, ',')"));
    }

    [Fact]
    public void Without_a_callback_a_result_parks_nothing_callable()
    {
        Run("GPM.GPMSDK.Init(GPM.GPMInitParams.New()) return ''");
        _plugin.Record!.OnInitResult!(GPMError.GPM_AGC_AUTH_FAIL);
        // The code is stored even though there is no callback to hold, and the frames that follow
        // must pass without an error.
        Assert.Null(GPMSDK.OnInitResult);
        Assert.Equal(2003, GPMSDK.OnInitResult_value);
        _world.Host.RunFrames(2);
    }

    [Fact]
    public void A_failing_callback_leaves_nothing_parked_and_the_table_and_marks_reach_the_plugin()
    {
        Run("""
            local p = GPM.GPMInitParams.New()
            p.OnInitResult = function() error("script broke") end
            GPM.GPMSDK.Init(p)
            return ""
            """);
        _plugin.Record!.OnInitResult!(0);
        _world.Host.Tick();
        // The slot is emptied although the callback threw, so the failure is not repeated on every
        // later frame.
        Assert.Null(GPMSDK.OnInitResult);
        // Either log type is accepted, since the point is that the script's own message is not
        // lost.
        Assert.Contains(_world.Lines(Engine.LogType.Exception).Concat(_world.Lines(Engine.LogType.Error)), l => l.Contains("script broke", StringComparison.Ordinal));

        Assert.Equal("0 1001 2001 2002 2003 3001",
            Run("local e = GPM.GPMError return table.concat({e.GPM_SUCCESS, e.GPM_FAIL, e.GPM_INIT_PARAMS_ERROR, e.GPM_INIT_WITHOUT_USER_IDENTITY, e.GPM_AGC_AUTH_FAIL, e.GPM_HTTP_NETWORK_ERROR}, ' ')"));
        Run("""
            local s = GPM.GPMSDK
            s.EnableCollector() s.SetSceneStart("Town") s.SetLoadSceneCompleted() s.SetTagStart("boss")
            s.SetTagEnd() s.SetSceneEnd() s.DisableCollector()
            return ""
            """);
        Assert.Equal(["enable", "scene Town", "loaded", "tag boss", "tag end", "scene end", "disable"], _plugin.Calls);
    }

    /// <summary>
    /// An empty app id gives 2001, an empty user gives 2002, and a record with both gives 0. No row
    /// leaves both empty, so which check wins is not fixed here.
    /// </summary>
    [Theory]
    [InlineData("", "player", 2001)]
    [InlineData("app", "", 2002)]
    [InlineData("app", "player", 0)]
    public async Task The_desktop_plugin_checks_the_record_and_answers_from_a_pool_thread(string appId, string user, int code)
    {
        // Carries the answer out of the callback along with whether it ran on a pool thread; the
        // timed wait below fails the test if no answer comes.
        var answered = new TaskCompletionSource<(int, bool)>();
        new DesktopGpmPlugin().Init(new GPMInitParams
        {
            AppId = appId,
            UserIdentity = user,
            OnInitResult = c => answered.SetResult((c, Thread.CurrentThread.IsThreadPoolThread)),
        });
        Assert.Equal((code, true), await answered.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }
}
