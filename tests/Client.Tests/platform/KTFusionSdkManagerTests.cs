/*
 * Runs the SDK manager against the native desktop library. Commands go in as JSON through
 * InvokeMethod, and answers come back on the library's thread, wait in MainThreadDispatcher's
 * queue and reach SdkCallbackEvent when the host ticks. Manager subscribes a recorder for the
 * text, thread and frame of each answer, and RunUntilAnswers ticks until enough have come. Other
 * tests cover bad commands, a missing library and teardown. The manager's instance and library
 * folder are static, so Dispose restores the folder after each test.
 */
using System.Text.Json;
using Client.Platform;
using Client.Tests.Shell;
using Engine;

namespace Client.Tests.Platform;

/// <summary>The PC channel SDK bridge over the desktop library built from our own source.</summary>
public sealed class KTFusionSdkManagerTests : IDisposable
{
    readonly ShellTestWorld _w = new(platform: AppPlatform.Windows);
    /// <summary>
    /// Filled without a lock, which holds only because the subscribers are called on the main
    /// thread during a tick.
    /// </summary>
    readonly List<(string Text, int Thread, int Frame)> _answers = new();

    public void Dispose()
    {
        _w.Dispose();
        KTFusionSdkManager.LibraryFolder = AppContext.BaseDirectory;
    }

    /// <summary>
    /// Call this once per manager: each call subscribes another recorder, and every answer would
    /// then be counted twice.
    /// </summary>
    KTFusionSdkManager Manager()
    {
        var manager = KTFusionSdkManager.Instance;
        manager.SdkCallbackEvent += text => _answers.Add((text, Environment.CurrentManagedThreadId, Time.FrameCount));
        return manager;
    }

    void RunUntilAnswers(int count)
    {
        // Gives up after 500 frames. The short sleep lets the library's thread work between ticks
        // and is skipped once enough answers are in.
        for (int frame = 0; frame < 500 && _answers.Count < count; frame++)
        {
            _w.Host.Tick();
            if (_answers.Count < count) Thread.Sleep(2);
        }
        // Checks for at least count answers, so a test that needs an exact number must check that
        // itself.
        Assert.True(_answers.Count >= count, $"{_answers.Count} of {count} answers arrived");
    }

    static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    [Fact]
    public void Commands_reach_the_library_and_its_answers_arrive_in_order_on_the_main_thread()
    {
        var manager = Manager();
        Assert.True(manager.IsInit);
        Assert.Same(manager, KTFusionSdkManager.Instance);
        Assert.NotNull(SceneObject.Find(MainThreadDispatcher.ObjectName));
        // Lines that begin with "Game" come from the surrounding shell and are left out. The rest
        // must match exactly and in order.
        Assert.Equal(["Initializing KTFusionSDK...", "Init !!!", "Create !!!"], _w.Lines(LogType.Info).Where(l => !l.StartsWith("Game", StringComparison.Ordinal)));

        // The return value is empty even for a command that succeeds; the real answer arrives
        // later as an event.
        Assert.Equal("", manager.InvokeMethod("""{"method":"init"}"""));
        RunUntilAnswers(1);
        Assert.Equal("init", Json(_answers[0].Text).GetProperty("event").GetString());

        // a login answers twice from the library's thread; both reach the subscribers in the order sent, on the main thread
        manager.InvokeMethod("""{"method":"login","data":{"account":"x"}}""");
        RunUntilAnswers(3);
        Assert.Equal(["init", "login_start", "login"], _answers.Select(a => Json(a.Text).GetProperty("event").GetString()));
        Assert.False(Json(_answers[1].Text).GetProperty("pre_login").GetBoolean());
        Assert.False(Json(_answers[1].Text).GetProperty("parent").GetBoolean());
        Assert.All(_answers, a => Assert.Equal(_w.Host.World.MainThreadId, a.Thread));

        manager.InvokeMethod("""{"method":"pay","data":{"orderId":7}}""");
        manager.InvokeMethod("""{"method":"pay"}""");
        manager.InvokeMethod("""{"method":"channel_ext","data":[1,"a"]}""");
        manager.InvokeMethod("""{"method":"collect","data":{"level":3}}""");
        manager.InvokeMethod("""{"method":"report_event","data":{"name":"start"}}""");
        foreach (string query in new[] { "sdk_params", "channel_label", "function_switch", "get_record" })
            manager.InvokeMethod("{\"method\":\"" + query + "\"}");
        // Three answers from init and login, plus one for each of the nine commands sent since,
        // make twelve.
        RunUntilAnswers(12);
        var later = _answers.Skip(3).Select(a => Json(a.Text)).ToList();
        Assert.Equal("""{"orderId":7}""", later[0].GetProperty("data").GetRawText());
        // The second pay had no data. It is still answered, but with code 1, and its log line
        // below ends in empty params.
        Assert.Equal(1, later[1].GetProperty("code").GetInt32());
        Assert.Equal("""[1,"a"]""", later[2].GetProperty("data").GetRawText());
        Assert.Equal(["pay", "pay", "channel_ext", "collect", "report_event", "sdk_params", "channel_label", "function_switch", "get_record"],
            later.Select(a => a.GetProperty("event").GetString()));
        var info = _w.Lines(LogType.Info);
        Assert.Contains("method: pay ,data: {\"orderId\":7}", info);
        Assert.Contains("method: pay ,data: ", info);
        Assert.Contains("Init API result: 0", info);
        Assert.Contains("Login result: 0", info);
        Assert.Contains("Pay result: 0, params: {\"orderId\":7}", info);
        Assert.Contains("Pay result: 1, params: ", info);
        Assert.Contains("Collect data result: 0, params: {\"level\":3}", info);
        Assert.Contains("Report event result: 0, params: {\"name\":\"start\"}", info);
        Assert.Contains("ChannelExt result: 0", info);
        Assert.Contains("GetSDKParam result: 0", info);
        Assert.Contains("GetChannel result: 0", info);
        Assert.Contains("GetFunctionSwitch result: 0", info);
        Assert.Contains("GetRecord result: 0", info);
    }

