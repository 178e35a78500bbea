using Client.Platform;
using Client.Shell;
using Engine;
using Engine.Lua;
using Engine.Platform;

namespace Client.Tests.Platform;

/// <summary>The facade's activity, picker and system-service members from Lua, over the desktop activity.</summary>
public sealed class PlatformSdkManagerActivityTests : IDisposable
{
    readonly PlatformTestWorld _w = new();
    readonly LuaState _lua = new(new LuaStateOptions { OpenNativeModules = false });

    public PlatformSdkManagerActivityTests()
    {
        Client.LuaBindings.BindAll(_lua);
        // The arguments are joined with table.concat, which accepts only strings and numbers, so a
        // success flag handed over as a Lua boolean would raise an error; the picker passes 1 or
        // 0.
        _lua.DoString("m = PlatformSdkManager.PFSM_GetInstance() calls = {} function record(...) calls[#calls + 1] = table.concat({ ... }, ' ') end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    string Calls() => _lua.DoString<string>("return table.concat(calls, '|')") ?? "";

    [Fact]
    public void Activity_members_call_the_kept_activity_by_its_method_names()
    {
        _w.Desktop.Device.HasNotch = true;
        _w.Desktop.Device.NotchWidth = 90;
        _w.Desktop.Device.NotchHeight = 30;
        // Making the facade in the constructor already left calls in the record. They are cleared
        // so that the list below can be compared as a whole.
        _w.ClearCalls();
        // The CPU name and the memory use depend on the machine, so only their Lua types are
        // compared; the notch values come from the device set up above.
        string answers = _lua.DoString<string>("""
            m:PFSM_CopyTextToClipboard("copied 你好")
            m:PFSM_RestartApp()
            return table.concat({ type(m:PFSM_GetCPUName()), tostring(m:PFSM_GetNotchIsEnable()), m:PFSM_GetNotchWidth(), m:PFSM_GetNotchHeight(),
              type(m:PFSM_GetOccupyMemory()), tostring(m:PFSM_IsFoldable()) }, " ")
            """)!;
        Assert.Equal("string true 90 30 number false", answers);
        Assert.Equal("copied 你好", Clipboard.Text);
        Assert.Equal(1, _w.Restarts);
        // The calls appear in the order of the script. Only the foldable query creates an activity
        // object of its own, passes the activity as an argument and releases the new object
        // afterwards; the other calls go to the kept one.
        Assert.Equal([
            "Instance com.tarvo.drusk.DruskKestraActivity.CopyTextToClipboard(\"copied 你好\")",
            "Instance com.tarvo.drusk.DruskKestraActivity.RestartApp()",
            "Instance com.tarvo.drusk.DruskKestraActivity.getCPUName()",
            "Instance com.tarvo.drusk.DruskKestraActivity.GetNotchIsEnable()",
            "Instance com.tarvo.drusk.DruskKestraActivity.GetNotchWidth()",
            "Instance com.tarvo.drusk.DruskKestraActivity.GetNotchHeight()",
            "Instance com.tarvo.drusk.DruskKestraActivity.GetOccupyMemory()",
            "New com.tarvo.drusk.DruskKestraActivity()",
            "Instance com.tarvo.drusk.DruskKestraActivity.isFoldable(com.tarvo.drusk.DruskKestraActivity)",
            "Release com.tarvo.drusk.DruskKestraActivity",
        ], _w.CallTexts());
        // the activity was fetched once, when the facade was made, and is kept
        Assert.DoesNotContain(_w.Calls, c => c.Kind == JavaCallKind.CurrentActivity);
    }

    [Fact]
    public void Files_inside_the_package_are_asked_for_relative_to_the_streaming_assets_folder()
    {
        _w.Shell.WriteStreaming("config/a.txt", "hello 世界");
        _lua.SetGlobal("inside", App.StreamingAssetsPath + "/config/a.txt");
        _lua.SetGlobal("missing", App.StreamingAssetsPath + "/config/none.txt");
        // The text is 12 bytes long in UTF-8: six for hello and the space, and three for each of
        // the two Chinese characters. A missing file reads as nil in the text call.
        Assert.Equal("hello 世界|nil|12", _lua.DoString<string>(
            "return m:PFSM_ReadApkAllText(inside) .. '|' .. tostring(m:PFSM_ReadApkAllText(missing)) .. '|' .. #m:PFSM_ReadApkFile(inside)"));
        // The streaming assets prefix is cut off before the call, so the log and the Java call
        // carry only config/a.txt.
        Assert.Contains("ReadApkAllText:config/a.txt", _w.Lines(LogType.Info));
        Assert.Contains("ReadApkFile:config/a.txt", _w.Lines(LogType.Info));
        // The text read goes through the activity's ReadApkFile as well: this call for the missing
        // file is on record before the script has asked for its bytes.
        Assert.Contains("Instance com.tarvo.drusk.DruskKestraActivity.ReadApkFile(\"config/none.txt\")", _w.CallTexts());
        // Unlike the text read, which answers nil, the byte read raises an error for a missing
        // file.
        Assert.Throws<LuaException>(() => _lua.DoString("m:PFSM_ReadApkFile(missing)"));
        var outside = Assert.Throws<LuaException>(() => _lua.DoString("m:PFSM_ReadApkAllText('../../etc/passwd')"));
        Assert.Contains("outside the package", outside.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_picker_and_the_photo_cut_answer_the_function_of_the_latest_request()
    {
        string picture = Path.Combine(_w.Shell.Root, "pick.png");
        // Four bytes are enough, because the picker copies the file without decoding it.
        File.WriteAllBytes(picture, [137, 80, 78, 71]);
        _w.Desktop.Picker.PickedFile = picture;
        _w.Desktop.Activity.PhotoCutFile = "/photos/cut.png";
        // The second request replaces the function of the first, so both picks are answered
        // through it: picked appears twice and first not at all. The photo cut keeps a function of
        // its own.
        _lua.DoString("""
            m:PFSM_pickerPicture("Choose", "avatar.png", 512, function(ok, text) record("first", ok, text) end)
            m:PFSM_pickerPicture("Choose", "avatar.png", 512, function(ok, text) record("picked", ok, text) end)
            m:PFSM_cutPhoto(256, function(path) record("cut", path) end)
            """);
        _w.Settle();
        string saved = Path.Join(App.PersistentDataPath, "avatar.png");
        // the picker and the photo cut answer on threads of their own, so only each one's answers keep their order
        Assert.Equal(["cut /photos/cut.png", $"picked 1 {saved}", $"picked 1 {saved}"], Calls().Split('|').Order(StringComparer.Ordinal));
        Assert.Equal([137, 80, 78, 71], File.ReadAllBytes(saved));
        Assert.Contains("Static com.tarvo.drusk.Picker.show(\"Choose\", \"avatar.png\", 512)", _w.CallTexts());
        Assert.Contains("Instance com.tarvo.drusk.DruskKestraActivity.CutPhoto(256)", _w.CallTexts());

        // With nothing to pick, the answer is 0 and a message. The earlier answers are still in
        // the table, so only the end of the joined text is compared.
        _w.Desktop.Picker.PickedFile = null;
        _lua.DoString("""m:PFSM_pickerPicture("Choose", "avatar.png", 512, function(ok, text) record("failed", ok, text) end)""");
        _w.Settle();
        Assert.EndsWith("|failed 0 " + Client.Platform.Desktop.DesktopPicker.NothingPicked, Calls(), StringComparison.Ordinal);
        // A target name that leads out of the data folder is rejected with a script error.
        Assert.Throws<LuaException>(() => _lua.DoString("""m:PFSM_pickerPicture("Choose", "../avatar.png", 512, nil)"""));
    }

    [Fact]
    public void The_brightness_is_set_on_the_UI_thread_and_the_settings_page_is_opened_with_its_intent()
    {
        _lua.DoString("m:PFSM_SetApplicationBrightness(0.25)");
        // The brightness is set by work queued for the UI thread. A second piece of work is queued
        // behind it, and once that has run, the first has too, so the value can be read.
        using (var done = new ManualResetEventSlim())
        {
            _w.Bridge.RunOnUiThread(done.Set);
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(0.25f, _w.Desktop.Activity.Window.ScreenBrightness);

        _w.ClearCalls();
        _lua.DoString("m:PFSM_OpenAppSettings()");
        var intent = Assert.Single(_w.Desktop.Activity.StartedActivities);
        Assert.Equal("android.settings.APPLICATION_DETAILS_SETTINGS", intent.Action);
        Assert.Equal("package:com.tarvo.drusk", intent.Data.Text);
        Assert.Equal(0x10000000, intent.Flags);
        // every Android object made on the way is released; a failure is logged, not raised
        Assert.Equal(5, _w.Calls.Count(c => c.Kind == JavaCallKind.Release));
        // Without the Intent class the first step of opening the page fails, which drives the path
        // that logs the Java exception while the script goes on.
        _w.Bridge.Unregister(AndroidClassNames.Intent);
        _lua.DoString("m:PFSM_OpenAppSettings()");
        Assert.Contains("Could not open Android settings: java.lang.ClassNotFoundException: android.content.Intent", _w.Lines(LogType.Error));
    }

    /// <summary>
    /// The value after the first match counts, even if it is empty: with an empty text after the
    /// first -x, the later w is not used. A match at the end of the line and no match at all both
    /// give an empty text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "app", "-x", "v", "-x", "w" }, "v")]
    [InlineData(new[] { "app", "-x" }, "")]
    [InlineData(new[] { "app", "-x", "", "-x", "w" }, "")]
    [InlineData(new[] { "app", "-y", "v" }, "")]
    public void The_command_argument_is_the_one_after_the_first_match(string[] args, string expected) =>
        Assert.Equal(expected, PlatformSdkManager.CommandArg(args, "-x"));

    [Fact]
    public void The_command_line_reaches_the_scripts()
    {
        // The script sees the argument list as a .NET array, so its size is read with Length and
        // must equal that of the process.
        Assert.Equal(Environment.GetCommandLineArgs().Length, _lua.DoString<int>("return m:PFSM_GetCommandLineArgs().Length"));
        Assert.Equal("", _lua.DoString<string>("return m:PFSM_GetCommandArg('--no-such-option')"));
    }

    /// <summary>
    /// Each script must leave exactly one line with the PFSM_ prefix. The getters return nil, which
    /// the scripts assert themselves.
    /// </summary>
    [Theory]
    [InlineData("m:PFSM_WebSdkInitAuth(function() end)", "PFSM_WebSdkInitAuth: websdk申请权限")]
    [InlineData("assert(m:PFSM_WebSdkGetDeviceInfo() == nil)", "PFSM_WebSdkGetDeviceInfo:websdk获取设备信息")]
    [InlineData("assert(m:PFSM_WebSdkGetCAIDInfo() == nil)", "PFSM_WebSdkGetCAIDInfo:websdk获取CAID信息")]
    [InlineData("m:PFSM_WebSdkGetASAInfo(function() end)", "PFSM_WebSdkGetASAInfo:websdk获取ASA信息")]
    [InlineData("m:PFSM_ShowProtocol('{\"a\":1}', function() end)", "PFSM_ShowProtocol:{\"a\":1}")]
    [InlineData("m:PFSM_WebSdkSendCharge('o1', 'p1', function() end)", "PFSM_WebSdkSendCharge,orderId:o1,productId:p1")]
    [InlineData("m:PFSM_IOSShenheBuy('p2', function() end)", "PFSM_IOSShenheBuy,productId:p2")]
    public void Operations_of_other_platforms_only_log(string script, string line)
    {
        _lua.DoString(script);
        Assert.Equal([line], _w.Lines(LogType.Info).Where(l => l.StartsWith("PFSM_", StringComparison.Ordinal)));
        // Only method calls are ruled out, since making the facade has already put other kinds of
        // calls on record.
        Assert.DoesNotContain(_w.Calls, c => c.Kind is JavaCallKind.Static or JavaCallKind.Instance);
    }

    [Fact]
    public void Silent_operations_of_other_platforms_take_their_arguments_and_do_nothing()
    {
        // Counting the lines of all log types before and after shows that these members write
        // nothing at all, not even a warning.
        int before = _w.AllLines().Count;
        _lua.DoString("""
            m:PFSM_openWebview("u", "j", "c")
            m:PFSM_in_a_p("a", "b", "c", "d")
            m:PFSM_channel_p("1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", "13", "14")
            m:PFSM_PlayVideo("intro", ".mp4")
            m:PFSM_IOSRequestPermission(3)
            PlatformSdkManager.PFSM_NSLog("x")
            PlatformSdkManager.PFSM_ActiveNSLog(true)
            m:OPENHARMONYSDK_SetCallBack(function() end)
            m:OPENHARMONYSDK_InvokeMethod("{}")
            m:OPENHARMONYSDK_GameExit()
            m:OPENHARMONYSDK_OpenUrl("https://example.test")
            assert(PlatformSdkManager.OpenFileDialog() == "")
            """);
        Assert.Equal(before, _w.AllLines().Count);
        Assert.DoesNotContain(_w.Calls, c => c.Kind is JavaCallKind.Static or JavaCallKind.Instance);
    }

    [Fact]
    public void A_screenshot_name_must_be_a_plain_file_name_and_a_capture_without_a_renderer_ends_with_a_log_line()
    {
        // Both names contain a folder separator, one of them climbing upwards, and each is refused
        // with an error line before any capture.
        _lua.DoString("m:PFSM_CaptureScreenshot('../../escape.png') m:PFSM_CaptureScreenshot('a/b.png')");
        Assert.Equal(2, _w.Lines(LogType.Error).Count(l => l.StartsWith("PFSM_CaptureScreenshot: not a plain file name", StringComparison.Ordinal)));
        // A scene object with the Client_Main component is put in place before the valid name is
        // tried, and the frames run afterwards let the capture reach its end. No screen can be
        // read here, so it must log that and leave no file.
        var root = new SceneObject("DontDestory");
        root.AddComponent<Client_Main>();
        _lua.DoString("m:PFSM_CaptureScreenshot('shot.png')");
        _w.Host.RunFrames(3);
        Assert.Contains(_w.Lines(LogType.Error), l => l.StartsWith("PFSM_CaptureScreenshot: could not read the screen", StringComparison.Ordinal));
        Assert.False(File.Exists(PlatformSdkManager.PictureFolder + "shot.png"));
    }
}
