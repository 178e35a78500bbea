namespace Engine.UI;

/// <summary>
/// Sends an event to the handlers on an object: every enabled component there that implements the handler
/// interface, in component order. The hierarchy forms send it to the nearest object at or above the given one
/// that has such a handler, so a press on a button's label reaches the button.
/// </summary>
public static class ExecuteEvents
{
    [ThreadStatic] static List<IEventSystemHandler>? s_handlers;

    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = static (h, e) => h.OnMove((AxisEventData)e);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = static (h, e) => h.OnCancel(e);

    /// <summary>Calls <paramref name="functor"/> on each handler of type <typeparamref name="T"/> on <paramref name="target"/>; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (!CanHandle<T>(target)) return false;
        // Handlers may add or remove components; the call list is taken first.
        var handlers = s_handlers ??= new List<IEventSystemHandler>();
        int start = handlers.Count;
        foreach (var c in target!._components)
            if (c is T h && Active(c)) handlers.Add(h);
        try
        {
            for (int i = start; i < handlers.Count; i++)
            {
                try { functor((T)handlers[i], eventData); }
                catch (Exception e) { Log.Exception(e, (Component)handlers[i]); }
            }
        }
        finally
        {
            handlers.RemoveRange(start, handlers.Count - start);
        }
        return true;
    }

    /// <summary>Sends the event to the nearest object at or above <paramref name="root"/> with a handler; returns that object or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target is null) return null;
        Execute(target, eventData, functor);
        return target;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Whether <paramref name="target"/> is alive, active and has an enabled handler of type <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target) || !target!.ActiveInHierarchy) return false;
        foreach (var c in target._components)
            if (c is T && Active(c)) return true;
        return false;
    }

    static bool Active(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
