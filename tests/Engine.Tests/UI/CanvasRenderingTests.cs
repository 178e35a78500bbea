/*
 * Renders small canvases through a camera into the window, captures the picture and compares
 * single pixels with colours worked out from the layout. A test builds its scene with WindowCamera
 * and Child, takes a frame with Capture and checks it with AssertPixels; some then change a
 * property and capture again. Sample points are given as column and row from the top, while canvas
 * positions count upwards, so a low anchor shows up in the high rows. The picture checks are
 * joined by batch counts, draw calls and allocated bytes where the cost matters as well as the
 * look.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Platform;
using Engine.Tests.Graphics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>Overlay and camera canvases drawn by the forward pipeline into a 64x64 window.</summary>
[Collection(Drawing.Name)]
public sealed class CanvasRenderingTests : GpuTest
{
    /// <summary>
    /// The channels are cast to byte, so they are expected in 0..255; alpha is fixed at opaque.
    /// </summary>
    static Rgba32 Px(int r, int g, int b) => new((byte)r, (byte)g, (byte)b, 255);

    /// <summary>An 8x8 texture: a 2-pixel red border around a green centre.</summary>
    static Sprite FramedSprite()
    {
        // Point filtering keeps the step from red to green sharp when the sprite is stretched, so
        // that samples close to a border still read a pure colour.
        var tex = new Texture2D(8, 8, name: "frame") { FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, x < 2 || y < 2 || x >= 6 || y >= 6 ? Color.Red : Color.Green);
        tex.Apply();
        return Sprite.Create(tex, new Vector4(2, 2, 2, 2), pixelsPerUnit: 25);
    }

    /// <summary>
    /// The size is added to the span of the anchors: anchors 0..1 with size -8 in a 64-pixel parent
    /// give 56 pixels, and equal anchors make the size absolute. The pivot is the centre, so the
    /// position moves the middle of the rectangle. The rectangle is set before the component is
    /// added, so T starts out with it in place.
    /// </summary>
    static T Child<T>(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>().Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), position, size);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The capture is requested first, then one frame runs to fulfil it, and only then is it
    /// awaited; awaiting before the frame would wait for a picture that nothing is drawing. Names
    /// should differ between captures, since a repeated name points to the same file.
    /// </summary>
    async Task<RgbaImage> Capture(string name)
    {
        Directory.CreateDirectory(ImageAssert.OutputFolder);
        var capture = Host.CaptureScreenshot(Path.Combine(ImageAssert.OutputFolder, name + ".png"));
        Host.RunFrames(1);
        return await capture;
    }

    /// <summary>
    /// The solid background gives pixels that no canvas touches a known colour, so "nothing drawn
    /// here" can be asserted too.
    /// </summary>
    static Camera WindowCamera(Color background)
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        return cam;
    }

    [Fact]
    public async Task PanelWithASlicedImageShowsItsBordersOverTheCameraFrame()
    {
        WindowCamera(new Color(0, 0, 0, 1));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var panel = Child<Image>(canvas, "panel", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-8, -8));
        panel.Color = new Color(0, 0, 1, 1);
        var framed = Child<Image>(panel, "framed", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        framed.Sprite = FramedSprite();
        framed.Type = ImageType.Sliced;

        var frame = await Capture("ui-sliced-panel");

        // window 64x64, rows from the top; panel 4..60, framed 12..52 with 8-pixel borders (2 sprite pixels at 25 per unit)
        AssertPixels(frame, "ui-sliced-panel", 8,
            (1, 1, Px(0, 0, 0)),
            (6, 32, Px(0, 0, 255)),
            (14, 32, Px(255, 0, 0)),
            (18, 32, Px(255, 0, 0)),
            (21, 32, Px(0, 255, 0)),
            (32, 32, Px(0, 255, 0)),
            (42, 32, Px(0, 255, 0)),
            (45, 32, Px(255, 0, 0)),
            (50, 32, Px(255, 0, 0)),
            (32, 14, Px(255, 0, 0)),
            (32, 49, Px(255, 0, 0)),
            (54, 32, Px(0, 0, 255)),
            (62, 62, Px(0, 0, 0)));
        // The framed image lies over the panel and uses another texture, so the two cannot share a
        // batch.
        Assert.Equal(2, canvas.BatchCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task RectMaskClipsPixelsAndCanvasGroupFadesThem()
    {
        WindowCamera(new Color(0, 0, 0, 1));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        // The viewport is centred 16 left of the middle and 32 wide, so it covers columns 0..32.
        var viewport = Child<RectMask>(canvas, "viewport", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-16, 0), new Vector2(32, 64));
        // The offset of 16 undoes the viewport's shift: the image spans columns 0..64 and rows
        // 24..40, and only the clip can account for black at column 34.
        var wide = Child<Image>(viewport, "wide", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(64, 16));
        wide.Color = Color.White;
        // Anchored to the bottom edge with its centre 8 above it, this image fills rows 48..64.
        // White at half alpha over black gives about 128.
        var faded = Child<Image>(canvas, "faded", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(64, 16));
        faded.Color = Color.White;
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var frame = await Capture("ui-mask-group");

        AssertPixels(frame, "ui-mask-group", 8,
            (4, 32, Px(255, 255, 255)),
            (30, 32, Px(255, 255, 255)),
            (34, 32, Px(0, 0, 0)),
            (60, 32, Px(0, 0, 0)),
            (32, 60, Px(128, 128, 128)),
            (32, 45, Px(0, 0, 0)));
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task OverlaysDrawInSortingOrderAndCameraCanvasesWithTheirCamera()
    {
        var cam = WindowCamera(new Color(0, 0, 0, 1));
        // The canvas meant to end up on top is created first, so creation order alone would give
        // the wrong picture.
        var top = new SceneObject("top").AddComponent<Canvas>();
        top.SortingOrder = 10;
        Child<Image>(top, "green", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero).Color = Color.Green;
        var bottom = new SceneObject("bottom").AddComponent<Canvas>();
        Child<Image>(bottom, "red", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Color = Color.Red;
        bottom.SortingOrder = 0;
        var inCamera = new SceneObject("camera canvas").AddComponent<Canvas>();
        inCamera.RenderMode = RenderMode.ScreenSpaceCamera;
        inCamera.WorldCamera = cam;
        inCamera.PlaneDistance = 5;
        // The lowest quarter of the view is rows 48..64. Both overlays reach down there, so no
        // blue may show while they are enabled.
        Child<Image>(inCamera, "blue", new Vector2(0, 0), new Vector2(1, 0.25f), Vector2.Zero, Vector2.Zero).Color = Color.Blue;

        var frame = await Capture("ui-sorting");

        AssertPixels(frame, "ui-sorting", 8,
            (10, 10, Px(0, 255, 0)),
            (50, 10, Px(255, 0, 0)),
            (10, 60, Px(0, 255, 0)),
            (50, 60, Px(255, 0, 0)));
        // The blue image was batched although it is hidden, which rules out that its absence comes
        // from the canvas having no content.
        Assert.Equal(1, inCamera.BatchCount);

        // With the overlays gone, the same camera canvas has to become visible without any change
        // to itself.
        top.Enabled = false;
        bottom.Enabled = false;
        frame = await Capture("ui-camera-canvas");
        AssertPixels(frame, "ui-camera-canvas", 8,
            (32, 60, Px(0, 0, 255)),
            (32, 20, Px(0, 0, 0)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void SteadyFramesDrawTheCanvasesWithoutAllocating()
    {
        WindowCamera(new Color(0, 0, 0, 1));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var panel = Child<Image>(canvas, "panel", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8, -8));
        panel.SceneObject.AddComponent<RectMask>();
        var framed = Child<Image>(panel, "framed", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        framed.Sprite = FramedSprite();
        framed.Type = ImageType.Sliced;
        // The first frames build meshes and fill caches; measuring starts after them so that this
        // one-time work does not count.
        Host.RunFrames(3);
        int draws = Pipeline.Device.Stats.DrawCalls;

        // The counter covers the calling thread only, so the frames are rendered directly on it.
        // The loop calls the pipeline rather than the host, which leaves the rest of a host frame
        // out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Pipeline.RenderFrame(Host.World);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The value after twenty frames equals that after one, so it holds the calls of a single
        // frame and not a running sum.
        Assert.Equal(draws, Pipeline.Device.Stats.DrawCalls);
        // One rebuild in total, the warm-up frames included.
        Assert.Equal(1, framed.RebuildCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task MaskClipsChildrenToTheShapeOfItsGraphic()
    {
        WindowCamera(new Color(0, 0, 0, 1));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        // a 4x4 mask texture whose left half is transparent: only the right half of the mask rectangle clips in
        var shape = new Texture2D(4, 4, name: "half") { FilterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                shape.SetPixel(x, y, x < 2 ? Color.Clear : Color.White);
        shape.Apply();
        var maskImage = Child<Image>(canvas, "mask", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
        maskImage.Sprite = Sprite.Create(shape);
        maskImage.Color = Color.Blue;
        var mask = maskImage.SceneObject.AddComponent<Mask>();
        // The content is 64 wide and sticks out of the 48-wide mask on both sides, so column 60
        // tests the rectangle's edge and column 20 its transparent half.
        var content = Child<Image>(maskImage, "content", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(64, 16));
        content.Color = Color.Red;
        // This sibling comes after the mask and lies outside it, in columns 0..8 and rows 56..64.
        // It is visible only if the mask's effect ends with its children.
        Child<Image>(canvas, "after", new Vector2(0, 0), new Vector2(0, 0), new Vector2(4, 4), new Vector2(8, 8)).Color = Color.Green;

        var frame = await Capture("ui-mask");
        // mask covers 8..56; its right half (32..56) is opaque; content is rows 16..32 from the top
        AssertPixels(frame, "ui-mask", 8,
            (44, 24, Px(255, 0, 0)),
            (36, 24, Px(255, 0, 0)),
            (20, 24, Px(0, 0, 0)),
            (60, 24, Px(0, 0, 0)),
            (44, 44, Px(0, 0, 255)),
            (20, 44, Px(0, 0, 0)),
            (4, 60, Px(0, 255, 0)));

        // Hiding the mask's own graphic must not switch off the clipping: the blue at (44, 44)
        // goes, while the content stays cut to the same shape.
        mask.ShowMaskGraphic = false;
        frame = await Capture("ui-mask-hidden");
        AssertPixels(frame, "ui-mask-hidden", 8,
            (44, 24, Px(255, 0, 0)),
            (20, 24, Px(0, 0, 0)),
            (44, 44, Px(0, 0, 0)),
            (4, 60, Px(0, 255, 0)));
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task CameraCanvasesAndTransparentRenderersSortBySortingLayerAndOrder()
    {
        // Sorting layers are registered statically and outlive the test, so a random name avoids a
        // clash with other tests or a repeated run.
        string front = "ui-render-front-" + Guid.NewGuid().ToString("N");
        SortingLayer.Add(front);
        var cam = WindowCamera(new Color(0, 0, 0, 1));
        var canvas = new SceneObject("camera canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        Child<Image>(canvas, "red", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Color = Color.Red;
        // a green transparent quad behind the canvas plane, filling the middle of the view
        var glass = new Material(Shader.Find("Engine/UnlitTransparent")!) { Color = Color.Green };
        var quad = Shape(PrimitiveType.Quad, new Vector3(0, 0, 8), new Vector3(2, 2, 1), glass);

        // The quad is farther away (8) than the canvas plane (5), so sorting by distance would
        // hide it behind the canvas. Green in the middle shows that the layer is compared before
        // the distance; the corner at (2, 2) lies outside the quad and stays red.
        quad.SortingLayerName = front;
        var frame = await Capture("ui-camera-sort-renderer-front");
        AssertPixels(frame, "ui-camera-sort-renderer-front", 8, (32, 32, Px(0, 255, 0)), (2, 2, Px(255, 0, 0)));

        // The layers are swapped, and the canvas now covers the quad.
        quad.SortingLayerName = SortingLayer.DefaultName;
        canvas.SortingLayerName = front;
        frame = await Capture("ui-camera-sort-canvas-front");
        AssertPixels(frame, "ui-camera-sort-canvas-front", 8, (32, 32, Px(255, 0, 0)), (2, 2, Px(255, 0, 0)));

        canvas.SortingLayerName = SortingLayer.DefaultName;
        // Both are back in the default layer, so the sorting order decides: 1 on the quad beats
        // the canvas's untouched order.
        quad.SortingOrder = 1;
        frame = await Capture("ui-camera-sort-renderer-order");
        AssertPixels(frame, "ui-camera-sort-renderer-order", 8, (32, 32, Px(0, 255, 0)));
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task AlternatingTexturesGatheredIntoFewerBatchesDrawTheSamePicture()
    {
        WindowCamera(new Color(0, 0, 0, 1));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var red = Texture2D.Solid(Color.Red, "red");
        var green = Texture2D.Solid(Color.Green, "green");
        // Takes the lower left corner and the size, with y counting upwards, and converts them to
        // the centre that Child expects.
        void Quad(string name, Texture texture, float x, float y, float w, float h) =>
            Child<RawImage>(canvas, name, Vector2.Zero, Vector2.Zero, new Vector2(x + w / 2, y + h / 2), new Vector2(w, h)).Texture = texture;
        // Top half (rows 0..32 from the top): red, green over it, red over the green, each 24 wide, 16 apart.
        Quad("r1", red, 0, 32, 24, 32);
        Quad("g1", green, 16, 32, 24, 32);
        Quad("r2", red, 32, 32, 24, 32);
        // Bottom half: red, green, red side by side with gaps.
        Quad("r3", red, 0, 0, 16, 32);
        Quad("g2", green, 24, 0, 16, 32);
        Quad("r4", red, 48, 0, 16, 32);

        // The sample columns 20 and 36 lie in the overlaps 16..24 and 32..40, where a wrong
        // drawing order would change the colour.
        var frame = await Capture("ui-batching");

        AssertPixels(frame, "ui-batching", 8,
            (8, 16, Px(255, 0, 0)),
            (20, 16, Px(0, 255, 0)),
            (36, 16, Px(255, 0, 0)),
            (52, 16, Px(255, 0, 0)),
            (60, 16, Px(0, 0, 0)),
            (8, 48, Px(255, 0, 0)),
            (20, 48, Px(0, 0, 0)),
            (32, 48, Px(0, 255, 0)),
            (44, 48, Px(0, 0, 0)),
            (56, 48, Px(255, 0, 0)));
        // r1, r3 and r4 can share the first red batch and g1 and g2 the green one. r2 lies over
        // g1, so it needs a second red batch after the green: three instead of six.
        Assert.Equal(3, canvas.BatchCount);
        // A batch costs one draw call here, and the camera's clear adds none.
        Assert.Equal(3, Pipeline.Device.Stats.DrawCalls);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AMaskInACameraCanvasClipsWhenTheCameraDrawsThroughARenderTexture(bool hdr)
    {
        var cam = WindowCamera(new Color(0, 0, 0, 1));
        cam.AllowHDR = hdr;
        var canvas = new SceneObject("camera canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        // the mask is the left half of the window; its child spans the whole width
        var maskImage = Child<Image>(canvas, "mask", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        maskImage.Color = Color.Blue;
        maskImage.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Anchors are fractions of the mask, which is 32 wide, so 0..2 spans all 64 columns;
        // 0.25..0.75 gives rows 16..48. Column 48 is thus inside the content and outside the mask.
        Child<Image>(maskImage, "content", new Vector2(0, 0.25f), new Vector2(2, 0.75f), Vector2.Zero, Vector2.Zero).Color = Color.Red;

        // The two cases write separate pictures, so one does not overwrite the other.
        string name = hdr ? "ui-camera-mask-intermediate" : "ui-camera-mask-window";
        var frame = await Capture(name);

        AssertPixels(frame, name, 8,
            (16, 32, Px(255, 0, 0)),
            (48, 32, Px(0, 0, 0)),
            (16, 4, Px(0, 0, 0)));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Stencil masks can only clip in a target that has a stencil. Of these sizes only 24 bits
    /// brings one, and not with the depth-only format.
    /// </summary>
    [Fact]
    public void ARenderTextureWithA24BitDepthBufferHasAStencil()
    {
        Assert.True(new RenderTexture(8, 8, 24).HasStencil);
        Assert.False(new RenderTexture(8, 8, 16).HasStencil);
        Assert.False(new RenderTexture(8, 8, 0).HasStencil);
        Assert.False(new RenderTexture(8, 8, 24, RenderTextureFormat.Depth).HasStencil);
    }
}
