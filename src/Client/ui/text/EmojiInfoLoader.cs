using Engine;
using Engine.Lua;

namespace Client.UI;

/// <summary>One emoji of an emoji table: its key (braces included) and its square in the atlas, in the units of the emoji shader's second texture channel.</summary>
[ScriptFacing]
public sealed class EmojiData
{
    /// <summary>Display name; not read by the texts.</summary>
    public string name = "";

    /// <summary>The key with its braces, for example "{smile}"; unique in the table.</summary>
    public string key = "";

    /// <summary>Not read by the texts.</summary>
    public int frames;

    /// <summary>Left edge of the square in the atlas.</summary>
    public float x;

    /// <summary>Bottom edge of the square in the atlas.</summary>
    public float y;

    /// <summary>Side of the square.</summary>
    public float size;

    public EmojiData() { }

    public EmojiData(string key, float x, float y, float size)
    {
        this.key = key;
        name = key;
        this.x = x;
        this.y = y;
        this.size = size;
    }
}

/// <summary>The emoji table asset of the emoji texts: its rows, set on the template or by the scripts.</summary>
[ScriptFacing]
public sealed class EmojiInfoLoader : EngineObject
{
    public List<EmojiData> emojiInfoList = [];
}
