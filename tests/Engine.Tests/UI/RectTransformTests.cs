/*
 * Checks how anchors, pivot, anchored position and size delta become a rectangle's size and local
 * position, and how points convert between screen and rectangle. Rect builds each object, and the
 * tests read results straight after a write, with no frame update between, so a change to a parent
 * must already show in its descendants. AssertRect compares with a tolerance where fractional
 * anchors are involved; other results are compared exactly or to three decimals.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : EngineTest
{
    /// <summary>
    /// Builds an object with a rectangle on it. The parent is attached before the rectangle's
    /// values are set, so they are resolved against that parent; with a null parent and both
    /// anchors at zero, the size is simply the size delta.
    /// </summary>
    static RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(anchorMin, anchorMax, pivot, position, size);
        return rt;
    }

    /// <summary>
    /// A child of a 200x100 parent whose pivot is at its lower-left corner; the expected rectangle is the child's
    /// in its parent's local space (x, y, width, height).
    /// </summary>
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, {anchorMin.x, .y, anchorMax.x, .y, pivot.x, .y, anchoredPosition.x, .y, sizeDelta.x, .y}, {x, y, w, h}
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 20, 10], [90, 45, 20, 10] },
        { "centred, moved", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 5, -5, 20, 10], [95, 40, 20, 10] },
        { "lower-left anchor and pivot", [0, 0, 0, 0, 0, 0, 10, 20, 30, 40], [10, 20, 30, 40] },
        { "upper-right anchor, upper-right pivot", [1, 1, 1, 1, 1, 1, -10, -10, 30, 20], [160, 70, 30, 20] },
        { "pivot off-centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.25f, 0.75f, 0, 0, 40, 20], [90, 35, 40, 20] },
        { "stretched both ways", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [0, 0, 200, 100] },
        { "stretched with inset", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10], [10, 5, 180, 90] },
        { "stretched, inset, shifted", [0, 0, 1, 1, 0.5f, 0.5f, 5, 5, -20, -10], [15, 10, 180, 90] },
        { "stretched across, bottom strip", [0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 16], [0, 0, 200, 16] },
        { "right half", [0.5f, 0, 1, 1, 0, 0, 0, 0, 0, 0], [100, 0, 100, 100] },
        { "stretched, pivot at corner", [0.1f, 0.2f, 0.9f, 0.8f, 0, 1, 0, 0, 0, 0], [20, 20, 160, 60] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChildRectInParentSpace(string name, float[] v, float[] expected)
    {
        // The parent's pivot is its lower-left corner, so its local space runs from (0, 0) to
        // (200, 100) and expected values read as distances from that corner.
        var parent = Rect("parent", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(200, 100));
        // Size is the anchor span plus the size delta, and the anchored position is added to the
        // pivot's place within that span. For "stretched, inset, shifted" the size is 200 - 20 by
        // 100 - 10 and the pivot lies at (100 + 5, 50 + 5), so the corner is (105 - 90, 55 - 45) =
        // (15, 10).
        var child = Rect(name, parent.Transform, new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));

        var r = child.Rect;
        var p = child.Transform.LocalPosition;
        // Rect is relative to the child's own pivot, so the pivot's local position is added. With
        // "pivot off-centre" the pivot is at (100, 50) and Rect starts at (-10, -15), giving (90,
        // 35).
        var inParent = new Rect(p.X + r.X, p.Y + r.Y, r.Width, r.Height);
        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), inParent);
    }

    [Fact]
    public void StretchedParentsResizeTheirChildrenAndGrandchildren()
    {
        var root = Rect("root", null, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var panel = Rect("panel", root.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, -40));
        // The bar hangs from the panel's top edge: it stretches across, keeps a height of 20, and
        // its pivot is the middle of its own top edge.
        var bar = Rect("bar", panel.Transform, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new Vector2(0, 20));
        Assert.Equal(new Vector2(360, 260), panel.Size);
        Assert.Equal(new Vector2(360, 20), bar.Size);
        // The panel's pivot is its centre, so its top edge is at half its height, 260 / 2 = 130.
        Assert.Equal(new Vector3(0, 130, 0), bar.Transform.LocalPosition);

        // Only the root is written. The new size has to pass through the panel, 200 - 40 by 100 -
        // 40, before the bar can take its width of 160 and its place at 60 / 2 = 30.
        root.SizeDelta = new Vector2(200, 100);

        Assert.Equal(new Vector2(160, 60), panel.Size);
        Assert.Equal(new Vector2(160, 20), bar.Size);
        Assert.Equal(new Vector3(0, 30, 0), bar.Transform.LocalPosition);
        // GetWorldCorners fills a buffer of four that the caller supplies. Index 0 is the
        // lower-left corner and index 2 the upper-right.
        Span<Vector3> corners = stackalloc Vector3[4];
        bar.GetWorldCorners(corners);
        // The root and panel are centred on the world origin, so world and panel coordinates
        // agree: the bar spans x from -80 to 80 and hangs from y = 30 down to 10.
        Assert.Equal(new Vector3(-80, 10, 0), corners[0]);
        Assert.Equal(new Vector3(80, 30, 0), corners[2]);
    }

    [Fact]
    public void ReparentingLaysTheChildOutInItsNewParent()
    {
        var a = Rect("a", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var b = Rect("b", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 0), new Vector2(300, 50));
        // Anchors at opposite corners with a zero size delta make the child exactly as large as
        // its parent, so its size shows which parent it was laid out in.
        var child = Rect("child", a.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Vector2(100, 100), child.Size);

        child.Transform.SetParent(b.Transform, false);

        Assert.Equal(new Vector2(300, 50), child.Size);
        // Both pivots are lower-left corners, so the local position stays zero although the new
        // parent stands at x = 500.
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
    }

    [Fact]
    public void OffsetsEditTheCornersAndKeepTheOtherCorner()
    {
        var parent = Rect("parent", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        var child = Rect("child", parent.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // OffsetMin is the lower-left corner measured from the minimum anchor, and OffsetMax the
        // upper-right from the maximum anchor. With a centred pivot, moving one corner changes
        // both size and position: after this line the child is 190x80, and the next write must not
        // disturb (10, 20).
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -5);
        // 200 - 10 - 30 = 160 and 100 - 20 - 5 = 75; a negative OffsetMax pulls the corner
        // inwards.
        Assert.Equal(new Vector2(160, 75), child.Size);
        var p = child.Transform.LocalPosition;
        AssertRect(new Rect(10, 20, 160, 75), new Rect(p.X + child.Rect.X, p.Y + child.Rect.Y, child.Rect.Width, child.Rect.Height));
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -5), child.OffsetMax);
    }

    [Fact]
    public void ScreenPointToLocalPointWithoutAndWithCamera()
    {
        var rt = Rect("overlay", null, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        rt.Transform.LocalPosition = new Vector3(200, 100, 0);
        rt.Transform.LocalScale = new Vector3(2, 2, 1);
        // Without a camera, screen pixels are taken as world units. The point is (50, 10) from the
        // pivot, and the scale of 2 halves that to (25, 5).
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(250, 110), null, out var local));
        Assert.Equal(new Vector2(25, 5), local);
        // Scaled by 2, the 100x50 rectangle covers x from 100 to 300 and y from 50 to 150 on
        // screen, so the two points fall just inside and just outside.
        Assert.True(rt.ContainsScreenPoint(new Vector2(299, 149), null));
        Assert.False(rt.ContainsScreenPoint(new Vector2(301, 100), null));

        var camObject = new SceneObject("camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Engine.Graphics.Camera>();
        var world = Rect("in world", null, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 2));
        // The camera stands at z = -10 on the axis through the origin, so the ray through the
        // middle of the screen meets the rectangle's plane at its pivot.
        var centre = new Vector2(Engine.Platform.Screen.Width / 2f, Engine.Platform.Screen.Height / 2f);
        Assert.True(world.ScreenPointToLocalPoint(centre, cam, out var hit));
        Assert.True(hit.Length() < 1e-3f, $"centre of the screen should hit the origin, hit {hit}");
        // A round trip: a known point on the plane is projected to the screen and back. The
        // rectangle is unscaled at the origin, so local and world coordinates match.
        var right = cam.WorldToScreenPoint(new Vector3(0.5f, 0.25f, 0));
        Assert.True(world.ScreenPointToLocalPoint(new Vector2(right.X, right.Y), cam, out hit));
        Assert.Equal(0.5f, hit.X, 3);
        Assert.Equal(0.25f, hit.Y, 3);
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        // Anchors such as 0.1 and 0.9 have no exact float value, so edges may differ by less than
        // a thousandth of a unit.
        const float Tolerance = 1e-3f;
        Assert.True(MathF.Abs(expected.X - actual.X) < Tolerance && MathF.Abs(expected.Y - actual.Y) < Tolerance
            && MathF.Abs(expected.Width - actual.Width) < Tolerance && MathF.Abs(expected.Height - actual.Height) < Tolerance,
            $"expected {expected}, got {actual}");
    }
}
