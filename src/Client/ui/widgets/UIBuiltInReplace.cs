using Engine.Graphics;

namespace Client.UI;

/// <summary>Pairs of sprites, built-in and replacement, matched by index; kept for the tools, read by nothing at run time.</summary>
public sealed class UIBuiltInReplace
{
    /// <summary>Where the editor saves the record.</summary>
    public const string SavePath = "Assets/Editor/UIBuiltInReplace.asset";

    public Sprite?[] buildIn = [];
    public Sprite?[] replace = [];
}
