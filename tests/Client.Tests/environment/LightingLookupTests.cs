/*
 * Covers three separate components: GameQualitySetting, which shows and hides two object sets;
 * LightProbeUtility, which packs a light probe into material vectors; and
 * ShinyShadingLookupTexture, which bakes a specular model into a texture. Each test builds its own
 * scene objects in a HeadlessHost. The probe tests also tick that host, because the vectors reach
 * the materials during a frame, whereas the texture exists as soon as its component is added.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Env;

/// <summary>The quality object sets, the probe feed and the shiny shading lookup texture.</summary>
public sealed class LightingLookupTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        // The list is static and would otherwise carry components from one test into the next.
        GameQualitySetting.GameQualityList.Clear();
    }

    /// <summary>
    /// Level 2 shows the high set alone and level 1 hides both. The remaining levels, including the
    /// out-of-range 3 and -1, show both.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(1, false, false)]
    [InlineData(0, true, true)]
    [InlineData(3, true, true)]
    [InlineData(-1, true, true)]
    public void A_quality_level_shows_and_hides_the_two_sets(int level, bool high, bool low)
    {
        var setting = new SceneObject("quality").AddComponent<GameQualitySetting>();
        SceneObject h = new("high"), l = new("low"), gone = new("gone");
        EngineObject.DestroyImmediate(gone);
        // A destroyed object and a null entry sit beside the live one, so the switch has to pass
        // over both and still reach the objects that exist.
        setting.highLevel = [h, gone, null];
        setting.lowLevel = [l];
        setting.SetQualityLevel(level == 1 ? 2 : 1);   // start from the other state
        setting.SetQualityLevel(level);
        Assert.Equal((high, low), (h.ActiveSelf, l.ActiveSelf));
    }

    [Fact]
    public void The_list_holds_every_woken_component_in_wake_order_until_it_is_destroyed()
    {
        var a = new SceneObject("a").AddComponent<GameQualitySetting>();
        var b = new SceneObject("b").AddComponent<GameQualitySetting>();
        // Disabling b must not take it off the list; membership ends with destruction, as the
        // removal of a shows below.
        b.Enabled = false;
        Assert.Equal([a, b], GameQualitySetting.GameQualityList);
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Equal([b], GameQualitySetting.GameQualityList);
    }

    /// <summary>
    /// Fills each coefficient with a number that names its place: the tens digit is the channel
    /// plus one and the units digit the index. So 13 is red coefficient 3 and 36 is blue
    /// coefficient 6, which makes a swapped component visible in the packed vectors.
    /// </summary>
    static SphericalHarmonicsL2 Numbered()
    {
        var sh = default(SphericalHarmonicsL2);
        for (int c = 0; c < 3; c++)
            for (int k = 0; k < 9; k++) sh[c, k] = (c + 1) * 10 + k;
        return sh;
    }

    /// <summary>
    /// Builds a parent and child under one probe and activates them last, so the component finds
    /// the whole hierarchy when it collects materials. The shared material is used twice and one
    /// slot is null, yet the list should hold shared and own once each. Callers must tick the host
    /// before reading the vectors.
    /// </summary>
    static LightProbeUtility FeedOver(SphericalHarmonicsL2 sh, out Material shared, out Material own)
    {
        RenderSettings.LightProbes.Set([new Vector3(0, 5, 0)], [sh]);
        shared = SkyScene.NewMaterial("shared");
        own = SkyScene.NewMaterial("own");
        var root = new SceneObject("statue");
        root.SetActive(false);
        root.AddComponent<MeshRenderer>().SharedMaterials = [shared, null, own];
        var child = new SceneObject("arm");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var probe = root.AddComponent<LightProbeUtility>();
        root.SetActive(true);
        return probe;
    }

    [Fact]
    public void The_probe_at_the_object_reaches_its_materials_packed_as_seven_vectors()
    {
        var sh = Numbered();
        var probe = FeedOver(sh, out var shared, out var own);
        // The fog is changed after activation, so finding these values on the material proves they
        // are copied during the frame and not at enabling.
        RenderSettings.FogDensity = 0.25f;
        RenderSettings.FogColor = new Color(0.1f, 0.2f, 0.3f);
        Assert.Equal([shared, own], probe.mats);
        _host.Tick();
        // The first vector holds coefficients 3, 1, 2 and then 0 minus 6, here 10 - 16 = -6.
        // Coefficient 6 belongs to a 3z² - 1 term: its -1 is folded into the constant here and its
        // 3 into the third component of the second vector, 3 x 36 = 108.
        Assert.Equal(new Vector4(13, 11, 12, 10 - 16), shared.GetVector("Custom_SHAr"));
        Assert.Equal(new Vector4(34, 35, 3 * 36, 37), shared.GetVector("Custom_SHBb"));
        Assert.Equal(new Vector4(18, 28, 38, 1), own.GetVector("Custom_SHC"));
        Assert.Equal(0.25f, own.GetFloat("_FogExponential"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), own.GetColor("_FogColor"));
        Assert.Equal(new Vector4(18, 28, 38, 1), probe._SHC);

        // What a shader computes from the seven vectors is the probe's lighting in that direction.
        var n = Vector3.Normalize(new Vector3(0.2f, 0.9f, -0.4f));
        // The products must stand in the order of coefficients 4 to 7: xy, yz, z² and xz. The
        // eighth goes with x² - y², added separately from the last vector.
        var quad = new Vector4(n.X * n.Y, n.Y * n.Z, n.Z * n.Z, n.X * n.Z);
        float green = Vector4.Dot(shared.GetVector("Custom_SHAg"), new Vector4(n, 1)) + Vector4.Dot(shared.GetVector("Custom_SHBg"), quad)
            + shared.GetVector("Custom_SHC").Y * (n.X * n.X - n.Y * n.Y);
        Assert.Equal(sh.Evaluate(n).G, green, 3);
    }

    [Fact]
    public void A_ninth_coefficient_in_green_only_gives_a_green_only_last_vector()
    {
        var sh = default(SphericalHarmonicsL2);
        sh[1, 8] = 0.75f;
        FeedOver(sh, out var shared, out _);
        _host.Tick();
        Assert.Equal(new Vector4(0, 0.75f, 0, 1), shared.GetVector("Custom_SHC"));
    }

    /// <summary>
    /// In both rows red is 1 - a, green a x 0.5 and blue a x 0.78125. For the facing row, with a =
    /// 0.075, that gives 0.925, 0.0375 and 0.0586.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.925f, 0.0375f, 0.0586f, 0.075f)]   // facing: the reflectivity at 0, both lobes at their peak
    [InlineData(0f, 1f, 0.45f, 0.275f, 0.4297f, 0.55f)]      // grazing: the reflectivity at 90
    public void Texels_follow_the_two_lobe_model(float ndotv, float ndoth, float r, float g, float b, float a)
    {
        var shiny = new SceneObject("shiny").AddComponent<ShinyShadingLookupTexture>();
        var c = shiny.PixelFunc(ndotv, ndoth);
        Assert.Equal((r, g, b, a), (MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), MathF.Round(c.A, 4)));
    }

    [Fact]
    public void The_texture_is_made_on_wake_reused_at_the_same_size_and_replaced_at_another()
    {
        var shiny = new SceneObject("shiny").AddComponent<ShinyShadingLookupTexture>();
        var first = shiny.lookupTexture!;
        Assert.Equal((32, 128, TextureWrapMode.Clamp), (first.Width, first.Height, first.WrapMode));
        // The last texel on both axes stands for 1 and 1, so it must match the facing case of the
        // model.
        Assert.Equal(0.925f, first.GetPixel(31, 127).R, 2);
        shiny.Bake();
        Assert.Same(first, shiny.lookupTexture);
        // Preview asks for a width of 16 where Bake kept 32, so the old texture is replaced and
        // must be disposed.
        shiny.Preview();
        Assert.Equal((16, 128), (shiny.lookupTexture!.Width, shiny.lookupTexture.Height));
        Assert.True(first.IsDisposed);
    }

    [Fact]
    public void An_axis_one_texel_long_is_evaluated_at_0_and_the_parameters_are_made_consistent()
    {
        var shiny = new SceneObject("shiny").AddComponent<ShinyShadingLookupTexture>();
        shiny.specularIntensity = -2;
        shiny.specularShininess = 5;
        shiny.specularShininess2 = 0;
        // With one texel, dividing the index by size - 1 would be 0 / 0, hence the NaN check
        // below. The call also pulls the parameters into range: -2 becomes 0, 5 becomes 1 and 0
        // becomes 0.01.
        shiny.GenerateLookupTexture(1, 1);
        // Evaluated after the bake, so that it uses the corrected parameters the texel was made
        // with.
        var expected = shiny.PixelFunc(0, 0);
        var texel = shiny.lookupTexture!.GetPixel(0, 0);
        Assert.False(float.IsNaN(expected.G));
        Assert.Equal(expected.A, texel.A, 2);
        Assert.Equal((0f, 1f, 0.01f), (shiny.specularIntensity, shiny.specularShininess, shiny.specularShininess2));
    }

    [Fact]
    public void The_reflectivity_modifier_undoes_each_lobes_normalisation()
    {
        var shiny = new SceneObject("shiny").AddComponent<ShinyShadingLookupTexture>();
        shiny.specularIntensity2 = 0.5f;
        var m = SkyScene.NewMaterial("shiny");
        shiny.SetParameters(m);
        var mod = m.GetVector("_ShinyReflectivityMod");
        // Both expected peaks fit D(1, m) = 1 / (4m²): 0.7 gives 1 / 1.96 and 0.4 gives 1 / 0.64 =
        // 1.5625.
        Assert.Equal(2f / 1.96f, mod.X, 3);          // 2 x D(1, 0.7)
        Assert.Equal(2f * 1.5625f * 0.5f, mod.Y, 3);  // 2 x D(1, 0.4) x 0.5
        Assert.Equal((0f, 0f), (mod.Z, mod.W));
    }
}
