/*
 * Exercises the clipping of a box by planes: FromBox fills the shape, Slice cuts away what lies on
 * a plane's negative side and reports whether it changed anything, and GetCorners returns what is
 * left. The tests look at the corner slots and edges after one cut, the distance at which a corner
 * counts as outside, the empty shape, a frustum's six planes and the state past 64 corners. A
 * shape takes an allocator, so each test disposes it in a finally block.
 */
using System.Numerics;
using Engine.Jobs;

namespace Client.Tests.Render;

public sealed class BoxFrustumIntersectionTests
{
    /// <summary>
    /// Only the normal is normalised, so d is a true distance along the unit normal. A point is on
    /// the kept side when dot(normal, p) + d is not negative.
    /// </summary>
    static Plane PlaneOf(Vector3 normal, float d) => new(Vector3.Normalize(normal), d);

    [Fact]
    public void Cutting_off_corner_seven_makes_three_corners_three_edges_and_face_six()
    {
        var shape = new BoxFrustumIntersection(Allocator.Temp);
        try
        {
            shape.FromBox(Matrix4x4.Identity);
            var c3 = shape.Corner(3);
            // The box runs from -0.5 to 0.5. Its corner at (0.5, 0.5, 0.5) gives -0.866 + 0.6 =
            // -0.266 and is cut off, while its three neighbours give -0.289 + 0.6 = 0.311 and
            // stay.
            Assert.True(shape.Slice(PlaneOf(new Vector3(-1, -1, -1), 0.6f)));
            Assert.Equal(11, shape.CornerSlotCount);
            // Bit 7 is clear and bits 8 to 10 are set: the cut corner's slot is not reused for the
            // new corners, which leaves 11 slots with 10 in use.
            Assert.Equal(0b111_0111_1111UL, shape.CornerAllocation);
            // The 12 box edges stay, three of them shortened, and the three sides of the new
            // triangular face are added.
            Assert.Equal(15, shape.Edges.Length);
            Assert.Equal(7, shape.PolygonCounter);
            var edges = shape.Edges.ToArray();
            // The cut edges were met in edge order 6, 7, 11 and took the new corners 8, 9, 10.
            Assert.Equal(new BoxFrustumIntersection.Edge(6, 8, 3, 4), edges[5]);
            Assert.Equal(new BoxFrustumIntersection.Edge(9, 5, 3, 2), edges[6]);
            Assert.Equal(new BoxFrustumIntersection.Edge(3, 10, 4, 2), edges[10]);
            Assert.All(edges[12..], e => Assert.Equal(6, e.PolygonL));
            Assert.Equal([4, 2, 3], edges[12..].Select(e => e.PolygonR));
            Assert.Equal("<6 - 8>", edges[5].ToString());
            // Read before GetCorners, whose result has no hole: the corner from the last slot, 10,
            // is expected in the place of the missing corner 7.
            var moved = shape.Corner(10);

            var corners = shape.GetCorners().ToArray();
            Assert.Equal(10, corners.Length);
            Assert.Equal(moved, corners[7]);
            Assert.Equal(c3, corners[3]);
            var n = Vector3.Normalize(new Vector3(-1, -1, -1));
            foreach (var p in corners) Assert.True(Vector3.Dot(n, p) + 0.6f >= -1e-5f);
            Assert.Equal(3, corners.Count(p => MathF.Abs(Vector3.Dot(n, p) + 0.6f) < 1e-5f));
        }
        finally { shape.Dispose(); }
    }

    [Theory]
    [InlineData(0.01f, false, 8)]
    [InlineData(0.009f, true, 8)]
    public void A_corner_at_the_kept_distance_stays_and_one_just_below_is_cut_at_its_own_place(float d, bool cut, int expected)
    {
        var shape = new BoxFrustumIntersection(Allocator.Temp);
        try
        {
            // Corners at x = 0 and x = 1, so the plane x + d = 0 puts the x = 0 corners at exactly d.
            var box = Matrix4x4.CreateTranslation(0.5f, 0, 0);
            shape.FromBox(box);
            var before = Enumerable.Range(0, 8).Select(shape.Corner).ToArray();
            // At 0.009 the four corners at x = 0 are replaced although the plane lies outside the
            // box. The four new corners take the old positions, so the count stays 8 and Slice
            // still returns true.
            Assert.Equal(cut, shape.Slice(new Plane(Vector3.UnitX, d)));
            var corners = shape.GetCorners().ToArray();
            Assert.Equal(expected, corners.Length);
            // Both sides are sorted because replaced corners may come back in another order.
            Assert.Equal(before.OrderBy(p => (p.X, p.Y, p.Z)), corners.OrderBy(p => (p.X, p.Y, p.Z)));
        }
        finally { shape.Dispose(); }
    }

