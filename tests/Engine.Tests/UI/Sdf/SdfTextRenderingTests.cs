using System.Numerics;
using Engine.Graphics;
using Engine.Platform;
using Engine.Tests.Graphics;
using Engine.UI;
using Engine.UI.Sdf;
using TestSupport;

namespace Engine.Tests.UI.Sdf;

/// <summary>SDF texts drawn by an overlay canvas into the 64x64 window, read back at their pixels.</summary>
[Collection(Drawing.Name)]
public sealed class SdfTextRenderingTests : GpuTest
{
    static SdfText Label(SdfFontAsset font, string text, float size)
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var o = new SceneObject("label");
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var t = o.AddComponent<SdfText>();
        t.FontAsset = font;
        t.FontSize = size;
        t.HorizontalAlignment = HorizontalAlignmentOptions.Center;
        t.VerticalAlignment = VerticalAlignmentOptions.Middle;
        t.Text = text;
        return t;
    }

    async Task<RgbaImage> Capture(string name)
    {
        Directory.CreateDirectory(ImageAssert.OutputFolder);
        var capture = Host.CaptureScreenshot(Path.Combine(ImageAssert.OutputFolder, name + ".png"));
        Host.RunFrames(1);
        return await capture;
    }

    [Fact]
    public async Task A_character_the_font_lacks_is_drawn_by_the_fallback_asset_as_strokes_not_a_box()
    {
        using var latin = SdfFonts.Sans();
        using var cjk = SdfFonts.CjkAsset();
        var saved = SdfSettings.FallbackFontAssets;
        SdfSettings.FallbackFontAssets = [cjk];
        try
        {
            // "中": a box with a vertical stroke through it, and nothing in the corners outside the box.
            var t = Label(latin, "中", 48);
            // The first frame lays the text out and makes the sub-mesh of the fallback's atlas; the canvas draws it from the next.
            Host.RunFrames(1);
            var frame = await Capture("sdf-text-fallback");

            Assert.Empty(t.Vertices);
            var sub = Assert.Single(t.SceneObject.GetComponentsInChildren<SdfSubMeshUI>());
            Assert.Same(cjk.PageTexture(0), sub.MainTexture);
            Assert.Equal(4, sub.Vertices.Count);
            Assert.Same(cjk, t.TextInfo.characterInfo[0].FontAsset);

            var (left, top, right, bottom) = InkBox(frame);
            int w = right - left + 1, h = bottom - top + 1;
            Assert.True(w > 20 && h > 24, $"ink covers only {w}x{h} pixels");
            // The vertical stroke runs from top to bottom through the middle; the box's corners sit lower than the
            // stroke's ends, so the top corners of the ink box are dark (an empty box would ink them).
            int mid = Fullest(frame, left, right, top, bottom);
            Assert.True(Enumerable.Range(top, h).Count(y => Inked(frame, mid, y)) > 0.8f * h);
            Assert.False(Inked(frame, left + 1, top + 1), "the top-left corner is inked: a missing-glyph box");
            Assert.False(Inked(frame, right - 1, top + 1), "the top-right corner is inked: a missing-glyph box");
            Assert.Empty(Errors);
        }
        finally
        {
            SdfSettings.FallbackFontAssets = saved;
        }
    }

    [Fact]
    public async Task The_outline_is_drawn_in_its_colour_round_the_face()
    {
        using var latin = SdfFonts.Sans();
        var t = Label(latin, "I", 56);
        t.Color = Color.White;
        t.OutlineWidth = 0.8f;
        t.OutlineColor = new Color(1, 0, 0, 1);
        Host.RunFrames(1);
        var frame = await Capture("sdf-text-outline");

        Assert.Equal(4, t.Vertices.Count);
        // Along the middle row: black, then red (outline), then white (face), then red, then black.
        int y = frame.Height / 2;
        var row = Enumerable.Range(0, frame.Width).Select(x => frame.GetPixel(x, y)).ToArray();
        int firstRed = Array.FindIndex(row, p => p.R > 160 && p.G < 90);
        int firstWhite = Array.FindIndex(row, p => p.R > 200 && p.G > 200);
        int lastWhite = Array.FindLastIndex(row, p => p.R > 200 && p.G > 200);
        int lastRed = Array.FindLastIndex(row, p => p.R > 160 && p.G < 90);
        Assert.True(firstRed >= 0 && firstWhite > firstRed && lastWhite >= firstWhite && lastRed > lastWhite,
            $"red {firstRed}..{lastRed}, white {firstWhite}..{lastWhite}");
        Assert.True(row[0].R < 40 && row[^1].R < 40);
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

    // The column with the most inked pixels.
    static int Fullest(RgbaImage f, int left, int right, int top, int bottom)
    {
        int best = left, most = -1;
        for (int x = left; x <= right; x++)
        {
            int n = 0;
            for (int y = top; y <= bottom; y++) if (Inked(f, x, y)) n++;
            if (n > most) { most = n; best = x; }
        }
        return best;
    }
}
