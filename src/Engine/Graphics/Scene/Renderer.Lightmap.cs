using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Baked lighting of a renderer: which entry of the world's lightmap list it samples and where its second uv set
/// lands in that map. A renderer with a valid index draws the lit shader's lightmapped variant.
/// </summary>
public abstract partial class Renderer
{
    /// <summary>The keyword of the lightmapped shader variants.</summary>
    public const string LightmapKeyword = "LIGHTMAP_ON";

    static readonly int s_lightmapId = Shader.PropertyToID("_Lightmap");
    static readonly int s_lightmapScaleOffsetId = Shader.PropertyToID("_LightmapST");
    MaterialPropertyBlock? _lightmapBlock;

    /// <summary>Index into the world's lightmap list; -1 (or any index outside the list) means not lightmapped.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) taking the second uv set into the lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The colour map this renderer samples now, or null when it is not lightmapped.</summary>
    public Texture2D? LightmapTexture =>
        LightmapIndex >= 0 && World.CurrentOrNull is { } world ? world.RenderSettings.Lightmaps.At(LightmapIndex)?.LightmapColor : null;

    MaterialPropertyBlock? WithLightmap(MaterialPropertyBlock? own)
    {
        var map = LightmapTexture;
        if (map is null) return own;
        var block = _lightmapBlock ??= new MaterialPropertyBlock();
        block.Clear();
        if (own is not null) block.Sheet.CopyFrom(own.Sheet);
        block.SetTexture(s_lightmapId, map);
        block.SetVector(s_lightmapScaleOffsetId, LightmapScaleOffset);
        return block;
    }
}
