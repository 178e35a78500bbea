using System.Numerics;
using System.Text;
using Engine.Platform;

namespace Engine.UI.Immediate;

/// <summary>
/// The immediate-mode GUI of one world. Controls are drawn and answer the pointer in the call that names
/// them, any time in the frame: the world opens the GUI frame after the input of the frame arrived and
/// closes it before rendering, and the recorded quads are drawn over the scene and the overlay canvases.
/// Rectangles are in screen pixels with the origin at the top left (y grows downwards), inside a window
/// relative to the window's top left. A press or release the GUI takes is marked on the input state
/// (<see cref="InputState.PointerConsumed"/>) so the UI event system leaves it alone; a press over what the
/// GUI drew the frame before is marked as soon as the frame opens, before any script runs.
/// </summary>
public sealed class ImmediateGui
{
    readonly GuiDrawList _drawList = new();
    readonly TextGenerator _generator = new();
    readonly TextGenerationSettings _settings = new() { Pivot = Vector2.Zero };
    readonly List<Rect> _drawnRects = [];
    readonly List<Rect> _previousRects = [];
    readonly Stack<(int Window, int Counter, Vector2 Origin, Rect Screen)> _windows = new();
    readonly StringBuilder _edit = new();
    InputState? _input;
    Vector2 _mouse, _origin, _dragOffset;
    bool _pressed, _released;
    bool _open;
    int _window = -1, _counter;
    Rect _windowScreen;
    int _active, _focus;
    bool _focusSeen;
    bool _pressTaken;

    /// <summary>The styles used when a call names none.</summary>
    public GuiSkin Skin { get; set; } = new();

    /// <summary>The quads recorded by the last frame (complete once the frame closed).</summary>
    public GuiDrawList DrawList => _drawList;

    public float ScreenWidth { get; private set; }
    public float ScreenHeight { get; private set; }

    /// <summary>The control holding the pointer (pressed and not yet released), 0 when none.</summary>
    public int ActiveControl => _active;

    /// <summary>The text field taking the keyboard, 0 when none.</summary>
    public int KeyboardControl => _focus;

    /// <summary>Opens the frame: reads this frame's pointer, and marks a press over last frame's GUI as consumed.</summary>
    public void BeginFrame(InputState input, float screenWidth, float screenHeight)
    {
        _input = input;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        var p = input.MousePosition;
        _mouse = new Vector2(p.X, screenHeight - p.Y);
        _pressed = input.GetMouseButtonDown(0);
        _released = input.GetMouseButtonUp(0);
        _previousRects.Clear();
        _previousRects.AddRange(_drawnRects);
        _drawnRects.Clear();
        _drawList.Clear();
        _windows.Clear();
        _window = -1;
        _counter = 0;
        _origin = Vector2.Zero;
        _open = true;
        _pressTaken = false;
        if (_active != 0 && (_released || _pressed)) input.PointerConsumed = true;
        if ((_pressed || _released || input.MouseScrollDelta != Vector2.Zero) && Over(_previousRects)) input.PointerConsumed = true;
    }

    /// <summary>Closes the frame: a pointer released over nothing frees the control that held it; a press that hit no text field takes the keyboard away.</summary>
    public void EndFrame()
    {
        if (!_open) return;
        _open = false;
        if (_released) _active = 0;
        if (_pressed && _focus != 0 && !_focusSeen) _focus = 0;
        _focusSeen = false;
        _windows.Clear();
    }

