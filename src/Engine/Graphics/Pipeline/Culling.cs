using System.Numerics;

namespace Engine.Graphics;

/// <summary>The renderers and lights a camera (or a shadow cascade) can see this frame.</summary>
public sealed class CullingResults
{
    internal readonly List<Renderer> VisibleRendererList = new();
    internal readonly List<Light> VisibleLightList = new();
    /// <summary>The visible renderers that have a transparent material (what transparent passes walk).</summary>
    internal readonly List<Renderer> VisibleTransparentList = new();

    public IReadOnlyList<Renderer> VisibleRenderers => VisibleRendererList;

    public IReadOnlyList<Light> VisibleLights => VisibleLightList;

    public Frustum Frustum { get; internal set; }

    public void Clear()
    {
        VisibleRendererList.Clear();
        VisibleLightList.Clear();
        VisibleTransparentList.Clear();
    }
}

/// <summary>Frustum culling of a world's render scene.</summary>
public static class Culling
{
    /// <summary>
    /// Collects the enabled renderers of <paramref name="scene"/> whose layer is in <paramref name="mask"/> and whose
    /// world bounds meet the frustum of <paramref name="cullingMatrix"/>, and the lights that reach it.
    /// </summary>
    public static void Cull(RenderSceneState scene, in Matrix4x4 cullingMatrix, LayerMask mask, CullingResults results, bool includeLights = true)
    {
        results.Clear();
        var frustum = new Frustum(cullingMatrix);
        results.Frustum = frustum;
        var renderers = scene.RendererList;
        var visible = results.VisibleRendererList;
        if (visible.Capacity < renderers.Count) visible.Capacity = renderers.Count;
        int m = mask.Value;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            int layer = r.SceneObject.Layer;
            if (r.ForceRenderingOff || (m & (1 << layer)) == 0) continue;
            if (!r.TryGetBounds(out var b) || !frustum.Intersects(b)) continue;
            r.CulledLayer = layer;
            visible.Add(r);
            if (RenderQueue.IsTransparent(r.MaxQueue)) results.VisibleTransparentList.Add(r);
        }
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
        Cull(World.Current.RenderScene, camera.CullingMatrix, camera.CullingMask, r);
        return r;
    }
}
