/*
 * Places images on a canvas and checks which batches they are gathered into, in what order, and
 * how much is redone after a change. The layout tests turn a short string into graphics with Build
 * and turn the resulting batches back into a string with Describe, so expectation and result
 * compare as text. The other tests read the batch list and the batcher's counters directly.
 * Changes to size, type or colour are followed by Update before the batches are read, and the
 * counters then tell of that last update.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Batches of graphics with alternating textures: gathered where they do not overlap, in hierarchy order where they do.</summary>
public sealed class CanvasBatchingTests : UITest
{
    /// <summary>
    /// Build and Describe both find a texture by the position of its letter in "rgb", so this order
    /// and that string must stay the same.
    /// </summary>
    static readonly Texture2D[] s_textures = [Texture2D.Solid(Color.Red, "r"), Texture2D.Solid(Color.Green, "g"), Texture2D.Solid(Color.Blue, "b")];

    /// <summary>
    /// Builds the graphics of <paramref name="layout"/>: items "T@X" (texture letter, left edge; 100 units wide,
    /// 50 high, all on one line) separated by spaces; "T@X>" puts the next item under this one as its child.
    /// </summary>
    static (Canvas Canvas, List<RawImage> Images) Build(string layout)
    {
        var canvas = MakeCanvas();
        var images = new List<RawImage>();
        Component parent = canvas;
        foreach (var item in layout.Split(' '))
        {
            bool nest = item.EndsWith('>');
            var spec = item.TrimEnd('>');
            float x = float.Parse(spec[2..], System.Globalization.CultureInfo.InvariantCulture);
            // A child's position counts from its parent's centre, so the parent's X is taken off.
            // In "r@0> g@10" the red one sits at 50 and the green one at 10 + 50 - 50 = 10, which
            // puts its left edge at 10 on the canvas. This holds for one level of nesting, as the
            // parent's X must itself count from the canvas.
            var offset = parent is RawImage p ? p.RectTransform.AnchoredPosition.X : 0;
            var image = Add<RawImage>(parent, spec, new Vector2(x + 50 - offset, 0), new Vector2(100, 50));
            image.Texture = s_textures["rgb".IndexOf(spec[0], StringComparison.Ordinal)];
            images.Add(image);
            parent = nest ? image : canvas;
        }
        Update();
        return (canvas, images);
    }

    /// <summary>Each batch as its texture letter and the left edges of its graphics in drawing order.</summary>
    static string Describe(Canvas canvas) => string.Join(" | ", canvas.Batches.Select(b =>
    {
        // Four consecutive vertices make one quad, so quad q starts at vertex q * 4 and its
        // smallest X is the left edge of one image.
        var v = b.Mesh.Vertices;
        var lefts = Enumerable.Range(0, v.Length / 4).Select(q => v.Skip(q * 4).Take(4).Min(p => p.X));
        return "rgb"[Array.IndexOf(s_textures, b.Texture)] + ":" + string.Join(",", lefts);
    }));

    /// <summary>
    /// Touching edges are no overlap: g@100 ends at 200 where r@200 starts, so that red can join
    /// the first one. In "r@0 g@50 r@100" the green covers 50..150, so the second red must stay
    /// after it and needs a batch of its own.
    /// </summary>
    [Theory]
    [InlineData("r@0 g@200 r@400 g@600", "r:0,400 | g:200,600")]
    [InlineData("r@0 g@50 r@100", "r:0 | g:50 | r:100")]
    [InlineData("r@0 g@100 r@200 g@300", "r:0,200 | g:100,300")]
    [InlineData("r@0 r@50 g@300 r@25 b@500", "r:0,50,25 | g:300 | b:500")]
    [InlineData("r@0> g@10 r@200> g@210 r@400> g@410", "r:0,200,400 | g:10,210,410")]
    [InlineData("r@0 g@50 b@400 r@450 g@600", "r:0 | g:600 | b:400 | r:450 | g:50")]
    [InlineData("r@0 g@50 g@400 r@450 b@800", "r:0 | g:400 | b:800 | r:450 | g:50")]
    public void GraphicsThatDoNotOverlapAreGatheredByTextureAndOverlappingOnesKeepTheirOrder(string layout, string expected)
    {
        var (canvas, _) = Build(layout);

        Assert.Equal(expected, Describe(canvas));
    }

    [Fact]
    public void AMeshThatGrowsOverAGraphicDrawnOutOfOrderWithItIsRegroupedAndOneThatShrinksIsNot()
    {
        var (canvas, images) = Build("r@0 g@200 r@400");
        Assert.Equal("r:0,400 | g:200", Describe(canvas));

        // The centre stays at 450, so a width of 80 moves the left edge to 410.
        images[2].RectTransform.SizeDelta = new Vector2(80, 50);
        Update();
        Assert.Equal((0, 1), (canvas.Batcher.LastFilledBatches, canvas.Batcher.LastPatchedGraphics));
        Assert.Equal("r:0,410 | g:200", Describe(canvas));

        // Grown to the left over the green one it was drawn before: the order is found again.
        images[2].RectTransform.SizeDelta = new Vector2(320, 50);
        Update();
        // 450 - 320 / 2 = 290 lies inside the green's 200..300, so this red can no longer share
        // the first batch, which is drawn before the green.
        Assert.Equal("r:0 | g:200 | r:290", Describe(canvas));
        Assert.Equal(1, canvas.Batcher.LastRebuiltGraphics);

        // Grown over graphics that come after it both in the hierarchy and in drawing: the order stands.
        images[0].RectTransform.SizeDelta = new Vector2(600, 50);
        Update();
        Assert.Equal((0, 1), (canvas.Batcher.LastFilledBatches, canvas.Batcher.LastPatchedGraphics));
        // 50 - 600 / 2 = -250: the new vertices were written although no batch was filled again.
        Assert.Equal(-250, canvas.Batches[0].Mesh.Vertices.Min(p => p.X));
    }

    [Fact]
    public void AGraphicWhoseVertexCountChangesRefillsItsBatch()
    {
        var canvas = MakeCanvas();
        var a = Add<Image>(canvas, "a", new Vector2(-100, 0), new Vector2(50, 50));
        var b = Add<Image>(canvas, "b", new Vector2(100, 0), new Vector2(50, 50));
        // Sharing one sprite, and so one texture, puts both images into a single batch of 2 * 4
        // vertices.
        b.Sprite = a.Sprite = Sprite.Create(new Texture2D(8, 8), new Vector4(2, 2, 2, 2));
        Update();
        Assert.Equal((1, 8), (canvas.BatchCount, canvas.Batches[0].VertexCount));

        b.Type = ImageType.Sliced;
        Update();

        Assert.Equal((1, 0), (canvas.Batcher.LastFilledBatches, canvas.Batcher.LastPatchedGraphics));
        // A sliced image is nine quads, 36 vertices, so the batch has to be laid out anew; a
        // colour change keeps the count and is patched in place.
        Assert.Equal(4 + 36, canvas.Batches[0].VertexCount);
        a.Color = Color.Red;
        Update();
        Assert.Equal((0, 1), (canvas.Batcher.LastFilledBatches, canvas.Batcher.LastPatchedGraphics));
        Assert.Equal([Color.Red, Color.White], new[] { canvas.Batches[0].Mesh.Colors[0], canvas.Batches[0].Mesh.Colors[4] });
    }

    [Fact]
    public void MaskBoundariesAndClippingAreNotCrossed()
    {
        var canvas = MakeCanvas();
        Add<RawImage>(canvas, "before", new Vector2(-300, 0), new Vector2(50, 50)).Texture = s_textures[0];
        var mask = Add<RawImage>(canvas, "mask", new Vector2(0, 0), new Vector2(100, 100));
        mask.Texture = s_textures[2];
        mask.SceneObject.AddComponent<Mask>();
        Add<RawImage>(mask, "inside", Vector2.Zero, new Vector2(50, 50)).Texture = s_textures[0];
        var clip = AddRect(canvas, "clip", new Vector2(200, 0), new Vector2(50, 50));
        clip.SceneObject.AddComponent<RectMask>();
        Add<RawImage>(clip, "clipped", Vector2.Zero, new Vector2(50, 50)).Texture = s_textures[1];
        Add<RawImage>(canvas, "after", new Vector2(300, 0), new Vector2(50, 50)).Texture = s_textures[1];
        Update();

        // "before" and "inside" share a texture and do not overlap, yet the mask write between
        // them keeps them apart.
        Assert.Equal([CanvasBatchKind.Graphics, CanvasBatchKind.MaskWrite, CanvasBatchKind.Graphics, CanvasBatchKind.MaskRemove, CanvasBatchKind.Graphics, CanvasBatchKind.Graphics],
            canvas.Batches.Select(b => b.Kind));
        // "clipped" and "after" share a texture too, but only the first is under the RectMask.
        Assert.Equal([true, false], canvas.Batches.Skip(4).Select(b => b.Clipped));
    }
}
