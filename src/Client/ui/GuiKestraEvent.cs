using Engine;
using Engine.Lua;

namespace Client.UI;

/// <summary>
/// The one script function that every value-change route of its object calls (see <see cref="AddKestraEvent"/>).
/// A new function releases the one held before unless it is the same; destroying the holder releases its function.
/// </summary>
public sealed class GuiKestraEvent : Behaviour
{
    /// <summary>The function the routes call, or null.</summary>
    public LuaFunction? luaCallBack;

    /// <summary>Holds <paramref name="function"/> (null empties the holder), releasing the held function when it is another one.</summary>
    public void SetLuaFunc(LuaFunction? function)
    {
        ScriptFunctions.ReleaseUnlessSame(luaCallBack, function);
        luaCallBack = function;
    }

    /// <summary>Calls the held function with the event's value when it is live.</summary>
    public void CallFunc<T>(T value)
    {
        if (ScriptFunctions.IsLive(luaCallBack)) luaCallBack!.Call(value);
    }

    /// <summary>Calls the held function with the event's two values when it is live.</summary>
    public void CallFunc<T1, T2>(T1 first, T2 second)
    {
        if (ScriptFunctions.IsLive(luaCallBack)) luaCallBack!.Call(first, second);
    }

    protected override void OnDestroy()
    {
        if (ScriptFunctions.IsLive(luaCallBack)) luaCallBack!.Release();
        luaCallBack = null;
    }
}
