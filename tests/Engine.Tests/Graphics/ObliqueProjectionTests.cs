/*
 * Checks that Projection.Oblique moves the near plane of a perspective projection onto a given
 * plane and leaves x, y and w alone. Points are transformed as row vectors with w = 1, and depth
 * is tested against the -1..1 range after division by w. Plane builds the clip planes, and the
 * test data pairs each with a point on it, one that must survive and one that must be cut.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class ObliqueProjectionTests
{
    static float NdcDepth(Matrix4x4 m, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), m);
        return c.Z / c.W;
    }

    /// <summary>
    /// Compares with w directly, without dividing, and looks at depth alone; x and y are not
    /// tested.
    /// </summary>
    static bool Clipped(Matrix4x4 m, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), m);
        return c.Z < -c.W || c.Z > c.W;
    }

    // The eye lies behind each plane, as the mirrored eye of a reflection does: a tilted one above it and a wall ahead.
    public static TheoryData<string, Vector4, Vector3, Vector3, Vector3> Planes => new()
    {
        { "water above the eye", Plane(new Vector3(0, 1, 0.3f), new Vector3(0, 1, 5)), new(0, 1, 5), new(0, 3, 6), new(0, 0, 6) },
        { "wall", Plane(new Vector3(0, 0, 1), new Vector3(0, 0, 8)), new(0.5f, 0.5f, 8), new(0, 0, 20), new(0, 0, 4) },
    };

    /// <summary>
    /// Packs the plane so that dot(n, p) + d is zero on it and positive on the kept side. The wall
    /// at z = 8 becomes (0, 0, 1, -8): z = 20 gives 12 and is kept, z = 4 gives -4 and is cut, and
    /// the eye at the origin gives -8.
    /// </summary>
    static Vector4 Plane(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Vector4(n, -Vector3.Dot(n, point));
    }

    [Theory]
    [MemberData(nameof(Planes))]
    public void Points_on_the_clip_plane_land_on_the_near_depth_and_the_far_side_of_it_is_clipped(string name, Vector4 plane, Vector3 on, Vector3 kept, Vector3 cut)
    {
        var m = Projection.Oblique(Projection.Perspective(60, 1, 0.3f, 100), plane);
        Assert.True(MathF.Abs(NdcDepth(m, on) + 1f) < 1e-3f, $"{name}: depth on the plane {NdcDepth(m, on)}");
        Assert.False(Clipped(m, kept), name);
        Assert.True(Clipped(m, cut), name);
    }

    [Fact]
    public void The_x_and_y_of_clip_space_stay_those_of_the_camera()
    {
        var p = Projection.Perspective(45, 1.5f, 0.3f, 1000);
        var m = Projection.Oblique(p, Plane(new Vector3(0, 1, 0), new Vector3(0, -2, 0)));
        var v = new Vector4(1, 2, 30, 1);
        var a = Vector4.Transform(v, p);
        var b = Vector4.Transform(v, m);
        Assert.Equal(a.X, b.X, 4);
        Assert.Equal(a.Y, b.Y, 4);
        Assert.Equal(a.W, b.W, 4);
    }
}
