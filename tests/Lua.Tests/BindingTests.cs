using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Lua;
using Lua.Tests.Fixtures;

namespace Lua.Tests;

public sealed class BindingTests : IDisposable
{
    readonly LuaState _lua = new();

    public BindingTests() => global::Lua.Tests.LuaBindings.BindAll(_lua);

    public void Dispose() => _lua.Dispose();

    T Run<T>(string chunk) => _lua.DoString<T>(chunk, "test.lua")!;

    string Error(string chunk) => _lua.DoString<string>($"local ok, e = pcall(function() {chunk} end) assert(not ok) return e", "test.lua")!;

    [Fact]
    public void ConstructorsMethodsAndStatics()
    {
        Assert.Equal(0, Run<int>("return Counter.New().Value"));
        Assert.Equal(7, Run<int>("return Counter.New(7).Value"));
        Assert.Equal("a:10", Run<string>("local c = Counter.New('a') return c.Name .. ':' .. c.Value"));
        Assert.Equal("b:3", Run<string>("local c = Counter.New('b', 3) return c.Name .. ':' .. c.Value"));
        Assert.Equal(12, Run<int>("local c = Counter.New(10) c:Add(2) return c.Value"));
        Assert.Equal(8, Run<int>("return Counter.Twice(4)"));
    }

    [Fact]
    public void PropertiesFieldsConstantsAndEnums()
    {
        Assert.Equal(10, Run<int>("local c = Counter.New(5) return c.ReadOnlyTwice"));
        Assert.Equal("counter", Run<string>("return Counter.New().Kind"));
        Assert.Equal(1000, Run<int>("return Counter.Limit"));
        Run<object>("Counter.Version = '2'");
        Assert.Equal("2", Counter.Version);
        Assert.Equal("2", Run<string>("return Counter.Version"));
        Run<object>("Counter.Created = 3");
        Assert.Equal(3, Counter.Created);
        Assert.Equal(5, Run<int>("return Counter.Mode.Hold"));
        Assert.Equal(4, Run<int>("return Shape.Square"));
        Assert.Equal(7, Run<int>("local c = Counter.New(10) c.Direction = 'Down' c:Add(3) return c.Value"));
        Assert.Equal(1, Run<int>("local c = Counter.New() c.Direction = Counter.Mode.Down return c.Direction"));
        Assert.Contains("unknown Mode 'Sideways'; valid names: Up, Down, Hold", Error("Counter.New().Direction = 'Sideways'"));
        Assert.Contains("Counter.ReadOnlyTwice is read-only", Error("Counter.New().ReadOnlyTwice = 1"));
        Assert.Contains("Probe has no field or property 'Nope'", Error("Probe.Make().Nope = 1"));
        Assert.Null(_lua.DoString<object>("return Probe.Make().Nope"));
    }

    [Fact]
    public void ClassesWithMethodsOnlyResolveAndRejectLikeTheOthers()
    {
        Assert.Equal("table", Run<string>("return type(debug.getmetatable(Tally.New()).__index)"));
        Assert.Equal("function", Run<string>("return type(debug.getmetatable(Counter.New()).__index)"));
        Assert.Equal(5, Run<int>("local t = Tally.New() t:Add(2) t:Add(3) return t:Count()"));
        Assert.Equal(7, Run<int>("local t = DoubleTally.New() t:Add(1) t:AddTwice(3) return t:Count()"));
        Assert.True(Run<bool>("return lualink.isa(DoubleTally.New(), Tally)"));
        Assert.Null(_lua.DoString<object>("return Tally.New().Nope"));
        Assert.Contains("Tally has no field or property 'Nope'", Error("Tally.New().Nope = 1"));
        Assert.Contains("'Tally:Add' needs an object (call it with ':')", Error("Tally.New().Add(1)"));
        Assert.Contains("used after release", Error("local t = Tally.New() lualink.release(t) t:Add(1)"));
    }

    [Fact]
    public void IndexersTakeNumbersAndNamesThatAreNotMembers()
    {
        Assert.Equal(13, Run<int>("local c = Counter.New(10) return c[3]"));
        Assert.Equal(42, Run<int>("local c = Counter.New() c['gold'] = 42 return c.gold"));
        Assert.Equal(-1, Run<int>("return Counter.New().silver"));
    }

