using Engine;
using Engine.Lua;
using Engine.UI;
using Engine.UI.Sdf;

namespace Client.UI;

/// <summary>
/// The scripts' way to UI events: each function takes a scene object and a script function (nil clears) and
/// attaches the relay the event needs. Value changes of the widgets and link clicks of the link texts go through <see cref="AddKestraEvent"/> to
/// the object's one <see cref="GuiKestraEvent"/>; pointer, selection, drop and drag events fill the slots of the
/// object's <see cref="UIClickLisnter"/> and <see cref="UIDragListener"/> (got or added). A nil object, or an
/// object without the widget a function names, makes the call do nothing.
/// </summary>
[ScriptFacing]
public sealed class LuaUIEventListener
{
    public static void SetDropDownValueChange(SceneObject? go, LuaFunction? func)
    {
        if (Widget<Dropdown>(go) is { } w) AddKestraEvent.Add(go!, func, w.OnValueChanged);
    }

    public static void SetSdfDropDownValueChange(SceneObject? go, LuaFunction? func)
    {
        if (Widget<SdfDropdown>(go) is { } w) AddKestraEvent.Add(go!, func, w.OnValueChanged);
    }

    public static void SetSliderOnValueChanged(SceneObject? go, LuaFunction? func)
    {
        if (Widget<Slider>(go) is { } w) AddKestraEvent.Add(go!, func, w.OnValueChanged);
    }

    public static void SetToggleOnValueChanged(SceneObject? go, LuaFunction? func)
    {
        if (Widget<Toggle>(go) is { } w) AddKestraEvent.Add(go!, func, w.OnValueChanged);
    }

    public static void SetInputFiledOnValueChanged(SceneObject? go, LuaFunction? func)
    {
        if (Widget<InputField>(go) is { } w) AddKestraEvent.Add(go!, func, w.OnValueChanged);
    }

    public static void SetSdfInputFiledOnValueChanged(SceneObject? go, LuaFunction? func)
    {
        if (Widget<SdfInputField>(go) is { } w) AddKestraEvent.Add(go!, func, w.OnValueChanged);
    }

    /// <summary>The scroll view's position changes: the function receives the normalized position.</summary>
    public static void SetOnValueChanged(SceneObject? go, LuaFunction? func)
    {
        if (Widget<ScrollRect>(go) is { } w) AddKestraEvent.Add(go!, func, w.OnValueChanged);
    }

    /// <summary>Empties the object's holder and removes the scroll view's run-time listeners (nothing without a scroll view).</summary>
    public static void RemoveOnValueChanged(SceneObject? go)
    {
        if (Widget<ScrollRect>(go) is not { } w) return;
        go!.GetComponent<GuiKestraEvent>()?.SetLuaFunc(null);
        w.OnValueChanged.RemoveAllListeners();
    }

    /// <summary>Clicks on the object's emoji text call the function with (link target or "", world point of the click).</summary>
    public static void SetOnEmojiTextClick(SceneObject? go, LuaFunction? func) => Widget<EmojiText>(go)?.SetOnHrefClick(go, func);

    /// <summary>Clicks on the object's link text call the function with (link target or "", world point of the click).</summary>
    public static void SetOnRichTextClick(SceneObject? go, LuaFunction? func) => Widget<RichText>(go)?.SetOnHrefClick(go, func);

    /// <summary>Clicks on the object's SDF text report (link ID or empty text, world position); the handler is got or added.</summary>
    public static void SetOnSdfRichTextClick(SceneObject? go, LuaFunction? func)
    {
        if (Widget<SdfText>(go) is null) return;
        (go!.GetComponent<SdfHyperlinkHandler>() ?? go.AddComponent<SdfHyperlinkHandler>()).SetLuaCallback(func);
    }

    public static void SetOnClick(SceneObject? go, LuaFunction? func) => Click(go)?.SetOnClick(func);

    /// <summary>The object's click function, or nil when it has no click listener (none is added).</summary>
    public static LuaFunction? GetOnClick(SceneObject? go) =>
        EngineObject.IsAlive(go) ? go!.GetComponent<UIClickLisnter>()?.GetOnClick() : null;

    public static void SetOnDoubleClick(SceneObject? go, LuaFunction? func, double intervalTime) =>
        Click(go)?.SetOnDoubleClick(func, (int)intervalTime);

    /// <summary>Clicks report the pointer's screen position; links the object's drag listener when it has one.</summary>
    public static void SetOnClickPoint(SceneObject? go, LuaFunction? func)
    {
        if (Click(go) is not { } click) return;
        click.SetOnClickPoint(func);
        if (go!.GetComponent<UIDragListener>() is { } drag) click.SetDragListener(drag);
    }

    public static void SetOnDown(SceneObject? go, LuaFunction? func) => Click(go)?.SetOnDown(func);

    public static void SetOnEnter(SceneObject? go, LuaFunction? func) => Click(go)?.SetOnEnter(func);

    public static void SetOnExit(SceneObject? go, LuaFunction? func) => Click(go)?.SetOnExit(func);

    public static void SetOnUp(SceneObject? go, LuaFunction? func) => Click(go)?.SetOnUp(func);

    public static void SetOnSelect(SceneObject? go, LuaFunction? func) => Click(go)?.SetOnSelect(func);

    public static void SetOnUpdateSelect(SceneObject? go, LuaFunction? func) => Click(go)?.SetOnUpdateSelect(func);

    /// <summary>Drag steps report the pointer's movement; links the drag listener into the object's click listener when it has one.</summary>
    public static void SetOnDrag(SceneObject? go, LuaFunction? func)
    {
        if (Drag(go) is not { } drag) return;
        drag.SetOnDrag(func);
        if (go!.GetComponent<UIClickLisnter>() is { } click) click.SetDragListener(drag);
    }

    public static void SetOnBeginDrag(SceneObject? go, LuaFunction? func) => Drag(go)?.SetOnBeginDrag(func);

    public static void SetOnEndDrag(SceneObject? go, LuaFunction? func) => Drag(go)?.SetOnEndDrag(func);

    public static void SetOnDrop(SceneObject? go, LuaFunction? func) => Click(go)?.SetOnDrop(func);

    public static void SetOnPress(SceneObject? go, LuaFunction? func) => Click(go)?.SetOnPress(func);

    /// <summary>Press phases 1 (down), 2 (every <paramref name="interval"/> ms held) and 3 (up); clears the pressed state.</summary>
    public static void SetOnLongPress(SceneObject? go, LuaFunction? func, float interval) => Click(go)?.SetOnLongPress(func, interval);

    static T? Widget<T>(SceneObject? go) where T : Component => EngineObject.IsAlive(go) ? go!.GetComponent<T>() : null;

    static UIClickLisnter? Click(SceneObject? go) => EngineObject.IsAlive(go) ? go!.GetComponent<UIClickLisnter>() ?? go.AddComponent<UIClickLisnter>() : null;

    static UIDragListener? Drag(SceneObject? go) => EngineObject.IsAlive(go) ? go!.GetComponent<UIDragListener>() ?? go.AddComponent<UIDragListener>() : null;
}
