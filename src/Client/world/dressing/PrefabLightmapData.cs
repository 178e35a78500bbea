using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>The renderers of one level-of-detail set; the first is the one that was lightmapped.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the record by its bare type name.")]
[SuppressMessage("Performance", "CA1815", Justification = "A plain record of scene data; nothing compares two.")]
[SuppressMessage("Performance", "CA1819", Justification = "Scene data stores the set as an array.")]
public struct LodRenderer
{
    public Renderer?[]? lodRenderers;
}

/// <summary>When it starts, every level-of-detail set takes the lightmap settings of its first renderer for its other renderers.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
public sealed class PrefabLightmapData : Behaviour
{
    public LodRenderer[] renderers = [];

    protected override void Start()
    {
        foreach (var set in renderers ?? [])
        {
            var list = set.lodRenderers;
            if (list is null || list.Length < 2 || list[0] is not { IsDestroyed: false } first) continue;
            for (int i = 1; i < list.Length; i++)
            {
                if (list[i] is not { IsDestroyed: false } other) continue;
                other.LightmapIndex = first.LightmapIndex;
                other.LightmapScaleOffset = first.LightmapScaleOffset;
            }
        }
    }
}
