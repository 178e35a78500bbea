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
    public void The_appended_count_copied_into_the_arguments_equals_the_same_test_on_the_cpu()
    {
        // 1,000 instances spread wide around the camera: some in view, some beside, behind and past 30 units.
        var patch = Patch(new Vector3(-40, 0, -40), 32, 2.6f, GrassMaterial());
        patch.matrices = patch.matrices!.Take(1000).ToArray();
        patch._maxViewDistance = 30f;
        Driver(false, patch);
        Assert.True(patch.IsUseComputeShader);
        _host.RunFrames(1);
        // 1,000 instances at 64 per group.
        _pipeline.Device.ResetStats();
        patch.RenderInstances();
        Assert.Equal(16, _pipeline.Device.Stats.ThreadGroups);
        _host.RunFrames(1);

        var args = new uint[5];
        patch.ArgsBuffer!.GetData(args);
        var vp = _camera.WorldToCameraMatrix * _camera.ProjectionMatrix;
        int expected = patch.matrices.Count(m =>
        {
            var clip = Vector4.Transform(new Vector4(m.Translation, 1f), vp);
            return clip.W > 0 && clip.W <= 30f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
        });
        Assert.InRange(expected, 20, 980);
        Assert.Equal((uint)expected, args[1]);
        Assert.Equal((uint)expected, patch.VisibleBuffer!.GetCounterValue());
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
