using Engine;

namespace Client.UI;

/// <summary>One image of a sprite-text table: the key written in the sprite tag and its square in the atlas.</summary>
public sealed class SpriteData
{
    /// <summary>Display name; not read.</summary>
    public string name = "";

    /// <summary>The key as written in the tag (without the tag); unique in the table.</summary>
    public string key = "";

    /// <summary>Not read.</summary>
    public int frames;

    /// <summary>Left and bottom edge of the square in the atlas, in the units of the second texture channel.</summary>
    public float x, y;

    /// <summary>Side of the square.</summary>
    public float size;

    /// <summary>Divisor of the inset: the image is sampled size × size / atlasSize inside its square.</summary>
    public float atlasSize;
}

/// <summary>The sprite table asset of a sprite text (<see cref="MixText"/>).</summary>
public sealed class MixSpritesInfoLoader : EngineObject
{
    public List<SpriteData> spriteDataList = [];
}
