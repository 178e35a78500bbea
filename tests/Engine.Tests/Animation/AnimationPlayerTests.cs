/*
 * Checks how the player fades between states, restarts them, moves them between layers and treats
 * them when it is disabled. Each test starts with a fresh rig that carries an Animator and an
 * AnimationPlayer on its root. Host.Tick then advances time by a chosen step, and the tests read
 * the weights, the times or the arm's angle.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimationPlayerTests : EngineTest
{
    readonly Rig _rig;
    readonly AnimationPlayer _player;

    public AnimationPlayerTests()
    {
        _rig = new Rig();
        // Raised so that the one-second tick below counts in full.
        World.Time.MaximumDeltaTime = 1f;
        _rig.Root.SceneObject.AddComponent<Animator>();
        _player = _rig.Root.SceneObject.AddComponent<AnimationPlayer>();
    }

    [Theory]
    [InlineData(FadeMode.FixedSpeed, 0.5f, 0.75f)]     // from 0.5 at 1 per second: full after 0.5 s
    [InlineData(FadeMode.FixedDuration, 0.5f, 0.625f)] // the remaining 0.5 over the whole second
    public void Fades_run_at_a_fixed_speed_or_over_a_fixed_duration(FadeMode mode, float start, float afterQuarter)
    {
        var a = _player.GetOrCreateState(Rig.Turn("a", "Body/Arm", 0, 0, 1, loop: true));
        var b = _player.GetOrCreateState(Rig.Turn("b", "Body/Arm", 90, 90, 1, loop: true));
        _player.Play(a);
        _player.Play(b, 2f);
        Host.Tick(1f);   // b reaches 0.5 at 0.5 per second
        Assert.Equal(start, b.Weight, 4);
        // Playing b again in mid-fade goes on from its weight of 0.5 instead of starting at 0.
        // After a quarter second the two modes give 0.5 + 0.25 and 0.5 + 0.125.
        _player.Play(b, 1f, mode);
        Host.Tick(0.25f);
        Assert.Equal(afterQuarter, b.Weight, 4);
        Assert.Equal(1f - afterQuarter, a.Weight, 2);
        Assert.Same(b, _player.CurrentState);
    }

    [Fact]
    public void From_start_restarts_a_fade_in_and_states_move_between_layers_under_their_keys()
    {
        var clip = Rig.Turn("walk", "Body/Arm", 0, 90, 1, loop: true);
        var walk = _player.Play(clip);
        Host.Tick(0.5f);
        Assert.Equal(0.5f, walk.Time, 4);
        // Rewinds the existing state at once, before any tick; the clip still maps to the same
        // object.
        _player.Play(walk, 0.2f, FadeMode.FromStart);
        Assert.Equal(0f, walk.Time);
        Assert.Same(walk, _player.GetState(clip));

        // Moving to index 2 creates the layers up to it, which makes three.
        _player.SetLayer(walk, 2);
        Assert.Equal((3, 2), (_player.LayerCount, walk.Layer.Index));
        _player.Layers[2].Weight = 0.5f;
        Host.Tick(0.5f);
        Assert.Equal(22.5f, Rig.Angle(_rig.Arm));   // half of 45 degrees: layer 2 at half weight over the rest pose

        var clips = new List<AnimationClip>();
        _player.GatherAnimationClips(clips);
        Assert.Equal([clip], clips);
        // Destroying a state also frees its clip key, so the lookup finds nothing afterwards.
        walk.Destroy();
        Assert.Null(_player.GetState(clip));
        Assert.False(walk.IsValid);
    }

    /// <summary>
    /// The clip lasts 2 s and has played 0.5 s when the player is disabled. Stop rewinds to 0,
    /// Pause holds 0.5 and still reports playing, and Continue runs on to 1.
    /// </summary>
    [Theory]
    [InlineData(ActionOnDisable.Stop, 0f, false)]
    [InlineData(ActionOnDisable.Pause, 0.5f, true)]
    [InlineData(ActionOnDisable.Continue, 1f, true)]
    public void The_action_on_disable_stops_pauses_or_keeps_playing(ActionOnDisable action, float timeAfter, bool playing)
    {
        var walk = _player.Play(Rig.Turn("walk", "Body/Arm", 0, 90, 2, loop: true));
        _player.ActionOnDisable = action;
        Host.Tick(0.5f);
        _player.Enabled = false;
        Host.Tick(0.5f);
        Assert.Equal((timeAfter, playing), (walk.Time, walk.IsPlaying));
    }
}
