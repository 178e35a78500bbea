/*
 * Drives the effect capture in a hidden window and inspects the PNG files it writes. One frame
 * runs before X is pressed, then frames run until the log says "Finish". The file count, the image
 * size and the alpha values of the first image are checked afterwards.
 */
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using StbImageSharp;
using TestSupport;

namespace Game.Tests;

/// <summary>The sample's effect capture in a real window: X writes the spinning fan as a short transparent PNG sequence.</summary>
[Collection("window")]
public sealed class EffectCaptureDemoTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "effect-capture-demo-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture _log = new();
    readonly WindowHost _host;

    public EffectCaptureDemoTests()
    {
        Display.Require();
        _host = new WindowHost(new WindowOptions { Width = 64, Height = 64, Hidden = true },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions { LayerNames = Client.ProjectLayers.Names });
    }

    public void Dispose()
    {
        _host.Dispose();
        // Disposed after the host, so messages logged during its shutdown are still captured.
        _log.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void X_captures_the_fan_as_a_transparent_sequence()
    {
        EffectCaptureDemo.Build(_folder);
        _host.RunFrames(1);
        _host.InjectedEvents.Push(PlatformEvent.KeyDown(KeyCode.X));
        _host.RunFrames(1);
        _host.InjectedEvents.Push(PlatformEvent.KeyUp(KeyCode.X));
        // Stops at the "Finish" message or after 40 frames, so a capture that hangs ends in a
        // failed assertion and not in an endless loop.
        for (int i = 0; i < 40 && !_log.Messages.Exists(m => m.Text == "Finish"); i++) _host.RunFrames(1);

        string sequence = Path.Combine(_folder, EffectCaptureDemo.CameraName);
        Assert.Contains(_log.Messages, m => m.Text == "Main: capturing the effect into " + sequence);
        Assert.Equal(25, Directory.GetFiles(sequence, "*.png").Length);
        Assert.Empty(_log.Errors);
        var first = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(sequence, "0001.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((320, 180), (first.Width, first.Height));
        // Pixels are four bytes in RGBA order, so alpha is the fourth: pixel 2 has its alpha at
        // byte 11.
        var alphas = Enumerable.Range(0, first.Width * first.Height).Select(i => first.Data[i * 4 + 3]).ToArray();
        Assert.Equal(0, alphas[0]);
        Assert.Contains(alphas, a => a == 255);
        // Values between 0 and 255 show soft edges, which a plain on-or-off mask would lack.
        Assert.Contains(alphas, a => a is > 0 and < 255);
    }
}
