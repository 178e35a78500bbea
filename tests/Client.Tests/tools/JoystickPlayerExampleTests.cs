/*
 * Puts a JoystickPlayerExample character on a ground plane, pushes a simulated joystick and checks
 * both the distance moved and the animation state. Character builds the object, its three-state
 * animator and the joystick, and runs one frame before handing them over. The camera's yaw is set
 * through the rig, since the joystick direction is turned by it.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Client.Tests.Tools;

/// <summary>The joystick example character: physics-step moves of the camera-turned joystick direction.</summary>
public sealed class JoystickPlayerExampleTests : IDisposable
{
    readonly TestSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    (JoystickPlayerExample Example, Animator Animator) Character(float speed = 1)
    {
        TestSceneRig.Ground("Terrain");
        // The character starts slightly above the ground and settles on it, which is why the
        // movement test ignores height.
        var controller = TestSceneRig.Character(new Vector3(0, 0.05f, 0));
        var animator = controller.SceneObject.AddComponent<Animator>();
        var states = new AnimatorController();
        var layer = states.AddLayer("Base");
        // "idle001" and "run001" are the states the component plays. "other" lets a test notice if
        // the component plays something again.
        foreach (var name in new[] { "idle001", "run001", "other" }) layer.AddState(name, new AnimationClip(name));
        animator.Controller = states;
        var example = controller.SceneObject.AddComponent<JoystickPlayerExample>();
        example.variableJoystick = _rig.Joystick();
        example._bodyAnimator = animator;
        example.speed = speed;
        _rig.Frame();
        return (example, animator);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 1f, 1f, 0f)]
    public void Each_physics_step_moves_by_the_step_offset_along_the_turned_joystick(float yaw, float h, float v, float x, float z)
    {
        // At yaw 90, joystick right (1, 0) becomes world -z and joystick up (0, 1) becomes world
        // +x.
        _rig.Yaw(yaw);
        var (example, animator) = Character(speed: 2);
        var start = example.Transform.Position;
        _rig.Push(new Vector2(h, v) * 50);
        // Measured after the push, so any movement during Push itself is not counted. The earlier
        // start position only serves the failure message.
        var before = example.Transform.Position;
        _rig.Frame();
        var moved = example.Transform.Position - before;
        // Five physics steps of 0.3 (step offset) x 2 (speed) along the direction.
        Assert.True(Vector3.Distance(new Vector3(x, 0, z) * 3f, new Vector3(moved.X, 0, moved.Z)) < 0.05f, $"moved {moved} from {start}");
        Assert.Equal("run001", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Letting_go_plays_the_idle_animation_once_and_then_rests()
    {
        var (example, animator) = Character();
        _rig.Push(new Vector2(0, 50));
        _rig.Frame();
        // The flag is true while the character is being moved and false once the idle animation
        // has been played.
        Assert.True(example.checkPosition);
        _rig.Release(new Vector2(0, 50));
        _rig.Frame();
        Assert.Equal("idle001", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(example.checkPosition);

        // Resting: no further step plays anything over another state.
        animator.Play("other", 0);
        var at = example.Transform.Position;
        _rig.Frames(3);
        Assert.Equal("other", animator.GetCurrentAnimatorStateInfo(0).Name);
        // The comparison is exact: a resting character may not drift at all.
        Assert.Equal(at, example.Transform.Position);
    }
}
