using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game;

/// <summary>
/// A shallow reflecting pool on the orb's path: the water mirrors the scene through a planar reflection and
/// ripples where the orb crosses it (a flat marker under the orb draws into the ripple camera's view). The
/// renderer features it needs are added to the backdrop's pipeline asset.
/// </summary>
public static class ReflectingPool
{
    public static readonly Vector3 Centre = new(1.7f, 0.03f, 1.45f);
    public const float Size = 1.6f;

    /// <summary>The features the pool uses: the water ripples, the depth prepass of the water and the grab pass.</summary>
    public static void AddFeatures(ForwardPipelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        asset.RendererFeatures.Add(new WaterRippleRendererFeature());
        asset.RendererFeatures.Add(new PrepassRendererFeature());
        asset.RendererFeatures.Add(new CustomGrabPassFeature());
        asset.RendererFeatures.Add(new SeparableSubsurfaceScatterPassRenderFeature());
    }

    public static void Build(Transform orb, Camera mainCamera)
    {
        ArgumentNullException.ThrowIfNull(orb);
        var material = new Material(RenderShaders.Find("Client/Water")!) { Name = "Pool water" };
        var pool = new SceneObject("Pool");
        pool.Transform.Position = Centre;
        pool.Transform.LocalScale = new Vector3(Size / 10f, 1f, Size / 10f);
        pool.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        var surface = pool.AddComponent<MeshRenderer>();
        surface.SharedMaterial = material;
        surface.ShadowCastingMode = ShadowCastingMode.Off;
        var water = pool.AddComponent<Water>();
        water.mainCamera = mainCamera;
        water.m_settings.blurSize = 1f;
        water.m_settings.renderSkyBox = true;
        // The sea lies far off past the island's edge: the small pool need not reflect it.
        water.m_settings.m_ReflectLayers = ~(1 << OceanBackdrop.Layer);

        var eye = new SceneObject("Pool ripple camera");
        eye.Transform.Position = Centre + new Vector3(0, 5f, 0);
        eye.Transform.Rotation = MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var rippleCamera = eye.AddComponent<Camera>();
        rippleCamera.Orthographic = true;
        rippleCamera.OrthographicSize = Size * 0.5f;
        rippleCamera.NearClipPlane = 0.1f;
        rippleCamera.FarClipPlane = 10f;
        rippleCamera.Enabled = false;

        var holder = new SceneObject("Pool ripples");
        holder.SetActive(false);
        var ripples = holder.AddComponent<RippleEffect>();
        ripples.rippleCamera = rippleCamera;
        ripples.rendererMesh = surface;
        holder.SetActive(true);

        // The orb touches the water only at its lowest point: a flat disc there marks where it stirs the pool.
        var marker = new SceneObject("Orb ripple marker");
        marker.Transform.SetParent(orb, false);
        marker.Transform.LocalPosition = new Vector3(0, -0.48f, 0);
        marker.Transform.LocalScale = new Vector3(0.35f, 0.02f, 0.35f);
        marker.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        var markerRenderer = marker.AddComponent<MeshRenderer>();
        markerRenderer.SharedMaterial = new Material(RenderShaders.Find("Client/RippleSource")!) { Name = "Orb ripple marker" };
        markerRenderer.ShadowCastingMode = ShadowCastingMode.Off;
    }
}
