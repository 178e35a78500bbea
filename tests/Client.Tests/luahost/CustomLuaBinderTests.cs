/*
 * Runs small Lua chunks in the script machine of a started host and compares what they return,
 * record or log with the C# side. Every test begins with StartedWorld, which packs a profiler
 * module into the core bundle and starts the host. The profiler and the machine are reached
 * through static members, so a test sees what earlier steps left there unless it is cleared. The
 * attach tests read the module's own record of its start and stop calls, and compare it with the
 * samples the engine profiler holds.
 */
using System.Text;
using Client.LuaHost;
using Engine;
using Engine.Lua;

namespace Client.Tests.LuaHost;

/// <summary>The profiler and text-encoding modules as the scripts see them, and the host's profiler attach and detach.</summary>
public class CustomLuaBinderTests
{
    /// <summary>
    /// StartUpdate calls the update callback at once, so the host goes straight on to Main. The
    /// prelude comes first because it defines the record function that the profiler module calls.
    /// </summary>
    const string MoveOn = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end";

    /// <summary>
    /// The start function leaves "attached" open on purpose, and stop records the open count before
    /// ending it. That count tells whether the sample survived until stop. Comparing self with M
    /// shows that the host passes the module itself as the first argument.
    /// </summary>
    const string ProfilerModule = """
        local M = {}
        function M.start(self)
          record("start", self == M)
          KestraEngine.Profiler.BeginSample("attached")
        end
        function M.stop(self)
          record("stop", self == M, KestraEngine.Profiler.OpenSampleCount)
          KestraEngine.Profiler.EndSample()
        end
        return M
        """;

