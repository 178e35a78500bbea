/*
 * Checks curve evaluation, clip length, gradients and the reading of clip files. The wrap tests
 * share Ramp, whose straight line turns a wrapped time into an easily recognised value. Clip
 * length is followed through edits made to curves after they were attached. The file test parses
 * JSON through Clip and looks for the faulty member and the file name in the error.
 */
using System.Text;
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class CurveTests
{
    // Keys at 1 (value 0) and 3 (value 4): a straight line of slope 2.
    static AnimationCurve Ramp(WrapMode pre, WrapMode post)
    {
        var curve = AnimationCurve.Linear(1f, 0f, 3f, 4f);
        curve.PreWrapMode = pre;
        curve.PostWrapMode = post;
        return curve;
    }

    [Theory]
    [InlineData(WrapMode.ClampForever, 0f, 0f)]
    [InlineData(WrapMode.ClampForever, -5f, 0f)]
    [InlineData(WrapMode.Once, 0f, 0f)]
    [InlineData(WrapMode.Default, 0.5f, 0f)]
    [InlineData(WrapMode.Loop, 0.5f, 3f)]    // 0.5 is 2.5 one loop back
    [InlineData(WrapMode.Loop, -1f, 0f)]     // exactly two lengths back: the start
    [InlineData(WrapMode.PingPong, 0.5f, 1f)] // mirrored about the start: 1.5
    [InlineData(WrapMode.PingPong, -2f, 2f)]  // 3 before the start: bounced to 2
    public void Before_the_first_key_the_pre_wrap_mode_applies(WrapMode mode, float time, float expected) =>
        Assert.Equal(expected, Ramp(mode, WrapMode.ClampForever).Evaluate(time), 4);

    /// <summary>
    /// The curve is 2 long and starts at 1. Looping at 5 lies 4 past the start, two whole lengths,
    /// so it gives the first value, 0, and not the last, 4.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.ClampForever, 4f, 4f)]
    [InlineData(WrapMode.Once, 10f, 4f)]
    [InlineData(WrapMode.Loop, 3.5f, 1f)]     // 1.5
    [InlineData(WrapMode.Loop, 5f, 0f)]       // wraps to the start exactly
    [InlineData(WrapMode.PingPong, 3.5f, 3f)] // back to 2.5
    [InlineData(WrapMode.PingPong, 5.5f, 1f)] // bounced once more: 1.5
    public void After_the_last_key_the_post_wrap_mode_applies(WrapMode mode, float time, float expected) =>
        Assert.Equal(expected, Ramp(WrapMode.ClampForever, mode).Evaluate(time), 4);

    /// <summary>
    /// For the steep case at 0.25, the step part gives 0.15625 and the start tangent adds 3 ×
    /// 0.140625, which makes 0.578125.
    /// </summary>
    [Theory]
    // Flat tangents: the smooth step 3s² − 2s³.
    [InlineData(0f, 0f, 0.25f, 0.15625f)]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    // Slope 1 at both ends: the straight line.
    [InlineData(1f, 1f, 0.25f, 0.25f)]
    // Steep out of the first key (3), flat into the second: overshoots the line early.
    [InlineData(3f, 0f, 0.25f, 0.578125f)]
    public void Between_keys_the_value_follows_the_hermite_segment_of_their_tangents(float outTangent, float inTangent, float time, float expected)
    {
        // The segment uses the first key's outgoing and the second key's incoming tangent; the two
        // outer tangents play no part.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, outTangent), new Keyframe(1f, 1f, inTangent, 0f));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void An_infinite_tangent_steps_and_keys_stay_in_time_order()
    {
        // The keys are passed in reverse and sorted by time. The infinite outgoing tangent holds
        // the value 2 right up to the next key.
        var curve = new AnimationCurve(new Keyframe(1f, 5f), new Keyframe(0f, 2f, 0f, float.PositiveInfinity));
        Assert.Equal(0f, curve[0].Time);
        Assert.Equal(2f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
        // Returns the index of the new key in time order. A second key at the same time is refused
        // with -1 and leaves the value 9 in place.
        Assert.Equal(1, curve.AddKey(0.5f, 9f));
        Assert.Equal(-1, curve.AddKey(0.5f, 1f));
        Assert.Equal(9f, curve.Evaluate(0.5f));
        // A curve without keys evaluates to 0, and one with a single key has that key's value even
        // far before it.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f)).Evaluate(-100f));
    }

    [Fact]
    public void A_clip_is_as_long_as_its_latest_key_through_every_change_of_curves_and_keys()
    {
        var clip = new AnimationClip("c");
        var a = AnimationCurve.Linear(0f, 0f, 2f, 1f);
        var b = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        clip.SetCurve("", typeof(Transform), "localPosition.x", a);
        Assert.Equal(2f, clip.Length);
        clip.SetCurve("", typeof(Transform), "localPosition.y", b);
        Assert.Equal(2f, clip.Length);
        // The clip notices changes to a curve it already holds, without another SetCurve.
        b.AddKey(5f, 0f);
        Assert.Equal(5f, clip.Length);
        // Index 2 is the key at 5, so b ends at 1 again and a's 2 is the latest.
        b.RemoveKey(2);
        Assert.Equal(2f, clip.Length);
        // Now a ends at 0.5, which leaves b's key at 1 as the latest.
        a.Keys = [new Keyframe(0f, 0f), new Keyframe(0.5f, 1f)];
        Assert.Equal(1f, clip.Length);
        // Passing null removes that curve, so the length falls back to a's 0.5.
        clip.SetCurve("", typeof(Transform), "localPosition.y", null);
        Assert.Equal(0.5f, clip.Length);
        clip.ClearCurves();
        Assert.Equal(0f, clip.Length);
        // With no curves left, the length can be set by hand.
        clip.Length = 3f;
        Assert.Equal(3f, clip.Length);
    }

    /// <summary>
    /// Colour and alpha have separate keys. Blending at 0.25 is halfway from red to blue, with
    /// alpha halfway from 1 to 0.5. Fixed mode at 0.25 takes the key that follows, blue with alpha
    /// 0.5. Outside the keys the nearest end value holds.
    /// </summary>
    [Theory]
    [InlineData(GradientMode.Blend, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0f, 0.5f, 0.75f)]
    [InlineData(GradientMode.Blend, 0.75f, 0f, 0.5f, 0.5f, 0.5f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 1f, 0f, 0.5f)]
    [InlineData(GradientMode.Fixed, 0.25f, 0f, 0f, 1f, 0.5f)]
    [InlineData(GradientMode.Fixed, -1f, 1f, 0f, 0f, 1f)]
    public void A_gradient_interpolates_colour_and_alpha_keys_on_their_own(GradientMode mode, float time, float r, float g, float b, float a)
    {
        var gradient = new Gradient { Mode = mode };
        // The colour keys are passed out of time order on purpose: in order they run red, blue,
        // green.
        gradient.SetKeys(
            [new GradientColorKey(Color.Green, 1f), new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 0.5f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.5f, 0.5f)]);
        var c = gradient.Evaluate(time);
        Assert.Equal((r, g, b, a), (MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), MathF.Round(c.A, 4)));
    }

    /// <summary>
    /// The name goes along with the bytes so that an error can tell which file it came from.
    /// </summary>
    static AnimationClip Clip(string json) => AnimationClipFile.Read("test.anim", Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_clip_file_reads_its_settings_and_curves_and_names_the_member_of_a_fault()
    {
        // Keys appear here in two forms, with two numbers and with four.
        var clip = Clip("""
            { "name": "wave", "loop": true, "wrapMode": "Loop", "frameRate": 24,
              "curves": [ { "path": "Arm", "property": "localEulerAngles.z",
                            "curve": { "keys": [[0, 0], [1, 90, 0, 0]], "postWrapMode": "PingPong" } } ] }
            """);
        Assert.Equal(("wave", true, WrapMode.Loop, 24f, 1f), (clip.Name, clip.IsLooping, clip.WrapMode, clip.FrameRate, clip.Length));
        var curve = clip.Curves[0];
        Assert.Equal(("Arm", AnimatedProperty.EulerZ, WrapMode.PingPong), (curve.Path, curve.Property, curve.Curve.PostWrapMode));
        // In ping-pong 1.5 bounces back to 0.5, halfway up to 90.
        Assert.Equal(45f, curve.Curve.Evaluate(1.5f), 3);

        // A key of three numbers fits neither form and is refused, with its full path in the
        // message.
        var bad = Assert.Throws<DataFormatException>(() => Clip("""{ "curves": [ { "property": "localPosition.x", "curve": { "keys": [[0, 1, 2]] } } ] }"""));
        Assert.Contains("curves[0].curve.keys[0]", bad.Message);
        Assert.Contains("test.anim", bad.Message);
        Assert.Throws<DataFormatException>(() => Clip("""{ "curves": [ { "property": "localRotation.q", "curve": { "keys": [] } } ] }"""));
        // A member the format does not know is an error and is not skipped.
        Assert.Throws<DataFormatException>(() => Clip("""{ "speed": 2 }"""));
    }
}
