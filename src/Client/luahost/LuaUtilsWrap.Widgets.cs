/*
 * Gives scripts control over individual UI widgets: filling dropdowns, detecting text input focus,
 * greying controls out, rounding head images and preloading font glyphs. AddWidgetFunctions enters
 * the functions in the table that AddUIGroup passes on. SetEnableColor and SetHeadMeterial share
 * three lazily made materials and recognise a round image by comparing material references, so
 * both must use the same cached instances. ResetGroupCaches drops those instances, and the next
 * call that needs them makes new ones.
 */
using Client.Shell;
using Client.UI;
using Engine;
using Engine.Graphics;
using Engine.Lua;
using Engine.UI;
using Engine.UI.Sdf;

namespace Client.LuaHost;

// Dropdown options, input focus, greyed-out controls, round head images and font glyph preparation.
public static partial class LuaUtilsWrap
{
    /// <summary>The first 1500 unified ideographs, rendered into a font's glyph texture by "ReBuildFont".</summary>
    const int FontRebuildFirst = 0x4E00, FontRebuildCount = 1500;

    /// <summary>
    /// Shared by the graphics they are assigned to, and also used as markers: a graphic counts as
    /// round only while it holds one of the two circle instances.
    /// </summary>
    static Material? circleMeterial;
    static Material? circleGreyMeterial;
    static Material? greyMaterial;

    static void AddWidgetFunctions(Dictionary<string, LuaHostFunction> functions)
    {
        functions["SetEnableColor"] = SetEnableColor;
        functions["SetHeadMeterial"] = SetHeadMeterial;
        functions["SetDropDownOptions"] = SetDropDownOptions;
        functions["IsFocusOnInputText"] = IsFocusOnInputText;
        functions["ReBuildFont"] = ReBuildFont;
    }

    /// <summary>
    /// Reference comparisons recognise only circle materials made since the last reset.
    /// </summary>
    static partial void ResetGroupCaches()
    {
        circleMeterial = null;
        circleGreyMeterial = null;
        greyMaterial = null;
    }

    /// <summary>A new material of the registered shader; a missing shader is a script error.</summary>
    static Material MaterialOf(string shader) =>
        new(ShaderFind.Find(shader) ?? throw new ScriptUsageException($"there is no shader \"{shader}\""));

    /// <summary>
    /// Makes both variants together because SetEnableColor compares against one and assigns the
    /// other. A missing shader raises a script error.
    /// </summary>
    static void MakeCircleMaterials()
    {
        circleMeterial ??= MaterialOf("UI/Circle");
        circleGreyMeterial ??= MaterialOf("UI/CircleGrey");
    }

    static int SetDropDownOptions(LuaStack s)
    {
        object? o = ObjectAt(s, 1);
        // Nil, a non-object or a destroyed object ends the call quietly; only a live object of
        // another type raises the argument error below.
        if (o is null or EngineObject { IsDestroyed: true }) return 0;
        Dropdown dropdown = o as Dropdown ?? throw s.ArgumentError(1, "SetDropDownOptions", nameof(Dropdown));
        string? options = s.CheckString(2, "SetDropDownOptions");
        // Splitting keeps empty pieces: "A#B" adds two options and "A##B" adds three, the middle
        // one empty. A null or empty string adds none.
        if (!string.IsNullOrEmpty(options)) dropdown.AddOptions(options.Split('#'));
        return 0;
    }

    static int IsFocusOnInputText(LuaStack s)
    {
        SceneObject? selected = EventSystem.Current?.CurrentSelectedObject;
        // Looks only at the selected object itself, for either kind of input field; with no event
        // system or no selection the answer is false.
        s.Push(selected is not null && (selected.GetComponent<SdfInputField>() is not null || selected.GetComponent<InputField>() is not null));
        return 1;
    }

    static int SetEnableColor(LuaStack s)
    {
        greyMaterial ??= MaterialOf("UI/DefaultGrey");
        CheckArgsCount(s, 3);
        object? o = ObjectAt(s, 1);
        if (o is null or EngineObject { IsDestroyed: true }) return 0;
        SceneObject root = o as SceneObject ?? throw s.ArgumentError(1, "SetEnableColor", nameof(SceneObject));
        bool enable = s.To<bool>(2);
        bool clickToo = s.To<bool>(3);
        Graphic? own = root.GetComponent<Graphic>();
        var graphics = root.GetComponentsInChildren<Graphic>(includeInactive: true);
        // Must run before the loop, which relies on both circle fields being filled.
        MakeCircleMaterials();
        foreach (var graphic in graphics)
        {
            // These sub-meshes keep the material they have.
            if (graphic is SdfSubMeshUI) continue;
            Material current = graphic.Material;
            // A grey circle turns back into the normal circle, so a head image stays round after
            // being disabled and enabled; other graphics have their material cleared.
            if (enable) graphic.Material = ReferenceEquals(current, circleGreyMeterial) ? circleMeterial : null;
            else graphic.Material = ReferenceEquals(current, circleMeterial) ? circleGreyMeterial : greyMaterial;
        }
        // Click handling changes on the root alone; graphics on children keep their raycast
        // setting.
        if (clickToo)
        {
            if (root.GetComponent<UIClickLisnter>() is { } listener) listener.Enabled = enable;
            if (own is not null) own.RaycastTarget = enable;
        }
        // Follows enable whatever the third argument says.
        if (root.GetComponent<Button>() is { } button) button.Interactable = enable;
        return 0;
    }

    static int SetHeadMeterial(LuaStack s)
    {
        MakeCircleMaterials();
        CheckArgsCount(s, 1);
        RawImage image = s.CheckObject<RawImage>(1, "SetHeadMeterial") ?? throw new ScriptUsageException("SetHeadMeterial: no raw image given");
        Material current = image.Material;
        // An image already holding either circle material is left alone, so a greyed head stays
        // grey.
        if (!ReferenceEquals(current, circleMeterial) && !ReferenceEquals(current, circleGreyMeterial)) image.Material = circleMeterial;
        return 0;
    }

    static int ReBuildFont(LuaStack s)
    {
        // Requests code points 0x4E00 to 0x53DB in a single string; each fits in one char, so the
        // cast loses nothing.
        Font font = s.CheckObject<Font>(1, "ReBuildFont") ?? throw new ScriptUsageException("ReBuildFont: no font given");
        var characters = new char[FontRebuildCount];
        for (int i = 0; i < characters.Length; i++) characters[i] = (char)(FontRebuildFirst + i);
        font.RequestCharactersInTexture(new string(characters));
        return 0;
    }
}
