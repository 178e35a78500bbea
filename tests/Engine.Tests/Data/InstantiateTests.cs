/*
 * Checks that EngineObject.Instantiate makes an independent deep copy of an object with its
 * children. References into the copied hierarchy must lead to the copies, those to objects outside
 * must stay as they are, and the source must not change. This is asked of data components and of
 * Wiring, a Behaviour without the DataComponent attribute. The other tests cover activity,
 * callbacks and the pose under a new parent.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class InstantiateTests : EngineTest
{
    [Fact]
    public void CloneIsDeepAndItsInnerReferencesPointAtTheCopies()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        var t = root.AddComponent<Turret>();
        var a = arm.AddComponent<ArmoredTurret>();
        var shared = new object();
        t.barrel = arm.Transform; t.partner = a; t.owner = root; t.RuntimeOnly = shared;
        t.pattern = [1, 2]; t.waypoints = [arm.Transform, outside.Transform]; t.targets = [root, outside];
        t.names = ["n"];
        // Together with t.partner this makes a loop between parent and child, so whichever is
        // copied first refers to something not yet copied.
        a.partner = t;

        var copy = EngineObject.Instantiate(root);
        Assert.Equal("root(Clone)", copy.Name);
        var copyArm = copy.Transform.Find("arm")!;
        var ct = copy.GetComponent<Turret>()!;
        var ca = copyArm.SceneObject.GetComponent<ArmoredTurret>()!;
        Assert.NotSame(t, ct);
        Assert.Same(copyArm, ct.barrel);
        Assert.Same(ca, ct.partner);
        Assert.Same(copy, ct.owner);
        Assert.Same(ct, ca.partner);
        Assert.Equal([copyArm, outside.Transform], ct.waypoints!);
        Assert.Equal([copy, outside], ct.targets!);
        // RuntimeOnly is marked NotData, yet the clone receives it, and as the same instance
        // rather than a copy.
        Assert.Same(shared, ct.RuntimeOnly);

        ct.pattern!.Add(3);
        ct.names![0] = "changed";
        Assert.Equal([1, 2], t.pattern);
        Assert.Equal(["n"], t.names);
        Assert.Same(arm.Transform, t.barrel);
    }

    [Fact]
    public void CloneOfAComponentReturnsTheMatchingComponentAndKeepsActivity()
    {
        Probe.Journal.Clear();
        var root = new SceneObject("r");
        var child = new SceneObject("c");
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);
        var p = Probe.Add(child, "p");
        var q = Probe.Add(root, "q", enabled: false);
        // Cleared again so that the entries checked at the end come from Instantiate alone.
        Probe.Journal.Clear();

        var copy = EngineObject.Instantiate(q);
        Assert.NotSame(q, copy);
        Assert.False(copy.Enabled);
        Assert.Equal("q", copy.Id);
        Assert.False(copy.SceneObject.Transform.GetChild(0).SceneObject.ActiveSelf);
        // The copy of q is disabled but sits on an active object, so it gets Awake and no enable
        // call. The copy of p is on an inactive child and logs nothing.
        Assert.Equal(["q.Awake"], Probe.Journal);
        Assert.NotEqual(p.InstanceId, copy.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!.InstanceId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CloneUnderAParentKeepsWorldPoseOrLocalPose(bool worldPositionStays)
    {
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(5, 0, 0);
        var source = new SceneObject("source");
        source.Transform.Position = new Vector3(0, 1, 0);
        var nested = new SceneObject("nested");
        nested.Transform.SetParent(source.Transform, false);
        nested.Transform.LocalPosition = new Vector3(0, 0, 1);

        var copy = EngineObject.Instantiate(nested, holder.Transform, worldPositionStays);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // The source stands at (0, 1, 0) + (0, 0, 1) = (0, 1, 1) in the world. If that is not
        // kept, its local (0, 0, 1) is applied under the holder at (5, 0, 0), giving (5, 0, 1).
        ObjectModelTests.AssertNear(worldPositionStays ? new Vector3(0, 1, 1) : new Vector3(5, 0, 1), copy.Transform.Position);

        // With no parent given, the copy keeps the world position, not the local (0, 0, 1).
        var loose = EngineObject.Instantiate(nested);
        Assert.Null(loose.Transform.Parent);
        ObjectModelTests.AssertNear(new Vector3(0, 1, 1), loose.Transform.Position);
    }

    /// <summary>
    /// Its references sit in a public field, a private field, an array and a list, and remapping
    /// has to reach them all.
    /// </summary>
    sealed class Wiring : Behaviour
    {
        public Transform? Child;
        Wiring? _peer;
        public SceneObject[] Group = [];
        public List<Transform> Chain = new();
        public readonly List<int> Numbers = new();

        public Wiring? Peer { get => _peer; set => _peer = value; }
    }

    [Fact]
    public void ComponentsWithoutDataStillHaveTheirReferencesRemapped()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var w = root.AddComponent<Wiring>();
        var peer = child.AddComponent<Wiring>();
        w.Child = child.Transform; w.Peer = peer; w.Group = [child, outside]; w.Chain = [child.Transform, outside.Transform];

        var copy = EngineObject.Instantiate(root).GetComponent<Wiring>()!;
        var copyChild = copy.SceneObject.Transform.GetChild(0);
        Assert.Same(copyChild, copy.Child);
        Assert.Same(copyChild.SceneObject.GetComponent<Wiring>(), copy.Peer);
        Assert.Equal([copyChild.SceneObject, outside], copy.Group);
        Assert.Equal([copyChild, outside.Transform], copy.Chain);
        // Had the copy shared this array, remapping would have replaced child here too.
        Assert.Equal([child, outside], w.Group);
        Assert.Same(peer, w.Peer);
    }
}
