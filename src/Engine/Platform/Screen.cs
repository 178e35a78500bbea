namespace Engine.Platform;

/// <summary>Size of the screen the game draws to, in pixels. The window host keeps it current; headless it stays at its default.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Raised with the new width and height after the size changed.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Sets the size (the host does, on window creation and resize); raises <see cref="Resized"/> on change.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        try { Resized?.Invoke(width, height); }
        catch (Exception e) { Log.Exception(e); }
    }
}
