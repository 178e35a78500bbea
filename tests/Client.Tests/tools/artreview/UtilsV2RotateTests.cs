/*
 * Checks the rotation helpers that turn a two-axis input into a ground direction relative to a
 * camera, and those that rotate points in a plane. Expected vectors are worked out by hand or from
 * a yaw angle and compared within a small tolerance. The rig is there to supply a running world
 * and a camera tagged as the main one, which the helper falls back on when none is passed.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using SkillEditorRunTime;

namespace Client.Tests.Tools.ArtReview;

public sealed class UtilsV2RotateTests : IDisposable
{
    readonly WalkerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Compares by distance, because results that pass through sine and cosine rarely match
    /// exactly.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>The camera looks along yaw 30 pitched 60 down, so its forward flattened is 0.5 long.</summary>
    [Theory]
    [InlineData(0f, 1f, 30f)]
    [InlineData(1f, 1f, 75f)]
    [InlineData(1f, 0f, 120f)]
    [InlineData(0f, -1f, 210f)]
    [InlineData(-1f, 0f, 300f)]
    [InlineData(-1f, -1f, 255f)]
    [InlineData(0f, 0f, 30f)]
    public void A_key_direction_turns_the_cameras_flattened_forward_clockwise_by_its_angle_from_up(float x, float y, float yaw)
    {
        // This second camera is passed explicitly while the rig's main camera also exists, so a
        // right answer can only come from the argument.
        var camera = new SceneObject("Other").AddComponent<Camera>();
        camera.Transform.Rotation = MathEx.FromEulerDegrees(60f, 30f, 0f);
        // The yaw is the camera's 30 plus the input's angle clockwise from up: (1, 1) is 45,
        // giving 75, and (-1, -1) is 225, giving 255. A zero input counts as no turn. The length
        // stays cos 60 = 0.5 even for diagonals, so the input's own length has no effect.
        float rad = yaw * MathEx.Deg2Rad;
        Near(new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * 0.5f, UtilsV2Rotate.RotateBaseCamera(new Vector2(x, y), camera));
    }

    [Fact]
    public void Without_a_camera_it_turns_the_main_cameras_forward_and_with_none_at_all_it_gives_zero()
    {
        _rig.Camera.Transform.Rotation = MathEx.FromEulerDegrees(0f, 90f, 0f);
        // At yaw 90 the main camera looks along +X, and input to the right turns that another 90
        // degrees clockwise, to -Z.
        Near(new Vector3(0f, 0f, -1f), UtilsV2Rotate.RotateBaseCamera(new Vector2(1f, 0f)));
        // Without its tag the camera no longer counts as the main one, so no camera is left to
        // fall back on.
        _rig.Camera.SceneObject.Tag = "Untagged";
        Assert.Equal(Vector3.Zero, UtilsV2Rotate.RotateBaseCamera(new Vector2(1f, 0f)));
    }

    [Fact]
    public void The_plane_rotations_turn_the_difference_of_the_points_without_adding_the_pivot_back()
    {
        var from = new Vector2(3f, 1f);
        var to = new Vector2(1f, 1f);
        // The difference from - to is (2, 0), which a quarter turn anticlockwise takes to (0, 2).
        // Adding the pivot back would have given (1, 3).
        Assert.True(Vector2.Distance(new Vector2(0f, 2f), UtilsV2Rotate.AntiClockWise(from, to, 90f)) < 1e-5f);
        Assert.True(Vector2.Distance(new Vector2(0f, -2f), UtilsV2Rotate.ClockWise(from, to, 90f)) < 1e-5f);
        Assert.True(Vector2.Distance(new Vector2(1f, -1f), UtilsV2Rotate.ClockWise(new Vector2(1f, 1f), 90f)) < 1e-5f);
        // The 3D form turns X and Z and drops the height: (2, 1) in the ground plane becomes (-1,
        // 2), and the 7 becomes 0.
        Near(new Vector3(-1f, 0f, 2f), UtilsV2Rotate.AntiClockWise(new Vector3(2f, 7f, 1f), 90f));
        Assert.Equal(0.017453292f, UtilsV2Rotate.oneRadian);
    }
}
