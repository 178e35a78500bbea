/*
 * Drives the follow camera with touches, target moves and walls, and checks its angles, distance
 * and position after frames of the rig. Tests write the component's public fields and let the next
 * frame act on them. Follow adds the component and runs that first frame, so the camera already
 * stands on its orbit when a test goes on. GetAngle and ConstrainAngles are checked by direct
 * calls, without a frame.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Platform;

namespace Client.Tests.Cameras;

/// <summary>The follow camera driven by injected touches in 0.1 s frames, against real colliders.</summary>
public sealed class CameraFollowPlayerTests : IDisposable
{
    readonly CameraRig _rig = new();

    public void Dispose()
    {
        // The switch is static, so a test that turned it off would otherwise stop swipes in the
        // tests after it.
        CameraFollowPlayer.canRotate = true;
        _rig.Dispose();
    }

    /// <summary>
    /// The fields are set before the first frame, so the component starts from them. Pitch 0 and
    /// yaw 0 put the camera straight behind the target at (0, 0, -distance), which keeps the
    /// expected positions simple.
    /// </summary>
    CameraFollowPlayer Follow(float pitch = 0f, float yaw = 0f, float distance = 10f)
    {
        var follow = _rig.Target.AddComponent<CameraFollowPlayer>();
        follow.m_XRotate = pitch;
        follow.m_YRotate = yaw;
        follow.m_followDistance = distance;
        _rig.Frame();
        return follow;
    }

    /// <summary>
    /// The tolerance bounds the distance between the two points, not each coordinate on its own.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Start_follows_its_own_object_with_the_main_camera_and_places_it_on_the_orbit()
    {
        _rig.Target.Transform.Position = new Vector3(2, 0, 3);
        var follow = _rig.Target.AddComponent<CameraFollowPlayer>();
        follow.m_followDistance = 30;
        _rig.Frame();
        Assert.Same(_rig.Target.Transform, follow.TargetTransform);
        Assert.Same(_rig.Camera, follow.camera);
        // The 30 set above is over the upper limit and is already cut to 17 in the first frame.
        Assert.Equal(17f, follow.m_followDistance);
        // Pitch and yaw were left alone here, so the expected direction uses the component's own
        // starting pitch of 40 and yaw of 0.
        var back = Vector3.Transform(Vector3.UnitZ, MathEx.FromEulerDegrees(40, 0, 0));
        Near(new Vector3(2, 0, 3) - back * 17f, _rig.Camera.Transform.Position);
        Assert.Equal(36f, _rig.Camera.FieldOfView);
        Assert.Equal(_rig.Camera.Transform.Position.X, follow.lastX);
    }

    /// <summary>
    /// The cases trace as 355 + 10 = 365, kept as 5; 5 - 10 = -5, kept as 355; and 100 + 20 = 120.
    /// The last drag would turn the yaw by just 0.005 degrees and is ignored as too small.
    /// </summary>
    [Theory]
    [InlineData(355f, 4f, 5f)]
    [InlineData(5f, -4f, 355f)]
    [InlineData(100f, 8f, 120f)]
    [InlineData(100f, 0.002f, 100f)]
    public void A_one_finger_swipe_turns_the_yaw_and_keeps_it_within_a_turn(float yaw, float dragPixels, float expected)
    {
        var follow = Follow(yaw: yaw);
        _rig.Frame(PlatformEvent.TouchDown(1, 100, 100));
        _rig.Frame(PlatformEvent.TouchMove(1, 100 + dragPixels, 100));
        // "Mouse X" is 0.1 a pixel; 0.1 s x 250 turns the yaw 2.5 degrees a pixel.
        Assert.Equal(expected, follow.m_YRotate, 3);
    }

    [Fact]
    public void Swipes_do_nothing_while_the_touch_controls_are_off_or_the_finger_rests()
    {
        var follow = Follow(yaw: 100);
        _rig.Frame(PlatformEvent.TouchDown(1, 100, 100));
        _rig.Frame();
        Assert.Equal(100f, follow.m_YRotate);
        // The finger is still down, and its move of 20 pixels would turn the yaw by 50 degrees if
        // the switch were on.
        CameraFollowPlayer.canRotate = false;
        _rig.Frame(PlatformEvent.TouchMove(1, 120, 100));
        Assert.Equal(100f, follow.m_YRotate);
    }

    [Fact]
    public void Spreading_two_fingers_moves_the_camera_away_by_the_spread_times_the_frame()
    {
        var follow = Follow(distance: 10);
        _rig.Frame(PlatformEvent.TouchDown(1, 100, 100));
        _rig.Frame(PlatformEvent.TouchDown(2, 120, 100));
        // Coming from one finger, the first move of both takes their positions as the references.
        _rig.Frame(PlatformEvent.TouchMove(1, 90, 100), PlatformEvent.TouchMove(2, 130, 100));
        Assert.Equal(10f, follow.m_followDistance, 3);
        // The spread grows from the reference 40 to 60, so the distance gains 20 x 0.1 = 2.
        _rig.Frame(PlatformEvent.TouchMove(1, 80, 100), PlatformEvent.TouchMove(2, 140, 100));
        Assert.Equal(12f, follow.m_followDistance, 3);
        // The references moved along with the last step: 50 - 60 = -10, which takes 1 off the
        // distance.
        _rig.Frame(PlatformEvent.TouchMove(1, 85, 100), PlatformEvent.TouchMove(2, 135, 100));
        Assert.Equal(11f, follow.m_followDistance, 3);
        Near(new Vector3(0, 0, -11), _rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_pinch_whose_fingers_land_in_one_frame_measures_from_the_last_pinchs_references()
    {
        var follow = Follow(distance: 10);
        _rig.Frame(PlatformEvent.TouchDown(1, 100, 100));
        _rig.Frame(PlatformEvent.TouchDown(2, 120, 100));
        _rig.Frame(PlatformEvent.TouchMove(1, 90, 100), PlatformEvent.TouchMove(2, 130, 100));
        _rig.Frame(PlatformEvent.TouchMove(1, 80, 100), PlatformEvent.TouchMove(2, 140, 100));
        // Both fingers lift in one frame and later land in one frame. No frame with a single
        // finger comes between, so the references are not taken anew.
        _rig.Frame(PlatformEvent.TouchUp(1, 80, 100), PlatformEvent.TouchUp(2, 140, 100));
        Assert.Equal(12f, follow.m_followDistance, 3);

        // The references are still 60 apart: landing 10 apart and moving to 20 apart pulls in by (20 - 60) x 0.1.
        _rig.Frame(PlatformEvent.TouchDown(1, 300, 100), PlatformEvent.TouchDown(2, 310, 100));
        _rig.Frame(PlatformEvent.TouchMove(1, 295, 100), PlatformEvent.TouchMove(2, 315, 100));
        // 12 - 4 = 8, so the landing frame itself changed nothing.
        Assert.Equal(8f, follow.m_followDistance, 3);
    }

    [Theory]
    [InlineData(3f, 6f)]
    [InlineData(25f, 17f)]
    [InlineData(9f, 9f)]
    public void A_distance_set_outside_its_limits_is_clamped_at_the_next_update(float set, float kept)
    {
        var follow = Follow(distance: 10);
        follow.m_followDistance = set;
        _rig.Frame();
        // The limits are 6 and 17. The clamped value is written back to the field, not just used
        // for placing the camera.
        Assert.Equal(kept, follow.m_followDistance);
        Near(new Vector3(0, 0, -kept), _rig.Camera.Transform.Position);
    }

    /// <summary>
    /// The target at the origin with the camera 10 behind it along the yaw; a wall 1 thick across the line. The box
    /// cast meets the wall's near face 4.5 from the focus; the camera stands there raised 0.6, less the near plane.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -5f, 0f, 0.6f, -4.8f)]
    [InlineData(90f, -5f, 0f, 0f, -4.8f, 0.6f, 0f)]
    [InlineData(0f, 0f, 0f, -12f, 0f, 0f, -10f)]
    [InlineData(0f, 0f, 0f, 5f, 0f, 0f, -10f)]
    public void An_obstacle_between_target_and_camera_pulls_the_camera_in_front_of_it_raised_along_its_up(
        float yaw, float wallX, float wallY, float wallZ, float x, float y, float z)
    {
        // A wall centred 5 back begins at 4.5, and the near plane's 0.3 makes that 4.8. The wall
        // at -12 begins beyond the camera's 10, and the one at +5 lies on the other side of the
        // target, so both leave the camera on its full orbit.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(wallX, wallY, wallZ);
        var box = wall.AddComponent<BoxCollider>();
        // The thin side has to face along the line of sight, which runs along z at yaw 0 and along
        // x at yaw 90.
        box.Size = yaw == 0f ? new Vector3(20, 20, 1) : new Vector3(1, 20, 20);
        Follow(yaw: yaw);
        _rig.Frame();
        Near(new Vector3(x, y, z), _rig.Camera.Transform.Position);
    }

    [Fact]
    public void The_obstruction_mask_picks_the_walls_that_pull_the_camera_in()
    {
        var wall = new SceneObject("Wall") { Layer = LayerManager.Terrain };
        wall.Transform.Position = new Vector3(0, 0, -5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        var follow = Follow();
        // The mask takes every layer except Terrain, so the cast passes the wall by and the camera
        // stands at its full distance.
        follow.obstructionMask = ~(1 << LayerManager.Terrain);
        _rig.Frame();
        Near(new Vector3(0, 0, -10), _rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_locked_camera_stays_put_and_only_turns_to_the_target()
    {
        var follow = Follow();
        follow.lockCameraPosition = true;
        _rig.Target.Transform.Position = new Vector3(3, 0, 0);
        _rig.Frame();
        Near(new Vector3(0, 0, -10), _rig.Camera.Transform.Position);
        // From its place at (0, 0, -10) the camera looks at (3, 0, 0), which is the direction (3,
        // 0, 10).
        Near(Vector3.Normalize(new Vector3(3, 0, 10)), _rig.Camera.Transform.Forward);
    }

    /// <summary>
    /// After the alignment delay (5 s) the target jumps 3 along a heading; the yaw (0) turns towards it by a
    /// change that is cut down by the closeness of the heading to the yaw, or to its opposite, within 45 degrees.
    /// </summary>
    [Fact]
    public void Alignment_turns_towards_the_heading_and_slower_near_the_yaw_or_its_opposite()
    {
        float full = Turn(90f);
        Assert.True(full > 0.5f, $"a turn of {full}");
        // A heading of 20 is within 45 degrees of the yaw, so the change is scaled by 20 / 45.
        Assert.Equal(full * 20f / 45f, Turn(20f), 3);
        Assert.Equal(-full, Turn(270f), 3);
        // 190 is 10 degrees past the opposite of the yaw, which scales the change by 10 / 45. The
        // shorter way there is the negative one.
        Assert.Equal(-full * 10f / 45f, Turn(190f), 3);
    }

    /// <summary>
    /// Returns the signed yaw change of one frame after a jump along the heading. Each call builds
    /// its own rig, so neither yaw nor elapsed delay carries over between headings.
    /// </summary>
    static float Turn(float heading)
    {
        using var rig = new CameraRig();
        var follow = rig.Target.AddComponent<CameraFollowPlayer>();
        follow.m_XRotate = 20;
        follow.autoRotation = true;
        // 52 frames are 5.2 s, just past the delay. The target has not moved yet, so the yaw must
        // still be 0.
        rig.Frames(52);
        Assert.Equal(0f, follow.m_YRotate);
        float rad = heading * MathEx.Deg2Rad;
        // Sine on x and cosine on z match the way GetAngle measures a heading, from +z towards +x.
        rig.Target.Transform.Position = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * 3f;
        rig.Frame();
        // The yaw is kept within 0 to 360, so a turn to the left would read as a value near 360;
        // the delta makes it a small negative number.
        return MathEx.DeltaAngle(0f, follow.m_YRotate);
    }

    [Theory]
    [InlineData(0.009f, false)]
    [InlineData(0.02f, true)]
    public void Alignment_ignores_a_focus_that_moves_less_than_a_hundredth_a_frame(float step, bool turns)
    {
        var follow = Follow(pitch: 20);
        follow.autoRotation = true;
        _rig.Frames(52);
        // The limit applies to each frame's movement and not to the sum: 40 steps of 0.009 add up
        // to 0.36 and still turn nothing.
        for (int i = 0; i < 40; i++)
        {
            _rig.Target.Transform.Position += new Vector3(step, 0, 0);
            _rig.Frame();
        }
        Assert.Equal(turns, follow.m_YRotate != 0f);
        Assert.Equal(20f, follow.m_XRotate);
    }

    /// <summary>
    /// Movements with a negative x give headings above 180, not negative ones, so (-1, 0) is 270
    /// and not -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(-0.70710677f, 0.70710677f, 315f)]
    public void The_heading_of_a_movement_is_measured_from_plus_z_towards_plus_x(float x, float z, float heading) =>
        Assert.Equal(heading, CameraFollowPlayer.GetAngle(new Vector2(x, z)), 3);

    /// <summary>
    /// The pitch is held to -45 and 45. The yaw gets one full turn added or taken off: 370 - 360 =
    /// 10 and -20 + 360 = 340.
    /// </summary>
    [Theory]
    [InlineData(60f, 370f, 45f, 10f)]
    [InlineData(-50f, -20f, -45f, 340f)]
    [InlineData(10f, 200f, 10f, 200f)]
    public void Constraining_clamps_the_pitch_and_wraps_the_yaw_once(float pitch, float yaw, float keptPitch, float keptYaw)
    {
        var follow = _rig.Target.AddComponent<CameraFollowPlayer>();
        follow.m_XRotate = pitch;
        follow.m_YRotate = yaw;
        follow.ConstrainAngles();
        Assert.Equal((keptPitch, keptYaw), (follow.m_XRotate, follow.m_YRotate));
    }
}
