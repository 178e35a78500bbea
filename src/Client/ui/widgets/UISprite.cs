using Engine.Graphics;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// An image whose sprite is chosen by name from its atlas and drawn with the atlas's material. Setting an empty
/// name forgets the name but keeps the sprite shown.
/// </summary>
public sealed class UISprite : Image
{
    public UIAtlas? mAtlas;
    public string mSpriteName = "";

    /// <summary>The atlas's material (the default UI material without an atlas).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override Material Material
    {
        get => mAtlas?.material ?? base.Material;
        set => base.Material = value;
    }

    public string spriteName
    {
        get => mSpriteName;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (mSpriteName.Length > 0) mSpriteName = "";
                return;
            }
            if (value == mSpriteName) return;
            mSpriteName = value;
            if (mAtlas is not null) OverrideSprite = mAtlas.GetSprite(value);
        }
    }
}
