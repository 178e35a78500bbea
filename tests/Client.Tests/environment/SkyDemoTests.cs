/*
 * Tests the SkyDemo controller, which turns an hour and a rain or snow intensity into fog, sun,
 * water, lamp, cloud and shader values. UpdateTimeLine, UpdateRainTime and UpdateSnowTime take the
 * new value and a duration in seconds; they blend the day record towards the rain or snow record
 * and tween the result, or land on it at once for a duration of 0. Calls that repeat the last
 * value are ignored, so many tests plant a marker such as a fog start of -5 and check whether it
 * survives. Tweens and thunder advance only as the fixture's host runs frames. The rainOn and
 * snowOn flags, like the shader keywords and globals, are static.
 */
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Graphics;
using Engine.Tweening;

namespace Client.Tests.Env;

/// <summary>The day/night controller over a fixture scene: hours and periods, rain and snow, the blend, the tweens and the thunder.</summary>
public sealed class SkyDemoTests : IDisposable
{
    readonly SkyScene _s = new SkyScene().Enabled();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The order matters: the index is the period number used in the test data and for the water
    /// materials.
    /// </summary>
    SceneObject[] PeriodObjects => [_s.Morning, _s.Day, _s.Evening, _s.Night];

    /// <summary>
    /// Day includes both its ends, 10 and 14, and evening runs from just after 14 up to and
    /// including 18. Hours from 24 on are stored as 0 and not wrapped, so 30 gives 0 and not 6.
    /// </summary>
    [Theory]
    [InlineData(24f, 0f, 0)]
    [InlineData(30f, 0f, 0)]
    [InlineData(9.99f, 9.99f, 0)]
    [InlineData(10f, 10f, 1)]
    [InlineData(14f, 14f, 1)]
    [InlineData(14.01f, 14.01f, 2)]
    [InlineData(18f, 18f, 2)]
    [InlineData(18.01f, 18.01f, 3)]
    public void The_hour_is_stored_below_24_and_shows_the_objects_and_water_of_its_period(float hour, float stored, int period)
    {
        _s.Sky.UpdateTimeLine(hour, 0);
        Assert.Equal(stored, _s.Sky.Timeline);
        // Each index is kept when its object's state is right and turns into -1 when it is wrong,
        // so a failure shows which period's object is at fault.
        Assert.Equal([0, 1, 2, 3], Enumerable.Range(0, 4).Select(i => PeriodObjects[i].ActiveSelf == (i == period) ? i : -1));
        Material[] water = [_s.MorningWater, _s.DayWater, _s.EveningWater, _s.NightWater];
        Assert.Same(water[period], _s.Water.SharedMaterial);
    }

    /// <summary>
    /// The lamps come on at exactly 18, when the evening objects are still showing; the night
    /// objects follow only after 18.
    /// </summary>
    [Theory]
    [InlineData(17.99f, false)]
    [InlineData(18f, true)]
    [InlineData(23f, true)]
    public void Lamps_glow_from_hour_18_on(float hour, bool glowing)
    {
        _s.Sky.UpdateTimeLine(hour, 0);
        var expected = glowing ? _s.Sky.emissionColor : new Color(0, 0, 0, 1);
        Assert.Equal(expected, _s.Sky.EmissionColor);
        Assert.Equal(expected, _s.Lamp.GetColor("_EmissionColor"));
    }

    [Fact]
    public void A_repeated_hour_applies_nothing_not_even_the_weather()
    {
        _s.Sky.UpdateTimeLine(12, 0);
        Assert.Equal(120f, RenderSettings.FogStartDistance, 3);
        RenderSettings.FogStartDistance = -5;
        // The period's object is hidden by hand as a second marker, showing that a repeated hour
        // skips the objects as well as the fog.
        _s.Day.SetActive(false);
        _s.Sky.UpdateTimeLine(12, 0);
        Assert.Equal((-5f, false), (RenderSettings.FogStartDistance, _s.Day.ActiveSelf));
    }

