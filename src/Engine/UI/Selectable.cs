namespace Engine.UI;

/// <summary>
/// A control the pointer can highlight, press and select. Its state (normal, highlighted while the pointer is
/// over it, pressed while the left button is held on it, selected, disabled when not interactable here or below a
/// canvas group that is not interactable) tints its target graphic with that state's colour.
/// </summary>
public partial class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    bool _pointerInside, _pointerDown, _selected;
    Graphic? _targetGraphic;

    /// <summary>Whether the control accepts input (a canvas group above may still switch it off).</summary>
    [DataField(Name = "interactable")]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, SceneObject)) es.SetSelectedGameObject(null);
            Refresh();
        }
    }

    /// <summary>The graphic tinted by the state (the object's own graphic when not set).</summary>
    [DataField(Name = "targetGraphic")]
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; Refresh(); }
    }

    [DataField(Name = "normalColor")]
    public Color NormalColor { get; set; } = Color.White;

    [DataField(Name = "highlightedColor")]
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);

    [DataField(Name = "pressedColor")]
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);

    [DataField(Name = "selectedColor")]
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);

    [DataField(Name = "disabledColor")]
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the control takes input now: interactable, enabled and under no canvas group that forbids it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(Transform);

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select()
    {
        if (EventSystem.Current is { } es && IsInteractable()) es.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Refresh();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Refresh();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        if (IsInteractable()) Select();
        _pointerDown = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        _pointerDown = false;
        Refresh();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        Refresh();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        Refresh();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        _pointerInside = _pointerDown = false;
        Refresh();
    }

    /// <summary>Tints the target graphic with the current state's colour.</summary>
    protected void Refresh()
    {
        if (SceneObject is null) return;
        var g = _targetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (g is null) return;
        g.Color = CurrentSelectionState switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
    }
}