    [Fact]
    public void A_plane_with_every_corner_outside_empties_the_box_and_later_slices_do_nothing()
    {
        var shape = new BoxFrustumIntersection(Allocator.Temp);
        try
        {
            shape.FromBox(Matrix4x4.CreateScale(4));
            // The box reaches from -2 to 2, so this plane leaves all corners inside and nothing
            // changes; the next one, at x = 10, leaves none inside.
            Assert.False(shape.Slice(new Plane(Vector3.UnitY, 10)));
            Assert.True(shape.Slice(new Plane(Vector3.UnitX, -10)));
            Assert.Equal(0UL, shape.CornerAllocation);
            Assert.False(shape.Slice(new Plane(Vector3.UnitZ, 0)));
            Assert.Equal(0, shape.GetCorners().Length);
            shape.Clear();

            // After Clear the same shape can be filled again, with no trace of the emptied state.
            shape.FromBox(Matrix4x4.Identity);
            Assert.Equal(8, shape.GetCorners().Length);
        }
        finally { shape.Dispose(); }
    }

    [Fact]
    public void A_box_clipped_by_a_frustum_keeps_only_points_inside_it()
    {
        var view = Engine.Graphics.Projection.View(new Vector3(0, 0, -10), Quaternion.Identity);
        var proj = Engine.Graphics.Projection.Perspective(60, 1, 0.3f, 30);
        var frustum = new Engine.Graphics.Frustum(view * proj);
        var shape = new BoxFrustumIntersection(Allocator.Temp);
        try
        {
            shape.FromBox(Matrix4x4.CreateScale(40, 2, 2) * Matrix4x4.CreateRotationY(0.3f));
            for (int i = 0; i < 6; i++) shape.Slice(frustum[i]);
            Assert.False(shape.IsDegenerate);
            var corners = shape.GetCorners().ToArray();
            Assert.InRange(corners.Length, 8, 20);
            for (int i = 0; i < 6; i++)
                foreach (var p in corners) Assert.True(Vector3.Dot(frustum[i].Normal, p) + frustum[i].D > -1e-3f);
            // The box is far wider than the view: the visible part spans the frustum's width at its depth, not the box's 40.
            Assert.True(corners.Max(p => p.X) - corners.Min(p => p.X) < 20f);
        }
        finally { shape.Dispose(); }
    }

    [Fact]
    public void Past_64_live_corners_the_shape_turns_degenerate_and_keeps_a_looser_set_of_corners()
    {
        var shape = new BoxFrustumIntersection(Allocator.Temp);
        try
        {
            shape.FromBox(Matrix4x4.Identity);
            // The fixed seed repeats the same planes on each run, and the limit of 400 slices ends
            // the loop if the shape never turns degenerate.
            var random = new Engine.RandomStream(7);
            int slices = 0;
            // Planes tangent to a sphere inside the box shave it into a solid with ever more corners.
            while (!shape.IsDegenerate && slices < 400)
            {
                var n = random.OnUnitSphere;
                // Keeps the points with dot(n, p) up to 0.42, less than the box's 0.5, so the
                // planes can shave the faces as well as the corners.
                shape.Slice(new Plane(-n, 0.42f));
                slices++;
            }
            Assert.True(shape.IsDegenerate, "64 live corners were never exceeded");
            // This plane would empty an ordinary shape; a degenerate one ignores it and keeps its
            // corners.
            Assert.False(shape.Slice(new Plane(Vector3.UnitX, -10)));
            var corners = shape.GetCorners().ToArray();
            Assert.InRange(corners.Length, 9, 64);
            // Every corner is still inside the box, and the corners surround the sphere the planes were tangent to.
            foreach (var p in corners) Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f);
            // A solid that encloses a sphere of radius 0.42 must reach at least that far both ways
            // along X; 0.41 allows for rounding.
            Assert.True(corners.Max(p => p.X) >= 0.41f && corners.Min(p => p.X) <= -0.41f);
        }
        finally { shape.Dispose(); }
    }
}
