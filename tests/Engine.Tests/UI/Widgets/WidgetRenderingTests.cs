/*
 * Draws a toggle, a slider and an input field with the GPU and checks single pixels of the
 * captured window. Box builds the coloured images, and Capture takes a screenshot of one frame and
 * also writes it to the output folder. Each test takes a picture, changes the widgets' state and
 * takes another. Positions given to Box count from the window's centre with y upwards, while
 * pixels count from the top left with y downwards, so (-16, 16) is pixel (16, 16).
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Platform;
using Engine.Tests.Graphics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI.Widgets;

/// <summary>A toggle and a slider drawn into a 64x64 window.</summary>
[Collection(Drawing.Name)]
public sealed class WidgetRenderingTests : GpuTest
{
    static Rgba32 Px(int r, int g, int b) => new((byte)r, (byte)g, (byte)b, 255);

    static Image Box(Component parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        // Anchors and pivot are all in the parent's middle, so position is the offset between the
        // two centres.
        o.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        var image = o.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    async Task<RgbaImage> Capture(string name)
    {
        // The folder has to exist before the screenshot is written into it.
        Directory.CreateDirectory(ImageAssert.OutputFolder);
        var capture = Host.CaptureScreenshot(Path.Combine(ImageAssert.OutputFolder, name + ".png"));
        // The frame comes between the request and the await: it is what the capture records, and
        // awaiting first would leave nothing to draw it.
        Host.RunFrames(1);
        return await capture;
    }

    [Fact]
    public async Task TheToggleShowsItsCheckMarkWhileOnAndTheSliderItsFillAndHandleAtItsValue()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();

        // Toggle: a grey 20x20 box centred at window (16, 16) with a green 10x10 check mark.
        var box = Box(canvas, "toggle", new Vector2(-16, 16), new Vector2(20, 20), new Color(0.5f, 0.5f, 0.5f, 1));
        var check = Box(box, "check", Vector2.Zero, new Vector2(10, 10), new Color(0, 1, 0, 1));
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.IsOn = true;

        // Slider: a grey 48x8 bar at window row 48 (x 8..56), red fill, blue 6x12 handle; value 0.75 puts the handle at x 44.
        var bar = Box(canvas, "slider", new Vector2(0, -16), new Vector2(48, 8), new Color(0.5f, 0.5f, 0.5f, 1));
        // Fully transparent, as the area is there for layout and the grey bar has to show through
        // it.
        var fillArea = Box(bar, "fill area", Vector2.Zero, new Vector2(48, 8), new Color(0, 0, 0, 0));
        var fill = Box(fillArea, "fill", Vector2.Zero, Vector2.Zero, new Color(1, 0, 0, 1));
        var handleArea = Box(bar, "handle area", Vector2.Zero, new Vector2(48, 8), new Color(0, 0, 0, 0));
        var handle = Box(handleArea, "handle", Vector2.Zero, new Vector2(6, 12), new Color(0, 0, 1, 1));
        // The slider stretches the handle over the bar's height of 8, so 4 more make it 12 high.
        handle.RectTransform.SizeDelta = new Vector2(6, 4);
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Value = 0.75f;

        var frame = await Capture("ui-toggle-slider");
        // The box covers x 6..26 and its check mark x 11..21, so x 8 shows bare box. The fill ends
        // at 8 + 0.75 * 48 = 44, where the handle covers x 41..47. Row 43 is above the bar, which
        // starts at row 44, so blue there proves that the handle sticks out. At x 52 the bar is
        // unfilled, and x 60 is background.
        ImageAssert.Pixels(frame, "ui-toggle-slider", 8,
            (16, 16, Px(0, 255, 0)),
            (8, 16, Px(128, 128, 128)),
            (20, 48, Px(255, 0, 0)),
            (44, 48, Px(0, 0, 255)),
            (44, 43, Px(0, 0, 255)),
            (52, 48, Px(128, 128, 128)),
            (60, 48, Px(0, 0, 0)));

        toggle.IsOn = false;
        slider.Value = 0.25f;
        frame = await Capture("ui-toggle-slider-off");
        // The check mark is gone, so the box shows at its centre. The handle is now at 8 + 0.25 *
        // 48 = 20, with fill to its left and bare bar at x 32.
        ImageAssert.Pixels(frame, "ui-toggle-slider-off", 8,
            (16, 16, Px(128, 128, 128)),
            (14, 48, Px(255, 0, 0)),
            (20, 48, Px(0, 0, 255)),
            (32, 48, Px(128, 128, 128)));
    }

    [Fact]
    public async Task AnEditedInputFieldShowsItsCaretAfterTheTextAndItsSelectionBehindIt()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();

        // A grey 60x24 box centred in the window (x 2..62, y 20..44) with a white text filling it, left and top aligned.
        var box = Box(canvas, "field", Vector2.Zero, new Vector2(60, 24), new Color(0.5f, 0.5f, 0.5f, 1));
        var textObject = new SceneObject("text");
        textObject.Transform.SetParent(box.Transform, false);
        textObject.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = textObject.AddComponent<Engine.UI.Text>();
        text.FontSize = 14;
        text.Color = new Color(1, 1, 1, 1);
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        // Keeps the caret from blinking, so the picture does not depend on when it is taken.
        field.CaretBlinkRate = 0;
        field.CaretWidth = 2;
        field.CaretColor = new Color(1, 0, 0, 1);
        field.SelectionColor = new Color(0, 0, 1, 1);
        field.Text = "nn";
        field.ActivateInputField();
        Host.RunFrames(1);

        // The text starts at the box's left edge, x 2, so this is where the last letter ends and
        // the caret stands.
        float end = 2 + text.PreferredWidth;
        // One column past the rounded-down end lies inside a caret 2 wide: for an end of 18.4 it
        // is column 19.
        int caretX = (int)MathF.Floor(end) + 1;
        var frame = await Capture("ui-input-caret");
        ImageAssert.Pixels(frame, "ui-input-caret", 8,
            (caretX, 30, Px(255, 0, 0)),
            (caretX + 6, 30, Px(128, 128, 128)),
            (4, 22, Px(128, 128, 128)));
        // The area has to arrive at the window unchanged from the world's input. The checks below
        // tie it to the caret: at the text's end, about 2 wide, and reaching down to the box's
        // lower edge at row 44.
        Assert.Equal(Host.World.Input.TextInputArea, Host.Window.TextInputArea);
        var area = Host.Window.TextInputArea!.Value;
        Assert.InRange(area.X, (int)end - 1, (int)end + 1);
        Assert.InRange(area.Width, 2, 3);
        Assert.InRange(area.Y + area.Height, 43, 45);

        field.SelectAll();
        frame = await Capture("ui-input-selection");
        // The highlight spans the text's width above the letters' x-height, the caret is gone and the text is drawn over it.
        ImageAssert.Pixels(frame, "ui-input-selection", 8,
            (4, 23, Px(0, 0, 255)),
            ((int)end - 2, 23, Px(0, 0, 255)),
            (caretX, 30, Px(128, 128, 128)),
            ((int)end + 4, 23, Px(128, 128, 128)));
        // Looks for white text over the highlight. Blue has no red and the box has 128, so a red
        // above 150 must come from a letter. The columns stop at end - 2, before the place of the
        // red caret, which would pass this check too.
        Assert.Contains(Enumerable.Range(3, (int)end - 4), x => Enumerable.Range(24, 10).Any(y => frame.GetPixel(x, y).R > 150));

        field.DeactivateInputField();
        // The window's area is read after a frame, which carries the field's change over to it.
        Host.RunFrames(1);
        Assert.Null(Host.Window.TextInputArea);
    }
}
