/*
 * Runs weather components under a headless host and checks what they leave in the scene and in
 * global shader state. The thunder tests build a strike with StrikeTemplate, usually hand it to a
 * ThunderManager through Manager, and tick the host while strikes move between the manager's
 * unused and used lists. The shadow, caustic and wind tests read the texture, vector and keyword
 * that the components publish globally. Bolt meshes and wind presets are checked directly, without
 * frames. The constructor seeds the world's random so that strike runs repeat, and Dispose
 * switches off the global cloud keyword.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Env;

/// <summary>Lightning strikes and the light's flicker with a seeded random, the planar shadow writers and the global wind.</summary>
public sealed class WeatherEffectsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Mesh[] _bolts = [new() { Name = "bolt a" }, new() { Name = "bolt b" }, new() { Name = "bolt c" }];

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when
    /// World.Current is used.
    /// </summary>
    public WeatherEffectsTests() => World.Current.Random.InitState(1234);

    public void Dispose()
    {
        _host.Dispose();
        Shader.DisableKeyword("CLOUD_ON");
    }

    /// <summary>
    /// Strikes need a main camera to stay in use, so most thunder tests call this first. The facing
    /// check repeats the position (0, 0, -50); change both together.
    /// </summary>
    static void MainCamera()
    {
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -50);
        cam.AddComponent<Camera>();
    }

    /// <summary>An inactive strike template: a bolt and a cloud renderer (both hidden) under a <see cref="ThunderLightning"/>.</summary>
    SceneObject StrikeTemplate(float minDuration = 0.4f, float maxDuration = 0.8f)
    {
        var strike = new SceneObject("strike");
        // Inactive before the component is added, so the template does not start as a strike while
        // its renderers and meshes are still missing.
        strike.SetActive(false);
        var bolt = new SceneObject("bolt");
        bolt.Transform.SetParent(strike.Transform, false);
        // The filter is left without a mesh. A running strike fills it from boltMeshs, so a null
        // mesh later means that nothing was assigned.
        bolt.AddComponent<MeshFilter>();
        var cloud = new SceneObject("cloud");
        cloud.Transform.SetParent(strike.Transform, false);
        var lightning = strike.AddComponent<ThunderLightning>();
        lightning.lightningBolts = bolt.AddComponent<MeshRenderer>();
        lightning.lightningBolts.SharedMaterial = SkyScene.NewMaterial("bolt");
        lightning.lightningCloud = cloud.AddComponent<MeshRenderer>();
        lightning.lightningCloud.SharedMaterial = SkyScene.NewMaterial("cloud");
        lightning.boltMeshs.AddRange(_bolts);
        lightning.minDuration = minDuration;
        lightning.maxDuration = maxDuration;
        bolt.SetActive(false);
        cloud.SetActive(false);
        return strike;
    }

    /// <summary>
    /// Activates the object last, so the manager starts with its template and probability already
    /// in place.
    /// </summary>
    static ThunderManager Manager(SceneObject? template, float probability)
    {
        var o = new SceneObject("thunder");
        o.SetActive(false);
        var manager = o.AddComponent<ThunderManager>();
        manager.LightningPrefab = template;
        manager.probability = probability;
        o.SetActive(true);
        return manager;
    }

    /// <summary>The times at which the busy list grew, over <paramref name="seconds"/> of frames of <paramref name="dt"/>.</summary>
    List<float> StrikeTimes(ThunderManager manager, float seconds, float dt)
    {
        // A strike is noticed only when the used list is longer than after the previous frame. If
        // one returned and another left in the same frame, the count would stay level and the
        // launch would be missed, so callers that need exact times must keep strikes shorter than
        // the gap between them.
        var times = new List<float>();
        int busy = 0;
        for (float t = 0; t < seconds; t += dt)
        {
            _host.Tick(dt);
            if (manager.poolLightningUsed.Count > busy) times.Add(Time.TimeSinceStart);
            busy = manager.poolLightningUsed.Count;
        }
        return times;
    }

    /// <summary>
    /// Probability 1 gives gaps of 0.05 to 0.4 seconds, probability 0 gaps of 3 to 10. The run
    /// lengths leave room for the five gaps required: even at 10 seconds each, 120 seconds hold
    /// about eleven.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.05f, 0.4f, 20f, 0.01f)]
    [InlineData(0f, 3f, 10f, 120f, 0.05f)]
    public void Strikes_follow_each_other_within_the_delay_range_of_the_probability(float probability, float min, float max, float seconds, float dt)
    {
        MainCamera();
        var manager = Manager(StrikeTemplate(0.04f, 0.04f), probability);   // strikes back before the next one: the pool never runs dry
        var times = StrikeTimes(manager, seconds, dt);
        var pool = manager.poolLightningUnused.Concat(manager.poolLightningUsed).ToList();
        // The used and unused lists together hold ten different objects, so no strike sits in
        // both.
        Assert.Equal(10, pool.Distinct().Count());
        Assert.All(pool, s => Assert.Equal((Vector3.One * 10, manager.Transform), (s.Transform.LocalScale, s.Transform.Parent)));
        Assert.Equal(dt, times[0], 4);   // the first on the first frame
        // Pairs each time with the one after it, so n strikes give n - 1 gaps.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= 5, $"{gaps.Count} gaps");
        // A strike can only start on a frame, so a gap may overrun its drawn delay by up to one
        // dt. The small allowance below covers float rounding.
        Assert.InRange(gaps.Min(), min - 1e-3f, max + dt);
        Assert.InRange(gaps.Max(), min - 1e-3f, max + dt);
    }

    [Fact]
    public void Strikes_land_in_the_box_face_away_from_the_camera_and_return_to_the_pool()
    {
        MainCamera();
        var manager = Manager(StrikeTemplate(), 1);
        // Width limits X, depth limits Y and height limits Z, each as a distance to either side of
        // the manager, as the position check below shows.
        manager.positionSphereWidth = 5;
        manager.positionSphereDepth = 1;
        manager.positionSphereHeight = 3;
        var seen = new HashSet<Mesh>();
        // 400 frames of 0.02 seconds make 8 seconds, and with gaps of at most about 0.4 seconds
        // that gives enough strikes to sample positions and meshes.
        for (int i = 0; i < 400; i++)
        {
            _host.Tick(0.02f);
            foreach (var strike in manager.poolLightningUsed)
            {
                var p = strike.Transform.LocalPosition;
                Assert.True(MathF.Abs(p.X) <= 5 && MathF.Abs(p.Y) <= 1 && MathF.Abs(p.Z) <= 3, $"{p}");
                Assert.True(strike.ActiveSelf);
                // A positive dot product means that the strike's forward points away from the
                // camera, within 90 degrees of the line from camera to strike.
                Assert.True(Vector3.Dot(strike.Transform.Forward, strike.Transform.Position - new Vector3(0, 0, -50)) > 0);
                seen.Add(strike.GetComponentInChildren<MeshFilter>()!.Mesh!);
            }
            // Strikes are switched off when they return, and the total stays at ten: they are
            // reused, not created or destroyed.
            Assert.All(manager.poolLightningUnused, s => Assert.False(s.ActiveSelf));
            Assert.Equal(10, manager.poolLightningUsed.Count + manager.poolLightningUnused.Count);
        }
        // The template lists three meshes, but this expects the first two only; bolt c, the last
        // entry, is not drawn.
        Assert.Equal(["bolt a", "bolt b"], seen.Select(m => m.Name).Order());
    }

    [Fact]
    public void With_every_strike_busy_no_new_one_is_launched()
    {
        MainCamera();
        // Strikes of 100 seconds cannot return within the 10 second run. Ten launches at most
        // about 0.45 seconds apart empty the pool in under 5 seconds, and the rest of the run
        // shows that the manager copes with an empty one.
        var manager = Manager(StrikeTemplate(100, 100), 1);
        StrikeTimes(manager, 10, 0.05f);
        Assert.Equal((10, 0), (manager.poolLightningUsed.Count, manager.poolLightningUnused.Count));
    }

    [Fact]
    public void Without_a_main_camera_a_strike_goes_back_to_the_pool_at_once()
    {
        var manager = Manager(StrikeTemplate(), 1);
        // 1.5 seconds at probability 1 is long enough for several launches, so a full pool means
        // that they came back, not that none started.
        _host.RunFrames(30, 0.05f);
        Assert.Equal(10, manager.poolLightningUnused.Count);
        Assert.All(manager.poolLightningUnused, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void Empty_bolt_meshes_leave_the_bolt_as_it_is()
    {
        MainCamera();
        var template = StrikeTemplate();
        // Cleared before the manager is activated, so that the pooled strikes start with the empty
        // list.
        template.GetComponent<ThunderLightning>()!.boltMeshs.Clear();
        var manager = Manager(template, 1);
        _host.RunFrames(20, 0.05f);
        // The argument true includes inactive children, which is needed because the bolts of
        // resting strikes are hidden.
        Assert.All(manager.poolLightningUsed.Concat(manager.poolLightningUnused), s => Assert.Null(s.GetComponentInChildren<MeshFilter>(true)!.Mesh));
    }

    [Fact]
    public void A_flicker_lasts_0_4_seconds_and_samples_its_curve_from_0_to_1()
    {
        var light = new SceneObject("sun").AddComponent<Light>();
        light.Intensity = 2;
        var o = new SceneObject("thunder");
        o.SetActive(false);
        // Built by hand because this manager gets a light and a curve but no strike template: the
        // flicker works without one.
        var manager = o.AddComponent<ThunderManager>();
        manager.mainLight = light;
        manager.thunderTime = 0.5f;
        manager.flickerCurve = AnimationCurve.Linear(0, 0, 1, 1);
        o.SetActive(true);
        var raised = new List<float>();
        var spans = new List<List<float>>();
        for (int i = 0; i < 1000; i++)
        {
            _host.Tick(0.01f);
            // Collects the extra intensity of consecutive raised frames as one span, closed by the
            // first frame back at 2. A flicker still running when the loop ends is not added, so
            // cut-off spans do not fail the length check.
            if (light.Intensity > 2) raised.Add(light.Intensity - 2);
            else if (raised.Count > 0)
            {
                spans.Add(raised);
                raised = [];
            }
        }
        Assert.NotEmpty(spans);
        Assert.All(spans, span =>
        {
            Assert.InRange(span.Count, 39, 41);                     // 0.4 s of 0.01 s frames
            Assert.Equal(span.Order(), span);                       // 1 - level climbs
            // Each 0.01 second frame moves 0.01 / 0.4 = 0.025 along the curve, so the last raised
            // sample lies near 0.975, not exactly at 1.
            Assert.InRange(span[^1], 0.97f, 1f);
        });
        // The loop may end in the middle of a flicker, so this also requires disabling to bring
        // back the light's own intensity.
        o.SetActive(false);
        Assert.Equal(2f, light.Intensity);
    }

    [Fact]
    public void The_cloud_keyword_stays_on_while_either_planar_shadow_writer_is_enabled()
    {
        var frame = new Texture2D(2, 2);
        var cloudTex = new Texture2D(4, 4);
        var shadow = new SceneObject("shadow").AddComponent<CloudShadow>();
        // The component is enabled as soon as it is added. Switching it off, setting the texture
        // and switching it on again makes the enable step publish that texture.
        shadow.Enabled = false;
        shadow.CloudTexture = cloudTex;
        shadow.Enabled = true;
        Assert.Same(cloudTex, Shader.GetGlobalTexture("_PlanarShadowTex"));
        Assert.Equal(shadow.CloudParams, Shader.GetGlobalVector("_PlanarShadowParams"));
        var caustic = new SceneObject("caustic").AddComponent<CausticModule>();
        caustic.causticFrames.Add(frame);
        // The caustic module still holds the keyword, so only the texture is cleared. No frame is
        // ticked, so the module has not put its own frame there.
        shadow.Enabled = false;
        Assert.True(Shader.IsKeywordEnabled("CLOUD_ON"));
        Assert.Null(Shader.GetGlobalTexture("_PlanarShadowTex"));
        caustic.Enabled = false;
        Assert.False(Shader.IsKeywordEnabled("CLOUD_ON"));
    }

    [Fact]
    public void Caustics_advance_at_most_one_frame_per_engine_frame_and_scale_by_the_shadow_distance()
    {
        // The shadow distance scales X of the published vector: 5 * 40 = 200. The component's own
        // X is still 5 after seven frames, so the scaling does not build up.
        RenderPipelineManager.DefaultAsset = new ForwardPipelineAsset { ShadowDistance = 40 };
        Texture2D[] frames = [new(1, 1) { Name = "f0" }, new(1, 1) { Name = "f1" }, new(1, 1) { Name = "f2" }];
        var caustic = new SceneObject("caustic").AddComponent<CausticModule>();
        caustic.causticFrames.AddRange(frames);
        var shown = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            _host.Tick(1f / 30);
            shown.Add(Shader.GetGlobalTexture("_PlanarShadowTex")!.Name);
        }
        // Seven ticks over three frames wrap twice and end on f0 again; the first tick shows f0
        // without skipping it.
        Assert.Equal(["f0", "f1", "f2", "f0", "f1", "f2", "f0"], shown);
        Assert.Equal(new Vector4(200, 2, -0.1f, 0.1f), Shader.GetGlobalVector("_PlanarShadowParams"));
        Assert.Equal(5f, caustic.ShadowParams.X);
    }

    [Fact]
    public void Caustics_without_frames_change_nothing()
    {
        // A marker texture: if the module wrote anything, even null, the reference would differ
        // after the ticks.
        var keep = new Texture2D(1, 1);
        Shader.SetGlobalTexture("_PlanarShadowTex", keep);
        new SceneObject("caustic").AddComponent<CausticModule>();
        _host.RunFrames(3);
        Assert.Same(keep, Shader.GetGlobalTexture("_PlanarShadowTex"));
    }

    /// <summary>
    /// The result is (sin yaw, cos yaw), so yaw 0 faces +Z and 90 faces +X. The pitch of 10 must
    /// not shorten it: a forward vector merely flattened would have length cos 10, about 0.985, and
    /// fail at four decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    public void A_rotation_gives_the_direction_of_its_yaw(float yaw, float x, float y)
    {
        var d = GlobalWind.RotationToDirection(MathEx.FromEulerDegrees(10, yaw, 0));
        Assert.Equal(x, d.X, 4);
        Assert.Equal(y, d.Y, 4);
    }

    [Fact]
    public void The_wind_follows_the_rotation_and_written_settings_keep_the_own_direction()
    {
        var wind = new SceneObject("wind").AddComponent<GlobalWind>();
        Assert.Same(wind, GlobalWind.Instance);
        Assert.Equal(new Vector4(0.7f, 0.25f, 0.3f, 0.1f), Shader.GetGlobalVector("_GlobalWind"));   // the calm preset until the first frame
        wind.Transform.Rotation = MathEx.FromEulerDegrees(0, 90, 0);
        _host.Tick();
        var v = Shader.GetGlobalVector("_GlobalWind");
        Assert.Equal((1f, 0f), (MathF.Round(v.X, 4), MathF.Round(v.Z, 4)));
        // Zero serves as a marker: it would be overwritten if the component published on each
        // frame and not just after a turn.
        Shader.SetGlobalVector("_GlobalWind", Vector4.Zero);
        _host.Tick();
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_GlobalWind"));   // unchanged rotation: nothing written
        // The direction (0, 1) passed in is dropped in favour of the (1, 0) that comes from the 90
        // degree yaw, while the other settings are taken and published at once, without a tick.
        wind.Settings = new WindSettings(new Vector2(0, 1), 0.5f, 0.3f, 0.8f);
        Assert.Equal(1f, wind.Settings.WindDirection.X, 4);
        // X and Z carry the direction and are rounded because the rotation leaves float error; Y
        // and W are compared exactly.
        Assert.Equal(new Vector4(1, 0.4f, 0, 1), Shader.GetGlobalVector("_GlobalWind") with { Z = MathF.Round(Shader.GetGlobalVector("_GlobalWind").Z, 4), X = MathF.Round(Shader.GetGlobalVector("_GlobalWind").X, 4) });
        wind.Enabled = false;
        Assert.Null(GlobalWind.Instance);
    }

    [Fact]
    public void Wind_presets_are_fresh_copies()
    {
        var storm = WindSettings.Storm;
        // Each preset property has to return a new object. With a shared one this write would
        // leave every later user of Storm with no wind.
        storm.WindStrength = 0;
        Assert.Equal(1f, WindSettings.Storm.WindStrength);
        Assert.Equal((0f, 0.05f, 0.2f, 0.5f), (WindSettings.None.WindStrength, WindSettings.Calm.Turbulence, WindSettings.Breeze.WindStrength, WindSettings.StrongBreeze.Turbulence));
        Assert.Equal(0.75f, new WindSettings(WindSettings.StrongBreeze).WindSpeed);
    }

    [Fact]
    public void Bolt_meshes_run_down_from_the_top_and_differ_by_their_random_draws()
    {
        var a = BoltMesh.Build(new RandomStream(1), length: 20, joints: 12);
        var b = BoltMesh.Build(new RandomStream(2), length: 20, joints: 12);
        // A ribbon of n segments has n + 1 joints: 12 segments give 13 joints and the branch of 6
        // gives 7, so (13 + 7) * 2 = 40 vertices.
        Assert.Equal((13 + 7) * 2, a.VertexCount);                 // the main ribbon and its branch, two vertices per joint
        // Each segment is a quad of two triangles, so six indices: (12 + 6) * 6 = 108.
        Assert.Equal((12 + 6) * 6, a.Triangles.Length);
        // The mesh hangs from Y 0 down to minus its length, so a bolt's origin is its top end.
        Assert.InRange(a.Bounds.Max.Y, 0, 0.01f);
        Assert.InRange(a.Bounds.Min.Y, -20.01f, -19.99f);
        Assert.NotEqual(a.Vertices, b.Vertices);
        // Equal seeds must give equal vertices, so Build may draw only from the stream it is
        // given.
        Assert.Equal(a.Vertices, BoltMesh.Build(new RandomStream(1), length: 20, joints: 12).Vertices);
    }
}
