/*
 * Checks that EffectTranslateComponent.UpdateTexture hands a texture or sprite to the renderers
 * whose node carries the given key. One component gets four nodes: two mesh renderers sharing a
 * key, a sprite renderer and a node without a renderer. The test then reads back the property
 * blocks, the sprite and the shared material, which must stay untouched.
 */
using Client.Effects;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Effects;

/// <summary>Textures and sprites handed to renderers by key, without material copies.</summary>
public sealed class TranslateComponentTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Textures_go_through_property_blocks_and_sprites_to_sprite_renderers_by_key()
    {
        var material = new Material(Shader.Find("Engine/UnlitTransparent")!);
        // Both mesh renderers share one material, so a texture written into it, or a private copy
        // of it, would be noticed below.
        MeshRenderer Mesh(string name)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            return r;
        }
        var body = Mesh("body");
        var cape = Mesh("cape");
        var badge = new SceneObject("badge").AddComponent<SpriteRenderer>();
        var fx = new SceneObject("fx").AddComponent<EffectTranslateComponent>();
        // The first node names no property and falls back to _MainTex, while the second directs
        // the same key to _MaskTex. The last has no renderer and must be passed over without an
        // error.
        fx.effect!.AddRange([
            new TranslateEffectNode { renderer = body, textureName = "skin" },
            new TranslateEffectNode { renderer = cape, textureName = "skin", propertie = ShaderProperties._MaskTex },
            new TranslateEffectNode { renderer = badge, textureName = "icon" },
            new TranslateEffectNode { textureName = "skin" },
        ]);
        var skin = new Texture2D(4, 4, name: "skin");
        var icon = Sprite.Create(new Texture2D(8, 8));
        var block = new MaterialPropertyBlock();
        // A value already in the renderer's block must survive the texture update.
        block.SetFloat("_Cutoff", 0.3f);
        body.SetPropertyBlock(block);

        fx.UpdateTexture("skin", skin);
        fx.UpdateTexture("icon", icon);
        // Keys are case-sensitive: if "SKIN" matched, this null would clear the textures set
        // above.
        fx.UpdateTexture("SKIN", null);

        var read = new MaterialPropertyBlock();
        body.GetPropertyBlock(read);
        Assert.Same(skin, read.GetTexture(Shader.PropertyToID("_MainTex")));
        Assert.Equal(0.3f, read.GetFloat(Shader.PropertyToID("_Cutoff")));
        cape.GetPropertyBlock(read);
        Assert.Same(skin, read.GetTexture(Shader.PropertyToID("_MaskTex")));
        Assert.False(read.HasProperty(Shader.PropertyToID("_MainTex")));
        Assert.Same(icon, badge.Sprite);
        Assert.Same(material, body.SharedMaterial);
        Assert.Same(material, cape.SharedMaterial);
        Assert.Null(material.GetTexture("_MainTex"));

        // A plain texture is no sprite, so the sprite renderer ends up with none.
        fx.UpdateTexture("icon", skin);
        Assert.Null(badge.Sprite);

        Assert.Equal(4, fx.Count);
        // The node without a renderer reports no name although its textureName is set.
        Assert.Equal(("skin", "icon", null), (fx.GetTextureName(0), fx.GetTextureName(2), fx.GetTextureName(3)));
        Assert.Equal((typeof(Texture2D), typeof(Texture2D), null), (fx.GetTextureType(0), fx.GetTextureType(2), fx.GetTextureType(9)));
        Assert.Equal("_MaskTex", fx.effect[1].propertieStr);
        // Without a node list an update does nothing and the count is 0.
        fx.effect = null;
        fx.UpdateTexture("skin", skin);
        Assert.Equal(0, fx.Count);
    }
}
