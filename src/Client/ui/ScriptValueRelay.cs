using Engine;
using Engine.Lua;

namespace Client.UI;

/// <summary>
/// A relay that object templates wire to a widget's value event (a persistent listener naming
/// <see cref="ValueChangeEvent"/> or <see cref="ValueChangeEvent1"/>): it calls its script function with the
/// value, or with the value and its own object, when the function is live. Destroying it releases the function.
/// </summary>
public abstract class ScriptValueRelay<T> : Behaviour
{
    [NotData]
    public LuaFunction? luaCallBack;

    public void SetLuaFunc(LuaFunction? function) => luaCallBack = function;

    public void ValueChangeEvent(T value)
    {
        if (ScriptFunctions.IsLive(luaCallBack)) luaCallBack!.Call(value);
    }

    public void ValueChangeEvent1(T value)
    {
        if (ScriptFunctions.IsLive(luaCallBack)) luaCallBack!.Call(value, SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ScriptFunctions.IsLive(luaCallBack)) luaCallBack!.Release();
        luaCallBack = null;
    }
}

/// <summary>The value relay of a slider: the value is a number.</summary>
[DataComponent(Name = "GuiSliderEvent")]
public sealed partial class GuiSliderEvent : ScriptValueRelay<float>;

/// <summary>The value relay of a toggle: the value is the new state.</summary>
[DataComponent(Name = "GuiToggleEvent")]
public sealed partial class GuiToggleEvent : ScriptValueRelay<bool>;
