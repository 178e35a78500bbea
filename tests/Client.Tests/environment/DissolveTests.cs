/*
 * Checks how the two dissolve controllers write to materials and switch objects, using a headless
 * host where one Tick applies the current settings. DRMController works from a radius, which can
 * follow the player's distance, or from a transparency; DRMPlayerController works from values
 * passed in by its caller. Each has a normal and an inverted material list. Materials with
 * _AlphaValue are expected to fade through that number, the plain one through a keyword and effect
 * properties. The player position is static, so Dispose sets it back.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Env;

/// <summary>The player-centred dissolve of scene materials and the character dissolve.</summary>
public sealed class DissolveTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Material _alpha = WithAlpha("alpha");
    readonly Material _plain = SkyScene.NewMaterial("plain");
    readonly Material _invertAlpha = WithAlpha("invert alpha");
    readonly SceneObject _shown = new("dissolve prefab");
    readonly SceneObject _invertShown = new("invert prefab");

    public void Dispose()
    {
        _host.Dispose();
        // Zero counts as "no position known", so the next test starts without a player.
        DRMController.rolePos = Vector3.Zero;
    }

    /// <summary>
    /// Sets _AlphaValue so that the material has the property; the tests expect such a material to
    /// be faded by it and to stay free of the SCENEEFFECT_ON keyword.
    /// </summary>
    static Material WithAlpha(string name)
    {
        var m = SkyScene.NewMaterial(name);
        m.SetFloat("_AlphaValue", 1);
        return m;
    }

    /// <summary>
    /// Builds a controller over the shared materials and objects. The null entries are deliberate
    /// test input: a tick has to get past them and still handle what follows, such as _plain.
    /// </summary>
    DRMController Controller(DRMMode mode)
    {
        var c = new SceneObject("pillar").AddComponent<DRMController>();
        c.mode = mode;
        c.materials = [_alpha, null, _plain];
        c.invertMaterials = [_invertAlpha];
        c.disslovePrefab = [_shown, null];
        c.dissloveInvertPrefab = [_invertShown];
        return c;
    }

    [Fact]
    public void The_player_at_60_units_gives_radius_50_and_alphas_of_one_half()
    {
        var c = Controller(DRMMode.Disslove);
        c.checkRoleDistance = true;
        c.Transform.Position = new Vector3(5, 0, 0);
        // Player and pillar share x = 5, so their distance is exactly 60. Measured from the world
        // origin it would be about 60.2, and the radius check to three decimals could notice.
        DRMController.rolePos = new Vector3(5, 0, 60);
        _host.Tick();
        Assert.Equal(50f, c.radius, 3);
        Assert.Equal((0.5f, 0.5f), (_alpha.GetFloat("_AlphaValue"), _invertAlpha.GetFloat("_AlphaValue")));
        Assert.Equal((true, true), (_shown.ActiveSelf, _invertShown.ActiveSelf));
        Assert.True(_plain.IsKeywordEnabled("SCENEEFFECT_ON"));
        // Effect type 2 belongs to the radius dissolve; the transparent mode below writes 1 and
        // the character dissolve 5.
        Assert.Equal((2f, 50f, new Vector4(5, 0, 0, 0)), (_plain.GetFloat("_EffectType"), _plain.GetFloat("_DRM_Radius"), _plain.GetVector("_DRM_Position")));
        Assert.False(_alpha.IsKeywordEnabled("SCENEEFFECT_ON"));
    }

    [Theory]
    [InlineData(0f, 100f)]   // no position known yet
    [InlineData(60f, 0f)]    // a zero distance range would divide by zero
    public void The_radius_stays_as_it_is_without_a_usable_player_distance(float z, float roleDistance)
    {
        var c = Controller(DRMMode.Disslove);
        c.checkRoleDistance = true;
        // Starts from 7, a value set by hand, so that any recalculation would show.
        c.radius = 7;
        c.roleDistance = roleDistance;
        DRMController.rolePos = new Vector3(0, 0, z);
        _host.Tick();
        Assert.Equal(7f, c.radius);
    }

    /// <summary>
    /// At radius 0 only the normal objects are active, at 100 only the inverted ones, and in
    /// between both, so neither vanishes while the dissolve is under way.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(50f, true, true)]
    [InlineData(100f, false, true)]
    public void The_object_lists_follow_the_radius(float radius, bool shown, bool invertShown)
    {
        var c = Controller(DRMMode.Disslove);
        c.radius = radius;
        _host.Tick();
        Assert.Equal((shown, invertShown), (_shown.ActiveSelf, _invertShown.ActiveSelf));
    }

    [Fact]
    public void A_zero_radius_makes_everything_opaque_and_without_the_player_distance_alpha_materials_are_left_alone()
    {
        var c = Controller(DRMMode.Disslove);
        c.radius = 30;
        // The value 0.2 is a marker: a non-zero radius leaves it alone while checkRoleDistance is
        // not set, whereas radius 0 overwrites it with 1.
        _alpha.SetFloat("_AlphaValue", 0.2f);
        _host.Tick();
        Assert.Equal(0.2f, _alpha.GetFloat("_AlphaValue"));
        Assert.Equal(1f, _invertAlpha.GetFloat("_AlphaValue"));
        c.radius = 0;
        _host.Tick();
        Assert.Equal(1f, _alpha.GetFloat("_AlphaValue"));
        Assert.False(_plain.IsKeywordEnabled("SCENEEFFECT_ON"));
    }

    /// <summary>
    /// At transparency 0 the alpha is expected to be 1, not 0: the material returns to opaque and
    /// the object lists swap instead. Only values between the ends dither, as 0.5 does with both
    /// lists active.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, true, false)]
    [InlineData(0f, 1f, false, false, true)]
    [InlineData(0.5f, 0.5f, true, true, true)]
    public void Transparent_mode_fades_by_the_transparency(float t, float alpha, bool dithered, bool shown, bool invertShown)
    {
        var c = Controller(DRMMode.Transparent);
        c.transparent = t;
        _host.Tick();
        Assert.Equal(alpha, _alpha.GetFloat("_AlphaValue"));
        Assert.Equal(dithered, _plain.IsKeywordEnabled("SCENEEFFECT_ON"));
        // The effect properties are compared only while the keyword is on, since the other rows
        // make no claim about them.
        if (dithered) Assert.Equal((1f, t), (_plain.GetFloat("_EffectType"), _plain.GetFloat("_DitherTransparency")));
        Assert.Equal((shown, invertShown), (_shown.ActiveSelf, _invertShown.ActiveSelf));
        Assert.Equal(1f, _invertAlpha.GetFloat("_AlphaValue"));
    }

    [Fact]
    public void Disabling_makes_both_lists_opaque()
    {
        var c = Controller(DRMMode.Disslove);
        c.radius = 30;
        _invertAlpha.SetFloat("_AlphaValue", 0.3f);
        _host.Tick();
        // No tick follows, so the opaque values checked next must be written by the disabling
        // itself.
        c.Enabled = false;
        Assert.Equal((1f, 1f), (_alpha.GetFloat("_AlphaValue"), _invertAlpha.GetFloat("_AlphaValue")));
        Assert.False(_plain.IsKeywordEnabled("SCENEEFFECT_ON"));
    }

    [Fact]
    public void The_character_dissolve_writes_both_lists_and_clears_them_when_disabled()
    {
        var p = new SceneObject("hero").AddComponent<DRMPlayerController>();
        p.Transform.Position = new Vector3(1, 2, 3);
        p.AddDissolveMaterial(_plain);
        p.AddDissolveInvertMaterial(_alpha);
        // The numbers all differ, so two swapped arguments would show up in the properties read
        // below.
        p.UpdateMaterialValue(4, 2, 0.5f, 0.25f, 3, Color.Red);
        _host.Tick();
        Assert.True(_plain.IsKeywordEnabled("_CUSTOM_EFFECT") && _alpha.IsKeywordEnabled("_CUSTOM_EFFECT"));
        Assert.Equal((5f, 4f, 2f, 0.5f, 0.25f, 3f, 0f), (_plain.GetFloat("_EffectType"), _plain.GetFloat("_DRM_Radius"), _plain.GetFloat("_DRM_Intensity"),
            _plain.GetFloat("_DRM_NoiseStrength"), _plain.GetFloat("_DRM_EdgeSize"), _plain.GetFloat("_DRM_Smooth"), _plain.GetFloat("_DRM_InvertDissovle")));
        Assert.Equal((Color.Red, new Vector4(1, 2, 3, 0), 1f), (_plain.GetColor("_DRM_EmissionColor"), _plain.GetVector("_DRM_Position"), _alpha.GetFloat("_DRM_InvertDissovle")));
        p.radius = 0;
        _host.Tick();
        Assert.False(_plain.IsKeywordEnabled("_CUSTOM_EFFECT"));
        // A radius above zero brings the effect back, so that disabling has a keyword to clear.
        // Disabling also empties both lists.
        p.radius = 1;
        _host.Tick();
        p.Enabled = false;
        Assert.False(_plain.IsKeywordEnabled("_CUSTOM_EFFECT") || _alpha.IsKeywordEnabled("_CUSTOM_EFFECT"));
        Assert.Equal((0, 0), (p.materials!.Count, p.invertMaterials!.Count));
    }

    [Fact]
    public void Adding_a_material_drops_missing_entries_and_keeps_duplicates()
    {
        var p = new SceneObject("hero").AddComponent<DRMPlayerController>();
        // Two nulls and a repeated material: the result keeps the order and ends with the second
        // _plain, giving three entries.
        p.materials = [_plain, null, _alpha, null];
        p.AddDissolveMaterial(_plain);
        Assert.Equal([_plain, _alpha, _plain], p.materials);
    }
}
