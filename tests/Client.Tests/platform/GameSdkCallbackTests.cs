/*
 * Checks how answers sent to the callback scene object turn into calls of Lua functions kept in
 * the receiver's fields. The constructor puts the receiver on an object with the name the bridge
 * looks up and defines a Lua record function that collects calls as text. Picker and photo answers
 * travel through the bridge and need a tick, while the web SDK answers are invoked directly on the
 * receiver and take effect at once.
 */
using Client.Platform;
using Engine;
using Engine.Lua;

namespace Client.Tests.Platform;

/// <summary>The activity's answers to "GameSdkCallback": each receiver calls the function kept for its kind of answer, while it is live.</summary>
public sealed class GameSdkCallbackTests : IDisposable
{
    readonly PlatformTestWorld _w = new();
    readonly LuaState _lua = new(new LuaStateOptions { OpenNativeModules = false });
    readonly GameSdkCallback _receiver;

    public GameSdkCallbackTests()
    {
        _receiver = new SceneObject(GameSdkCallback.ObjectName).AddComponent<GameSdkCallback>();
        // select('#', ...) counts nil arguments too, so none is lost, and the extra parentheses
        // around select keep just one value for each position.
        _lua.DoString("calls = {} function record(...) local p = {} for i = 1, select('#', ...) do p[i] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(p, ' ') end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    string Calls() => _lua.DoString<string>("return table.concat(calls, '|')") ?? "";

    /// <summary>
    /// The tag comes first in the recorded text, so "picker 1 /a.png" shows both which function ran
    /// and what it was given.
    /// </summary>
    LuaFunction Function(string tag) => _lua.DoString<LuaFunction>($"return function(...) record('{tag}', ...) end")!;

    [Fact]
    public void Picker_and_photo_cut_answers_reach_their_functions_through_the_bridge()
    {
        // With no function set, the answer is dropped and not kept for later: "/early.png" is
        // missing from the final list as well.
        _w.Bridge.SendMessage(GameSdkCallback.ObjectName, "PickerOnComplete", "/early.png");
        _w.Host.Tick();
        Assert.Equal("", Calls());

        _receiver.pickerCallback = Function("picker");
        _receiver.cutPhotoCallback = Function("cut");
        _w.Bridge.SendMessage(GameSdkCallback.ObjectName, "PickerOnComplete", "/a.png");
        _w.Bridge.SendMessage(GameSdkCallback.ObjectName, "PickerOnFailure", "denied");
        _w.Bridge.SendMessage(GameSdkCallback.ObjectName, "CutPhotoOnComplete", "/cut.png");
        _w.Bridge.SendMessage(GameSdkCallback.ObjectName, "PickerOnComplete", "/b.png");
        _w.Host.Tick();
        // Picker functions get 1 and a path on success or 0 and the reason on failure, whereas the
        // cut function gets only its path. One frame delivers all four in the order sent.
        Assert.Equal("picker 1 /a.png|picker 0 denied|cut /cut.png|picker 1 /b.png", Calls());
    }

    [Fact]
    public void Web_SDK_answers_log_their_code_and_call_nothing_in_this_build()
    {
        _receiver.WebSdkIapFinish("c1");
        _receiver.WebSdkAuthComplate("c2");
        _receiver.WebSdkOnComplete("c3");
        _receiver.IOSShenheBuyComplate("c4");
        _receiver.WebSdkASAComplete("c5");
        // With no functions set, each answer only logs its code; the ASA answer adds a line saying
        // that its function is missing.
        Assert.Equal(["WebSdkIapFinish Callback:c1", "WebSdkAuthComplate:c2", "WebSdkOnComplete:c3", "IOSShenheBuyComplate Callback:c4",
            "WebSdkASAComplete:c5", "Error! no webSdkASACallback"], _w.Lines(LogType.Info));
        Assert.Equal("", Calls());

        _receiver.webSdkASACallback = Function("asa");
        _receiver.webSdkChargeCallback = Function("charge");
        _receiver.WebSdkASAComplete("c6");
        _receiver.WebSdkIapFinish("c7");
        Assert.Equal("asa c6|charge c7", Calls());
        // Skips the six lines logged in the first half. Only the ASA answer announces its call
        // with a "do" line; the charge function runs without one.
        Assert.Equal(["WebSdkASAComplete:c6", "do webSdkASACallback", "WebSdkIapFinish Callback:c7"], _w.Lines(LogType.Info).Skip(6));
    }
}
