namespace Engine.UI.Immediate;

/// <summary>How one kind of immediate-mode control looks: its font, text colour and alignment and the background it fills in each state.</summary>
public sealed class GuiStyle
{
    /// <summary>The font of the text; null uses the skin's font.</summary>
    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    /// <summary>
    /// Breaks the text into lines at the control's width; lines that do not fit its height are left out, so
    /// the text stays inside the control. Off, the text stays on its lines and may run past the edges.
    /// </summary>
    public bool WordWrap { get; set; }

    /// <summary>Reads colour, bold, italic and size tags in the text instead of showing them.</summary>
    public bool RichText { get; set; }

    /// <summary>Pixels kept free between the control's edge and its text.</summary>
    public float Padding { get; set; } = 4f;

    /// <summary>The background; fully transparent draws none.</summary>
    public Color Background { get; set; } = new(0, 0, 0, 0);

    /// <summary>The background while the pointer is over the control.</summary>
    public Color HoverBackground { get; set; } = new(0, 0, 0, 0);

    /// <summary>The background while the control holds the pointer (pressed) or has the keyboard.</summary>
    public Color ActiveBackground { get; set; } = new(0, 0, 0, 0);

    /// <summary>The mark of a toggle that is on.</summary>
    public Color OnColor { get; set; } = new(0.35f, 0.65f, 1f, 1f);

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}
