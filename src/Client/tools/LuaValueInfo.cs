using Engine.Lua;

namespace Client.Tools;

/// <summary>One member of an object inspected by <see cref="LuaDebugTool"/>.</summary>
[ScriptFacing]
public sealed class LuaValueInfo
{
    /// <summary>The member's name, or "[index]" for an element.</summary>
    public string name { get; set; } = "";

    /// <summary>The full type name of the value (" " when there is none).</summary>
    public string valueType { get; set; } = "";

    public string valueStr { get; set; } = "";

    /// <summary>The value can be inspected in turn (it is not a number, text, flag or enumeration).</summary>
    public bool isValue { get; set; }
}
