using Engine;
using Engine.Graphics;

namespace Client.UI;

/// <summary>A set of sprites found by name, with the material that draws them.</summary>
public sealed class UIAtlas : Behaviour
{
    public Sprite?[]? spriteList;
    public Material? material;

    /// <summary>The first sprite named exactly <paramref name="name"/>; none without a match or a list.</summary>
    public Sprite? GetSprite(string? name)
    {
        if (spriteList is null) return null;
        foreach (var sprite in spriteList)
            if (sprite is not null && string.Equals(sprite.Name, name, StringComparison.Ordinal)) return sprite;
        return null;
    }
}
