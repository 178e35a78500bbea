using System.Numerics;

namespace Engine.UI;

/// <summary>The way a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// slider. The fill rectangle reaches from the start to the value and the handle sits at it; both are
/// placed by their anchors inside their parents. A new value raises <see cref="OnValueChanged"/>.
/// </summary>
[DataComponent(Name = "Engine.UI.Slider")]
public sealed partial class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _value, _minValue, _maxValue = 1;
    bool _wholeNumbers;
    SliderDirection _direction;
    RectTransform? _fillRect, _handleRect;

    [DataField(Name = "fillRect")]
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    [DataField(Name = "handleRect")]
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    [DataField(Name = "direction")]
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    [DataField(Name = "minValue")]
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }

    [DataField(Name = "maxValue")]
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>Whether the value snaps to whole numbers.</summary>
    [DataField(Name = "wholeNumbers")]
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    [DataField(Name = "onValueChanged")]
    public SliderEvent OnValueChanged { get; set; } = new();

    /// <summary>The value, kept between the bounds (and whole when asked); a new value raises <see cref="OnValueChanged"/>.</summary>
    [DataField(Name = "value")]
    public float Value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the way from the minimum to the maximum.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_maxValue - _minValue) < float.Epsilon ? 0 : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0, 1);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != 0 || !IsInteractable()) return;
        // A press on the handle drags it from where it was taken; elsewhere the value jumps to the pointer.
        if (_handleRect is not null && _handleRect.ContainsScreenPoint(eventData.Position, eventData.PressEventCamera)) return;
        UpdateDrag(eventData);
    }

    /// <summary>The arrows along the slider's axis step the value by a tenth of its range (by 1 for whole numbers); the others move the selection.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        int sign = (Axis, eventData.MoveDir) switch
        {
            (0, MoveDirection.Right) or (1, MoveDirection.Up) => 1,
            (0, MoveDirection.Left) or (1, MoveDirection.Down) => -1,
            _ => 0,
        };
        if (sign == 0)
        {
            base.OnMove(eventData);
            return;
        }
        if (Reversed) sign = -sign;
        float step = _wholeNumbers ? 1 : (_maxValue - _minValue) * 0.1f;
        Value = Value + sign * step;
        eventData.Use();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable()) UpdateDrag(eventData);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float input, bool sendCallback)
    {
        float v = Math.Clamp(input, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        if (_wholeNumbers) v = MathF.Round(v);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    void UpdateDrag(PointerEventData eventData)
    {
        var area = (_handleRect ?? _fillRect)?.ParentRect;
        if (area is null || !area.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var rect = area.Rect;
        float size = rect.Size[Axis];
        if (size <= 0) return;
        float t = Math.Clamp((local[Axis] - rect.Position[Axis]) / size, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect is not null && EngineObject.IsAlive(_fillRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) min[axis] = 1 - n;
            else max[axis] = n;
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null && EngineObject.IsAlive(_handleRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            min[axis] = max[axis] = Reversed ? 1 - n : n;
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }
}
