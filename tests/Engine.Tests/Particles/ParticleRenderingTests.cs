/*
 * Renders particle systems through cameras and compares pixels read back from the images with
 * expected colours. Burst builds a system whose quads stand still at one place; a test then sets
 * up cameras, renders a frame, finds the pixel of a chosen world point with PixelOf and checks it
 * within a tolerance.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Particles;
using Engine.Tests.Graphics;

namespace Engine.Tests.Particles;

[Collection(Drawing.Name)]
public sealed class ParticleRenderingTests : GpuTest
{
    static ParticleSystem Burst(Vector3 at, Color color, float size, int count = 1)
    {
        var o = new SceneObject("burst");
        // The object stays inactive while it is set up, so that the system starts with its burst,
        // size and colour already in place.
        o.SetActive(false);
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.Shape.ShapeType = ParticleSystemShapeType.Point;
        ps.StartSpeed = 0f;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.RateOverTime = 0f;
        ps.Bursts = [new ParticleBurst(0, count)];
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_shows_as_quads_facing_every_camera()
    {
        var front = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, name: "front");
        var side = MakeCamera(new Vector3(6, 0, 0), Vector3.Zero, name: "side");
        var additive = new Material(Shader.Find("Effects/Additive")!);
        additive.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 1));
        Burst(Vector3.Zero, Color.Red, 2).GetComponent<ParticleSystemRenderer>()!.SharedMaterial = additive;

        var f = RenderFrame(front);
        // The one RenderFrame call has to have drawn the side camera too, since its target is read
        // here without another render.
        var s = ReadBack(side.TargetTexture!);
        // Size 2 reaches 1 unit from the centre, so (0.7, 0.5) is on the quad and 1.4 is past its
        // edge.
        var (fx, fy) = PixelOf(front, new Vector3(0.7f, 0.5f, 0));
        var (ox, oy) = PixelOf(front, new Vector3(1.4f, 0, 0));
        var (sx, sy) = PixelOf(side, new Vector3(0, 0.5f, 0.7f));
        var (tx, ty) = PixelOf(side, new Vector3(0, 0, 1.4f));
        AssertPixels(f, "burst-front", 3, (fx, fy, Rgb(255, 0, 0)), (ox, oy, Rgb(0, 0, 0)));
        AssertPixels(s, "burst-side", 3, (sx, sy, Rgb(255, 0, 0)), (tx, ty, Rgb(0, 0, 0)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_default_material_draws_soft_round_particles_blended_over_the_scene()
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        // The cube's near face is at z = 2.5, behind the particle as the camera at z = -6 sees it.
        Shape(PrimitiveType.Cube, new Vector3(0, 0, 3), new Vector3(8, 8, 1), Unlit(Color.Blue));
        Burst(Vector3.Zero, Color.Green, 2);

        var image = RenderFrame(cam);
        var (cx, cy) = PixelOf(cam, Vector3.Zero);
        var (ex, ey) = PixelOf(cam, new Vector3(0.9f, 0.9f, 0));
        // The centre is opaque green; a corner of the quad is outside the round texture and shows the blue behind.
        AssertPixels(image, "default-particle", 12, (cx, cy, Rgb(0, 255, 0)), (ex, ey, Rgb(0, 0, 255)));
        Assert.Empty(Errors);
    }
}
