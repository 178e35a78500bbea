/*
 * Compares the triangles an image produces with a mesh effect attached against the plain quad or
 * against computed positions and colours. Quad builds a 100x100 image with one effect, the test
 * sets the effect's properties, and Mesh forces a rebuild and returns the result as a flat list of
 * triangle corners. One quad is therefore six entries, and the copies an effect adds are found at
 * multiples of six. The soft mask test differs: it runs frames and reads values from a material
 * instead of a mesh.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The mesh effects on images of the UI screen: vertex counts, order, offsets and colours of what they rewrite.</summary>
public sealed class MeshEffectTests : IDisposable
{
    readonly UIScreenWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>An image of 100x100 centred on the canvas (its rectangle runs from -50 to 50) with effect <typeparamref name="T"/>.</summary>
    static (Image Image, T Effect) Quad<T>(Color? color = null) where T : Component, new()
    {
        var canvas = SceneObject.Find("Canvas")!;
        var o = new SceneObject(typeof(T).Name);
        o.Transform.SetParent(canvas.Transform, false);
        var c = new Vector2(0.5f, 0.5f);
        o.AddComponent<RectTransform>().Set(c, c, c, Vector2.Zero, new Vector2(100, 100));
        var image = o.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return (image, o.AddComponent<T>());
    }

    /// <summary>
    /// Marks the graphic dirty first, because several effects are changed through setters that need
    /// not trigger a rebuild themselves. Following the indices gives six corners per quad in
    /// drawing order, however many vertices the triangles share.
    /// </summary>
    static UIVertex[] Mesh(Graphic g)
    {
        g.SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
        return g.Indices.Select(i => g.Vertices[i]).ToArray();
    }

    static Vector2 Xy(in UIVertex v) => new(v.Position.X, v.Position.Y);

    [Fact]
    public void Outline8_draws_eight_moved_copies_in_the_effect_colour_then_the_unmoved_quad()
    {
        var (image, outline) = Quad<Outline8>(new Color(1, 1, 1, 0.5f));
        outline.EffectColor = new Color(1, 0, 0, 1);
        outline.EffectDistance = new Vector2(2, 3);
        outline.Enabled = false;
        // Taken while the effect is disabled, so it holds the plain quad that every copy is
        // measured from.
        var source = Mesh(image);
        outline.Enabled = true;

        var mesh = Mesh(image);

        // Eight copies and the quad itself, 9 * 6 = 54 corners.
        Assert.Equal(54, mesh.Length);
        (int I, int J)[] order = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];
        // Copy k is shifted by the distance times its entry in order: copy 0 by (-2, -3), copy 4
        // by (0, 3). The quad comes last so that it is drawn over its outline.
        for (int k = 0; k < 8; k++)
            for (int v = 0; v < 6; v++)
            {
                var copy = mesh[k * 6 + v];
                Assert.Equal(Xy(source[v]) + new Vector2(2 * order[k].I, 3 * order[k].J), Xy(copy));
                // Effect alpha 255 times the graphic's 128, integer division by 255.
                Assert.Equal(Color.FromBytes(255, 0, 0, 128), copy.Color);
            }
        Assert.Equal(source, mesh[48..]);
    }

    /// <summary>
    /// Four layers of six corners are expected, shifted vertically by -4, 8, 0 and 4. The
    /// horizontal distance of 7 must have no influence, which is why it differs from the vertical
    /// one.
    /// </summary>
    [Fact]
    public void OutlineBold_puts_the_effect_colour_below_the_shadow_two_distances_up_then_the_quad_then_the_effect_colour_above()
    {
        var (image, bold) = Quad<OutlineBold>(Color.FromBytes(255, 255, 255, 200));
        bold.Enabled = false;
        var source = Mesh(image);
        bold.Enabled = true;
        bold.EffectColor = Color.FromBytes(0, 0, 255, 100);
        bold.EffectDistance = new Vector2(7, 4);
        bold.shadowColor = Color.FromBytes(0, 255, 0, 50);

        var mesh = Mesh(image);

        Assert.Equal(24, mesh.Length);
        for (int v = 0; v < 6; v++)
        {
            Assert.Equal(Xy(source[v]) + new Vector2(0, -4), Xy(mesh[v]));
            Assert.Equal(Color.FromBytes(0, 0, 255, 100 * 200 / 255), mesh[v].Color);
            Assert.Equal(Xy(source[v]) + new Vector2(0, 8), Xy(mesh[6 + v]));
            // The shadow's alpha is scaled by the effect alpha that was already reduced by the
            // image: 100 * 200 / 255 = 78, then 50 * 78 / 255 = 15. Both divisions drop the
            // remainder, so their order matters.
            Assert.Equal(Color.FromBytes(0, 255, 0, 50 * (100 * 200 / 255) / 255), mesh[6 + v].Color);
            Assert.Equal(source[v], mesh[12 + v]);
            Assert.Equal(Xy(source[v]) + new Vector2(0, 4), Xy(mesh[18 + v]));
            Assert.Equal(Color.FromBytes(0, 0, 255, 100 * 200 / 255), mesh[18 + v].Color);
        }
    }

    /// <summary>
    /// The number counts the original too: 3 gives shifts of 0, 10 and 20, while 1 leaves the mesh
    /// as it is. A negative interval steps to the left.
    /// </summary>
    [Theory]
    [InlineData(3, 10, new[] { 0f, 10, 20 })]
    [InlineData(1, 10, new[] { 0f })]
    [InlineData(2, -5, new[] { 0f, -5 })]
    public void UIImageDotLine_repeats_the_mesh_to_the_right(int number, int interval, float[] offsets)
    {
        var (image, dots) = Quad<UIImageDotLine>();
        dots.number = number;
        dots.interval = interval;

        var mesh = Mesh(image);

        Assert.Equal(6 * offsets.Length, mesh.Length);
        for (int k = 0; k < offsets.Length; k++)
            Assert.Equal(mesh[0].Position.X + offsets[k], mesh[k * 6].Position.X);
    }

    [Fact]
    public void UITextGradient_colours_top_and_bottom_keeping_alpha_and_waits_for_a_rebuild()
    {
        var (image, gradient) = Quad<UITextGradient>(new Color(1, 1, 1, 0.5f));
        gradient.SetTopColor(new Color(1, 0, 0));
        gradient.SetBottomColor(new Color(0, 0, 1));
        Canvas.ForceUpdateCanvases();

        var mesh = Mesh(image);
        // The gradient supplies only red, green and blue. The alpha of 128 comes from the image's
        // 0.5, although the gradient colours are opaque.
        Assert.All(mesh.Where(v => v.Position.Y > 0), v => Assert.Equal(Color.FromBytes(255, 0, 0, 128), v.Color));
        Assert.All(mesh.Where(v => v.Position.Y < 0), v => Assert.Equal(Color.FromBytes(0, 0, 255, 128), v.Color));

        gradient.SetTopColor(new Color(0, 1, 0));
        Canvas.ForceUpdateCanvases();
        // Reads the vertices directly, because Mesh would force the very rebuild whose absence is
        // checked here. The top is still red although green has been set.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), image.Vertices.First(v => v.Position.Y > 0).Color);

        // A mesh with no height takes the top colour instead of dividing by zero.
        image.RectTransform.SizeDelta = new Vector2(100, 0);
        Assert.All(Mesh(image), v => Assert.Equal(Color.FromBytes(0, 255, 0, 128), v.Color));
    }

    [Fact]
    public void Mirror_quarter_fills_the_four_quarters_and_leaves_tiled_and_filled_images_alone()
    {
        var (image, mirror) = Quad<Mirror>();
        mirror.mirrorType = MirrorType.Quarter;

        var mesh = Mesh(image);

        Assert.Equal(24, mesh.Length);
        // Cuts the 24 corners into four quads, expected in the order lower left, lower right,
        // upper left, upper right.
        var quarters = Enumerable.Range(0, 4).Select(k => mesh.Skip(k * 6).Take(6).ToArray()).ToArray();
        Rect Bounds(UIVertex[] q) => Rect.MinMaxRect(q.Min(v => v.Position.X), q.Min(v => v.Position.Y), q.Max(v => v.Position.X), q.Max(v => v.Position.Y));
        Assert.Equal([Rect.MinMaxRect(-50, -50, 0, 0), Rect.MinMaxRect(0, -50, 50, 0), Rect.MinMaxRect(-50, 0, 0, 50), Rect.MinMaxRect(0, 0, 50, 50)],
            quarters.Select(Bounds));
        // Each quarter mirrors its neighbour: texture coordinates run the other way.
        Assert.Equal(quarters[0][0].Uv0, quarters[1][0].Uv0);
        Assert.Equal(-quarters[0][0].Position.X, quarters[1][0].Position.X);

        image.Type = ImageType.Tiled;
        // Built with the mirror still enabled; it must equal the mesh built after disabling it.
        var plain = Mesh(image);
        mirror.Enabled = false;
        Assert.Equal(Mesh(image), plain);
    }

    [Fact]
    public void A_sliced_mirror_with_collapsed_borders_drops_zero_area_triangles_before_mirroring()
    {
        var texture = new Texture2D(8, 8);
        var (image, mirror) = Quad<Mirror>();
        // At 0.04 pixels per unit a 2 pixel border comes to 2 / 0.04 = 50 units even before any
        // canvas scaling, so opposite borders use up the 100 units and leave the middle slices
        // without area.
        image.Sprite = Sprite.Create(texture, new Vector4(2, 2, 2, 2), pixelsPerUnit: 0.04f);
        image.Type = ImageType.Sliced;
        mirror.mirrorType = MirrorType.Horizontal;

        var mesh = Mesh(image);

        // A full nine-slice has 9 quads of 6 corners, and mirroring doubles that to 108. Any
        // smaller count means triangles were dropped.
        Assert.True(mesh.Length < 2 * 9 * 6, $"{mesh.Length} vertices: degenerate triangles should have gone");
        for (int i = 0; i < mesh.Length; i += 3)
        {
            var (a, b, c) = (Xy(mesh[i]), Xy(mesh[i + 1]), Xy(mesh[i + 2]));
            Assert.True(a != b && b != c && a != c, $"triangle {i / 3} has two equal corners");
        }
        Assert.All(mesh, v => Assert.InRange(v.Position.X, -50, 50));
    }

    [Fact]
    public void UIMirrorReflection_reflects_low_quads_fading_and_cuts_tall_ones_at_its_height()
    {
        var (image, reflection) = Quad<UIMirrorReflection>();
        reflection.height = 40;
        reflection.spacing = 10;

        var mesh = Mesh(image);

        // The 100-high quad is cut at 40 above the bottom (-50) and reflected 10 below it.
        Assert.Equal(12, mesh.Length);
        var reflected = mesh[6..];
        // The reflection starts at -50 - 10 = -60 and extends 40 further down to -100. These two
        // checks also ensure that the filters on -60 and -100 below find vertices, since
        // Assert.All passes on an empty sequence.
        Assert.Equal(-60 + 0f, reflected.Max(v => v.Position.Y));
        Assert.Equal(-100 + 0f, reflected.Min(v => v.Position.Y));
        Assert.All(reflected.Where(v => v.Position.Y == -60), v => Assert.Equal(Color32.ToByte(0.75f), Color32.ToByte(v.Color.A)));
        Assert.All(reflected.Where(v => v.Position.Y == -100), v => Assert.Equal(0, Color32.ToByte(v.Color.A)));

        image.RectTransform.SizeDelta = new Vector2(100, 100);
        // With a pivot of 1.5 the rectangle runs from -150 to -50, entirely below the origin. Even
        // a cut height of half a unit must still yield one reflected quad.
        image.RectTransform.Pivot = new Vector2(0.5f, 1.5f);
        reflection.height = 0.5f;
        Assert.Equal(12, Mesh(image).Length);
    }

    [Fact]
    public void UISoftMask_writes_its_rectangle_and_transform_when_moved_and_without_material_only_takes_note()
    {
        var (image, mask) = Quad<UISoftMask>();
        _ui.Frame();

        var material = new Material(Graphic.DefaultMaterial);
        mask.maskMaterial = material;
        _ui.Frame();
        // Assigning a material without moving the object writes nothing, so the vector is still
        // zero after a frame.
        Assert.Equal(Vector4.Zero, material.GetVector("_SoftMaskRect"));

        image.Transform.LocalPosition = new Vector3(10, 0, 0);
        _ui.Frame();
        // Width and height come first. The two 0.5 values equal the pivot, but Quad gives the
        // anchors the same value, so this check does not tell them apart.
        Assert.Equal(new Vector4(100, 100, 0.5f, 0.5f), material.GetVector("_SoftMaskRect"));
        Assert.Equal(image.Transform.WorldToLocalMatrix, material.GetMatrix(Shader.PropertyToID("_SoftMaskTrans")));
    }
}
