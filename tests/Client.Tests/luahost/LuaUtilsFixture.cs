using Client.LuaHost;
using Client.Tests.Shell;
using Engine.Lua;

namespace Client.Tests.LuaHost;

/// <summary>A headless shell world and a machine with the script library; <see cref="Run"/> runs a chunk and returns its text result.</summary>
public sealed class LuaUtilsFixture : IDisposable
{
    public LuaUtilsFixture()
    {
        Shell = new ShellTestWorld();
        State = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        Client.LuaBindings.BindAll(State);
        CustomLuaBinder.Bind(State);
    }

    public ShellTestWorld Shell { get; }

    public LuaState State { get; }

    public string Run(string chunk) => State.DoString<string>(chunk) ?? "";

    /// <summary>The message of the script error the chunk raises.</summary>
    public string Error(string chunk) => Assert.Throws<LuaException>(() => State.DoString(chunk)).Message;

    public void Dispose()
    {
        State.Dispose();
        Shell.Dispose();
    }
}
