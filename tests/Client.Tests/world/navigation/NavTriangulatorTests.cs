/*
 * Tests the triangulation of a polygon outline into a flat index list, three indices to a
 * triangle, wound to face the side the camera is on. Results are judged by geometry, through
 * facing, covered area and centre points, and not by an exact order of indices, so another valid
 * split of the same outline also passes.
 */
using System.Numerics;

namespace Client.Tests.Navigation;

public sealed class NavTriangulatorTests
{
    /// <summary>
    /// Taken in this order the corners face down: (1, 0, 0) x (0, 0, 1) has y = -1. The square lies
    /// at height 5, between the two camera points at 10 and -10.
    /// </summary>
    static readonly Vector3[] s_counterClockwiseSquare = [new(0, 5, 0), new(1, 5, 0), new(1, 5, 1), new(0, 5, 1)];
    static readonly Vector3 s_above = new(0.5f, 10, 0.5f), s_below = new(0.5f, -10, 0.5f);

    /// <summary>The facing of a triangle of the result in the ground plane: the y of (p1 - p0) x (p2 - p1).</summary>
    static float Facing(Vector3[] points, List<int> tris, int t)
    {
        // Heights are dropped so that the sign depends only on the winding in the ground plane.
        Vector3 Flat(int i) => points[tris[t + i]] with { Y = 0 };
        return Vector3.Cross(Flat(1) - Flat(0), Flat(2) - Flat(1)).Y;
    }

    [Fact]
    public void A_square_gives_two_triangles_over_all_four_corners_and_two_points_give_none()
    {
        var tris = NavTriangulator.Triangulate(s_counterClockwiseSquare, s_above);
        Assert.Equal(6, tris.Count);
        Assert.Equal([0, 1, 2, 3], tris.Distinct().Order());
        Assert.Empty(NavTriangulator.Triangulate(s_counterClockwiseSquare[..2], s_above));
    }

    public static TheoryData<bool, bool> Windings => new() { { false, true }, { true, true }, { false, false }, { true, false } };

    [Theory]
    [MemberData(nameof(Windings))]
    public void Both_windings_give_triangles_that_face_the_cameras_side(bool reversed, bool cameraAbove)
    {
        var points = reversed ? s_counterClockwiseSquare.Reverse().ToArray() : s_counterClockwiseSquare;
        var tris = NavTriangulator.Triangulate(points, cameraAbove ? s_above : s_below);
        for (int t = 0; t < tris.Count; t += 3)
            Assert.True(cameraAbove ? Facing(points, tris, t) > 0 : Facing(points, tris, t) < 0, $"triangle {t / 3}: {string.Join(",", tris)}");
    }

    [Fact]
    public void A_concave_outline_keeps_its_notch_uncovered()
    {
        // An L: the square (1..2, 1..2) is cut out of (0..2, 0..2).
        Vector3[] l = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 1), new(1, 0, 1), new(1, 0, 2), new(0, 0, 2)];
        var tris = NavTriangulator.Triangulate(l, s_above);
        // An outline of 6 corners splits into 6 - 2 = 4 triangles, which makes 12 indices.
        Assert.Equal(12, tris.Count);
        float area = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            Vector3 a = l[tris[t]], b = l[tris[t + 1]], c = l[tris[t + 2]];
            // Half the cross product is the triangle's area; the outline is flat at y = 0, so the
            // y component holds all of it.
            area += MathF.Abs(Vector3.Cross(b - a, c - a).Y) / 2;
            var centre = (a + b + c) / 3;
            Assert.False(centre.X > 1 && centre.Z > 1, $"triangle {t / 3} lies in the notch");
        }
        // 2 x 2 less the 1 x 1 notch is 3. A gap would lower the sum and an overlap would raise
        // it.
        Assert.Equal(3f, area, 4);
    }
}
