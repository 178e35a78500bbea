/*
 * Renders small scenes offscreen through a hidden window and the forward pipeline, then judges
 * shadows by the red channel of sampled pixels. Each test sets the pipeline asset, builds light,
 * shapes and camera with the static helpers, and calls Render, which runs one frame and reads the
 * camera's target back. PixelOf turns a world point into image coordinates, so the probes are
 * written in scene units. Both tests render once before the shadow component under test exists and
 * again after it is added, with the camera unmoved, so the same pixel coordinates serve both
 * images.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Render;

/// <summary>The shadow components in a real window: sampled pixels of small offscreen renders.</summary>
public sealed class ShadowRenderingTests : IDisposable
{
    readonly WindowHost _host;
    readonly ForwardRenderPipeline _pipeline;

    /// <summary>
    /// The pipeline needs the window's GL context, so it is built inside the host's callback and
    /// carried out through a captured local. The null-forgiving assignment relies on that callback
    /// having run before the WindowHost constructor returns.
    /// </summary>
    public ShadowRenderingTests()
    {
        Display.Require();
        ForwardRenderPipeline? pipeline = null;
        _host = new WindowHost(new WindowOptions { Title = "shadows", Width = 64, Height = 64, Hidden = true, Resizable = false },
            gl => pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
        _pipeline = pipeline!;
    }

    public void Dispose()
    {
        // Global keywords are static and outlive the host, so one left on would leak into
        // whichever test runs next.
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        _host.Dispose();
    }

    static MeshRenderer Shape(PrimitiveType type, Vector3 position, Vector3 scale, Material material, int layer = 0) =>
        PrimitiveObjects.Create(type, material, position, scale, layer: layer);

    static Material Receiver(Color color) => new(RenderShaders.UniqueShadowReceiver) { Color = color };

    /// <summary>
    /// The MainCamera tag matters beyond naming: UniqueShadow takes its base camera from it. The
    /// black background makes a probe that misses the ground read 0, which fails the checks for lit
    /// pixels.
    /// </summary>
    static Camera Eye(Vector3 position, Vector3 target, int size)
    {
        var o = new SceneObject("eye") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.LookAt(target, Vector3.UnitY);
        var cam = o.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        cam.FieldOfView = 50;
        cam.TargetTexture = new RenderTexture(size, size, 24, RenderTextureFormat.RGBA8, "eye target");
        return cam;
    }

    static Light Sun(Vector3 euler, LightShadows shadows)
    {
        var o = new SceneObject("sun");
        o.Transform.EulerAngles = euler;
        var l = o.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Shadows = shadows;
        return l;
    }

    RgbaImage Render(Camera camera)
    {
        _host.RunFrames(1);
        var rt = camera.TargetTexture!;
        return rt.ReadImage();
    }

    /// <summary>
    /// Screen points count y from the bottom and image rows count from the top, hence the flip:
    /// with a height of 64, a screen y of 0.5 becomes row 63.
    /// </summary>
    static (int X, int Y) PixelOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)s.X, camera.TargetHeight - 1 - (int)s.Y);
    }

    /// <summary>Pixels between fully shadowed and fully lit along a row crossing the shadow's edge.</summary>
    static int EdgeWidth(RgbaImage image, int y, int x0, int x1)
    {
        int lo = 255, hi = 0;
        for (int x = x0; x <= x1; x++)
        {
            int v = image.GetPixel(x, y).R;
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        // A tenth of the range is cut off at both ends so that small shading differences do not
        // count as edge. With lo 40 and hi 240 the margin is 20, and values 61 to 219 count. A row
        // of one flat value gives 0.
        int between = 0;
        for (int x = x0; x <= x1; x++)
        {
            int v = image.GetPixel(x, y).R;
            if (v > lo + (hi - lo) / 10 && v < hi - (hi - lo) / 10) between++;
        }
        return between;
    }

    [Fact]
    public void An_importance_volume_sharpens_the_shadow_edge()
    {
        // One cascade of 256 texels for a shadow distance of 60 keeps the texels coarse, so the
        // edge is blurred enough for the volume to improve on it.
        _pipeline.Asset.ShadowCascadeCount = 1;
        _pipeline.Asset.MainLightShadowmapResolution = 256;
        _pipeline.Asset.ShadowDistance = 60;
        // The light falls down and along +z: the slab's shadow is the square x -1..1, z 0..2, its far half beyond the slab.
        Sun(new Vector3(45, 0, 0), LightShadows.Hard);
        Shape(PrimitiveType.Plane, Vector3.Zero, new Vector3(20, 1, 20), Receiver(Color.White));
        Shape(PrimitiveType.Cube, new Vector3(0, 1, 0), new Vector3(2, 0.2f, 2), Receiver(Color.White));
        var eye = Eye(new Vector3(0, 12, -3), new Vector3(0, 0, 0), 64);
        eye.FarClipPlane = 60;
        var before = Render(eye);
        // The three probes share z 1.6, in the half of the shadow the slab does not hide. x 0.4 is
        // in shadow, 1 is the edge and 1.6 is lit, so the measured row crosses exactly one edge.
        var (ex, ey) = PixelOf(eye, new Vector3(1f, 0, 1.6f));
        var (cx, _) = PixelOf(eye, new Vector3(0.4f, 0, 1.6f));
        var (ox, _) = PixelOf(eye, new Vector3(1.6f, 0, 1.6f));
        int wide = EdgeWidth(before, ey, cx, ox);

        var volume = new SceneObject("volume");
        volume.Transform.Position = new Vector3(0, 1, 0);
        volume.Transform.LocalScale = new Vector3(4, 3, 4);
        volume.AddComponent<ShadowImportanceVolume>();
        var after = Render(eye);
        int sharp = EdgeWidth(after, ey, cx, ox);
        Assert.True(sharp < wide, $"edge {wide} px without the volume, {sharp} px with it (edge near x {ex})");
        // Shadow under the slab, light beside it.
        var (ix, iy) = PixelOf(eye, new Vector3(0, 0, 1.6f));
        var (lx, ly) = PixelOf(eye, new Vector3(2.5f, 0, 1.6f));
        Assert.True(after.GetPixel(ix, iy).R < 100, $"under the slab: {after.GetPixel(ix, iy)}");
        Assert.True(after.GetPixel(lx, ly).R > 200, $"beside the slab: {after.GetPixel(lx, ly)}");
    }

    [Fact]
    public void A_unique_shadow_falls_under_its_focus()
    {
        // The pipeline's own main light shadows are off and the sun casts none, so any darkening
        // in the second image must come from the unique shadow.
        _pipeline.Asset.SupportsMainLightShadows = false;
        var sun = Sun(new Vector3(90, 0, 0), LightShadows.None);
        Shape(PrimitiveType.Plane, Vector3.Zero, new Vector3(4, 1, 4), Receiver(Color.White));
        var orb = Shape(PrimitiveType.Sphere, new Vector3(0, 1, 0), Vector3.One, Receiver(Color.White), layer: 8);
        var eye = Eye(new Vector3(0, 6, -4), Vector3.Zero, 48);
        var lit = Render(eye);
        // The point lies about 0.32 from the orb's axis, inside the shadow of a sphere of radius
        // 0.5. The camera's line of sight passes about 0.55 from the orb's centre, so the ground
        // is seen and not the orb.
        var (ux, uy) = PixelOf(eye, new Vector3(0.3f, 0, 0.1f));
        Assert.True(lit.GetPixel(ux, uy).R > 200, "the ground is lit before the unique shadow exists");

        var o = new SceneObject("orb shadow");
        // The object stays inactive while its fields are filled, so the component is enabled with
        // its light, mask and focus already set. Mask 1 << 8 matches the orb's layer 8 and leaves
        // out the ground on layer 0.
        o.SetActive(false);
        var unique = o.AddComponent<UniqueShadow>();
        unique.inclusionMask = new LayerMask(1 << 8);
        unique.m_lightSource = sun;
        unique.shadowFoci = [new FocusSetup { target = orb.Transform, radius = 1.5f }];
        o.SetActive(true);
        var image = Render(eye);
        var (fx, fy) = PixelOf(eye, new Vector3(2.5f, 0, 0.5f));
        Assert.True(image.GetPixel(ux, uy).R < 100, $"under the orb: {image.GetPixel(ux, uy)}");
        Assert.True(image.GetPixel(fx, fy).R > 200, $"away from the orb: {image.GetPixel(fx, fy)}");
        Assert.True(Shader.IsKeywordEnabled(UniqueShadowPass.UniqueShadows));

        // A focus without a target draws nothing that frame.
        unique.shadowFoci[0].target = null;
        // The earlier frame left the keyword on. Clearing it by hand means that finding it on
        // after the next render would prove the pass had drawn.
        Shader.DisableKeyword(UniqueShadowPass.UniqueShadows);
        Render(eye);
        Assert.False(Shader.IsKeywordEnabled(UniqueShadowPass.UniqueShadows));
    }
}
