using Client.Platform;
using Client.Platform.Desktop;
using Client.Shell;
using Engine;
using Engine.Lua;

namespace Client.Tests.Platform;

/// <summary>The platform facade as the scripts see it, over the desktop bridge and its stand-in SDKs, on real LuaJIT.</summary>
public sealed class PlatformSdkManagerLuaTests : IDisposable
{
    /// <summary>
    /// record turns an event into one text, so ("loginFailure", 7, "cancel") becomes "loginFailure
    /// 7 cancel". select("#", ...) also counts nil arguments, and the extra parentheses around
    /// select(i, ...) cut its result to one value, since it returns all arguments from i on.
    /// </summary>
    const string Recorder = """
        events = {}
        function record(name, ...)
          local parts = { name }
          for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
          events[#events + 1] = table.concat(parts, " ")
        end
        m = PlatformSdkManager.PFSM_GetInstance()
        """;

    readonly PlatformTestWorld _w = new();
    readonly LuaState _lua = new(new LuaStateOptions { OpenNativeModules = false });

    public PlatformSdkManagerLuaTests()
    {
        Client.LuaBindings.BindAll(_lua);
        _lua.DoString(Recorder);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Splitting an empty text would give one empty entry; dropping empty entries makes no events
    /// an empty array.
    /// </summary>
    string[] Events() => (_lua.DoString<string>("return table.concat(events, '|')") ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries);

    int InitState() => _lua.DoString<int>("return m.PFSM_InitState");

    [Fact]
    public void The_facade_is_made_once_with_its_three_receivers_kept_across_scene_loads()
    {
        // The C# call and the script must get the same object; the state is still 0 and the init
        // text empty because nothing has called PFSM_Init.
        var facade = PlatformSdkManager.PFSM_GetInstance();
        Assert.True(_lua.DoString<bool>("return m == PlatformSdkManager.PFSM_GetInstance()"));
        Assert.Equal(0, InitState());
        Assert.Equal("", _lua.DoString<string>("return m.PFSM_InitJsonStr"));
        foreach (string name in new[] { "GameSdkCallback", "TarvoSdkCallback", "TarvoAssistSdkCallback" })
        {
            var receiver = SceneObject.Find(name);
            Assert.NotNull(receiver);
            // Objects in the persistent scene stay when another scene is loaded, so the SDK
            // answers still find their receiver by name.
            Assert.Same(_w.Host.World.Scenes.Persistent, receiver.Scene);
        }
        Assert.Same(facade.PFSM_wSdkCallback, SceneObject.Find("TarvoSdkCallback")!.GetComponent<ZervaSdkCallback>());
        // Index 0 and 1 have names; 5 and -1 lie outside and give an empty text, which leaves the
        // two bars at the end.
        Assert.Equal("Zerva|ZervaAssist||", _lua.DoString<string>(
            "return m:PFSM_GetSdkAgentName(0) .. '|' .. m:PFSM_GetSdkAgentName(1) .. '|' .. m:PFSM_GetSdkAgentName(5) .. '|' .. m:PFSM_GetSdkAgentName(-1)"));
        // Writing from the script must reach the C# object itself, not a copy in Lua.
        _lua.DoString("m.PFSM_InitState = 7 m.PFSM_InitJsonStr = 'kept'");
        Assert.Equal(7, facade.PFSM_InitState);
        Assert.Equal("kept", facade.PFSM_InitJsonStr);
    }

    [Fact]
    public void The_class_shows_exactly_its_script_names_and_the_SDK_pass_through_calls_reach_the_bridge()
    {
        // A public member added for scripts belongs in this list, and one removed or renamed must
        // be changed here too, or the check below reports it as missing.
        _lua.SetGlobal("names", "OPENHARMONYSDK_GameExit,OPENHARMONYSDK_InvokeMethod,OPENHARMONYSDK_OpenUrl,OPENHARMONYSDK_SetCallBack,"
            + "OpenFileDialog,PCSDK_GameExit,PCSDK_InvokeMethod,PCSDK_SetCallBack,PFSM_ActiveNSLog,PFSM_CaptureScreenshot,"
            + "PFSM_CopyTextToClipboard,PFSM_DoLogin,PFSM_DoLogout,PFSM_Exit,PFSM_GameInvokeMethod,"
            + "PFSM_GetApplicationBrightness,PFSM_GetBattery,PFSM_GetCPUName,PFSM_GetCommandArg,PFSM_GetCommandLineArgs,"
            + "PFSM_GetInstance,PFSM_GetIsRoot,PFSM_GetIsSimulator,PFSM_GetNotchHeight,PFSM_GetNotchIsEnable,"
            + "PFSM_GetNotchWidth,PFSM_GetOccupyMemory,PFSM_GetPushToken,PFSM_GetScreenOrientation,PFSM_GetSdkAgentName,"
            + "PFSM_GetUniqueDeviceId,PFSM_GetUuid,PFSM_HasNotch,PFSM_HasPermission,PFSM_IOSRequestPermission,"
            + "PFSM_IOSShenheBuy,PFSM_Init,PFSM_IsChargingBattery,PFSM_IsFoldable,PFSM_IsOnline,PFSM_NSLog,"
            + "PFSM_OpenAppSettings,PFSM_PlayVideo,PFSM_ReadApkAllText,PFSM_ReadApkFile,PFSM_ReportEvent,"
            + "PFSM_RequestPermission,PFSM_RestartApp,PFSM_SetApplicationBrightness,PFSM_SetCallBack,PFSM_SetRoleData,"
            + "PFSM_ShouldShowRequestPermissionRationale,PFSM_ShowProtocol,PFSM_Songqian,PFSM_WebSdkGetASAInfo,"
            + "PFSM_WebSdkGetCAIDInfo,PFSM_WebSdkGetDeviceInfo,PFSM_WebSdkInitAuth,PFSM_WebSdkSendCharge,PFSM_channel_p,"
            + "PFSM_cutPhoto,PFSM_in_a_p,PFSM_openWebview,PFSM_pickerPicture,PFSM_scan,PFSM_setNetworkStrenListener,"
            + "PFSM_setSoftKeyBoardHeightListener");
        // A name passes if it is a function on the instance or on the class table. The hidden
        // names must read as nil on the instance. The result is the list of offenders, so a
        // failure says which names are wrong.
        Assert.Equal("", _lua.DoString<string>("""
            local missing = {}
            for name in string.gmatch(names, "[^,]+") do
              if type(m[name]) ~= "function" and type(PlatformSdkManager[name]) ~= "function" then missing[#missing + 1] = name end
            end
            for _, hidden in ipairs({ "RestartCommand", "PictureFolder", "CommandArg", "PFSM_cbFunc", "pcsdk_luaCallback", "PFSM_gameSdkCallback" }) do
              if m[hidden] ~= nil then missing[#missing + 1] = "visible " .. hidden end
            end
            return table.concat(missing, ",")
            """));
        // The class table itself may hold only the static functions. pairs gives no fixed order,
        // so the names are sorted before they are compared.
        Assert.Equal("OpenFileDialog,PFSM_ActiveNSLog,PFSM_GetInstance,PFSM_NSLog", _lua.DoString<string>("""
            local statics = {}
            for name, value in pairs(PlatformSdkManager) do if type(value) == "function" then statics[#statics + 1] = name end end
            table.sort(statics)
            return table.concat(statics, ",")
            """));
        Assert.Equal("TarvoSdkCallback TarvoAssistSdkCallback", _lua.DoString<string>("return PlatformSdkManager.PFSM_SdkObjName .. ' ' .. PlatformSdkManager.PFSM_SdkAssistName"));

        // Three calls but only two Java calls: reporting an event makes no static call here, while
        // the scan text and the method name with its JSON are passed on unchanged.
        _lua.DoString("""m:PFSM_scan('qr:123') m:PFSM_ReportEvent('level_up') m:PFSM_GameInvokeMethod('share', '{"to":1}')""");
        Assert.Equal(["Static com.tarvo.kestraplugins.TarvoSdkBridge.scan(\"qr:123\")",
            "Static com.tarvo.kestraplugins.TarvoSdkBridge.tarvoInvokeMethod(\"share\", \"{\"to\":1}\")"], _w.CallTexts(JavaCallKind.Static));
    }

    [Fact]
    public void The_Lua_callback_receives_each_of_the_14_events_with_its_values_from_the_stand_in_answers()
    {
        var sdk = _w.Desktop.AccountSdk;
        sdk.PushToken = "PUSH-TOKEN-123";
        _w.Desktop.AssistSdk.KeyboardHeight = 310;
        _w.Desktop.AssistSdk.SignalStrength = 3;
        _lua.DoString("m:PFSM_SetCallBack(record) m:PFSM_Init()");
        // The state reads 99 from the call of PFSM_Init until the answer is handled; then it
        // becomes 1 for success or 2 for failure.
        Assert.Equal(99, InitState());
        _w.Settle();
        Assert.Equal(1, InitState());

        // Only init is set to fail, so the login and the payment that follow still succeed in this
        // round.
        sdk.AnswerOf("init", StandInAnswer.Fail);
        sdk.ErrorCode = 12;
        sdk.ErrorMsg = "no network";
        _lua.DoString("""
            m:PFSM_Init()
            m:PFSM_DoLogin()
            m:PFSM_Songqian("o-1", "gems", 600, "prod-1", "s1", "Ayla", "12", "ext", "https://cb", "f")
            """);
        // All answers of the round must be in before the settings change for the next one, and the
        // token exists only once the login has been answered.
        _w.Settle();
        Assert.Equal(2, InitState());
        string token = sdk.LastToken!;
        sdk.AnswerOf("login", StandInAnswer.Fail);
        sdk.AnswerOf("pay", StandInAnswer.Fail);
        sdk.ErrorCode = 7;
        sdk.ErrorMsg = "cancel";
        _lua.DoString("""
            m:PFSM_DoLogin()
            m:PFSM_Songqian("o-2", "gems", 600, "prod-1", "s1", "Ayla", "12", "ext", "https://cb", "f")
            m:PFSM_DoLogout()
            m:PFSM_Exit()
            """);
        _w.Settle();
        // The state belongs to init alone: it stays 2 from the failed init, through a successful
        // and a failed login as well as a logout.
        Assert.Equal(2, InitState());
        // The exit type decides the event: the exit before this line gave onGameExit, and the next
        // one, with type 2, gives onChannelExit.
        sdk.ExitType = 2;
        _lua.DoString("""
            m:PFSM_Exit()
            m:PFSM_GetPushToken()
            m:PFSM_GameInvokeMethod("bindPhone", "{}")
            """);
        sdk.PressBackKey();
        // the two SDKs answer on threads of their own: only each one's answers keep their order
        _w.Settle();
        // The keyboard and signal answers come from the other SDK on another thread. They are
        // requested only after the first SDK has settled, which fixes their place at the end of
        // the list below.
        _lua.DoString("m:PFSM_setSoftKeyBoardHeightListener() m:PFSM_setNetworkStrenListener()");
        _w.Settle();

        // The order follows the three rounds above. Values arrive as separate arguments, so the
        // successful login shows the user id, the token and the name in that order.
        Assert.Equal([
            "initSucc",
            "initFailure 12 no network",
            $"loginSucc desktop-player {token} desktop",
            "songqianSucc",
            "loginFailure 7 cancel",
            "songqianFailure 7 cancel",
            "onLogoutSucc",
            "onGameExit",
            "onChannelExit",
            "onGetPushToken PUSH-TOKEN-123",
            "onCompatCallback bindPhone",
            "onClickAndroidBackKey",
            "onGetKeyBoardHeight 310",
            "onGetSignalStrength 3",
        ], Events());
        Assert.True(App.IsQuitting);

        var info = _w.Lines(LogType.Info);
        Assert.Contains("initSucc", info);
        Assert.Contains("initFailure, errorCode = 12, errorMsg = no network", info);
        Assert.Contains("loginSucc, uid = desktop-player, uname = desktop", info);
        Assert.Contains("loginFailure, errorCode = 7, errorMsg = cancel", info);
        Assert.Contains("songqianSucc", info);
        Assert.Contains("songqianFailure, errorCode = 7, errorMsg = cancel", info);
        Assert.Contains("onLogoutSucc", info);
        Assert.Contains("onGameExit", info);
        // The channel exit is the one event of the fourteen that leaves no line of its own; the
        // other thirteen are found in the log.
        Assert.DoesNotContain("onChannelExit", info);
        Assert.Contains("onGetPushToken", info);
        Assert.Contains("onCompatCallback = bindPhone", info);
        Assert.Contains("onClickAndroidBackKey", info);
        Assert.Contains("onGetKeyBoardHeight310", info);
        Assert.Contains("onGetSignalStrength3", info);
        // The script received the login token and the push token, but neither they nor the app
        // secret may occur in any log line, of whatever type.
        foreach (string secret in new[] { token, "PUSH-TOKEN-123", PlatformTestWorld.AppSecret })
            Assert.DoesNotContain(_w.AllLines(), line => line.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Events_without_a_live_function_only_log_and_change_the_state()
    {
        // No callback is registered at this point, so the failures must change the state and write
        // their log line without reaching the recorder.
        _w.Desktop.AccountSdk.AnswerOf("init", StandInAnswer.Fail);
        _w.Desktop.AccountSdk.AnswerOf("login", StandInAnswer.Fail);
        _lua.DoString("m:PFSM_Init() m:PFSM_DoLogin()");
        _w.Settle();
        Assert.Equal(2, InitState());
        Assert.Empty(Events());
        Assert.Contains("loginFailure, errorCode = 1, errorMsg = refused by the desktop SDK", _w.Lines(LogType.Info));

        // a function whose machine is gone is not live either
        using (var other = new LuaState(new LuaStateOptions { OpenNativeModules = false }))
        {
            other.DoString("function f() error('must not run') end");
            // The function comes from a second Lua state that is disposed at the end of this
            // block. The facade then holds a function that can no longer run, and must notice this
            // before calling it.
            PlatformSdkManager.PFSM_GetInstance().PFSM_SetCallBack(other.GetFunction("f"));
        }
        _w.Desktop.AccountSdk.AnswerOf("login", StandInAnswer.Succeed);
        _lua.DoString("m:PFSM_DoLogin()");
        _w.Settle();
        // Calling the dead function would have shown up as an exception line. The single success
        // line comes from this login, because the earlier one was set to fail.
        Assert.Empty(_w.Lines(LogType.Exception));
        Assert.Single(_w.Lines(LogType.Info), l => l.StartsWith("loginSucc", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pay_request_carries_nine_values_without_the_product_id()
    {
        // The amount is 2 to the power of 32, one more than an unsigned 32-bit number can hold, so
        // it shows that the amount passes from Lua to the JSON text without being cut. The product
        // id is given but must not appear in the request.
        _lua.DoString("""m:PFSM_Songqian("o-9", "gems", 4294967296, "PRODUCT-ID", "s1", "Ayla", "12", "ext", "cb", "f")""");
        string pay = _w.CallTexts(JavaCallKind.Static).Single(c => c.Contains(".pay(", StringComparison.Ordinal));
        Assert.Equal("Static com.tarvo.kestraplugins.TarvoSdkBridge.pay(\"{\"order_id\":\"o-9\",\"good_name\":\"gems\",\"amount\":4294967296,"
            + "\"server_id\":\"s1\",\"role_name\":\"Ayla\",\"role_level\":\"12\",\"extension\":\"ext\",\"p_callback\":\"cb\",\"flag\":\"f\"}\")", pay);
        // The values are stored under their keys and not in argument order: the JSON opens with
        // the seventh argument, then the fourth, then the second. The request is the latest static
        // call, hence the index from the end.
        _lua.DoString("""m:PFSM_SetRoleData("t", "r", "n", "l", "s", "sn", "b", "v", "c", "sw", "ch")""");
        Assert.Contains("setRoleData(\"{\"balance\":\"b\",\"role_level\":\"l\",\"role_id\":\"r\"", _w.CallTexts(JavaCallKind.Static)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Device_queries_answer_from_the_SDKs_and_the_battery_reads_50_when_the_SDK_fails()
    {
        _w.Desktop.AccountSdk.Uuid = "uuid-1";
        _w.Desktop.AccountSdk.IsEmulator = true;
        _w.Desktop.Device.Battery = () => 64;
        _w.Desktop.Device.IsOnline = () => true;
        _w.Desktop.Device.IsCharging = () => false;
        _w.Desktop.Device.DeviceId = "dev-1";
        Assert.Equal("uuid-1 true false 64 true false false dev-1 0 0", _lua.DoString<string>("""
            return table.concat({ m:PFSM_GetUuid(), tostring(m:PFSM_GetIsSimulator()), tostring(m:PFSM_GetIsRoot()), m:PFSM_GetBattery(),
              tostring(m:PFSM_IsOnline()), tostring(m:PFSM_IsChargingBattery()), tostring(m:PFSM_HasNotch()), m:PFSM_GetUniqueDeviceId(),
              m:PFSM_GetApplicationBrightness(), m:PFSM_GetScreenOrientation() }, " ")
            """));
        // With the assist class gone, the two queries part ways: the battery level falls back to
        // 50, while the online query passes the Java exception on as a script error.
        _w.Bridge.Unregister(AndroidClassNames.Assist);
        Assert.Equal(50, _lua.DoString<int>("return m:PFSM_GetBattery()"));
        var error = Assert.Throws<LuaException>(() => _lua.DoString("return m:PFSM_IsOnline()"));
        Assert.Contains("ClassNotFoundException", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Permissions_go_through_the_assist_SDK_or_the_runtime_permission_API()
    {
        const string Camera = "android.permission.CAMERA";
        _lua.SetGlobal("camera", Camera);
        // The second argument chooses the way: true asks the assist SDK, false the runtime
        // permission API. Both must start out as not granted.
        Assert.Equal("false false", _lua.DoString<string>("return tostring(m:PFSM_HasPermission(camera, true)) .. ' ' .. tostring(m:PFSM_HasPermission(camera, false))"));
        _w.Desktop.Device.GrantsRequests = false;
        _lua.DoString("m:PFSM_RequestPermission(camera, true) m:PFSM_RequestPermission(camera, false)");
        Assert.False(RuntimePermissions.HasUserAuthorizedPermission(Camera));
        _w.Desktop.Device.GrantsRequests = true;
        // A single request through the assist SDK is enough for both ways to report the permission
        // afterwards, since both look at the same device.
        _lua.DoString("m:PFSM_RequestPermission(camera, true)");
        Assert.Equal("true true", _lua.DoString<string>("return tostring(m:PFSM_HasPermission(camera, true)) .. ' ' .. tostring(m:PFSM_HasPermission(camera, false))"));
        // Two checks before and two after the requests make four lines, and the three requests
        // make three. Of these seven calls, two checks and two requests passed true, which gives
        // the four assist calls counted below.
        Assert.Equal(4, _w.Lines(LogType.Info).Count(l => l == "KESTRA_ANDROID_HasPermission:" + Camera));
        Assert.Equal(3, _w.Lines(LogType.Info).Count(l => l == "RequestPermission:" + Camera));
        Assert.Equal(4, _w.CallTexts(JavaCallKind.Static).Count(c => c.Contains("TarvoAssist.", StringComparison.Ordinal)));
        _w.Desktop.Device.ShowsPermissionRationale = true;
        Assert.True(_lua.DoString<bool>("return m:PFSM_ShouldShowRequestPermissionRationale(camera)"));
    }
}
