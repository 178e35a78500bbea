/*
 * Exercises the script runtime on a machine with the test bindings loaded: the lualink table, the
 * frame beats, routines, the delegate map, native modules and the object log. Most tests load a
 * short script that records what happened in a global, drive the machine with Update and its
 * siblings, then read the global back. Update does several jobs in one call: it fires UpdateBeat,
 * resumes routines that are due and releases dropped references. Tests of start-up behaviour build
 * a second LuaState with their own options.
 */
using Engine;
using Engine.Hosting;
using Engine.Lua;
using Lua.Tests.Fixtures;

namespace Lua.Tests;

public sealed class RuntimeTests : IDisposable
{
    readonly LuaState _lua = new();

    public RuntimeTests() => global::Lua.Tests.LuaBindings.BindAll(_lua);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void TheRuntimeTableHoldsItsFunctionsAndTheNullObject()
    {
        // The names are sorted because pairs gives no fixed order, and the comparison is with one
        // exact string.
        string names = _lua.DoString<string>("""
            local names = {}
            for name, v in pairs(lualink) do names[#names + 1] = name .. ":" .. type(v) end
            table.sort(names)
            return table.concat(names, " ")
            """)!;
        // The script-facing five ("isnull", "typeof", "tolstring", "toarray", "GetUserDataKey"), the base
        // script's "isa", the runtime's "release" and the null object.
        Assert.Equal("GetUserDataKey:function isa:function isnull:function null:userdata release:function toarray:function tolstring:function typeof:function", names);
        // The null object is a userdata, so a plain comparison with nil does not recognise it;
        // scripts need isnull.
        Assert.True(_lua.DoString<bool>("return lualink.isnull(lualink.null) and lualink.null ~= nil"));
    }

