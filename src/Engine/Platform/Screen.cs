namespace Engine.Platform;

/// <summary>Size of the screen a world draws to, in pixels. The window host keeps it current; headless it stays at its default.</summary>
public sealed class ScreenState
{
    internal ScreenState() { }

    public int Width { get; private set; } = Screen.DefaultWidth;
    public int Height { get; private set; } = Screen.DefaultHeight;

    /// <summary>Raised with the new width and height after the size changed.</summary>
    public event Action<int, int>? Resized;

    /// <summary>Sets the size (the host does, on window creation and resize); raises <see cref="Resized"/> on change.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        try { Resized?.Invoke(width, height); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>The current world's screen (<see cref="ScreenState"/>).</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    static ScreenState S => World.Current.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;

    /// <summary>Raised with the new width and height after the size changed.</summary>
    public static event Action<int, int>? Resized
    {
        add => S.Resized += value;
        remove => S.Resized -= value;
    }

    /// <summary>Sets the size (the host does, on window creation and resize); raises <see cref="Resized"/> on change.</summary>
    public static void SetSize(int width, int height) => S.SetSize(width, height);
}
