using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>The built-in primitive meshes the interaction map draws, and temporary objects waiting to be destroyed.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public static class InteractionResourceManager
{
    static readonly Dictionary<PrimitiveType, Mesh> _meshLookup = new();
    static readonly List<EngineObject> _objectsToDestroy = [];

    /// <summary>The cached mesh of a primitive kind, made from a temporary primitive object when none is cached.</summary>
    public static Mesh GetPrimitiveMesh(PrimitiveType kind)
    {
        if (_meshLookup.TryGetValue(kind, out var cached)) return cached;
        var mesh = CreatePrimitiveMesh(kind);
        _meshLookup[kind] = mesh;
        return mesh;
    }

    /// <summary>
    /// The shared mesh of a new primitive object of the kind, which is deactivated and handed to <see cref="Destroy"/>.
    /// </summary>
    public static Mesh CreatePrimitiveMesh(PrimitiveType kind)
    {
        var o = new SceneObject(kind.ToString());
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(kind);
        o.SetActive(false);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Destroy(o);
        return mesh;
    }

    /// <summary>While a world runs, destroys through the normal end-of-frame destruction; otherwise queues the object.</summary>
    public static void Destroy(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (World.CurrentOrNull is not null) EngineObject.Destroy(obj);
        else _objectsToDestroy.Add(obj);
    }

    /// <summary>Destroys every queued object that still exists, now.</summary>
    public static void DestroyPending()
    {
        foreach (var o in _objectsToDestroy)
            if (!o.IsDestroyed) EngineObject.DestroyImmediate(o);
        _objectsToDestroy.Clear();
    }
}
