using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Vegetation;

/// <summary>A headless scene with a main camera at the origin looking along +z and a level driver over grass patches.</summary>
public sealed class GrassScene : IDisposable
{
    public GrassScene(AppPlatform? platform = null)
    {
        Host = platform is { } p ? new HeadlessHost(new EngineOptions { Platform = p }) : new HeadlessHost();
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        Camera = eye.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Camera.FarClipPlane = 1000f;
        Camera.TargetTexture = null;
        DRMController.rolePos = Vector3.Zero;
    }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public Mesh Blade { get; } = PrimitiveMeshes.Get(PrimitiveType.Quad);


    /// <summary>A patch of <paramref name="count"/> instances in a 10-unit square around <paramref name="centre"/>.</summary>
    public GrassInstanceVolume Patch(Vector3 centre, int count = 4, float size = 10f, string name = "patch")
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        var patch = o.AddComponent<GrassInstanceVolume>();
        patch.grassMesh = Blade;
        patch.grassMaterial = new Material(RenderShaders.Find(VegetationShaders.Grass)!) { Name = name };
        patch.matrices = Enumerable.Range(0, count).Select(i => Matrix4x4.CreateTranslation(centre + new Vector3(i % 10 - 4.5f, 0, i / 10 % 10 - 4.5f))).ToArray();
        patch.bounds = new Bounds(centre, new Vector3(size, 2f, size));
        patch.size = size;
        return patch;
    }

    /// <summary>A disabled-until-ready level driver over the patches; it is enabled last, as a scene would load it.</summary>
    public static SceneVolumeLOD Driver(ComputeShader? kernel, bool forceCpu, params GrassInstanceVolume[] patches)
    {
        var o = new SceneObject("grass root");
        o.SetActive(false);
        var lod = o.AddComponent<SceneVolumeLOD>();
        lod.grassInstanceVolumes = patches;
        lod.visiblityComputeShader = kernel;
        lod.forceCPUPath = forceCpu;
        o.SetActive(true);
        return lod;
    }

    public void Dispose()
    {
        DRMController.rolePos = Vector3.Zero;
        Host.Dispose();
    }
}
