namespace Engine.UI.Immediate;

/// <summary>The styles the immediate-mode controls draw with when a call names none.</summary>
public sealed class GuiSkin
{
    /// <summary>The font of styles that name none; null uses the default UI font.</summary>
    public Font? Font { get; set; }

    public GuiStyle Label { get; set; } = new();

    public GuiStyle Box { get; set; } = new()
    {
        Background = new Color(0.1f, 0.1f, 0.1f, 0.8f),
        Alignment = TextAnchor.UpperCenter,
    };

    public GuiStyle Button { get; set; } = new()
    {
        Background = new Color(0.25f, 0.25f, 0.25f, 0.95f),
        HoverBackground = new Color(0.35f, 0.35f, 0.35f, 0.95f),
        ActiveBackground = new Color(0.15f, 0.15f, 0.15f, 0.95f),
        Alignment = TextAnchor.MiddleCenter,
    };

    public GuiStyle Toggle { get; set; } = new()
    {
        Background = new Color(0.25f, 0.25f, 0.25f, 0.95f),
        HoverBackground = new Color(0.35f, 0.35f, 0.35f, 0.95f),
        ActiveBackground = new Color(0.15f, 0.15f, 0.15f, 0.95f),
    };

    public GuiStyle TextField { get; set; } = new()
    {
        Background = new Color(0.05f, 0.05f, 0.05f, 0.95f),
        HoverBackground = new Color(0.08f, 0.08f, 0.08f, 0.95f),
        ActiveBackground = new Color(0f, 0f, 0f, 1f),
    };

    public GuiStyle Window { get; set; } = new()
    {
        Background = new Color(0.12f, 0.12f, 0.12f, 0.92f),
        HoverBackground = new Color(0.2f, 0.2f, 0.3f, 1f),
        Alignment = TextAnchor.MiddleCenter,
    };

    /// <summary>The track (background) and thumb (on colour; hover and active backgrounds while pointed at or dragged) of scroll bars.</summary>
    public GuiStyle Scrollbar { get; set; } = new()
    {
        Background = new Color(0.05f, 0.05f, 0.05f, 0.6f),
        OnColor = new Color(0.45f, 0.45f, 0.45f, 0.95f),
        HoverBackground = new Color(0.6f, 0.6f, 0.6f, 0.95f),
        ActiveBackground = new Color(0.75f, 0.75f, 0.75f, 1f),
    };

    /// <summary>Width of a scroll bar.</summary>
    public float ScrollbarWidth { get; set; } = 14f;

    /// <summary>Height of a window's title bar, by which it is dragged.</summary>
    public float WindowTitleHeight { get; set; } = 22f;
}
