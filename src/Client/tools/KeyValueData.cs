using Engine.Lua;

namespace Client.Tools;

/// <summary>One table of a <see cref="LuaTableView"/> snapshot: its keys in display order, leaf values as they are and nested tables as child nodes.</summary>
[ScriptFacing]
public sealed class KeyValueData
{
    /// <summary>The table this node shows (absent for the root).</summary>
    public LuaTable? luaTable;

    /// <summary>The key the table was reached under; for the root, the root table's text form.</summary>
    public string name = "";

    public List<object> keys = [];

    public Dictionary<object, object?> keyValue = [];
}
