using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

namespace Client.Effects;

/// <summary>One texture slot of a renderer that <see cref="EffectTranslateComponent"/> fills by key.</summary>
[DataRecord]
[SuppressMessage("Naming", "CA1707", Justification = "Templates name the texture field _texture.")]
public sealed partial class TranslateEffectNode
{
    public ShaderProperties propertie = ShaderProperties._MainTex;
    public Renderer? renderer;
    public string? textureName;

    [NotData]
    public object? _texture;

    /// <summary>The texture or sprite last given to this node.</summary>
    [NotData]
    public object? texture
    {
        get => _texture;
        set => _texture = value;
    }

    /// <summary>The name of <see cref="propertie"/>, the shader texture property it sets.</summary>
    public string propertieStr => propertie.ToString();
}

/// <summary>
/// Assigns textures or sprites to renderers by key: a sprite renderer gets the sprite, any other renderer the
/// texture in the node's slot through a property block, so no material is ever instantiated. Renderers keep
/// the block they are given, so each renderer gets one block of this component's, made on first need and
/// reused from then on.
/// </summary>
[DataComponent(Name = "EffectTranslateComponent")]
public sealed partial class EffectTranslateComponent : Component
{
    public List<TranslateEffectNode>? effect = [];

    Dictionary<Renderer, MaterialPropertyBlock> _blocks = new(ReferenceEqualityComparer.Instance);

    public int Count => effect?.Count ?? 0;

    /// <summary>Gives <paramref name="texture"/> to every node with a renderer whose key is <paramref name="texureName"/>.</summary>
    public void UpdateTexture(string? texureName, object? texture)
    {
        if (effect is null) return;
        foreach (var node in effect)
        {
            if (node?.renderer is not { IsDestroyed: false } renderer || !string.Equals(node.textureName, texureName, StringComparison.Ordinal)) continue;
            node._texture = texture;
            if (renderer is SpriteRenderer sprites)
            {
                sprites.Sprite = texture as Sprite;
                continue;
            }
            if (!_blocks.TryGetValue(renderer, out var block)) _blocks[renderer] = block = new MaterialPropertyBlock();
            renderer.GetPropertyBlock(block);
            block.SetTexture(node.propertie.ToString(), texture as Texture);
            renderer.SetPropertyBlock(block);
        }
    }

    /// <summary>The key of node <paramref name="index"/> when it exists and has a renderer, else null.</summary>
    public string? GetTextureName(int index) => Node(index)?.textureName;

    /// <summary>The run-time type of node <paramref name="index"/>'s texture, under the same condition, else null.</summary>
    public Type? GetTextureType(int index) => Node(index)?._texture?.GetType();

    protected override void OnCloned(Component original) => _blocks = new(ReferenceEqualityComparer.Instance);

    TranslateEffectNode? Node(int index) =>
        effect is not null && index >= 0 && index < effect.Count && effect[index] is { renderer: { IsDestroyed: false } } node ? node : null;
}
