using System.Numerics;

namespace Engine.Graphics;

/// <summary>The renderers and lights a camera (or a shadow cascade) can see this frame.</summary>
public sealed class CullingResults
{
    internal readonly List<Renderer> VisibleRendererList = new();
    internal readonly List<Light> VisibleLightList = new();
    /// <summary>The visible renderers that have a transparent material (what transparent passes walk).</summary>
    internal readonly List<Renderer> VisibleTransparentList = new();
    QueuedDraw[] _visibleQueued = new QueuedDraw[16];
    int _visibleQueuedCount;

    /// <summary>The meshes queued for this frame that the camera sees (see <see cref="RenderSceneState.DrawMesh"/>).</summary>
    internal ReadOnlySpan<QueuedDraw> VisibleQueued => _visibleQueued.AsSpan(0, _visibleQueuedCount);

    /// <summary>How many queued meshes the camera sees.</summary>
    public int VisibleQueuedMeshCount => _visibleQueuedCount;

    internal void AddQueued(in QueuedDraw draw)
    {
        if (_visibleQueuedCount == _visibleQueued.Length) Array.Resize(ref _visibleQueued, _visibleQueued.Length * 2);
        _visibleQueued[_visibleQueuedCount++] = draw;
    }

    public IReadOnlyList<Renderer> VisibleRenderers => VisibleRendererList;

    public IReadOnlyList<Light> VisibleLights => VisibleLightList;

    public Frustum Frustum { get; internal set; }

    public void Clear()
    {
        VisibleRendererList.Clear();
        VisibleLightList.Clear();
        VisibleTransparentList.Clear();
        Array.Clear(_visibleQueued, 0, _visibleQueuedCount);
        _visibleQueuedCount = 0;
    }
}

/// <summary>Frustum culling of a world's render scene, with the camera's per-layer cull distances.</summary>
public static partial class Culling
{
    /// <summary>
    /// Collects the enabled renderers of <paramref name="scene"/> whose layer is in <paramref name="mask"/> and whose
    /// world bounds meet the frustum of <paramref name="cullingMatrix"/>, and the lights that reach it. With a
    /// <paramref name="camera"/>, also the meshes queued for this frame that it draws (shadow casters have none),
    /// and renderers and meshes beyond the camera's cull distance of their layer are left out.
    /// </summary>
    public static void Cull(RenderSceneState scene, in Matrix4x4 cullingMatrix, LayerMask mask, CullingResults results, bool includeLights = true, Camera? camera = null)
    {
        results.Clear();
        var frustum = new Frustum(cullingMatrix);
        results.Frustum = frustum;
        int hidden = scene.HideGrouped(frustum, camera, World.CurrentOrNull?.Quality.LodBias ?? 1f);
        var renderers = scene.RendererList;
        var visible = results.VisibleRendererList;
        if (visible.Capacity < renderers.Count) visible.Capacity = renderers.Count;
        int m = mask.Value;
        var distances = LayerDistances.Of(camera, stackalloc float[Camera.LayerCount]);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            int layer = r.SceneObject.Layer;
            if (r.ForceRenderingOff || r.IsPartOfStaticBatch || (m & (1 << layer)) == 0 || r._groupHiddenStamp == hidden) continue;
            if (!r.TryGetBounds(out var b) || (distances.Active && distances.Beyond(layer, b.Center)) || !frustum.Intersects(b)) continue;
            r.CulledLayer = layer;
            visible.Add(r);
            if (RenderQueue.IsTransparent(r.MaxQueue)) results.VisibleTransparentList.Add(r);
        }
        if (camera is not null) CullQueued(scene.DrawQueue.Items, frustum, m, camera, distances, results);
        if (!includeLights) return;
        foreach (var l in scene.LightList)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            if (l.Type == LightType.Directional || frustum.Intersects(l.Transform.Position, l.Range))
                results.VisibleLightList.Add(l);
        }
    }

    /// <summary>What <paramref name="camera"/> sees of the current world's render scene.</summary>
    public static CullingResults Cull(Camera camera)
    {
        var r = new CullingResults();
        Cull(World.Current.RenderScene, camera.CullingMatrix, camera.CullingMask, r, camera: camera);
        return r;
    }

    static void CullQueued(ReadOnlySpan<QueuedDraw> queued, in Frustum frustum, int mask, Camera camera, in LayerDistances distances, CullingResults results)
    {
        foreach (ref readonly var q in queued)
        {
            if ((mask & (1 << q.Layer)) == 0) continue;
            if (q.Camera is not null && !ReferenceEquals(q.Camera, camera)) continue;
            if ((distances.Active && distances.Beyond(q.Layer, q.WorldBounds.Center)) || !frustum.Intersects(q.WorldBounds)) continue;
            results.AddQueued(q);
        }
    }
}
