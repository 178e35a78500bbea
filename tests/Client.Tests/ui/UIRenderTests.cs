/*
 * Renders small scenes in a real window and checks the pixels of captured frames. Each test opens
 * a UIRenderWorld, builds its canvas and materials, and awaits Capture, which runs frames itself,
 * so changes made just before it show in the image. The emoji test measures areas with ScreenBox
 * and Count, because its positions depend on the font; the other two check fixed points derived
 * from the window and mask sizes. Each test ends by requiring that no errors were logged.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Graphics;
using Engine.Platform;
using Engine.UI;
using TestSupport;

namespace Client.Tests.UI;

/// <summary>An emoji text and a clipped UI effect drawn in real windows by the client's UI shaders.</summary>
public sealed class UIRenderTests
{
    /// <summary>
    /// Accepts bright pixels in all three channels, so the dim edges of smoothed glyphs do not
    /// count as ink.
    /// </summary>
    static bool Ink(Rgba32 p) => p.R > 150 && p.G > 150 && p.B > 150;

    /// <summary>
    /// Matches the solid atlas colour with some tolerance; the low green limit keeps white text
    /// out.
    /// </summary>
    static bool Magenta(Rgba32 p) => p.R > 200 && p.G < 60 && p.B > 200;

    /// <summary>
    /// Adds a child centred on its anchors. With equal anchors size is the absolute size; with
    /// anchors from zero to one it is added to the parent's size, so zero fills the parent.
    /// </summary>
    static T Child<T>(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>().Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return o.AddComponent<T>();
    }

    /// <summary>Pixels of the window image (rows from the top) inside a screen rectangle (bottom-up) matching <paramref name="test"/>.</summary>
    static (int Hits, int All) Count(RgbaImage frame, Rect screen, Func<Rgba32, bool> test)
    {
        int hits = 0, all = 0;
        // Rounding inwards counts only whole pixels inside the rectangle: 2.3 to 5.8 covers pixels
        // 3 and 4. Edge pixels that are partly covered stay out.
        for (int y = (int)MathF.Ceiling(screen.YMin); y < (int)MathF.Floor(screen.YMax); y++)
            for (int x = (int)MathF.Ceiling(screen.XMin); x < (int)MathF.Floor(screen.XMax); x++)
            {
                all++;
                // Turns the bottom-up y into a row from the top: in an image 100 high, y 0 reads
                // row 99.
                if (test(frame.GetPixel(x, frame.Height - 1 - y))) hits++;
            }
        return (hits, all);
    }

    /// <summary>
    /// Bounds a run of vertices, four per glyph or bar. The transformed points are used directly as
    /// screen pixels, which fits a canvas that has no camera assigned.
    /// </summary>
    static Rect ScreenBox(Text text, int first, int count)
    {
        var points = Enumerable.Range(first, count).Select(i => text.Transform.TransformPoint(text.Vertices[i].Position)).ToArray();
        return Rect.MinMaxRect(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }

    [Fact]
    public async Task An_emoji_text_draws_its_emoji_over_the_placeholder_closes_the_letters_up_and_underlines_the_link_on_each_line()
    {
        using var ui = new UIRenderWorld(320, 100);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        // Leaves room for the placeholder, "hi" and one "sword" with 4 pixels to spare, so the
        // second "sword" wraps and the link spans two lines.
        float width = LinkTextFixture.PlainWidth("{{{hi\u3000sword") + 4;
        var text = Child<EmojiText>(canvas, "label", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(width, 90));
        text.emojiInfoLoader = LinkTextFixture.Table();
        text.Font = LinkTextFixture.Font;
        text.FontSize = 20;
        text.Alignment = TextAnchor.UpperLeft;
        var atlas = Texture2D.Solid(new Color(1, 0, 1, 1), "emoji atlas");
        var material = new Material(UIShaders.Find(UIShaders.TextImages)!);
        material.SetTexture("_EmojiTex", atlas);
        text.Material = material;
        text.Value = "{smile}hi <url=item_42>sword sword</url>";

        var frame = await ui.Capture("emoji-text");

        var link = Assert.Single(text.HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        int n = text.Vertices.Count;
        // The emoji is the first thing in the text, so its quad holds vertices 0 to 3 and that of
        // "h" vertices 4 to 7.
        var emoji = ScreenBox(text, 0, 4);
        var (magenta, area) = Count(frame, emoji, Magenta);
        // An empty area fails here too, since 0 is not greater than 0.
        Assert.True(magenta > area * 0.8, $"{magenta} of {area} pixels of the emoji's square are the atlas colour");
        var all = Count(frame, Rect.MinMaxRect(0, 0, 320, 100), Magenta);
        // Coloured pixels outside the square may at most fill its perimeter, which allows for the
        // edges Count leaves out but not for a second emoji.
        Assert.True(all.Hits <= magenta + 2 * (emoji.Width + emoji.Height), $"{all.Hits} atlas-coloured pixels, {magenta} of them in the emoji");
        // "h" follows the emoji at once (the two other placeholder glyphs are gone).
        var h = ScreenBox(text, 4, 4);
        Assert.True(h.XMin - emoji.XMax < 4, $"'h' starts {h.XMin - emoji.XMax} px after the emoji");
        Assert.True(Count(frame, h, Ink).Hits > 10, "'h' is drawn");
        // One bar under each line of the link.
        for (int bar = 0; bar < 2; bar++)
        {
            // The bars are the last eight vertices: the first starts at n - 8, the second at n -
            // 4.
            var box = ScreenBox(text, n - 8 + 4 * bar, 4);
            // The strip is two pixels high so that it holds at least one whole row: a centre at 10
            // gives row 10, one at 10.5 gives rows 10 and 11. Two pixels are trimmed from each
            // end.
            var middle = Rect.MinMaxRect(box.XMin + 2, box.Center.Y - 0.5f, box.XMax - 2, box.Center.Y + 1.5f);
            var (inked, pixels) = Count(frame, middle, Ink);
            Assert.True(inked > pixels * 0.8, $"bar {bar}: {inked} of {pixels} pixels along its middle are inked");
        }
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public async Task A_sorted_effect_draws_above_its_canvas_clipped_to_the_mask_until_the_sorting_is_disabled()
    {
        using var ui = new UIRenderWorld(64, 64);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ui.Camera;
        canvas.PlaneDistance = 5;
        canvas.SortingOrder = 10;
        Child<Image>(canvas, "blue", Vector2.Zero, Vector2.One, Vector2.Zero).Color = new Color(0, 0, 1, 1);
        var mask = Child<RectTransform>(canvas, "mask", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(16, 16));

        var effect = new SceneObject("effect");
        // The effect lies at the canvas's own plane distance of 5, so it has to appear on top
        // through its sorting order, not by being nearer.
        effect.Transform.Position = ui.Camera.Transform.Position + ui.Camera.Transform.Forward * 5;
        effect.Transform.Rotation = ui.Camera.Transform.Rotation;
        effect.Transform.LocalScale = new Vector3(3, 3, 1);
        effect.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        var material = new Material(UIShaders.Find(UIShaders.Effect)!) { Color = new Color(1, 0, 0, 1) };
        effect.AddComponent<MeshRenderer>().SharedMaterial = material;
        var sort = effect.AddComponent<UIFxSort>();
        sort.parentCanvas = canvas;
        sort.mask = mask;

        // The canvas is placed in front of its camera in the first frame: the mask moved, and the clipping
        // follows once the refresh interval has passed.
        ui.Wait(sort.duration + 0.1f);
        var frame = await ui.Capture("ui-fx-clipped");
        // The centred 16x16 mask covers 24 to 40 on both axes: the first two points are inside and
        // red, the others show the blue canvas.
        ImageAssert.Pixels(frame, "ui-fx-clipped", 8,
            (32, 32, new Rgba32(255, 0, 0, 255)),
            (27, 36, new Rgba32(255, 0, 0, 255)),
            (20, 32, new Rgba32(0, 0, 255, 255)),
            (32, 45, new Rgba32(0, 0, 255, 255)),
            (2, 2, new Rgba32(0, 0, 255, 255)));

        sort.Enabled = false;
        frame = await ui.Capture("ui-fx-unclipped");
        // Without clipping the quad also covers (20, 32), but it does not reach the corner, which
        // stays blue.
        ImageAssert.Pixels(frame, "ui-fx-unclipped", 8,
            (32, 32, new Rgba32(255, 0, 0, 255)),
            (20, 32, new Rgba32(255, 0, 0, 255)),
            (2, 2, new Rgba32(0, 0, 255, 255)));
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public async Task A_soft_mask_fades_the_graphics_of_its_material_by_the_mask_texture_over_its_rectangle()
    {
        using var ui = new UIRenderWorld(64, 64);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        // Two texels, opaque on the left and transparent on the right; point filtering keeps a
        // hard edge between them.
        var maskTexture = new Texture2D(2, 1, name: "mask") { FilterMode = FilterMode.Point };
        maskTexture.SetPixel(0, 0, new Color(1, 1, 1, 1));
        maskTexture.SetPixel(1, 0, new Color(1, 1, 1, 0));
        maskTexture.Apply();
        var material = new Material(UIShaders.Find(UIShaders.SoftMask)!);
        material.SetTexture("_SoftMaskTex", maskTexture);
        var red = Child<Image>(canvas, "red", Vector2.Zero, Vector2.One, Vector2.Zero);
        red.Color = new Color(1, 0, 0, 1);
        red.Material = material;
        var mask = Child<UISoftMask>(canvas, "mask", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(32, 32));
        // The image and the mask are siblings, joined only by this shared material, through which
        // the mask acts on the image.
        mask.maskMaterial = material;

        var frame = await ui.Capture("ui-soft-mask");

        // The mask covers x 16..48: its left half lets the red through, its right half and everything outside hide it.
        ImageAssert.Pixels(frame, "ui-soft-mask", 8,
            (20, 32, new Rgba32(255, 0, 0, 255)),
            (28, 20, new Rgba32(255, 0, 0, 255)),
            (40, 32, new Rgba32(0, 0, 0, 255)),
            (8, 32, new Rgba32(0, 0, 0, 255)),
            (32, 56, new Rgba32(0, 0, 0, 255)));

        // The mask now covers x 32 to 48 with its opaque half, so x 40 turns red and x 20 falls
        // outside.
        mask.Transform.LocalPosition += new Vector3(16, 0, 0);
        frame = await ui.Capture("ui-soft-mask-moved");
        ImageAssert.Pixels(frame, "ui-soft-mask-moved", 8,
            (20, 32, new Rgba32(0, 0, 0, 255)),
            (40, 32, new Rgba32(255, 0, 0, 255)));
        Assert.Empty(ui.Errors);
    }
}