    static LuaHostWorld StartedWorld()
    {
        var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = MoveOn,
            ["Main.lua"] = "function Main() end",
            ["KestraEngine/Profiler.lua"] = ProfilerModule,
        });
        world.Start();
        // The samples are static state, so any taken during startup would otherwise count in the
        // tests' exact comparisons.
        Profiler.Clear();
        return world;
    }

    static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    [Theory]
    [InlineData("UTF8", "héllo, 世界 ✓")]
    [InlineData("ASCII", "plain text, é replaced")]
    [InlineData("Unicode", "héllo, 世界")]
    [InlineData("UTF32", "𝄞 clef")]
    [InlineData("BigEndianUnicode", "héllo, 世界")]
    [InlineData("Default", "héllo, 世界")]
    public void Texts_round_trip_through_byte_arrays_in_each_encoding(string name, string text)
    {
        using var world = StartedWorld();
        var encoding = (Encoding)typeof(Encoding).GetProperty(name)!.GetValue(null)!;
        LuaHostWorld.State.SetGlobal("encodingName", name);
        LuaHostWorld.State.SetGlobal("text", text);

        // Assigning gsub to one local drops its second result, the match count, which would
        // otherwise not belong in the text. The last field decodes just the bytes that "h" takes:
        // 1 in UTF8, 2 in Unicode, 4 in UTF32, which is enough for the whole clef sign there.
        string? result = LuaHostWorld.State.DoString<string>("""
            local e = System.Text.Encoding[encodingName]
            local bytes = e:GetBytes(text)
            local hex = bytes:gsub(".", function(c) return string.format("%02X", c:byte()) end)
            return table.concat({ type(bytes), #bytes, hex, e:GetString(bytes), e:GetString(bytes, 0, e:GetByteCount("h")) }, "|")
            """);

        // The expectation comes from the .NET encoding, not from the input text: in ASCII the é
        // becomes "?" (3F) on both sides, so that case does not give back its input.
        byte[] expected = encoding.GetBytes(text);
        Assert.Equal(string.Join("|", "string", expected.Length, Hex(expected), encoding.GetString(expected),
            encoding.GetString(expected, 0, encoding.GetByteCount("h"))), result);
        Assert.Null(world.Main.ShownError);
    }

    [Fact]
    public void Encoding_lookup_by_name_and_misuse_from_scripts()
    {
        using var world = StartedWorld();
        Assert.Equal("utf-8|true", LuaHostWorld.State.DoString<string>(
            "local e = System.Text.Encoding.GetEncoding('utf-8') return e.WebName .. '|' .. tostring(e == System.Text.Encoding.UTF8)"));
        Assert.Equal("Hi", LuaHostWorld.State.DoString<string>(
            "return System.Text.Encoding.ASCII:GetString(System.Text.Encoding.UTF8:GetBytes('Hi'))"));
        var error = Assert.ThrowsAny<Exception>(() => LuaHostWorld.State.DoString("System.Text.Encoding.UTF8:GetBytes({})"));
        Assert.Contains("GetBytes", error.Message);
    }

    [Fact]
    public void Scripts_sample_into_the_engine_profiler()
    {
        using var world = StartedWorld();
        LuaHostWorld.State.DoString("""
            local P = KestraEngine.Profiler
            P.BeginSample("outer")
            P.BeginSample("inner")
            P.EndSample()
            P.EndSample()
            P.EndSample()
            """);

        // The third EndSample has no partner. It must log an error and leave the count at 0, not
        // -1, without raising a script error.
        Assert.Equal(["outer:0", "inner:1"], Profiler.Samples.ToArray().Select(s => $"{s.Name}:{s.Depth}"));
        Assert.Equal(0, Profiler.OpenSampleCount);
        Assert.Contains("Profiler: EndSample without a matching BeginSample", world.Lines(LogType.Error));
        Assert.Null(world.Main.ShownError);
    }

    [Fact]
    public void Scripts_sampling_by_name_id_allocate_nothing_per_sample()
    {
        using var world = StartedWorld();
        using LuaFunction chunk = LuaHostWorld.State.LoadString("""
            local P = KestraEngine.Profiler
            local id = P.NameId("script sample")
            return function()
              for i = 1, 1000 do
                P.BeginSample(id)
                P.EndSample()
              end
            end
            """);
        using LuaFunction sample = chunk.Invoke<LuaFunction>()!;
        // Two unmeasured runs come first so that one-time allocations fall outside the measured
        // call. Clearing after each lets the last run start empty and end with exactly 1000
        // samples.
        sample.Call();
        Profiler.Clear();
        sample.Call();
        Profiler.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        sample.Call();
        // The difference is taken before the assertions, because ToArray and the lambdas allocate
        // on this same thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1000, Profiler.Samples.Length);
        Assert.All(Profiler.Samples.ToArray(), s => Assert.Equal("script sample", s.Name));
        Assert.Equal(0, allocated);
        var error = Assert.ThrowsAny<Exception>(() => LuaHostWorld.State.DoString("KestraEngine.Profiler.BeginSample(123456)"));
        Assert.Contains("unknown sample name id", error.Message);
    }

    [Fact]
    public void Attach_starts_the_script_profiler_once_and_detach_stops_it_releases_it_and_clears_the_samples()
    {
        using var world = StartedWorld();
        LuaClient host = LuaClient.Instance!;

        host.AttachProfiler();
        host.AttachProfiler();
        // A second attach while attached adds no further start line and opens no second sample.
        Assert.Equal(["start true"], LuaHostWorld.Calls());
        Assert.Equal(1, Profiler.OpenSampleCount);

        host.DetachProfiler();
        host.DetachProfiler();
        // The 1 is the sample that start opened, still open when stop ran. The repeated detach
        // records nothing.
        Assert.Equal(["start true", "stop true 1"], LuaHostWorld.Calls());
        Assert.Equal(0, Profiler.Samples.Length);
        Assert.Equal(0, Profiler.OpenSampleCount);

        host.AttachProfiler();
        Assert.Equal(["start true", "stop true 1", "start true"], LuaHostWorld.Calls());
        host.DetachProfiler();
    }

    [Fact]
    public void Teardown_detaches_a_live_profiler()
    {
        using var world = StartedWorld();
        LuaClient host = LuaClient.Instance!;
        host.AttachProfiler();
        var recorded = new List<string>();
        // Lines go to a C# list because the script table "calls" can't be read once the host's
        // machine is gone. Registering after the attach keeps "start true" out of the list.
        LuaHostWorld.State.Register("hostRecord", stack =>
        {
            recorded.Add(stack.CheckString(1, "hostRecord") ?? "");
            return 0;
        });

        EngineObject.Destroy(host);
        world.Host.Tick();

        Assert.True(host.IsDestroyed);
        // The count is 0 here, against 1 in an explicit detach: the frame ended with "attached"
        // still open, so the profiler reported and closed it before stop ran.
        Assert.Equal(["stop true 0"], recorded);
        Assert.Contains("Profiler: sample 'attached' was not ended in its frame", world.Lines(LogType.Error));
    }
}
