/*
 * Tests the orbit camera of the walker in a WalkerRig: where it stands, what pulls it in, and how
 * stances, drags, the wheel and keys change it. The constructor makes the walker fly and runs a
 * frame, so each test begins with the camera already placed. Tests then inject input or change the
 * walker, run frames, and compare the camera's position relative to the focus, or the walker's
 * text labels, with worked values. Most settings reach the camera in the next frame, so a frame
 * has to pass between a change and a position check.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.Platform;

namespace Client.Tests.Tools.ArtReview;

/// <summary>
/// The walker's orbit camera in 0.1 s frames. The walker hovers (flying) 20 above the floor so only the colliders a
/// test adds are in the camera's way; its focus is 2 above it and the orbit starts at pitch 10, yaw 0, distance 11.
/// </summary>
public sealed class PlayerSceneCamera2CameraTests : IDisposable
{
    readonly WalkerRig _rig;

    public PlayerSceneCamera2CameraTests()
    {
        _rig = new WalkerRig(dt: 0.1f, start: new Vector3(0f, 20f, 0f));
        // Flying keeps the walker at height 20; a fall would move the focus and bring the floor
        // near the camera.
        _rig.Walker.DoFly(true);
        _rig.Frame();
    }

    public void Dispose() => _rig.Dispose();

    Vector3 CameraPosition => _rig.Camera.Transform.Position;
    float CameraDistance => Vector3.Distance(CameraPosition, _rig.Focus);

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A finger drag of (dx, dy) pixels: 4.5 degrees of yaw (or of pitch, upwards lowering it) a pixel.</summary>
    void Drag(float dx, float dy)
    {
        // Down, move and up take a frame each, and the finger is lifted at the end, so successive
        // drags add up. A drag of 10 pixels to the right gives 45 degrees of yaw.
        _rig.Frame(PlatformEvent.TouchDown(1, 400, 300));
        _rig.Frame(PlatformEvent.TouchMove(1, 400 + dx, 300 + dy));
        _rig.Frame(PlatformEvent.TouchUp(1, 400 + dx, 300 + dy));
    }

    [Fact]
    public void With_nothing_in_the_way_a_camera_at_or_above_the_horizon_stands_at_the_orbit_offset_looking_at_the_focus()
    {
        var orbit = MathEx.FromEulerDegrees(10f, 0f, 0f);
        // At pitch 10 the offset of 11 turns into about 10.83 behind the focus and 1.91 above it.
        Near(_rig.Focus + Vector3.Transform(new Vector3(0f, 0f, -11f), orbit), CameraPosition);
        Near(Vector3.Transform(Vector3.UnitZ, orbit), _rig.Camera.Transform.Forward);
        Assert.Equal(30f, _rig.Camera.FieldOfView);
        Assert.Equal("10.0", _rig.Walker.rotateXText!.Value);
        Assert.Equal("11.0", _rig.Walker.distanceText!.Value);
    }

    /// <summary>Below the horizon with no hit the camera stands as if hit at pitch + maxScale + 3 (12 at pitch -10), raised 0.6 and less the near plane.</summary>
    [Fact]
    public void Below_the_horizon_with_nothing_in_the_way_the_camera_stands_as_a_hit_at_pitch_plus_max_scale_plus_three()
    {
        // This stance leaves the pitch free to follow a drag, which the stances with equal limits
        // would not.
        _rig.Walker.ResetNormalCamera();
        // Twenty degrees upwards take the pitch from 10 to -10, which the label shows as 350.0.
        Drag(0f, 20f / 4.5f);
        Assert.Equal("350.0", _rig.Walker.rotateXText!.Value);
        var orbit = MathEx.FromEulerDegrees(-10f, 0f, 0f);
        // The sum -10 + 19 + 3 gives the 12, where 19 is also the upper distance limit; the other
        // 0.3 is the near plane.
        Near(_rig.Focus + Vector3.Transform(new Vector3(0f, 0.6f, -12.3f), orbit), CameraPosition);

        // Fifteen degrees back bring the pitch to 5, above the horizon, and the plain offset of 11
        // applies again.
        Drag(0f, -15f / 4.5f);
        Near(_rig.Focus + Vector3.Transform(new Vector3(0f, 0f, -11f), MathEx.FromEulerDegrees(5f, 0f, 0f)), CameraPosition);
    }

    /// <summary>A wall across the orbit line 5 behind the walker, with or without a roof component on it.</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(HouseTop.ShowType.Occlusion, true)]
    [InlineData(HouseTop.ShowType.Transparent, false)]
    [InlineData(HouseTop.ShowType.Hide, false)]
    public void Only_roofs_shown_transparent_or_hidden_leave_the_camera_at_its_full_distance(HouseTop.ShowType? roof, bool pulledIn)
    {
        var wall = Wall(-5f);
        // In the null case the wall has no roof component but is still on the Housetop layer, and
        // it blocks the camera.
        if (roof is { } type) wall.AddComponent<HouseTop>().showType = type;
        _rig.Frame();
        if (pulledIn)
        {
            // The wall is 0.5 thick, so its near face is at z = -4.75; the camera has to end up
            // close to that face instead of 11 away.
            Assert.InRange(CameraPosition.Z, -5f, -4f);
            Assert.InRange(CameraDistance, 4f, 6f);
        }
        else Assert.Equal(11f, CameraDistance, 3);
    }

    [Fact]
    public void A_wall_behind_a_transparent_roof_still_pulls_the_camera_in()
    {
        // The see-through roof is nearer to the walker than the solid wall. Ignoring it must not
        // end the search, or the camera would stay at 11 behind the wall at -7.
        Wall(-3f).AddComponent<HouseTop>().showType = HouseTop.ShowType.Transparent;
        Wall(-7f);
        _rig.Frame();
        Assert.InRange(CameraPosition.Z, -7f, -6f);
    }

    /// <summary>
    /// The wall is 40 by 40 and centred at the walker's height, so the orbit line cannot pass over
    /// or around it.
    /// </summary>
    static SceneObject Wall(float z)
    {
        var wall = new SceneObject("Wall") { Layer = LayerManager.Housetop };
        wall.Transform.Position = new Vector3(0f, 20f, z);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40f, 40f, 0.5f);
        return wall;
    }

    /// <summary>
    /// F1 and F2 are expected to give the same result as SetNormalCamera and SetFightCamera.
    /// </summary>
    [Theory]
    [InlineData("SetNormalCamera", 11f, 20f)]
    [InlineData("ResetNormalCamera", 11f, 10f)]
    [InlineData("SetFightCamera", 13f, 30f)]
    [InlineData("SetFightCamera2", 13f, 20f)]
    [InlineData("F1", 11f, 20f)]
    [InlineData("F2", 13f, 30f)]
    public void Each_stance_sets_the_distance_height_and_pitch_limits(string stance, float distance, float pitch)
    {
        _rig.Walker.tempModelHeight = 0.37f;
        _rig.Walker.constHeight = 4f;
        // Moves the distance from 11 to 12 first, so a reading of 11 below proves that the stance
        // set it and did not merely leave it.
        _rig.Walker.AddFollowDis();
        var w = _rig.Walker;
        switch (stance)
        {
            case "SetNormalCamera": w.SetNormalCamera(); break;
            case "ResetNormalCamera": w.ResetNormalCamera(); break;
            case "SetFightCamera": w.SetFightCamera(); break;
            case "SetFightCamera2": w.SetFightCamera2(); break;
            case "F1": _rig.Frame(PlatformEvent.KeyDown(KeyCode.F1)); break;
            case "F2": _rig.Frame(PlatformEvent.KeyDown(KeyCode.F2)); break;
        }
        _rig.Frame();
        Assert.Equal(1.37f, w.realHeight, 4);
        Assert.Equal("1.4", w.heightText!.Value);
        Assert.Equal(distance.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), w.distanceText!.Value);
        Assert.Equal(pitch, _rig.Camera.Transform.EulerAngles.X, 2);
        Assert.Equal(distance, CameraDistance, 3);
        // The stances with equal limits hold the pitch there against a drag.
        Drag(0f, 3f);
        // Three pixels are 13.5 degrees, which takes the free stance from 10 to -3.5. Euler angles
        // read back as 356.5 there, so the comparison uses the wrapped difference between angles.
        float held = stance == "ResetNormalCamera" ? pitch - 13.5f : pitch;
        Assert.Equal(0f, MathEx.DeltaAngle(held, _rig.Camera.Transform.EulerAngles.X), 2);
    }

    [Fact]
    public void The_distance_buttons_step_by_one_and_stop_at_the_limits()
    {
        var w = _rig.Walker;
        // Ten steps from 11 would reach 21 and stop at 19; the twenty steps down would reach -1
        // and stop at 3.
        for (int i = 0; i < 10; i++) w.AddFollowDis();
        Assert.Equal("19.0", w.distanceText!.Value);
        _rig.Frame();
        Assert.Equal(19f, CameraDistance, 3);
        for (int i = 0; i < 20; i++) w.SubFollowDis();
        Assert.Equal("3.0", w.distanceText.Value);
        _rig.Frame();
        Assert.Equal(3f, CameraDistance, 3);
    }

    [Fact]
    public void Zooming_down_to_the_minimum_swings_the_camera_round_to_the_walkers_front_for_a_second_ignoring_the_wheel()
    {
        // A wheel movement of 10 takes 5 off the distance: 11 becomes 6, and the next one would
        // give 1 but stops at 3, which starts the swing.
        _rig.Frame(PlatformEvent.MouseWheel(0f, 10f));
        Assert.Equal("6.0", _rig.Walker.distanceText!.Value);
        Assert.True(CameraPosition.Z < -5f);
        _rig.Frame(PlatformEvent.MouseWheel(0f, 10f));
        Assert.Equal("3.0", _rig.Walker.distanceText.Value);
        // Zooming out while the swing is running must have no effect, so the label stays at 3.0.
        _rig.Frame(PlatformEvent.MouseWheel(0f, -10f));
        Assert.Equal("3.0", _rig.Walker.distanceText.Value);
        // Together with the frame before, these nine make up the full second of the swing.
        _rig.Frames(9);
        // Turned round to the walker's front (it faces +z) and brought close.
        Assert.True(CameraPosition.Z > 2f, $"camera at {CameraPosition}");
        Assert.InRange(CameraDistance, 2.5f, 4f);
        // The swing is over, so the same wheel movement now counts and adds 5 to the 3.
        _rig.Frame(PlatformEvent.MouseWheel(0f, -10f));
        Assert.Equal("8.0", _rig.Walker.distanceText.Value);
    }

    [Fact]
    public void With_the_swing_banned_a_zoom_to_the_minimum_ends_the_frame_and_keeps_the_camera_behind()
    {
        _rig.Walker.isBanPlayCameraAni = true;
        _rig.Frame(PlatformEvent.MouseWheel(0f, 10f));
        _rig.Frame(PlatformEvent.MouseWheel(0f, 10f));
        // The label still shows the old 6.0 because the frame that reaches the minimum ends before
        // updating it; later frames bring it to 3.0.
        Assert.Equal("6.0", _rig.Walker.distanceText!.Value);
        _rig.Frames(10);
        Assert.Equal("3.0", _rig.Walker.distanceText.Value);
        // A negative z means the camera is still behind the walker, as no swing has turned it to
        // the front.
        Assert.True(CameraPosition.Z < -2f, $"camera at {CameraPosition}");
    }

    [Theory]
    [InlineData(new[] { KeyCode.C }, 0f)]
    [InlineData(new[] { KeyCode.C, KeyCode.Q }, 45f)]
    [InlineData(new[] { KeyCode.C, KeyCode.E }, 45f)]
    public void Key_c_resets_the_orbit_unless_q_or_e_is_held(KeyCode[] keys, float yaw)
    {
        // Ten pixels turn the yaw to 45 first, so a reset to 0 can be told apart from no reset.
        Drag(10f, 0f);
        Assert.Equal("45.0", _rig.Walker.rotateYText!.Value);
        _rig.Hold(2, keys);
        Assert.Equal(yaw, _rig.Camera.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Wake_up_opens_a_short_far_clip_and_an_empty_culling_mask_to_every_layer()
    {
        // The clip distance and mask have to be in place before the walker wakes, so they are set
        // in the callback and not on a finished rig.
        using var rig = new WalkerRig(configure: _ =>
        {
            Camera.Main!.FarClipPlane = 50f;
            Camera.Main.CullingMask = 0;
        });
        Assert.Equal(2500f, rig.Camera.FarClipPlane);
        Assert.Equal(LayerMask.Everything, rig.Camera.CullingMask);
    }

    [Fact]
    public void An_orthographic_camera_takes_the_field_of_view_as_its_size_and_the_model_is_lifted()
    {
        _rig.Camera.Orthographic = true;
        // An orthographic camera has no use for an angle, so the 7 is expected unchanged as its
        // size. The 0.5 of tempModelHeight shows up as the model's local height.
        _rig.Walker.fieldofView = 7f;
        _rig.Walker.tempModelHeight = 0.5f;
        _rig.Frame();
        Assert.Equal(7f, _rig.Camera.OrthographicSize);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), _rig.Animator.Transform.LocalPosition);
    }
}
