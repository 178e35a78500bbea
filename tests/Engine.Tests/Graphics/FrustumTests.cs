/*
 * Checks the culling maths on plain values: frustums built from projection matrices, then
 * axis-aligned boxes that grow, are transformed, overlap and meet rays. Expected results are
 * worked out by hand from the numbers in the rows. Matrices follow the row-vector order of
 * System.Numerics, so in a product the transform applied first stands on the left.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class FrustumTests
{
    // Eye at the origin looking along +Z, 90 degrees vertically, square, near 1, far 100.
    static readonly Frustum s_perspective = new(Projection.Perspective(90, 1, 1, 100));

    /// <summary>
    /// Rows hold centre, full edge lengths and expected class. At 90 degrees and square aspect the
    /// half-width equals the depth, so at z = 10 the side planes lie at x = -10 and 10. The
    /// right-edge box spans x 9 to 11 and is cut. The left one reaches x = -8.5 at its nearest
    /// depth, 9, so even its tightest corner stays inside.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, FrustumTest> PerspectiveBoxes => new()
    {
        { "centre of the view", new(0, 0, 10), new(1, 1, 1), FrustumTest.Inside },
        { "behind the eye", new(0, 0, -5), new(1, 1, 1), FrustumTest.Outside },
        { "beyond far", new(0, 0, 150), new(1, 1, 1), FrustumTest.Outside },
        { "across far", new(0, 0, 100), new(1, 1, 1), FrustumTest.Intersects },
        { "across near", new(0, 0, 1), new(1, 1, 1), FrustumTest.Intersects },
        { "far to the left", new(-30, 0, 10), new(1, 1, 1), FrustumTest.Outside },
        { "far to the right", new(30, 0, 10), new(1, 1, 1), FrustumTest.Outside },
        { "above", new(0, 30, 10), new(1, 1, 1), FrustumTest.Outside },
        { "below", new(0, -30, 10), new(1, 1, 1), FrustumTest.Outside },
        { "on the right edge", new(10, 0, 10), new(2, 2, 2), FrustumTest.Intersects },
        { "just inside the left edge", new(-7.5f, 0, 10), new(2, 2, 2), FrustumTest.Inside },
        { "around the eye", Vector3.Zero, new(4, 4, 4), FrustumTest.Intersects },
        { "huge box around everything", Vector3.Zero, new(1000, 1000, 1000), FrustumTest.Intersects },
    };

    [Theory]
    [MemberData(nameof(PerspectiveBoxes))]
    public void PerspectiveFrustumClassifiesBoxes(string what, Vector3 center, Vector3 size, FrustumTest expected)
    {
        var box = new Bounds(center, size);
        Assert.True(expected == s_perspective.Test(box), what);
        // Intersects has to agree with Test: true for Inside as well as for Intersects, false only
        // for Outside.
        Assert.True((expected != FrustumTest.Outside) == s_perspective.Intersects(box), what);
    }

    [Fact]
    public void FrustumOfAMovedAndTurnedCameraFollowsIt()
    {
        // Camera at (10, 0, 0) turned to look along -X (yaw -90): the origin is ahead, (20, 0, 0) behind.
        var view = Projection.View(new Vector3(10, 0, 0), MathEx.FromEulerDegrees(0, -90, 0));
        // View comes before projection. Both points tested below lie 5 ahead of the camera, where
        // the half-width is 5 * tan(30°) * 1.5, about 4.3, so the one 20 to the side falls
        // outside.
        var f = new Frustum(view * Projection.Perspective(60, 1.5f, 0.3f, 50));
        Assert.True(f.Intersects(new Bounds(Vector3.Zero, Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(20, 0, 0), Vector3.One)));
        Assert.True(f.Contains(new Vector3(5, 0, 0)));
        Assert.False(f.Contains(new Vector3(5, 0, 20)));
    }

    [Theory]
    [InlineData(0, 0, 5, true)]
    [InlineData(4.9f, 2.9f, 5, true)]
    [InlineData(5.5f, 0, 5, false)]
    [InlineData(0, 3.5f, 5, false)]
    [InlineData(0, 0, 25, false)]
    [InlineData(0, 0, 0.05f, false)]
    public void OrthographicFrustumIsABox(float x, float y, float z, bool inside)
    {
        // Half-height 3 times aspect 5/3 gives half-width 5, the same at every depth from 0.1 to
        // 20. Each failing row breaks just one of these limits.
        var f = new Frustum(Projection.Orthographic(3, 5f / 3f, 0.1f, 20));
        Assert.Equal(inside, f.Contains(new Vector3(x, y, z)));
    }

    [Fact]
    public void PerspectiveMapsNearAndFarToGlDepthRange()
    {
        var p = Projection.Perspective(60, 1, 2, 50);
        var near = Vector4.Transform(new Vector4(0, 0, 2, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 50, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // The pattern always matches; it only names the transformed vector so that Z can be
        // divided by W. LinearDepth must turn that -1 to 1 depth back into the view distance, 10.
        Assert.Equal(10f, Projection.LinearDepth(Vector4.Transform(new Vector4(0, 0, 10, 1), p) is var c ? c.Z / c.W : 0, 2, 50), 3);
        // +X on the right and +Y up in clip space (the left-handed world is not mirrored).
        var right = Vector4.Transform(new Vector4(1, 1, 10, 1), p);
        Assert.True(right.X > 0 && right.Y > 0);
    }
}

public sealed class BoundsTests
{
    [Fact]
    public void EncapsulateGrowsToContainPointsAndBoxes()
    {
        var b = new Bounds(Vector3.Zero, Vector3.One);
        b.Encapsulate(new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), b.Min);
        Assert.Equal(new Vector3(2, 0.5f, 0.5f), b.Max);
        b.Encapsulate(new Bounds(new Vector3(0, -3, 0), new Vector3(1, 2, 1)));
        Assert.Equal(-4f, b.Min.Y);
        // This point was in neither the grown box nor the added one, but lies in the single box
        // that spans both.
        Assert.True(b.Contains(new Vector3(1.9f, -3.9f, 0)));
        Assert.False(b.Contains(new Vector3(2.1f, 0, 0)));
    }

    [Fact]
    public void TransformedBoundsEncloseTheRotatedBox()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // Rotation first, then the move; swapped, the centre would swing round the origin to x of
        // about 7.07. Turned 45 degrees, half-edges of 1 reach cos 45° + sin 45° = √2 along X,
        // while Y keeps 1.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0);
        var t = b.Transform(m);
        Assert.Equal(10f, t.Center.X, 4);
        Assert.Equal(MathF.Sqrt(2), t.Extents.X, 4);
        Assert.Equal(1f, t.Extents.Y, 4);
    }

    /// <summary>
    /// The cube spans -1 to 1. An origin inside it gives distance 0. The diagonal direction is not
    /// unit length, yet 4√3 is expected rather than 4, so distances are in world units and not
    /// multiples of the given vector.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> Rays => new()
    {
        { new(0, 0, -5), Vector3.UnitZ, true, 4f },
        { new(0, 0, -5), -Vector3.UnitZ, false, 0f },
        { new(0, 2, -5), Vector3.UnitZ, false, 0f },
        { Vector3.Zero, Vector3.UnitX, true, 0f },
        { new(-5, -5, -5), Vector3.One, true, 4f * MathF.Sqrt(3) },
        { new(0.5f, 3, 0), -Vector3.UnitY, true, 2f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RayMeetsUnitCubeAtEntryDistance(Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(hit, b.IntersectRay(new Ray(origin, direction), out float d));
        if (hit) Assert.Equal(distance, d, 3);
    }

    [Fact]
    public void BoxesIntersectWhenTheyOverlapOrTouch()
    {
        var a = new Bounds(Vector3.Zero, Vector3.One);
        // These boxes share only the face x = 0.5, which counts as meeting; the next pair leaves a
        // gap of 0.1.
        Assert.True(a.Intersects(new Bounds(new Vector3(1, 0, 0), Vector3.One)));
        Assert.False(a.Intersects(new Bounds(new Vector3(1.1f, 0, 0), Vector3.One)));
    }
}
