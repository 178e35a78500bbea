/*
 * Checks HeightFogSetting against a SkyScene fixture: the shader globals and engine fog it writes
 * when activated, and the keys it stores in the controller's day, rain and snow records. NewFog
 * supplies the component on an inactive object, so a test can fill in its fields before anything
 * runs. The key tests first move the controller with UpdateTimeLine, because a key is placed at
 * the hour divided by 24, and then read the curve or gradient back at that time.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;

namespace Client.Tests.Env;

/// <summary>The fixed fog set and its authoring operations on the controller's records.</summary>
public sealed class HeightFogSettingTests : IDisposable
{
    readonly SkyScene _s = new SkyScene().Enabled();

    public void Dispose() => _s.Dispose();

    HeightFogSetting NewFog()
    {
        // The object is inactive before the component is added, so the enabling code does not run
        // until a test has set the fields and activates it.
        var o = new SceneObject("fog");
        o.SetActive(false);
        var fog = o.AddComponent<HeightFogSetting>();
        fog.sky = _s.Sky;
        return fog;
    }

    [Fact]
    public void Enabling_writes_the_globals_and_the_engine_fog_with_its_own_sky_fog_start()
    {
        var fog = NewFog();
        fog.skyFogDistanceFactor = -3;
        fog.skyFogStart = 4;
        fog.heightFogDistanceFactor = 2;
        fog.mMieAsymmetry = 0.7f;
        fog.betaMa = 6;
        fog.mAlbedoM = new Color(0.5f, 0.25f, 0, 1);
        fog.fogColor = new Color(0, 1, 0, 1);
        fog.fogStartDistance = 3;
        fog.SceneObject.SetActive(true);
        // The factor of -3 arrives as 0, so negative values are cut off there, while the sky fog
        // start of 4 passes unchanged into the third component.
        Assert.Equal(new Vector4(0, 0.5f, 4, 0), Shader.GetGlobalVector("_SkyFogParams"));
        Assert.Equal(new Vector4(2, 0.5f, 0, 0.7f), Shader.GetGlobalVector("_HeightFogParams"));
        Assert.Equal(6f, Shader.GetGlobalFloat("_BetaMa"));
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), Shader.GetGlobalColor(Shader.PropertyToID("mAlbedoM")));
        Assert.Equal((new Color(0, 1, 0, 1), 3f, 5f), (RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
    }

    /// <summary>
    /// The flag picks the method: true for SetAnimationCurve, which replaces a key at exactly 0.5,
    /// false for SetRainAnimationCurve, which uses a window. In the fourth row 0.46 and 0.54 both
    /// move, leaving two keys at 0.5; in the last, 0.45 and 0.55 fall outside the window, so a key
    /// is inserted between them.
    /// </summary>
    public static TheoryData<bool, float[], float[]> KeyCases => new()
    {
        { true, [0, 0.5f, 1], [0, 0.5f, 1] },          // exact match replaced
        { true, [0, 0.51f, 1], [0, 0.5f, 0.51f, 1] },  // a near key stays, a new one is added
        { true, [], [0.5f] },
        { false, [0, 0.46f, 0.54f, 1], [0, 0.5f, 0.5f, 1] },  // every key within 0.05 moves to 0.5
        { false, [0, 0.45f, 0.55f, 1], [0, 0.45f, 0.5f, 0.55f, 1] },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_at_the_controllers_hour_are_replaced_by_the_records_rule(bool exact, float[] times, float[] expected)
    {
        var fog = NewFog();
        _s.Sky.UpdateTimeLine(12, 0);
        // Seeding with -1 and writing 9 lets the assertions tell an untouched key from a written
        // one.
        var curve = new AnimationCurve([.. times.Select(t => new Keyframe(t, -1))]);
        if (exact) fog.SetAnimationCurve(curve, 9);
        else fog.SetRainAnimationCurve(curve, 9);
        var keys = curve.Keys;
        Assert.Equal(expected, keys.Select(k => k.Time));
        Assert.All(keys.Where(k => k.Time == 0.5f), k => Assert.Equal((9f, 0f, 0f), (k.Value, k.InTangent, k.OutTangent)));
        Assert.All(keys.Where(k => k.Time != 0.5f), k => Assert.Equal(-1f, k.Value));
    }

    [Fact]
    public void A_colour_key_replaces_keys_near_the_hour_and_makes_the_gradient_opaque_at_both_ends()
    {
        var fog = NewFog();
        _s.Sky.UpdateTimeLine(12, 0);
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Red, 0.53f)],
            [new GradientAlphaKey(0.2f, 0), new GradientAlphaKey(0.3f, 0.4f), new GradientAlphaKey(0.9f, 1)]);
        // The red key at 0.53 is 0.03 from the hour, so blue at 0.5 takes its place, while the key
        // at 0 is out of reach. The three alpha keys collapse to two.
        fog.SetColorKey(g, Color.Blue);
        Assert.Equal([(Color.Red, 0f), (Color.Blue, 0.5f)], g.ColorKeys.Select(k => (k.Color, k.Time)));
        Assert.Equal([(1f, 0f), (1f, 1f)], g.AlphaKeys.Select(k => (k.Alpha, k.Time)));
    }

    [Fact]
    public void Storing_the_look_writes_every_curve_and_colour_at_the_hour()
    {
        var fog = NewFog();
        fog.sunLight = _s.Sun;
        fog.fogStartDistance = 42;
        fog.heightFogRange = 7;
        fog.fogColor = new Color(0.3f, 0.3f, 0.3f);
        _s.Sky.UpdateTimeLine(6, 0);
        // The sun colour is set after UpdateTimeLine, which writes the sun itself and would
        // overwrite this value.
        _s.Sun.Color = new Color(0.9f, 0.8f, 0.7f);
        fog.UpdateSkyDemoValue();
        var record = _s.Sky.DayAndNight;
        Assert.Equal(42f, record.FogStart.Evaluate(0.25f), 3);
        Assert.Equal(7f, record.heightFogRange.Evaluate(0.25f), 3);
        SkyScene.AssertNear(new Color(0.9f, 0.8f, 0.7f), record.LightColor.Evaluate(0.25f));
        SkyScene.AssertNear(new Color(0.3f, 0.3f, 0.3f), record.fogColor.Evaluate(0.25f));
        var clouds = new SceneObject("clouds").AddComponent<ProceduralClouds>();
        clouds.Enabled = false;
        clouds.cloudTopColor = new Color(0.2f, 0.4f, 0.6f);
        // The clouds are attached after the day record is stored, so the first store runs without
        // them and the rain and snow stores with them.
        fog.clouds = clouds;
        fog.UpdateRainDemoValue();
        fog.UpdateSnowDemoValue();
        SkyScene.AssertNear(new Color(0.2f, 0.4f, 0.6f), _s.Sky.Snow.CloudTopColor.Evaluate(0.25f));
        Assert.Equal((42f, 42f), (_s.Sky.Rain.FogStart.Evaluate(0.25f), _s.Sky.Snow.FogStart.Evaluate(0.25f)));
    }

    [Fact]
    public void Without_a_controller_the_authoring_operations_do_nothing()
    {
        var fog = NewFog();
        fog.sky = null;
        var before = _s.Sky.DayAndNight.FogStart.Keys;
        fog.UpdateSkyDemoValue();
        fog.UpdateRainDemoValue();
        fog.UpdateSnowDemoValue();
        Assert.Equal(before, _s.Sky.DayAndNight.FogStart.Keys);
    }
}
