using Engine.Lua;

namespace Lua.Tests.Fixtures;

/// <summary>A class whose binding breaks the stack balance: its method pushes a value that the thunk does not return.</summary>
[ScriptFacing]
public sealed class Unbalanced
{
    readonly LuaState _lua;

    [ScriptIgnore]
    public Unbalanced(LuaState lua) => _lua = lua;

    public void Leak() => _lua.PushObject(this);

    public int Balanced() => 1;
}
