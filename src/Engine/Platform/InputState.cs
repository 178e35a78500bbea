using System.Numerics;
using System.Text;

namespace Engine.Platform;

/// <summary>
/// Keyboard, mouse, touch and text state of one frame, built from <see cref="PlatformEvent"/>s.
/// <see cref="BeginFrame"/> closes the previous frame (edges, text, scroll and finished touches are dropped);
/// the events of the new frame are then applied with <see cref="Apply"/>.
/// </summary>
public sealed class InputState
{
    const int KeySlots = 512;
    public const int MouseButtons = 5;

    readonly bool[] _held = new bool[KeySlots];
    readonly bool[] _down = new bool[KeySlots];
    readonly bool[] _up = new bool[KeySlots];
    readonly bool[] _mouseHeld = new bool[MouseButtons];
    readonly bool[] _mouseDown = new bool[MouseButtons];
    readonly bool[] _mouseUp = new bool[MouseButtons];
    readonly List<TouchSlot> _touches = new();
    readonly List<Touch> _touchView = new();
    readonly StringBuilder _typed = new();
    string? _typedText;
    bool _touchViewDirty;
    int _heldKeys, _heldButtons;
    bool _anyDown;
    TextInputArea? _textInputArea;

    sealed class TouchSlot
    {
        public long PlatformId;
        public int FingerId;
        public Vector2 Position, FramePosition;
        public TouchPhase Phase;
        public float Pressure;
        /// <summary>Lifted in the frame it began: reported as Began now and as Ended next frame.</summary>
        public bool EndPending;
        public TouchPhase PendingEnd;
    }

    /// <summary>The touch finger the left mouse button stands in for while <see cref="LeftMouseAsTouch"/> is on.</summary>
    const long MouseTouchId = long.MinValue;

    bool _mouseKnown;

    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse moved this frame (zero until its position is first known).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>The named axes and buttons, stepped once a frame by <see cref="StepAxes"/>.</summary>
    public InputAxes Axes { get; } = new();

    /// <summary>
    /// When on, the left mouse button also reports one touch (pressed, dragged, released) so touch-driven code
    /// can be used on desktops. Off by default.
    /// </summary>
    public bool LeftMouseAsTouch { get; set; }

    /// <summary>
    /// Set when the immediate-mode GUI took this frame's pointer press, release or scroll; the UI event system
    /// then leaves them alone. Cleared when the frame begins.
    /// </summary>
    public bool PointerConsumed { get; set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public bool AnyKey => _heldKeys > 0 || _heldButtons > 0;
    public bool AnyKeyDown => _anyDown;

    /// <summary>Text committed this frame; a backspace adds '\b' and Return adds '\n'.</summary>
    public string InputString => _typedText ??= _typed.ToString();

    /// <summary>The input method's text still being composed (not committed; empty when none).</summary>
    public string CompositionString { get; private set; } = "";
    public int CompositionCursor { get; private set; }

    /// <summary>
    /// Where the text being edited is, set each frame by the field being edited (null when none is); the window
    /// host passes each change on to the window system's input method (<see cref="TextInputAreaChanged"/>).
    /// </summary>
    public TextInputArea? TextInputArea
    {
        get => _textInputArea;
        set
        {
            if (_textInputArea == value) return;
            _textInputArea = value;
            TextInputAreaChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new area after <see cref="TextInputArea"/> changed.</summary>
    public event Action<TextInputArea?>? TextInputAreaChanged;

    public int TouchCount => _touches.Count;

    /// <summary>The device compass.</summary>
    public CompassSensor Compass { get; } = new();

    /// <summary>The device's location service.</summary>
    public LocationService Location { get; } = new();

    public IReadOnlyList<Touch> Touches
    {
        get
        {
            if (_touchViewDirty)
            {
                _touchView.Clear();
                foreach (var s in _touches) _touchView.Add(View(s));
                _touchViewDirty = false;
            }
            return _touchView;
        }
    }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Input: touch {index} requested, {_touches.Count} down");
        return View(_touches[index]);
    }

    public bool GetKey(KeyCode key) => Slot(key) is int i && _held[i];
    public bool GetKeyDown(KeyCode key) => Slot(key) is int i && _down[i];
    public bool GetKeyUp(KeyCode key) => Slot(key) is int i && _up[i];

    public bool GetMouseButton(int button) => (uint)button < MouseButtons && _mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && _mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && _mouseUp[button];

    /// <summary>Ends the previous frame's edges and per-frame values.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        _anyDown = false;
        PointerConsumed = false;
        MouseScrollDelta = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        if (_typed.Length > 0) { _typed.Clear(); _typedText = null; }
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.FramePosition = t.Position;
            t.Phase = t.EndPending ? t.PendingEnd : TouchPhase.Stationary;
            t.EndPending = false;
        }
        _touchViewDirty = true;
    }

    /// <summary>Forgets everything held (a new host, or focus lost: keys released elsewhere never report up).</summary>
    public void Reset()
    {
        BeginFrame();
        Array.Clear(_held);
        Array.Clear(_mouseHeld);
        _heldKeys = _heldButtons = 0;
        _touches.Clear();
        _touchViewDirty = true;
        _mouseKnown = false;
        Axes.Reset();
        CompositionString = "";
        CompositionCursor = 0;
    }

