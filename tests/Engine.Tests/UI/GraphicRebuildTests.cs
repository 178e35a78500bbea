/*
 * Checks what a canvas rebuilds after a change and how it groups its graphics into batches. A test
 * builds a small hierarchy, calls Update, and reads the rebuild counts, the batcher's figures for
 * the last update and the batches; many then change one thing and update again to see how far it
 * spreads. Batches depend on hierarchy order, texture, clip rectangle, stencil depth and whether a
 * nested canvas sorts on its own. The images here are quads of four vertices, so the second
 * graphic in a batch starts at vertex 4.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class GraphicRebuildTests : UITest
{
    /// <summary>Records the order modifiers ran in and shifts every vertex, so the order shows in the result.</summary>
    sealed class Shift : Behaviour, IMeshModifier
    {
        /// <summary>
        /// Shared by the instances to hold one common order. It outlives a test, so the test that
        /// reads it clears it first.
        /// </summary>
        public static readonly List<string> Calls = new();
        public float X;

        public void ModifyMesh(VertexHelper vh)
        {
            Calls.Add(Name + ":" + X);
            var verts = vh.Vertices;
            // Doubling before adding makes the order visible: 1 then 100 takes -5 to 82, while the
            // reverse would give 181.
            for (int i = 0; i < verts.Length; i++) verts[i].Position.X = verts[i].Position.X * 2 + X;
        }
    }

    [Fact]
    public void OnlyTheChangedGraphicIsRebuiltAndOnlyItsBatchRefilled()
    {
        var canvas = MakeCanvas();
        var a = Add<Image>(canvas, "a", new Vector2(-100, 0), new Vector2(10, 10));
        var b = Add<Image>(canvas, "b", new Vector2(0, 0), new Vector2(10, 10));
        // This texture puts c in a batch of its own, while a and b share batch 0.
        var other = Texture2D.Solid(Color.Red, "red");
        var c = Add<RawImage>(canvas, "c", new Vector2(100, 0), new Vector2(10, 10));
        c.Texture = other;
        Update();
        Assert.Equal(2, canvas.BatchCount);
        Assert.Equal((1, 1, 1), (a.RebuildCount, b.RebuildCount, c.RebuildCount));

        Update();
        Assert.Equal((1, 1, 1), (a.RebuildCount, b.RebuildCount, c.RebuildCount));
        Assert.Equal(0, canvas.Batcher.LastFilledBatches);

        // After a colour change b's vertices are patched into the existing batch: no batch is
        // filled, one graphic is patched.
        b.Color = Color.Green;
        Update();
        Assert.Equal((1, 2, 1), (a.RebuildCount, b.RebuildCount, c.RebuildCount));
        Assert.Equal(1, canvas.Batcher.LastRebuiltGraphics);
        Assert.Equal((0, 1), (canvas.Batcher.LastFilledBatches, canvas.Batcher.LastPatchedGraphics));
        Assert.Equal(Color.Green, canvas.Batches[0].Mesh.Colors[4]);
        Assert.Equal(Color.White, canvas.Batches[0].Mesh.Colors[0]);

        b.RectTransform.SizeDelta = new Vector2(20, 20);
        Update();
        Assert.Equal((1, 3, 1), (a.RebuildCount, b.RebuildCount, c.RebuildCount));
        // b is centred on the canvas, so at size 20 its lower-left corner is at -10.
        Assert.Equal(new Vector3(-10, -10, 0), canvas.Batches[0].Mesh.Vertices[4]);
    }

    [Fact]
    public void MovingAGraphicRefillsItsBatchWithoutRebuildingMeshes()
    {
        var canvas = MakeCanvas();
        var a = Add<Image>(canvas, "a", Vector2.Zero, new Vector2(10, 10));
        Update();
        // A move only places the existing mesh elsewhere: the left edge goes to 50 - 5 = 45.
        a.RectTransform.AnchoredPosition = new Vector2(50, 0);
        Update();
        Assert.Equal(1, a.RebuildCount);
        Assert.Equal(new Vector3(45, -5, 0), canvas.Batches[0].Mesh.Vertices[0]);
    }

    [Fact]
    public void MeshModifiersRunInComponentOrderAndDisabledOnesAreSkipped()
    {
        Shift.Calls.Clear();
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(10, 10));
        var first = image.SceneObject.AddComponent<Shift>();
        first.X = 1;
        var second = image.SceneObject.AddComponent<Shift>();
        second.X = 100;
        // X is a plain field and tells the image nothing when it is set, so the rebuild must be
        // requested.
        image.SetVerticesDirty();
        Update();

        Assert.Equal(["img:1", "img:100"], Shift.Calls);
        // lower-left x: -5 -> -5 * 2 + 1 = -9 -> -9 * 2 + 100 = 82
        Assert.Equal(82, image.Vertices[0].Position.X);

        // Only the second modifier is left: -5 * 2 + 100 = 90.
        first.Enabled = false;
        image.SetVerticesDirty();
        Update();
        Assert.Equal(90, image.Vertices[0].Position.X);
    }

    [Fact]
    public void BatchesFollowHierarchyOrderAndBreakOnTextureChanges()
    {
        var canvas = MakeCanvas();
        var red = Texture2D.Solid(Color.Red, "red");
        var white1 = Add<Image>(canvas, "w1", Vector2.Zero, new Vector2(10, 10));
        var redImage = Add<RawImage>(canvas, "r", Vector2.Zero, new Vector2(10, 10));
        redImage.Texture = red;
        var white2 = Add<Image>(canvas, "w2", Vector2.Zero, new Vector2(10, 10));
        // Red lies between the two white images, and merging those would change the drawing order,
        // so there are three batches.
        Update();
        Assert.Equal(3, canvas.BatchCount);
        Assert.Equal([null, red, null], canvas.Batches.Select(b => b.Texture));

        // With red last, the white images are neighbours and merge.
        redImage.Transform.SetAsLastSibling();
        Update();
        Assert.Equal(2, canvas.BatchCount);
        Assert.Equal(2, canvas.Batches[0].GraphicCount);

        redImage.SceneObject.SetActive(false);
        Update();
        Assert.Equal(1, canvas.BatchCount);
        Assert.Equal(8, canvas.Batches[0].VertexCount);
        Assert.Equal(1, white1.RebuildCount);
        Assert.Equal(1, white2.RebuildCount);
    }

    [Fact]
    public void RectMaskClipsAndCullsGraphicsOutsideIt()
    {
        var canvas = MakeCanvas();
        var viewport = AddRect(canvas, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.SceneObject.AddComponent<RectMask>();
        var inside = Add<Image>(viewport, "inside", Vector2.Zero, new Vector2(20, 20));
        // Spans x 40 to 60 across the mask's edge at 50, so it must be kept. The next image, at
        // 190 to 210, is wholly outside.
        var straddling = Add<Image>(viewport, "straddling", new Vector2(50, 0), new Vector2(20, 20));
        var outside = Add<Image>(viewport, "outside", new Vector2(200, 0), new Vector2(20, 20));
        var unmasked = Add<Image>(canvas, "unmasked", new Vector2(200, 0), new Vector2(20, 20));
        Update();

        Assert.Equal(2, canvas.BatchCount);
        var masked = canvas.Batches[0];
        Assert.True(masked.Clipped);
        Assert.Equal(new Rect(-50, -50, 100, 100), masked.ClipRect);
        // The culled image still belongs to the batch but adds no vertices: 3 members, 2 drawn, 2
        // * 4 = 8 vertices.
        Assert.Equal(3, masked.GraphicCount);
        Assert.Equal(2, masked.DrawnGraphicCount);
        Assert.Equal(8, masked.VertexCount);
        Assert.False(canvas.Batches[1].Clipped);

        outside.RectTransform.AnchoredPosition = new Vector2(-40, 0);
        Update();
        Assert.Equal(3, canvas.Batches[0].DrawnGraphicCount);

        // Without the mask nothing separates the four images, so they fall into one batch.
        viewport.SceneObject.GetComponent<RectMask>()!.Enabled = false;
        Update();
        Assert.Equal(1, canvas.BatchCount);
        Assert.False(canvas.Batches[0].Clipped);
        _ = (inside, straddling, unmasked);
    }

    [Fact]
    public void NestedMasksClipToTheIntersection()
    {
        var canvas = MakeCanvas();
        var outer = AddRect(canvas, "outer", Vector2.Zero, new Vector2(100, 100));
        outer.SceneObject.AddComponent<RectMask>();
        var inner = AddRect(outer, "inner", new Vector2(40, 40), new Vector2(100, 100));
        inner.SceneObject.AddComponent<RectMask>();
        Add<Image>(inner, "img", Vector2.Zero, new Vector2(10, 10));
        Update();
        // Outer covers -50 to 50 and inner -10 to 90 on both axes; the overlap, -10 to 50, is 60
        // wide.
        Assert.Equal(new Rect(-10, -10, 60, 60), canvas.Batches[0].ClipRect);
    }

    [Fact]
    public void MasksWriteTheStencilAroundTheGraphicsBelowThemAndNest()
    {
        var canvas = MakeCanvas();
        var outer = Add<Image>(canvas, "outer", Vector2.Zero, new Vector2(100, 100));
        outer.SceneObject.AddComponent<Mask>();
        Add<Image>(outer, "a", Vector2.Zero, new Vector2(10, 10));
        var inner = Add<Image>(outer, "inner", Vector2.Zero, new Vector2(50, 50));
        var innerMask = inner.SceneObject.AddComponent<Mask>();
        innerMask.ShowMaskGraphic = false;
        Add<Image>(inner, "b", Vector2.Zero, new Vector2(10, 10));
        Add<Image>(canvas, "after", Vector2.Zero, new Vector2(10, 10));
        Update();

        // Depth counts the masks around a batch. A mask's write and removal carry the depth
        // outside it and its children one more. Removals run innermost first, so that "after" is
        // back at depth 0.
        Assert.Equal(
            [(CanvasBatchKind.MaskWrite, 0), (CanvasBatchKind.Graphics, 1), (CanvasBatchKind.HiddenMaskWrite, 1), (CanvasBatchKind.Graphics, 2),
             (CanvasBatchKind.MaskRemove, 1), (CanvasBatchKind.MaskRemove, 0), (CanvasBatchKind.Graphics, 0)],
            canvas.Batches.Select(b => (b.Kind, b.StencilDepth)));
        Assert.Equal(StencilState.TestEqual(2), canvas.Batches[3].Stencil);
        Assert.Equal(StencilState.Write(1, StencilOp.DecrementSaturate), canvas.Batches[5].Stencil);
        Assert.Equal(StencilState.Disabled, canvas.Batches[6].Stencil);
        // The inner mask has ShowMaskGraphic off: it shapes the stencil but draws no colour.
        Assert.False(canvas.Batches[2].DrawsColor);

        // the mask graphic's new mesh reaches both its batches; nothing else is rebuilt
        outer.RectTransform.SizeDelta = new Vector2(80, 80);
        Update();
        Assert.Equal(1, canvas.Batcher.LastRebuiltGraphics);
        Assert.Equal(-40, canvas.Batches[0].Mesh.Vertices[0].X);
        // Batches 0 and 5 both hold the outer graphic. If only one took the new size, the stencil
        // would be raised and lowered over different areas.
        Assert.Equal(-40, canvas.Batches[5].Mesh.Vertices[0].X);

        // The inner image becomes an ordinary graphic and joins its siblings at depth 1.
        innerMask.Enabled = false;
        Update();
        Assert.Equal(
            [(CanvasBatchKind.MaskWrite, 0), (CanvasBatchKind.Graphics, 1), (CanvasBatchKind.MaskRemove, 0), (CanvasBatchKind.Graphics, 0)],
            canvas.Batches.Select(b => (b.Kind, b.StencilDepth)));
    }

    [Fact]
    public void OverrideSortingCanvasBatchesOnItsOwn()
    {
        var root = MakeCanvas();
        Add<Image>(root, "a", Vector2.Zero, new Vector2(10, 10));
        var popup = AddRect(root, "popup", Vector2.Zero, new Vector2(50, 50));
        var nested = popup.SceneObject.AddComponent<Canvas>();
        Add<Image>(popup, "b", Vector2.Zero, new Vector2(10, 10));
        Update();
        // Without OverrideSorting the nested canvas's image goes into the root's batch: 2 * 4 = 8
        // vertices.
        Assert.Equal(1, root.BatchCount);
        Assert.Equal(8, root.Batches[0].VertexCount);

        // Now the nested canvas batches its own image and is listed as an overlay, after the root.
        nested.OverrideSorting = true;
        nested.SortingOrder = 3;
        Update();
        Assert.Equal(4, root.Batches[0].VertexCount);
        Assert.Equal(4, nested.Batches[0].VertexCount);
        Assert.Equal([root, nested], World.UI.OverlayCanvases);
    }
}
