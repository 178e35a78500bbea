/*
 * Checks overdraw measurement at two levels. OverdrawFigures.Measure is tested on plain byte
 * arrays, without a window. The two camera meters and the overdraw pass are tested in a hidden 64
 * x 48 window, where StartHost comes first, then MakeCamera and Quad build the scene, and
 * RunFrames draws it. A layer adds 1/64 of red, so red times 64 gives the number of layers at a
 * pixel. Dispose closes the window if a test opened one.
 */
using System.Numerics;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Tools;

/// <summary>The overdraw figures of a read-back image, and both meters and the overdraw pass in a real window.</summary>
public sealed class OverdrawTests : IDisposable
{
    const float Layer = 4 * 64f / 255f;   // one layer of 1/64 red stored in 8 bits (4/255)
    /// <summary>
    /// Stays null in the tests that measure byte arrays, which is why Dispose allows for it.
    /// </summary>
    WindowHost? _host;
    ForwardRenderPipeline? _pipeline;

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// In the fourth row the reds are 4, 8 and 0. Their sum of 12 is three layers, the largest is
    /// two, and the average divides by the two drawn pixels, giving 1.5.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], 0f, 0f, 0f)]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 9, 9, 9 }, 0f, 0f, 0f)]                  // green and blue do not count
    [InlineData(new byte[] { 12, 0, 0, 0 }, 3 * Layer, 3 * Layer, 3 * Layer)]
    [InlineData(new byte[] { 4, 0, 0, 0, 8, 0, 0, 0, 0, 0, 0, 0 }, 3 * Layer, 2 * Layer, 1.5f * Layer)] // undrawn pixels leave the average alone
    [InlineData(new byte[] { 255, 0, 0, 255 }, 64f, 64f, 64f)]
    public void The_figures_are_red_times_64_summed_maxed_and_averaged_over_the_drawn_pixels(byte[] rgba, float total, float max, float average)
    {
        // An empty array is passed with a width of 1, so the measurement also has to cope with
        // fewer bytes than the size asks for.
        var f = OverdrawFigures.Measure(rgba, Math.Max(1, rgba.Length / 4), 1);
        Assert.Equal(total, f.Total, 3);
        Assert.Equal(max, f.Max, 3);
        Assert.Equal(average, f.Average, 3);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(600_001)]   // past the walk's first batch of vector lanes, with a remainder
    public void The_wide_walk_gives_the_figures_of_a_pixel_by_pixel_one(int pixels)
    {
        var rgba = new byte[pixels * 4];
        // Seeding with the pixel count gives the same image on every run.
        new Random(pixels).NextBytes(rgba);
        // Every third pixel is made undrawn, so dividing by all pixels would give a wrong average.
        for (int i = 0; i < pixels; i += 3) rgba[i * 4] = 0;
        // Guarantees that the largest red is 255. This must follow the loop above, because the
        // middle index is a multiple of 3 for both sizes (3 and 300000) and has just been zeroed.
        rgba[(pixels / 2) * 4] = 255;
        long sum = 0;
        int count = 0, max = 0;
        for (int i = 0; i < pixels; i++)
        {
            int r = rgba[i * 4];
            max = Math.Max(max, r);
            if (r > 0) { sum += r; count++; }
        }
        var f = OverdrawFigures.Measure(rgba, pixels, 1);
        double total = sum * 64.0 / 255.0;
        // The allowed error grows with the total. The large image sums to roughly 12.8 million,
        // where an error of one part in a million is about 13.
        Assert.Equal(total, f.Total, Math.Max(0.01, total * 1e-6));
        Assert.Equal(max * 64f / 255f, f.Max, 3);
        Assert.Equal(total / count, f.Average, 0.001);
    }

