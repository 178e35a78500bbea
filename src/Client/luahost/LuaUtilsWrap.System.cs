/*
 * Gives scripts a table of host entries for process and device facts, restarts, memory upkeep and
 * diagnostics. AddSystemGroup fills the table; each entry then reads its arguments from slot 1 up,
 * pushes its results and returns how many it pushed. Bad input is reported as a script error by
 * throwing. Entries that act on the running client get it from RequireEntry, which throws when
 * there is none, and numbers meant as integers pass through NarrowInt first.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Client.Shell;
using Client.Tools;
using Engine;
using Engine.Audio;
using Engine.Lua;
using Engine.Platform;

namespace Client.LuaHost;

// System facts, restarts, memory and debugging.
public static partial class LuaUtilsWrap
{
    static partial void AddSystemGroup(Dictionary<string, LuaHostFunction> functions)
    {
        // Runs first, and the indexer overwrites, so a name bound below would replace a file entry
        // of the same name.
        AddFileFunctions(functions);
        functions["GetDeviceId"] = GetDeviceId;
        functions["GetApplicationCurrentDirectory"] = GetApplicationCurrentDirectory;
        functions["GetScreenResolution"] = GetScreenResolution;
        functions["GetGameSettingData"] = GetGameSettingData;
        functions["RestartLuaClient"] = RestartLuaClient;
        functions["ShowErrorAndRestartApp"] = ShowErrorAndRestartApp;
        functions["DestoryRepairClientView"] = DestoryRepairClientView;
        functions["SystemGC"] = SystemGC;
        functions["OptimeClearLuaRef"] = OptimeClearLuaRef;
        functions["OptimePrintLuaPool"] = OptimePrintLuaPool;
        functions["ShowFps"] = ShowFps;
        functions["ShowProxima"] = ShowProxima;
        functions["OpenLogConsole"] = OpenLogConsole;
        functions["PrintEnumName"] = PrintEnumName;
        functions["ForceCrash"] = ForceCrash;
        functions["TestVorpaHotCode"] = TestVorpaHotCode;
        functions["GetCurrentNetStatus"] = GetCurrentNetStatus;
        functions["GetAudioClipLength"] = GetAudioClipLength;
        functions["CreateDelegateBy"] = CreateDelegateBy;
        functions["RestartGame"] = RestartGame;
        functions["GCMode"] = GCMode;
        functions["LogGC"] = LogGC;
    }

    /// <summary>0 not reachable, 1 through the carrier's data network, 2 through a local network.</summary>
    static int GetCurrentNetStatus(LuaStack s)
    {
        s.Push((int)Network.Reachability);
        return 1;
    }

    /// <summary>The length in seconds of the source's clip; 0 for a source without one.</summary>
    static int GetAudioClipLength(LuaStack s)
    {
        AudioSource source = s.CheckObject<AudioSource>(1, "GetAudioClipLength") ?? throw new ScriptUsageException("GetAudioClipLength: no audio source given");
        s.Push(source.Clip?.Length ?? 0f);
        return 1;
    }

    static int CreateDelegateBy(LuaStack s)
    {
        Type type = s.CheckType(1, "CreateDelegateBy") ?? throw new ScriptUsageException("CreateDelegateBy: no delegate type given");
        LuaFunction function = s.CheckFunction(2, "CreateDelegateBy") ?? throw new ScriptUsageException("CreateDelegateBy: no function given");
        // When the factory rejects the type or signature, the function reference is released here,
        // because no delegate will hold it, and the failure becomes a script error. On success it
        // must stay undisposed, since the delegate was made from it. Other exception kinds pass
        // through unchanged.
        try { s.Push(DelegateFactory.Create(type, function)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            function.Dispose();
            throw new ScriptUsageException("CreateDelegateBy: " + e.Message);
        }
        return 1;
    }

    /// <summary>The scripts' soft game restart; the cache reset of the same name is the restart's own step.</summary>
    static int RestartGame(LuaStack s)
    {
        RequireEntry("RestartGame").RestartGame();
        return 0;
    }

    /// <summary>With a mode sets the collector's (0 disabled, 1 enabled, 2 manual); without, returns it.</summary>
    static int GCMode(LuaStack s)
    {
        // Any argument count but one reads the mode, so a call with two arguments changes nothing.
        if (s.Count != 1)
        {
            s.Push((int)GarbageCollector.Mode);
            return 1;
        }
        int mode = NarrowInt(s.CheckNumber(1, "GCMode"));
        // Validated before the assignment because an enum cast accepts any integer. 2.9 is
        // truncated to 2 and accepted, while NaN narrows to the smallest integer and is refused.
        if (!Enum.IsDefined((GarbageCollectorMode)mode)) throw new ScriptUsageException($"GCMode: unknown mode {mode} (0 disabled, 1 enabled, 2 manual)");
        GarbageCollector.Mode = (GarbageCollectorMode)mode;
        return 0;
    }

    /// <summary>Switches the live machine's collection log and writes its reference count once.</summary>
    static int LogGC(LuaStack s)
    {
        // Takes the client's main state, not the state of the calling stack, so it throws when no
        // main state exists even though a script is running.
        var state = LuaClient.GetMainState() ?? throw new ScriptUsageException("LogGC: there is no live Lua machine");
        state.LogGC = s.To<bool>(1);
        state.DebugLog();
        return 0;
    }

    static int TestVorpaHotCode(LuaStack s)
    {
        Log.Info("TestVorpaHotCode");
        // The template has to be registered under this name before Instantiate can find it.
        ToolTemplates.EnsureRegistered(TestHotCode.TemplateName);
        var probe = Templates.Instantiate(TestHotCode.TemplateName) ?? throw new ScriptUsageException("TestVorpaHotCode: the template could not be made");
        s.Push(probe.GetComponent<TestHotCode>());
        return 1;
    }

    static int GetDeviceId(LuaStack s)
    {
        s.Push("debugstr");
        return 1;
    }

    static int GetApplicationCurrentDirectory(LuaStack s)
    {
        // This is the working directory of the process, which may differ from the folder of the
        // executable.
        s.Push(Directory.GetCurrentDirectory());
        return 1;
    }

    static int GetScreenResolution(LuaStack s)
    {
        // Both sizes travel as one vector, width in X and height in Y, so the script gets a single
        // result.
        s.Push(new Vector2(Screen.Width, Screen.Height));
        return 1;
    }

    static int GetGameSettingData(LuaStack s)
    {
        // One argument asks for the text of that setting and must be a string; any other count
        // returns the whole settings object.
        if (s.Count == 1)
        {
            string key = s.CheckString(1, "GetGameSettingData") ?? throw s.ArgumentError(1, "GetGameSettingData", "string");
            s.Push(GameSetting.GetText(key));
        }
        else s.Push(ClientContext.Current.Settings.Required);
        return 1;
    }

    static int RestartLuaClient(LuaStack s)
    {
        RequireEntry("RestartLuaClient").RestartLuaClient();
        return 0;
    }

    static int ShowErrorAndRestartApp(LuaStack s)
    {
        int code = NarrowInt(s.CheckNumber(1, "ShowErrorAndRestartApp"));
        // A nil text becomes an empty one, whereas the code in slot 1 is required.
        string text = s.CheckString(2, "ShowErrorAndRestartApp") ?? "";
        Client_Main.ShowErrorAndRestartApp(code, text);
        return 0;
    }

    static int DestoryRepairClientView(LuaStack s)
    {
        RequireEntry("DestoryRepairClientView").DestoryRepairClientView();
        return 0;
    }

    static int SystemGC(LuaStack s)
    {
        // Forces a blocking collection of all .NET generations, so the caller waits for it. It is
        // separate from the object references that OptimeClearLuaRef clears.
        GC.Collect();
        return 0;
    }

    static int OptimeClearLuaRef(LuaStack s)
    {
        // Works on the state that made the call, unlike LogGC, which goes to the main state.
        s.State.ClearDestroyedObjects();
        return 0;
    }

    /// <summary>Empties the file at the path and writes the pool's reverse map beside it, as "{path}.objectsBackMap.txt".</summary>
    static int OptimePrintLuaPool(LuaStack s)
    {
        string path = ScriptFileAccess.ForWrite(s.CheckString(1, "OptimePrintLuaPool"), "OptimePrintLuaPool");
        var entries = s.State.DescribeObjects();
        var text = new System.Text.StringBuilder();
        int objects = 0;
        foreach (var (index, description) in entries)
        {
            // An empty description counts as a null entry but still gets its line, so the indexes
            // in the dump stay complete.
            if (description.Length > 0) objects++;
            text.Append(index).Append(':').Append(description).Append('\n');
        }
        // The header goes in last because the object count is known only after the loop. Three
        // entries, one with an empty description, give all_count:3, obj_count:2 and null_count:1.
        text.Insert(0, $"all_count:{entries.Count},obj_count:{objects},null_count:{entries.Count - objects}");
        ScriptFileAccess.WriteText(path, "", byteOrderMark: false);
        ScriptFileAccess.WriteText(path + ".objectsBackMap.txt", text.ToString(), byteOrderMark: false);
        return 0;
    }

    static int ShowFps(LuaStack s)
    {
        CheckArgsCount(s, 1);
        CommonTools.ShowFps(s.To<bool>(1));
        return 0;
    }

    static int ShowProxima(LuaStack s)
    {
        CheckArgsCount(s, 1);
        CommonTools.ShowProxima(s.To<bool>(1));
        return 0;
    }

    static int OpenLogConsole(LuaStack s)
    {
        // A lone number only sets the notch width and leaves the visibility alone. This test must
        // come before the boolean one, or a number would be taken as a show or hide request.
        if (s.Count == 1 && s.TypeOf(1) == LuaType.Number)
        {
            LogConsole.notchWidth = NarrowInt(s.CheckNumber(1, "OpenLogConsole"));
            return 0;
        }
        if (s.To<bool>(1))
        {
            // The console is added before the flag shows it; hiding only clears the flag and does
            // not remove the console.
            LogConsole.AddLogConsole();
            LogConsoleGUI.IsShow = true;
        }
        else LogConsoleGUI.IsShow = false;
        return 0;
    }

    static int PrintEnumName(LuaStack s)
    {
        // The assembly-qualified form includes the assembly, so the logged text can be used to
        // look the type up from another assembly.
        Log.Info(typeof(AssetSource).AssemblyQualifiedName!);
        Log.Info(typeof(Engine.Tweening.TweenEase).AssemblyQualifiedName!);
        Log.Info(typeof(Engine.Tweening.TweenProperty).AssemblyQualifiedName!);
        return 0;
    }

    /// <summary>Ends the process in the way the kind names; outside development builds it only logs that it refused.</summary>
    static int ForceCrash(LuaStack s)
    {
        int kind = NarrowInt(s.CheckNumber(1, "ForceCrash"));
        // Logged ahead of the build check, so a refused request also leaves its kind in the log.
        Log.Info("ForceCrash:" + kind);
        if (!App.IsDevelopmentBuild)
        {
            Log.Warning("ForceCrash: crashing on request is available in development builds only");
            return 0;
        }
        if (kind == 0) Marshal.WriteInt32(IntPtr.Zero, 0);
        // The kind only picks the message here, and numbers other than 1 to 3 share the last one.
        // FailFast does not return and skips pending finally blocks, so nothing that relies on
        // them for saving or cleanup will run.
        Environment.FailFast(kind switch
        {
            1 => "ForceCrash: fatal error",
            2 => "ForceCrash: abort",
            3 => "ForceCrash: pure virtual call",
            _ => "ForceCrash: runtime abort",
        });
        return 0;
    }

    /// <summary>
    /// The pattern rejects both a missing instance and one already destroyed, so callers can use
    /// the result without a check. The function name is there only to tell the script author which
    /// entry failed.
    /// </summary>
    static Client_Main RequireEntry(string function) =>
        Client_Main.Instance is { IsDestroyed: false } main ? main : throw new ScriptUsageException($"{function}: there is no entry component");

    /// <summary>A count, mask or index: truncated toward zero; out of range (infinity, NaN) gives the smallest integer.</summary>
    internal static int NarrowInt(double value) =>
        value is >= int.MinValue and < 2147483648.0 ? (int)value : int.MinValue;
}
