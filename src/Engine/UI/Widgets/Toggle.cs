namespace Engine.UI;

/// <summary>
/// An on/off switch. A left click (or a submit while selected) flips <see cref="IsOn"/>, which shows or hides the check
/// mark <see cref="Graphic"/> and raises <see cref="OnValueChanged"/> with the new state. In a
/// <see cref="ToggleGroup"/> at most one toggle is on, and the last one on stays on unless the group allows none.
/// </summary>
[DataComponent(Name = "Engine.UI.Toggle")]
public partial class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool _isOn;
    ToggleGroup? _group;
    Graphic? _graphic;

    /// <summary>The check mark shown while the toggle is on.</summary>
    [DataField(Name = "graphic")]
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowState();
        }
    }

    [DataField(Name = "onValueChanged")]
    public ToggleEvent OnValueChanged { get; set; } = new();

    /// <summary>The group this toggle belongs to, or null.</summary>
    [DataField(Name = "group")]
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (IsActiveAndEnabled) Join();
        }
    }

    /// <summary>Whether the toggle is on; setting a new state raises <see cref="OnValueChanged"/>.</summary>
    [DataField(Name = "isOn")]
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable()) IsOn = !IsOn;
    }

    /// <summary>Return or Space on the selected toggle flips it.</summary>
    public void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Join();
        ShowState();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    void Join()
    {
        if (_group is null) return;
        _group.RegisterToggle(this);
        if (_isOn) _group.NotifyToggleOn(this, sendCallback: false);
    }

    void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        if (!value && _group is { AllowSwitchOff: false } g && g.IsActiveAndEnabled && IsActiveAndEnabled && !g.AnyOtherOn(this)) return;
        _isOn = value;
        if (value && _group is not null && IsActiveAndEnabled) _group.NotifyToggleOn(this, sendCallback);
        ShowState();
        if (sendCallback) OnValueChanged.Invoke(value);
    }

    void ShowState()
    {
        if (Graphic is { } g && EngineObject.IsAlive(g)) g.Enabled = _isOn;
    }
}
