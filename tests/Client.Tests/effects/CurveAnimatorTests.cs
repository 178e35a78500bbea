/*
 * Drives the transform and renderer curve animators through whole plays and compares the results
 * with values worked out by hand. Small builders make curves and records, then attach them to an
 * inactive object that is switched on last, so the animator is enabled with its records in place.
 * Tests run a number of frames, where 20 frames make one second, and then read the transform,
 * material or mesh. The renderer tests also compare the animated copies with the shared material
 * and mesh, which the builder leaves in two fields.
 */
using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;
using RendererRecord = Client.Effects.EffectRendererAnimation.AnimationCurveInfo;
using RendererType = Client.Effects.EffectRendererAnimation.AnimationType;
using TransformRecord = Client.Effects.EffectTransformAnimation.AnimationCurveInfo;
using TransformType = Client.Effects.EffectTransformAnimation.AnimationType;

namespace Client.Tests.Effects;

/// <summary>The two curve animators on a small object, stepped in frames of 0.05 s.</summary>
public sealed class CurveAnimatorTests : IDisposable
{
    const float Dt = 0.05f;
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public CurveAnimatorTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Both wrap modes are set to Once, the mode in which a transform record is expected to finish
    /// and raise isOver.
    /// </summary>
    static AnimationCurve Once(params (float Time, float Value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (t, v) in keys) curve.AddKey(t, v);
        curve.PreWrapMode = curve.PostWrapMode = WrapMode.Once;
        return curve;
    }

    static AnimationCurve Line(float from, float to, WrapMode wrap)
    {
        var curve = AnimationCurve.Linear(0, from, 1, to);
        curve.PreWrapMode = curve.PostWrapMode = wrap;
        return curve;
    }

    /// <summary>
    /// The start position is set while the object is inactive, so it is already there at the first
    /// enable and serves as the base that curve values are added to.
    /// </summary>
    static EffectTransformAnimation TransformAnimation(Vector3 start, params TransformRecord[] records)
    {
        var obj = new SceneObject("fx");
        obj.SetActive(false);
        obj.Transform.LocalPosition = start;
        var animation = obj.AddComponent<EffectTransformAnimation>();
        animation.curveInfoList.AddRange(records);
        obj.SetActive(true);
        return animation;
    }

    /// <summary>
    /// The four flags choose which components the curve drives, in the order x, y, z and a fourth.
    /// With no flags given, only x is driven.
    /// </summary>
    static TransformRecord Record(TransformType type, AnimationCurve curve, float scale = 1f, params bool[] include) => new()
    {
        mAnimationType = type,
        animationCurve = curve,
        changeScale = scale,
        includeList = include.Length == 0 ? [true, false, false, false] : include,
    };

    [Fact]
    public void Two_position_records_on_one_axis_add_up()
    {
        var animation = TransformAnimation(new Vector3(1, 2, 3),
            Record(TransformType.POSITION, Once((0, 0), (1, 1)), 2f),
            Record(TransformType.POSITION, Once((0, 0), (0.5f, 0.25f), (1, -3)), 1f));
        // Twenty frames take both curves to their end at 1 s. The first adds 1 times 2 and the
        // second adds -3 times 1, so X goes from 1 to 0 while Y and Z keep their start values.
        _host.RunFrames(20, Dt);
        Assert.True(Vector3.Distance(new Vector3(1 + 2 - 3, 2, 3), animation.Transform.LocalPosition) < 1e-5f, $"{animation.Transform.LocalPosition}");
        Assert.All(animation.curveInfoList, r => Assert.True(r.isOver));
        var end = animation.Transform.LocalPosition;
        // Finished records must leave the transform alone, so five more frames may not change it.
        _host.RunFrames(5, Dt);
        Assert.Equal(end, animation.Transform.LocalPosition);
    }

    [Fact]
    public void A_local_rotation_curve_back_at_zero_restores_the_start_rotation_and_scale_records_scale_from_the_start()
    {
        // The rotation record turns about Y, reaching 90 degrees at 0.5 s and returning to 0 at 1
        // s. The scale record drives x and z only.
        var animation = TransformAnimation(Vector3.Zero,
            Record(TransformType.ROTATION, Once((0, 0), (0.5f, 90), (1, 0)), 1f, false, true, false, false),
            Record(TransformType.SCALE, Once((0, 0), (1, 1)), 1f, true, false, true, false));
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        animation.Transform.LocalRotation = start;
        // The object is already enabled here, so the new rotation has to be written into the
        // stored start rotation as well. ResetTransform then begins again from it.
        animation.goStartRotate = start;
        animation.ResetTransform();
        // Six frames are 0.3 s, on the way up to the 90 degree key, so the object must be visibly
        // turned.
        _host.RunFrames(6, Dt);
        Assert.True(Quaternion.Dot(animation.Transform.LocalRotation, start) < 0.99f, "the record turned the object");
        _host.RunFrames(20, Dt);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation, which makes a dot product of -1 a match too.
        Assert.True(MathF.Abs(Quaternion.Dot(animation.Transform.LocalRotation, start)) > 0.99999f, $"{animation.Transform.LocalRotation} is not {start}");
        // A curve value of 1 at factor 1 doubles the start scale of 1 on the two flagged axes and
        // leaves Y at 1.
        Assert.Equal(new Vector3(2, 1, 2), animation.Transform.LocalScale);
    }

