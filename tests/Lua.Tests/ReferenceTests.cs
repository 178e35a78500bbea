/*
 * Checks how long C# handles to script functions and tables stay live, and what calls and reads
 * through them give. xUnit builds a new instance for each test, so each starts with its own
 * machine, a global calls of 0 and the function bump that adds to it. A handle ends by Release, by
 * disposing the machine, or by being dropped and later cleared by ProcessDeferred. The total in
 * calls shows whether a call reached the script.
 */
using System.Runtime.CompilerServices;
using Engine.Lua;

namespace Lua.Tests;

public sealed class ReferenceTests : IDisposable
{
    readonly LuaState _lua = new();

    public ReferenceTests() => _lua.DoString("calls = 0 function bump(n) calls = calls + (n or 1) return calls end", "refs.lua");

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void AReferenceIsLiveUntilReleasedAndReleaseMayBeRepeated()
    {
        LuaFunction bump = _lua.GetFunction("bump")!;
        Assert.True(bump.IsLive);
        Assert.True(bump.Reference >= 1);
        Assert.Equal(5, bump.Invoke<int, int>(5));
        bump.Release();
        Assert.False(bump.IsLive);
        Assert.Equal(-1, bump.Reference);
        bump.Release();
        // A released handle is inert: neither this call nor the next runs bump, so calls stays at
        // 5 instead of reaching 106.
        bump.Call(100);
        Assert.Equal(0, bump.Invoke<int, int>(1));
        Assert.Equal(5, _lua.GetGlobal<int>("calls"));
    }

    [Fact]
    public void DisposingTheMachineReleasesEveryReference()
    {
        LuaFunction bump = _lua.GetFunction("bump")!;
        LuaTable globals = _lua.GetTable("_G")!;
        _lua.Dispose();
        Assert.False(bump.IsLive);
        Assert.Equal(-1, bump.Reference);
        Assert.False(globals.IsLive);
        bump.Call(1);
        Assert.Equal(0, bump.Invoke<int>());
        Assert.Null(globals.Get<string>("x"));
        bump.Release();
        Assert.Equal(0, _lua.LiveReferenceCount);
    }

    [Fact]
    public void ADroppedReferenceIsReleasedOnTheMachineThreadAtTheNextProcessing()
    {
        int before = _lua.LiveReferenceCount;
        int slot = DropReference();
        // Finalization only brings the live count back; the function stays in its registry slot
        // until ProcessDeferred runs on this thread, so the slot is checked before and after.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(before, _lua.LiveReferenceCount);
        Assert.Equal("function", _lua.DoString<string>($"return type(debug.getregistry()[{slot}])"));
        _lua.ProcessDeferred();
        Assert.NotEqual("function", _lua.DoString<string>($"return type(debug.getregistry()[{slot}])"));
    }

    /// <summary>
    /// Kept out of line so that no temporary in the test's own frame keeps the handle reachable
    /// during the collection; only the slot number gets out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    int DropReference() => _lua.GetFunction("bump")!.Reference;

    [Fact]
    public void TablesAreReadAndWrittenRaw()
    {
        using LuaTable t = _lua.NewTable();
        t.Set("name", "box");
        t.Set(1, 10.5);
        t.Set(2, true);
        _lua.SetGlobal("t", t);
        Assert.Equal("box", _lua.DoString<string>("return t.name"));
        // Only the entries at 1 and 2 count towards the length; the string key "name" does not.
        Assert.Equal(2, t.Length);
        Assert.Equal(10.5, t.Get<double>(1));
        Assert.True(t.Get<bool>(2));
        using LuaFunction? missing = t.GetFunction("nothing");
        Assert.Null(missing);
    }

    [Fact]
    public void FunctionsTakeAndReturnEveryKindOfValue()
    {
        _lua.DoString("function echo(...) return ... end function join(a, b, c) return tostring(a) .. tostring(b) .. tostring(c) end");
        using LuaFunction join = _lua.GetFunction("join")!;
        Assert.Equal("1truex", join.Invoke<int, bool, string, string>(1, true, "x"));
        using LuaFunction echo = _lua.GetFunction("echo")!;
        object?[] results = echo.CallDynamic(1.5, "s", null, false);
        // Script numbers come back as double, and the null in the middle keeps its place instead
        // of ending the list.
        Assert.Equal([1.5, "s", null, false], results);
    }

    [Fact]
    public void ACallWithMoreArgumentsThanTheStackHoldsFailsCleanly()
    {
        _lua.DoString("function count(...) return select('#', ...) end");
        using LuaFunction count = _lua.GetFunction("count")!;
        int top = Engine.Lua.Interop.LuaApi.lua_gettop(_lua.MainThread);

        // The array is spread into 70,000 nil arguments, too many for the stack, while the 7,000
        // below fit. The unchanged top then shows that the failed call left nothing behind.
        var error = Assert.Throws<LuaException>(() => count.CallDynamic(new object?[70_000]));

        Assert.Contains("stack overflow", error.Message);
        Assert.Equal(top, Engine.Lua.Interop.LuaApi.lua_gettop(_lua.MainThread));
        Assert.Equal([3.0], count.CallDynamic(1, 2, 3));
        Assert.Equal([7000.0], count.CallDynamic(new object?[7000]));
    }

    [Fact]
    public void CallsFromAnotherThreadAreRefused()
    {
        using LuaFunction bump = _lua.GetFunction("bump")!;
        Exception? error = null;
        // The exception is recorded inside the thread, because one that escaped there would end
        // the process; Join makes sure it is set before it is read.
        var thread = new Thread(() => error = Record.Exception(() => bump.Call(1)));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(0, _lua.GetGlobal<int>("calls"));
    }
}
