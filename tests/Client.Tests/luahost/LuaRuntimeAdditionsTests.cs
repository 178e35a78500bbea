/*
 * Covers what the client adds to a Lua machine beyond the engine's bindings: the version check,
 * the object key lookup, the handling of package.path and the LuaUtils function table. Most tests
 * create a bare LuaState without native modules, register one addition and compare the answer a
 * short script gives. The order and the exact text of the results matter here, so lists and log
 * lines are compared whole.
 */
using Client.LuaHost;
using Engine;
using Engine.Lua;

namespace Client.Tests.LuaHost;

public class LuaRuntimeAdditionsTests
{
    /// <summary>
    /// The complete answer, compared character by character: an empty line after the heading, a tab
    /// before each entry, a comma even after the last one, and no line break at the end. The values
    /// run from 1 to 16 without a gap, followed by 1015 and 1001012.
    /// </summary>
    const string Listing = "VersionCodeEnum:\n" +
        "\n\tFirst = 1,\n\tVertexGradient = 2,\n\tVector3ListPool = 3,\n\tCameraScreenshot = 4,\n\tSdfEmoji = 5," +
        "\n\tSdfArrayObjectPool = 6,\n\tNewQX_20250630 = 7,\n\tSdfArrayObjectPoolYouHua = 8,\n\tBlobShadow = 9," +
        "\n\tLoginVideo = 10,\n\tFontAsset = 11,\n\tGME3_5 = 12,\n\tHarmonyPhoto = 13,\n\tAnimState = 14," +
        "\n\tCheckPackedState = 15,\n\tHarmonySpeedUp = 16,\n\tversionCode = 1015,\n\tminVersionNum = 1001012,";

    /// <summary>
    /// The argument is turned into a whole number before anything is compared: '5' and 15.7 count
    /// as members, and '999' gives the listing just as 999 does. 17 lies directly above the
    /// unbroken run and 0 directly below it. Values that do not convert, such as nil, a table or
    /// the far too large 1e300, give false instead of an error.
    /// </summary>
    [Theory]
    [InlineData("999", Listing)]
    [InlineData("1", "true")]
    [InlineData("16", "true")]
    [InlineData("1015", "true")]
    [InlineData("1001012", "true")]
    [InlineData("15.7", "true")]
    [InlineData("'5'", "true")]
    [InlineData("17", "false")]
    [InlineData("0", "false")]
    [InlineData("-1", "false")]
    [InlineData("1e300", "false")]
    [InlineData("nil", "false")]
    [InlineData("{}", "false")]
    [InlineData("'999'", Listing)]
    public void CheckVersionCode_answers_the_listing_for_999_and_membership_otherwise(string argument, string answer)
    {
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        LuaRuntimeAdditions.Register(state);
        // Collecting the results in a table and checking its length proves that exactly one value
        // comes back. tostring lets booleans and the listing share one comparison.
        Assert.Equal(answer, state.DoString<string>($"local r = {{ CheckVersionCode({argument}) }} assert(#r == 1) return tostring(r[1])"));
    }

    [Fact]
    public void GetUserDataKey_reads_the_pool_index_of_a_bound_object()
    {
        using var world = new Engine.Hosting.HeadlessHost();
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        // Handing the object to Lua is what gives it a place in the pool, so this must precede the
        // lookup.
        state.SetGlobal("obj", new SceneObject("probe"));
        Assert.True(state.DoString<double>("return lualink.GetUserDataKey(obj)") >= 0);
        // A plain table is no bound object and yields -1, which cannot be mistaken for an index
        // because those start at 0.
        Assert.Equal(-1, state.DoString<double>("return lualink.GetUserDataKey({})"));
    }

    [Fact]
    public void InitPackagePath_reports_every_part_into_the_search_paths_and_empties_package_path()
    {
        using var world = new Engine.Hosting.HeadlessHost();
        var lines = new List<string>();
        // This event can be raised from other threads, hence the lock around the list. The handler
        // hangs on a static event and is removed in the finally block.
        Log.Handler handler = (text, _, type) => { if (type == LogType.Info) lock (lines) lines.Add(text); };
        Log.MessageReceivedThreaded += handler;
        try
        {
            using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
            // The verbatim C# string passes the doubled backslashes on to Lua, which reads each
            // pair as one, so the path is a\b\?.lua, an empty part, and /c/?.lua.
            state.DoString(@"package.path = 'a\\b\\?.lua;;/c/?.lua'");
            var loader = LuaFileUtils.Instance;
            // The loader instance is shared, so its paths are cleared to make the exact comparison
            // below meaningful.
            loader.ClearSearchPaths();

            LuaRuntimeAdditions.InitPackagePath(state, loader);

            // The log shows the parts as they came, with the empty one as a blank line and the
            // backslashes untouched.
            Assert.Contains("InitPackagePath:a\\b\\?.lua\n\n/c/?.lua", lines);
            // The search paths, in contrast, leave out the empty part and use forward slashes.
            Assert.Equal(["a/b/?.lua", "/c/?.lua"], loader.SearchPaths);
            Assert.Equal("", state.GetGlobal<string>("package.path"));

            // With nothing to split, the prefix is still logged but no search path is added.
            state.SetGlobal("package.path", "");
            loader.ClearSearchPaths();
            LuaRuntimeAdditions.InitPackagePath(state, loader);
            Assert.Contains("InitPackagePath:", lines);
            Assert.Empty(loader.SearchPaths);
        }
        finally { Log.MessageReceivedThreaded -= handler; }
    }

