/*
 * Renders skinned bars on the GPU and reads pixels back to see that the drawn pose follows the
 * bones. One test views a bar from the side and from above, before and after its Joint turns, so
 * both the bar and its shadow are checked. The other draws a hundred bars from one mesh and
 * material in two alternating poses. Sample points are given in world space and turned into pixels
 * with PixelOf, so they follow the camera setup.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.Tests.Graphics;

[Collection(Drawing.Name)]
public sealed class SkinnedRenderingTests : GpuTest
{
    static readonly Quaternion s_quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    [Fact]
    public void A_bar_whose_second_bone_turned_shows_its_bent_half_and_its_shadow_follows()
    {
        Pipeline.Asset.ShadowCascadeCount = 1;
        Pipeline.Asset.MainLightShadowmapResolution = 1024;
        Pipeline.Asset.ShadowDistance = 30;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        // The light travels down and along +Z: the bar (at z = 0, y = 0) throws its shadow onto the ground at
        // y = -1 one unit further along +Z, and higher parts of it further still.
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(45, 0, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Hard;
        Shape(PrimitiveType.Plane, new Vector3(1, -1, 1), Vector3.One, Lit(Color.White));
        var bar = SkinnedBar.Create(Lit(Color.White), SkinnedBar.BuildMesh(halfThickness: 0.25f));
        // Lit ground: ambient 0.2 + cos 45 = 0.907 -> 231; shadowed ground keeps the ambient 0.2 -> 51.
        var lit = Rgb(231, 231, 231);
        var shaded = Rgb(51, 51, 51);
        var side = MakeCamera(new Vector3(1, 0.5f, -6), new Vector3(1, 0.5f, 0), 48, name: "Side");
        var top = MakeCamera(new Vector3(1, 6, 1.3f), new Vector3(1, -1, 1.3f), 48, name: "Top");

        // The side view samples three places: the far half while straight, the far half once
        // raised, and the near half, which is lit in both poses and acts as a control.
        var (straightX, straightY) = PixelOf(side, new Vector3(1.6f, 0, 0));
        var (upX, upY) = PixelOf(side, new Vector3(1f, 0.7f, 0));
        var (firstX, firstY) = PixelOf(side, new Vector3(0.5f, 0, 0));
        // At 45 degrees a point's shadow moves along +Z by as much as it falls. From y = 0 to the
        // ground at -1 that is z = 1; from y = 0.7 it is z = 1.7.
        var (straightShadowX, straightShadowY) = PixelOf(top, new Vector3(1.6f, -1, 1f));
        var (upShadowX, upShadowY) = PixelOf(top, new Vector3(1f, -1, 1.7f));
        var (firstShadowX, firstShadowY) = PixelOf(top, new Vector3(0.4f, -1, 1f));

        Host.RunFrames(1);
        var straight = ReadBack(side.TargetTexture!);
        var straightGround = ReadBack(top.TargetTexture!);
        AssertPixels(straight, "bar-straight", 40,
            (straightX, straightY, Rgb(255, 255, 255)), (upX, upY, Rgb(0, 0, 0)), (firstX, firstY, Rgb(255, 255, 255)));
        AssertPixels(straightGround, "bar-straight-shadow", 20,
            (straightShadowX, straightShadowY, shaded), (upShadowX, upShadowY, lit), (firstShadowX, firstShadowY, shaded));

        bar.Joint.LocalRotation = s_quarterTurn;
        Host.RunFrames(1);
        var bent = ReadBack(side.TargetTexture!);
        var bentGround = ReadBack(top.TargetTexture!);
        // The same pixels as before with the first two expectations swapped; the near half stays
        // as it was. The shadow samples below swap likewise, which shows that the shadow pass uses
        // the new pose too.
        AssertPixels(bent, "bar-bent", 40,
            (straightX, straightY, Rgb(0, 0, 0)), (upX, upY, Rgb(255, 255, 255)), (firstX, firstY, Rgb(255, 255, 255)));
        AssertPixels(bentGround, "bar-bent-shadow", 20,
            (straightShadowX, straightShadowY, lit), (upShadowX, upShadowY, shaded), (firstShadowX, firstShadowY, shaded));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_hundred_bars_sharing_one_mesh_draw_each_in_its_own_pose()
    {
        var shared = SkinnedBar.BuildMesh(halfThickness: 0.4f);
        var material = Unlit(Color.Red);
        var bars = new List<SkinnedBar>();
        for (int i = 0; i < 100; i++)
        {
            var bar = SkinnedBar.Create(material, shared, $"bar {i}");
            // The integer division gives the row: bar 57 is in column 7, row 5, at (21, 15, 0).
            // Columns are 3 apart, so a bar 2 long doesn't reach its neighbour.
            bar.Object.Transform.Position = new Vector3(i % 10 * 3f, i / 10 * 3f, 0);
            // Rows hold ten bars, so the turned ones fill the odd columns and stand next to
            // straight ones; a pose taken from a neighbour would show.
            if (i % 2 == 1) bar.Joint.LocalRotation = s_quarterTurn;
            bars.Add(bar);
        }
        // Centred on the grid, which spans x from 0 to 27 + 2 = 29 and reaches y = 27 + 1 = 28 at
        // the raised ends.
        var cam = MakeCamera(new Vector3(14.5f, 14, -47), new Vector3(14.5f, 14, 0), 128);

        var image = RenderFrame(cam);
        var samples = new List<(int, int, Rgba32)>();
        for (int i = 0; i < 100; i++)
        {
            var origin = bars[i].Object.Transform.Position;
            bool turned = i % 2 == 1;
            // With a half thickness of 0.4, x = 1.8 is empty once the bar is bent and y = 0.8 is
            // empty while it is straight, so exactly one of the two samples is red in either pose.
            var straightEnd = PixelOf(cam, origin + new Vector3(1.8f, 0, 0));
            var raisedEnd = PixelOf(cam, origin + new Vector3(1f, 0.8f, 0));
            samples.Add((straightEnd.X, straightEnd.Y, turned ? Rgb(0, 0, 0) : Rgb(255, 0, 0)));
            samples.Add((raisedEnd.X, raisedEnd.Y, turned ? Rgb(255, 0, 0) : Rgb(0, 0, 0)));
        }
        AssertPixels(image, "hundred-bars", 60, samples.ToArray());
        Assert.Empty(Errors);
        // At least one draw call per bar; extra draws are allowed.
        Assert.True(Pipeline.Device.Stats.DrawCalls >= 100, $"{Pipeline.Device.Stats.DrawCalls} draws");
    }
}
