/*
 * Drives a ThirdPersonController through a TestSceneRig with keys, mouse clicks and joystick
 * touches, and checks its movement, state and animation. Walker builds the ground, a character and
 * its model, lets a test adjust the controller before it wakes, and runs a few frames so it comes
 * to rest. Tests then inject input frame by frame and compare positions with the start.
 * CameraFollowPlayer.canRotate is static, so a test that depends on it sets it first and Dispose
 * puts it back to true.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Tools;

/// <summary>The third-person test controller on real ground, driven by injected keys, clicks and joystick touches.</summary>
public sealed class ThirdPersonControllerTests : IDisposable
{
    readonly TestSceneRig _rig = new();
    /// <summary>
    /// Capturing starts with the test object, so messages logged while a controller wakes are
    /// included.
    /// </summary>
    readonly LogCapture _log = new();

    public void Dispose()
    {
        CameraFollowPlayer.canRotate = true;
        _log.Dispose();
        _rig.Dispose();
    }

    /// <summary>A character standing on ground with a model that has an animator with "idle001" and "run001".</summary>
    (ThirdPersonController Controller, Animator Animator) Walker(Action<ThirdPersonController>? setUp = null, string groundLayer = "Terrain")
    {
        TestSceneRig.Ground(groundLayer);
        // The character starts 0.1 above the ground and settles onto it during the frames at the
        // end of this method.
        var controller = TestSceneRig.Character(new Vector3(0, 0.1f, 0));
        var model = new SceneObject("model");
        model.Transform.SetParent(controller.Transform, false);
        var animator = model.AddComponent<Animator>();
        var states = new AnimatorController();
        var layer = states.AddLayer("Base");
        layer.AddState("idle001", new AnimationClip("idle001"));
        layer.AddState("run001", new AnimationClip("run001"));
        animator.Controller = states;
        // Deactivated so that the controller does not wake before it has its model and the
        // caller's settings; setUp may also add components it will look for.
        controller.SceneObject.SetActive(false);
        var walker = controller.SceneObject.AddComponent<ThirdPersonController>();
        walker.model = model;
        setUp?.Invoke(walker);
        controller.SceneObject.SetActive(true);
        // Without these frames the drop onto the ground would be mixed into the start positions
        // and the first state the tests read.
        _rig.Frames(3);
        return (walker, animator);
    }

    /// <summary>
    /// Directions are relative to the camera: at yaw 90 it looks along +x, so W walks to +x, A (its
    /// left) to +z and S to -x.
    /// </summary>
    public static TheoryData<KeyCode, float, Vector3> Walks => new()
    {
        // key, camera yaw, expected direction of the walk
        { KeyCode.W, 0, new(0, 0, 1) },
        { KeyCode.W, 90, new(1, 0, 0) },
        { KeyCode.D, 0, new(1, 0, 0) },
        { KeyCode.A, 90, new(0, 0, 1) },
        { KeyCode.S, 90, new(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Keys_walk_along_the_cameras_flattened_view_at_run_speed_and_face_the_walk(KeyCode key, float yaw, Vector3 direction)
    {
        // The pitch of 30 tilts the view towards the ground. The walk must drop that part and
        // still cover full distance, or the 2.5 units below would come out short.
        _rig.Camera.Transform.Rotation = MathEx.FromEulerDegrees(30, yaw, 0);
        var (walker, animator) = Walker();
        var start = walker.Transform.Position;
        // The key counts as held until its KeyUp, so this frame and the four after it make up the
        // five frames of walking.
        _rig.Frame(PlatformEvent.KeyDown(key));
        _rig.Frames(4);
        var moved = walker.Transform.Position - start;
        moved.Y = 0;
        // Five frames of 0.1 s at 5 units a second.
        Assert.True(Vector3.Distance(direction * 2.5f, moved) < 0.05f, $"moved {moved}");
        Assert.True(Vector3.Dot(walker.Transform.Forward, direction) > 0.999f, $"faces {walker.Transform.Forward}");
        Assert.Equal(ThirdPersonController.CharacterState.Running, walker._characterState);
        Assert.Equal("run001", animator.GetCurrentAnimatorStateInfo(0).Name);

        _rig.Frame(PlatformEvent.KeyUp(key));
        _rig.Frame();
        Assert.Equal(ThirdPersonController.CharacterState.Idle, walker._characterState);
        Assert.Equal("idle001", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void A_jump_leaves_the_ground_and_lands_idle()
    {
        var (walker, _) = Walker(w => w.jumpHeight = 1);
        float ground = walker.Transform.Position.Y;
        _rig.Frame(PlatformEvent.KeyDown(KeyCode.Space));
        Assert.Equal(ThirdPersonController.CharacterState.Jumping, walker._characterState);
        _rig.Frame(PlatformEvent.KeyUp(KeyCode.Space));
        float peak = ground;
        // Fifteen frames, 1.5 s, are enough for the rise and the fall of a jump of height 1. The
        // peak is collected on the way because the character is back on the ground by the end.
        for (int i = 0; i < 15; i++)
        {
            _rig.Frame();
            peak = MathF.Max(peak, walker.Transform.Position.Y);
        }
        // Whole 0.1 s frames of explicit steps overshoot the exact height by about a fifth.
        Assert.InRange(peak - ground, 0.95f, 1.3f);
        Assert.Equal(ThirdPersonController.CharacterState.Idle, walker._characterState);
        Assert.Equal(ground, walker.Transform.Position.Y, 1);
    }

    /// <summary>
    /// None means the controller has no joystick at all, Resting one that is not touched, and Moved
    /// one pushed to its full reach.
    /// </summary>
    public enum Stick { None, Resting, Moved }

    [Theory]
    [InlineData(Stick.None, false)]
    [InlineData(Stick.Resting, true)]
    [InlineData(Stick.Moved, false)]
    public void The_joystick_lets_the_follow_camera_rotate_only_while_it_rests(Stick stick, bool expected)
    {
        var joystick = stick == Stick.None ? null : _rig.Joystick();
        var (walker, _) = Walker(w => w.variableJoystick = joystick);
        // Cleared after Walker has run its frames, so a true value at the end can come only from
        // the frames below. With no joystick the controller must leave it false.
        CameraFollowPlayer.canRotate = false;
        var start = walker.Transform.Position;
        // Fifty pixels upwards is full deflection, which with the unturned camera means a walk
        // towards +z. No release follows, so the push lasts through the next frames.
        if (stick == Stick.Moved) _rig.Push(new Vector2(0, 50));
        _rig.Frames(2);
        Assert.Equal(expected, CameraFollowPlayer.canRotate);
        if (stick == Stick.Moved) Assert.True(walker.Transform.Position.Z - start.Z > 0.3f, $"{walker.Transform.Position}");
    }

    [Theory]
    [InlineData("Terrain", true)]
    [InlineData("Terrain_Door2", true)]
    [InlineData("Default", false)]
    public void In_navigation_mode_a_click_walks_to_the_terrain_point_and_other_layers_keep_the_destination(string clickedLayer, bool moves)
    {
        // One polygon, 40 by 40 at height 0, so the click target at (6, 0, 0) lies well inside the
        // walkable area.
        var square = new List<Vector3> { new(-20, 0, -20), new(-20, 0, 20), new(20, 0, 20), new(20, 0, -20) };
        NavMesh.AddNavMeshData(NavMeshData.FromPolygons(square, [[0, 1, 2, 3]], [0]));
        // The large floor is put on the Default layer, so the small slab added below decides alone
        // which layer the click meets.
        var (walker, _) = Walker(w =>
        {
            w.useNavMesh = true;
            w.SceneObject.AddComponent<NavMeshAgent>();
        }, groundLayer: "Default");
        var clicked = TestSceneRig.Ground(clickedLayer, top: 0.05f, size: 4);
        // Moves the slab to x = 6. Its centre at -0.45 and its height of 1 put the top at 0.05,
        // just above the floor, so a ray from above meets the slab first.
        clicked.Transform.Position = new Vector3(6, -0.45f, 0);
        _rig.Camera.Transform.Position = new Vector3(6, 10, 0);
        // Looking straight down from above x = 6, the centre of the 800x600 screen, (400, 300),
        // falls on the middle of the slab.
        _rig.Camera.Transform.Rotation = MathEx.FromEulerDegrees(90, 0, 0);
        var agent = walker.GetComponent<NavMeshAgent>()!;
        // The destination is noted before the click, because the Default case must leave it
        // exactly as it was.
        var before = agent.Destination;

        _rig.Frame(PlatformEvent.MouseMove(400, 300));
        _rig.Frame(PlatformEvent.MouseDown(0, 400, 300));
        _rig.Frame(PlatformEvent.MouseUp(0, 400, 300));
        if (moves)
        {
            Assert.True(Vector3.Distance(new Vector3(6, 0, 0), agent.Destination) < 0.1f, $"destination {agent.Destination}");
            Assert.Equal(ThirdPersonController.CharacterState.Running, walker._characterState);
            // The character controller is off while the agent does the walking.
            Assert.False(walker.GetComponent<CharacterController>()!.Enabled);
        }
        else Assert.Equal(before, agent.Destination);
    }

    [Fact]
    public void Without_a_model_it_says_so_once_and_stops_and_a_model_without_legacy_animation_is_reported()
    {
        // No model is assigned here. One message over three frames shows that the controller
        // disabled itself instead of repeating the complaint.
        var bare = TestSceneRig.Character(new Vector3(5, 0, 5)).SceneObject.AddComponent<ThirdPersonController>();
        _rig.Frames(3);
        Assert.False(bare.Enabled);
        Assert.Single(_log.Messages, m => m.Text.Contains("has no model", StringComparison.Ordinal));

        // This model has an Animator but no LegacyAnimation, which is logged as a message and must
        // not count as an error.
        Walker();
        Assert.Single(_log.Messages, m => m.Text == "Animation is null!");
        Assert.Empty(_log.Errors);
    }
}
