using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Effects;

/// <summary>
/// The vertex and index arrays of one trail's ribbon and the mesh they are uploaded to. Segments are reserved
/// at the end of the used part; the arrays grow in blocks of <see cref="BlockSize"/> entries and unused
/// entries stay zero. With the owner's 2D setting the mesh is drawn by a separate scene object
/// ("_XWeaponTrailMesh:|material:" and the material's name) with the owner's sorting layer and order;
/// otherwise the pool queues the mesh for every camera itself.
/// </summary>
public sealed class VertexPool
{
    public const int BlockSize = 108;
    public const string MeshObjectPrefix = "_XWeaponTrailMesh:|material:";

    readonly EffectXWeaponTrail _owner;
    int _uploadedVertexCount = -1;
    bool _destroyed;

    public VertexPool(Material? material, EffectXWeaponTrail owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
        Material = material;
        Mesh = new Mesh("XWeaponTrail");
        Mesh.MarkDynamic();
        if (owner.UseWith2D) MeshObject = CreateMeshObject(material, owner, Mesh);
    }

    public Vector3[] Vertices { get; private set; } = new Vector3[4];
    public Vector2[] UVs { get; private set; } = new Vector2[4];
    public Color[] Colors { get; private set; } = new Color[4];
    public int[] Indices { get; private set; } = new int[6];

    /// <summary>Vertices and indices reserved so far.</summary>
    public int VertCount { get; private set; }
    public int IndexCount { get; private set; }

    public bool VertChanged { get; set; }
    public bool UVChanged { get; set; }
    public bool ColorChanged { get; set; }
    public bool IndiceChanged { get; set; }

    public Material? Material { get; }

    public Mesh Mesh { get; }

    /// <summary>The object that draws the mesh when the owner is used with 2D renderers, else null.</summary>
    public SceneObject? MeshObject { get; }

    /// <summary>Reserves <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices at the end of the used part.</summary>
    public VertexSegment GetVertices(int vertexCount, int indexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        if (VertCount + vertexCount >= Vertices.Length) GrowVertices(vertexCount);
        if (IndexCount + indexCount >= Indices.Length) GrowIndices(indexCount);
        var segment = new VertexSegment(VertCount, vertexCount, IndexCount, indexCount, this);
        VertCount += vertexCount;
        IndexCount += indexCount;
        return segment;
    }

    /// <summary>Uploads what changed to the mesh and, without a mesh object, queues it for every camera.</summary>
    public void LateUpdate()
    {
        if (_destroyed) return;
        if (_uploadedVertexCount != Vertices.Length)
        {
            Mesh.Clear();
            _uploadedVertexCount = Vertices.Length;
            UVChanged = ColorChanged = IndiceChanged = true;
        }
        Mesh.SetVertices(Vertices);
        if (UVChanged) Mesh.SetUVs(0, UVs);
        if (ColorChanged) Mesh.SetColors(Colors);
        if (IndiceChanged) Mesh.SetTriangles(Indices, 0);
        Mesh.RecalculateBounds();
        VertChanged = UVChanged = ColorChanged = IndiceChanged = false;
        if (MeshObject is null && Material is not null)
            RenderScene.DrawMesh(Mesh, Matrix4x4.Identity, Material, _owner.SceneObject.Layer, receiveShadows: false);
    }

    /// <summary>Switches the mesh object on or off (nothing without one).</summary>
    public void SetMeshObjectActive(bool active)
    {
        if (MeshObject is { IsDestroyed: false }) MeshObject.SetActive(active);
    }

    /// <summary>Destroys the mesh object, or frees the mesh the pool draws itself.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (MeshObject is { IsDestroyed: false }) EngineObject.DestroyImmediate(MeshObject);
        Mesh.Dispose();
    }

    void GrowVertices(int request)
    {
        int size = Vertices.Length + (request / BlockSize + 1) * BlockSize;
        Vertices = Grown(Vertices, size);
        UVs = Grown(UVs, size);
        Colors = Grown(Colors, size);
    }

    void GrowIndices(int request) => Indices = Grown(Indices, Indices.Length + (request / BlockSize + 1) * BlockSize);

    static T[] Grown<T>(T[] source, int size)
    {
        var grown = new T[size];
        source.CopyTo(grown, 0);
        return grown;
    }

    static SceneObject CreateMeshObject(Material? material, EffectXWeaponTrail owner, Mesh mesh)
    {
        var obj = new SceneObject(MeshObjectPrefix + (material?.Name ?? "")) { Layer = owner.SceneObject.Layer };
        obj.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        renderer.SharedMaterial = material;
        int layer = SortingLayer.NameToID(owner.SortingLayerName ?? "");
        if (layer >= 0) renderer.SortingLayerID = layer;
        else if (!string.IsNullOrEmpty(owner.SortingLayerName))
            Log.Warning($"EffectXWeaponTrail: there is no sorting layer '{owner.SortingLayerName}'; the trail draws in the default layer", owner);
        renderer.SortingOrder = owner.SortingOrder;
        return obj;
    }
}

/// <summary>A reserved range of a <see cref="VertexPool"/>'s vertices and indices.</summary>
public sealed record VertexSegment(int VertStart, int VertCount, int IndexStart, int IndexCount, VertexPool Pool);