    [Theory]
    [InlineData("c:Describe(1.5)", "number 1.5")]
    [InlineData("c:Describe('x')", "string x")]
    [InlineData("c:Describe(nil)", "string ")]
    [InlineData("c:Describe(Counter.New(4))", "counter 4")]
    [InlineData("c:Describe(Vector3.New(1, 2, 3))", "vector 1,2,3")]
    [InlineData("c:Describe(Color.New(0.5, 0, 0))", "color 0.5")]
    [InlineData("c:Describe(2, 3)", "pair 5")]
    [InlineData("c:Describe(Counter)", "type Counter")]
    [InlineData("c:Describe(game.counters.StepCounter)", "type StepCounter")]
    public void OverloadsAreChosenByLuaArgumentTypes(string call, string expected)
    {
        Assert.Equal(expected, Run<string>($"local c = Counter.New() return {call}"));
    }

    [Theory]
    [InlineData("return c:NameOf(Counter)", "Counter")]
    [InlineData("return c:NameOf(nil)", "none")]
    [InlineData("return c:NameOf(Tally)", "Tally")]
    [InlineData("return tostring(c:TypeOf(c) == Counter)", "true")]
    [InlineData("return tostring(rawequal(c:TypeOf(game.counters.StepCounter.New(1)), game.counters.StepCounter))", "true")]
    [InlineData("return type(c:TypeOf(c.History))", "userdata")]
    [InlineData("return c:NameOf(c:TypeOf(c.History))", "List`1")]
    [InlineData("return Counter.TypeNames({ Counter, Tally, c:TypeOf(c.History) })", "Counter,Tally,List`1")]
    public void TypesCrossAsClassTables(string chunk, string expected)
    {
        Assert.Equal(expected, Run<string>("local c = Counter.New() " + chunk));
    }

    [Fact]
    public void AValueThatIsNoClassIsABadTypeArgument()
    {
        Assert.Contains("bad argument #1 to 'Counter:NameOf' (class expected, got table)", Error("Counter.New():NameOf({})"));
        Assert.Contains("bad argument #1 to 'Counter:NameOf' (class expected, got number)", Error("Counter.New():NameOf(3)"));
        Assert.Contains("bad argument #1 to 'Counter:NameOf' (Type expected, got Counter)", Error("Counter.New():NameOf(Counter.New())"));
        Assert.Contains("bad argument #1 to 'Counter:NameOf' (class expected, got table)", Error("Counter.New():NameOf(Counter.Mode)"));
        Assert.Equal(typeof(Counter), _lua.DoString<Type>("return Counter"));
        Assert.Equal(typeof(Tally), _lua.DoString<object>("return Tally"));
    }

    [Fact]
    public void BoundStructuresCrossAsObjectsHoldingACopy()
    {
        Assert.Equal("3@0,2,0:0 3@0,2,0:1.5 true false", Run<string>("""
            local r = Reading.New(3, Vector3.New(0, 2, 0))
            local raised = r:Raised(1.5)
            return table.concat({ Reading.Describe(r), Reading.Describe(raised), tostring(r == Reading.New(3, Vector3.New(0, 2, 0))),
              tostring(r == raised) }, " ")
            """));
        Assert.Equal("2 4 2 (0, 1, 0)", Run<string>("local p = Reading.Pair(4) return p.Length .. ' ' .. p[0].Sensor .. ' ' .. p[1].Level .. ' ' .. tostring(p[1].At)"));
        Assert.Contains("Reading.Level is read-only", Error("Reading.New(1, Vector3.New()).Level = 3"));
        Assert.Contains("bad argument #1 to 'Reading.Describe' (Reading expected, got table)", Error("Reading.Describe({})"));
        Assert.Contains("bad argument #1 to 'Reading.Describe' (Reading expected, got Counter)", Error("Reading.Describe(Counter.New())"));
        Assert.Contains("'Reading:Raised' called on a Counter, not a Reading", Error("Reading.New(1, Vector3.New()).Raised(Counter.New(), 1)"));
        _lua.SetGlobal("fromHost", new Reading(9, Vector3.One) { Level = 4 });
        Assert.Equal(new Reading(9, Vector3.One) { Level = 4 }, _lua.DoString<Reading>("return fromHost"));
    }

    [Fact]
    public void AnUnfittingCallNamesTheMethod()
    {
        Assert.Contains("invalid arguments to method: Counter:Describe (boolean)", Error("Counter.New():Describe(true)"));
        Assert.Contains("invalid arguments to method: Counter:Describe (number, string, number)", Error("Counter.New():Describe(1, 'a', 2)"));
        Assert.Contains("bad argument #1 to 'Counter:Add' (number expected, got string)", Error("Counter.New():Add('x')"));
        Assert.Contains("'Counter:Add' needs an object (call it with ':')", Error("Counter.New().Add(1)"));
    }

