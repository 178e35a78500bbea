namespace Engine.UI;

/// <summary>Style of a text or of a rich-text run.</summary>
[Flags]
public enum FontStyle : byte
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}
