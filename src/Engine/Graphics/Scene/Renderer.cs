using System.Numerics;

namespace Engine.Graphics;

public enum ShadowCastingMode : byte { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Base of everything that draws a mesh with materials: layer (from its object), sorting, shadow casting and
/// receiving, world bounds and the material list. Subclasses say which mesh and matrix to draw; a skinned
/// renderer overrides <see cref="PrepareForRender"/> to update its mesh before culling.
/// </summary>
public abstract partial class Renderer : Behaviour
{
    internal int _sceneSlot = -1;
    /// <summary>The stamp of the last cull in which a level-of-detail group or culling volume hid this renderer.</summary>
    internal int _groupHiddenStamp;
    int _sortingLayerId;
    int _sortingLayerValue;
    int _sortingLayerVersion = -1;
    Graphics.SortingLayerNames? _sortingLayers;
    Material?[] _sharedMaterials = [];
    Material?[]? _instances;
    MaterialPropertyBlock? _block;
    int _boundsVersion = int.MinValue;
    Mesh? _boundsMesh;
    int _boundsMeshVersion;
    Bounds _worldBounds;
    Matrix4x4 _matrix;
    bool _hasBoundsOverride;
    Bounds _localBoundsOverride;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Draw order among renderers of the same queue and sorting layer (lower first), before distance sorting.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The sorting layer (see <see cref="Graphics.SortingLayer"/>): within a queue, lower layers draw first.</summary>
    public int SortingLayerID
    {
        get => _sortingLayerId;
        set { _sortingLayerId = value; _sortingLayerVersion = -1; }
    }

    public string SortingLayerName
    {
        get => Graphics.SortingLayer.IDToName(_sortingLayerId);
        set
        {
            int id = Graphics.SortingLayer.NameToID(value);
            if (id < 0) throw new ArgumentException($"There is no sorting layer '{value}'; the layers are: {string.Join(", ", Graphics.SortingLayer.Names)}.", nameof(value));
            SortingLayerID = id;
        }
    }

    /// <summary>The position of the sorting layer among <paramref name="layers"/>, looked up again only when they change.</summary>
    internal int SortingLayerValueIn(Graphics.SortingLayerNames layers)
    {
        int version = layers.Version;
        if (_sortingLayerVersion != version || !ReferenceEquals(_sortingLayers, layers))
        {
            _sortingLayerValue = layers.GetLayerValueFromID(_sortingLayerId);
            _sortingLayerVersion = version;
            _sortingLayers = layers;
        }
        return _sortingLayerValue;
    }

    /// <summary>Whether any camera drew it last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>False skips the renderer in every camera without disabling it.</summary>
    public bool ForceRenderingOff { get; set; }

    public int Layer => SceneObject.Layer;

    /// <summary>The mesh drawn, or null (nothing is drawn then).</summary>
    public abstract Mesh? RenderMesh { get; }

    /// <summary>Object-to-world matrix the mesh is drawn with.</summary>
    public virtual Matrix4x4 RenderMatrix => Transform.LocalToWorldMatrix;

    /// <summary>Called once per frame before culling (skinned renderers fill their bone palette and bounds here).</summary>
    protected internal virtual void PrepareForRender() { }

    /// <summary>Where this renderer's run (its object-to-world matrix, then its bones) starts in the frame's bone palette; -1 when it draws without skinning.</summary>
    internal virtual int PaletteOffset => -1;

    // ---- materials ----

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => SharedMaterials = [value];
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = (Material?[])(value ?? []).Clone();
            _instances = null;
            _queueEpoch = -1;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first access (edits affect only this renderer).</summary>
    public Material? Material
    {
        get => MaterialAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials, made on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _sharedMaterials.Length; i++) MaterialAt(i);
            return (Material?[])_sharedMaterials.Clone();
        }
        set => SharedMaterials = value;
    }

    Material? MaterialAt(int index)
    {
        if (index >= _sharedMaterials.Length || _sharedMaterials[index] is null) return null;
        _instances ??= new Material?[_sharedMaterials.Length];
        if (_instances[index] is null)
        {
            var copy = new Material(_sharedMaterials[index]!) { Name = _sharedMaterials[index]!.Name + " (Instance)" };
            _instances[index] = copy;
            _sharedMaterials[index] = copy;
        }
        return _instances[index];
    }

    internal Material?[] MaterialList => _sharedMaterials;

    int _queueEpoch = -1;
    int _maxQueue;

    /// <summary>The highest render queue among the materials (cached until a material's queue or shader changes).</summary>
    internal int MaxQueue
    {
        get
        {
            int epoch = Material.QueueEpoch;
            if (epoch == _queueEpoch) return _maxQueue;
            int max = -1;
            foreach (var m in _sharedMaterials)
                if (m is not null) max = Math.Max(max, m.RenderQueue);
            _maxQueue = max;
            _queueEpoch = epoch;
            return max;
        }
    }

    // ---- per-renderer properties ----

    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block = block is null || block.IsEmpty ? null : block;

    public bool HasPropertyBlock => _block is not null && !_block.IsEmpty;

    /// <summary>The properties the renderer draws with over its materials' (a subclass may add its own to the block set here).</summary>
    internal virtual MaterialPropertyBlock? PropertyBlock => WithLightmap(_block is { IsEmpty: false } ? _block : null);

    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        dest.Clear();
        if (_block is not null) dest.Sheet.CopyFrom(_block.Sheet);
    }

    // ---- bounds ----

    /// <summary>Bounds in the mesh's space: the mesh's own, or the override set here.</summary>
    public Bounds LocalBounds
    {
        get => _hasBoundsOverride ? _localBoundsOverride : RenderMesh?.Bounds ?? default;
        set { _localBoundsOverride = value; _hasBoundsOverride = true; _boundsVersion = int.MinValue; }
    }

    public void ResetLocalBounds() { _hasBoundsOverride = false; _boundsVersion = int.MinValue; }

    /// <summary>World-space bounds, recomputed only when the transform or mesh changed.</summary>
    public Bounds Bounds
    {
        get
        {
            TryGetBounds(out var b);
            return b;
        }
    }

    /// <summary>The mesh and matrix of the last bounds check (culling refreshes them each frame for visible renderers).</summary>
    internal Mesh? CulledMesh => _boundsMesh;

    internal ref readonly Matrix4x4 CulledMatrix => ref _matrix;

    /// <summary>The object's layer as culling last read it.</summary>
    internal int CulledLayer;

    /// <summary>The world bounds; false when there is no mesh to draw.</summary>
    internal bool TryGetBounds(out Bounds bounds)
    {
        var mesh = RenderMesh;
        int v = Transform.Version;
        if (v != _boundsVersion || !ReferenceEquals(mesh, _boundsMesh) || (mesh is not null && mesh.Version != _boundsMeshVersion))
        {
            _matrix = RenderMatrix;
            _worldBounds = (_hasBoundsOverride ? _localBoundsOverride : mesh?.Bounds ?? default).Transform(_matrix);
            _boundsVersion = v;
            _boundsMesh = mesh;
            _boundsMeshVersion = mesh?.Version ?? 0;
        }
        bounds = _worldBounds;
        return mesh is not null;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => World.Current.RenderScene.Add(this);

    protected internal override void OnDisable() => World.Current.RenderScene.Remove(this);

    protected override void OnCloned(Component original)
    {
        _sceneSlot = -1;
        _sharedMaterials = (Material?[])_sharedMaterials.Clone();
        _instances = null;
        _lightmapBlock = null;
    }
}
