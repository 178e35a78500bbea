namespace Engine.UI;

/// <summary>
/// A control the pointer can highlight, press and select. Its state (normal, highlighted while the pointer is
/// over it, pressed while the left button is held on it, selected, disabled when not interactable here or below a
/// canvas group that is not interactable) tints its target graphic with that state's colour times
/// <see cref="ColorMultiplier"/>: the tint is multiplied over the graphic's own colour and fades to a new state's
/// colour over <see cref="FadeDuration"/> seconds of unscaled time (at once when the control is enabled or a
/// colour, the multiplier or the transition is set).
/// </summary>
public partial class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    SelectableTransition _transition = SelectableTransition.ColorTint;
    float _colorMultiplier = 1;
    Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    Color _selectedColor = new(0.96f, 0.96f, 0.96f, 1);
    Color _pressedColor = new(0.78f, 0.78f, 0.78f, 1);
    Color _highlightedColor = new(0.96f, 0.96f, 0.96f, 1);
    Color _normalColor = Color.White;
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
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            if (Tinted is { } before && Transition == SelectableTransition.ColorTint) before.CrossFadeColor(Color.White, 0, true, true);
            _targetGraphic = value;
            Refresh(instant: true);
        }
    }

    [DataField(Name = "normalColor")]
    public Color NormalColor
    {
        get => _normalColor;
        set => Set(ref _normalColor, value);
    }

    [DataField(Name = "highlightedColor")]
    public Color HighlightedColor
    {
        get => _highlightedColor;
        set => Set(ref _highlightedColor, value);
    }

    [DataField(Name = "pressedColor")]
    public Color PressedColor
    {
        get => _pressedColor;
        set => Set(ref _pressedColor, value);
    }

    [DataField(Name = "selectedColor")]
    public Color SelectedColor
    {
        get => _selectedColor;
        set => Set(ref _selectedColor, value);
    }

    [DataField(Name = "disabledColor")]
    public Color DisabledColor
    {
        get => _disabledColor;
        set => Set(ref _disabledColor, value);
    }

    /// <summary>How the state shows on the target graphic: a colour tint, or nothing.</summary>
    [DataField(Name = "transition")]
    public SelectableTransition Transition
    {
        get => _transition;
        set
        {
            if (_transition == value) return;
            if (value != SelectableTransition.ColorTint) Tinted?.CrossFadeColor(Color.White, 0, true, true);
            _transition = value;
            Refresh(instant: true);
        }
    }

    /// <summary>The factor every state colour is multiplied by.</summary>
    [DataField(Name = "colorMultiplier")]
    public float ColorMultiplier
    {
        get => _colorMultiplier;
        set
        {
            if (_colorMultiplier == value) return;
            _colorMultiplier = value;
            Refresh(instant: true);
        }
    }

    /// <summary>Seconds of unscaled time the tint takes to fade from one state's colour to the next.</summary>
    [DataField(Name = "fadeDuration")]
    public float FadeDuration { get; set; } = 0.1f;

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

    protected internal override void OnEnable()
    {
        World.Current.UI.AddSelectable(this);
        Refresh(instant: true);
    }

    /// <summary>A disabled control leaves its graphic untinted.</summary>
    protected internal override void OnDisable()
    {
        World.Current.UI.RemoveSelectable(this);
        _pointerInside = _pointerDown = false;
        if (Transition == SelectableTransition.ColorTint) Tinted?.CrossFadeColor(Color.White, 0, true, true);
    }

    /// <summary>A changed state colour shows at once.</summary>
    void Set(ref Color field, Color value)
    {
        if (field == value) return;
        field = value;
        Refresh(instant: true);
    }

    Graphic? Tinted => SceneObject is null ? null : _targetGraphic ?? SceneObject.GetComponent<Graphic>();

    /// <summary>The colour a state tints the target graphic with (before <see cref="ColorMultiplier"/>).</summary>
    public Color ColorOf(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>Fades the target graphic's tint to the current state's colour (or sets it at once).</summary>
    protected void Refresh(bool instant = false)
    {
        if (Transition != SelectableTransition.ColorTint || !IsActiveAndEnabled || Tinted is not { } g) return;
        g.CrossFadeColor(ColorOf(CurrentSelectionState) * ColorMultiplier, instant ? 0 : FadeDuration, true, true);
    }
}

