/*
 * Checks the Lua machine itself, without bound classes: running chunks, reporting errors, loading
 * modules, calling host functions and refusing misuse. xUnit builds a new instance of the class
 * for each test, so every test starts with its own machine and globals, and Dispose closes it
 * afterwards. Tests run Lua through DoString and compare either the converted result or the
 * exception that reaches C#.
 */
using Engine.Lua;

namespace Lua.Tests;

public sealed class LuaStateTests : IDisposable
{
    readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void RunsChunksAndReadsResultsAndGlobals()
    {
        _lua.DoString("answer = 6 * 7  name = 'lua'", "setup.lua");
        Assert.Equal(42, _lua.GetGlobal<int>("answer"));
        Assert.Equal("lua", _lua.GetGlobal<string>("name"));
        Assert.Equal(3.5, _lua.DoString<double>("return 7 / 2"));
        // Neither deep nor inside exists beforehand, so the dotted name has to create the nested
        // tables that the next chunk walks through.
        _lua.SetGlobal("deep.inside.value", 5);
        Assert.Equal(10, _lua.DoString<int>("return deep.inside.value * 2"));
    }

    [Fact]
    public void TheMachineCannotBeClosedByAFunctionItIsRunning()
    {
        // The callback runs while DoString is still active, so Dispose refuses, and the refusal
        // travels through the script back to the caller as a LuaException.
        _lua.Register("closeMe", _ => { _lua.Dispose(); return 0; });
        Assert.False(_lua.IsRunning);
        var e = Assert.Throws<LuaException>(() => _lua.DoString("closeMe()"));
        Assert.Contains("cannot be closed from inside a call", e.Message);
        Assert.False(_lua.IsDisposed);
        Assert.False(_lua.IsRunning);
        // A refused close must leave the machine usable, not just flagged as open.
        Assert.Equal(3, _lua.DoString<int>("return 1 + 2"));
    }

    [Fact]
    public void SwitchesTheJitCompilerOff()
    {
        Assert.False(_lua.DoString<bool>("return (jit.status())"));
    }

    [Fact]
    public void ScriptErrorsCarryTheChunkNameAndTraceback()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local function f() error('boom') end\nf()", "broken.lua"));
        Assert.Contains("broken.lua:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.Traceback);
        Assert.Equal("broken.lua:1: boom", e.ScriptMessage);
        // This chunk fails while it is parsed, before any of it runs, and still has to name its
        // chunk and line.
        var syntax = Assert.Throws<LuaException>(() => _lua.DoString("x = = 1", "syntax.lua"));
        Assert.Contains("syntax.lua:1:", syntax.Message);
    }

    [Fact]
    public void RequireAsksTheChunkLoaderAfterThePreloadedModules()
    {
        var asked = new List<string>();
        _lua.ChunkLoader = name =>
        {
            asked.Add(name);
            // Returning null tells require that the loader has no such chunk, which ends in the
            // error checked below.
            return name == "game.util" ? new LuaChunk("return { twice = function(x) return 2 * x end }"u8.ToArray(), "game/util.lua") : null;
        };
        Assert.Equal(8, _lua.DoString<int>("return require('game.util').twice(4)"));
        // The second require is answered from the modules already loaded, so the loader is asked
        // just once.
        Assert.Equal(8, _lua.DoString<int>("return require('game.util').twice(4)"));
        Assert.Equal(["game.util"], asked);
        var e = Assert.Throws<LuaException>(() => _lua.DoString("require 'missing.module'"));
        Assert.Contains("no chunk 'missing.module' in the script source", e.Message);
    }

    [Fact]
    public void NativeModulesWorkFromScripts()
    {
        Assert.Equal("[1,2,3]", _lua.DoString<string>("return require('cjson').encode({1, 2, 3})"));
        // The match returns the position after the matched text: two times 'ab' covers four
        // characters, giving 5.
        Assert.Equal(5, _lua.DoString<int>("local lpeg = require 'lpeg' return lpeg.match(lpeg.P('ab') ^ 1, 'ababx')"));
        Assert.Equal("function", _lua.DoString<string>("local core = require 'socket.core' return type(core.gettime)"));
        Assert.Equal("function", _lua.DoString<string>("return type(require('mime.core').b64)"));
        // The safe variant returns nil and a message instead of raising; the outer parentheses
        // keep the nil alone.
        Assert.Null(_lua.DoString<string>("return (require('cjson.safe').decode('{bad'))"));
    }

    [Fact]
    public void HostFunctionsReadArgumentsAndRaiseErrorsIntoTheScript()
    {
        // The returned number tells Lua how many of the pushed values are results.
        _lua.Register("host.add", s => { s.Push(s.CheckNumber(1, "host.add") + s.CheckNumber(2, "host.add")); return 1; });
        _lua.Register("host.fail", _ => throw new InvalidOperationException("host failure"));
        Assert.Equal(5, _lua.DoString<int>("return host.add(2, 3)"));
        Assert.Equal("bad argument #2 to 'host.add' (number expected, got string)",
            _lua.DoString<string>("local ok, e = pcall(host.add, 1, 'x') return (e:gsub('^.-: ', '', 0))"));
        string message = _lua.DoString<string>("local ok, e = pcall(host.fail) return e")!;
        Assert.Contains("InvalidOperationException: host failure", message);
    }

    [Fact]
    public void UseFromAnotherThreadIsRefused()
    {
        Exception? error = null;
        // The exception is caught on the second thread, where it would otherwise end the process,
        // and Join makes sure it is stored before the asserts read it.
        var thread = new Thread(() => error = Record.Exception(() => _lua.DoString("x = 1")));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("belongs to thread", error!.Message);
    }
}
