using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;
using Xunit.Sdk;

namespace Engine.Tests.Graphics;

/// <summary>
/// A hidden window with the forward pipeline as its renderer (under xvfb-run in ./run-tests). Scenes render
/// into small render textures that are read back and checked at sampled pixels; a failed check writes the
/// actual frame and a diff image into the test output folder.
/// </summary>
public abstract class GpuTest : IDisposable
{
    protected WindowHost Host { get; }
    protected ForwardRenderPipeline Pipeline { get; }
    readonly LogCapture _log = new();

    protected GpuTest(ForwardPipelineAsset? asset = null)
    {
        Display.Require();
        Log.WriteToConsole = false;
        ForwardRenderPipeline? pipeline = null;
        Host = new WindowHost(new WindowOptions { Title = "render test", Width = 64, Height = 64, Hidden = true, Resizable = false },
            gl => pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl), asset),
            new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N")) });
        Pipeline = pipeline!;
    }

    /// <summary>Messages logged since the test began.</summary>
    protected List<(LogType Type, string Text)> Logged => _log.Messages;

    protected List<string> Errors => _log.Errors;

    public virtual void Dispose()
    {
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        Host.Dispose();
        _log.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static Material Unlit(Color c)
    {
        var m = new Material(Shader.Find("Engine/Unlit")!);
        m.Color = c;
        return m;
    }

    protected static Material Lit(Color c)
    {
        var m = new Material(Shader.Find("Engine/Lit")!);
        m.Color = c;
        m.SetFloat("_Glossiness", 0f);
        return m;
    }

    protected static MeshRenderer Shape(PrimitiveType type, Vector3 position, Vector3 scale, Material material, int layer = 0) =>
        PrimitiveObjects.Create(type, material, position, scale, layer: layer);

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/> into a new render texture.</summary>
    protected static Camera MakeCamera(Vector3 position, Vector3 target, int size = 32, Color? background = null, string name = "Camera")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LookAt(target, MathF.Abs(Vector3.Normalize(target - position).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var cam = o.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background ?? new Color(0, 0, 0, 1);
        cam.TargetTexture = new RenderTexture(size, size, 24, RenderTextureFormat.RGBA8, name + " target");
        cam.FieldOfView = 40;
        return cam;
    }

    /// <summary>Runs one frame and reads the camera's target back, rows top to bottom.</summary>
    protected RgbaImage RenderFrame(Camera camera)
    {
        Host.RunFrames(1);
        return ReadBack(camera.TargetTexture!);
    }

    protected static RgbaImage ReadBack(RenderTexture rt)
    {
        var image = rt.ReadImage();
        Assert.Equal(rt.Width * rt.Height * 4, image.Pixels.Length);
        return image;
    }

    /// <summary>The pixel (from the top left) where a world point lands in the camera's target.</summary>
    protected static (int X, int Y) PixelOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)s.X, camera.TargetHeight - 1 - (int)s.Y);
    }

    protected static Rgba32 Rgb(int r, int g, int b) => new((byte)r, (byte)g, (byte)b, 255);

    /// <summary>Checks sampled pixels against colours with a per-channel tolerance (alpha is not compared).</summary>
    protected static void AssertPixels(RgbaImage image, string name, int tolerance, params (int X, int Y, Rgba32 Expected)[] samples)
    {
        var wrong = new List<string>();
        var diff = new byte[image.Pixels.Length];
        for (int i = 3; i < diff.Length; i += 4) diff[i] = 255;
        foreach (var (x, y, e) in samples)
        {
            var a = image.GetPixel(x, y);
            int dr = Math.Abs(a.R - e.R), dg = Math.Abs(a.G - e.G), db = Math.Abs(a.B - e.B);
            bool ok = dr <= tolerance && dg <= tolerance && db <= tolerance;
            if (!ok) wrong.Add($"({x}, {y}): expected {e}, got {a}");
            int o = (y * image.Width + x) * 4;
            diff[o] = (byte)Math.Min(255, ok ? 0 : 128 + dr);
            diff[o + 1] = (byte)Math.Min(255, ok ? 96 : dg);
            diff[o + 2] = (byte)Math.Min(255, ok ? 0 : db);
        }
        if (wrong.Count == 0) return;
        string actual = Path.Combine(ImageAssert.OutputFolder, name + ".actual.png");
        string diffPath = Path.Combine(ImageAssert.OutputFolder, name + ".diff.png");
        Screenshot.WritePng(image, actual);
        Screenshot.WritePng(new RgbaImage(image.Width, image.Height, diff), diffPath);
        throw new XunitException($"{name}: {wrong.Count} of {samples.Length} sampled pixels differ (tolerance {tolerance}); wrote {actual} and {diffPath}\n  " + string.Join("\n  ", wrong));
    }
}
