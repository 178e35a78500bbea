/*
 * Renders a small scene through a real window and lets the capture component write it to disk,
 * then checks the files, the log, the clock and single pixels. Sample points are projected to
 * pixel positions beforehand through a temporary render target of the output's size. The capture
 * then runs until the component disables itself, while a recorder notes the frame times the scene
 * saw. Finally one image is decoded and compared at those pixels. A display is required, and the
 * output goes to a unique temporary folder removed on disposal.
 */
using System.Numerics;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using StbImageSharp;
using TestSupport;

namespace Client.Tests.Tools;

/// <summary>
/// An effect object "Explosion" captured in a real window with the default settings: an opaque quad, a
/// half-transparent quad and empty background, written as a PNG sequence and read back from the files.
/// </summary>
public sealed class EffectFrameRenderingTests : IDisposable
{
    readonly WindowHost _host;
    readonly LogCapture _log = new();
    readonly string _output = Path.Combine(Path.GetTempPath(), "effect-frame-tests", Guid.NewGuid().ToString("N"));

    public EffectFrameRenderingTests()
    {
        Display.Require();
        // The hidden window is only 32 x 32, while the images are expected at 1334 x 750, so the
        // capture size cannot come from the window.
        _host = new WindowHost(new WindowOptions { Title = "effect frame", Width = 32, Height = 32, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        // The folder is missing if a test fails before anything is written, and deleting a missing
        // directory would throw.
        if (Directory.Exists(_output)) Directory.Delete(_output, true);
    }

    static void Quad(Vector3 position, Shader shader, Color color) =>
        PrimitiveObjects.Create(PrimitiveType.Quad, new Material(shader) { Color = color }, position, new Vector3(2, 2, 1));

    /// <summary>
    /// Notes the scaled frame time of each update, so the test can see how game time advanced
    /// during the capture.
    /// </summary>
    sealed class DeltaRecorder : Behaviour
    {
        public readonly List<float> Deltas = [];
        protected override void Update() => Deltas.Add(Time.DeltaTime);
    }

    [Fact]
    public void The_default_capture_writes_a_hundred_transparent_frames_and_gives_the_clock_back()
    {
        Quad(new Vector3(-2.5f, 0, 0), Shader.Find("Engine/Unlit")!, new Color(0, 1, 0, 1));
        Quad(new Vector3(2.5f, 0, 0), Shader.Find("Engine/UnlitTransparent")!, new Color(1, 0, 0, 0.5f));
        var effect = new SceneObject("Explosion");
        // From 10 units back with a 40 degree field of view, the camera sees about 3.6 units up
        // and down at the quads' depth. The quads reach only from -1 to 1 in height, so the point
        // (0, 3, 0) is in view but shows bare background.
        effect.Transform.Position = new Vector3(0, 0, -10);
        var camera = effect.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.FieldOfView = 40;
        // The projection depends on the target's size, so the probe has the same 1334 x 750 as the
        // saved images. It is detached before it is disposed, and the capture starts without it.
        var probe = new RenderTexture(1334, 750);
        camera.TargetTexture = probe;
        var opaque = PixelOf(camera, new Vector3(-2.5f, 0, 0));
        var half = PixelOf(camera, new Vector3(2.5f, 0, 0));
        var empty = PixelOf(camera, new Vector3(0, 3, 0));
        camera.TargetTexture = null;
        probe.Dispose();
        var recorder = effect.AddComponent<DeltaRecorder>();

        // Both clock settings get values other than the usual defaults, so that their return after
        // the capture can be told apart from a plain reset.
        Time.CaptureFrameRate = 60;
        Time.TimeScale = 0.5f;
        var frame = effect.AddComponent<EffectFrame>();
        frame.folder = Path.Combine(_output, "PNG_Animations");
        // Counts the frames until the component turns itself off. The bound of 200 keeps a capture
        // that never finishes from hanging the test.
        int frames = 0;
        while (frame.Enabled && frames < 200) frames += _host.RunFrames(1);

        // A hundred frames are written and one more passes before the component is seen disabled.
        Assert.Equal(101, frames);
        Assert.Equal(Path.Combine(_output, "PNG_Animations", "Explosion"), frame.RealFolder);
        var written = Directory.GetFiles(frame.RealFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Enumerable.Range(1, 100).Select(i => $"{i:D4}.png"), written);
        Assert.Contains(_log.Messages, m => m.Text == frame.RealFolder + "/0001.png");
        Assert.Contains(_log.Messages, m => m.Text == frame.RealFolder + "/0100.png");
        Assert.Contains(_log.Messages, m => m.Text == "Finish");
        Assert.Empty(_log.Errors);

        // Game time moved 1/25 s a frame at the scene's time scale while capturing; both settings are back after.
        Assert.All(recorder.Deltas.Skip(1).Take(100), d => Assert.Equal(0.04f * 0.5f, d, 1e-6f));
        Assert.Equal(60, Time.CaptureFrameRate);
        Assert.Equal(0.5f, Time.TimeScale);

        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(frame.RealFolder, "0050.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1334, 750), (image.Width, image.Height));
        // Decoding was asked for four channels whatever the file holds, so this checks that the
        // PNG itself carries alpha.
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, image.SourceComp);
        Assert.Equal(new Rgba32(0, 255, 0, 255), PixelAt(image, opaque));
        Assert.Equal(new Rgba32(0, 0, 0, 0), PixelAt(image, empty));
        var blended = PixelAt(image, half);
        // Half of 255 is about 128, with 8 levels of leeway either way. Red is halved as well as
        // alpha, so the saved colour is the one blended over empty black, already multiplied by
        // its alpha.
        Assert.InRange(blended.A, 120, 136);
        Assert.InRange(blended.R, 120, 136);
    }

    /// <summary>
    /// Screen points count Y up from the bottom and image rows count down from the top, so Y is
    /// flipped: at a height of 750, y = 0 becomes row 749. The camera's target must already have
    /// the final size when this is called.
    /// </summary>
    static (int X, int Y) PixelOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)s.X, camera.TargetHeight - 1 - (int)s.Y);
    }

    static Rgba32 PixelAt(ImageResult image, (int X, int Y) p)
    {
        // Pixels lie row by row with four bytes each, so the pixel at (2, 1) in an image 1334 wide
        // starts at byte (1334 + 2) x 4 = 5344.
        int i = (p.Y * image.Width + p.X) * 4;
        return new Rgba32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }
}
