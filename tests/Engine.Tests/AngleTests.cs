/*
 * Checks signed angle differences, stepping towards an angle across the 0/360 seam, and the
 * unsigned angle between two rotations.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class AngleTests
{
    /// <summary>
    /// Results lie above -180 and up to 180: from 350 to 10 the raw -340 becomes 20, and a half
    /// turn either way gives +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(-30f, 300f, -30f)]
    public void The_delta_is_the_smallest_signed_turn(float current, float target, float delta) =>
        Assert.Equal(delta, MathEx.DeltaAngle(current, target), 3);

    /// <summary>
    /// A step of 25 over an arc of 20 stops at the target instead of passing it.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(350f, 10f, 25f, 10f)]
    [InlineData(90f, 100f, 10f, 100f)]
    [InlineData(90f, 100f, 0f, 90f)]
    public void Moving_towards_an_angle_takes_the_short_arc_and_lands_on_the_target(float current, float target, float step, float result) =>
        Assert.Equal(result, MathEx.MoveTowardsAngle(current, target, step), 3);

    /// <summary>
    /// A yaw of 270 is 90 the other way round.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(40f, 0f, 40f)]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, 90f)]
    [InlineData(0f, 0.01f, 0f)]
    public void The_angle_between_rotations_ignores_sign_and_rounds_tiny_turns_to_zero(float pitch, float yaw, float angle) =>
        Assert.Equal(angle, MathEx.Angle(Quaternion.Identity, MathEx.FromEulerDegrees(pitch, yaw, 0f)), 2);
}
