/*
 * Renders an immediate-mode window with a label on the GPU and checks the captured pixels. Panel
 * makes its GUI calls from Update, so they run within the frame that Host.RunFrames drives; the
 * capture is requested before that frame and awaited after it. The test compares colours at a few
 * fixed points, then counts white and blue pixels in the label's area, which does not tie it to
 * exact glyph shapes.
 */
using Engine.Graphics;
using Engine.Platform;
using Engine.Tests.Graphics;
using Engine.UI;
using Engine.UI.Immediate;
using TestSupport;

namespace Engine.Tests.UI.Immediate;

/// <summary>The immediate-mode GUI drawn by the forward pipeline over the camera frame of a 64x64 window.</summary>
[Collection(Drawing.Name)]
public sealed class ImmediateGuiRenderingTests : GpuTest
{
    /// <summary>Calls the GUI every frame.</summary>
    sealed class Panel : Behaviour
    {
        public Rect Window = new(4, 4, 56, 56);

        protected internal override void Update()
        {
            var gui = World.Current.Gui;
            gui.Skin.WindowTitleHeight = 12;
            gui.Skin.Window.Background = new Color(0, 0, 1, 1);
            // The same blue with and without hover keeps the result independent of the pointer's
            // position.
            gui.Skin.Window.HoverBackground = new Color(0, 0, 1, 1);
            // BeginWindow returns the rect after any drag, so it is kept for the next frame.
            Window = gui.BeginWindow(1, Window, "");
            gui.Label(new Rect(2, 16, 52, 36), "WW", new GuiStyle { FontSize = 28, TextColor = new Color(1, 1, 1, 1), Alignment = TextAnchor.MiddleCenter, Padding = 0 });
            gui.EndWindow();
        }
    }

    [Fact]
    public async Task A_window_with_a_label_shows_its_background_and_white_glyph_pixels_over_the_scene()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        new SceneObject("panel").AddComponent<Panel>();

        Directory.CreateDirectory(ImageAssert.OutputFolder);
        var capture = Host.CaptureScreenshot(Path.Combine(ImageAssert.OutputFolder, "imgui-window.png"));
        Host.RunFrames(1);
        var frame = await capture;

        // outside the window the camera's black, the window body blue, the label white where the glyphs are
        AssertPixels(frame, "imgui-window", 8, (1, 1, new Rgba32(0, 0, 0, 255)), (62, 62, new Rgba32(0, 0, 0, 255)), (6, 58, new Rgba32(0, 0, 255, 255)));
        int white = 0, blue = 0;
        // The label's area on screen: window (4, 4) plus label (2, 16) gives x 6 to 58 and y 20 to
        // 56.
        for (int y = 20; y < 56; y++)
            for (int x = 6; x < 58; x++)
            {
                var p = frame.GetPixel(x, y);
                // Blended pixels at glyph edges fall between the limits and count for neither
                // colour.
                if (p.R > 200 && p.G > 200 && p.B > 200) white++;
                else if (p.R < 40 && p.G < 40 && p.B > 200) blue++;
            }
        Assert.True(white > 40, $"{white} white glyph pixels in the label");
        Assert.True(blue > 400, $"{blue} blue background pixels around the label");
        Assert.Empty(Errors);
    }
}
