using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

[Collection(Drawing.Name)]
public sealed class QueuedMeshRenderingTests : GpuTest
{
    [Fact]
    public void A_mesh_queued_in_an_update_shows_in_every_camera_for_that_frame_only()
    {
        var left = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, name: "left");
        var right = MakeCamera(new Vector3(2, 0, -6), new Vector3(2, 0, 0), name: "right");
        var red = Unlit(Color.Red);
        // The probe runs the action in its first update only.
        Probe.Add(new SceneObject("queuer"), "queuer").On["Update"] = () =>
            RenderScene.DrawMesh(PrimitiveMeshes.Get(PrimitiveType.Cube), Matrix4x4.CreateTranslation(1, 0, 0), red, 0);

        var l = RenderFrame(left);
        var r = ReadBack(right.TargetTexture!);
        var (lx, ly) = PixelOf(left, new Vector3(1, 0, -0.5f));
        var (rx, ry) = PixelOf(right, new Vector3(1, 0, -0.5f));
        AssertPixels(l, "queued-left", 3, (lx, ly, Rgb(255, 0, 0)), (2, 2, Rgb(0, 0, 0)));
        AssertPixels(r, "queued-right", 3, (rx, ry, Rgb(255, 0, 0)), (30, 2, Rgb(0, 0, 0)));

        var next = RenderFrame(left);
        AssertPixels(next, "queued-gone", 3, (lx, ly, Rgb(0, 0, 0)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_sprite_draws_its_texture_tinted_and_blended_over_what_is_behind()
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        Shape(PrimitiveType.Cube, new Vector3(0, 0, 2), new Vector3(6, 6, 1), Unlit(Color.Blue));
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, new Color(1, 1, 1, 1));
        texture.SetPixel(1, 0, new Color(0, 1, 0, 1));
        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), 1);
        sprite.Color = new Color(1, 0, 0, 0.5f);

        var image = RenderFrame(cam);
        var (ax, ay) = PixelOf(cam, new Vector3(-0.5f, 0, 0));
        var (bx, by) = PixelOf(cam, new Vector3(0.5f, 0, 0));
        // Left texel white x red at half alpha over blue; right texel green x red = black at half alpha over blue.
        AssertPixels(image, "sprite", 4, (ax, ay, Rgb(128, 0, 128)), (bx, by, Rgb(0, 0, 128)));
        Assert.Empty(Errors);
    }
}
