/*
 * Pins down the rules of scene objects and components: deferred and immediate destruction, child
 * order, lookup by name, path and tag, component searches up and down the tree, layers, and
 * transform arithmetic. Each test builds a small tree and checks it directly; the host is ticked
 * just where a deferred destroy has to run. Marker and Other are the components searched for, and
 * AssertNear compares vectors within a small distance because rotations bring rounding errors.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class ObjectModelTests : EngineTest
{
    /// <summary>
    /// Label tells which marker a search returned, and so in what order it walked the tree.
    /// </summary>
    sealed class Marker : Behaviour { public string Label = ""; }

    sealed class Other : Behaviour;

    [Fact]
    public void DestroyedObjectsCompareEqualToNullOnceTornDown()
    {
        var o = new SceneObject("o");
        var m = o.AddComponent<Marker>();
        // Destroy just marks the component; it compares as alive until the tick tears it down, so
        // code later in the same frame can still use it.
        EngineObject.Destroy(m);
        Assert.True(m.IsDestroyPending);
        Assert.True(m != null);
        Host.Tick();
        // The C# reference itself is not null here. Equals, == and the conversion to bool report a
        // torn-down object as null, while its owner stays alive.
        Assert.True(m.Equals(null));
        Assert.False(m);
        Assert.True(m == null);
        Assert.Null(o.GetComponent<Marker>());
        Assert.True(o);

        EngineObject.DestroyImmediate(o);
        Assert.True(o == null);
        // The variable still refers to an instance, so its members can be reached; the Transform
        // went down with its object and compares equal to null too.
        Assert.True(o!.Transform == null);
        Assert.Throws<InvalidOperationException>(() => o!.AddComponent<Marker>());
    }

    [Fact]
    public void ChildrenKeepTheirOrderAndSiblingIndexMovesThem()
    {
        var root = new SceneObject("root");
        var names = new[] { "a", "b", "c", "d" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root.Transform);
        Assert.Equal(names, Children(root));
        // The order goes from a b c d to d a b c; then a, now at index 1, moves to index 2, giving
        // d b a c.
        root.Transform.GetChild(3).SetAsFirstSibling();
        root.Transform.GetChild(1).SetSiblingIndex(2);
        Assert.Equal(["d", "b", "a", "c"], Children(root));
        Assert.Equal(2, root.Transform.Find("a")!.GetSiblingIndex());
        // A null parent makes d a root object of the active scene, and the others close up in
        // their order.
        root.Transform.GetChild(0).SetParent(null);
        Assert.Equal(["b", "a", "c"], Children(root));
        Assert.Contains(World.Scenes.ActiveScene.GetRootObjects(), r => r.Name == "d");
        // A parent put under its own child would close a loop in the tree, so this throws.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(root.Transform.GetChild(0)));

        static string[] Children(SceneObject o) => Enumerable.Range(0, o.Transform.ChildCount).Select(i => o.Transform.GetChild(i).SceneObject.Name).ToArray();
    }

    [Fact]
    public void FindsByNameAndPathOnlyActiveObjects()
    {
        var root = new SceneObject("level");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform);
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(arm.Transform);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);

        Assert.Same(hand, SceneObject.Find("hand"));
        Assert.Same(hand, SceneObject.Find("level/arm/hand"));
        Assert.Same(hand, SceneObject.Find("/level/arm/hand"));
        // A path without a leading slash may start at any object, while a slash ties it to a root,
        // so "/arm/hand" fails because arm sits under level.
        Assert.Same(hand, SceneObject.Find("arm/hand"));
        Assert.Null(SceneObject.Find("/arm/hand"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Null(SceneObject.Find("level/nothing"));
        // Transform.Find looks among the children and returns inactive ones too, unlike
        // SceneObject.Find; ".." climbs to the parent.
        Assert.Same(hidden.Transform, root.Transform.Find("hidden"));
        Assert.Same(arm.Transform, hand.Transform.Find(".."));

        hand.Tag = "Player";
        Assert.Same(hand, SceneObject.FindWithTag("Player"));
        // Destroying arm takes its child hand along, so hand drops out of both the name and the
        // tag lookup.
        EngineObject.DestroyImmediate(arm);
        Assert.Null(SceneObject.Find("hand"));
        Assert.Null(SceneObject.FindWithTag("Player"));
    }

    [Fact]
    public void ComponentsInChildrenAndParentsSkipInactiveUnlessAsked()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        root.AddComponent<Marker>().Label = "root";
        leaf.AddComponent<Marker>().Label = "leaf";
        mid.AddComponent<Other>();

        Assert.Equal(["root", "leaf"], root.GetComponentsInChildren<Marker>().Select(m => m.Label));
        // Both searches begin with the object itself, so leaf finds its own marker first and
        // root's after it.
        Assert.Equal("leaf", leaf.GetComponentInParent<Marker>()!.Label);
        Assert.Equal(["leaf", "root"], leaf.GetComponentsInParent<Marker>().Select(m => m.Label));
        Assert.NotNull(leaf.GetComponentInParent<Other>());

        // Leaf's own switch stays on, but an inactive parent makes it inactive in the tree, so
        // searches skip it unless told otherwise.
        mid.SetActive(false);
        Assert.Equal(["root"], root.GetComponentsInChildren<Marker>().Select(m => m.Label));
        Assert.Equal(["root", "leaf"], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Label));
        Assert.Null(leaf.GetComponentInParent<Other>());
        Assert.NotNull(leaf.GetComponentInParent<Other>(includeInactive: true));
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Equal("leaf", mid.GetComponentInChildren<Marker>(includeInactive: true)!.Label);
        Assert.Single(SceneObject.FindAll<Marker>());
        Assert.Equal(2, SceneObject.FindAll<Marker>(includeInactive: true).Length);
    }

    [Fact]
    public void LayersHaveThirtyTwoConfigurableNames()
    {
        Layers.SetName(8, "Water");
        Layers.SetName(31, "Ui");
        Assert.Equal(8, Layers.NameToLayer("Water"));
        Assert.Equal("Ui", Layers.LayerToName(31));
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(-1, Layers.NameToLayer("Lava"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(32, "x"));
        var o = new SceneObject("o") { Layer = 8 };
        // The mask has one bit per layer, here 8 and 31, which is why layer 32 is out of range
        // both for names and for objects.
        Assert.True(LayerMask.FromNames("Water", "Ui").Contains(o.Layer));
        Assert.False(LayerMask.FromNames("Ui").Contains(o.Layer));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        // The names are static and outlive the objects, so they are put back; Water is unknown
        // again.
        Layers.Reset();
        Assert.Equal(-1, Layers.NameToLayer("Water"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldPoseOrLocalValues(bool worldPositionStays)
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);

        child.Transform.SetParent(parent.Transform, worldPositionStays);

        // Keeping the world pose means new local values that cancel the parent's offset, turn and
        // scale. Keeping local values moves the child: (1, 2, 3) is doubled to (2, 4, 6), turned
        // to (6, 4, -2) and shifted to (16, 4, -2).
        if (worldPositionStays)
        {
            AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
            AssertNear(Vector3.One, child.Transform.LossyScale);
            AssertNear(Vector3.Zero, child.Transform.EulerAngles);
        }
        else
        {
            AssertNear(new Vector3(1, 2, 3), child.Transform.LocalPosition);
            AssertNear(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), child.Transform.Position);
        }
    }

    [Fact]
    public void TransformPointsDirectionsAndVectorsRoundTrip()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 5, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var t = new SceneObject("child").Transform;
        t.SetParent(parent.Transform, false);
        t.LocalPosition = new Vector3(1, 0, 0);

        // +90° about Y turns local +X into world -Z; the parent's X scale doubles it.
        AssertNear(new Vector3(0, 5, -2), t.Position);
        // A direction takes the rotation alone, a vector takes rotation and scale, and neither
        // takes the parent's position.
        AssertNear(new Vector3(0, 0, -1), parent.Transform.TransformDirection(Vector3.UnitX));
        AssertNear(new Vector3(0, 0, -2), parent.Transform.TransformVector(Vector3.UnitX));
        AssertNear(new Vector3(3, 7, -1), parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(new Vector3(3, 7, -1))));
        AssertNear(Vector3.UnitY, parent.Transform.InverseTransformDirection(parent.Transform.TransformDirection(Vector3.UnitY)));

        t.Position = new Vector3(4, 4, 4);
        AssertNear(new Vector3(4, 4, 4), t.Position);
        t.LookAt(t.Position + Vector3.UnitX);
        AssertNear(Vector3.UnitX, t.Forward);
        // Version must change when a parent moves, though the child's local values do not, so a
        // reader comparing versions notices the new world pose.
        int version = t.Version;
        parent.Transform.Translate(Vector3.UnitY, worldSpace: true);
        Assert.NotEqual(version, t.Version);
        AssertNear(new Vector3(4, 5, 4), t.Position);
    }

    /// <summary>
    /// The comparison is strict and false for NaN, so a broken result fails and does not slip
    /// through.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
