/*
 * Draws texts and a small panel through a camera and a canvas, then judges the captured frame by
 * its pixels. A test builds its scene, requests the screenshot, runs the frame that fulfils the
 * request and awaits the image. InkBox finds the extent of the bright pixels, and Fullest finds
 * the row and the column with the most of them within that extent. A cross has one nearly full
 * row, one nearly full column and empty corners, which tells 十 from the frame of a missing-glyph
 * box.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Platform;
using Engine.Tests.Graphics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI.Text;

/// <summary>Texts drawn by an overlay canvas into the 64x64 window, read back at their pixels.</summary>
[Collection(Drawing.Name)]
public sealed class TextRenderingTests : GpuTest
{
    [Fact]
    public async Task A_cjk_character_of_a_latin_font_draws_its_strokes_not_an_empty_box()
    {
        using var font = TextFonts.Sans();
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var o = new SceneObject("cross");
        o.Transform.SetParent(canvas.Transform, false);
        // Anchors from zero to one with a zero size delta make the rectangle fill the canvas.
        o.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = o.AddComponent<Engine.UI.Text>();
        text.Font = font;
        text.FontSize = 48;
        text.Alignment = TextAnchor.MiddleCenter;
        // "十": one long horizontal and one long vertical stroke crossing, and nothing in the corners, where a
        // missing-glyph box would have its frame.
        text.Value = "十";

        Directory.CreateDirectory(ImageAssert.OutputFolder);
        // The capture is requested before the frame runs and awaited after it; awaiting it first
        // would wait for a frame that nothing runs.
        var capture = Host.CaptureScreenshot(Path.Combine(ImageAssert.OutputFolder, "ui-text-cjk.png"));
        Host.RunFrames(1);
        var frame = await capture;

        Assert.Equal(4, text.Vertices.Count);
        // The Latin font must have resolved the character to another face, so the strokes measured
        // below come from a fallback.
        Assert.NotSame(font.Face, font.Resolve('十', FontStyle.Normal).Face);
        var (left, top, right, bottom) = InkBox(frame, 0, 0, frame.Width - 1, frame.Height - 1);
        // Both ends are inclusive, hence the + 1. With no ink at all InkBox gives left 64 and
        // right -1, so w is -64 and the size check below fails.
        int w = right - left + 1, h = bottom - top + 1;
        Assert.True(w > 24 && h > 24, $"ink covers only {w}x{h} pixels");
        var (row, rowInk) = Fullest(frame, top, bottom, left, right, byRow: true);
        var (col, colInk) = Fullest(frame, left, right, top, bottom, byRow: false);
        // A stroke need not span the whole box: with w = 40, more than 32 inked pixels in the
        // fullest row are enough.
        Assert.True(rowInk > 0.8f * w, $"the horizontal stroke covers {rowInk} of {w} pixels");
        Assert.True(colInk > 0.8f * h, $"the vertical stroke covers {colInk} of {h} pixels");
        Assert.True(Inked(frame, col, row));
        // The corners are probed a sixth of the width inwards, at least 2 pixels: w = 40 gives 6.
        int inset = Math.Max(2, w / 6);
        foreach (var (x, y) in new[] { (left + inset, top + inset), (right - inset, top + inset), (left + inset, bottom - inset), (right - inset, bottom - inset) })
            Assert.False(Inked(frame, x, y), $"the corner ({x}, {y}) of the glyph is inked: a box, not the character");
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task A_panel_with_a_sliced_image_a_cjk_text_and_a_button_shows_the_glyph_the_borders_and_the_button()
    {
        using var font = TextFonts.Sans();
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var events = new SceneObject("events").AddComponent<EventSystem>();

        // An 8x8 sprite: a 2-pixel white frame round a blue centre, at 50 pixels per unit: 4-pixel borders.
        var tex = new Texture2D(8, 8, name: "panel frame") { FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, x < 2 || y < 2 || x >= 6 || y >= 6 ? Color.White : Color.Blue);
        tex.Apply();
        var panel = Child<Image>(canvas, "panel", Vector2.Zero, Vector2.One, Vector2.Zero);
        // The border of 2 texels on each side matches the white frame painted above, so slicing
        // stretches the blue centre and keeps the frame's thickness.
        panel.Sprite = Sprite.Create(tex, new Vector4(2, 2, 2, 2), pixelsPerUnit: 50);
        panel.Type = ImageType.Sliced;

        // The text takes rows 4..34 from the top; a CJK line in a Latin font ("十" comes from a fallback face).
        var text = Child<Engine.UI.Text>(panel, "title", new Vector2(0, 0.4f), Vector2.One, new Vector2(-8, -8));
        text.Font = font;
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Value = "十";

        // The button takes rows 42..58, columns 13..51; selected, it shows its selected tint over its green.
        var buttonImage = Child<Image>(panel, "button", new Vector2(0.2f, 0.08f), new Vector2(0.8f, 0.35f), Vector2.Zero);
        // The anchors give the area: 64 * 0.2 = 12.8 to 64 * 0.8 = 51.2 across, and, counted from
        // the top, 64 * 0.65 = 41.6 to 64 * 0.92 = 58.88 down.
        buttonImage.Color = Color.Green;
        var button = buttonImage.SceneObject.AddComponent<Button>();
        // The tint multiplies the image's colour: full green times 0.5 gives the 128 expected in
        // the pixels below.
        button.SelectedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        // Without a fade, the one frame drawn after the selection already shows the full tint.
        button.FadeDuration = 0;
        Host.RunFrames(1);
        events.SetSelectedGameObject(button.SceneObject);

        Directory.CreateDirectory(ImageAssert.OutputFolder);
        var capture = Host.CaptureScreenshot(Path.Combine(ImageAssert.OutputFolder, "ui-panel-text-button.png"));
        Host.RunFrames(1);
        var frame = await capture;

        // The white points lie in the 4-pixel border, for example column 3, its last one on the
        // left; the blue points lie in the centre beside the text and the button.
        AssertPixels(frame, "ui-panel-text-button", 10,
            (1, 32, Rgb(255, 255, 255)),
            (3, 50, Rgb(255, 255, 255)),
            (32, 1, Rgb(255, 255, 255)),
            (62, 20, Rgb(255, 255, 255)),
            (32, 62, Rgb(255, 255, 255)),
            (6, 32, Rgb(0, 0, 255)),
            (58, 36, Rgb(0, 0, 255)),
            (32, 50, Rgb(0, 128, 0)),
            (16, 44, Rgb(0, 128, 0)));
        Assert.Equal(4, text.Vertices.Count);
        // The search stays inside the white border, whose red channel would count as ink, and ends
        // at row 36, above the button.
        var (left, top, right, bottom) = InkBox(frame, 6, 5, 57, 36);
        int w = right - left + 1, h = bottom - top + 1;
        Assert.True(w > 12 && h > 12, $"the glyph's ink covers only {w}x{h} pixels");
        var (row, rowInk) = Fullest(frame, top, bottom, left, right, byRow: true);
        var (col, colInk) = Fullest(frame, left, right, top, bottom, byRow: false);
        Assert.True(rowInk > 0.8f * w && colInk > 0.8f * h, $"strokes of {rowInk} of {w} and {colInk} of {h} pixels");
        Assert.True(Inked(frame, col, row));
        int inset = Math.Max(2, w / 6);
        foreach (var (x, y) in new[] { (left + inset, top + inset), (right - inset, top + inset), (left + inset, bottom - inset), (right - inset, bottom - inset) })
            Assert.False(Inked(frame, x, y), $"the corner ({x}, {y}) of the glyph is inked: a box, not the character");
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The size delta is added to the area the anchors span: the title's -8 takes 4 pixels off each
    /// side, as the pivot is centred and the position is zero.
    /// </summary>
    static T Child<T>(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>().Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, sizeDelta);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Red alone separates the white glyph from its background, since black, pure blue and pure
    /// green have no red. An antialiased edge pixel of 128 or less does not count.
    /// </summary>
    static bool Inked(RgbaImage f, int x, int y) => f.GetPixel(x, y).R > 128;

    // The box of the inked pixels within the given pixels (inclusive; rows from the top).
    static (int Left, int Top, int Right, int Bottom) InkBox(RgbaImage f, int x0, int y0, int x1, int y1)
    {
        // The start values are reversed, so the first inked pixel replaces all four and a region
        // without ink returns right < left.
        int left = f.Width, top = f.Height, right = -1, bottom = -1;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Inked(f, x, y))
                {
                    left = Math.Min(left, x); right = Math.Max(right, x);
                    top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                }
        return (left, top, right, bottom);
    }

    // The row (or column) with the most inked pixels, and how many it has.
    static (int Index, int Count) Fullest(RgbaImage f, int from, int to, int acrossFrom, int acrossTo, bool byRow)
    {
        // Starting below zero lets even a line without ink become the best, so the count is -1
        // only for an empty range.
        int best = from, most = -1;
        for (int i = from; i <= to; i++)
        {
            int n = 0;
            for (int j = acrossFrom; j <= acrossTo; j++)
                if (byRow ? Inked(f, j, i) : Inked(f, i, j)) n++;
            // The strict comparison keeps the first of equal lines: for a stroke four pixels thick
            // with equal rows, that is its top row.
            if (n > most) { most = n; best = i; }
        }
        return (best, most);
    }
}
