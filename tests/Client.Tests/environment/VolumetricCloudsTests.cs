/*
 * Checks a cloud volume from its settings to what the renderer reads: the texture and pass it
 * owns, the cameras it accepts and the values it writes to its materials. Tests build the volume
 * with AddVolume, which configures the component on an inactive object and then activates it, so
 * enabling sees finished settings. They read results from the component, its pass and the
 * materials made by March and Show. Where settings or the transform change later, the test calls
 * CheckParams, UpdateBounds or SetMaterialValues itself, since no frame is ticked here.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Clouds;

/// <summary>The cloud volume's texture, camera filter and material values, without a graphics device.</summary>
public sealed class VolumetricCloudsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own host, created before the test
    /// body adds scene objects.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The default asset is static, so a render scale set by one test would otherwise change
        // the texture edge in the next.
        RenderPipelineManager.DefaultAsset = null;
        _host.Dispose();
    }

    static Material March() => new(RenderShaders.Find("Clouds/Volume")!);

    static Material Show() => new(RenderShaders.Find("Clouds/VolumeShow")!);

    /// <summary>
    /// The box is centred on the object's position with its scale as size. The defaults span (-5,
    /// -2, 15) to (5, 2, 25), straight ahead of a camera at the origin that looks along +Z.
    /// </summary>
    static VolumetricClouds AddVolume(Action<VolumetricClouds> configure, Vector3? position = null, Vector3? scale = null)
    {
        var o = new SceneObject("cloud box");
        o.Transform.Position = position ?? new Vector3(0f, 0f, 20f);
        o.Transform.LocalScale = scale ?? new Vector3(10f, 4f, 10f);
        // Must come before the component is added: enabling makes the texture only if a cloud
        // material is already set, and configure has not run yet.
        o.SetActive(false);
        var clouds = o.AddComponent<VolumetricClouds>();
        configure(clouds);
        o.SetActive(true);
        return clouds;
    }

    /// <summary>
    /// Only the direction is set, so cameras made here share a position and differ by where they
    /// look. A forward along Y would be parallel to the up vector and leave the rotation undefined.
    /// </summary>
    static Camera GameCamera(string name, Vector3 forward)
    {
        var o = new SceneObject(name);
        o.Transform.Rotation = MathEx.LookRotation(forward, Vector3.UnitY);
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The edge is the resolution in pixels times the render scale, as a whole number: High is 512,
    /// so 0.75 gives 384 and 0.1 gives 51.2, hence 51. A scale above 1 enlarges it, 256 * 1.5 =
    /// 384. The cast 300 matches none of the named sizes and ends at 128, like Low.
    /// </summary>
    [Theory]
    [InlineData(CloudResolution.Cloud_High, 0.75f, 384)]
    [InlineData(CloudResolution.Cloud_Medium, 1f, 256)]
    [InlineData(CloudResolution.Cloud_Low, 1f, 128)]
    [InlineData(CloudResolution.Cloud_Medium, 1.5f, 384)]
    [InlineData(CloudResolution.Cloud_High, 0.1f, 51)]
    [InlineData((CloudResolution)300, 1f, 128)]
    public void The_texture_is_the_resolution_times_the_render_scale(CloudResolution resolution, float renderScale, int edge)
    {
        // Set before the volume is added, because enabling already sizes the texture.
        RenderPipelineManager.DefaultAsset = new ForwardPipelineAsset { RenderScale = renderScale };
        var clouds = AddVolume(c =>
        {
            c.settings.cloudResolution = resolution;
            c.settings.cloudMaterial = March();
            c.settings.renderPassEvent = RenderPassEvent.BeforeRenderingTransparents;
        });
        var texture = clouds.m_CloudTexture!;
        Assert.Equal((edge, edge, "CloudTexture", RenderTextureFormat.RGBA8, 0), (texture.Width, texture.Height, texture.Name, texture.Format, texture.DepthBits));
        Assert.Equal(edge, clouds.EdgeLength);
        var pass = clouds.Pass!;
        Assert.Equal(RenderPassEvent.BeforeRenderingTransparents, pass.RenderPassEvent);
        Assert.Equal("VolumetricCloudRenderPass", pass.Buffer.Name);
        Assert.Same(texture, pass.CloudTexture);
        // After Configure the pass draws into the volume's own texture and clears it to black with
        // alpha 1.
        pass.Configure();
        Assert.Same(texture, pass.ColorTarget.Texture);
        Assert.True(pass.ClearsTarget && pass.ClearColorBuffer && pass.ClearDepth);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), pass.ClearColor);

        // Disabling disposes the texture as well as dropping both references, so a texture fetched
        // earlier is no longer usable.
        clouds.Enabled = false;
        Assert.True(texture.IsDisposed);
        Assert.Null(clouds.m_CloudTexture);
        Assert.Null(clouds.Pass);
    }

    /// <summary>
    /// Only the show material is set. The cloud material decides whether a texture and pass exist,
    /// so _CloudTex stays unset and even a camera facing the box is refused.
    /// </summary>
    [Fact]
    public void Without_a_cloud_material_nothing_is_made()
    {
        var show = Show();
        var clouds = AddVolume(c => c.settings.renderMaterial = show);
        Assert.Null(clouds.m_CloudTexture);
        Assert.Null(clouds.Pass);
        Assert.Null(show.GetTexture("_CloudTex"));
        Assert.False(clouds.RendersFor(GameCamera("eye", Vector3.UnitZ)));
    }

    /// <summary>
    /// Each refused camera breaks a single condition (direction, culling mask or camera type), so a
    /// failure points at the check that changed.
    /// </summary>
    [Fact]
    public void Only_game_cameras_that_see_the_box_and_pass_the_filter_render_the_clouds()
    {
        var main = GameCamera("main", Vector3.UnitZ);
        var second = GameCamera("second", Vector3.UnitZ);
        var away = GameCamera("away", -Vector3.UnitZ);
        var blind = GameCamera("blind", Vector3.UnitZ);
        blind.CullingMask = LayerMask.Nothing;
        var preview = GameCamera("preview", Vector3.UnitZ);
        preview.CameraType = CameraType.Preview;
        var reflection = GameCamera("reflection", Vector3.UnitZ);
        reflection.CameraType = CameraType.Reflection;
        var scene = GameCamera("scene view", Vector3.UnitZ);
        scene.CameraType = CameraType.SceneView;
        var clouds = AddVolume(c => c.settings.cloudMaterial = March());

        var open = new[] { main, second, away, blind, preview, reflection, scene }.Select(c => (c.Name, clouds.RendersFor(c)));
        Assert.Equal([("main", true), ("second", true), ("away", false), ("blind", false), ("preview", false), ("reflection", false), ("scene view", false)], open);

        // A camera in settings.cam shuts out the others: second is refused although it looks the
        // same way as main. Null lifts the restriction.
        clouds.settings.cam = main;
        Assert.True(clouds.RendersFor(main));
        Assert.False(clouds.RendersFor(second));

        // The frustum test keeps the box taken at enable time; the shader's corners follow the transform.
        clouds.settings.cam = null;
        // The box now lies behind main and ahead of away, so both answers below would flip if
        // RendersFor read the transform.
        clouds.Transform.Position = new Vector3(0f, 0f, -50f);
        Assert.True(clouds.RendersFor(main));
        Assert.False(clouds.RendersFor(away));
        // The corners are the position minus and plus half the scale: in Z, -50 - 5 = -55 and -50
        // + 5 = -45. The call leaves bounds alone, so its centre stays at 20.
        clouds.UpdateBounds();
        Assert.Equal(new Vector3(-5f, -2f, -55f), clouds.boundsMin);
        Assert.Equal(new Vector3(5f, 2f, -45f), clouds.boundsMax);
        Assert.Equal(new Vector3(0f, 0f, 20f), clouds.bounds.Center);
    }

    [Fact]
    public void The_ray_marcher_gets_the_settings_the_sun_and_the_box()
    {
        var sun = new SceneObject("sun").AddComponent<Light>();
        // _SunDir is expected to point back towards the light, the normalised opposite of this
        // forward. _SunColor is the colour times the intensity: (1, 0.5, 0.25) * 2 = (2, 1, 0.5).
        sun.Transform.Rotation = MathEx.LookRotation(new Vector3(0f, -1f, 1f), Vector3.UnitY);
        sun.Color = new Color(1f, 0.5f, 0.25f, 0.5f);
        sun.Intensity = 2f;
        var shape = CloudNoise.DetailVolume(8, 1);
        var map = Texture2D.Solid(Color.White, "map");
        var material = March();
        var clouds = AddVolume(c =>
        {
            c.settings.cloudMaterial = material;
            c.settings.SunLight = sun;
            c.cloudSettings.Steps = 32;
            c.cloudSettings.LightSteps = 3;
            c.cloudSettings.CloudStart = 1f;
            c.cloudSettings.CloudEnd = 50f;
            c.cloudSettings.AmbientColor = new Color(0.5f, 0.5f, 1f, 0.25f);
            c.cloudSettings.SigmaColor = new Color(0.2f, 1f, 0.04045f, 1f);
            c.cloudSettings.FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
            c.cloudSettings.Wind = new Vector4(3f, 0f, 1f, 2f);
            c.detailCloudSettings.ShapeNoise = shape;
            c.detailCloudSettings.DensityMultiplier = 3f;
            c.cloudMapSettings.CloudMap = map;
            c.cloudMapSettings.CloudRemap = 0.4f;
            c.blueNoiseSettings.NoiseSpeed = 4f;
        }, position: new Vector3(1f, 10f, 0f), scale: new Vector3(4f, 6f, 8f));
        clouds.UpdateBounds();
        clouds.SetMaterialValues(material);

        // The sRGB to linear curve above its threshold; the straight part below is written out in
        // the table as 0.04045 / 12.92. Ambient and sigma colours are expected converted with
        // alpha untouched, while fog and sun colours go through unconverted.
        float Linear(float c) => MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        // Names that the configure step leaves out, such as _Exposure and _ShapeSize, are expected
        // at the settings' defaults, so changing a default breaks this test. The cloud limits are
        // offsets from the box in Y, which spans 10 - 3 = 7 to 10 + 3 = 13: the start is 7 + 1 = 8
        // and the end 13 + 50 = 63.
        var expected = new (string Name, Vector4 Value)[]
        {
            ("_Steps", new Vector4(32, 0, 0, 0)),
            ("_LightSteps", new Vector4(3, 0, 0, 0)),
            ("_AmbientColor", new Vector4(Linear(0.5f), Linear(0.5f), 1f, 0.25f)),
            ("_SigmaColor", new Vector4(Linear(0.2f), 1f, 0.04045f / 12.92f, 1f)),
            ("_FogColor", new Vector4(0.5f, 0.5f, 0.5f, 1f)),
            ("_Exposure", new Vector4(0.5f, 0, 0, 0)),
            ("_FarFabe", new Vector4(0.002f, 0, 0, 0)),
            ("_FogDistance", new Vector4(0.002f, 0, 0, 0)),
            ("_DensityMultiplier", new Vector4(3f, 0, 0, 0)),
            ("_ShapeSize", new Vector4(0.1f, 0, 0, 0)),
            ("_CloudRemap", new Vector4(0.4f, 0, 0, 0)),
            ("_CloudMapSize", new Vector4(0.05f, 0, 0, 0)),
            ("_CloudWind", new Vector4(3f, 0f, 1f, 2f)),
            ("_NoiseSpeed", new Vector4(4f, 0, 0, 0)),
            ("_NoiseStrength", new Vector4(10f, 0, 0, 0)),
            ("_SunDir", new Vector4(Vector3.Normalize(new Vector3(0f, 1f, -1f)), 0f)),
            ("_SunColor", new Vector4(2f, 1f, 0.5f, 1f)),
            ("_BoundsMin", new Vector4(-1f, 7f, -4f, 0f)),
            ("_BoundsMax", new Vector4(3f, 13f, 4f, 0f)),
            ("_CloudStart", new Vector4(8f, 0, 0, 0)),
            ("_CloudEnd", new Vector4(63f, 0, 0, 0)),
        };
        foreach (var (name, value) in expected)
        {
            // Scalars are read back as vectors with the value in X, so one loop can compare
            // floats, colours and directions.
            var actual = material.GetVector(name);
            Assert.True(Vector4.Distance(value, actual) < 1e-4f, $"{name}: expected {value}, got {actual}");
        }
        Assert.Same(shape, material.GetTexture("_ShapeNoise"));
        Assert.Same(map, material.GetTexture("_CloudMap"));
    }

    [Fact]
    public void Without_a_sun_the_sun_values_are_left_alone()
    {
        var material = March();
        // The nines mark a value the volume has not written. Without a SunLight both sun names are
        // skipped, so the marker survives and _SunColor still reads as ones.
        material.SetVector("_SunDir", new Vector4(9, 9, 9, 9));
        var clouds = AddVolume(c => c.settings.cloudMaterial = material);
        clouds.SetMaterialValues(material);
        Assert.Equal(new Vector4(9, 9, 9, 9), material.GetVector("_SunDir"));
        Assert.Equal(new Vector4(1, 1, 1, 1), material.GetVector("_SunColor"));
    }

    [Theory]
    [InlineData(0f, false, false, 7f)]
    [InlineData(-1f, true, false, 7f)]
    [InlineData(2.5f, false, true, 2.5f)]
    public void The_shown_texture_blurs_only_above_zero_and_the_depth_keyword_follows_the_setting(float blur, bool removeDepth, bool blurOn, float blurValue)
    {
        var march = March();
        var show = Show();
        // Starting with the keyword on and a value of 7 makes both outcomes visible: a blur of 0
        // or -1 must switch the keyword off yet leave the 7, while 2.5 keeps it on and replaces
        // the 7.
        show.SetFloat("_BlurValue", 7f);
        show.EnableKeyword(VolumetricClouds.BlurKeyword);
        var clouds = AddVolume(c =>
        {
            c.settings.cloudMaterial = march;
            c.settings.renderMaterial = show;
            c.settings.blurValue = blur;
            c.settings.removeDepth = removeDepth;
        });
        Assert.Same(clouds.m_CloudTexture, show.GetTexture("_CloudTex"));
        Assert.Equal(blurOn, show.IsKeywordEnabled(VolumetricClouds.BlurKeyword));
        Assert.Equal(blurValue, show.GetFloat("_BlurValue"));
        // The depth keyword goes on the marching material, the blur keyword on the show material.
        // BlurValue returns the setting unclamped, so -1 comes back as -1.
        Assert.Equal(removeDepth, march.IsKeywordEnabled(VolumetricClouds.RemoveDepthKeyword));
        Assert.Equal(blur, clouds.BlurValue);
    }

    [Fact]
    public void Checking_the_parameters_remakes_the_texture_only_when_its_edge_changed_or_it_was_lost()
    {
        var show = Show();
        var clouds = AddVolume(c =>
        {
            c.settings.cloudMaterial = March();
            c.settings.renderMaterial = show;
        });
        var first = clouds.m_CloudTexture!;
        var firstPass = clouds.Pass;
        // Blur does not affect the edge, so texture and pass stay the same objects, but the show
        // material is still brought up to date.
        clouds.settings.blurValue = 1.5f;
        clouds.CheckParams();
        Assert.Same(first, clouds.m_CloudTexture);
        Assert.Same(firstPass, clouds.Pass);
        Assert.True(show.IsKeywordEnabled(VolumetricClouds.BlurKeyword));

        // A new edge replaces the texture. The pass and _CloudTex must both receive the new one,
        // or they would hold a disposed texture. 512 is High at a render scale of 1.
        clouds.settings.cloudResolution = CloudResolution.Cloud_High;
        clouds.CheckParams();
        Assert.True(first.IsDisposed);
        var second = clouds.m_CloudTexture!;
        Assert.Equal(512, second.Width);
        Assert.Same(second, clouds.Pass!.CloudTexture);
        Assert.Same(second, show.GetTexture("_CloudTex"));

        // The edge is unchanged here, so only the disposed state can cause the remake.
        second.Dispose();
        clouds.CheckParams();
        Assert.NotSame(second, clouds.m_CloudTexture);
        Assert.False(clouds.m_CloudTexture!.IsDisposed);

        var texture = clouds.m_CloudTexture;
        // With no show material CheckParams leaves the texture in place, although Low asks for a
        // different edge.
        clouds.settings.renderMaterial = null;
        clouds.settings.cloudResolution = CloudResolution.Cloud_Low;
        clouds.CheckParams();
        Assert.Same(texture, clouds.m_CloudTexture);
    }
}
