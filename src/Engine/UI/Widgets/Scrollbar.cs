using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A bar whose handle shows which part of something is in view: <see cref="Size"/> is the handle's share of
/// the sliding area (the part in view), <see cref="Value"/> its place from 0 to 1 along <see cref="Direction"/>.
/// Dragging the handle moves it with the pointer; pressing the track beside it moves it a page (its size)
/// towards the pointer, again each frame while held, until it reaches the pointer. A new value raises
/// <see cref="OnValueChanged"/> (and moves the scroll view it belongs to). The handle is placed by its anchors
/// inside its parent, the sliding area.
/// </summary>
[DataComponent(Name = "Engine.UI.Scrollbar")]
public sealed partial class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    float _value, _size = 0.2f;
    int _steps;
    SliderDirection _direction;
    RectTransform? _handleRect;
    Vector2 _grabOffset;
    PointerEventData? _paging;
    int _pagedFrame = -1;

    /// <summary>The scroll view that this bar moves, and its axis (0 horizontal, 1 vertical); set by the scroll view.</summary>
    internal ScrollRect? View;
    internal int ViewAxis;

    [DataField(Name = "handleRect")]
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    [DataField(Name = "direction")]
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>The handle's place, 0 to 1 (snapped to the steps when there are any).</summary>
    [DataField(Name = "value")]
    public float Value
    {
        get => _steps > 1 ? MathF.Round(_value * (_steps - 1)) / (_steps - 1) : _value;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the sliding area, 0 to 1.</summary>
    [DataField(Name = "size")]
    public float Size
    {
        get => _size;
        set
        {
            float v = Math.Clamp(value, 0, 1);
            if (v == _size) return;
            _size = v;
            UpdateVisuals();
        }
    }

    /// <summary>The number of places the handle may take (0 or 1 for any place).</summary>
    [DataField(Name = "numberOfSteps")]
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            Set(_value, true);
            UpdateVisuals();
        }
    }

    [DataField(Name = "onValueChanged")]
    public ScrollbarEvent OnValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != 0 || !IsInteractable()) return;
        if (_handleRect is not null && _handleRect.ContainsScreenPoint(eventData.Position, eventData.PressEventCamera)) return;
        _paging = eventData;
        Page();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.Button == 0) _paging = null;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <summary>Takes the handle at the place it was pressed (its centre when pressed beside it).</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        _grabOffset = Vector2.Zero;
        if (eventData.Button != 0 || !IsInteractable() || _handleRect is null) return;
        if (_handleRect.ContainsScreenPoint(eventData.PressPosition, eventData.PressEventCamera)
            && _handleRect.ScreenPointToLocalPoint(eventData.PressPosition, eventData.PressEventCamera, out var local))
            _grabOffset = local - _handleRect.Rect.Center;
    }

    /// <summary>A drag step moves the handle with the pointer (and ends the paging of a press on the track).</summary>
    public void OnDrag(PointerEventData eventData)
    {
        _paging = null;
        if (eventData.Button != 0 || !IsInteractable() || _handleRect?.ParentRect is not { } area) return;
        if (!area.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var rect = area.Rect;
        int axis = Axis;
        var handle = _handleRect.Rect;
        float handleSize = handle.Size[axis];
        // The handle's near corner within the area, from the pointer less where the handle was taken.
        float corner = local[axis] - _grabOffset[axis] - handleSize / 2 - rect.Position[axis];
        float room = rect.Size[axis] * (1 - _size);
        if (room <= 0) return;
        float t = Math.Clamp(corner / room, 0, 1);
        Set(Reversed ? 1 - t : t, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    protected internal override void OnDisable()
    {
        _paging = null;
        base.OnDisable();
    }

    protected internal override void Update()
    {
        if (_paging is not null) Page();
    }

    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>One page a frame towards the pressed point of the track, stopping once the handle holds it.</summary>
    void Page()
    {
        var p = _paging!;
        int frame = World.Current.Time.FrameCount;
        if (_handleRect is null || !IsInteractable() || frame == _pagedFrame) return;
        _pagedFrame = frame;
        if (_handleRect.ContainsScreenPoint(p.Position, p.PressEventCamera)) return;
        if (!_handleRect.ScreenPointToLocalPoint(p.Position, p.PressEventCamera, out var local)) return;
        int axis = Axis;
        float toward = local[axis] - _handleRect.Rect.Center[axis];
        float step = (toward > 0) != Reversed ? _size : -_size;
        if (step == 0) step = toward > 0 != Reversed ? 0.1f : -0.1f;
        Set(_value + step, true);
    }

    void Set(float input, bool sendCallback)
    {
        float v = Math.Clamp(input, 0, 1);
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (!sendCallback) return;
        if (View is not null && EngineObject.IsAlive(View)) View.ScrollbarMoved(ViewAxis, v);
        OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        if (_handleRect is null || !EngineObject.IsAlive(_handleRect)) return;
        int axis = Axis;
        float start = Value * (1 - _size);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Reversed)
        {
            min[axis] = 1 - start - _size;
            max[axis] = 1 - start;
        }
        else
        {
            min[axis] = start;
            max[axis] = start + _size;
        }
        if (_handleRect.AnchorMin != min) _handleRect.AnchorMin = min;
        if (_handleRect.AnchorMax != max) _handleRect.AnchorMax = max;
    }
}
