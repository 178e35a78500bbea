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
        o.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = o.AddComponent<Engine.UI.Text>();
        text.Font = font;
        text.FontSize = 48;
        text.Alignment = TextAnchor.MiddleCenter;
        // "十": one long horizontal and one long vertical stroke crossing, and nothing in the corners, where a
        // missing-glyph box would have its frame.
        text.Value = "十";

        Directory.CreateDirectory(ImageAssert.OutputFolder);
        var capture = Host.CaptureScreenshot(Path.Combine(ImageAssert.OutputFolder, "ui-text-cjk.png"));
        Host.RunFrames(1);
        var frame = await capture;

        Assert.Equal(4, text.Vertices.Count);
        Assert.NotSame(font.Face, font.Resolve('十', FontStyle.Normal).Face);
        var (left, top, right, bottom) = InkBox(frame);
        int w = right - left + 1, h = bottom - top + 1;
        Assert.True(w > 24 && h > 24, $"ink covers only {w}x{h} pixels");
        var (row, rowInk) = Fullest(frame, top, bottom, left, right, byRow: true);
        var (col, colInk) = Fullest(frame, left, right, top, bottom, byRow: false);
        Assert.True(rowInk > 0.8f * w, $"the horizontal stroke covers {rowInk} of {w} pixels");
        Assert.True(colInk > 0.8f * h, $"the vertical stroke covers {colInk} of {h} pixels");
        Assert.True(Inked(frame, col, row));
        int inset = Math.Max(2, w / 6);
        foreach (var (x, y) in new[] { (left + inset, top + inset), (right - inset, top + inset), (left + inset, bottom - inset), (right - inset, bottom - inset) })
            Assert.False(Inked(frame, x, y), $"the corner ({x}, {y}) of the glyph is inked: a box, not the character");
        Assert.Empty(Errors);
    }

    static bool Inked(RgbaImage f, int x, int y) => f.GetPixel(x, y).R > 128;

    static (int Left, int Top, int Right, int Bottom) InkBox(RgbaImage f)
    {
        int left = f.Width, top = f.Height, right = -1, bottom = -1;
        for (int y = 0; y < f.Height; y++)
            for (int x = 0; x < f.Width; x++)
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
        int best = from, most = -1;
        for (int i = from; i <= to; i++)
        {
            int n = 0;
            for (int j = acrossFrom; j <= acrossTo; j++)
                if (byRow ? Inked(f, j, i) : Inked(f, i, j)) n++;
            if (n > most) { most = n; best = i; }
        }
        return (best, most);
    }
}