    /// <summary>
    /// Opens the hidden window that the rendering tests draw in. Display.Require comes before
    /// anything that needs a display, and an asset with renderer features can be handed to the
    /// pipeline.
    /// </summary>
    void StartHost(ForwardPipelineAsset? asset = null)
    {
        Display.Require();
        Log.WriteToConsole = false;
        _host = new WindowHost(new WindowOptions { Title = "overdraw", Width = 64, Height = 48, Hidden = true, Resizable = false },
            gl => _pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl), asset), new EngineOptions());
    }

    /// <summary>
    /// Looks at the origin from 6 units away. The background has red in it, which would count as
    /// overdraw if a meter did not replace it, and its unusual colour shows whether it was put
    /// back.
    /// </summary>
    static Camera MakeCamera()
    {
        var o = new SceneObject("eye") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 0, -6);
        o.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var cam = o.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.4f, 1);
        return cam;
    }

    /// <summary>
    /// The quad is 2 units wide and high about its centre, so one at x = 0 spans -1 to 1 and one at
    /// x = 1 spans 0 to 2. The tests choose their sample points by this.
    /// </summary>
    static MeshRenderer Quad(Vector3 at, Material material)
    {
        var o = new SceneObject("quad");
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    static Material Unlit(Color c) => new(Shader.Find("Engine/Unlit")!) { Color = c };

    static Material Transparent(Color c) => new(Shader.Find("Engine/UnlitTransparent")!) { Color = c };

    /// <summary>Overdraw levels (red x 64) of the meter's read-back texture at a world point's screen pixel.</summary>
    static float LevelAt(Texture2D tex, Camera cam, Vector3 world)
    {
        // The screen point and the meter's texture count rows the same way, so y is not flipped
        // here, unlike in the images from ReadImage below.
        var s = cam.WorldToScreenPoint(world);
        return tex.GetPixel((int)s.X, (int)s.Y).R * 64f;
    }

    [Fact]
    public void The_camera_meter_counts_each_layer_drawn_over_a_cleared_view_and_follows_a_resize()
    {
        StartHost();
        var cam = MakeCamera();
        var reader = cam.SceneObject.AddComponent<OverdrawReader>();
        _host!.RunFrames(1);
        // Nothing is in view yet, so a background counted as drawn would show up as figures above
        // zero.
        Assert.Equal((0f, 0f, 0f), (reader.totalOverDraw, reader.maxOverDraw, reader.avgOverDraw));
        Assert.Equal((64, 48), (reader.ovdrwRt!.Width, reader.ovdrwRt.Height));

        // Three opaque quads in one place and a transparent one over half of them.
        for (int i = 0; i < 3; i++) Quad(Vector3.Zero, Unlit(Color.White));
        Quad(new Vector3(1, 0, -1), Transparent(new Color(1, 1, 1, 0.5f)));
        _host.RunFrames(1);
        // Three layers are stored as 12/255, which reads back as 3.01, hence the tolerance. The
        // quads share one depth and all three count.
        Assert.Equal(3f, LevelAt(reader.tex!, cam, new Vector3(-0.5f, 0, 0)), 0.05f);
        // At x = 0.5 the transparent quad overlaps the three opaque ones, which makes four.
        Assert.Equal(4f, LevelAt(reader.tex!, cam, new Vector3(0.5f, 0, 0)), 0.05f);
        Assert.Equal(0f, LevelAt(reader.tex!, cam, new Vector3(-2.5f, 1.5f, 0)), 0.05f);
        Assert.Equal(4f, reader.maxOverDraw, 0.05f);
        // The average is over the drawn pixels only: three and four layers, and one where the transparent quad stands alone.
        int drawn = reader.tex!.GetPixels().Count(c => c.R > 0);
        // Guards the division below and makes sure that the quads really reached the texture.
        Assert.True(drawn > 100, $"{drawn} drawn pixels");
        Assert.Equal(reader.totalOverDraw / drawn, reader.avgOverDraw, 0.01f);
        Assert.InRange(reader.avgOverDraw, 1.5f, 3.9f);
        // The camera is itself again after the frame: its background and shaders.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), cam.BackgroundColor);
        Assert.Null(cam.ReplacementShader);

        // The meter has to remake its render target and its read-back texture within the next
        // frame, and the counts must come out the same at the new size.
        Screen.SetSize(40, 30);
        _host.RunFrames(1);
        Assert.Equal((40, 30), (reader.ovdrwRt!.Width, reader.ovdrwRt.Height));
        Assert.Equal((40, 30), (reader.tex!.Width, reader.tex.Height));
        Assert.Equal(4f, reader.maxOverDraw, 0.05f);
        Assert.Equal(3f, LevelAt(reader.tex, cam, new Vector3(-0.5f, 0, 0)), 0.05f);

        // Kept in a local, because the target is checked after the component that owns it is gone.
        var rt = reader.ovdrwRt;
        EngineObject.DestroyImmediate(reader);
        Assert.True(rt.IsDisposed);
    }

    [Fact]
    public void The_camera_meter_switched_off_leaves_the_view_and_its_figures_alone()
    {
        StartHost();
        var cam = MakeCamera();
        // With a target of its own the camera's image can be read back after the frame.
        cam.TargetTexture = new RenderTexture(64, 48, 24, RenderTextureFormat.RGBA8, "eye target");
        Quad(Vector3.Zero, Unlit(Color.White));
        var reader = cam.SceneObject.AddComponent<OverdrawReader>();
        _host!.RunFrames(1);
        Assert.Equal(1f, reader.maxOverDraw, 0.05f);
        var (x, y) = ((int)cam.WorldToScreenPoint(Vector3.Zero).X, (int)cam.WorldToScreenPoint(Vector3.Zero).Y);
        // While the meter is on, the camera's target holds the overdraw image: one layer is 4 of
        // 255, give or take one. ReadImage counts rows from the top, so y is flipped with 47 - y.
        Assert.InRange(cam.TargetTexture.ReadImage().GetPixel(x, 47 - y).R, 3, 5);

        reader.isOpenOverDraw = false;
        // A second quad would raise the maximum to 2 if the meter still measured. It must stay at
        // 1 from the earlier frame.
        Quad(Vector3.Zero, Unlit(Color.White));
        _host.RunFrames(1);
        Assert.Equal(1f, reader.maxOverDraw, 0.05f);
        var image = cam.TargetTexture.ReadImage();
        Assert.Equal((255, 255, 255), (image.GetPixel(x, 47 - y).R, image.GetPixel(x, 47 - y).G, image.GetPixel(x, 47 - y).B));
        var corner = image.GetPixel(0, 0);
        // The background of 0.2, 0.3 and 0.4 is 51, 76.5 and 102 in bytes, so a difference of one
        // is allowed for rounding.
        Assert.True(Math.Abs(corner.R - 51) <= 1 && Math.Abs(corner.G - 77) <= 1 && Math.Abs(corner.B - 102) <= 1, $"the background shows: {corner}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_forward_meter_measures_the_cameras_own_image_with_or_without_the_feature(bool withFeature)
    {
        var asset = new ForwardPipelineAsset();
        var feature = new OverdrawRendererFeature();
        if (withFeature) asset.RendererFeatures.Add(feature);
        StartHost(asset);
        var cam = MakeCamera();
        // A plain red of 3/64: the meter reads the camera's image as it is.
        Quad(Vector3.Zero, Unlit(new Color(3f / 64f, 0, 0, 1)));
        // Switched off beforehand, so that finding it active later proves that the meter turned it
        // on.
        feature.SetActive(false);
        _host!.RunFrames(1);
        var reader = cam.SceneObject.AddComponent<ForwardOverdrawReader>();
        _host.RunFrames(2);
        Assert.Equal(withFeature, ReferenceEquals(reader.feature, feature));
        Assert.Equal(withFeature, feature.IsActive);
        // The meter holds the background at clear black while it is enabled. Undrawn pixels then
        // have no red and stay out of the average, which is why average and maximum are both 3.
        Assert.Equal(new Color(0, 0, 0, 0), cam.BackgroundColor);
        Assert.Null(cam.TargetTexture);
        Assert.Equal(3f, reader.maxOverDraw, 0.05f);
        Assert.Equal(3f, reader.avgOverDraw, 0.05f);
        Assert.Equal(3f, LevelAt(reader.tex!, cam, Vector3.Zero), 0.05f);

        Screen.SetSize(32, 24);
        _host.RunFrames(1);
        Assert.Equal((32, 24), (reader.ovdrwRt!.Width, reader.ovdrwRt.Height));
        Assert.Equal(3f, reader.maxOverDraw, 0.05f);

        // Disabling the meter is enough to give the camera its background back and to switch the
        // feature off, before the component is destroyed.
        reader.Enabled = false;
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), cam.BackgroundColor);
        Assert.False(feature.IsActive);
        var rt = reader.ovdrwRt;
        EngineObject.DestroyImmediate(reader);
        Assert.True(rt.IsDisposed);
    }

    /// <summary>
    /// Hands ready-made passes to the renderer whenever passes are collected. The test builds the
    /// passes itself, so Create has nothing to do.
    /// </summary>
    sealed class OverdrawFeature(params OverdrawPass[] passes) : ScriptableRendererFeature
    {
        public override void Create() { }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
        {
            foreach (var p in passes) renderer.EnqueuePass(p);
        }
    }

    [Fact]
    public void The_overdraw_pass_clears_and_counts_the_renderers_of_its_queue_range()
    {
        var shader = RenderShaders.Find(OverdrawReader.ShaderName)!;
        // The last argument sets isOpaque. This pass runs after the opaque quads and wipes the
        // blue they and the background left, then counts its own range.
        var opaque = new OverdrawPass("Overdraw opaque", RenderQueueRange.Opaque, shader, true) { RenderPassEvent = RenderPassEvent.AfterRenderingOpaques };
        // Runs later and must add to the opaque counts without clearing them, or the overlap below
        // would read 1 and not 4.
        var transparent = new OverdrawPass("Overdraw transparent", RenderQueueRange.Transparent, shader, false) { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };
        var asset = new ForwardPipelineAsset();
        asset.RendererFeatures.Add(new OverdrawFeature(opaque, transparent));
        StartHost(asset);
        var cam = MakeCamera();
        cam.TargetTexture = new RenderTexture(64, 48, 24, RenderTextureFormat.RGBA8, "eye target");
        for (int i = 0; i < 3; i++) Quad(Vector3.Zero, Unlit(Color.Blue));
        // Invisible when drawn as itself: only the transparent overdraw pass adds to it.
        Quad(new Vector3(1, 0, -1), Transparent(new Color(0, 0, 0, 0)));

        _host!.RunFrames(1);
        var image = cam.TargetTexture.ReadImage();
        int Level(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            var p = image.GetPixel((int)s.X, 47 - (int)s.Y);
            // The background and the opaque quads are blue, so any blue left would mean that the
            // image was not cleared before counting.
            Assert.Equal(0, p.B);
            return (int)MathF.Round(p.R * 64f / 255f);
        }
        Assert.Equal(3, Level(new Vector3(-0.5f, 0, 0)));
        Assert.Equal(4, Level(new Vector3(0.5f, 0, 0)));
        // This point lies on the transparent quad and beyond the edge of the opaque ones, so one
        // layer remains.
        Assert.Equal(1, Level(new Vector3(1.5f, 0.9f, -1)));
        Assert.Equal(0, Level(new Vector3(-2.5f, 1.5f, 0)));
        Assert.True(opaque.isOpaque);
        Assert.Equal(["DefaultUnlit", "ForwardLit", "ForwardOnly", "Forward"], OverdrawPass.ShaderTags);
    }
}
