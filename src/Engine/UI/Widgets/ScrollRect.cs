using System.Numerics;

namespace Engine.UI;

/// <summary>How a scroll view's content may move past the edges of its viewport.</summary>
public enum MovementType
{
    /// <summary>Anywhere.</summary>
    Unrestricted,
    /// <summary>Past the edges while dragged, with growing resistance, then back in (by <see cref="ScrollRect.Elasticity"/>).</summary>
    Elastic,
    /// <summary>Never past the edges.</summary>
    Clamped,
}

/// <summary>
/// Moves its <see cref="Content"/> inside its <see cref="Viewport"/> by drag and wheel, horizontally and/or
/// vertically. Released content keeps moving with its <see cref="Velocity"/> (slowed by
/// <see cref="DecelerationRate"/> per second) when <see cref="Inertia"/> is on, and springs back inside the
/// viewport when elastic. A change of the content's place or of either rectangle raises
/// <see cref="OnValueChanged"/> with <see cref="NormalizedPosition"/> (0 at the left and bottom, 1 at the right
/// and top). Its drag handlers are public so that a child that takes drags itself can forward them. Scroll bars
/// linked to it show and move the scroll position.
/// </summary>
[DataComponent(Name = "Engine.UI.ScrollRect")]
public sealed partial class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    Vector2 _prevPosition, _pointerStart, _contentStart;
    bool _dragging, _scrolling, _hasPrev;

    [DataField(Name = "content")]
    public RectTransform? Content { get; set; }

    /// <summary>The visible area (the scroll view's own rectangle when not set).</summary>
    [DataField(Name = "viewport")]
    public RectTransform? Viewport { get; set; }

    [DataField(Name = "horizontal")]
    public bool Horizontal { get; set; } = true;

    [DataField(Name = "vertical")]
    public bool Vertical { get; set; } = true;

    [DataField(Name = "movementType")]
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>About how many seconds elastic content takes to come back inside.</summary>
    [DataField(Name = "elasticity")]
    public float Elasticity { get; set; } = 0.1f;

    [DataField(Name = "inertia")]
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed that moving content keeps after one second.</summary>
    [DataField(Name = "decelerationRate")]
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per step of the wheel.</summary>
    [DataField(Name = "scrollSensitivity")]
    public float ScrollSensitivity { get; set; } = 1;

    [DataField(Name = "onValueChanged")]
    public ScrollRectEvent OnValueChanged { get; set; } = new();

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Whether the content is being dragged.</summary>
    public bool IsDragging => _dragging;

    RectTransform ViewRect => Viewport ?? SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The scroll position, 0 to 1 per axis: 0 shows the content's left or bottom edge, 1 its right or top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0) Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != 0 || !IsActiveAndEnabled || Content is null) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    protected internal override void OnEnable() => _hasPrev = false;

    protected internal override void OnDisable()
    {
        _dragging = _scrolling = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null || !EngineObject.IsAlive(Content)) return;
        UpdateBounds();
        float dt = World.Current.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                if (MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = velocity[axis];
                    float smooth = _scrolling ? Elasticity * 3 : Elasticity;
                    position[axis] = MathEx.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(velocity[axis]) < 1) velocity[axis] = 0;
                    position[axis] += velocity[axis] * dt;
                }
                else velocity[axis] = 0;
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Clamp(dt * 10, 0, 1));
        }
        UpdateBounds();
        UpdateScrollbars(CalculateOffset(Vector2.Zero));
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    float Normalized(int axis)
    {
        float hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        if (hidden <= 0) return _viewBounds.Min[axis] > _contentBounds.Min[axis] ? 1 : 0;
        return (_viewBounds.Min[axis] - _contentBounds.Min[axis]) / hidden;
    }

    void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        float contentMin = _viewBounds.Min[axis] - value * hidden;
        float delta = contentMin - _contentBounds.Min[axis];
        if (MathF.Abs(delta) <= 0.01f) return;
        var position = Content.AnchoredPosition;
        position[axis] += delta;
        Content.AnchoredPosition = position;
        Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
        UpdateBounds();
    }

    void SetContentAnchoredPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    /// <summary>The viewport's rectangle and the content's bounds in the viewport's space; content smaller than the view grows to it about its pivot.</summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.Transform.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            if (excess[axis] <= 0) continue;
            min[axis] -= excess[axis] * pivot[axis];
            max[axis] += excess[axis] * (1 - pivot[axis]);
        }
        _contentBounds = Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
}
