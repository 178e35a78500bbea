using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Turns the drags of its object into calls of script functions: the begin and the end get the pointer event
/// record, each step the pointer's movement since the last one. <see cref="isDrag"/> is true from the begin to
/// the end. Filling a slot drops the function held before without releasing it.
/// </summary>
[DataComponent(Name = "UIDragListener")]
public sealed partial class UIDragListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NotData] public LuaFunction? onDrag;
    [NotData] public LuaFunction? onBeginDrag;
    [NotData] public LuaFunction? onEndDrag;

    /// <summary>True from the beginning to the end of a drag.</summary>
    [NotData] public bool isDrag;

    public void SetOnDrag(LuaFunction? func) => onDrag = func;
    public void SetOnBeginDrag(LuaFunction? func) => onBeginDrag = func;
    public void SetOnEndDrag(LuaFunction? func) => onEndDrag = func;

    public bool GetIsDraging() => isDrag;

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        if (ScriptFunctions.IsLive(onBeginDrag)) onBeginDrag!.Call(eventData);
        isDrag = true;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (ScriptFunctions.IsLive(onDrag)) onDrag!.Call(eventData.Delta);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData)
    {
        if (ScriptFunctions.IsLive(onEndDrag)) onEndDrag!.Call(eventData);
        isDrag = false;
    }

    protected override void OnDestroy() => onDrag = onBeginDrag = onEndDrag = null;
}
