using System.Numerics;

namespace Engine.Graphics;

/// <summary>One level of a <see cref="LodGroup"/>: the renderers drawn while the group's screen height is at least the transition height.</summary>
[DataRecord]
public partial struct Lod
{
    /// <summary>Screen-relative height (0 to 1 of the view's height) down to which this level is drawn.</summary>
    public float ScreenRelativeTransitionHeight;

    public Renderer?[]? Renderers;

    public Lod(float screenRelativeTransitionHeight, Renderer?[]? renderers)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers;
    }
}

/// <summary>
/// Levels of detail: renderer sets that take turns by how tall the group appears on screen. Each camera picks the
/// first level whose transition height the group still reaches (its relative height scaled by
/// <see cref="QualitySettings.LodBias"/>); below the last level nothing of the group is drawn. A camera-less cull
/// (shadow casters) keeps the level the last camera picked.
/// </summary>
[DisallowMultiple]
public sealed class LodGroup : Behaviour
{
    internal int _sceneSlot = -1;
    Lod[] _lods = [];

    /// <summary>The point, in the object's space, whose distance to the camera decides the level.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    /// <summary>The group's size in the object's space (scaled by the largest axis of the object's world scale).</summary>
    public float Size { get; set; } = 1f;

    public int LodCount => _lods.Length;

    /// <summary>The level the last camera picked; -1 when none was picked yet or the group was too small to draw.</summary>
    public int CurrentLod { get; private set; } = -1;

    /// <summary>A copy of the levels.</summary>
    public Lod[] GetLods()
    {
        var copy = new Lod[_lods.Length];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = new Lod(_lods[i].ScreenRelativeTransitionHeight, _lods[i].Renderers is { } r ? (Renderer?[])r.Clone() : null);
        return copy;
    }

    /// <summary>Replaces the levels (copied), ordered from the most detailed (largest transition height) down.</summary>
    public void SetLods(Lod[] lods)
    {
        ArgumentNullException.ThrowIfNull(lods);
        var copy = new Lod[lods.Length];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = new Lod(lods[i].ScreenRelativeTransitionHeight, lods[i].Renderers is { } r ? (Renderer?[])r.Clone() : null);
        _lods = copy;
    }

    /// <summary>How tall the group appears to <paramref name="camera"/>, as a share of the view's height, before the bias.</summary>
    public float RelativeHeight(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var s = Vector3.Abs(Transform.LossyScale);
        float worldSize = Size * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (camera.Orthographic) return worldSize / (2f * camera.OrthographicSize);
        float distance = Vector3.Distance(camera.Transform.Position, Transform.TransformPoint(LocalReferencePoint));
        float halfHeight = distance * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        return halfHeight <= 1e-6f ? float.PositiveInfinity : worldSize / (2f * halfHeight);
    }

    /// <summary>The level <paramref name="camera"/> draws with the given bias; -1 when the group is too small for every level.</summary>
    public int SelectLod(Camera camera, float lodBias)
    {
        float height = RelativeHeight(camera) * lodBias;
        for (int i = 0; i < _lods.Length; i++)
            if (height >= _lods[i].ScreenRelativeTransitionHeight) return i;
        return -1;
    }

    /// <summary>Marks the renderers of every level but the picked one as hidden for the cull <paramref name="stamp"/>.</summary>
    internal void HideUnpicked(Camera? camera, float lodBias, int stamp)
    {
        if (_lods.Length == 0) return;
        if (camera is not null) CurrentLod = SelectLod(camera, lodBias);
        for (int i = 0; i < _lods.Length; i++)
            if (i != CurrentLod) Mark(_lods[i].Renderers, stamp);
        // A renderer shared by the picked level and another one stays drawn.
        if (CurrentLod >= 0 && _lods[CurrentLod].Renderers is { } picked)
            foreach (var r in picked)
                if (r is not null && r._groupHiddenStamp == stamp) r._groupHiddenStamp = stamp - 1;
    }

    static void Mark(Renderer?[]? renderers, int stamp)
    {
        if (renderers is null) return;
        foreach (var r in renderers)
            if (r is not null) r._groupHiddenStamp = stamp;
    }

    protected internal override void OnEnable() => World.Current.RenderScene.Add(this);

    protected internal override void OnDisable() => World.Current.RenderScene.Remove(this);

    protected override void OnCloned(Component original)
    {
        _sceneSlot = -1;
        CurrentLod = -1;
    }
}
