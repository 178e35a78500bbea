using System.Numerics;
using Engine;
using Engine.Graphics;

// Texture slots: five decals and two tinted decals composited over the base face texture, and the eyes' irises.
public sealed partial class FaceController
{
    public int GetTextureLength() => textures.Length;

    /// <summary>Size of the combined texture from the next <see cref="UpdateTextures"/>; a size below 1 is refused.</summary>
    public void SetTexSize(int size)
    {
        if (size < 1)
        {
            Log.Warning($"FaceController: texture size {size} refused; the face texture stays {texSize} pixels");
            return;
        }
        texSize = size;
    }

    public void SetTextureIndex(int index, int textureIndex, Texture2D? texture)
    {
        var slot = TextureAt(index);
        if (slot is null) return;
        slot.textureIndex = textureIndex;
        slot.texture = texture;
    }

    public int GetTextureIndex(int index) => TextureAt(index)?.textureIndex ?? -1;

    public int GetColorIndex(int index) => TextureAt(index)?.colorIndex ?? -1;

    /// <summary>Whether the slot takes a tint (a tinted decal slot).</summary>
    public bool ShowColor(int index) => TextureAt(index)?.textureType == ModifyTextureType.Combine_R;

    public void SetTextureColor(int index, int colorIndex, Color color)
    {
        var slot = TextureAt(index);
        if (slot is null) return;
        slot.colorIndex = colorIndex;
        slot.color = color;
    }

    /// <summary>
    /// Rebuilds the combined face texture: the first five decal slots into "_DecalTex1" to "_DecalTex5", the first
    /// two tinted ones into "_DecalTex6"/"_DecalTex7" with their tints, the eye slots into their renderers; then
    /// the base face texture is drawn through the combine material into "FaceTexture" (re-made when its size
    /// changed), which the face renderer shows.
    /// </summary>
    public void UpdateTextures()
    {
        if (textures.Length == 0) return;
        var material = _Material;
        if (material is null) return;
        int decals = 0, tinted = 0;
        foreach (var slot in textures)
        {
            if (slot is null) continue;
            switch (slot.textureType)
            {
                case ModifyTextureType.Combine when decals < 5:
                    material.SetTexture(s_decalTexIds[decals++], slot.texture);
                    break;
                case ModifyTextureType.Combine_R when tinted < 2:
                    material.SetTexture(s_decalTexIds[5 + tinted], slot.texture);
                    material.SetColor(s_decalColorIds[tinted++], slot.color);
                    break;
                case ModifyTextureType.Normal when slot.renderer is { IsDestroyed: false } eye:
                    SetEye(eye, slot);
                    break;
            }
        }
        if (texSize != lastTexSize && _combined is not null)
        {
            _combined.Dispose();
            _combined = null;
        }
        _combined ??= new RenderTexture(texSize, texSize, 0, RenderTextureFormat.RGBA8, "FaceTexture");
        material.SetTexture(s_mainTexId, faceTexture);
        World.Current.RenderScene.Pipeline?.Context.BlitTexture(faceTexture, _combined, material);
        lastTexSize = texSize;
        if (faceMesh is { IsDestroyed: false } face)
        {
            var block = _faceBlock ??= new MaterialPropertyBlock();
            face.GetPropertyBlock(block);
            block.SetTexture(s_mainTexId, _combined);
            face.SetPropertyBlock(block);
        }
    }

    // A renderer keeps the block it is given, so each eye has one of its own.
    void SetEye(SkinnedMeshRenderer eye, ModifyTexture slot)
    {
        if (!_eyeBlocks.TryGetValue(eye, out var block)) _eyeBlocks[eye] = block = new MaterialPropertyBlock();
        eye.GetPropertyBlock(block);
        block.SetTexture(s_irisTexId, slot.texture);
        block.SetColor(s_causticColorId, slot.color);
        eye.SetPropertyBlock(block);
    }

    ModifyTexture? TextureAt(int index) => textures[CheckIndex(index, textures.Length)];
}
