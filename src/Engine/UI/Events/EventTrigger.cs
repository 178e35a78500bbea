namespace Engine.UI;

/// <summary>The events an <see cref="EventTrigger"/> entry can answer.</summary>
public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected,
    Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>The listeners of one trigger entry: they receive the event's data.</summary>
[DataRecord]
public sealed partial class TriggerEvent : UIEvent<BaseEventData>
{
    public new void AddListener(Action<BaseEventData> listener) => base.AddListener(listener);
    public new void RemoveListener(Action<BaseEventData> listener) => base.RemoveListener(listener);
    public new void Invoke(BaseEventData value) => base.Invoke(value);
}

/// <summary>One event of an <see cref="EventTrigger"/> and what it calls.</summary>
[DataRecord]
public sealed partial class EventTriggerEntry
{
    [DataField(Name = "eventID")]
    public EventTriggerType EventID { get; set; } = EventTriggerType.PointerClick;

    [DataField(Name = "callback")]
    public TriggerEvent Callback { get; set; } = new();
}

/// <summary>
/// Receives every event of the event system on its object and calls the listeners of the entries that name it,
/// in list order (several entries may name the same event), so a script or tool can answer a drag or a press
/// without a component of its own.
/// </summary>
[DataComponent(Name = "Engine.UI.EventTrigger")]
public sealed partial class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler,
    IMoveHandler, ISubmitHandler, ICancelHandler
{
    [DataField(Name = "triggers")]
    public List<EventTriggerEntry> Triggers { get; set; } = new();

    /// <summary>The entry for <paramref name="id"/>, added when there is none yet.</summary>
    public TriggerEvent GetOrAdd(EventTriggerType id)
    {
        foreach (var e in Triggers)
            if (e.EventID == id) return e.Callback;
        var entry = new EventTriggerEntry { EventID = id };
        Triggers.Add(entry);
        return entry.Callback;
    }

    public void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);
    public void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);

    void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // A listener may add or remove entries; entries added answer from the next event on.
        for (int i = 0, n = Triggers.Count; i < n && i < Triggers.Count; i++)
            if (Triggers[i].EventID == id) Triggers[i].Callback.Invoke(eventData);
    }
}
