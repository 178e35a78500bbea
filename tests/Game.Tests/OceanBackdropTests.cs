using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>The title backdrop's sea past the island's edge and the mud pool the orb stirs, in a real window.</summary>
[Collection("window")]
public sealed class OceanBackdropTests
{
    const int Width = 320, Height = 180;

    [Fact]
    public async Task Sea_lies_past_the_island_moving_and_the_orb_stirs_the_mud_pool_where_it_goes()
    {
        using var host = GameWindowTests.OpenBackdrop(Width, Height, out var camera);
        RenderSettings.Fog = false;
        var orb = SceneObject.Find("Orb")!.Transform;
        var pool = SceneObject.Find("Mud pool")!;
        var fluid = pool.GetComponent<CustomFluid>()!;
        var material = pool.GetComponent<MeshRenderer>()!.Material!;
        var home = orb.Position;
        DRMController.SetRolePosition(home);
        // Water off the island's far left and right corners; mud in the pool's left half, clear of the orb.
        var seaPoints = new[] { new Vector3(-32f, OceanBackdrop.Level, 45f), new Vector3(34f, OceanBackdrop.Level, 50f) };
        var mudPoint = OceanMudPool.Centre + new Vector3(-1.2f, 0f, -0.6f);

        host.RunFrames(4);
        var capture = host.CaptureScreenshot();
        host.RunFrames(1);
        var before = await capture;
        var still = ((RenderTexture)material.GetTexture("_FinalCTex")!).ReadPixels();

        // The orb drifts off towards the pillar as the scripts move it, out over the pool's +x edge.
        var toward = new Vector3(2.8f, 0f, 2.2f) - new Vector3(home.X, 0f, home.Z);
        for (int i = 1; i <= 12; i++)
        {
            var p = home + toward * (0.22f * i / 12f);
            orb.Position = p;
            DRMController.SetRolePosition(p);
            host.RunFrames(1);
        }
        capture = host.CaptureScreenshot();
        host.RunFrames(1);
        var after = await capture;
        var stirred = ((RenderTexture)material.GetTexture("_FinalCTex")!).ReadPixels();

        var wrong = new List<string>();
        foreach (var point in seaPoints)
        {
            var (x, y) = GameWindowTests.PixelOf(camera, point, Height);
            var sea = before.GetPixel(x, y);
            if (!(sea.B > sea.G && sea.B > sea.R)) wrong.Add($"sea at ({x}, {y}) {sea}");
            int moved = 0;
            for (int dy = -2; dy <= 2; dy++)
                for (int dx = -6; dx <= 6; dx++)
                    if (!before.GetPixel(x + dx, y + dy).Near(after.GetPixel(x + dx, y + dy), 2)) moved++;
            if (moved == 0) wrong.Add($"the sea around ({x}, {y}) did not move");
        }
        var (mx, my) = GameWindowTests.PixelOf(camera, mudPoint, Height);
        var mud = before.GetPixel(mx, my);
        if (!(mud.R > mud.G && mud.G > mud.B)) wrong.Add($"bare mud at ({mx}, {my}) {mud}");

        // The trail: texels along the orb's way (u near 0, the pool's +x edge) changed, the far half did not.
        int n = fluid.texRes, changed = 0, farChanged = 0;
        for (int ty = 0; ty < n; ty++)
            for (int tx = 0; tx < n; tx++)
            {
                var a = still[ty * n + tx];
                var b = stirred[ty * n + tx];
                bool differs = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.03f;
                if (!differs) continue;
                if (tx < n / 4) changed++;
                else if (tx > n / 2) farChanged++;
            }
        if (changed < 100 || farChanged * 10 > changed) wrong.Add($"{changed} texels of the mud changed along the orb's way, {farChanged} far from it");
        if (wrong.Count == 0) return;
        string path = Path.Combine(ImageAssert.OutputFolder, "ocean-backdrop.png");
        Screenshot.WritePng(after, path);
        Assert.Fail($"frame at {path}\n  " + string.Join("\n  ", wrong));
    }
}
