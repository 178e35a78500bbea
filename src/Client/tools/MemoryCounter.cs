using System.Globalization;
using System.Text;
using Engine;

namespace Client.Tools;

/// <summary>
/// The memory lines of the frame-rate counter: the process's memory in use and the managed heap, then, while
/// <see cref="LuaUsage"/> is on, the Lua heap handed in by <see cref="SetLuaMemoryValue"/> and its largest figure.
/// </summary>
public sealed class MemoryCounter
{
    readonly FpsCounter _owner;

    public MemoryCounter(FpsCounter owner) => _owner = owner;

    bool luaUsage = true;

    /// <summary>The last Lua heap figure handed in, in MB.</summary>
    public float NowLuaMemValue;

    /// <summary>The Lua heap figure shown, in MB.</summary>
    public float LastLuaMemValue;

    /// <summary>The largest figure shown since the Lua lines were last switched on, in MB.</summary>
    public float MaxLuaMemValue;

    /// <summary>
    /// Shows the Lua lines. Turning them off clears the shown and largest figures; a change refreshes the
    /// counter when it is enabled. Setting the value it has, or setting it with no world running, does nothing.
    /// </summary>
    public bool LuaUsage
    {
        get => luaUsage;
        set
        {
            if (value == luaUsage || World.CurrentOrNull is null) return;
            luaUsage = value;
            if (!value)
            {
                LastLuaMemValue = 0;
                MaxLuaMemValue = 0;
            }
            if (_owner.IsActiveAndEnabled) _owner.Refresh();
        }
    }

    /// <summary>Hands in the Lua heap size in KB; it is shown at the counter's next refresh.</summary>
    public void SetLuaMemoryValue(float lastValue) => NowLuaMemValue = lastValue / 1024f;

    /// <summary>Appends the memory lines (each after a line break), coloured, to the counter's text.</summary>
    public void AppendText(StringBuilder text)
    {
        var inv = CultureInfo.InvariantCulture;
        text.Append("<color=#7FD0FF>");
        text.Append('\n').Append("MEM TOTAL: ").Append((Environment.WorkingSet / (1024.0 * 1024.0)).ToString("F1", inv)).Append(" MB");
        text.Append('\n').Append("MEM MANAGED: ").Append((GC.GetTotalMemory(false) / (1024.0 * 1024.0)).ToString("F1", inv)).Append(" MB");
        if (luaUsage)
        {
            if (MathF.Abs(NowLuaMemValue - LastLuaMemValue) > 0.01f)
            {
                LastLuaMemValue = NowLuaMemValue;
                if (LastLuaMemValue > MaxLuaMemValue) MaxLuaMemValue = LastLuaMemValue;
            }
            text.Append('\n').Append("MEM LUA: ").Append(string.Format(inv, "{0:F2}", LastLuaMemValue)).Append(" MB");
            text.Append('\n').Append("MEM Max LUA:").Append(string.Format(inv, "{0:F2}", MaxLuaMemValue)).Append(" MB");
        }
        text.Append("</color>");
    }
}
