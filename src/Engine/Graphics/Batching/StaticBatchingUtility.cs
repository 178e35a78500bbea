using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Static batching: the mesh renderers of given objects are merged, per material and draw settings, into
/// combined meshes under a root, which are drawn instead of them (one draw per material and batch rather than
/// one per object). The merged renderers stay in place and are marked <see cref="Renderer.IsPartOfStaticBatch"/>;
/// cameras, shadows and projectors skip them, so moving them afterwards moves nothing on screen.
/// </summary>
/// <remarks>
/// Left out (they draw on their own as before): inactive or disabled renderers, those already batched, those with
/// a property block, those of a level-of-detail group, sub-meshes that are not triangle lists, and transparent
/// materials (their order among other transparent objects depends on each object's distance).
/// </remarks>
public static class StaticBatchingUtility
{
    /// <summary>Most vertices one combined mesh takes (16-bit indices); larger sets are split into several meshes.</summary>
    public const int MaxVerticesPerBatch = ushort.MaxValue + 1;

    /// <summary>Combines the renderers of the objects below <paramref name="root"/> (and its own) under it.</summary>
    public static IReadOnlyList<MeshRenderer> Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Combine([root], root);
    }

    /// <summary>
    /// Combines the mesh renderers on <paramref name="gos"/> and their descendants (missing entries are skipped)
    /// into new objects "Combined Mesh (root: name)" below <paramref name="root"/>, in its space; without a root
    /// the combined objects stand at the scene's origin in world space. Returns the combined renderers made.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> Combine(SceneObject?[] gos, SceneObject? root)
    {
        ArgumentNullException.ThrowIfNull(gos);
        var parts = new Dictionary<BatchKey, List<BatchPart>>();
        var order = new List<BatchKey>();
        var seen = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        var grouped = LodGrouped();
        foreach (var go in gos)
        {
            if (go is null || go.IsDestroyed) continue;
            foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
                if (seen.Add(r) && !grouped.Contains(r)) Collect(r, parts, order);
        }
        var made = new List<MeshRenderer>();
        var toRoot = root is null ? Matrix4x4.Identity : root.Transform.WorldToLocalMatrix;
        string name = $"Combined Mesh (root: {root?.Name ?? "scene"})";
        foreach (var key in order)
            foreach (var chunk in Chunks(parts[key]))
                made.Add(Build(name, key, chunk, toRoot, root));
        foreach (var list in parts.Values)
            foreach (var part in list) part.Renderer.IsPartOfStaticBatch = true;
        return made;
    }

    /// <summary>Which renderers draw together: same material, layer, lightmap, shadows, sorting and vertex layout.</summary>
    readonly record struct BatchKey(Material Material, int Layer, int LightmapIndex, ShadowCastingMode Shadows, bool ReceiveShadows,
        int SortingLayerId, int SortingOrder, int Layout);

    readonly record struct BatchPart(MeshRenderer Renderer, Mesh Mesh, int SubMesh, int VertexCount);

    static HashSet<Renderer> LodGrouped()
    {
        var set = new HashSet<Renderer>(ReferenceEqualityComparer.Instance);
        foreach (var group in World.Current.RenderScene.LodGroups)
            foreach (var lod in group.GetLods())
                foreach (var r in lod.Renderers ?? [])
                    if (r is not null) set.Add(r);
        return set;
    }

    static void Collect(MeshRenderer r, Dictionary<BatchKey, List<BatchPart>> parts, List<BatchKey> order)
    {
        if (!r.IsActiveAndEnabled || r.IsPartOfStaticBatch || r.HasPropertyBlock) return;
        if (r.RenderMesh is not { VertexCount: > 0 } mesh) return;
        var mats = r.MaterialList;
        int subCount = Math.Min(mats.Length, mesh.SubMeshCount);
        for (int s = 0; s < subCount; s++)
            if (mesh.GetSubMesh(s).Topology != MeshTopology.Triangles || mats[s] is { } m && RenderQueue.IsTransparent(m.RenderQueue)) return;
        int lightmap = r.LightmapTexture is null ? -1 : r.LightmapIndex;
        for (int s = 0; s < subCount; s++)
        {
            if (mats[s] is not { } material) continue;
            var key = new BatchKey(material, r.Layer, lightmap, r.ShadowCastingMode, r.ReceiveShadows, r.SortingLayerID, r.SortingOrder, Layout(mesh));
            if (!parts.TryGetValue(key, out var list))
            {
                parts[key] = list = new List<BatchPart>();
                order.Add(key);
            }
            list.Add(new BatchPart(r, mesh, s, UsedVertices(mesh, s)));
        }
    }

    /// <summary>Which attributes the mesh has, as bits (normals, tangents, colours, then two bits of uv size per channel).</summary>
    static int Layout(Mesh mesh)
    {
        int n = mesh.VertexCount;
        int layout = (mesh.NormalSpan.Length == n ? 1 : 0) | (mesh.TangentSpan.Length == n ? 2 : 0) | (mesh.ColorSpan.Length == n ? 4 : 0);
        for (int c = 0; c < Mesh.UvChannelCount; c++)
            if (mesh.HasUVs(c)) layout |= (mesh.GetUVDimension(c) - 1) << (3 + c * 2);
        return layout;
    }

    static int UsedVertices(Mesh mesh, int subMesh)
    {
        var sm = mesh.GetSubMesh(subMesh);
        var used = new bool[mesh.VertexCount];
        int count = 0;
        foreach (int i in mesh.IndexSpan.Slice(sm.IndexStart, sm.IndexCount))
            if (!used[i]) { used[i] = true; count++; }
        return count;
    }

    static IEnumerable<List<BatchPart>> Chunks(List<BatchPart> parts)
    {
        var chunk = new List<BatchPart>();
        int vertices = 0;
        foreach (var p in parts)
        {
            if (chunk.Count > 0 && vertices + p.VertexCount > MaxVerticesPerBatch)
            {
                yield return chunk;
                chunk = new List<BatchPart>();
                vertices = 0;
            }
            chunk.Add(p);
            vertices += p.VertexCount;
        }
        if (chunk.Count > 0) yield return chunk;
    }

    static MeshRenderer Build(string name, BatchKey key, List<BatchPart> chunk, Matrix4x4 toRoot, SceneObject? root)
    {
        var mesh = CombinedMesh.Build(name, chunk.Select(p => (p.Mesh, p.SubMesh, p.Renderer.RenderMatrix * toRoot, LightmapTransform(p.Renderer, key))));
        var o = new SceneObject(name) { Layer = key.Layer, DontSave = true };
        if (root is not null) o.Transform.SetParent(root.Transform, false);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = key.Material;
        r.ShadowCastingMode = key.Shadows;
        r.ReceiveShadows = key.ReceiveShadows;
        r.SortingLayerID = key.SortingLayerId;
        r.SortingOrder = key.SortingOrder;
        r.LightmapIndex = key.LightmapIndex;
        return r;
    }

    /// <summary>The scale and offset baked into the second uv set: the renderer's own when it samples a lightmap.</summary>
    static Vector4? LightmapTransform(Renderer r, BatchKey key) => key.LightmapIndex >= 0 ? r.LightmapScaleOffset : null;
}
