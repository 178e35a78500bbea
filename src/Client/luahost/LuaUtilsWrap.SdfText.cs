/*
 * Lets scripts adjust global state of the text package, plus the options of a single dropdown.
 * AddSdfTextFunctions binds the entries by name, and each reads its arguments from slot 1 up and
 * returns 0, so scripts get no result. The two preset entries both go through LogPreset before
 * they touch SdfSettings.
 */
using Engine;
using Engine.Lua;
using Engine.UI.Sdf;

namespace Client.LuaHost;

// Preparing the signed-distance-field text package: array pools, colour-gradient presets and its dropdown.
public static partial class LuaUtilsWrap
{
    static void AddSdfTextFunctions(Dictionary<string, LuaHostFunction> functions)
    {
        functions["SetSdfPoolOpen"] = SetSdfPoolOpen;
        functions["SetSdfDropDownOptions"] = SetSdfDropDownOptions;
        functions["SetDefaultTmp"] = SetDefaultTmp;
        functions["SetDefaultTmpList"] = SetDefaultTmpList;
    }

    static int SetSdfPoolOpen(LuaStack s)
    {
        GlobalSdfPoolSettings.SetPoolingEnabled(s.To<bool>(1));
        return 0;
    }

    static int SetSdfDropDownOptions(LuaStack s)
    {
        // Reads the slot untyped so that nil or a destroyed object ends quietly; only a live
        // object of another type raises the argument error.
        object? o = ObjectAt(s, 1);
        if (o is null or EngineObject { IsDestroyed: true }) return 0;
        SdfDropdown dropdown = o as SdfDropdown ?? throw s.ArgumentError(1, "SetSdfDropDownOptions", nameof(SdfDropdown));
        string? options = s.CheckString(2, "SetSdfDropDownOptions");
        // "A#B" passes two options; "A##B" passes three, the middle one empty, since Split keeps
        // empty pieces.
        if (!string.IsNullOrEmpty(options)) dropdown.AddOptions(options.Split('#'));
        return 0;
    }

    static int SetDefaultTmp(LuaStack s)
    {
        SdfColorGradient? preset = s.CheckObject<SdfColorGradient>(1, "SetDefaultTmp");
        LogPreset(preset);
        if (preset is not null) SdfSettings.defaultColorGradientPreset = preset;
        return 0;
    }

    static int SetDefaultTmpList(LuaStack s)
    {
        SdfColorGradient? preset = s.CheckObject<SdfColorGradient>(1, "SetDefaultTmpList");
        LogPreset(preset);
        if (preset is null) return 0;
        // Checked after the preset, so a nil preset returns before a missing name can throw.
        string name = s.CheckString(2, "SetDefaultTmpList") ?? throw new ScriptUsageException("SetDefaultTmpList: no preset name given");
        SdfSettings.AddColorGradientPreset(SdfSettings.GetHashCode(name), preset);
        return 0;
    }

    static void LogPreset(SdfColorGradient? preset)
    {
        Log.InfoFormat("SetDefaultTmp tempColorGradientPreset:{0}", preset);
        if (preset is null) Log.Warning("SetDefaultTmp tempColorGradientPreset is null !!!!");
    }
}
