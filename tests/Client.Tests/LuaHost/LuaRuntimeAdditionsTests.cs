/*
 * Runs short scripts in a LuaState to check what is added to it: the version query, the pool index
 * of an object, the hand-over of package.path, the library table and the argument count check. The
 * tests make and dispose their own states, so a global set in one does not reach the next.
 * LuaFileUtils.Instance and the log event outlive a state, which is why the path test clears the
 * search paths first and unhooks its handler in a finally block.
 */
using Client.LuaHost;
using Engine;
using Engine.Lua;

namespace Client.Tests.LuaHost;

public class LuaRuntimeAdditionsTests
{
    /// <summary>
    /// The header ends in a newline and the first entry starts with another, so a blank line parts
    /// them; the last entry keeps its comma and no newline follows.
    /// </summary>
    const string Listing = "VersionCodeEnum:\n" +
        "\n\tFirst = 1,\n\tVertexGradient = 2,\n\tVector3ListPool = 3,\n\tCameraScreenshot = 4,\n\tSdfEmoji = 5," +
        "\n\tSdfArrayObjectPool = 6,\n\tNewQX_20250630 = 7,\n\tSdfArrayObjectPoolYouHua = 8,\n\tBlobShadow = 9," +
        "\n\tLoginVideo = 10,\n\tFontAsset = 11,\n\tGME3_5 = 12,\n\tHarmonyPhoto = 13,\n\tAnimState = 14," +
        "\n\tCheckPackedState = 15,\n\tHarmonySpeedUp = 16,\n\tversionCode = 1015,\n\tminVersionNum = 1001012,";

    /// <summary>
    /// The argument is pasted in as Lua source, so '5' in quotes is a string that must count as the
    /// number 5. 15.7 answers true although it is not listed itself, and 1e300 must answer false
    /// without raising an error.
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
        // The table constructor gathers all results of the call, so #r == 1 refuses a second
        // result as well as nil; tostring lets booleans and the listing share one comparison.
        Assert.Equal(answer, state.DoString<string>($"local r = {{ CheckVersionCode({argument}) }} assert(#r == 1) return tostring(r[1])"));
    }

    [Fact]
    public void GetUserDataKey_reads_the_pool_index_of_a_bound_object()
    {
        using var world = new Engine.Hosting.HeadlessHost();
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        state.SetGlobal("obj", new SceneObject("probe"));
        Assert.True(state.DoString<double>("return lualink.GetUserDataKey(obj)") >= 0);
        Assert.Equal(-1, state.DoString<double>("return lualink.GetUserDataKey({})"));
    }

    [Fact]
    public void InitPackagePath_reports_every_part_into_the_search_paths_and_empties_package_path()
    {
        using var world = new Engine.Hosting.HeadlessHost();
        var lines = new List<string>();
        Log.Handler handler = (text, _, type) => { if (type == LogType.Info) lock (lines) lines.Add(text); };
        Log.MessageReceivedThreaded += handler;
        try
        {
            using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
            // The verbatim string passes both backslashes on and Lua reads them as one; the ;;
            // makes an empty part.
            state.DoString(@"package.path = 'a\\b\\?.lua;;/c/?.lua'");
            var loader = LuaFileUtils.Instance;
            loader.ClearSearchPaths();

            LuaRuntimeAdditions.InitPackagePath(state, loader);

            // The log line shows the empty part as a blank line, while the search paths drop it
            // and get forward slashes.
            Assert.Contains("InitPackagePath:a\\b\\?.lua\n\n/c/?.lua", lines);
            Assert.Equal(["a/b/?.lua", "/c/?.lua"], loader.SearchPaths);
            Assert.Equal("", state.GetGlobal<string>("package.path"));

            state.SetGlobal("package.path", "");
            loader.ClearSearchPaths();
            LuaRuntimeAdditions.InitPackagePath(state, loader);
            // Contains compares whole entries here, so the longer line of the first run cannot
            // satisfy it.
            Assert.Contains("InitPackagePath:", lines);
            Assert.Empty(loader.SearchPaths);
        }
        finally { Log.MessageReceivedThreaded -= handler; }
    }

    [Fact]
    public void The_script_library_table_is_opened_in_every_machine_with_its_fixed_registration_order()
    {
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        CustomLuaBinder.Bind(state);
        Assert.Equal("table", state.DoString<string>("return type(LuaUtils)"));
        Assert.Equal(125, LuaUtilsWrap.RegistrationOrder.Distinct().Count());
        Assert.Equal("SetSdfPoolOpen", LuaUtilsWrap.RegistrationOrder[0]);
        Assert.Equal("CheckPackedState", LuaUtilsWrap.RegistrationOrder[^1]);
        foreach (string name in LuaUtilsWrap.RegisteredNames)
            Assert.Equal("function", state.DoString<string>($"return type(LuaUtils.{name})"));
    }

    [Theory]
    [InlineData("probe(1, 2)", null)]
    [InlineData("probe(1)", "no overload for method takes '1' arguments")]
    [InlineData("probe(1, 2, 3)", "no overload for method takes '3' arguments")]
    public void Library_functions_of_exactly_n_arguments_refuse_other_counts_as_script_errors(string call, string? message)
    {
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        state.Register("probe", stack =>
        {
            // A wrong count raises inside the callback, and DoString must pass it on as a
            // LuaException.
            LuaUtilsWrap.CheckArgsCount(stack, 2);
            return 0;
        });
        if (message is null) state.DoString(call);
        else Assert.Contains(message, Assert.Throws<LuaException>(() => state.DoString(call)).Message);
    }
}
