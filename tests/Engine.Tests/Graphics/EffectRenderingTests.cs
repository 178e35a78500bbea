/*
 * Renders trails, projectors and the effect shaders, then compares chosen pixels with colours
 * worked out by hand. Each test builds its scene, renders through a camera with a target texture
 * and projects world points to pixels, so the samples follow the camera setup. Samples beside the
 * effect matter as much as those on it, because they show where it ends.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.Tests.Graphics;

[Collection(Drawing.Name)]
public sealed class EffectRenderingTests : GpuTest
{
    [Fact]
    public void A_trail_covers_the_path_its_object_took_and_faces_the_camera()
    {
        var cam = MakeCamera(new Vector3(0, 3, -6), new Vector3(0, 0, 0), 48);
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.Time = 10;
        trail.WidthMultiplier = 0.4f;
        // Placed before the first frame runs, so the trail begins at X -2 and not at the origin.
        trail.Transform.Position = new Vector3(-2, 0, 0);
        for (int i = 0; i <= 40; i++)
        {
            trail.Transform.Position = new Vector3(-2 + i * 0.1f, 0, 0);
            // The trail grows from the positions seen frame by frame, so each step of 0.1 needs
            // its own frame. The last one also leaves the finished picture in the target, ready to
            // be read back.
            Host.RunFrames(1);
        }

        var image = ReadBack(cam.TargetTexture!);
        var samples = new List<(int X, int Y, Rgba32 Expected)>();
        foreach (float x in new[] { -1.6f, -0.5f, 0.4f, 1.5f })
        {
            var (px, py) = PixelOf(cam, new Vector3(x, 0, 0));
            samples.Add((px, py, Rgb(255, 255, 255)));
        }
        // The trail is 0.4 wide and reaches 0.2 to either side, so points 0.6 away must show the
        // background.
        var (ax, ay) = PixelOf(cam, new Vector3(0, 0, 0.6f));
        var (bx, by) = PixelOf(cam, new Vector3(0, 0, -0.6f));
        samples.Add((ax, ay, Rgb(0, 0, 0)));
        samples.Add((bx, by, Rgb(0, 0, 0)));
        AssertPixels(image, "trail", 3, samples.ToArray());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_projector_draws_its_material_over_the_receivers_in_its_frustum_only()
    {
        // The tiny Z offset keeps the view direction from being exactly vertical.
        var cam = MakeCamera(new Vector3(0, 8, -0.01f), Vector3.Zero, 48);
        Shape(PrimitiveType.Plane, Vector3.Zero, Vector3.One, Unlit(new Color(0.5f, 0.5f, 0.5f)));
        // The cube stands inside the projected square, so its layer is the one thing that keeps it
        // green.
        var ignored = Shape(PrimitiveType.Cube, new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(0.4f, 0.4f, 0.4f), Unlit(Color.Green), layer: 3);
        var o = new SceneObject("projector");
        o.Transform.Position = new Vector3(0, 5, 0);
        o.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var projector = o.AddComponent<Projector>();
        projector.Orthographic = true;
        // Half the height is 1, so the square ends at Z -1 and 1; the sample at X 1.6 lies outside
        // it and keeps the plane's grey.
        projector.OrthographicSize = 1;
        projector.IgnoreLayers = new LayerMask(1 << 3);
        var decal = new Material(Shader.Find("Effects/Projector")!);
        decal.SetColor("_Color", Color.Red);
        decal.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        projector.Material = decal;

        var image = RenderFrame(cam);
        var (cx, cy) = PixelOf(cam, new Vector3(0.5f, 0, -0.5f));
        var (ox, oy) = PixelOf(cam, new Vector3(1.6f, 0, 0));
        var (gx, gy) = PixelOf(cam, ignored.Transform.Position + new Vector3(0, 0.2f, 0));
        AssertPixels(image, "projector", 3, (cx, cy, Rgb(255, 0, 0)), (ox, oy, Rgb(128, 128, 128)), (gx, gy, Rgb(0, 255, 0)));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("Effects/Alpha Blended")]
    [InlineData("Effects/Additive")]
    public void The_effect_shaders_tint_shift_their_texture_and_add_the_emission_colour(string shader)
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Green);
        // Point filtering keeps red and green from mixing, so the sampled texel is exact.
        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        var material = new Material(Shader.Find(shader)!);
        material.MainTexture = texture;
        // The sample at X -0.75 on a quad 3 wide has U 0.25; the offset moves it to 0.75, inside
        // the green texel.
        material.MainTextureOffset = new Vector2(0.5f, 0);
        material.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        material.SetColor("_Color", new Color(1, 0.5f, 1, 1));
        material.SetColor("_EmisColor", new Color(0, 0, 0.5f, 1));
        Shape(PrimitiveType.Quad, Vector3.Zero, new Vector3(3, 3, 1), material);

        var image = RenderFrame(cam);
        // The left half of the quad reads the right texel (green) after the offset, halved by the colour's green,
        // plus half blue from the emission; the tint x 2 leaves it as it is, at alpha 1 for both blends.
        var (x, y) = PixelOf(cam, new Vector3(-0.75f, 0, 0));
        // The black background adds nothing, which is why additive and alpha blending share one
        // expected colour.
        AssertPixels(image, "effect-" + shader.Replace(' ', '-').Replace('/', '-'), 4, (x, y, Rgb(0, 128, 128)));
        // Setting the offset must leave the scale at one.
        Assert.Equal(new Vector2(0.5f, 0), material.MainTextureOffset);
        Assert.Equal(Vector2.One, material.MainTextureScale);
        Assert.Empty(Errors);
    }
}
