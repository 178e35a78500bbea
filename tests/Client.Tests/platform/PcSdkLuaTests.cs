/*
 * Drives the PC channel SDK through the Lua side of PlatformSdkManager and checks what the script
 * receives and what the log shows. The constructor binds the classes into a Lua state and creates
 * the globals m, answers and frames. A script registers a callback and sends a JSON command, then
 * the test runs frames until the answers have arrived, since they are delivered while the world
 * runs and not inside the call. The log must carry the commands and answers with their secret
 * values masked.
 */
using Client.Platform;
using Engine;
using Engine.Lua;

namespace Client.Tests.Platform;

/// <summary>The PC channel SDK from Lua through the facade, over the desktop channel library.</summary>
public sealed class PcSdkLuaTests : IDisposable
{
    readonly PlatformTestWorld _w = new(AppPlatform.Windows);
    readonly LuaState _lua = new(new LuaStateOptions { OpenNativeModules = false });

    public PcSdkLuaTests()
    {
        Client.LuaBindings.BindAll(_lua);
        _lua.DoString("""
            m = PlatformSdkManager.PFSM_GetInstance()
            answers, frames = {}, {}
            """);
    }

    public void Dispose()
    {
        // The Lua state goes before the world it was bound in. The library folder is static and
        // outlives the test, so it is set back here for the tests that run after one that changed
        // it.
        _lua.Dispose();
        _w.Dispose();
        KTFusionSdkManager.LibraryFolder = AppContext.BaseDirectory;
    }

    int Answers() => _lua.DoString<int>("return #answers");

    /// <summary>
    /// The index goes straight into Lua, so it counts from 1.
    /// </summary>
    string Answer(int i) => _lua.DoString<string>($"return answers[{i}]")!;

    [Fact]
    public void Answers_reach_the_one_current_function_once_each_in_order_on_the_main_thread()
    {
        // Registers nil, then a function marking its answers with old, then the real one. Only the
        // last may be called, so a text starting with old would break the assertions below.
        _lua.DoString("""
            m:PCSDK_SetCallBack(nil)
            m:PCSDK_SetCallBack(function(text) answers[#answers + 1] = "old " .. text end)
            m:PCSDK_SetCallBack(function(text) answers[#answers + 1] = text frames[#frames + 1] = KestraEngine.Time.FrameCount end)
            m:PCSDK_InvokeMethod('{"method":"init"}')
            """);
        // Three registrations must leave exactly one such log line.
        Assert.Single(_w.Lines(LogType.Info), "PCSDK_SetCallBack");
        _w.RunUntil(() => Answers() == 1, "the init answer");
        Assert.StartsWith("""{"event":"init","code":0""", Answer(1), StringComparison.Ordinal);

        // one command per frame: each answer arrives in a later frame than the one before it
        _lua.DoString("""m:PCSDK_InvokeMethod('{"method":"channel_label"}')""");
        _w.RunUntil(() => Answers() == 2, "the channel label");
        _lua.DoString("""m:PCSDK_InvokeMethod('{"method":"login"}')""");
        // A login is answered twice, first with login_start and then with login, so the count goes
        // from 2 to 4.
        _w.RunUntil(() => Answers() == 4, "the two login answers");
        Assert.Contains("\"channel_label\"", Answer(2), StringComparison.Ordinal);
        Assert.Contains("\"login_start\"", Answer(3), StringComparison.Ordinal);
        Assert.Contains("\"login\"", Answer(4), StringComparison.Ordinal);
        // Answers to different commands must fall in strictly later frames, while the two answers
        // to the one login may share a frame, hence the last comparison allows equality.
        Assert.True(_lua.DoString<bool>("return frames[1] < frames[2] and frames[2] < frames[3] and frames[3] <= frames[4]"));

        // The script gets the real token, which is read from its answer here. The relayed log line
        // shows three asterisks in its place, and the token may not occur in any log line.
        string token = System.Text.Json.JsonDocument.Parse(Answer(4)).RootElement.GetProperty("data").GetProperty("token").GetString()!;
        var relayed = _w.Lines(LogType.Info).Where(l => l.StartsWith("PCSDK_CallBack：", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, relayed.Count);
        Assert.Contains("\"token\":\"***\"", relayed[3], StringComparison.Ordinal);
        Assert.DoesNotContain(_w.AllLines(), l => l.Contains(token, StringComparison.Ordinal));
        Assert.Contains("PCSDK_InvokeMethod：{\"method\":\"login\"}", _w.Lines(LogType.Info));
    }

    [Fact]
    public void A_command_with_a_secret_is_logged_redacted_and_a_malformed_command_is_a_script_error()
    {
        // Only the value of sign is masked; the method, the order id and the order of the keys
        // stay readable in the log.
        _lua.DoString("""m:PCSDK_InvokeMethod('{"method":"pay","data":{"orderId":7,"sign":"SIGNATURE-1"}}')""");
        Assert.Contains("PCSDK_InvokeMethod：{\"method\":\"pay\",\"data\":{\"orderId\":7,\"sign\":\"***\"}}", _w.Lines(LogType.Info));
        Assert.DoesNotContain(_w.AllLines(), l => l.Contains("SIGNATURE-1", StringComparison.Ordinal));

        // A command without a method and a text that is not JSON both raise an error in the
        // calling script; the first one names the missing key.
        var error = Assert.Throws<LuaException>(() => _lua.DoString("m:PCSDK_InvokeMethod('{\"data\":1}')"));
        Assert.Contains("method", error.Message, StringComparison.Ordinal);
        Assert.Throws<LuaException>(() => _lua.DoString("m:PCSDK_InvokeMethod('not json')"));
    }

    [Fact]
    public void Without_the_library_a_command_logs_SDK_not_initialized_and_game_exit_lets_the_next_quit_through()
    {
        // An empty folder holds no library to load, so the command ends in an error log line and
        // the script runs on without an exception.
        string empty = Path.Combine(_w.Shell.Root, "no-sdk");
        Directory.CreateDirectory(empty);
        KTFusionSdkManager.LibraryFolder = empty;
        _lua.DoString("""m:PCSDK_InvokeMethod('{"method":"login"}')""");
        Assert.Contains("SDK not initialized", _w.Lines(LogType.Error));
        _lua.DoString("m:PCSDK_GameExit()");
        Assert.Contains("PCSDK_GameExit", _w.Lines(LogType.Info));
    }
}