    [Fact]
    public void Answers_sent_between_two_frames_arrive_together_in_the_next_frame_and_tokens_stay_out_of_the_log()
    {
        var manager = Manager();
        manager.InvokeMethod("""{"method":"init"}""");
        manager.InvokeMethod("""{"method":"login"}""");
        // let the library's thread send all three before the frame
        for (int i = 0; i < 2000 && MainThreadDispatcher.QueuedCount < 3; i++) Thread.Sleep(5);
        // No tick has run so far, so the answer to init and the two to login are all still queued.
        // One tick must then deliver all three in the same frame.
        Assert.Equal(3, MainThreadDispatcher.QueuedCount);
        _w.Host.Tick();
        Assert.Equal(3, _answers.Count);
        Assert.Single(_answers.Select(a => a.Frame).Distinct());

        // Subscribers get the real token; only the log line replaces it with ***. Searching every
        // log line for the actual value also catches a leak in some other message.
        string token = Json(_answers[2].Text).GetProperty("data").GetProperty("token").GetString()!;
        Assert.Equal(16, token.Length);
        var results = _w.Lines(LogType.Info).Where(l => l.StartsWith("NativeEventCallback result: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, results.Count);
        Assert.Contains("\"token\":\"***\"", results[2], StringComparison.Ordinal);
        Assert.DoesNotContain(_w.AllLines(), line => line.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_methods_call_nothing_and_malformed_commands_fail_for_the_caller()
    {
        var manager = Manager();
        manager.InvokeMethod("""{"method":"fly","data":{"to":"moon"}}""");
        // An unknown method is still logged with its data, but it raises no exception and reaches
        // no SDK function.
        Assert.Contains("method: fly ,data: {\"to\":\"moon\"}", _w.Lines(LogType.Info));
        Assert.ThrowsAny<JsonException>(() => manager.InvokeMethod("not json"));
        // Valid JSON can still be a bad command: here the method is missing, then it is a number,
        // then the root is an array. Each fails in the caller's own call and not later in a frame.
        Assert.ThrowsAny<JsonException>(() => manager.InvokeMethod("""{"data":1}"""));
        Assert.ThrowsAny<JsonException>(() => manager.InvokeMethod("""{"method":5}"""));
        Assert.ThrowsAny<JsonException>(() => manager.InvokeMethod("[]"));
        _w.Host.RunFrames(5);
        // Gives the library's thread time to answer if a command had reached it after all, and the
        // frames that follow would deliver that answer.
        Thread.Sleep(100);
        _w.Host.RunFrames(2);
        Assert.Empty(_answers);
        Assert.DoesNotContain(_w.Lines(LogType.Info), l => l.Contains("result: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_library_the_manager_exists_and_every_command_logs_SDK_not_initialized()
    {
        // An existing but empty folder makes loading the library fail, while the manager itself is
        // still created.
        string empty = Path.Combine(_w.Root, "no-sdk");
        Directory.CreateDirectory(empty);
        KTFusionSdkManager.LibraryFolder = empty;
        var manager = Manager();
        Assert.False(manager.IsInit);
        Assert.Contains(_w.Lines(LogType.Error), l => l.StartsWith("KTFusionSdkManager: the SDK library could not be loaded", StringComparison.Ordinal));
        manager.InvokeMethod("""{"method":"init"}""");
        manager.InvokeMethod("""{"method":"pay","data":{}}""");
        manager.InvokeMethod("""{"method":"other"}""");
        // Only init and pay log this error. "other" is not a known method, so it never gets as far
        // as needing the SDK.
        Assert.Equal(2, _w.Lines(LogType.Error).Count(l => l == "SDK not initialized"));
        KTFusionSdkManager.LibraryFolder = AppContext.BaseDirectory;
        // a manager that made no API instance tears nothing down
        EngineObject.DestroyImmediate(manager.SceneObject);
        Assert.DoesNotContain("KTFusionSDK uninitialized", _w.Lines(LogType.Info));
    }

    [Fact]
    public void A_second_manager_destroys_its_object_and_the_first_tears_the_SDK_down_when_destroyed()
    {
        var manager = Manager();
        var second = new SceneObject("another").AddComponent<KTFusionSdkManager>();
        // The duplicate's object is gone after this frame, while the first manager stays the
        // instance and keeps its SDK running.
        _w.Host.Tick();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(manager, KTFusionSdkManager.Instance);
        Assert.DoesNotContain("KTFusionSDK uninitialized", _w.Lines(LogType.Info));

        manager.InvokeMethod("""{"method":"init"}""");
        RunUntilAnswers(1);
        EngineObject.DestroyImmediate(manager.SceneObject);
        // Exactly one teardown line in the whole log: destroying the duplicate added none, and
        // destroying the first manager added one.
        Assert.Single(_w.Lines(LogType.Info), "KTFusionSDK uninitialized");
        // Asking for the instance after teardown builds a new manager that initializes the library
        // again within the same process.
        var fresh = KTFusionSdkManager.Instance;
        Assert.NotSame(manager, fresh);
        Assert.True(fresh.IsInit);
    }
}