    [Fact]
    public void An_hour_24_after_hour_0_is_applied_again_because_the_argument_is_what_is_remembered()
    {
        Assert.Equal(0f, _s.Sky.Timeline);
        RenderSettings.FogStartDistance = -5;
        // Hour 24 is stored as 0, which Timeline already holds, so a comparison with Timeline
        // would have skipped this call and left the fog at -5.
        _s.Sky.UpdateTimeLine(24, 0);
        Assert.Equal(0f, RenderSettings.FogStartDistance);
    }

    [Fact]
    public void The_sun_turns_only_when_asked_to_by_the_pitch_curve_and_the_yaw()
    {
        _s.Sky.UpdateTimeLine(12, 0);
        Assert.Equal(System.Numerics.Quaternion.Identity, _s.Sun.Transform.Rotation);
        _s.Sky.UpdateLightRotation = true;
        _s.Sky.sunDirection = 30;
        // A different hour is needed here, because a second call with 12 would be ignored and the
        // sun would not turn.
        _s.Sky.UpdateTimeLine(13, 0);
        var euler = MathEx.ToEulerDegrees(_s.Sun.Transform.Rotation);
        Assert.Equal(_s.Sky.sunDirectionX.Evaluate(13f / 24), euler.X, 2);
        Assert.Equal(30f, euler.Y, 2);
    }

    /// <summary>
    /// An intensity of 1 counts as stopping, just like values below 0.1, and both leave the stored
    /// intensity and the global at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0f)]
    [InlineData(0.05f, false, 0f)]
    [InlineData(0.1f, true, 0.1f)]
    [InlineData(0.5f, true, 0.5f)]
    public void Rain_starts_at_a_tenth_and_stops_below_it_or_at_one(float rain, bool raining, float global)
    {
        _s.Sky.UpdateTimeLine(12, 0);
        // Switched on by hand, so that the raining rows prove that rain turns it off.
        Shader.EnableKeyword("CLOUD_ON");
        _s.Sky.UpdateRainTime(rain, 0);
        Assert.Equal(raining, SkyDemo.rainOn);
        Assert.Equal(raining, Shader.IsKeywordEnabled("RAIN_ON"));
        Assert.Equal(!raining, Shader.IsKeywordEnabled("CLOUD_ON"));
        Assert.Equal(global, SkyScene.GlobalFloat("_RainIntensity"), 5);
        Assert.Equal((raining, !raining), (_s.RainObject.ActiveSelf, _s.RainClose.ActiveSelf));
        Assert.Equal(raining ? rain : 0f, _s.Sky.rainIntensity);
    }

    [Fact]
    public void Snow_mirrors_rain_and_leaves_the_rain_alone()
    {
        _s.Sky.UpdateRainTime(0.4f, 0);
        _s.Sky.UpdateSnowTime(0.3f, 0);
        Assert.True(SkyDemo.snowOn && SkyDemo.rainOn);
        // Snow takes the shader keyword over from rain, while the rainOn flag and the rain's
        // intensity of 0.4 stay as they were.
        Assert.Equal((true, false), (Shader.IsKeywordEnabled("SNOW_ON"), Shader.IsKeywordEnabled("RAIN_ON")));
        Assert.Equal((0.3f, 0.4f), (SkyScene.GlobalFloat("_SnowIntensity"), _s.Sky.rainIntensity));
        Assert.Equal((true, false), (_s.SnowObject.ActiveSelf, _s.SnowClose.ActiveSelf));
        _s.Sky.StopSnow();
        Assert.Equal((false, true, false), (SkyDemo.snowOn, SkyDemo.rainOn, _s.SnowObject.ActiveSelf));
        Assert.Equal(0f, _s.Sky.snowIntensity);
    }

    [Fact]
    public void A_repeated_intensity_does_nothing_not_even_a_weather_refresh()
    {
        _s.Sky.UpdateRainTime(0.5f, 0);
        // The global, the fog and the rain object are all put into states that a real update would
        // overwrite.
        Shader.SetGlobalFloat("_RainIntensity", 7);
        RenderSettings.FogStartDistance = -5;
        _s.RainObject.SetActive(false);
        _s.Sky.UpdateRainTime(0.5f, 0);
        Assert.Equal((7f, -5f, false), (SkyScene.GlobalFloat("_RainIntensity"), RenderSettings.FogStartDistance, _s.RainObject.ActiveSelf));
    }

