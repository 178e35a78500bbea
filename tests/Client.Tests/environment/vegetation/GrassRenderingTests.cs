using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Vegetation;

/// <summary>Grass on the real device: the culling kernel's count against the same test on the CPU, and pixels of both paths.</summary>
public sealed class GrassRenderingTests : IDisposable
{
    const int Size = 48;
    readonly WindowHost _host;
    readonly ForwardRenderPipeline _pipeline;
    readonly Camera _camera;

    public GrassRenderingTests()
    {
        Display.Require();
        ForwardRenderPipeline? pipeline = null;
        _host = new WindowHost(new WindowOptions { Title = "grass", Width = Size, Height = Size, Hidden = true, Resizable = false },
            gl => pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
        _pipeline = pipeline!;
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 3, -4);
        eye.Transform.LookAt(new Vector3(0, 0, 4), Vector3.UnitY);
        _camera = eye.AddComponent<Camera>();
        _camera.FieldOfView = 60f;
        _camera.FarClipPlane = 200f;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0, 0, 0, 1);
        _camera.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "grass target");
        DRMController.rolePos = Vector3.Zero;
    }

    public void Dispose()
    {
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        _host.Dispose();
    }

    static Material GrassMaterial()
    {
        var m = new Material(RenderShaders.Find(VegetationShaders.Grass)!);
        m.SetColor("_Color", new Color(0, 1, 0, 1));
        m.SetColor("_Color3", new Color(0, 1, 0, 1));
        return m;
    }

    /// <summary>A patch of flat quads (blades lying down so they face the camera from above) on a grid.</summary>
    static GrassInstanceVolume Patch(Vector3 min, int side, float spacing, Material material, string name = "patch")
    {
        var o = new SceneObject(name);
        var patch = o.AddComponent<GrassInstanceVolume>();
        patch.grassMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        patch.grassMaterial = material;
        var lying = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        patch.matrices = new Matrix4x4[side * side];
        for (int i = 0; i < patch.matrices.Length; i++)
            patch.matrices[i] = lying * Matrix4x4.CreateScale(spacing * 0.9f) * Matrix4x4.CreateTranslation(min + new Vector3(i % side * spacing, 0, i / side * spacing));
        var extent = new Vector3(side * spacing, 1f, side * spacing);
        patch.bounds = new Bounds(min + extent * 0.5f - new Vector3(spacing * 0.5f, 0.5f, spacing * 0.5f), extent);
        o.Transform.Position = patch.bounds.Center;
        patch.size = side * spacing;
        return patch;
    }

    static SceneVolumeLOD Driver(bool forceCpu, params GrassInstanceVolume[] patches)
    {
        var o = new SceneObject("grass root");
        o.SetActive(false);
        var lod = o.AddComponent<SceneVolumeLOD>();
        lod.grassInstanceVolumes = patches;
        lod.visiblityComputeShader = VegetationShaders.CreateCullingKernel();
        lod.forceCPUPath = forceCpu;
        o.SetActive(true);
        return lod;
    }

    [Fact]
    public void One_dispatch_culls_every_patch_and_each_count_and_survivor_list_equals_the_same_test_on_the_cpu()
    {
        // 1,000 instances spread wide around the camera: some in view, some beside, behind and past 30 units;
        // a second patch of the same group wholly behind the camera, a third ahead with the default distance.
        var wide = Patch(new Vector3(-40, 0, -40), 32, 2.6f, GrassMaterial(), "wide");
        wide.matrices = wide.matrices!.Take(1000).ToArray();
        wide._maxViewDistance = 30f;
        var behind = Patch(new Vector3(-5, 0, -30), 10, 1f, GrassMaterial(), "behind");
        var ahead = Patch(new Vector3(-2, 0, 8), 10, 0.4f, GrassMaterial(), "ahead");
        GrassInstanceVolume[] patches = [wide, behind, ahead];
        Driver(false, patches);
        Assert.All(patches, p => Assert.True(p.IsUseComputeShader));
        _host.RunFrames(1);
        // The next frame's first patch to render culls the group: here by hand, with the patches' own updates off.
        foreach (var p in patches) p.SceneObject.SetActive(false);
        _host.RunFrames(1);
        _pipeline.Device.ResetStats();
        behind.RenderInstances();
        ahead.RenderInstances();
        wide.RenderInstances();
        // One dispatch of 16 groups for 1,000 instances at 64 per group; none for the patch wholly behind the
        // camera, nor for the one wholly in view, which draws all its transforms.
        Assert.Equal(1, _pipeline.Device.Stats.ComputeDispatches);
        Assert.Equal(16, _pipeline.Device.Stats.ThreadGroups);

        var vp = _camera.WorldToCameraMatrix * _camera.ProjectionMatrix;
        var counts = new List<int>();
        foreach (var p in patches)
        {
            var expected = p.matrices!.Where(m =>
            {
                var clip = Vector4.Transform(new Vector4(m.Translation, 1f), vp);
                return clip.W > 0 && clip.W <= p._maxViewDistance && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
            }).ToList();
            counts.Add(expected.Count);
            var args = new uint[5];
            p.ArgsBuffer!.GetData(args);
            Assert.Equal([(uint)p.grassMesh!.GetSubMesh(0).IndexCount, (uint)expected.Count, 0u, 0u, 0u], args);
            if (expected.Count == p.matrices!.Length) continue;
            var kept = new Matrix4x4[expected.Count];
            p.VisibleBuffer!.GetData(kept);
            Assert.Equal(expected.Select(m => m.Translation).OrderBy(t => t.X).ThenBy(t => t.Z), kept.Select(m => m.Translation).OrderBy(t => t.X).ThenBy(t => t.Z));
            Assert.Equal(expected.Select(m => m.M11).Sum(), kept.Select(m => m.M11).Sum(), 3);
        }
        // The cases are what they are meant to be: part of the wide patch kept, none behind, all ahead.
        Assert.InRange(counts[0], 20, 980);
        Assert.Equal(0, counts[1]);
        Assert.Equal(100, counts[2]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_path_draws_grass_near_the_camera_and_none_past_its_threshold(bool cpu)
    {
        var material = GrassMaterial();
        // A near patch ahead of the camera and a far one past the level thresholds (and past 30 units for the kernel).
        var near = Patch(new Vector3(-3, 0, 1), 12, 0.5f, material, "near");
        var far = Patch(new Vector3(-3, 0, 60), 12, 0.5f, material, "far");
        near._maxViewDistance = far._maxViewDistance = 30f;
        Driver(cpu, near, far);
        _host.RunFrames(cpu ? 80 : 2);
        var image = _camera.TargetTexture!.ReadImage();
        var nearPixel = Pixel(new Vector3(0, 0, 3));
        var farPixel = Pixel(new Vector3(0, 0, 62));
        var a = image.GetPixel(nearPixel.X, nearPixel.Y);
        var b = image.GetPixel(farPixel.X, farPixel.Y);
        if (a.G < 100 || b.G > 10)
        {
            Screenshot.WritePng(image, Path.Combine(ImageAssert.OutputFolder, $"grass-{(cpu ? "cpu" : "gpu")}.actual.png"));
            Assert.Fail($"near {a}, far {b} (expected green near, black far)");
        }
        Assert.Equal(cpu, near.drawInstanced);
        Assert.False(far.drawInstanced);
    }

    (int X, int Y) Pixel(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return ((int)s.X, _camera.TargetHeight - 1 - (int)s.Y);
    }
}