    [Fact]
    public void Re_enabling_restores_the_start_transform_and_replays_finished_records()
    {
        var animation = TransformAnimation(new Vector3(0, 1, 0), Record(TransformType.POSITION, Line(0, 5, WrapMode.Once)));
        animation.durationTime = 1f;
        // The 25 frames run past the one second duration, so the record has finished at its end
        // value of 5 before the object is switched off.
        _host.RunFrames(25, Dt);
        Assert.Equal(new Vector3(5, 1, 0), animation.Transform.LocalPosition);
        animation.SceneObject.SetActive(false);
        animation.SceneObject.SetActive(true);
        // The start position must be back as soon as the object is enabled, before a frame runs.
        // Ten frames later the replay is at half of 5.
        Assert.Equal(new Vector3(0, 1, 0), animation.Transform.LocalPosition);
        Assert.False(animation.curveInfoList[0].isOver);
        _host.RunFrames(10, Dt);
        Assert.Equal(2.5f, animation.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 10, 0.5f)]      // no duration: the curve is authored in seconds
    [InlineData(0f, 0.6f, 6, 0.5f)]     // 0.3 s of a 0.6 s play is half way
    [InlineData(0.2f, 0f, 10, 0.3f)]    // the delay is taken off first
    [InlineData(0.2f, 0.6f, 2, 0f)]     // nothing moves during the delay
    public void Transform_play_time_is_seconds_since_the_delay_over_the_duration(float delay, float duration, int frames, float expected)
    {
        // Frames turn into curve time at 0.05 s each. Ten frames with a 0.2 s delay leave 0.3 s,
        // and two frames are only 0.1 s, so the last case is still waiting.
        var animation = TransformAnimation(Vector3.Zero, Record(TransformType.POSITION, Line(0, 1, WrapMode.Once)));
        animation.delayTime = delay;
        animation.durationTime = duration;
        animation.speedRate = 2f;   // carried but not read
        _host.RunFrames(frames, Dt);
        Assert.Equal(expected, animation.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_clamp_forever_transform_curve_keeps_being_evaluated_and_a_record_copy_starts_afresh()
    {
        var record = Record(TransformType.POSITION, Line(0, 1, WrapMode.ClampForever));
        // Both values differ from those of a new record, so the checks show that Clone keeps the
        // type and curve but puts isOver back to false and changeScale back to 1.
        record.isOver = true;
        record.changeScale = 3f;
        var copy = record.Clone();
        Assert.Equal((false, 1f, TransformType.POSITION), (copy.isOver, copy.changeScale, copy.mAnimationType));
        // The curve must be a separate object with equal keys, or editing the copy's curve would
        // change the source record.
        Assert.NotSame(record.animationCurve, copy.animationCurve);
        Assert.Equal(record.animationCurve.Keys, copy.animationCurve.Keys);
        Assert.Equal(WrapMode.ClampForever, copy.animationCurve.PostWrapMode);
        var animation = TransformAnimation(Vector3.Zero, copy);
        // Forty frames are 2 s, twice the length of the curve. The value holds at 1, but unlike a
        // Once record this one is not marked as over.
        _host.RunFrames(40, Dt);
        Assert.False(copy.isOver);
        Assert.Equal(1f, animation.Transform.LocalPosition.X, 4);
    }

    // ---- renderer animation ----

    Material _material = null!;
    Mesh _shared = null!;

    /// <summary>
    /// The mesh is created fresh instead of being taken from the shared primitives, so a test can
    /// prove that this instance was not written to. As with the transform builder, the object is
    /// enabled only after its records are added.
    /// </summary>
    EffectRendererAnimation RendererAnimation(params RendererRecord[] records)
    {
        var obj = new SceneObject("fx");
        obj.SetActive(false);
        _shared = PrimitiveMeshes.Create(PrimitiveType.Quad);
        obj.AddComponent<MeshFilter>().SharedMesh = _shared;
        _material = new Material(Shader.Find("Engine/UnlitTransparent")!);
        obj.AddComponent<MeshRenderer>().SharedMaterial = _material;
        var animation = obj.AddComponent<EffectRendererAnimation>();
        animation.curveInfoList.AddRange(records);
        obj.SetActive(true);
        return animation;
    }

    /// <summary>
    /// Only the fourth component is flagged, so the colour stays white while alpha goes from 1 to 0
    /// as the curve runs from 0 to 1.
    /// </summary>
    static RendererRecord Fade(WrapMode wrap) => new(null, RendererType.TEXTURECOLOR)
    {
        animationCurve = Line(0, 1, wrap),
        includeList = [false, false, false, true],
        startVector = new Vector4(1, 1, 1, 1),
        endVector = new Vector4(1, 1, 1, 0),
    };

    [Theory]
    [InlineData(WrapMode.ClampForever, false)]
    [InlineData(WrapMode.Once, false)]
    [InlineData(WrapMode.Loop, true)]
    public void A_colour_record_fading_alpha_to_zero_switches_the_renderer_off_unless_it_loops(WrapMode wrap, bool stillOn)
    {
        var animation = RendererAnimation(Fade(wrap));
        animation.durationTime = 1f;
        var renderer = animation.GetComponent<MeshRenderer>()!;
        // Enabling has already given the renderer its own material, so the animation can change
        // colours without touching the shared one.
        Assert.NotSame(_material, animation.mMaterial);
        Assert.Same(renderer.SharedMaterial, animation.mMaterial);
        Assert.Equal("_Color", animation.mColorName);
        _host.RunFrames(10, Dt);
        Assert.Equal(0.5f, animation.mMaterial!.GetColor("_Color").A, 3);
        // In total 40 frames make 2 s, two full plays. A clamped or single play has ended at alpha
        // 0 and turns the renderer off, while a loop goes on and must leave it on.
        _host.RunFrames(30, Dt);
        Assert.Equal(stillOn, renderer.Enabled);
        Assert.Equal(1f, _material.GetColor("_Color").A);
        // Switching the object off and on must undo both effects of the finished fade: the
        // disabled renderer and the zero alpha.
        animation.SceneObject.SetActive(false);
        animation.SceneObject.SetActive(true);
        Assert.True(renderer.Enabled);
        Assert.Equal(1f, animation.mMaterial.GetColor("_Color").A);
    }

    [Fact]
    public void Speed_rate_two_plays_a_point_six_second_curve_in_point_three_seconds()
    {
        var animation = RendererAnimation(Fade(WrapMode.ClampForever));
        // The rate shortens the delay as well as the play: 0.2 s becomes 0.1 s, which is the first
        // two frames. The duration is left at its default, which the expected values put at 0.6 s.
        animation.speedRate = 2f;
        animation.delayTime = 0.2f;
        _host.RunFrames(2, Dt);
        Assert.Equal(1f, animation.mMaterial!.GetColor("_Color").A, 4);
        _host.RunFrames(3, Dt);   // 0.15 s past the 0.1 s delay: half of 0.3 s
        Assert.Equal(0.5f, animation.mMaterial.GetColor("_Color").A, 3);
        // Eight frames are 0.4 s, the 0.1 s delay plus the full 0.3 s play, so alpha has reached 0
        // and the renderer goes off.
        _host.RunFrames(3, Dt);
        Assert.False(animation.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Stacked_colour_records_hold_a_channel_at_zero()
    {
        // A local function builds a new record per call because a record carries its own play
        // state and owner, so one instance cannot stand for two.
        RendererRecord Red() => new(null, RendererType.TEXTURECOLOR)
        {
            animationCurve = Line(0, 1, WrapMode.ClampForever),
            includeList = [true, false, false, false],
            startVector = new Vector4(1, 1, 1, 1),
            endVector = new Vector4(0.2f, 1, 1, 1),
        };
        var animation = RendererAnimation(Red(), Red());
        animation.durationTime = 1f;
        // Both start at red 1, then each takes 0.8 off: 1 − 1.6 is held at 0.
        _host.RunFrames(25, Dt);
        var colour = animation.mMaterial!.GetColor("_Color");
        // Green and blue stay at 1 because only the first component is flagged.
        Assert.Equal((0f, 1f, 1f), (colour.R, colour.G, colour.B));
    }

    [Fact]
    public void Mesh_colour_records_write_the_objects_own_mesh_copy_only()
    {
        var record = new RendererRecord(null, RendererType.MESHCOLOR)
        {
            animationCurve = Line(0, 1, WrapMode.ClampForever),
            startVector = new Vector4(1, 0, 0, 1),
            endVector = new Vector4(0, 0, 1, 1),
        };
        var animation = RendererAnimation(record);
        animation.durationTime = 1f;
        // Half way through the play, red has dropped to 0.5 and blue has risen to 0.5 on each
        // vertex.
        _host.RunFrames(10, Dt);
        var filter = animation.GetComponent<MeshFilter>()!;
        Assert.NotSame(_shared, filter.SharedMesh);
        Assert.All(filter.SharedMesh!.Colors, c => Assert.True(MathF.Abs(c.R - 0.5f) < 1e-4f && MathF.Abs(c.B - 0.5f) < 1e-4f && c.G == 0f, $"{c}"));
        // The source mesh had no vertex colours and must still have none. The copy gets them while
        // keeping the same vertices.
        Assert.Empty(_shared.Colors);
        Assert.Equal(_shared.Vertices, filter.SharedMesh.Vertices);
        Assert.Equal(1f, _material.GetColor("_Color").A);
    }

    [Fact]
    public void Texture_uv_records_set_the_start_tiling_and_move_the_offset()
    {
        var record = new RendererRecord();
        // The setter reports whether the type changed, so repeating the same type returns false.
        Assert.True(record.SetAnimationType(RendererType.TEXTUREUV));
        Assert.False(record.SetAnimationType(RendererType.TEXTUREUV));
        // For this type, x and y hold the tiling while z and w hold the offset.
        record.startVector = new Vector4(2, 3, 0.1f, 0.4f);
        record.endVector = new Vector4(1, 1, 0.9f, 0.9f);
        record.animationCurve = Line(0, 1, WrapMode.ClampForever);
        var animation = RendererAnimation(record);
        animation.durationTime = 1f;
        // The start values are on the material right after enabling, before a frame has run.
        Assert.Equal((new Vector2(2, 3), new Vector2(0.1f, 0.4f)), (animation.mMaterial!.MainTextureScale, animation.mMaterial.MainTextureOffset));
        _host.RunFrames(10, Dt);
        // The x offset goes from 0.1 towards 0.9 and is at 0.5 half way. The y offset and the
        // tiling keep their start values although the end vector differs there.
        Assert.Equal(0.5f, animation.mMaterial.MainTextureOffset.X, 3);
        Assert.Equal(0.4f, animation.mMaterial.MainTextureOffset.Y);
        Assert.Equal(new Vector2(2, 3), animation.mMaterial.MainTextureScale);
    }

    [Fact]
    public void Record_presets_follow_their_kind()
    {
        var record = new RendererRecord();
        Assert.Equal((RendererType.TEXTURECOLOR_NEW, 1f), (record.mAnimationType, record.gradientDuration));
        Assert.Equal([true, true, true, true], record.includeList);
        // A keyframe lists time, value, in tangent and out tangent. The default curve is a
        // straight line with slope 1 from 0 to 1.
        Assert.Equal([new Keyframe(0, 0, 1, 1), new Keyframe(1, 0 + 1, 1, 1)], record.animationCurve.Keys);
        Assert.Equal(0f, record.colorGradient.Evaluate(0).A);
        Assert.True(record.SetGradientLoop(true));
        Assert.False(record.SetGradientLoop(true));
        Assert.Equal(WrapMode.Loop, record.animationCurve.PostWrapMode);
        // Stretching the curve to 2 s must also halve its tangents to 0.5, or it would no longer
        // be a straight line.
        Assert.True(record.SetGradientDuration(2f));
        Assert.Equal([new Keyframe(0, 0, 0.5f, 0.5f), new Keyframe(2, 1, 0.5f, 0.5f)], record.animationCurve.Keys);
        // Changing the type replaces the looping wrap set above with ClampForever and narrows the
        // flags to alpha, so earlier settings do not carry over.
        Assert.True(record.SetAnimationType(RendererType.TEXTURECOLOR));
        Assert.Equal([false, false, false, true], record.includeList);
        Assert.Equal((new Vector4(1, 1, 0, 0), Vector4.One), (record.startVector, record.endVector));
        Assert.Equal(WrapMode.ClampForever, record.animationCurve.PostWrapMode);
        Assert.True(record.SetAnimationType(RendererType.MESHCOLOR));
        Assert.Equal([false, false, false, true], record.includeList);
        // Building a record directly with a type gives an empty curve, unlike the parameterless
        // constructor, so such a record needs its curve set before use.
        var bare = new RendererRecord(null, RendererType.TEXTUREUV);
        Assert.Equal((0, true), (bare.animationCurve.Length, bare.includeList[0]));
    }

    [Fact]
    public void Without_a_renderer_colour_records_do_nothing_but_still_finish()
    {
        var obj = new SceneObject("bare");
        obj.SetActive(false);
        var animation = obj.AddComponent<EffectRendererAnimation>();
        var record = Fade(WrapMode.ClampForever);
        animation.curveInfoList.Add(record);
        obj.SetActive(true);
        // One second is longer than the default play. The record must still reach its end with
        // nothing to write to, and without logging any message.
        _host.RunFrames(20, Dt);
        Assert.True(record.isOver);
        Assert.Same(animation, record.owner);
        Assert.Empty(_log.Messages);
    }
}
