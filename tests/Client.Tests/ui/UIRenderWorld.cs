using Client.Tests.Shell;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.UI;

/// <summary>A hidden window of the given size with the forward pipeline and a camera clearing to black; frames are captured as PNG into the test output.</summary>
public sealed class UIRenderWorld : IDisposable
{
    readonly ShellTestWorld _world;

    public UIRenderWorld(int width, int height)
    {
        _world = new ShellTestWorld(host: options =>
        {
            Display.Require();
            return new WindowHost(new WindowOptions { Title = "ui render", Width = width, Height = height, Hidden = true, Resizable = false },
                gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), options);
        });
        Camera = new SceneObject("camera").AddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = new Color(0, 0, 0, 1);
    }

    public Camera Camera { get; }

    public WindowHost Host => _world.WindowHost;

    public IReadOnlyList<string> Errors => _world.Lines(LogType.Error);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed (at most 600 frames).</summary>
    public void Wait(float seconds)
    {
        float end = World.Current.Time.TimeSinceStart + seconds;
        for (int i = 0; i < 600 && World.Current.Time.TimeSinceStart < end; i++) Host.RunFrames(1);
    }

    public async Task<RgbaImage> Capture(string name)
    {
        Host.RunFrames(1);
        Directory.CreateDirectory(ImageAssert.OutputFolder);
        var capture = Host.CaptureScreenshot(Path.Combine(ImageAssert.OutputFolder, name + ".png"));
        Host.RunFrames(1);
        return await capture;
    }

    public void Dispose() => _world.Dispose();
}
