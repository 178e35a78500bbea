/*
 * Renders the start-up error dialog through the real pipeline in a hidden window and examines the
 * captured frame. Fixed points check the panel and the shade, while InkIn counts the bright pixels
 * that Ink accepts in a region, which proves that glyphs were drawn without fixing their shapes.
 * The coordinates hold only for the 800 x 600 window created here.
 */
using Client.Shell;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Shell;

/// <summary>The start-up error dialog drawn in a real 800x600 window: its panel, and the glyphs of its message and buttons.</summary>
public sealed class ErrorAlertViewRenderTests
{
    /// <summary>
    /// All three channels must exceed 180, so the dark panel and the shade never count, nor do the
    /// dimmer edges of a glyph.
    /// </summary>
    static bool Ink(Rgba32 p) => p.R > 180 && p.G > 180 && p.B > 180;

    /// <summary>
    /// The right and bottom edges are exclusive, so regions that share an edge count no pixel
    /// twice.
    /// </summary>
    static int InkIn(RgbaImage frame, int left, int top, int right, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (Ink(frame.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public async Task The_error_dialog_shows_its_message_and_button_labels_over_its_panel()
    {
        using var world = new ShellTestWorld(host: options =>
        {
            Display.Require();
            return new WindowHost(new WindowOptions { Title = "error dialog", Width = 800, Height = 600, Hidden = true, Resizable = false },
                gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), options);
        });
        var host = world.WindowHost;
        world.WriteStreaming(GameSetting.originalName, "{}");
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // A known flat background is what makes the shade's expected value computable below.
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
        var main = new SceneObject("DontDestory").AddComponent<Client_Main>();
        main.Develop = GameDevelop.Publish;

        Client_Main.ShowErrorAndRestartApp(9005, Client_Language.loadCoreError);
        host.RunFrames(1);
        string png = Path.Combine(ImageAssert.OutputFolder, "startup-error-dialog.png");
        Directory.CreateDirectory(ImageAssert.OutputFolder);
        // Keep the order: request the capture, run another frame, then await the result.
        var capture = host.CaptureScreenshot(png);
        host.RunFrames(1);
        var frame = await capture;

        Assert.Equal(9005, main.ShownError!.Value.Code);
        ImageAssert.Pixels(frame, "startup-error-dialog", 6,
            (88, 300, new Rgba32(33, 36, 43, 255)),
            (104, 400, new Rgba32(18, 18, 23, 255)));
        // Beside the panel the shade darkens the grey background to 40 %.
        var shade = frame.GetPixel(10, 10);
        // Grey 0.5 is about 127.5, and 40 % of that is 51; equal channels rule out a tint.
        Assert.True(Math.Abs(shade.R - 51) <= 6 && shade.G == shade.R && shade.B == shade.R, $"the shade beside the panel is {shade}");
        // The message's first line ("[9005]" and Chinese text) and its second line ("加载core代码失败."), each inked.
        int firstLine = InkIn(frame, 108, 116, 692, 142);
        int secondLine = InkIn(frame, 108, 142, 692, 170);
        // Below the two lines the field must hold no bright pixel at all, so stray or overflowing
        // text fails.
        int lowerField = InkIn(frame, 108, 300, 692, 402);
        Assert.True(firstLine > 300, $"the first line of the message has {firstLine} inked pixels");
        Assert.True(secondLine > 60, $"the second line of the message has {secondLine} inked pixels");
        Assert.Equal(0, lowerField);
        // Each region is 160 wide around centres 200 apart, leaving a 40 pixel gap so that one
        // label cannot count for its neighbour.
        foreach (int centre in new[] { 200, 400, 600 })
        {
            int label = InkIn(frame, centre - 80, 446, centre + 80, 494);
            Assert.True(label > 40, $"the button at x {centre} has {label} inked pixels in its label");
        }
        Assert.DoesNotContain(world.Lines(LogType.Error), l => l.StartsWith("ErrorAlertView", StringComparison.Ordinal));
    }
}
