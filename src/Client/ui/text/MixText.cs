using System.Numerics;
using System.Text;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A UI text that shows small images written as sprite tags ("&lt;sprite=key&gt;") from its own sprite table, and
/// optionally a sign image in a band above the text. Every sprite tag is laid out as the placeholder "{{{"; a known
/// one is drawn as one square quad with its atlas square in the second texture channel (as in
/// <see cref="EmojiText"/>). With a sign texture, a quad of 2 × <see cref="textureWidth"/> by
/// <see cref="textureHeight"/> centred on the rectangle is drawn first, from the top of the first glyph, and the
/// text moves down by <see cref="textureHeight"/>; its material receives the texture as "_SignTex".
/// </summary>
public sealed class MixText : Text
{
    static readonly int s_signTex = Shader.PropertyToID("_SignTex");

    /// <summary>An image of the sprite table: its atlas square and the divisor of its inset.</summary>
    public readonly record struct SpriteInfo(int index, int len, float size, float atlasSize, float x, float y) : IInlineImage
    {
        float IInlineImage.X => x;
        float IInlineImage.Y => y;
        float IInlineImage.Size => size;
        float IInlineImage.Inset => atlasSize != 0 ? size * size / atlasSize : 0;
    }

    public MixSpritesInfoLoader? spriteInfoLoader;
    Texture? signTexture;

    /// <summary>Half the width of the sign quad.</summary>
    public float textureWidth = 160;

    /// <summary>Height of the sign band, and how far the text moves down while the sign is shown.</summary>
    public float textureHeight = 50;

    Dictionary<string, SpriteInfo>? spriteInfo_Dic;
    Dictionary<int, SpriteInfo>? spriteMatch_Dic;
    readonly UIVertex[] m_TempVerts = new UIVertex[4];
    readonly StringBuilder _builder = new();

    /// <summary>The sign image; a different one rebuilds the sprite table and the mesh.</summary>
    public Texture? SignTexture
    {
        get => signTexture;
        set
        {
            if (ReferenceEquals(signTexture, value)) return;
            signTexture = value;
            ReadSpritesInfo(true);
            SetVerticesDirty();
        }
    }

    /// <summary>The sprites of the last rebuild by quad index of the placeholder text.</summary>
    public IReadOnlyDictionary<int, SpriteInfo> SpriteMap => spriteMatch_Dic ?? [];

    public override float PreferredWidth => PreferredWidthOf(GetRealText());

    public override float PreferredHeight => PreferredHeightOf(GetRealText());

    /// <summary>Rebuilds the sprite table from the asset and the mesh.</summary>
    public void RePopulateMesh()
    {
        ReadSpritesInfo(true);
        SetVerticesDirty();
    }

    /// <summary>The text with every sprite tag replaced by "{{{".</summary>
    public string GetRealText() => TextMarkup.CapSizeTags(TextMarkup.Replace(TextMarkup.Sprite, Value, TextMarkup.Placeholder));

    protected override void Awake() => ReadSpritesInfo(false);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Font is null) return;
        ReadSpritesInfo(false);
        string shown = TextMarkup.CapSizeTags(MatchSprite(Value));
        // An empty text has no first glyph to hang the sign from: nothing is drawn.
        var layout = Generate(shown);
        if (layout is not { Quads.Count: > 0 }) return;
        float drop = 0;
        if (signTexture is not null)
        {
            AddSign(vh, layout.Quads[0].TopLeft.Y);
            if (!ReferenceEquals(Material, DefaultMaterial)) Material.SetTexture(s_signTex, signTexture);
            drop = textureHeight;
        }
        InlineImageWalk.Run(layout.Quads, spriteMatch_Dic!, Color, drop, 0, vh, m_TempVerts);
    }

    void ReadSpritesInfo(bool isForce)
    {
        if (spriteInfoLoader is null || (spriteInfo_Dic is not null && !isForce)) return;
        var table = new Dictionary<string, SpriteInfo>(StringComparer.Ordinal);
        foreach (var row in spriteInfoLoader.spriteDataList) table.TryAdd(row.key, new SpriteInfo(0, 0, row.size, row.atlasSize, row.x, row.y));
        spriteInfo_Dic = table;
    }

    // Sprites by quad index of the placeholder text; every tag, known or not, takes three characters there.
    string MatchSprite(string text)
    {
        (spriteMatch_Dic ??= []).Clear();
        if (SupportRichText)
        {
            string visible = TextMarkup.VisibleText(text, _builder);
            int shift = 0;
            foreach (var m in TextMarkup.Matches(TextMarkup.Sprite, visible))
            {
                if (spriteInfo_Dic is not null && spriteInfo_Dic.TryGetValue(m.Groups[1].Value, out var info))
                    spriteMatch_Dic[m.Index - shift] = info with { len = 3 };
                shift += m.Length - 3;
            }
        }
        return TextMarkup.Replace(TextMarkup.Sprite, text, TextMarkup.Placeholder);
    }

    // The sign: its second channel holds the sign texture's coordinates negated.
    void AddSign(VertexHelper vh, float top)
    {
        var rect = RectTransform.Rect;
        float c = rect.X + rect.Width / 2, w = textureWidth, bottom = top - textureHeight;
        var white = Color.White;
        m_TempVerts[0] = new UIVertex { Position = new Vector3(c - w, bottom, 0), Color = white, Uv1 = new Vector4(0, 0, 0, 0) };
        m_TempVerts[1] = new UIVertex { Position = new Vector3(c - w, top, 0), Color = white, Uv1 = new Vector4(0, -1, 0, 0) };
        m_TempVerts[2] = new UIVertex { Position = new Vector3(c + w, top, 0), Color = white, Uv1 = new Vector4(-1, -1, 0, 0) };
        m_TempVerts[3] = new UIVertex { Position = new Vector3(c + w, bottom, 0), Color = white, Uv1 = new Vector4(-1, 0, 0, 0) };
        vh.AddQuad(m_TempVerts[0], m_TempVerts[1], m_TempVerts[2], m_TempVerts[3]);
    }
}