    [Fact]
    public void FrameEntriesReachTheBeatsAndAFailureRaises()
    {
        // A handler added with a second argument receives that table first, as self. The step
        // values are exact binary fractions, so they print without rounding digits.
        _lua.DoString("""
            log = {}
            UpdateBeat:Add(function(dt, unscaled) log[#log + 1] = 'u' .. dt .. '/' .. unscaled end)
            LateUpdateBeat:Add(function(self) log[#log + 1] = 'l' .. self.tag end, { tag = 'x' })
            FixedUpdateBeat:Add(function(step) log[#log + 1] = 'f' .. step end)
            """, "frame.lua");
        _lua.Update(0.5f, 0.25f);
        _lua.LateUpdate();
        _lua.FixedUpdate(0.125f);
        Assert.Equal("u0.5/0.25 lx f0.125", _lua.DoString<string>("return table.concat(log, ' ')"));
        _lua.DoString("UpdateBeat:Add(function() error('frame failed') end)");
        // An error in a handler is not swallowed by the beat; it leaves Update as a LuaException.
        var e = Assert.Throws<LuaException>(() => _lua.Update(0.1f, 0.1f));
        Assert.Contains("frame failed", e.Message);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 90, 0)]
    [InlineData(0, 0, 170)]
    public void BaseScriptRotationsAgreeWithTheEngine(float x, float y, float z)
    {
        var expected = MathEx.FromEulerDegrees(x, y, z);
        var fromScript = _lua.DoString<System.Numerics.Quaternion>($"return Quaternion.Euler({x}, {y}, {z})");
        // A quaternion and its negation are the same rotation, so the absolute value of the dot
        // product is compared: near 1 means equal whichever sign the script chose.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, fromScript)) > 0.99999f, $"{expected} vs {fromScript}");
        var v = new System.Numerics.Vector3(1, 2, 3);
        var rotated = System.Numerics.Vector3.Transform(v, expected);
        var rotatedByScript = _lua.DoString<System.Numerics.Vector3>($"return Quaternion.Euler({x}, {y}, {z}) * Vector3.New(1, 2, 3)");
        Assert.True(System.Numerics.Vector3.Distance(rotated, rotatedByScript) < 1e-4f, $"{rotated} vs {rotatedByScript}");
        // Multiplying by a second rotation about other axes pins the operand order too, since
        // swapping the factors would generally give a different product.
        var product = expected * System.Numerics.Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        _lua.SetGlobal("b", System.Numerics.Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f));
        var productByScript = _lua.DoString<System.Numerics.Quaternion>($"return Quaternion.Euler({x}, {y}, {z}) * b");
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(product, productByScript)) > 0.99999f, $"{product} vs {productByScript}");
    }

    [Fact]
    public void RoutinesWaitAcrossFrames()
    {
        // The routine body runs at once up to its first wait, so 'started' is there before any
        // update. The second routine has also reached its step when it is stopped, so it must
        // never add 'never'.
        _lua.DoString("""
            steps = {}
            worker = coroutine.start(function(name)
              steps[#steps + 1] = name
              coroutine.wait(0.5)
              steps[#steps + 1] = 'waited'
              coroutine.step(2)
              steps[#steps + 1] = 'stepped'
            end, 'started')
            stopped = coroutine.start(function() coroutine.step() steps[#steps + 1] = 'never' end)
            coroutine.stop(stopped)
            """, "routines.lua");
        string Steps() => _lua.DoString<string>("return table.concat(steps, ',')")!;
        Assert.Equal("started", Steps());
        _lua.Update(0.3f, 0.3f);
        Assert.Equal("started", Steps());
        // The wait of 0.5 is still open after 0.3 and is over once the total reaches 0.6.
        _lua.Update(0.3f, 0.3f);
        Assert.Equal("started,waited", Steps());
        // step(2) counts updates, not time: this is the first, and the routine goes on in the
        // second.
        _lua.Update(0.1f, 0.1f);
        Assert.Equal("started,waited", Steps());
        _lua.Update(0.1f, 0.1f);
        Assert.Equal("started,waited,stepped", Steps());
        Assert.Equal("dead", _lua.DoString<string>("return coroutine.status(worker)"));
    }

    [Fact]
    public void AFailingRoutineFailsTheUpdateWithItsTraceback()
    {
        // Both routines are due in the same update. The error must reach the caller, yet the
        // second routine must still run and set after, so one failure does not cost the others
        // their turn.
        _lua.DoString("""
            after = false
            coroutine.start(function() coroutine.step() error('routine broke') end)
            coroutine.start(function() coroutine.step() after = true end)
            """, "broken-routine.lua");
        var e = Assert.Throws<LuaException>(() => _lua.Update(0.1f, 0.1f));
        // The error call stands on the second line of the chunk, which the message names by the
        // chunk name given to DoString.
        Assert.Contains("broken-routine.lua:2: routine broke", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.True(_lua.GetGlobal<bool>("after"));
    }

    [Fact]
    public void ARoutineStoppedByAnotherDueInTheSameFrameStaysStopped()
    {
        // Both are due in the same frame and each stops the other: whichever runs first, the other never runs.
        _lua.DoString("""
            resumed = {}
            local a, b
            a = coroutine.start(function() coroutine.step() resumed[#resumed + 1] = 'a' coroutine.stop(b) end)
            b = coroutine.start(function() coroutine.step() resumed[#resumed + 1] = 'b' coroutine.stop(a) end)
            """, "stop-in-pass.lua");
        _lua.Update(0.1f, 0.1f);
        // A second frame gives a routine that was only postponed, not stopped, the chance to run
        // and raise the count to 2.
        _lua.Update(0.1f, 0.1f);
        Assert.Equal(1, _lua.DoString<int>("return #resumed"));
    }

    [Fact]
    public void WaitingOutsideARoutineIsRefusedAndLeavesNothingScheduled()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("coroutine.wait(1)", "outside.lua"));
        Assert.Contains("must be called inside a routine", e.Message);
        // Had the refused wait left an entry behind, its one second would be over here and
        // resuming it could fail the update; the test passes if neither call throws.
        _lua.Update(2f, 2f);
        _lua.Update(2f, 2f);
    }

    [Fact]
    public void UpdateReleasesDroppedReferences()
    {
        int before = _lua.LiveReferenceCount;
        Drop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // No time passes, but Update still releases the reference left by the collected handle,
        // with no separate ProcessDeferred call.
        _lua.Update(0, 0);
        Assert.Equal(before, _lua.LiveReferenceCount);
        // Counts registry values that are this very function. The global keeps it alive for
        // comparison but sits in the globals table, so only a leftover reference would be counted.
        Assert.Equal(0, _lua.DoString<int>("local n = 0 for k, v in pairs(debug.getregistry()) do if v == droppedTarget then n = n + 1 end end return n"));
    }

    /// <summary>
    /// Creates the handle in a method of its own, so the test method has no local that refers to
    /// it.
    /// </summary>
    void Drop()
    {
        _lua.DoString("droppedTarget = function() end");
        _ = _lua.GetFunction("droppedTarget");
    }

    [Fact]
    public void TheDelegateMapDropsHandlersOfDestroyedTargets()
    {
        using var host = new HeadlessHost();
        // Subscribing from the script puts one handler in the map. Its target is alive, so
        // Refresh, which returns how many entries it removed, gives 0.
        _lua.DoString("p = Probe.Make() c = Counter.New() c:add_Changed(function() end)");
        Assert.Equal(1, _lua.Delegates.Count);
        Assert.Equal(0, _lua.Delegates.Refresh());
        var probe = Probe.Last!;
        int live = _lua.LiveReferenceCount;
        var counter = _lua.GetGlobal<Counter>("c")!;
        // The new entry holds one more script reference, for the loaded function, which is why the
        // live count rises by one and falls back when the entry is dropped.
        var handler = _lua.Delegates.Add(probe, "Touched", _lua.LoadString("return 1"), f => new Action(() => f.Call()));
        Assert.Equal(live + 1, _lua.LiveReferenceCount);
        probe.Kill();
        Assert.Equal(1, _lua.Delegates.Refresh());
        Assert.Equal(live, _lua.LiveReferenceCount);
        Assert.Equal(1, _lua.Delegates.Count);
        // These last uses keep the handler and the counter reachable until the counts above have
        // been read.
        Assert.NotNull(handler);
        Assert.NotNull(counter);
    }

    [Fact]
    public void AMissingNativeModuleIsSkippedWithOneLineNamingIt()
    {
        List<string> lines;
        using (var log = new TestSupport.LogCapture())
        {
            // Only construction matters here, as the modules are looked for then. The shared
            // machine was built before the capture began, so a new one is needed.
            using (new LuaState(new LuaStateOptions { NativeModulePaths = [Path.GetTempPath()] })) { }
            lines = log.Messages.Select(m => m.Text).ToList();
        }
        Assert.Single(lines, l => l == "LuaState: native module 'struct' not found, skipped");
        Assert.Single(lines, l => l == "LuaState: native module 'pb' not found, skipped");
        Assert.Single(lines, l => l == "LuaState: native module 'protobuf.c' not found, skipped");
        Assert.DoesNotContain(lines, l => l.Contains("'cjson'") || l.Contains("'lpeg'") || l.Contains("socket"));
    }

    [Fact]
    public void NativeModulesOnTheConfiguredPathAreOpened()
    {
        string folder = Directory.CreateTempSubdirectory("lua-modules").FullName;
        try
        {
            string source = Path.Combine(folder, "struct.c");
            File.WriteAllText(source, """
                #include <lua.h>
                #include <lauxlib.h>
                static int size(lua_State *L) { lua_pushinteger(L, 4); return 1; }
                int luaopen_struct(lua_State *L) {
                  static const luaL_Reg f[] = { { "size", size }, { 0, 0 } };
                  luaL_register(L, "struct", f);
                  return 1;
                }
                """);
            // Builds a real module, which needs a C compiler and the LuaJIT headers at this path.
            // The exit code is checked first, so a failed build is not mistaken for a failed load.
            var cc = System.Diagnostics.Process.Start("cc", ["-shared", "-fPIC", "-I/usr/include/luajit-2.1", "-o", Path.Combine(folder, "struct.so"), source])!;
            cc.WaitForExit();
            Assert.Equal(0, cc.ExitCode);
            // Declared inside the try block, so the machine is disposed before the finally block
            // deletes the folder holding its library.
            using var lua = new LuaState(new LuaStateOptions { NativeModulePaths = [folder] });
            Assert.Equal(4, lua.DoString<int>("return struct.size('i')"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheObjectLogListsTheReverseMap()
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(Path.GetTempPath(), $"objects-{Guid.NewGuid():N}.txt");
        // Old content is put there to show that the log replaces the file instead of appending to
        // it.
        File.WriteAllText(path, "old content");
        try
        {
            _lua.DoString("a = Counter.New(1) b = Probe.Make()");
            // The killed probe stays in the reverse map but counts as null: 2 entries in all, 1
            // object and 1 null.
            Probe.Last!.Kill();
            _lua.PrintObjectLog(path);
            Assert.Equal("", File.ReadAllText(path));
            string map = File.ReadAllText(path + ".objectsBackMap.txt");
            Assert.StartsWith("all_count:2,obj_count:1,null_count:1", map);
            Assert.Contains(":Counter(1)\n", map);
        }
        finally
        {
            File.Delete(path);
            File.Delete(path + ".objectsBackMap.txt");
        }
    }
}