    [Fact]
    public void ValueTypesRoundTripAsTablesWithTheirMetatables()
    {
        Assert.Equal("(2, 4, 6)", Run<string>("return tostring(Counter.New():Scale(Vector3.New(1, 2, 3)))"));
        Assert.Equal("(3, 6, 9)", Run<string>("return tostring(Counter.New():Scale(Vector3.New(1, 2, 3), 3))"));
        Assert.True(Run<bool>("local v = Counter.New():Scale(Vector3.New(1, 0, 0)) return getmetatable(v) == Vector3 and v + v == Vector3.New(4, 0, 0)"));
        Assert.True(Run<bool>("local q = Counter.New():Spin(Quaternion.Euler(0, 90, 0)) return getmetatable(q) == Quaternion and math.abs(q.y - math.sqrt(0.5)) < 1e-6"));
        Assert.Equal("Center: (1, 2, 3), Extents: (2, 2, 2)", Run<string>("return tostring(Counter.New():Grow(Bounds.New(Vector3.New(1, 2, 3), Vector3.New(2, 2, 2))))"));
        Assert.Equal("(x:2, y:3, width:4, height:5)", Run<string>("return tostring(Counter.New():Move(Rect.New(1, 1, 4, 5), Vector2.New(1, 2)))"));
        Assert.Equal(7, Run<int>("return Counter.New():Mask(LayerMask.New(6)).value"));
        Assert.Equal(5, Run<int>("return Counter.New():Mask(4).value"));
        Assert.Equal(1, Run<double>("local r = Counter.New():Aim(Ray.New(Vector3.New(), Vector3.New(0, 0, 5))) return r.direction.z"));
        Assert.Equal(2.5, Run<double>("return Counter.New():Hit(RaycastHit.New(Vector3.New(1,1,1), Vector3.Up(), 2.5)).distance"));
        Assert.Equal(10, Run<double>("local v = Counter.New():Four(Vector4.New(1, 2, 3, 4)) return v.x + v.y + v.z + v.w"));
        _lua.SetGlobal("v", new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), _lua.GetGlobal<Vector3>("v"));
        _lua.SetGlobal("c", new Color(0.25f, 0.5f, 1f, 1f));
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), _lua.GetGlobal<Color>("c"));
    }

    [Fact]
    public void ObjectsKeepTheirIdentityAndEquality()
    {
        Assert.True(Run<bool>("local c = Counter.New() return c:Self() == c and rawequal(c:Self(), c)"));
        Assert.False(Run<bool>("local c = Counter.New(1) return c:Clone() == c"));
        Assert.Equal("Counter(3)", Run<string>("return tostring(Counter.New(3))"));
        var counter = new Counter(5);
        _lua.SetGlobal("held", counter);
        Assert.Same(counter, _lua.GetGlobal<Counter>("held"));
        Assert.True(Run<bool>("return held:Self() == held"));
    }

    [Fact]
    public void InheritanceRunsThroughMetatables()
    {
        Assert.Equal(6, Run<int>("local s = game.counters.StepCounter.New(3) s:Advance() s:Add(0) return s:Advance()"));
        Assert.True(Run<bool>("local s = game.counters.StepCounter.New(1) return lualink.isa(s, Counter) and lualink.isa(s, 'game.counters.StepCounter')"));
        Assert.False(Run<bool>("return lualink.isa(Counter.New(), game.counters.StepCounter)"));
        Assert.Equal("game.counters.StepCounter", Run<string>("return lualink.typeof(game.counters.StepCounter.New(1))"));
        Assert.Equal("Vector3", Run<string>("return lualink.typeof(Vector3.New())"));
        Assert.Equal("1", Run<string>("return game.counters.StepCounter.Version"));
    }

    [Fact]
    public void EventsTakeScriptFunctionsAndRemoveThemAgain()
    {
        Run<object>("""
            seen = {}
            c = Counter.New()
            f = function(v) seen[#seen + 1] = v end
            c:add_Changed(f)
            c:Add(2)
            c:Fire(9)
            c:remove_Changed(f)
            c:Add(1)
            resets = 0
            Counter.add_Reset(function() resets = resets + 1 end)
            Counter.FireReset()
            """);
        Assert.Equal(2, Run<int>("return #seen"));
        Assert.Equal(9, Run<int>("return seen[2]"));
        Assert.Equal(1, Run<int>("return resets"));
    }

    [Fact]
    public void ScriptFunctionsStandInForDelegatesAndByteArraysCrossBothWays()
    {
        Assert.Equal(21, Run<int>("return Counter.New():Apply(function(x) return x * 3 end, 7)"));
        Assert.Equal("cba", Run<string>("return Counter.New():Reverse('abc')"));
        Assert.Equal("3:0:2:ByteArray", Run<string>("""
            local out
            Counter.New():Each(function(bytes) out = #bytes .. ':' .. bytes.Length - 3 .. ':' .. bytes[1] .. ':' .. lualink.typeof(bytes) end)
            return out
            """));
        Assert.Equal("\x01\x02\x03", Run<string>("local s Counter.New():Each(function(b) s = lualink.tolstring(b) end) return s"));
        Assert.Equal("ByteArray 3 99 abc", Run<string>("""
            local c = Counter.New()
            local bytes = c:ReverseToArray('abc')
            return lualink.typeof(bytes) .. ' ' .. #bytes .. ' ' .. bytes[0] .. ' ' .. c:Reverse(bytes)
            """));
    }

    [Fact]
    public void ArraysAndListsCrossAsCollectionObjects()
    {
        Assert.Equal(6, Run<int>("return Counter.New():Sum({1, 2, 3})"));
        Assert.Equal("2 b Array", Run<string>("local n = Counter.New():Names() return #n .. ' ' .. n[1] .. ' ' .. lualink.typeof(n)"));
        Assert.Equal(6, Run<int>("local c = Counter.New() local n = c:Pair() n[0] = Counter.New(5) return n[0].Value + n[1].Value"));
        Assert.Equal(3, Run<int>("local c = Counter.New(1) local p = c:Pair() return p[0] == c and p[1].Value + p.Length - 1"));
        Assert.Contains("Array index 2 is out of range 0..1", Error("local n = Counter.New():Names() return n[2]"));
        Assert.Equal(5, Run<int>("local c = Counter.New() return c:Sum(c:Sum({}) == 0 and {2, 3})"));
        Assert.Equal("3:7:List", Run<string>("""
            local h = Counter.New().History
            h:Add(4) h:Add(5) h:Add(6)
            h[0] = 7
            return #h .. ':' .. h[0] .. ':' .. lualink.typeof(h)
            """));
    }

