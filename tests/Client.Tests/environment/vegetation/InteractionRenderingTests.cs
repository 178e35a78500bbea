using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Vegetation;

/// <summary>The interaction map on the real device: a proxy's stamp, then the stamp carried, shifted and faded by the next render.</summary>
public sealed class InteractionRenderingTests : IDisposable
{
    readonly WindowHost _host;
    readonly Camera _camera;
    readonly LogCapture _log = new();

    public InteractionRenderingTests()
    {
        Display.Require();
        _host = new WindowHost(new WindowOptions { Title = "interaction", Width = 32, Height = 32, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
        var eye = new SceneObject("eye");
        _camera = eye.AddComponent<Camera>();
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        var entry = new SceneObject("entry");
        entry.AddComponent<RuntimeEntryPoint>();
    }

    public void Dispose()
    {
        InteractionEntryPoint.Instance?.Dispose();
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        _host.Dispose();
        _log.Dispose();
    }

    static Color At(PerCameraData record, Color[] pixels, Vector3 world)
    {
        var zone = record.Zone;
        int side = record.Camera.RenderTexture.Width;
        var min = zone.Position - zone.Size * 0.5f;
        int x = (int)((world.X - min.X) / zone.Size.X * side);
        int y = (int)((world.Z - min.Z) / zone.Size.Z * side);
        return pixels[y * side + x];
    }

    [Fact]
    public void A_sphere_proxy_stamps_the_map_and_the_next_render_carries_the_stamp_shifted_with_the_zone_and_faded()
    {
        var o = new SceneObject("ball");
        o.Transform.Position = new Vector3(1f, 0f, 18f);
        o.Transform.LocalScale = new Vector3(3f);
        var proxy = o.AddComponent<VegetationCollider>();
        proxy.Shape = ShapeSource.Sphere;
        _host.RunFrames(4);
        var record = Assert.Single(InteractionEntryPoint.Instance!.Cameras.Values);
        var map = record.Camera.RenderTexture;
        var pixels = map.ReadPixels();
        var centre = At(record, pixels, new Vector3(1f, 0f, 18f));
        var east = At(record, pixels, new Vector3(2.2f, 0f, 18f));
        var outside = At(record, pixels, new Vector3(6f, 0f, 18f));
        Assert.Equal(1f, centre.B, 3);
        // The push points away from the shape's centre: east of it along +x.
        Assert.True(east.R > 0.9f && MathF.Abs(east.G) < 0.2f, $"east of the centre: {east}");
        Assert.Equal(0f, outside.B, 3);
        Assert.True(Shader.IsKeywordEnabled(InteractionEntryPoint.KeywordOn));

        // The proxy leaves and the camera moves: the old stamp stays where it was in the world, weaker by "_Fade".
        o.Transform.Position = new Vector3(0f, 0f, -200f);
        _camera.Transform.Position = new Vector3(4f, 0f, 2f);
        var before = record.Zone.Position;
        var renderer = record.Renderer!;
        float last = renderer.LastRenderTime;
        // The map renders at a fixed cadence of game time, so wait by time: fast frames can all fall inside one step.
        float waitStart = Time.TimeSinceStart;
        while (Time.TimeSinceStart - waitStart < 5f && renderer.LastRenderTime == last) _host.RunFrames(1);
        Assert.NotEqual(last, renderer.LastRenderTime);
        Assert.NotEqual(before, record.Zone.Position);
        float fade = renderer.BlitMaterial!.GetFloat(Shader.PropertyToID("_Fade"));
        Assert.InRange(fade, 0.001f, 0.05f);
        pixels = map.ReadPixels();
        var carried = At(record, pixels, new Vector3(1f, 0f, 18f));
        var carriedEast = At(record, pixels, new Vector3(2.2f, 0f, 18f));
        Assert.Equal(1f - fade, carried.B, 3);
        Assert.True(carriedEast.R > 0.9f, $"carried east: {carriedEast}");
        Assert.Equal(0f, At(record, pixels, new Vector3(6f, 0f, 18f)).B, 3);
        Assert.Empty(_log.Errors);
    }
}