    /// <summary>The library's 125 Lua names in their registration order.</summary>
    static readonly string[] s_libraryOrder =
    [
        "SetSdfPoolOpen", "SetEnableColor", "SetHeadMeterial", "SetCanvasLayer", "AddNavMeshAgent", "SetLayers",
        "SetUIIsActive", "SetUILayerTag", "SetParent", "AddChild", "SetObjPos", "SetObjLocalPos", "GetObjPos",
        "GetObjPosV", "GetObjLocalPos", "GetObjLocalPosV", "AddObjPos", "AddObjLocalPos", "SetObjRotation",
        "SetObjLocalRotation", "GetObjLocalRotation", "GetObjRotation", "SetObjLocalScale", "GetObjLocalScale",
        "GetChild", "SetEnableView", "IsNull", "UpdateGrass", "SystemGC", "ShaderFind", "GetShaderFindAssets",
        "SetShaderFindAssets", "SetDropDownOptions", "SetSdfDropDownOptions", "GetScreenResolution", "UserMd5",
        "GetDeviceId", "Shatter", "GetAgentLayer", "GetApplicationCurrentDirectory", "AddFollowBone", "Raycast",
        "RaycastBoxCastNonAlloc", "RaycastSimple", "RaycastPos", "NeedHouseTopCheck", "RaycastAllHouseTop",
        "FindClosestEdge", "SamplePosition", "SamplePositionXZ", "SetCanvasSortingOrder",
        "SetCanvasSortingOrderInParent", "IsFocusOnInputText", "GetAudioClipLength", "AddAttachComponent",
        "OpenLogConsole", "GetCurrentNetStatus", "LoadPb", "WriteFileText", "RestartLuaClient", "RestartGame",
        "SearchHierarchyForTransform", "HasTransformHierarchy", "AnimatorReBind", "CheckClickObjChild",
        "AddUIFxSort", "DisposeUIFxSort", "DrawSector", "EnablePostEffect", "ShaderHardWareTier",
        "ShaderGlobalMaximumLOD", "GetShaderGlobalMaximumLOD", "GetShaderHardWareTier", "GetEnablePostEffect",
        "SetQualityLevels", "GetGameSettingData", "FlockScare", "HasChild", "DeleteFilesInDiretory",
        "SetDownSampleRadio", "BakeMesh", "ChangeClothColor", "ChangeHairColor", "SetShaderPassEnabled",
        "CreateDelegateBy", "ShowErrorAndRestartApp", "DestoryRepairClientView", "ReBuildFont", "LogGC", "SetFaceIK",
        "SetDefaultTmp", "SetDefaultTmpList", "ResetHitCacheBuffer", "GetSurface", "GetFarSurface", "GetNearSurface",
        "BufferBlockCopy", "GetFileMd5", "GetMd5", "TransformHashByte", "FindGameObjectPath", "GetUniqueMd5Str",
        "ReadAllBytes", "ReadAllText", "ShowFps", "UnGZip", "ShowProxima", "UpdateTimeLine", "UpdateRain",
        "StopRain", "StopSnow", "UpdateSnow", "SkyPlay", "OptimeClearLuaRef", "OptimePrintLuaPool", "GCMode",
        "TestVorpaHotCode", "ForceCrash", "SetDefaultForward", "PrintEnumName", "CreateV3List", "GetV3ArrXYZ",
        "AddCube", "UpdateUICamera", "CheckPackedState",
    ];

    [Fact]
    public void The_script_library_registers_its_functions_in_the_library_order_into_the_global_table()
    {
        // Two separate lists are compared: the declared order, and the names that were actually
        // registered.
        Assert.Equal(s_libraryOrder, LuaUtilsWrap.RegistrationOrder);
        // Every function of the order is built.
        Assert.Equal(s_libraryOrder, LuaUtilsWrap.RegisteredNames);

        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        // The table exists before binding, so the surviving "kept" entry shows that Bind adds to a
        // global LuaUtils instead of replacing it.
        state.DoString("LuaUtils = { kept = true }");
        CustomLuaBinder.Bind(state);
        Assert.True(state.DoString<bool>("return LuaUtils.kept"));
        // pairs visits entries in no fixed order, so the names are sorted before they are joined.
        // Adding the type to a name proves that the entry is a function.
        string names = state.DoString<string>("""
            local names = {}
            for name, f in pairs(LuaUtils) do
              if name ~= "kept" then names[#names + 1] = name .. ":" .. type(f) end
            end
            table.sort(names)
            return table.concat(names, " ")
            """)!;
        // Ordinal order matches Lua's plain string sorting. The ":function" ending does not
        // disturb it, because a colon sorts before letters: "Raycast:function" precedes
        // "RaycastAllHouseTop:function", as the bare names do.
        Assert.Equal(string.Join(" ", s_libraryOrder.Order(StringComparer.Ordinal).Select(n => n + ":function")), names);
    }

    [Theory]
    [InlineData("probe(1, 2)", null)]
    [InlineData("probe(1)", "no overload for method takes '1' arguments")]
    [InlineData("probe(1, 2, 3)", "no overload for method takes '3' arguments")]
    public void Library_functions_of_exactly_n_arguments_refuse_other_counts_as_script_errors(string call, string? message)
    {
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        // A small function that expects two arguments, used to test the count check without
        // running a real library function.
        state.Register("probe", stack =>
        {
            LuaUtilsWrap.CheckArgsCount(stack, 2);
            return 0;
        });
        // The exception thrown inside the C# callback reaches the caller as a LuaException.
        // Contains is used so that text around the message does not matter.
        if (message is null) state.DoString(call);
        else Assert.Contains(message, Assert.Throws<LuaException>(() => state.DoString(call)).Message);
    }
}
