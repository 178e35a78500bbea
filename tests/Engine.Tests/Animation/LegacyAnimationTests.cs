/*
 * Checks the legacy animation component: playing, speed, wrapping and cross-fading over ticks,
 * then posing by hand without any tick. States are looked up by clip name through the indexer and
 * can be changed directly. Clips must be marked as legacy before they are added, which the Legacy
 * helper does.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class LegacyAnimationTests : EngineTest
{
    readonly Rig _rig;

    public LegacyAnimationTests()
    {
        _rig = new Rig();
        World.Time.MaximumDeltaTime = 1f;
    }

    /// <summary>
    /// Returns the same clip, so that marking and adding fit in one expression.
    /// </summary>
    static AnimationClip Legacy(AnimationClip clip)
    {
        clip.Legacy = true;
        return clip;
    }

    [Fact]
    public void States_advance_by_their_speed_wrap_by_their_mode_and_cross_fade()
    {
        var anim = _rig.Root.SceneObject.AddComponent<LegacyAnimation>();
        anim.Clip = Legacy(Rig.Turn("raise", "Body/Arm", 0, 90, 2f));
        anim.AddClip(Legacy(Rig.Turn("spin", "Body/Arm", 0, 80, 1f)), "spin");
        Host.Tick(0.5f);                       // started: plays its default clip from this frame on
        Assert.True(anim.IsPlaying);
        var raise = anim["raise"]!;
        raise.Speed = 2f;
        // Half a second at speed 1 and a quarter at speed 2 make 1 s, half of the 2 s clip.
        Host.Tick(0.25f);
        Assert.Equal((1f, 45f), (raise.Time, Rig.Angle(_rig.Arm)));
        Assert.Equal(0.5f, raise.NormalizedTime);
        Host.Tick(0.6f);                       // past the end in Once mode: stops and rewinds, last pose kept
        Assert.Equal((false, 0f, 90f), (raise.Enabled, raise.Time, Rig.Angle(_rig.Arm)));

        var spin = anim["spin"]!;
        spin.WrapMode = WrapMode.Loop;
        anim.Play("spin");
        Host.Tick(0.25f);
        // The state's time runs on to 1.25 unwrapped; the pose is taken at 0.25, where 80 gives
        // 20.
        Host.Tick(1f);
        Assert.Equal((1.25f, 20f), (spin.Time, Rig.Angle(_rig.Arm)));
        spin.WrapMode = WrapMode.PingPong;
        Host.Tick(0.5f);
        Assert.Equal(20f, Rig.Angle(_rig.Arm));   // 1.75 s bounces back to 0.25

        anim.CrossFade("raise", 1f);
        // With speed 0, raise stays at its start, so once the fade is over the arm rests at 0.
        raise.Speed = 0f;
        Host.Tick(0.5f);
        Assert.Equal((0.5f, 0.5f), (raise.Weight, spin.Weight));
        Host.Tick(0.5f);
        // When the fade completes, the state faded out is disabled as well.
        Assert.Equal((1f, false), (raise.Weight, spin.Enabled));
        Assert.Equal(0f, Rig.Angle(_rig.Arm));
    }

    [Fact]
    public void Sampling_poses_at_once_and_non_legacy_clips_are_refused()
    {
        var anim = _rig.Root.SceneObject.AddComponent<LegacyAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(Legacy(Rig.Turn("raise", "Body/Arm", 0, 90, 1f)), "raise");
        var state = anim["raise"]!;
        // Nothing has called Play, so the state must be enabled and weighted by hand for Sample to
        // show it.
        state.Enabled = true;
        state.Weight = 1f;
        state.NormalizedTime = 0.5f;
        anim.Sample();
        Assert.Equal(45f, Rig.Angle(_rig.Arm));

        // A clip not marked legacy logs an error and adds no state, so the count below stays at 1.
        anim.AddClip(Rig.Turn("plain", "Body/Arm", 0, 10), "plain");
        Assert.Null(anim["plain"]);
        Assert.Contains(Errors, e => e.Contains("'plain'", StringComparison.Ordinal) && e.Contains("must be marked legacy", StringComparison.Ordinal));
        Assert.False(anim.Play("missing"));
        Assert.Equal(1, anim.GetClipCount());
    }
}
