/*
 * Checks MathEx.RotateTowards on a table of worked vectors: the turn is capped by an angle in
 * radians, the change of length by a separate step, and the result must lie within 1e-4 of the
 * expected point.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class MathExRotateTowardsTests
{
    /// <summary>
    /// Row three shows the two caps apart: the full 90 degrees are turned, but the length goes from
    /// 2 to 3, not 5.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, Vector3> Cases => new()
    {
        // current, target, max radians, max magnitude, expected
        { new(0, 0, 2), new(1, 0, 0), MathF.PI / 4, 0, new(2 * MathF.Sqrt(0.5f), 0, 2 * MathF.Sqrt(0.5f)) },
        { new(0, 0, 2), new(5, 0, 0), MathF.PI, 0, new(2, 0, 0) },
        { new(0, 0, 2), new(5, 0, 0), MathF.PI, 1, new(3, 0, 0) },
        { new(0, 0, 2), new(0.5f, 0, 0), MathF.PI, 10, new(0.5f, 0, 0) },
        { new(0, 0, 1), new(0, 0, -1), MathF.PI / 2, 0, new(1, 0, 0) },
        { Vector3.Zero, new(0, 0, 3), 1, 1, new(0, 0, 1) },
        { Vector3.Zero, new(0, 0, 3), 1, 0, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TurnsByTheAngleAndChangesTheLengthByTheStep(Vector3 current, Vector3 target, float radians, float magnitude, Vector3 expected)
    {
        var actual = MathEx.RotateTowards(current, target, radians, magnitude);
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
