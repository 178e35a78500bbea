namespace Engine.Graphics;

/// <summary>
/// One group of a <see cref="BakedCullingVolume"/>: the renderers baked into it (slots that may be empty) and the
/// renderers registered at run time. A camera whose frustum misses the group's box draws none of them, whatever
/// their own bounds; a group that is seen leaves its renderers to the ordinary per-renderer test.
/// </summary>
public sealed class BakeGroup
{
    readonly List<Renderer> _runtime = new();

    /// <summary>The box the group is culled by; run-time renderers grow it to hold their bounds when registered.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>The baked renderer slots; a null or destroyed entry is an empty slot.</summary>
    public Renderer?[] BakedRenderers { get; set; } = [];

    public IReadOnlyList<Renderer> RuntimeRenderers => _runtime;

    /// <summary>Whether the last camera's frustum met the group's box.</summary>
    public bool IsVisible { get; private set; } = true;

    /// <summary>Registers a renderer made at run time (once); the group's box grows to hold it.</summary>
    public void AddRuntimeRenderer(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (_runtime.Contains(renderer)) return;
        _runtime.Add(renderer);
        var b = Bounds;
        if (renderer.TryGetBounds(out var rb))
        {
            if (b.Extents == default && b.Center == default) b = rb;
            else b.Encapsulate(rb);
            Bounds = b;
        }
    }

    public void RemoveRuntimeRenderer(Renderer renderer) => _runtime.Remove(renderer);

    internal void Cull(in Frustum frustum, int stamp)
    {
        IsVisible = frustum.Intersects(Bounds);
        if (IsVisible) return;
        foreach (var r in BakedRenderers)
            if (r is not null) r._groupHiddenStamp = stamp;
        foreach (var r in _runtime) r._groupHiddenStamp = stamp;
    }
}

/// <summary>
/// The scene's volume of baked culling groups. Each camera tests every group's box before its renderers: the
/// renderers of a group out of view are skipped without a test of their own.
/// </summary>
public sealed class BakedCullingVolume : Behaviour
{
    internal int _sceneSlot = -1;

    public List<BakeGroup> BakeGroups { get; set; } = new();

    internal void Cull(in Frustum frustum, int stamp)
    {
        foreach (var g in BakeGroups) g?.Cull(frustum, stamp);
    }

    protected internal override void OnEnable() => World.Current.RenderScene.Add(this);

    protected internal override void OnDisable() => World.Current.RenderScene.Remove(this);

    protected override void OnCloned(Component original)
    {
        _sceneSlot = -1;
        BakeGroups = new List<BakeGroup>();
    }
}
