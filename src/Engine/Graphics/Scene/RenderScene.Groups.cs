namespace Engine.Graphics;

/// <summary>
/// The level-of-detail groups and baked culling volumes enabled in a world. Before each cull they mark the
/// renderers they hide with the cull's stamp, so the per-renderer loop skips them with one compare and nothing
/// is allocated.
/// </summary>
public sealed partial class RenderSceneState
{
    readonly SlotList<LodGroup, LodGroupSlot> _lodGroups = new();
    readonly SlotList<BakedCullingVolume, CullingVolumeSlot> _cullingVolumes = new();
    int _cullStamp;

    public IReadOnlyList<LodGroup> LodGroups => _lodGroups;

    public IReadOnlyList<BakedCullingVolume> CullingVolumes => _cullingVolumes;

    internal void Add(LodGroup g) => _lodGroups.Add(g);

    internal void Remove(LodGroup g) => _lodGroups.Remove(g);

    internal void Add(BakedCullingVolume v) => _cullingVolumes.Add(v);

    internal void Remove(BakedCullingVolume v) => _cullingVolumes.Remove(v);

    /// <summary>
    /// Runs the groups for one cull and returns its stamp: a renderer whose hidden stamp equals it is not drawn.
    /// Level choice needs a camera (a camera-less cull keeps each group's last level); culling volumes act only for cameras.
    /// </summary>
    internal int HideGrouped(in Frustum frustum, Camera? camera, float lodBias)
    {
        int stamp = ++_cullStamp;
        foreach (var g in _lodGroups) g.HideUnpicked(camera, lodBias, stamp);
        if (camera is not null)
            foreach (var v in _cullingVolumes) v.Cull(frustum, stamp);
        return stamp;
    }
}

internal struct LodGroupSlot : ISlot<LodGroup> { public static ref int Of(LodGroup g) => ref g._sceneSlot; }

internal struct CullingVolumeSlot : ISlot<BakedCullingVolume> { public static ref int Of(BakedCullingVolume v) => ref v._sceneSlot; }
