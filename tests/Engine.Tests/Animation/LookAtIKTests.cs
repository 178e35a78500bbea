/*
 * Checks that the look-at solver turns a head and eyes fully onto an aim point and a spine only
 * part of the way. The constructor builds the bones as scene objects and puts the solver on the
 * root; Configure then hands it a chain and calls Initialise. Host.Tick runs a frame, after which
 * Off measures the angle left between a bone and the point. Chain fields must be set before
 * Initialise or be followed by MarkDirty, or the solver keeps working on the old chain.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>The look-at solver on a small rig facing +z: root, one spine bone, the head above it and two eyes.</summary>
public sealed class LookAtIKTests : EngineTest
{
    readonly Transform _root, _spine, _head, _leftEye, _rightEye, _target;
    readonly LookAtIK _ik;

    public LookAtIKTests()
    {
        _root = new SceneObject("root").Transform;
        _spine = Bone("spine", _root, new Vector3(0, 1, 0));
        _head = Bone("head", _spine, new Vector3(0, 0.6f, 0));
        _leftEye = Bone("eyeL", _head, new Vector3(-0.1f, 0.1f, 0.1f));
        _rightEye = Bone("eyeR", _head, new Vector3(0.1f, 0.1f, 0.1f));
        _target = new SceneObject("target").Transform;
        _target.Position = new Vector3(4, 1.7f, 4);
        _ik = _root.SceneObject.AddComponent<LookAtIK>();
    }

    static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = local;
        return t;
    }

    /// <summary>Degrees between the bone's forward (its facing axis in this rig) and the direction to the point.</summary>
    static float Off(Transform bone, Vector3 point) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(bone.Forward, Vector3.Normalize(point - bone.Position)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The fields are filled before Initialise because the solver takes its chain from them at that
    /// call. A null target makes it fall back to AimPosition.
    /// </summary>
    void Configure(bool eyes, bool spine, bool target)
    {
        _ik.Head = _head;
        _ik.Eyes = eyes ? [_leftEye, _rightEye] : [];
        _ik.Spine = spine ? [_spine] : [];
        _ik.Target = target ? _target : null;
        _ik.Initialise(_root);
    }

    [Theory]
    // eyes, spine, target (else the aim position) → the bones that end up aiming exactly
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void The_head_and_eyes_aim_fully_and_the_spine_in_part(bool eyes, bool spine, bool target)
    {
        var aim = target ? _target.Position : new Vector3(-3, 4, 2);
        // AimPosition is set in the rows with a target too, so those rows also show that the
        // target wins over it.
        _ik.AimPosition = new Vector3(-3, 4, 2);
        Configure(eyes, spine, target);
        float spineBefore = Off(_spine, aim);
        Host.Tick(0.02f);
        Assert.InRange(Off(_head, aim), 0f, 0.2f);
        Assert.InRange(Off(_leftEye, aim), 0f, eyes ? 0.2f : 180f);
        if (eyes) Assert.InRange(Off(_rightEye, aim), 0f, 0.2f);
        else Assert.Equal(Quaternion.Identity, _leftEye.LocalRotation);
        // With the target at (4, 1.7, 4) the spine starts about 45.4 degrees off, so it must end
        // between roughly 13.6 and 31.8.
        if (spine) Assert.InRange(Off(_spine, aim), spineBefore * 0.3f, spineBefore * 0.7f);
        else Assert.Equal(Quaternion.Identity, _spine.Rotation);
    }

    [Fact]
    public void Every_frame_starts_again_from_the_recorded_pose_so_the_spine_does_not_creep()
    {
        Configure(eyes: false, spine: true, target: true);
        Host.Tick(0.02f);
        float first = Off(_spine, _target.Position);
        for (int i = 0; i < 10; i++) Host.Tick(0.02f);
        Assert.Equal(first, Off(_spine, _target.Position), 2);
        // A spine already on target would make the comparison above hold trivially, so some angle
        // must remain.
        Assert.True(first > 1f);
    }

    [Fact]
    public void Nothing_turns_before_initialising_and_a_new_chain_needs_the_dirty_mark()
    {
        _ik.Head = _head;
        _ik.Target = _target;
        Host.Tick(0.02f);
        Assert.Equal(Quaternion.Identity, _head.Rotation);
        _ik.Initialise(_root);
        _ik.Eyes = [_leftEye, _rightEye];
        Host.Tick(0.02f);
        // The eyes ride along with the turned head but stay parallel to it. Sitting 0.14 off its
        // axis at a distance of about 5.6, they miss the target by about 1.5 degrees, just over
        // the limit.
        Assert.True(Off(_leftEye, _target.Position) > 1f, "eyes set after initialising are not solved yet");
        _ik.MarkDirty();
        Assert.True(_ik.IsDirty);
        Host.Tick(0.02f);
        Assert.False(_ik.IsDirty);
        Assert.InRange(Off(_leftEye, _target.Position), 0f, 0.2f);
    }

    [Fact]
    public void A_target_moving_during_the_frame_is_followed_after_the_late_updates()
    {
        // The late move takes the target behind the rig, 135 degrees from the rest facing. A
        // solver running before LateUpdate would aim at the old place, 90 degrees away.
        Configure(eyes: true, spine: false, target: true);
        _target.SceneObject.AddComponent<MoveInLateUpdate>();
        Host.Tick(0.02f);
        Assert.Equal(new Vector3(4, 1.7f, -4), _target.Position);
        Assert.InRange(Off(_head, _target.Position), 0f, 0.2f);
    }

    sealed class MoveInLateUpdate : Behaviour
    {
        protected internal override void LateUpdate() => Transform.Position = new Vector3(4, 1.7f, -4);
    }
}
