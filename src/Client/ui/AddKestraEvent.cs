using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Attaches a script function to a widget's value event through the object's <see cref="GuiKestraEvent"/>: the
/// event's run-time listeners are removed (its persistent ones stay), the holder takes the function (added when
/// missing, unless the function is not live), and one routing listener is added when the function is live. The
/// routing listener looks the holder up on the object each time the event is raised. So nil clears the routes of
/// the event and empties the holder; the same function again leaves one routing listener.
/// </summary>
public static class AddKestraEvent
{
    public static void Add<T>(SceneObject target, LuaFunction? function, UIEvent<T> uiEvent)
    {
        uiEvent.RemoveAllListeners();
        var holder = AddGuiKestraEvent(target, function);
        if (holder is null || !ScriptFunctions.IsLive(function)) return;
        uiEvent.AddListener(value =>
        {
            if (EngineObject.IsAlive(target) && target.GetComponent<GuiKestraEvent>() is { } h) h.CallFunc(value);
        });
    }

    /// <summary>The same for an event with two values (a link click's target and world point).</summary>
    public static void Add<T1, T2>(SceneObject target, LuaFunction? function, UIEvent<T1, T2> uiEvent)
    {
        uiEvent.RemoveAllListeners();
        var holder = AddGuiKestraEvent(target, function);
        if (holder is null || !ScriptFunctions.IsLive(function)) return;
        uiEvent.AddListener((first, second) =>
        {
            if (EngineObject.IsAlive(target) && target.GetComponent<GuiKestraEvent>() is { } h) h.CallFunc(first, second);
        });
    }

    /// <summary>The object's holder with <paramref name="function"/> set, added when missing; null when there is none and the function is not live.</summary>
    public static GuiKestraEvent? AddGuiKestraEvent(SceneObject target, LuaFunction? function)
    {
        var holder = target.GetComponent<GuiKestraEvent>();
        if (holder is null && !ScriptFunctions.IsLive(function)) return null;
        holder ??= target.AddComponent<GuiKestraEvent>();
        holder.SetLuaFunc(function);
        return holder;
    }
}
