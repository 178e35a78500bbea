namespace Engine.Platform;

/// <summary>How a window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Game";
    /// <summary>Size in window units (pixels unless the display scales).</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    /// <summary>Opens the window unmapped: it renders and reads back like a shown one (tests, tools).</summary>
    public bool Hidden { get; init; }
    /// <summary>Waits for the display's refresh on swap; off by default, the host paces to the target frame rate.</summary>
    public bool VSync { get; init; }
    /// <summary>OpenGL version asked for (core profile).</summary>
    public int GlMajor { get; init; } = 4;
    public int GlMinor { get; init; } = 3;
    public int DepthBits { get; init; } = 24;
    public int StencilBits { get; init; } = 8;
}