    /// <summary>
    /// At hour 12 the object hidden by the rain comes back when the rain stops; at hour 20 it stays
    /// hidden, because showing it would put a daytime object into the night.
    /// </summary>
    [Theory]
    [InlineData(12f, true)]
    [InlineData(20f, false)]
    public void Stopping_rain_shows_the_objects_it_hid_only_when_they_belong_to_the_period(float hour, bool shown)
    {
        _s.Sky.UpdateTimeLine(hour, 0);
        _s.Sky.UpdateRainTime(0.5f, 0);
        Assert.False(_s.RainClose.ActiveSelf);
        _s.Sky.StopRain();
        Assert.Equal((shown, false), (_s.RainClose.ActiveSelf, _s.RainObject.ActiveSelf));
        Assert.Equal((0f, 0f), (_s.Sky.rainIntensity, SkyScene.GlobalFloat("_RainIntensity")));
    }

    [Fact]
    public void With_updates_switched_off_only_the_stop_operations_work()
    {
        _s.Sky.UpdateRainTime(0.5f, 0);
        // The flag blocks the rain and hour updates, which leave 0.5 and hour 0 in place. StopRain
        // must ignore it, or the rain could not be ended while updates are off.
        _s.Sky.CanUpdate = false;
        _s.Sky.UpdateRainTime(0.8f, 0);
        _s.Sky.UpdateTimeLine(20, 0);
        Assert.Equal((0.5f, 0f), (_s.Sky.rainIntensity, _s.Sky.Timeline));
        _s.Sky.StopRain();
        Assert.False(_s.RainObject.ActiveSelf);
        Assert.False(Shader.IsKeywordEnabled("RAIN_ON"));
        Assert.False(SkyDemo.rainOn);
    }

