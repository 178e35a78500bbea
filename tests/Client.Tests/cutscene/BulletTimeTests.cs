/*
 * Drives the static BulletTime clock with a headless host, whose Tick sets the length of a frame,
 * and compares the times, jumps and log lines that follow. Because the clock's state is static,
 * the constructor resets it and Dispose drops the script and the restart listeners. Tests that
 * need an exact time let the clock see the current frame first and set playbackTime afterwards.
 * The noise, rounding and random helpers are checked as plain functions, and the last test samples
 * legacy animations at the clock's time.
 */
using Client.Cinematics;
using Engine;
using Engine.Animation;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Cutscenes;

/// <summary>The cinematic clock: once per frame, through a playback script, in whole frames, and its noise.</summary>
public sealed class BulletTimeTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly LogCapture _log = new();

    /// <summary>
    /// The order matters: the tick starts a frame, reading time makes the clock consume it, and
    /// then playbackTime goes to 0. Without the read, the first query in a test would add this
    /// frame's length to the zero.
    /// </summary>
    public BulletTimeTests()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost(new EngineOptions());
        BulletTime.playbackScript = null;
        BulletTime.frameRate = 30f;
        BulletTime.duration = 87.5333f;
        BulletTime.OnRestart.Clear();
        _host.Tick();
        _ = BulletTime.time;   // the clock takes this frame as seen
        BulletTime.playbackTime = 0f;
    }

    public void Dispose()
    {
        BulletTime.playbackScript = null;
        BulletTime.OnRestart.Clear();
        _log.Dispose();
        _host.Dispose();
    }

    List<string> Infos => _log.Messages.Where(m => m.Type == LogType.Info).Select(m => m.Text).ToList();

    [Fact]
    public void Queries_within_one_frame_advance_the_clock_once()
    {
        _host.Tick(0.25f);
        // Three reads follow one tick, and a second advance would show 0.5. 0.25 and 0.125 are
        // exact in binary, so no tolerance is needed.
        Assert.Equal(0.25, BulletTime.highPrecisionTime);
        Assert.Equal(0.25f, BulletTime.time);
        Assert.Equal(0.25f, BulletTime.playbackTime);
        _host.Tick(0.125f);
        // Here playbackTime is read first, so it must show the new frame without a prior read of
        // time.
        Assert.Equal(0.375f, BulletTime.playbackTime);
        Assert.Equal(0.375f, BulletTime.time);
    }

    [Fact]
    public void A_script_of_two_ranges_plays_them_one_after_another_and_starts_again_past_its_end()
    {
        int restarts = 0;
        BulletTime.addRestartListener(() => restarts++);
        // Both ends of a range are included: 0 to 29 is 30 frames, or 1 s at 30 frames per second,
        // and the two ranges make a duration of 2 s. Frame 60 plays right after frame 29, so the
        // second range maps playback time t to t + 1.
        BulletTime.playbackScript = [new(0, 29), new(60, 89)];
        var frames = new List<(double Playback, double Mapped, bool Jump)>();
        const float Dt = 1f / 32f;   // exact in binary, so frame 32 lands on 1 s
        for (int i = 0; i < 66; i++)
        {
            _host.Tick(Dt);
            double mapped = BulletTime.highPrecisionTime;
            frames.Add((BulletTime.playbackTime, mapped, BulletTime.timeJump));
        }

        // The first number is the playback frame where the entry begins, then come its index and
        // its own range: entry 1 begins at 30 but shows 60 to 89.
        Assert.Equal(["INIT script entry 0 0 --- 0 29", "INIT script entry 30 1 --- 60 89", "ScriptEntry adjusted duration is 2"], Infos.Take(3));
        Assert.Equal(2f, BulletTime.duration);
        for (int k = 1; k <= 64; k++)
        {
            var (playback, mapped, jump) = frames[k - 1];
            Assert.Equal(k * (double)Dt, playback, 1e-9);
            // Frame 32 lands on 1 s and still belongs to the first range; frame 33, at 1.03125 s,
            // maps to 2.03125 s and reports the jump. Entering the first range at frame 1 counts
            // as a jump too.
            Assert.Equal(k <= 32 ? playback : playback + 1, mapped, 1e-9);
            Assert.Equal(k is 1 or 33, jump);
        }
        // Frame 65 passes 2 s: the script restarts from 0 and the next frame goes on from there.
        Assert.Equal((0.0, 0.0, true), frames[64]);
        // The 1/32 s by which frame 65 overshot is dropped, so this frame stands at 1/32 s and not
        // 2/32 s.
        Assert.Equal(Dt, frames[65].Mapped, 1e-9);
        Assert.False(frames[65].Jump);
        Assert.Equal(1, restarts);
        Assert.Equal(["TimeJump!!! 0", "TimeJump!!! 1", "RESTART script", "TimeJump!!! 0"], Infos.Skip(3));
        // The lookup takes the ranges' own frame numbers, not playback frames: 89 is the last
        // frame of the second range, and 30 falls in the gap between the two.
        Assert.Same(BulletTime.playbackScript[1], BulletTime.findScriptAtFrame(89));
        Assert.Null(BulletTime.findScriptAtFrame(30));
    }

    /// <summary>
    /// The time is multiplied by the rate, rounded and divided again: 0.25 gives 0.5 and frame 0,
    /// 0.75 gives 1.5 and frame 2, 1.25 gives 2.5 and also frame 2.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2f, 0f)]
    [InlineData(0.75f, 2f, 1f)]
    [InlineData(1.25f, 2f, 1f)]
    [InlineData(1.2f, 2f, 1f)]
    [InlineData(-0.25f, 2f, 0f)]
    [InlineData(0.04f, 30f, 0.0333333f)]
    public void Times_round_to_whole_frames_with_halves_to_the_even_frame(float t, float rate, float expected) =>
        Assert.Equal(expected, BulletTime.MakeDescreetTime(t, rate), 1e-6f);

    [Fact]
    public void The_frame_properties_quantise_the_mapped_time()
    {
        BulletTime.frameRate = 2f;
        BulletTime.playbackTime = 0.75f;
        Assert.Equal((1f, 2), (BulletTime.frameDescreetTime, BulletTime.frame));
        Assert.Equal(0f, BulletTime.frameFraction, 1e-6f);
        BulletTime.playbackTime = 0.6f;
        Assert.Equal((0.5f, 1), (BulletTime.frameDescreetTime, BulletTime.frame));
        // The fraction counts from half a frame before the rounded frame: 0.6 s is 1.2 frames, and
        // 1.2 - 0.5 = 0.7. Above, 1.5 frames sits exactly on such a start and gives 0.
        Assert.Equal(0.7f, BulletTime.frameFraction, 1e-6f);
        Assert.Equal(0.5f, BulletTime.invFrameRate);
        // (2 + 0.5) / 2 = 1.25: the last argument is a part of a frame.
        Assert.Equal(1.25f, BulletTime.MakeFrameTime(2, 2f, 0.5f));
        BulletTime.playbackTime = 125.4f;
        Assert.Equal("2:05", BulletTime.TimeCode);
    }

    [Fact]
    public void A_zero_duration_stores_the_smallest_float_so_the_playhead_stays_finite()
    {
        BulletTime.duration = 0f;
        Assert.Equal(float.Epsilon, BulletTime.duration);
        // With a stored duration of 0 this would be 0 / 0, which is NaN.
        BulletTime.playbackTime = 0f;
        Assert.Equal(0f, BulletTime.playhead);
        BulletTime.duration = 4f;
        BulletTime.playhead = 0.5f;
        Assert.Equal((2f, 0.5f), (BulletTime.playbackTime, BulletTime.playhead));
    }

    [Theory]
    [InlineData(0, 0.35910450776997227)]
    [InlineData(1, 0.3868134740678656)]
    [InlineData(-1, 0.9500631442992311)]
    [InlineData(12345, 0.053553675326310834)]
    public void The_noise_hash_wraps_around_in_32_bits(int x, double expected) =>
        Assert.Equal((float)expected, BulletTime.R(x), 1e-6f);

    [Fact]
    public void Noise_interpolates_between_whole_numbers_and_sums_four_octaves()
    {
        Assert.Equal((float)(1 - 1376312589 / 2147483647.0), BulletTime.R(0));
        Assert.Equal(BulletTime.R(2), BulletTime.InterpolateNoise(2f));
        Assert.Equal((BulletTime.R(2) + BulletTime.R(3)) / 2, BulletTime.InterpolateNoise(2.5f), 1e-6f);
        // The lower neighbour of -0.5 is -1, so the whole part must be taken downwards; cutting
        // towards zero would start from R(0).
        Assert.Equal((BulletTime.R(-1) + BulletTime.R(0)) / 2, BulletTime.InterpolateNoise(-0.5f), 1e-6f);
        Assert.Equal(BulletTime.R(0), BulletTime.Noise1D(0f), 1e-6f);
        float x = 0.5f;
        // The frequency doubles per octave while the weight falls to three quarters; 2.734375 is
        // the sum of the four weights and keeps the result in the range of a single octave.
        float expected = (BulletTime.InterpolateNoise(x) + 0.75f * BulletTime.InterpolateNoise(2 * x)
            + 0.5625f * BulletTime.InterpolateNoise(4 * x) + 0.421875f * BulletTime.InterpolateNoise(8 * x)) / 2.734375f;
        Assert.Equal(expected, BulletTime.Noise1D(x), 1e-6f);
    }

    [Fact]
    public void A_random_element_can_be_any_element_the_last_included()
    {
        int[] values = [1, 2, 3];
        var seen = Enumerable.Range(0, 300).Select(_ => BulletTime.RandomFromArray(values)).ToHashSet();
        Assert.Equal([1, 2, 3], seen.Order());
        Assert.Equal(7, BulletTime.RandomFromArray([7]));
        Assert.Null(BulletTime.RandomFromArray(Array.Empty<string>()));
    }

    [Fact]
    public void Legacy_animations_are_collected_and_sampled_at_the_clocks_time()
    {
        var moving = Animated("mover", "slide");
        var idle = Animated("idle", "idle");
        idle.PlayAutomatically = false;
        // Either switch keeps an animation out of the collection: idle does not play
        // automatically, and this one is disabled.
        Animated("off", "off").Enabled = false;
        _host.Tick();

        var objects = BulletTime.CollectAnimatedObjects(null);
        Assert.Equal([moving], objects.Select(o => o.animation));
        Assert.Equal("slide", objects[0].clipName);
        Assert.Equal(2f, BulletTime.GetAnimationLength(objects));

        // The read consumes the ticked frame, so the 0.5 set next is not moved on by it.
        _ = BulletTime.time;
        BulletTime.playbackTime = 0.5f;
        BulletTime.SampleAnimation(objects, forceSample: true);
        // The curve runs from 0 to 20 in 2 s, so 0.5 s gives 5. The state is left disabled after
        // sampling but keeps its time.
        Assert.Equal(5f, moving.Transform.LocalPosition.X, 1e-4f);
        Assert.False(moving["slide"]!.Enabled);
        Assert.Equal(0.5f, moving["slide"]!.Time);

        var missing = new BulletTime.AnimatedObject(moving) { clipName = "nope" };
        BulletTime.SampleAnimation(missing, 1f, forceSample: true);
        Assert.Contains(_log.Messages, m => m.Text == "State is null (" + moving + " nope)");
    }

    /// <summary>
    /// Builds an object whose only clip moves local x from 0 to 20 in 2 s; the clip name is also
    /// the key under which the state is found.
    /// </summary>
    static LegacyAnimation Animated(string name, string clipName)
    {
        var clip = new AnimationClip(clipName) { Legacy = true };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 2, 20));
        var animation = new SceneObject(name).AddComponent<LegacyAnimation>();
        animation.AddClip(clip, clipName);
        animation.Clip = clip;
        return animation;
    }
}