#if DEBUG
    [Fact]
    public void ADebugBuildCatchesAThunkThatLeavesTheStackOutOfBalance()
    {
        _lua.SetGlobal("u", new Unbalanced(_lua));
        Assert.Contains("Unbalanced:Leak: stack out of balance (1 values pushed, 0 returned)", Error("u:Leak()"));
        Assert.Equal(1, Run<int>("return u:Balanced()"));
    }
#endif

    [Theory]
    [InlineData("local n = Counter.New():Names() n[2] = 'c'", "Array index 2 is out of range 0..1")]
    [InlineData("local h = Counter.New().History h:Add(1) h:Clear() return h[0]", "List index 0 is out of range 0..-1")]
    [InlineData("local h = Counter.New().History h:Add(1) h[1] = 2", "List index 1 is out of range 0..0")]
    [InlineData("return Counter.New():ReverseToArray('ab')[-1]", "ByteArray index -1 is out of range 0..1")]
    [InlineData("local b = Counter.New():ReverseToArray('ab') b[2] = 1", "ByteArray index 2 is out of range 0..1")]
    [InlineData("local h = Counter.New().History h:Add('x')", "FormatException")]
    public void CollectionObjectsRejectIndicesOutOfRangeAndElementsOfTheWrongType(string chunk, string error) =>
        Assert.Contains(error, Error(chunk));

    [Fact]
    public void ACSharpExceptionBecomesAScriptErrorWithItsMessage()
    {
        string message = Run<string>("local ok, e = pcall(Counter.New().Throw, Counter.New(), 'kaput') return tostring(ok) .. ' ' .. e");
        Assert.StartsWith("false ", message);
        Assert.Contains("InvalidOperationException: kaput", message);
    }

    [Fact]
    public void AScriptErrorInsideACallbackReturnsAsAnExceptionWithTraceback()
    {
        var counter = new Counter();
        _lua.SetGlobal("c", counter);
        _lua.DoString("c:add_Changed(function(v) local t = nil; return t.field end)", "handlers.lua");
        var e = Assert.Throws<LuaException>(() => counter.Fire(1));
        Assert.Contains("handlers.lua:1:", e.Message);
        Assert.Contains("stack traceback:", e.Message);
    }

    [Fact]
    public void ClosingTheMachineTakesItsHandlersOffObjectAndClassEvents()
    {
        var counter = new Counter();
        int before = Counter.ResetHandlers;
        using (var lua = new LuaState())
        {
            global::Lua.Tests.LuaBindings.BindAll(lua);
            lua.SetGlobal("c", counter);
            lua.DoString("c:add_Changed(function(v) end) Counter.add_Reset(function() end)");
            Assert.Equal((1, before + 1), (counter.ChangedHandlers, Counter.ResetHandlers));
        }
        Assert.Equal((0, before), (counter.ChangedHandlers, Counter.ResetHandlers));
        counter.Fire(1);
        Counter.FireReset();
    }

    [Fact]
    public void ReleasedObjectsRaiseUsedAfterRelease()
    {
        Assert.Contains("used after release", Error("local c = Counter.New() lualink.release(c) c:Add(1)"));
        Assert.True(Run<bool>("local c = Counter.New() lualink.release(c) return lualink.isnull(c)"));
        Assert.Equal("Counter (released)", Run<string>("local c = Counter.New() lualink.release(c) return tostring(c)"));
        var counter = new Counter();
        _lua.SetGlobal("kept", counter);
        Assert.True(_lua.ReleaseObject(counter));
        Assert.Contains("used after release", Error("kept:Add(1)"));
    }

    [Fact]
    public void DestroyedEngineObjectsReadAsNull()
    {
        using var host = new HeadlessHost();
        Run<object>("probe = Probe.Make() probe:Touch()");
        Probe probe = Probe.Last!;
        Assert.Equal(1, probe.Hits);
        probe.Kill();
        Assert.True(Run<bool>("return lualink.isnull(probe)"));
        Assert.Contains("called on a destroyed Probe", Error("probe:Touch()"));
        Assert.True(Run<bool>("return Probe.IsNull(probe)"));
        _lua.SetGlobal("again", probe);
        Assert.True(Run<bool>("return again == nil"));
        Assert.Equal(1, _lua.ClearDestroyedObjects());
        Assert.Contains("used after release", Error("probe:Touch()"));
    }

    [Fact]
    public void UserDataKeyIsThePoolIndex()
    {
        int key = Run<int>("c1 = Counter.New() return lualink.GetUserDataKey(c1)");
        Assert.True(key >= 1);
        Assert.Equal(-1, Run<int>("return lualink.GetUserDataKey({})"));
    }

    [Fact]
    public void AMillionShortLivedObjectsLeaveThePoolAtItsStartingSize()
    {
        _lua.Collect();
        int before = _lua.ObjectCount;
        _lua.DoString("for i = 1, 1000000 do local c = Counter.New(i) end");
        _lua.Collect();
        Assert.Equal(before, _lua.ObjectCount);
    }

    // Ten thousand objects, never more than a hundred alive at once: the pool reuses the slots they free,
    // whichever way they go (the pool index is the user-data key).
    [Theory]
    [InlineData("lualink.release(c)")]
    [InlineData("hostRelease(c)")]
    [InlineData("if i % 100 == 0 then collectgarbage() end")]
    public void ShortLivedObjectsReuseAFewPoolSlots(string drop)
    {
        _lua.Register("hostRelease", stack =>
        {
            Assert.True(_lua.ReleaseObject(stack.To<Counter>(1)!));
            return 0;
        });
        _lua.Collect();
        int before = _lua.ObjectCount;
        int highest = Run<int>($"""
            local highest = 0
            for i = 1, 10000 do
              local c = Counter.New(i)
              highest = math.max(highest, lualink.GetUserDataKey(c))
              {drop}
            end
            return highest
            """);
        Assert.InRange(highest, 1, before + 128);
        _lua.Collect();
        Assert.Equal(before, _lua.ObjectCount);
    }

    [Fact]
    public void BoundCallsAllocateNoManagedMemoryPerCall()
    {
        using LuaFunction loop = _lua.LoadString("""
            local c, v, q = ...
            for i = 1, 2000 do
              c:Add(1)
              c.Value = i
              local x = c.Value + Counter.Twice(i)
              local s = c:Scale(v, 3)
              local r = c:Spin(q)
              local same = c:Self()
              c.Direction = 'Down'
            end
            """, "alloc.lua");
        var counter = new Counter();
        var vector = new Vector3(1, 2, 3);
        var rotation = Quaternion.Identity;
        loop.Call(counter, vector, rotation);
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call(counter, vector, rotation);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 2000, $"{allocated} bytes for 2000 iterations");
    }

    [Fact]
    public void CoroutinesSurviveCallsIntoCSharp()
    {
        Assert.Equal(13, Run<int>("""
            local c = Counter.New(10)
            local co = coroutine.create(function(step)
              c:Add(step)
              local more = coroutine.yield(c.Value)
              c:Apply(function(x) return x end, 0)
              c:Add(more)
              return c.Value
            end)
            local ok1, mid = coroutine.resume(co, 1)
            assert(ok1 and mid == 11)
            local ok2, final = coroutine.resume(co, 2)
            assert(ok2, final)
            return final
            """));
    }
}
