/*
 * Drives the interaction map by hand, without a graphics device, and reads back what it stores per
 * camera and what it publishes to shaders. Enabling an entry point creates the single static
 * driver; calling OnPreRender with a camera list then builds a record for each eligible camera,
 * provided a proxy exists, and publishes the values of the last camera in the list. Tests
 * therefore create the entry point first, then proxies and cameras, and only then call the driver.
 * The driver and global shader state are static, so Dispose clears both before the host goes.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Vegetation;

/// <summary>The interaction map driver without a device: records per camera, the zone, publishing and the quality callback.</summary>
public sealed class InteractionMapTests : IDisposable
{
    static readonly int s_zoneSize = Shader.PropertyToID("_InteractionZoneSize");
    static readonly int s_zonePosition = Shader.PropertyToID("_InteractionZonePosition");
    static readonly int s_data = Shader.PropertyToID("_InteractionData");
    static readonly int s_popup = Shader.PropertyToID("g_TrailPopupSpeed");
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        // A test may already have ended the driver by disabling its entry point, hence the null
        // check.
        InteractionEntryPoint.Instance?.Dispose();
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The object is inactive while the settings are applied, because enabling the component starts
    /// the driver with the values it holds at that moment.
    /// </summary>
    static RuntimeEntryPoint EntryPoint(Action<RuntimeEntryPoint>? set = null)
    {
        var o = new SceneObject("entry");
        o.SetActive(false);
        var e = o.AddComponent<RuntimeEntryPoint>();
        set?.Invoke(e);
        o.SetActive(true);
        return e;
    }

    /// <summary>
    /// No target texture is assigned here, which is what makes the camera eligible for a map; it
    /// looks along +z unless told otherwise.
    /// </summary>
    static Camera GameCamera(string name, Vector3 position, Vector3? forward = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathEx.LookRotation(forward ?? Vector3.UnitZ, Vector3.UnitY);
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Shape and trail are set before activation, so the proxy is enabled with its final values.
    /// </summary>
    static VegetationCollider Proxy(Vector3 position, ShapeSource shape = ShapeSource.Sphere, float trail = -1f)
    {
        var o = new SceneObject("proxy");
        o.Transform.Position = position;
        o.SetActive(false);
        var p = o.AddComponent<VegetationCollider>();
        p.Shape = shape;
        p.TrailDuration = trail;
        o.SetActive(true);
        return p;
    }

    /// <summary>
    /// Read anew at each use, since disabling an entry point clears the instance and enabling one
    /// makes another. It is null until EntryPoint has run.
    /// </summary>
    static InteractionEntryPoint Driver => InteractionEntryPoint.Instance!;

    [Fact]
    public void A_running_driver_without_proxies_makes_no_map_and_publishes_the_defaults_with_the_off_keyword()
    {
        EntryPoint();
        var cam = GameCamera("eye", Vector3.Zero);
        Driver.OnPreRender(null, [cam]);
        Assert.Empty(Driver.Cameras);
        Assert.True(Shader.IsKeywordEnabled(InteractionEntryPoint.KeywordOff));
        Assert.False(Shader.IsKeywordEnabled(InteractionEntryPoint.KeywordOn));
        Assert.Equal(new Vector4(100, 100, 100, 0), Shader.GetGlobalVector(s_zoneSize));
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector(s_zonePosition));
        var black = Assert.IsType<Texture2D>(Shader.GetGlobalTexture(s_data));
        Assert.Equal(0f, black.GetPixel(0, 0).R);
        Assert.Equal(1f, Shader.GetGlobalFloat(s_popup));
        // This default is 1 / 1024.
        Assert.Equal(0.0009765625f, Shader.GetGlobalFloat("_InteractionDataTexelSize"));
    }

    [Theory]
    // resolution, device limit, accuracy -> map side, zone side
    [InlineData(1024, 512, 5f, 512, 102.4f)]
    [InlineData(256, 16384, 5f, 256, 51.2f)]
    [InlineData(128, 16384, 10f, 128, 12.8f)]
    public void The_map_is_capped_by_the_device_and_covers_resolution_over_accuracy_units(int resolution, int limit, float accuracy, int side, float zoneSide)
    {
        EntryPoint(e => { e.Resolution = (SizeSetting)resolution; e.Accuracy = accuracy; });
        // The limit has to be set before the first OnPreRender, which creates the map texture.
        // Capping also shrinks the zone: 1024 is cut to 512, and 512 / 5 gives 102.4 units, not
        // 204.8.
        Driver.MaxTextureSize = limit;
        Proxy(new Vector3(0, 0, 5));
        var cam = GameCamera("eye", Vector3.Zero);
        Driver.OnPreRender(null, [cam]);
        var record = Assert.Single(Driver.Cameras.Values);
        Assert.Equal(side, record.Camera.RenderTexture.Width);
        Assert.Equal(RenderTextureFormat.RGBA32F, record.Camera.RenderTexture.Format);
        Assert.Equal(16, record.Camera.RenderTexture.DepthBits);
        Assert.Equal(new Vector3(zoneSide, 50f, zoneSide), record.Zone.Size);
        Assert.True(Shader.IsKeywordEnabled(InteractionEntryPoint.KeywordOn));
        Assert.Same(record.Camera.RenderTexture, Shader.GetGlobalTexture(s_data));
    }

    [Fact]
    public void The_zone_sits_ahead_of_the_camera_in_whole_texels_truncated_toward_zero()
    {
        EntryPoint();
        Proxy(new Vector3(0, 0, 5));
        // Texel 51.2 / 256 = 0.2; forward along +z: x = -0.3 snaps to -0.2, z = 0.7 x 25.6 = 17.92 snaps to 17.8.
        var cam = GameCamera("eye", new Vector3(-0.3f, 1f, 0f));
        _host.RunFrames(3);
        Driver.OnPreRender(null, [cam]);
        var record = Driver.Cameras.Values.Single();
        Assert.Equal(0.2f, InteractionEntryPoint.GetTexelWorldSize(record), 5);
        Assert.Equal(-0.2f, record.Zone.Position.X, 4);
        Assert.Equal(1f, record.Zone.Position.Y, 4);
        Assert.Equal(17.8f, record.Zone.Position.Z, 3);
        // Truncation, not flooring: -0.3 / 0.2 = -1.5 becomes -1 step, so -0.2, where flooring
        // would give -0.4. In the same way 17.92 / 0.2 = 89.6 becomes 89 steps, or 17.8.
        Assert.Equal(-0.2f, InteractionEntryPoint.Step(-0.3f, 0.2f), 5);
        Assert.Equal(0.2f, InteractionEntryPoint.Step(0.3f, 0.2f), 5);
        // The virtual camera sits on the middle of the box's top face, looking down over its depth.
        Assert.Equal(record.Zone.Position + new Vector3(0, 25, 0), record.Camera.Position);
        // Half of the 51.2 zone side, so the square map spans the zone edge to edge. The far plane
        // equals the box height of 50, of which the camera's offset of 25 is half.
        Assert.Equal(25.6f, record.Camera.OrthographicSize, 4);
        Assert.Equal(50f, record.Camera.FarClipPlane);
        Assert.Equal(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, record.Camera.Rotation), new Vector3Comparer(1e-5f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_base_camera_only_it_gets_a_map_and_the_last_camera_of_the_list_decides_what_is_published(bool baseLast)
    {
        var main = GameCamera("main", Vector3.Zero);
        var other = GameCamera("other", new Vector3(50, 0, 0));
        EntryPoint(e => e.BaseCamera = main);
        Proxy(new Vector3(0, 0, 5));
        // Main gets its record in either order, but with the other camera last the published
        // values fall back to the defaults and the on keyword stays off.
        Driver.OnPreRender(null, baseLast ? [other, main] : [main, other]);
        var record = Assert.Single(Driver.Cameras.Values);
        Assert.Same(main, record.RenderCamera);
        Assert.Equal(baseLast, Shader.IsKeywordEnabled(InteractionEntryPoint.KeywordOn));
        Assert.Equal(baseLast ? new Vector4(record.Zone.Size, 0) : new Vector4(100, 100, 100, 0), Shader.GetGlobalVector(s_zoneSize));
    }

    [Fact]
    public void A_camera_that_renders_into_a_texture_never_gets_a_map()
    {
        EntryPoint();
        Proxy(new Vector3(0, 0, 5));
        var cam = GameCamera("offscreen", Vector3.Zero);
        // A proxy is present, so the target texture is the only thing that keeps this camera from
        // getting a map.
        cam.TargetTexture = new RenderTexture(8, 8);
        Driver.OnPreRender(null, [cam]);
        Assert.Empty(Driver.Cameras);
        Assert.False(Shader.IsKeywordEnabled(InteractionEntryPoint.KeywordOn));
    }

    [Fact]
    public void With_material_targets_the_values_and_the_on_keyword_go_to_those_materials_only()
    {
        var target = new Material(RenderShaders.Find(VegetationShaders.Grass)!);
        // The null entry has to be skipped without stopping the material before it from being set.
        EntryPoint(e => e.mats = [target, null]);
        Proxy(new Vector3(0, 0, 5));
        var cam = GameCamera("eye", Vector3.Zero);
        Driver.OnPreRender(null, [cam]);
        var record = Driver.Cameras.Values.Single();
        Assert.True(target.IsKeywordEnabled(InteractionEntryPoint.KeywordOn));
        Assert.Same(record.Camera.RenderTexture, target.GetTexture(s_data));
        Assert.Equal(new Vector4(record.Zone.Size, 0), target.GetVector(s_zoneSize));
        // One texel of the default 256 map, unlike the 1 / 1024 published while there is no map.
        Assert.Equal(1f / 256, target.GetFloat(Shader.PropertyToID("_InteractionDataTexelSize")), 6);
        // The global state keeps the defaults the driver wrote when it started.
        Assert.Equal(new Vector4(100, 100, 100, 0), Shader.GetGlobalVector(s_zoneSize));
        Assert.False(Shader.IsKeywordEnabled(InteractionEntryPoint.KeywordOn));
    }

    [Fact]
    public void A_changed_accuracy_rebuilds_the_maps_and_a_zero_accuracy_or_popup_speed_is_refused_once()
    {
        var entry = EntryPoint();
        Proxy(new Vector3(0, 0, 5));
        var cam = GameCamera("eye", Vector3.Zero);
        Driver.OnPreRender(null, [cam]);
        entry.Accuracy = 10f;
        // Validation passes the new accuracy to the driver, which drops its records; the next
        // OnPreRender rebuilds them with a zone side of 256 / 10 = 25.6.
        entry.OnValidate();
        Assert.Empty(Driver.Cameras);
        Driver.OnPreRender(null, [cam]);
        Assert.Equal(25.6f, Driver.Cameras.Values.Single().Zone.Size.X, 4);

        entry.TrailPopupSpeed = 4f;
        entry.OnValidate();
        // The reciprocal of the speed is published, 1 / 4 = 0.25, which is why zero cannot be
        // accepted.
        Assert.Equal(0.25f, Shader.GetGlobalFloat(s_popup));
        entry.Accuracy = 0f;
        entry.TrailPopupSpeed = 0f;
        entry.OnValidate();
        // A second refusal, sent straight to the driver. Accuracy 10 and speed 4 stay in force,
        // the existing map survives, and both refusals together leave one log message.
        Driver.UpdateData(256, 0f, 0f, true, null, null);
        Assert.Equal(10f, Driver.PixelsPerUnit);
        Assert.Equal(4f, Driver.PopupSpeed);
        Assert.Single(Driver.Cameras);
        Assert.Single(_log.Messages, m => m.Text.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stopped_game_clock_redraws_no_map_but_the_values_are_published_every_frame()
    {
        EntryPoint();
        Proxy(new Vector3(0, 0, 5));
        var cam = GameCamera("eye", Vector3.Zero);
        // Moves the game clock off zero, so the first render time can be told apart from an unset
        // one.
        _host.RunFrames(10);
        Driver.OnPreRender(null, [cam]);
        var renderer = Driver.Cameras.Values.Single().Renderer!;
        float rendered = renderer.LastRenderTime;
        Assert.True(rendered > 0f);
        Time.TimeScale = 0f;
        _host.RunFrames(10);
        // Overwrites the published values with the defaults; the on keyword can only come back if
        // OnPreRender publishes again, even though it redraws nothing.
        Driver.SetDefault();
        Driver.OnPreRender(null, [cam]);
        Assert.Equal(rendered, renderer.LastRenderTime);
        Assert.True(Shader.IsKeywordEnabled(InteractionEntryPoint.KeywordOn));
        Time.TimeScale = 1f;
        _host.RunFrames(3);
        Driver.OnPreRender(null, [cam]);
        Assert.True(renderer.LastRenderTime > rendered);
    }

    [Fact]
    public void Disabling_any_entry_point_ends_the_driver_and_a_destroyed_camera_leaves_one_record_per_step()
    {
        var a = EntryPoint();
        var b = EntryPoint();
        Proxy(new Vector3(0, 0, 5));
        var one = GameCamera("one", Vector3.Zero);
        var two = GameCamera("two", Vector3.One);
        var three = GameCamera("three", Vector3.One * 2);
        Driver.OnPreRender(null, [one, two, three]);
        Assert.Equal(3, Driver.Cameras.Count);
        EngineObject.DestroyImmediate(one.SceneObject);
        EngineObject.DestroyImmediate(two.SceneObject);
        // Each call removes one dead record: with two of three cameras destroyed the count goes
        // from 3 to 2, and to 1 on the next call.
        Driver.OnPreRender(three);
        Assert.Equal(2, Driver.Cameras.Count);
        Driver.OnPreRender(three);
        Assert.Single(Driver.Cameras);

        ((Behaviour)a).Enabled = false;
        // Both entry points share one driver, so disabling the first ends it even though the
        // second is still enabled.
        Assert.Null(InteractionEntryPoint.Instance);
        Assert.True(((Behaviour)b).Enabled);
        ((Behaviour)a).Enabled = true;
        Assert.NotNull(InteractionEntryPoint.Instance);
        Assert.Same(a, RuntimeEntryPoint.FindExistingEntryPointInScene());
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Same(b, RuntimeEntryPoint.FindExistingEntryPointInScene());
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Vectors that differ slightly may count as equal, and equal items must share a hash, so a
    /// constant is returned and Equals decides alone.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
