using System.Globalization;
using Engine;
using Engine.Lua;

namespace Client.Tools;

/// <summary>
/// A snapshot of a Lua table tree for an inspector: keys sorted, each nested table expanded once per snapshot
/// (which ends cycles), and the edited values written back raw into the tables.
/// </summary>
[ScriptFacing]
public sealed class LuaTableView : Behaviour
{
    public LuaTable? vo { get; set; }

    public KeyValueData? data { get; set; }

    /// <summary>Kept for the scripts; this component never calls it.</summary>
    public LuaFunction? myLuaFunc { get; set; }

    /// <summary>Takes a fresh snapshot of the table.</summary>
    public void UpdateVo(LuaTable? table)
    {
        if (table is not { IsLive: true }) throw new ScriptUsageException("lua 传过来的vo 为null");
        vo = table;
        data = new KeyValueData();
        Walk(table, data, table.ToString() ?? "", []);
    }

    public void SetUpdateFunc(LuaFunction? function) => myLuaFunc = function;

    public void DisposeVo()
    {
        vo = null;
        data = null;
    }

    /// <summary>Writes the node's values back into the table (child nodes into their own tables), bypassing metatables.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Scripts call it on the view.")]
    public void SetKeyValue(LuaTable? table, KeyValueData node)
    {
        if (table is not { IsLive: true })
        {
            Log.Error("table is not alive");
            return;
        }
        foreach (object key in node.keys)
        {
            if (!node.keyValue.TryGetValue(key, out object? value)) continue;
            if (value is KeyValueData child) SetKeyValue(child.luaTable, child);
            else table.RawSet(key, value);
        }
    }

    protected override void OnDestroy() => DisposeVo();

    static void Walk(LuaTable table, KeyValueData node, string name, HashSet<IntPtr> visited)
    {
        if (!table.IsLive) return;
        node.name = name;
        foreach (var (key, value) in table.Pairs())
        {
            if (key is LuaReference { IsLive: false } || value is LuaReference { IsLive: false }) continue;
            string keyText = KeyText(key);
            if (keyText == "_class_type") continue;
            node.keys.Add(key);
            if (value is LuaTable child && visited.Add(child.Identity))
            {
                var childNode = new KeyValueData { luaTable = child };
                node.keyValue[key] = childNode;
                Walk(child, childNode, keyText, visited);
            }
            else node.keyValue[key] = value;
        }
        node.keys.Sort(CompareKeys);
    }

    static string KeyText(object key) => Convert.ToString(key, CultureInfo.InvariantCulture) ?? "";

    /// <summary>Text keys by culture-aware text order of both keys; other keys by hash code.</summary>
    static int CompareKeys(object a, object b) => a is string
        ? string.Compare(KeyText(a), KeyText(b), CultureInfo.CurrentCulture, CompareOptions.None)
        : a.GetHashCode().CompareTo(b.GetHashCode());
}
