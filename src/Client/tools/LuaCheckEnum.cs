using Engine.Lua;

namespace Client.Tools;

/// <summary>An empty class the scripts construct to check that bound classes load.</summary>
[ScriptFacing]
public sealed class LuaCheckEnum;
