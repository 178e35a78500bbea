using Engine.Graphics;

namespace Engine.UI;

/// <summary>One entry of a drop-down: its text and an optional image.</summary>
[DataRecord]
public sealed partial class DropdownOption
{
    public DropdownOption() { }

    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    [DataField(Name = "text")]
    public string? Text { get; set; }

    /// <summary>Set by code (sprites are not stored in data).</summary>
    [NotData]
    public Sprite? Image { get; set; }
}