    public void Apply(in PlatformEvent e)
    {
        switch (e.Kind)
        {
            case PlatformEventKind.KeyDown: KeyDown(e.Key, e.Repeat); break;
            case PlatformEventKind.KeyUp: KeyUp(e.Key); break;
            case PlatformEventKind.MouseMove: MouseMove(e.X, e.Y); break;
            case PlatformEventKind.MouseDown: MouseButton(e.Button, true, e.X, e.Y); break;
            case PlatformEventKind.MouseUp: MouseButton(e.Button, false, e.X, e.Y); break;
            case PlatformEventKind.MouseWheel: MouseScrollDelta += new Vector2(e.DeltaX, e.DeltaY); break;
            case PlatformEventKind.TextInput: Commit(e.Text); break;
            case PlatformEventKind.TextComposition:
                CompositionString = e.Text ?? "";
                CompositionCursor = Math.Clamp(e.Cursor, 0, CompositionString.Length);
                break;
            case PlatformEventKind.TouchDown: TouchDown(e); break;
            case PlatformEventKind.TouchMove: TouchMove(e); break;
            case PlatformEventKind.TouchUp: TouchEnd(e.FingerId, TouchPhase.Ended, e.X, e.Y, true); break;
            case PlatformEventKind.TouchCancel: TouchEnd(e.FingerId, TouchPhase.Canceled, 0, 0, false); break;
        }
    }

    /// <summary>Steps the named axes from this frame's input; the world calls it once a frame after the events.</summary>
    public void StepAxes(float dt) => Axes.Step(this, dt);

    public float GetAxis(string name) => Axes.Get(name);
    public float GetAxisRaw(string name) => Axes.GetRaw(name);
    public bool GetButton(string name) => GetKey(InputAxes.ButtonKey(name));
    public bool GetButtonDown(string name) => GetKeyDown(InputAxes.ButtonKey(name));
    public bool GetButtonUp(string name) => GetKeyUp(InputAxes.ButtonKey(name));

    static int? Slot(KeyCode key) => (uint)key < KeySlots && key != KeyCode.None ? (int)key : null;

    void KeyDown(KeyCode key, bool repeat)
    {
        if (key == KeyCode.Backspace) Append("\b");
        else if (key is KeyCode.Return or KeyCode.KeypadEnter) Append("\n");
        if (repeat || Slot(key) is not int i || _held[i]) return;
        _held[i] = true;
        _down[i] = true;
        _heldKeys++;
        _anyDown = true;
    }

    void KeyUp(KeyCode key)
    {
        if (Slot(key) is not int i || !_held[i]) return;
        _held[i] = false;
        _up[i] = true;
        _heldKeys--;
    }

    void MouseMove(float x, float y)
    {
        MoveMouseTo(x, y);
        if (LeftMouseAsTouch && _mouseHeld[0])
            TouchMove(new PlatformEvent { Kind = PlatformEventKind.TouchMove, FingerId = MouseTouchId, X = x, Y = y, Pressure = 1f });
    }

    void MoveMouseTo(float x, float y)
    {
        var pos = new Vector2(x, y);
        if (_mouseKnown) MouseDelta += pos - MousePosition;
        MousePosition = pos;
        _mouseKnown = true;
    }

    void MouseButton(int button, bool down, float x, float y)
    {
        MoveMouseTo(x, y);
        if ((uint)button >= MouseButtons || _mouseHeld[button] == down) return;
        _mouseHeld[button] = down;
        if (down) { _mouseDown[button] = true; _heldButtons++; _anyDown = true; }
        else { _mouseUp[button] = true; _heldButtons--; }
        if (button != 0 || !LeftMouseAsTouch) return;
        if (down) TouchDown(new PlatformEvent { Kind = PlatformEventKind.TouchDown, FingerId = MouseTouchId, X = x, Y = y, Pressure = 1f });
        else TouchEnd(MouseTouchId, TouchPhase.Ended, x, y, true);
    }

    void Commit(string? text)
    {
        CompositionString = "";
        CompositionCursor = 0;
        if (!string.IsNullOrEmpty(text)) Append(text);
    }

    void Append(string text)
    {
        _typed.Append(text);
        _typedText = null;
    }

    void TouchDown(in PlatformEvent e)
    {
        if (Find(e.FingerId) is not null) return;
        var pos = new Vector2(e.X, e.Y);
        _touches.Add(new TouchSlot
        {
            PlatformId = e.FingerId, FingerId = FreeFingerId(), Position = pos, FramePosition = pos,
            Phase = TouchPhase.Began, Pressure = e.Pressure,
        });
        _touchViewDirty = true;
    }

    void TouchMove(in PlatformEvent e)
    {
        if (Find(e.FingerId) is not { } t) return;
        t.Position = new Vector2(e.X, e.Y);
        t.Pressure = e.Pressure;
        if (t.Phase == TouchPhase.Stationary) t.Phase = TouchPhase.Moved;
        _touchViewDirty = true;
    }

    void TouchEnd(long platformId, TouchPhase phase, float x, float y, bool hasPosition)
    {
        if (Find(platformId) is not { } t) return;
        if (hasPosition) t.Position = new Vector2(x, y);
        if (t.Phase == TouchPhase.Began) { t.EndPending = true; t.PendingEnd = phase; }
        else t.Phase = phase;
        _touchViewDirty = true;
    }

    TouchSlot? Find(long platformId)
    {
        foreach (var t in _touches)
            if (t.PlatformId == platformId && !t.EndPending && !(t.Phase is TouchPhase.Ended or TouchPhase.Canceled)) return t;
        return null;
    }

    int FreeFingerId()
    {
        for (int id = 0; ; id++)
        {
            bool used = false;
            foreach (var t in _touches) used |= t.FingerId == id;
            if (!used) return id;
        }
    }

    static Touch View(TouchSlot s) => new()
    {
        FingerId = s.FingerId,
        Position = s.Position,
        DeltaPosition = s.Position - s.FramePosition,
        Phase = s.Phase,
        Pressure = s.Pressure,
    };
}
