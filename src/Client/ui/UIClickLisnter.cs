using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Turns the pointer events that reach its object into calls of script functions: click (at once, or
/// <see cref="doubleClickInterval"/> ms of game time late when a double-click function is set and not shielded,
/// a second click in that time giving the double click instead), pointer down and up, press and long press
/// (phase 1 at down, 2 every <see cref="longPressInterval"/> ms while held, 3 at up), enter and exit, selection,
/// each frame while selected, and drops. A click while the linked drag listener drags is ignored. Filling a slot
/// drops the function held before without releasing it.
/// </summary>
[DataComponent(Name = "UIClickLisnter")]
public sealed partial class UIClickLisnter : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler,
    IPointerDownHandler, IPointerUpHandler, ISelectHandler, IUpdateSelectedHandler, IDropHandler
{
    [NotData] public LuaFunction? onClickPoint;
    [NotData] public LuaFunction? onClick;
    [NotData] public LuaFunction? onDoubleClick;
    [NotData] public LuaFunction? onDown;
    [NotData] public LuaFunction? onEnter;
    [NotData] public LuaFunction? onExit;
    [NotData] public LuaFunction? onUp;
    [NotData] public LuaFunction? onSelect;
    [NotData] public LuaFunction? onUpdateSelect;
    [NotData] public LuaFunction? onDrop;
    [NotData] public LuaFunction? onPress;
    [NotData] public LuaFunction? onLongPress;

    /// <summary>Milliseconds of game time a first click waits for its second.</summary>
    public int doubleClickInterval = 400;

    /// <summary>Milliseconds between the repeats of a held press.</summary>
    public float longPressInterval = 1000;

    /// <summary>The wait that ends in a single click.</summary>
    [NotData] public Routine? corObj;

    /// <summary>Set in object templates: no double clicks are detected.</summary>
    public bool shieldDoubleClick;

    /// <summary>The drag listener whose dragging suppresses clicks.</summary>
    public UIDragListener? dragListner;

    DateTime m_firstTime, m_secondTime;

    /// <summary>Seconds of game time of the last long-press report.</summary>
    [NotData] public float mDownTime = float.MaxValue;

    /// <summary>A long press is being timed.</summary>
    [NotData] public bool isPress;

    public void SetOnClick(LuaFunction? func) => onClick = func;
    public void SetOnClickPoint(LuaFunction? func) => onClickPoint = func;
    public void SetOnDown(LuaFunction? func) => onDown = func;
    public void SetOnEnter(LuaFunction? func) => onEnter = func;
    public void SetOnExit(LuaFunction? func) => onExit = func;
    public void SetOnUp(LuaFunction? func) => onUp = func;
    public void SetOnSelect(LuaFunction? func) => onSelect = func;
    public void SetOnUpdateSelect(LuaFunction? func) => onUpdateSelect = func;
    public void SetOnDrop(LuaFunction? func) => onDrop = func;
    public void SetOnPress(LuaFunction? func) => onPress = func;

    public void SetOnDoubleClick(LuaFunction? func, int intervalTime)
    {
        onDoubleClick = func;
        doubleClickInterval = intervalTime;
    }

    public void SetOnLongPress(LuaFunction? func, float interval)
    {
        onLongPress = func;
        longPressInterval = interval;
        isPress = false;
    }

    public void SetDragListener(UIDragListener? listner) => dragListner = listner;

    public LuaFunction? GetOnClick() => onClick;

    /// <summary>Both marks of a double-click pair back to unset.</summary>
    public void resetTime() => m_firstTime = m_secondTime = default;

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (dragListner is not null && EngineObject.IsAlive(dragListner) && dragListner.isDrag) return;
        if (!Live(onDoubleClick) || shieldDoubleClick)
        {
            if (Live(onClick)) onClick!.Call(SceneObject);
            else if (Live(onClickPoint)) onClickPoint!.Call(eventData.Position);
            return;
        }
        if (m_firstTime == default)
        {
            m_firstTime = DateTime.Now;
            corObj = StartRoutine(WaitForSecondClick());
        }
        else
        {
            m_secondTime = DateTime.Now;
            StopRoutine(corObj);
        }
        if (m_firstTime != default && m_secondTime != default)
        {
            resetTime();
            onDoubleClick!.Call(SceneObject);
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (Live(onDown)) onDown!.Call(eventData);
        if (Live(onPress)) onPress!.Call(SceneObject, true);
        if (!Live(onLongPress)) return;
        mDownTime = World.Current.Time.TimeSinceStart;
        isPress = true;
        onLongPress!.Call(SceneObject, 1);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (Live(onUp)) onUp!.Call(eventData);
        if (Live(onPress)) onPress!.Call(SceneObject, false);
        if (!Live(onLongPress)) return;
        isPress = false;
        onLongPress!.Call(SceneObject, 3);
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        if (Live(onEnter)) onEnter!.Call(SceneObject);
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData)
    {
        if (Live(onExit)) onExit!.Call(SceneObject);
    }

    void ISelectHandler.OnSelect(BaseEventData eventData)
    {
        if (Live(onSelect)) onSelect!.Call(SceneObject);
    }

    void IUpdateSelectedHandler.OnUpdateSelected(BaseEventData eventData)
    {
        if (Live(onUpdateSelect)) onUpdateSelect!.Call(SceneObject);
    }

    void IDropHandler.OnDrop(PointerEventData eventData)
    {
        if (Live(onDrop)) onDrop!.Call(eventData);
    }

    protected override void Update()
    {
        if (!isPress || !Live(onLongPress)) return;
        float now = World.Current.Time.TimeSinceStart;
        if (!(longPressInterval < (now - mDownTime) * 1000)) return;
        mDownTime = now;
        onLongPress!.Call(SceneObject, 2);
    }

    protected override void OnDestroy()
    {
        onClickPoint = onClick = onDoubleClick = onDown = onEnter = onExit = null;
        onUp = onSelect = onUpdateSelect = onDrop = onPress = onLongPress = null;
    }

    IEnumerator<object?> WaitForSecondClick()
    {
        yield return new WaitSeconds(doubleClickInterval / 1000f);
        resetTime();
        if (Live(onClick)) onClick!.Call(SceneObject);
    }

    static bool Live(LuaFunction? f) => ScriptFunctions.IsLive(f);
}
