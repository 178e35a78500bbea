using System.Numerics;

namespace Engine.Graphics;

/// <summary>One mesh queued for this frame's cameras (see <see cref="RenderSceneState.DrawMesh"/>).</summary>
internal struct QueuedDraw
{
    public Mesh Mesh;
    public Matrix4x4 Matrix;
    public Material Material;
    public int SubMesh;
    public int Layer;
    /// <summary>The only camera that draws it, or null for every camera.</summary>
    public Camera? Camera;
    public MaterialPropertyBlock? Block;
    public bool ReceiveShadows;
    public int SortingLayerID;
    public int SortingOrder;
    /// <summary>For an instanced draw: the object-to-world matrix of each instance (the first <see cref="InstanceCount"/>), else null.</summary>
    public Matrix4x4[]? Instances;
    public int InstanceStart;
    public int InstanceCount;
    /// <summary>For an indirect draw: the buffer holding its draw arguments, at <see cref="ArgsOffset"/> bytes, else null.</summary>
    public ComputeBuffer? Args;
    public int ArgsOffset;
    /// <summary>For an indirect draw: the world bounds given by the caller (the instances are only known on the GPU).</summary>
    public Bounds IndirectBounds;

    /// <summary>World bounds of what it draws: the mesh under its matrix, under every instance's matrix, or the bounds given.</summary>
    public readonly Bounds WorldBounds
    {
        get
        {
            if (Args is not null) return IndirectBounds;
            if (Instances is null) return Mesh.Bounds.Transform(Matrix);
            var bounds = Mesh.Bounds.Transform(Instances[InstanceStart]);
            for (int i = InstanceStart + 1; i < InstanceStart + InstanceCount; i++) bounds.Encapsulate(Mesh.Bounds.Transform(Instances[i]));
            return bounds;
        }
    }
}

/// <summary>
/// The meshes queued for drawing in the current frame, without a renderer: every camera (or the one named)
/// culls and draws them among its renderers, by queue and sorting like them, and they never cast shadows. The
/// queue empties at the end of each frame; its storage is kept, so a steady frame queues without allocating.
/// </summary>
internal sealed class DrawMeshQueue
{
    QueuedDraw[] _items = new QueuedDraw[16];

    public int Count { get; private set; }

    public ReadOnlySpan<QueuedDraw> Items => _items.AsSpan(0, Count);

    public void Add(in QueuedDraw draw)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = draw;
    }

    /// <summary>Empties the queue and drops its references, so meshes and materials can be collected.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }
}