    [Fact]
    public void Rain_wins_over_snow_and_only_clear_weather_is_clamped()
    {
        _s.Sky.UpdateTimeLine(12, 0);
        // The intensities are assigned directly, without an update call, because the blended
        // properties are worked out from them whenever they are read.
        _s.Sky.rainIntensity = 0.5f;
        _s.Sky.snowIntensity = 0.5f;
        Assert.Equal(110f, _s.Sky.FogStart, 3);      // half way from 120 to the rain's 100
        Assert.Same(_s.Sky.Rain, _s.Sky.ambient);
        Assert.Equal(0.5f, _s.Sky.currentTime);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), _s.Sky.FogColor);
        _s.Sky.rainIntensity = 0;
        // With the rain gone the snow counts: half way from 120 to 300 is 210.
        Assert.Equal(210f, _s.Sky.FogStart, 3);      // towards the snow's 300
        Assert.Same(_s.Sky.Snow, _s.Sky.ambient);
        _s.Sky.snowIntensity = 0;
        Assert.Equal(0.5f, _s.Sky.currentTime);
        Assert.Same(_s.Sky.DayAndNight, _s.Sky.ambient);
    }

    [Fact]
    public void Without_weather_the_values_keep_to_their_ranges_and_with_rain_they_do_not()
    {
        _s.Sky.DayAndNight.FogStart = AnimationCurve.Constant(0, 1, 250);
        _s.Sky.DayAndNight.mMieAsymmetry = AnimationCurve.Constant(0, 1, 0);
        // Rain gets the same constants as the day, so the blend is 250 and 0 at any intensity. The
        // different results can then only come from the limits of 200 and 0.01, which apply in
        // clear weather alone.
        _s.Sky.Rain.FogStart = AnimationCurve.Constant(0, 1, 250);
        _s.Sky.Rain.mMieAsymmetry = AnimationCurve.Constant(0, 1, 0);
        Assert.Equal((200f, 0.01f), (_s.Sky.FogStart, _s.Sky.mMieAsymmetry));
        _s.Sky.rainIntensity = 0.3f;
        Assert.Equal((250f, 0f), (_s.Sky.FogStart, _s.Sky.mMieAsymmetry));
    }

    [Fact]
    public void The_weather_writes_the_fog_and_scattering_globals()
    {
        _s.Sky.DayAndNight.skyFogDistanceFactor = AnimationCurve.Constant(0, 1, 7);
        _s.Sky.DayAndNight.heightFogStart = AnimationCurve.Constant(0, 1, 9);
        _s.Sky.DayAndNight.betaMa = AnimationCurve.Constant(0, 1, 3);
        _s.Sky.DayAndNight.mAlbedoR = SkyScene.Solid(new Color(0.25f, 0.5f, 0.75f));
        // The records were changed without a new hour or intensity, so the weather is refreshed
        // directly.
        _s.Sky.UpdateWeather(0);
        Assert.Equal(new System.Numerics.Vector4(7, 0.5f, 0, 0), Shader.GetGlobalVector("_SkyFogParams"));
        Assert.Equal(new System.Numerics.Vector4(30, 30, 9, 0.5f), Shader.GetGlobalVector("_HeightFogParams"));
        Assert.Equal(3f, SkyScene.GlobalFloat("_BetaMa"));
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f), Shader.GetGlobalColor(Shader.PropertyToID("mAlbedoR")));
    }

    [Fact]
    public void The_cloud_colours_are_set_at_once_from_the_blend()
    {
        var clouds = new SceneObject("clouds").AddComponent<ProceduralClouds>();
        clouds.Enabled = false;
        _s.Sky.clouds = clouds;
        _s.Sky.DayAndNight.CloudTopColor = SkyScene.Solid(new Color(0.1f, 0.2f, 0.3f));
        _s.Sky.DayAndNight.CloudBaseColor = SkyScene.Solid(new Color(0.4f, 0.5f, 0.6f));
        _s.Sky.Rain.CloudSunColor = SkyScene.Solid(new Color(0, 0, 0));
        // The duration is 3 seconds, but the colours are checked without running a frame, so they
        // cannot have been tweened.
        _s.Sky.UpdateRainTime(0.5f, 3);
        SkyScene.AssertNear(new Color(0.55f, 0.6f, 0.65f), clouds.cloudTopColor);   // half way to the rain record's white
        SkyScene.AssertNear(new Color(0.7f, 0.75f, 0.8f), clouds.cloudBaseColor);
        SkyScene.AssertNear(new Color(0.5f, 0.5f, 0.5f), clouds.cloudSunColor);
    }

    [Fact]
    public void A_duration_of_0_ends_on_the_targets_at_once()
    {
        // Hour 6 is 6 / 24 = 0.25 of the day. No frame is run before the checks, so the values
        // must be in place when the call returns.
        _s.Sky.UpdateTimeLine(6, 0);
        Assert.Equal(60f, RenderSettings.FogStartDistance, 3);
        Assert.Equal(1500f, RenderSettings.FogEndDistance);
        Assert.Equal(new Color(0, 0, 1), RenderSettings.FogColor);
        Assert.Equal(new Color(1, 1, 0), _s.Sun.Color);
    }

    [Fact]
    public void Fog_and_sun_move_linearly_and_a_new_weather_update_starts_from_where_they_are()
    {
        _s.Sky.UpdateTimeLine(0, 0);
        Assert.Equal(0f, RenderSettings.FogStartDistance);
        // Gives the sun tween a known start, so that its blue must fall from 1 to 0 on the way to
        // yellow.
        _s.Sun.Color = Color.White;
        _s.Sky.UpdateTimeLine(12, 2);                       // fog start 0 -> 120 over 2 s
        // Ten frames of 0.1 s are half of the 2 s, hence 60 of 120.
        _s.Host.RunFrames(10, 0.1f);
        Assert.Equal(60f, RenderSettings.FogStartDistance, 2);
        Assert.Equal(0.5f, _s.Sun.Color.B, 4);             // white -> yellow, half way
        _s.Sky.Rain.FogStart = AnimationCurve.Constant(0, 1, 260);
        _s.Sky.UpdateRainTime(0.5f, 1);                     // blended target 190, from 60 over 1 s
        _s.Host.Tick(0.1f);
        // The new tween covers 190 - 60 = 130 in one second, so a tenth of a second adds 13. A
        // start from the old target, or the old tween still running, would give another number.
        Assert.Equal(73f, RenderSettings.FogStartDistance, 2);
        _s.Host.RunFrames(12, 0.1f);
        Assert.Equal(190f, RenderSettings.FogStartDistance, 3);
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void Disabling_stops_the_tweens_and_enabling_again_at_hour_0_applies_the_hour()
    {
        _s.Sky.UpdateRainTime(0.5f, 0);
        _s.Sky.UpdateTimeLine(12, 5);
        _s.Sky.rainIntensity = 3;
        // Disabling must end the 5-second tweens; left running, they would go on changing the fog
        // and the sun of a disabled controller.
        _s.Sky.Enabled = false;
        Assert.Equal(0, Tween.RunningCount);
        Assert.Equal(3f, SkyScene.GlobalFloat("_RainIntensity"));   // written as it is, not clamped
        _s.Sky.rainIntensity = 0;
        // The hour is put back to 0 by hand, and the marker in the fog then shows whether enabling
        // applies it.
        _s.Sky.Timeline = 0;
        RenderSettings.FogStartDistance = -5;
        _s.Sky.Enabled = true;
        Assert.Equal(0f, RenderSettings.FogStartDistance);
    }

    [Fact]
    public void Destroying_the_controller_ends_the_weather_everywhere()
    {
        _s.Sky.UpdateRainTime(0.5f, 0);
        _s.Sky.UpdateSnowTime(0.5f, 0);
        EngineObject.DestroyImmediate(_s.Sky.SceneObject);
        Assert.False(SkyDemo.rainOn || SkyDemo.snowOn);
        Assert.False(Shader.IsKeywordEnabled("RAIN_ON") || Shader.IsKeywordEnabled("SNOW_ON"));
        Assert.Equal((0f, 0f), (SkyScene.GlobalFloat("_RainIntensity"), SkyScene.GlobalFloat("_SnowIntensity")));
        // The helper object that carries the tweens is looked up after a frame has passed, which
        // gives a deferred destruction time to happen.
        _s.Host.Tick();
        Assert.Null(SceneObject.Find("SkyDemoTweens"));
    }

    [Fact]
    public void Thunder_draws_once_per_interval_while_it_rains_and_plays_above_one_half()
    {
        var source = new SceneObject("thunder").AddComponent<AudioSource>();
        // 480000 samples at 48000 per second last 10 seconds, so the clip cannot end by itself
        // within the 0.3 s between a draw and its check.
        source.Clip = AudioClip.Create("boom", 480000, 1, 48000);
        _s.Sky.thunderSound = source;
        _s.Sky.thunderTime = 0.25f;
        World.Current.Random.InitState(11);
        _s.Host.RunFrames(10, 0.1f);
        // If the dry second had drawn a number, the world's next value would no longer be the
        // first of a fresh stream with the same seed.
        Assert.Equal(new RandomStream(11).Value, World.Current.Random.Value);   // no draw without rain
        // The check above has itself drawn a number, so the seed is set again to line the world up
        // with the replay stream.
        World.Current.Random.InitState(11);
        var replay = new RandomStream(11);
        _s.Sky.UpdateRainTime(0.5f, 0);
        int plays = 0;
        for (int draw = 0; draw < 8; draw++)
        {
            // Silences the previous round, so that IsPlaying reflects this draw alone.
            source.Stop();
            _s.Host.RunFrames(3, 0.1f);   // 0.3 s passes the 0.25 s interval on the third frame
            bool expected = replay.Value > 0.5f;
            Assert.Equal(expected, source.IsPlaying);
            if (expected) plays++;
        }
        // Makes sure that the seed produced both outcomes; with 0 or 8 plays, one side of the
        // threshold would have gone untested.
        Assert.InRange(plays, 1, 7);
    }
}