    /// <summary>Text in a rectangle.</summary>
    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        if (!_open) return;
        var s = style ?? Skin.Label;
        var screen = ToScreen(rect);
        DrawText(screen, text, s);
    }

    /// <summary>A filled rectangle with a caption; it keeps the pointer from what is under it.</summary>
    public void Box(Rect rect, string text = "", GuiStyle? style = null)
    {
        if (!_open) return;
        var s = style ?? Skin.Box;
        var screen = ToScreen(rect);
        Take(screen);
        DrawBackground(screen, s.Background);
        DrawText(screen, text, s);
    }

    /// <summary>A push button: true in the frame the pointer is released over it after it was pressed over it.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        if (!_open) return false;
        var s = style ?? Skin.Button;
        var screen = ToScreen(rect);
        bool clicked = Press(NextId(), screen, out bool held, out bool hover);
        DrawBackground(screen, held ? s.ActiveBackground : hover ? s.HoverBackground : s.Background);
        DrawText(screen, text, s);
        return clicked;
    }

    /// <summary>A check box with a caption: returns the value, flipped in the frame it is clicked.</summary>
    public bool Toggle(Rect rect, bool value, string text, GuiStyle? style = null)
    {
        if (!_open) return value;
        var s = style ?? Skin.Toggle;
        var screen = ToScreen(rect);
        if (Press(NextId(), screen, out bool held, out bool hover)) value = !value;
        float side = MathF.Min(screen.Height, s.FontSize + 2 * s.Padding);
        var box = new Rect(screen.X, screen.Y + (screen.Height - side) / 2, side, side);
        DrawBackground(box, held ? s.ActiveBackground : hover ? s.HoverBackground : s.Background);
        if (value)
        {
            float inset = side / 4;
            DrawBackground(new Rect(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset), s.OnColor);
        }
        DrawText(new Rect(screen.X + side, screen.Y, MathF.Max(0, screen.Width - side), screen.Height), text, s);
        return value;
    }

    /// <summary>
    /// A one-line text field: a click gives it the keyboard; while it has it, the frame's typed text is added
    /// (a backspace removes the last character; line breaks and control characters are ignored) up to
    /// <paramref name="maxLength"/> characters when that is positive. Returns the edited text.
    /// </summary>
    public string TextField(Rect rect, string text, int maxLength = 0, GuiStyle? style = null)
    {
        text ??= "";
        if (!_open) return text;
        var s = style ?? Skin.TextField;
        var screen = ToScreen(rect);
        int id = NextId();
        Press(id, screen, out _, out bool hover, out bool began);
        if (began) { _focus = id; _focusSeen = true; }
        bool focused = _focus == id;
        if (focused) text = Edit(text, _input!.InputString, maxLength);
        DrawBackground(screen, focused ? s.ActiveBackground : hover ? s.HoverBackground : s.Background);
        DrawText(screen, focused ? text + "|" : text, s);
        return text;
    }

    /// <summary>
    /// Opens a window: draws its frame and title bar and moves it while its title bar is dragged; returns
    /// the (moved) rectangle, which the caller keeps for the next frame. Controls until
    /// <see cref="EndWindow"/> are placed relative to the window's top left.
    /// </summary>
    public Rect BeginWindow(int id, Rect rect, string title, GuiStyle? style = null)
    {
        if (!_open) return rect;
        var s = style ?? Skin.Window;
        int dragId = WindowId(id);
        var screen = ToScreen(rect);
        var bar = new Rect(screen.X, screen.Y, screen.Width, MathF.Min(Skin.WindowTitleHeight, screen.Height));
        if (_pressed && bar.Contains(_mouse) && Free())
        {
            _active = dragId;
            _pressTaken = true;
            _dragOffset = _mouse - screen.Position;
            _input!.PointerConsumed = true;
        }
        if (_active == dragId)
        {
            var moved = _mouse - _dragOffset - _origin;
            rect = new Rect(moved.X, moved.Y, rect.Width, rect.Height);
            screen = ToScreen(rect);
            bar = new Rect(screen.X, screen.Y, screen.Width, bar.Height);
            if (_released) { _active = 0; _input!.PointerConsumed = true; }
        }
        Take(screen);
        DrawBackground(screen, s.Background);
        DrawBackground(bar, _active == dragId ? s.ActiveBackground : s.HoverBackground);
        DrawText(bar, title, s);
        _windows.Push((_window, _counter, _origin, _windowScreen));
        _window = id;
        _counter = 0;
        _origin = screen.Position;
        _windowScreen = screen;
        return rect;
    }

    /// <summary>Closes the window opened last.</summary>
    public void EndWindow()
    {
        if (!_open || _windows.Count == 0) return;
        (_window, _counter, _origin, _windowScreen) = _windows.Pop();
    }

    /// <summary>
    /// Inside a window: a press on the window not taken by a control before this call starts dragging it
    /// (the whole window is a drag handle, not only its title bar).
    /// </summary>
    public void DragWindow()
    {
        if (!_open || _windows.Count == 0) return;
        if (_pressed && _windowScreen.Contains(_mouse) && Free())
        {
            _active = WindowId(_window);
            _pressTaken = true;
            _dragOffset = _mouse - _windowScreen.Position;
            _input!.PointerConsumed = true;
        }
    }

    /// <summary>
    /// A vertical scroll bar along the right edge of <paramref name="rect"/> for content of
    /// <paramref name="contentHeight"/> pixels shown in it from <paramref name="offset"/> down; returns the
    /// offset, moved by the wheel while the pointer is over the rectangle (<paramref name="wheelStep"/> pixels a
    /// notch) and by dragging the bar's thumb, and kept between 0 and what leaves the content's end at the
    /// rectangle's bottom. It does not clip: the caller draws the part of the content that fits (only the
    /// visible rows of a long list need to exist). Draws nothing while the content fits.
    /// </summary>
    public float VerticalScrollbar(Rect rect, float offset, float contentHeight, float wheelStep = 40f, GuiStyle? style = null)
    {
        float range = MathF.Max(0, contentHeight - rect.Height);
        offset = Math.Clamp(offset, 0, range);
        if (!_open) return offset;
        var s = style ?? Skin.Scrollbar;
        var screen = ToScreen(rect);
        int id = NextId();
        if (range <= 0) return 0;
        if (screen.Contains(_mouse) && _input!.MouseScrollDelta.Y != 0)
            offset = Math.Clamp(offset - _input.MouseScrollDelta.Y * wheelStep, 0, range);
        float width = MathF.Min(Skin.ScrollbarWidth, screen.Width);
        var track = new Rect(screen.XMax - width, screen.Y, width, screen.Height);
        float thumbHeight = MathF.Max(MathF.Min(track.Height, width), track.Height * rect.Height / contentHeight);
        float travel = track.Height - thumbHeight;
        var thumb = new Rect(track.X, track.Y + travel * offset / range, width, thumbHeight);
        Press(id, thumb, out bool held, out bool hover, out bool began);
        if (began) _dragOffset = new Vector2(0, _mouse.Y - thumb.Y);
        if (held && travel > 0)
        {
            offset = Math.Clamp((_mouse.Y - _dragOffset.Y - track.Y) / travel * range, 0, range);
            thumb = new Rect(track.X, track.Y + travel * offset / range, width, thumbHeight);
        }
        Take(track);
        DrawBackground(track, s.Background);
        DrawBackground(thumb, held ? s.ActiveBackground : hover ? s.HoverBackground : s.OnColor);
        return offset;
    }

    /// <summary>Width and height of <paramref name="text"/> set in <paramref name="style"/> (the label style by default) on one line.</summary>
    public Vector2 CalcSize(string text, GuiStyle? style = null)
    {
        var s = style ?? Skin.Label;
        if (Settings(s, Vector2.Zero) is not { } settings) return Vector2.Zero;
        float w = _generator.GetPreferredWidth(text ?? "", settings);
        float h = _generator.GetPreferredHeight(text ?? "", settings);
        return new Vector2(w + 2 * s.Padding, h + 2 * s.Padding);
    }

    static string Edit(string text, string typed, int maxLength)
    {
        if (typed.Length == 0) return text;
        var sb = new StringBuilder(text);
        foreach (char c in typed)
        {
            if (c == '\b') { if (sb.Length > 0) sb.Length -= char.IsLowSurrogate(sb[^1]) && sb.Length > 1 ? 2 : 1; }
            else if (!char.IsControl(c) && (maxLength <= 0 || sb.Length < maxLength)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The press-and-release logic of a clickable control: a press over it makes it the active control; the
    /// release makes it inactive and is a click when over it. Both are consumed.
    /// </summary>
    bool Press(int id, Rect screen, out bool held, out bool hover) => Press(id, screen, out held, out hover, out _);

    bool Press(int id, Rect screen, out bool held, out bool hover, out bool began)
    {
        Take(screen);
        bool over = screen.Contains(_mouse);
        began = _pressed && over && Free();
        if (began)
        {
            _active = id;
            _pressTaken = true;
            _input!.PointerConsumed = true;
        }
        bool clicked = false;
        if (_active == id && _released)
        {
            clicked = over;
            _active = 0;
            _input!.PointerConsumed = true;
        }
        held = _active == id;
        hover = over && (_active == 0 || held);
        return clicked;
    }

    /// <summary>No other control holds the pointer or took this frame's press.</summary>
    bool Free() => _active == 0 && !_pressTaken;

    int NextId() => HashCode.Combine(_window, ++_counter);

    static int WindowId(int id) => HashCode.Combine("window", id);

    void Take(Rect screen)
    {
        _drawnRects.Add(screen);
        if (_pressed && screen.Contains(_mouse)) _input!.PointerConsumed = true;
    }

    bool Over(List<Rect> rects)
    {
        foreach (var r in rects)
            if (r.Contains(_mouse)) return true;
        return false;
    }

    Rect ToScreen(Rect r) => new(r.X + _origin.X, r.Y + _origin.Y, r.Width, r.Height);

    /// <summary>A GUI rectangle (top-left origin) as window pixels from the bottom left.</summary>
    Rect Flip(Rect screen) => new(screen.X, ScreenHeight - screen.Y - screen.Height, screen.Width, screen.Height);

    void DrawBackground(Rect screen, Color color) => _drawList.AddRect(Flip(screen), color);

    void DrawText(Rect screen, string text, GuiStyle s)
    {
        if (string.IsNullOrEmpty(text)) return;
        var inner = new Rect(screen.X + s.Padding, screen.Y + s.Padding, MathF.Max(0, screen.Width - 2 * s.Padding), MathF.Max(0, screen.Height - 2 * s.Padding));
        if (Settings(s, inner.Size) is not { } settings) return;
        var layout = _generator.Generate(text, settings);
        var origin = Flip(inner).Position;
        var texture = settings.Font!.Texture;
        foreach (var q in layout.Quads)
            _drawList.AddQuad(texture, origin + q.BottomLeft, origin + q.TopLeft, origin + q.TopRight, origin + q.BottomRight,
                q.UvBottomLeft, q.UvTopLeft, q.UvTopRight, q.UvBottomRight, q.Color);
    }

    TextGenerationSettings? Settings(GuiStyle s, Vector2 extents)
    {
        var font = s.Font ?? Skin.Font ?? Text.DefaultFont;
        if (font is null) return null;
        _settings.Font = font;
        _settings.FontSize = s.FontSize;
        _settings.Color = s.TextColor;
        _settings.Alignment = s.Alignment;
        _settings.GenerationExtents = extents;
        _settings.RichText = s.RichText;
        _settings.HorizontalOverflow = s.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        _settings.VerticalOverflow = s.WordWrap ? VerticalWrapMode.Truncate : VerticalWrapMode.Overflow;
        return _settings;
    }
}
