/*
 * Checks that frustum planes extracted from a camera cull boxes just as the Frustum class does. A
 * helper builds a real camera object with fixed lens settings; its planes are written into an
 * array the caller owns, and boxes are then tested against that array. The array holds a snapshot,
 * so the planes must be calculated again after the camera turns.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class GeometryUtilityTests : EngineTest
{
    static Camera Camera(Vector3 position, float yaw)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.Rotation = MathEx.FromEulerDegrees(0, yaw, 0);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 100;
        return cam;
    }

    /// <summary>
    /// At depth 20 the half-height is 20 * tan(30°), about 11.5, so a box 60 up is well out. The
    /// ground box has zero height and must still count as visible.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "ahead", new(0, 0, 20), new(2, 2, 2), true },
        { "behind", new(0, 0, -20), new(2, 2, 2), false },
        { "beyond far", new(0, 0, 120), new(2, 2, 2), false },
        { "straddling far", new(0, 0, 100), new(4, 4, 4), true },
        { "wide left", new(-60, 0, 20), new(2, 2, 2), false },
        { "left edge, overlapping", new(-12, 0, 20), new(4, 4, 4), true },
        { "high above", new(0, 60, 20), new(2, 2, 2), false },
        { "around the eye", Vector3.Zero, new(1, 1, 1), true },
        { "flat on the ground ahead", new(0, -1, 30), new(40, 0, 40), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void PlaneAndBoxTestMatchesTheFrustumCull(string what, Vector3 center, Vector3 size, bool visible)
    {
        var cam = Camera(Vector3.Zero, 0);
        var planes = new Plane[6];
        GeometryUtility.CalculateFrustumPlanes(cam, planes);
        var box = new Bounds(center, size);
        Assert.True(visible == GeometryUtility.TestPlanesAABB(planes, box), what);
        // Comparing with Frustum on the same culling matrix catches the two implementations
        // drifting apart, even where a row's expected value would not show which one changed.
        Assert.Equal(new Frustum(cam.CullingMatrix).Intersects(box), GeometryUtility.TestPlanesAABB(planes, box));
    }

    [Fact]
    public void PlanesAreRewrittenInPlaceAsTheCameraTurnsWithoutAllocating()
    {
        var cam = Camera(Vector3.Zero, 0);
        var planes = new Plane[6];
        var ahead = new Bounds(new Vector3(0, 0, 20), Vector3.One);
        // With yaw 0 this box lies beside the eye at depth 0; after the 90 degree yaw it is
        // straight ahead.
        var right = new Bounds(new Vector3(20, 0, 0), Vector3.One);
        GeometryUtility.CalculateFrustumPlanes(cam, planes);
        Assert.True(GeometryUtility.TestPlanesAABB(planes, ahead));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, right));

        cam.Transform.Rotation = MathEx.FromEulerDegrees(0, 90, 0);
        // The matrix is read before the counter starts, so only the plane calculation and the box
        // tests are measured. The results go into locals and are asserted after the second reading
        // for the same reason.
        var matrix = cam.CullingMatrix;
        long before = GC.GetAllocatedBytesForCurrentThread();
        GeometryUtility.CalculateFrustumPlanes(matrix, planes);
        bool seesAhead = GeometryUtility.TestPlanesAABB(planes, ahead);
        bool seesRight = GeometryUtility.TestPlanesAABB(planes, right);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(seesAhead);
        Assert.True(seesRight);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AnArrayShorterThanSixPlanesIsRefused()
    {
        var cam = Camera(Vector3.Zero, 0);
        var e = Assert.Throws<ArgumentException>(() => GeometryUtility.CalculateFrustumPlanes(cam, new Plane[5]));
        Assert.Contains("holds 5 planes", e.Message);
    }
}
