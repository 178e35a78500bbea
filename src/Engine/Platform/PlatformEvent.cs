namespace Engine.Platform;

public enum PlatformEventKind
{
    KeyDown,
    KeyUp,
    MouseMove,
    MouseDown,
    MouseUp,
    MouseWheel,
    /// <summary>Text committed by the keyboard or the input method.</summary>
    TextInput,
    /// <summary>The input method's composition changed (empty text: composition ended).</summary>
    TextComposition,
    TouchDown,
    TouchMove,
    TouchUp,
    TouchCancel,
    Resized,
    FocusGained,
    FocusLost,
    Minimized,
    Restored,
    CloseRequested,
    LowMemory,
}

/// <summary>
/// One platform event in the engine's terms. The window's event source makes these from SDL events;
/// an <see cref="EventQueue"/> takes them from code (tests, replays). Positions are in screen pixels
/// with the origin at the bottom left.
/// </summary>
public readonly record struct PlatformEvent
{
    public PlatformEventKind Kind { get; init; }
    public KeyCode Key { get; init; }
    /// <summary>A key-down sent again because the key is held.</summary>
    public bool Repeat { get; init; }
    /// <summary>0 left, 1 right, 2 middle, 3 and 4 the side buttons.</summary>
    public int Button { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float DeltaX { get; init; }
    public float DeltaY { get; init; }
    public long FingerId { get; init; }
    public float Pressure { get; init; }
    public string? Text { get; init; }
    /// <summary>Cursor position inside a composition.</summary>
    public int Cursor { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }

    public static PlatformEvent KeyDown(KeyCode key, bool repeat = false) => new() { Kind = PlatformEventKind.KeyDown, Key = key, Repeat = repeat };
    public static PlatformEvent KeyUp(KeyCode key) => new() { Kind = PlatformEventKind.KeyUp, Key = key };
    public static PlatformEvent MouseMove(float x, float y) => new() { Kind = PlatformEventKind.MouseMove, X = x, Y = y };
    public static PlatformEvent MouseDown(int button, float x, float y) => new() { Kind = PlatformEventKind.MouseDown, Button = button, X = x, Y = y };
    public static PlatformEvent MouseUp(int button, float x, float y) => new() { Kind = PlatformEventKind.MouseUp, Button = button, X = x, Y = y };
    public static PlatformEvent MouseWheel(float dx, float dy) => new() { Kind = PlatformEventKind.MouseWheel, DeltaX = dx, DeltaY = dy };
    public static PlatformEvent TextInput(string text) => new() { Kind = PlatformEventKind.TextInput, Text = text };
    public static PlatformEvent TextComposition(string text, int cursor) => new() { Kind = PlatformEventKind.TextComposition, Text = text, Cursor = cursor };
    public static PlatformEvent TouchDown(long finger, float x, float y, float pressure = 1f) => new() { Kind = PlatformEventKind.TouchDown, FingerId = finger, X = x, Y = y, Pressure = pressure };
    public static PlatformEvent TouchMove(long finger, float x, float y, float pressure = 1f) => new() { Kind = PlatformEventKind.TouchMove, FingerId = finger, X = x, Y = y, Pressure = pressure };
    public static PlatformEvent TouchUp(long finger, float x, float y) => new() { Kind = PlatformEventKind.TouchUp, FingerId = finger, X = x, Y = y };
    public static PlatformEvent TouchCancel(long finger) => new() { Kind = PlatformEventKind.TouchCancel, FingerId = finger };
    public static PlatformEvent Resized(int width, int height) => new() { Kind = PlatformEventKind.Resized, Width = width, Height = height };
    public static PlatformEvent Of(PlatformEventKind kind) => new() { Kind = kind };
}
