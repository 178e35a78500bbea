using System.Numerics;

namespace Engine.UI;

/// <summary>How a joystick's base behaves when pressed.</summary>
public enum JoystickType
{
    /// <summary>The base stays where it was laid out.</summary>
    Fixed,

    /// <summary>The base jumps to the press point and stays there during the drag.</summary>
    Floating,

    /// <summary>The base jumps to the press point and is pulled along when the handle is dragged past <see cref="VariableJoystick.MoveThreshold"/>.</summary>
    Dynamic,
}

/// <summary>Which axes a joystick reports.</summary>
public enum JoystickAxes
{
    Both,
    Horizontal,
    Vertical,
}

/// <summary>
/// An on-screen joystick. The component sits on the rectangle that takes the presses (a raycast target covers
/// it); <see cref="Background"/> is the base and <see cref="Handle"/> its knob, a child of the base. A press
/// (left button or touch) moves the base to the press point unless the type is <see cref="JoystickType.Fixed"/>;
/// dragging gives <see cref="Horizontal"/> and <see cref="Vertical"/> in -1..1, the handle's offset from the
/// base's centre over the base's half size, cut to the unit circle; offsets up to <see cref="DeadZone"/> read 0.
/// Releasing resets both to 0 and the handle to the centre. The base of a non-fixed joystick is shown only while pressed.
/// </summary>
[DataComponent(Name = "Engine.UI.VariableJoystick")]
public sealed partial class VariableJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    Vector2 _input, _restPosition;
    bool _pressed, _restKnown;
    JoystickType _type = JoystickType.Floating;

    [DataField(Name = "background")]
    public RectTransform? Background { get; set; }

    [DataField(Name = "handle")]
    public RectTransform? Handle { get; set; }

    [DataField(Name = "joystickType")]
    public JoystickType JoystickType
    {
        get => _type;
        set
        {
            _type = value;
            if (IsActiveAndEnabled) ShowBase(_pressed || _type == JoystickType.Fixed);
        }
    }

    [DataField(Name = "axisOptions")]
    public JoystickAxes AxisOptions { get; set; }

    /// <summary>How far the handle travels, in base half sizes, at full input.</summary>
    [DataField(Name = "handleRange")]
    public float HandleRange { get; set; } = 1;

    /// <summary>Input magnitudes up to this (0..1) read as 0.</summary>
    [DataField(Name = "deadZone")]
    public float DeadZone { get; set; }

    /// <summary>For <see cref="JoystickType.Dynamic"/>: the input magnitude past which the base follows the handle.</summary>
    [DataField(Name = "moveThreshold")]
    public float MoveThreshold { get; set; } = 1;

    public float Horizontal => _input.X;

    public float Vertical => _input.Y;

    /// <summary>(<see cref="Horizontal"/>, <see cref="Vertical"/>).</summary>
    public Vector2 Direction => _input;

    protected internal override void OnEnable() => ShowBase(_type == JoystickType.Fixed);

    protected internal override void OnDisable() => Release();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Background is null || !IsActiveAndEnabled) return;
        _pressed = true;
        if (_type != JoystickType.Fixed)
        {
            if (!_restKnown)
            {
                _restPosition = Background.AnchoredPosition;
                _restKnown = true;
            }
            if (Background.ParentRect is { } area && area.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var press))
                MoveBaseCentre(press - BaseCentreInParent());
            ShowBase(true);
        }
        OnDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!_pressed || Background is null) return;
        if (!Background.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var rect = Background.Rect;
        var radius = rect.Size / 2;
        if (radius.X <= 0 || radius.Y <= 0) return;
        var input = (local - rect.Center) / radius;
        input = AxisOptions switch
        {
            JoystickAxes.Horizontal => new Vector2(input.X, 0),
            JoystickAxes.Vertical => new Vector2(0, input.Y),
            _ => input,
        };
        float magnitude = input.Length();
        if (_type == JoystickType.Dynamic && magnitude > MoveThreshold)
        {
            var pull = input / magnitude * (magnitude - MoveThreshold) * radius;
            MoveBaseCentre(pull);
            input -= pull / radius;
            magnitude = MoveThreshold;
        }
        if (magnitude <= DeadZone) input = Vector2.Zero;
        else if (magnitude > 1) input /= magnitude;
        _input = input;
        if (Handle is not null) Handle.AnchoredPosition = input * radius * HandleRange;
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    void Release()
    {
        _pressed = false;
        _input = Vector2.Zero;
        if (Handle is not null && EngineObject.IsAlive(Handle)) Handle.AnchoredPosition = Vector2.Zero;
        if (_type == JoystickType.Fixed || Background is null || !EngineObject.IsAlive(Background)) return;
        if (_restKnown) Background.AnchoredPosition = _restPosition;
        ShowBase(false);
    }

    /// <summary>The centre of the base's rectangle in its parent's local space.</summary>
    Vector2 BaseCentreInParent()
    {
        var lp = Background!.Transform.LocalPosition;
        return new Vector2(lp.X, lp.Y) + Background.Rect.Center;
    }

    void MoveBaseCentre(Vector2 by) => Background!.AnchoredPosition += by;

    void ShowBase(bool shown)
    {
        if (Background is null || !EngineObject.IsAlive(Background) || Background.SceneObject == SceneObject) return;
        if (Background.SceneObject.ActiveSelf != shown) Background.SceneObject.SetActive(shown);
    }
}
