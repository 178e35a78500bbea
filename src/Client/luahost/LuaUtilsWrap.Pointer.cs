using Engine;
using Engine.Lua;
using Engine.Platform;
using Engine.UI;

namespace Client.LuaHost;

// What the pointer is over in the UI.
public static partial class LuaUtilsWrap
{
    static readonly List<RaycastResult> s_pointerHits = [];

    /// <summary>Whether the topmost UI element under the mouse is the object or lies below it; no result for no object.</summary>
    static int CheckClickObjChild(LuaStack s)
    {
        SceneObject? o = s.CheckObject<SceneObject>(1, "CheckClickObjChild");
        if (o is null || o.IsDestroyed) return 0;
        var events = EventSystem.Current ?? throw new ScriptUsageException("CheckClickObjChild: there is no UI event system");
        var pointer = new PointerEventData(events) { Position = Input.MousePosition };
        EventSystem.RaycastAll(pointer, s_pointerHits);
        bool inside = s_pointerHits.Count > 0 && s_pointerHits[0].SceneObject is { } top && top.Transform.IsChildOf(o.Transform);
        s_pointerHits.Clear();
        s.Push(inside);
        return 1;
    }
}
