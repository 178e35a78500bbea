/*
 * Checks the canvas as a coordinate system and as an owner of graphics: its size on the screen or
 * in a camera's view, which canvas a graphic belongs to, drawing order, inherited group settings
 * and what a raycast hits. The tests build a small hierarchy on an 800x600 screen and change one
 * property at a time. Sizes, corners and vertex colours are read after Update, whereas canvas
 * lookups, sorting and group queries are asked straight after a change. Raycast points are in
 * screen pixels, so (400, 300) is the middle.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasTests : UITest
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void OverlayCanvasCoversTheScreenInCanvasUnits(float scale)
    {
        var canvas = MakeCanvas(scale: scale);
        var corner = AddRect(canvas, "corner", Vector2.Zero, new Vector2(10, 10));
        // Anchors and pivot at the upper right pin the rectangle into that corner, so its lower
        // left corner shows the scale: at scale 2 its 10 units are 20 pixels, and the corner lies
        // at (780, 580).
        corner.Set(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(10, 10));
        Update();

        // The canvas measures itself in its own units, 400x300 at scale 2, while its world corners
        // stay in pixels: index 0 is the lower left and 2 the upper right.
        Assert.Equal(new Vector2(800, 600) / scale, canvas.RectTransform.Size);
        Span<Vector3> world = stackalloc Vector3[4];
        canvas.RectTransform.GetWorldCorners(world);
        Assert.Equal(Vector3.Zero, world[0]);
        Assert.Equal(new Vector3(800, 600, 0), world[2]);
        corner.GetWorldCorners(world);
        Assert.Equal(new Vector3(800 - 10 * scale, 600 - 10 * scale, 0), world[0]);

        // A new screen size reaches the canvas with the next update.
        World.Screen.SetSize(400, 300);
        Update();
        canvas.RectTransform.GetWorldCorners(world);
        Assert.Equal(new Vector3(400, 300, 0), world[2]);
    }

    [Fact]
    public void NestedCanvasesFindTheirNearestAncestorAndRoot()
    {
        var root = MakeCanvas("root");
        var panel = AddRect(root, "panel", Vector2.Zero, new Vector2(100, 100));
        var nested = panel.SceneObject.AddComponent<Canvas>();
        var image = Add<Image>(panel, "image", Vector2.Zero, new Vector2(10, 10));
        var other = Add<Image>(root, "other", Vector2.Zero, new Vector2(10, 10));

        Assert.Same(root, nested.ParentCanvas);
        Assert.Same(root, nested.RootCanvas);
        Assert.True(root.IsRootCanvas);
        Assert.False(nested.IsRootCanvas);
        Assert.Same(nested, image.Canvas);
        Assert.Same(root, other.Canvas);
        // A nested canvas draws through its root until it overrides sorting; only then does it
        // draw for itself.
        Assert.Same(root, nested.DrawCanvas);

        nested.OverrideSorting = true;
        Assert.Same(nested, nested.DrawCanvas);
        // A disabled canvas is passed over in the search for the nearest ancestor, and enabling it
        // brings it back into play.
        nested.Enabled = false;
        Assert.Same(root, image.Canvas);
        nested.Enabled = true;
        Assert.Same(nested, image.Canvas);

        // Moving the image out from under the nested canvas changes the answer without an update.
        image.Transform.SetParent(root.Transform, false);
        Assert.Same(root, image.Canvas);
    }

    [Fact]
    public void OverlayCanvasesDrawBySortingLayerThenOrder()
    {
        // The layers are registered statically, so random names keep tests from colliding.
        string back = "ui-back-" + Guid.NewGuid().ToString("N");
        string front = "ui-front-" + Guid.NewGuid().ToString("N");
        SortingLayer.Insert(back, 0);
        SortingLayer.Add(front);
        var a = MakeCanvas("a");
        var b = MakeCanvas("b");
        var c = MakeCanvas("c");
        var d = MakeCanvas("d");
        // The layer is compared first: d is drawn first despite its order of 100, because its
        // layer was inserted at the bottom, and a last. Within the default layer the order
        // decides, c with -1 before b with 5.
        a.SortingLayerName = front;
        b.SortingOrder = 5;
        c.SortingOrder = -1;
        d.SortingLayerName = back;
        d.SortingOrder = 100;

        Assert.Equal(["d", "c", "b", "a"], World.UI.OverlayCanvases.Select(x => x.Name));
        Assert.Throws<ArgumentException>(() => a.SortingLayerName = "no such layer " + Guid.NewGuid());
        // The rejected assignment leaves the former layer in place.
        Assert.Equal(front, a.SortingLayerName);
    }

    [Fact]
    public void CanvasGroupsMultiplyAlphaUnlessIgnoringParentsAndGateRaycasts()
    {
        var canvas = MakeCanvas();
        var outer = AddRect(canvas, "outer", Vector2.Zero, new Vector2(200, 200));
        var outerGroup = outer.SceneObject.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        var inner = AddRect(outer, "inner", Vector2.Zero, new Vector2(100, 100));
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var image = Add<Image>(inner, "image", Vector2.Zero, new Vector2(10, 10));
        Update();
        // 0.5 * 0.5 = 0.25. The group alpha ends up in the vertex colours of the mesh, so a change
        // has to pass through Update before it shows there.
        Assert.Equal(0.25f, canvas.Batches[0].Mesh.Colors[0].A, 4);
        Assert.Equal(0.25f, CanvasGroup.AlphaAt(image.Transform), 4);

        // With the parents ignored, the inner 0.8 counts alone instead of 0.8 * 0.5 = 0.4.
        innerGroup.IgnoreParentGroups = true;
        innerGroup.Alpha = 0.8f;
        Update();
        Assert.Equal(0.8f, canvas.Batches[0].Mesh.Colors[0].A, 4);

        Assert.True(CanvasGroup.BlocksRaycastsAt(image.Transform));
        // The inner group still blocks raycasts, but once it heeds its parents again, a single
        // outer group that does not is enough to turn the answer.
        innerGroup.IgnoreParentGroups = false;
        outerGroup.BlocksRaycasts = false;
        outerGroup.Interactable = false;
        Assert.False(CanvasGroup.BlocksRaycastsAt(image.Transform));
        Assert.False(CanvasGroup.InteractableAt(image.Transform));
        // The canvas's own rectangle lies above the group, which reaches downwards only.
        Assert.True(CanvasGroup.InteractableAt(outer.ParentRect!.Transform));
    }

    [Fact]
    public void CameraCanvasFillsTheViewAtItsPlaneDistance()
    {
        var camObject = new SceneObject("camera");
        // A camera away from the origin shows that the canvas follows it.
        camObject.Transform.Position = new Vector3(1, 2, -5);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60;
        var canvas = MakeCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        Update();

        Span<Vector3> corners = stackalloc Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        // Projected back, the corners must land on the screen's corners, with the plane distance
        // as depth in Z.
        var lowerLeft = cam.WorldToScreenPoint(corners[0]);
        var upperRight = cam.WorldToScreenPoint(corners[2]);
        Assert.Equal(0, lowerLeft.X, 2);
        Assert.Equal(0, lowerLeft.Y, 2);
        Assert.Equal(800, upperRight.X, 2);
        Assert.Equal(600, upperRight.Y, 2);
        Assert.Equal(10, lowerLeft.Z, 3);
        Assert.Same(cam, canvas.RenderCamera);
        // Switching the render mode took the canvas off the overlay list.
        Assert.Empty(World.UI.OverlayCanvases);
    }

    [Fact]
    public void RaycastsStopAtGroupsThatLetThemThroughAndAtMasksAroundTheGraphic()
    {
        var canvas = MakeCanvas();
        var group = AddRect(canvas, "group", Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<CanvasGroup>();
        var viewport = AddRect(group, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.SceneObject.AddComponent<RectMask>();
        // The image spans x 250..550 and the viewport 350..450, so x = 480 is on the image but
        // outside the clip.
        var wide = Add<Image>(viewport, "wide", Vector2.Zero, new Vector2(300, 20));
        var centre = new Vector2(400, 300);
        Update();

        Assert.True(wide.Raycast(centre, null));
        Assert.False(wide.Raycast(centre + new Vector2(80, 0), null));
        viewport.SceneObject.GetComponent<RectMask>()!.Enabled = false;
        Assert.True(wide.Raycast(centre + new Vector2(80, 0), null));

        // The RectMask is already off here, so the miss comes from the group alone.
        group.BlocksRaycasts = false;
        Assert.False(wide.Raycast(centre, null));
        var inner = wide.SceneObject.AddComponent<CanvasGroup>();
        // A new group blocks raycasts by default, and ignoring its parents cuts off the outer
        // group's refusal.
        inner.IgnoreParentGroups = true;
        Assert.True(wide.Raycast(centre, null));
        inner.BlocksRaycasts = false;
        Assert.False(wide.Raycast(centre, null));
    }

    [Fact]
    public void GraphicsUnderAStencilMaskAreHitOnlyInsideTheMaskGraphic()
    {
        var canvas = MakeCanvas();
        var maskImage = Add<Image>(canvas, "mask", Vector2.Zero, new Vector2(100, 100));
        var mask = maskImage.SceneObject.AddComponent<Mask>();
        var wide = Add<Image>(maskImage, "wide", Vector2.Zero, new Vector2(300, 20));
        Update();
        // The mask covers x 350..450: 440 is inside, while 460 is on the image, which reaches to
        // 550, but outside the mask.
        Assert.True(wide.Raycast(new Vector2(440, 300), null));
        Assert.False(wide.Raycast(new Vector2(460, 300), null));
        mask.Enabled = false;
        Assert.True(wide.Raycast(new Vector2(460, 300), null));
    }
}
