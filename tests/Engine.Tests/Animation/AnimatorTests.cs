/*
 * Checks an Animator fed by a controller, by a playable graph, and by a graph over a changed
 * default pose. The controller tests share WithController, which builds two layers that drive
 * different parts of the rig, so the arm shows the base layer and the leg the upper one. Time
 * advances through Host.Tick, or a graph is evaluated directly without a tick. The expected angles
 * follow from clip time and blend weight.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    readonly Rig _rig;

    public AnimatorTests()
    {
        _rig = new Rig();
        World.Time.MaximumDeltaTime = 1f;
    }

    /// <summary>
    /// Idle holds the arm at 0, and raise turns it to 90 over one second without looping. Wave
    /// holds the leg at 40, but its layer starts at weight 0, so the leg stays at rest until a test
    /// raises that weight.
    /// </summary>
    Animator WithController()
    {
        var controller = new AnimatorController();
        var basis = controller.AddLayer("Base");
        basis.AddState("idle", Rig.Turn("idle", "Body/Arm", 0, 0, 1f, loop: true));
        basis.AddState("raise", Rig.Turn("raise", "Body/Arm", 0, 90, 1f));
        var upper = controller.AddLayer("Upper");
        upper.AddState("wave", Rig.Turn("wave", "Leg", 40, 40, 1f, loop: true));
        upper.DefaultWeight = 0f;
        var animator = _rig.Root.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void The_controller_plays_and_cross_fades_states_by_name()
    {
        var animator = WithController();
        Host.Tick(0.25f);
        Assert.Equal(("idle", 0f), (animator.GetCurrentAnimatorStateInfo(0).Name, Rig.Angle(_rig.Arm)));

        // The third argument is normalized time: starting at 0.5, a quarter second leads to 0.75,
        // and 0.75 of 90 is 67.5.
        animator.Play("raise", 0, 0.5f);
        Host.Tick(0.25f);
        Assert.Equal(67.5f, Rig.Angle(_rig.Arm));
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        // During the fade the current state is already reported as the target, idle, while the
        // pose still mixes in raise.
        animator.CrossFade("idle", 0.5f);
        Host.Tick(0.25f);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(("idle", 45f), (animator.GetCurrentAnimatorStateInfo(0).Name, Rig.Angle(_rig.Arm)));   // raise held at 90, half faded
        Host.Tick(0.25f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0f, Rig.Angle(_rig.Arm));

        // Half of wave's constant 40 over a rest angle of 0.
        animator.SetLayerWeight(1, 0.5f);
        Host.Tick(0.1f);
        Assert.Equal(20f, Rig.Angle(_rig.Leg));
        Assert.Equal((2, 1, "Upper"), (animator.LayerCount, animator.GetLayerIndex("Upper"), animator.GetLayerName(1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.SetLayerWeight(2, 1f));

        // An unknown state name logs a warning and does not throw, unlike the layer index above.
        animator.Play("jump");
        Assert.Contains(Logged, m => m.Type == LogType.Warning && m.Text.Contains("state 'jump' could not be found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_graph_output_on_the_animator_takes_over_from_its_controller()
    {
        var animator = WithController();
        var graph = PlayableGraph.Create("over");
        AnimationPlayableOutput.Create(graph, "out", animator).SetSourcePlayable(AnimationClipPlayable.Create(graph, Rig.Turn("hold", "Body/Arm", 30, 30)));
        graph.Play();
        Host.Tick(0.1f);
        Assert.True(animator.IsFedByGraph);
        Assert.Equal(30f, Rig.Angle(_rig.Arm));
        // Destroying the graph hands the animator back to its controller, whose idle state puts
        // the arm at 0 again.
        graph.Destroy();
        Host.Tick(0.1f);
        Assert.False(animator.IsFedByGraph);
        Assert.Equal(0f, Rig.Angle(_rig.Arm));
    }

    [Fact]
    public void Rebind_takes_the_objects_current_pose_as_the_default()
    {
        var animator = _rig.Root.SceneObject.AddComponent<Animator>();
        var graph = PlayableGraph.Create("leg");
        var leg = new AnimationClip("leg");
        leg.SetCurve("Leg", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0, 1, 10));
        var mixer = AnimationMixerPlayable.Create(graph, 1);
        graph.Connect(AnimationClipPlayable.Create(graph, leg), 0, mixer, 0);
        // Half weight leaves the other half to the default pose, which makes that default visible:
        // 0.5 of 10 plus 0.5 of 0 is 5.
        mixer.SetInputWeight(0, 0.5f);
        AnimationPlayableOutput.Create(graph, "out", animator).SetSourcePlayable(mixer);
        graph.Evaluate();
        Assert.Equal(5f, Rig.Angle(_rig.Leg));
        // Posing the leg by hand does not alter the default taken earlier, so the next evaluation
        // gives 5 again.
        _rig.Leg.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 50);
        graph.Evaluate();
        Assert.Equal(5f, Rig.Angle(_rig.Leg));
        // Set again because the evaluation has just overwritten the leg. Rebind then takes 50 as
        // the default: 0.5 of 10 plus 0.5 of 50 is 30.
        _rig.Leg.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 50);
        animator.Rebind();
        graph.Evaluate();
        Assert.Equal(30f, Rig.Angle(_rig.Leg));
    }
}
