namespace Engine.Platform;

/// <summary>
/// Where the text being edited is on the screen (pixels, origin bottom left), and the caret's offset from the
/// area's left edge: the input method opens its candidate list beside it.
/// </summary>
public readonly record struct TextInputArea(int X, int Y, int Width, int Height, int Cursor);
