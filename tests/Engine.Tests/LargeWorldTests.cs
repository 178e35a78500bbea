/*
 * Checks that the engine keeps its orders exact when thousands of objects change: updates,
 * destroys, children, scene roots, cameras and lights. Each test builds objects, edits them, and
 * compares the engine's lists, or the ids its behaviours wrote down, with a sequence worked out in
 * plain collections. Counter and Destroyed append to a list handed in by the test, so one list
 * shows the order across all objects. Where an edit takes effect only during a frame, Host.Tick
 * must run before the check; the camera, light and random sibling edits are checked with no frame
 * in between.
 */
using Engine.Graphics;

namespace Engine.Tests;

/// <summary>Many behaviours and large hierarchies: disabling, removing and destroying keep every order intact.</summary>
public sealed class LargeWorldTests : EngineTest
{
    /// <summary>
    /// Writes its id on each update and can run one action from inside the pass. Id and Calls are
    /// set before AddComponent, so they are in place before any callback.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Id;
        public List<int> Calls = null!;
        public Action? OnUpdate;

        protected internal override void Update()
        {
            Calls.Add(Id);
            var action = OnUpdate;
            // Cleared before the call, so the action runs in one frame only and may itself set a
            // new one.
            OnUpdate = null;
            action?.Invoke();
        }
    }

    sealed class Destroyed : Behaviour
    {
        public int Id;
        public List<int> Destroys = null!;

        protected internal override void OnDestroy() => Destroys.Add(Id);
    }

    [Fact]
    public void DisablingAndReenablingHalfOfManyBehavioursKeepsTheOrderOfTheRest()
    {
        const int Count = 20_000;
        var calls = new List<int>(Count);
        var all = new Counter[Count];
        // Ids equal the index in the array and objects are added in that order, so the expected
        // sequences can be built from plain numbers.
        for (int i = 0; i < Count; i++)
            all[i] = new SceneObject("c" + i).AddComponent(new Counter { Id = i, Calls = calls }) as Counter ?? throw new InvalidOperationException();
        Host.Tick();

        var odd = Enumerable.Range(0, Count).Where(i => i % 2 == 1).ToArray();
        var even = Enumerable.Range(0, Count).Where(i => i % 2 == 0).ToArray();
        foreach (int i in odd) all[i].Enabled = false;
        calls.Clear();
        Host.Tick();
        Assert.Equal(even, calls);

        // Re-enabled behaviours update after the others, in the order they came back.
        var back = odd.Reverse().ToArray();
        foreach (int i in back) all[i].Enabled = true;
        // Two frames, since the new order has to last beyond the first pass after the change.
        for (int frame = 0; frame < 2; frame++)
        {
            calls.Clear();
            Host.Tick();
            Assert.Equal(even.Concat(back), calls);
        }

        // During a pass: one behaviour in the middle switches off every third one (on both sides of it) and a
        // few of them back on; those after it are skipped at once, those switched back on wait for the next frame.
        var order = even.Concat(back).ToArray();
        // With 20,000 behaviours this is place 10,000, the first after the 10,000 even ids, so the
        // action runs on behaviour 19,999.
        int mid = Count / 2;   // not itself one of every third
        // k is the place in the update order, not the id. Places 2, 5, 8 and so on give 6,666
        // behaviours; every 50th of those gives 134 to bring back.
        var off = order.Where((_, k) => k % 3 == 2).ToList();
        var again = off.Where((_, k) => k % 50 == 0).ToList();
        all[order[mid]].OnUpdate = () =>
        {
            foreach (int i in off) all[i].Enabled = false;
            foreach (int i in again) all[i].Enabled = true;
        };
        var offSet = off.ToHashSet();
        calls.Clear();
        Host.Tick();
        // Places up to mid had already updated when the action ran, so they count even if switched
        // off. After mid all of offSet is missing, including those switched back on.
        Assert.Equal(order.Where((i, k) => k <= mid || !offSet.Contains(i)), calls);
        calls.Clear();
        Host.Tick();
        // Disabling gave up their old places, so the 134 come last. The count below is 20,000 -
        // 6,666 + 134 = 13,468.
        Assert.Equal(order.Where(i => !offSet.Contains(i)).Concat(again), calls);
        Assert.Equal(Count - off.Count + again.Count, World.UpdateCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void DestroyingALargeHierarchyCallsEachOnDestroyOnceParentsFirst()
    {
        var destroys = new List<int>();
        var expected = new List<int>();
        int next = 0;
        // Gives each object the next id and notes it as expected. A child's whole subtree is made
        // before its next sibling, so creation order is also depth-first with parents first, the
        // order OnDestroy has to follow.
        SceneObject Make(Transform? parent)
        {
            var o = new SceneObject("n");
            if (parent is not null) o.Transform.SetParent(parent, false);
            o.AddComponent(new Destroyed { Id = next, Destroys = destroys });
            expected.Add(next++);
            return o;
        }
        var root = Make(null);
        for (int i = 0; i < 100; i++)
        {
            var child = Make(root.Transform);
            for (int j = 0; j < 99; j++) Make(child.Transform);
        }
        var wide = Make(root.Transform);
        // Brings the total to 1 + 100 * 100 + 1 + 10,000 = 20,002 objects: a branching part and
        // one very wide parent.
        for (int i = 0; i < 10_000; i++) Make(wide.Transform);
        Host.Tick();

        EngineObject.Destroy(root);
        Host.Tick();
        Assert.Equal(expected, destroys);
        // A destroyed object converts to false although the reference is still set, and its
        // Transform can still be read.
        Assert.False(root);
        Assert.Equal(0, root.Transform.ChildCount);
        // Compares by reference, because == treats a destroyed object as null.
        Assert.DoesNotContain(World.Scenes.ActiveScene.GetRootObjects(), r => ReferenceEquals(r, root));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ChildrenDestroyedOneByOneLeaveTheOthersInOrder()
    {
        var parent = new SceneObject("parent");
        var children = new List<SceneObject>();
        for (int i = 0; i < 10_000; i++)
        {
            var c = new SceneObject("c" + i);
            c.Transform.SetParent(parent.Transform, false);
            children.Add(c);
        }
        // Places 1, 5, 9 and so on go, 2,500 in all, which leaves gaps along the whole list to
        // close.
        var kept = children.Where((_, i) => i % 4 != 1).ToList();
        foreach (var c in children.Where((_, i) => i % 4 == 1)) EngineObject.Destroy(c);
        Host.Tick();

        Assert.Equal(kept.Count, parent.Transform.ChildCount);
        Assert.Equal(kept, Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject));
        // The index has to follow the closed-up list: the last child was number 9,999 and now
        // reports 7,499.
        Assert.Equal(kept.Count - 1, kept[^1].Transform.GetSiblingIndex());
    }

    [Fact]
    public void DelayedDestroysFallDueOnTheirFrameInTheOrderAskedFor()
    {
        var destroys = new List<int>();
        var frames = new Dictionary<int, int>();
        var objects = new List<Destroyed>();
        for (int i = 0; i < 3_000; i++)
            objects.Add((Destroyed)new SceneObject("d" + i).AddComponent(new Destroyed { Id = i, Destroys = destroys }));
        Host.Tick(0.1f);
        // Delays of 0.15 s to 1.05 s in steps of 0.1 s, interleaved, so that each frame some of them fall due.
        for (int i = 0; i < objects.Count; i++) EngineObject.Destroy(objects[i].SceneObject, 0.15f + 0.1f * (i % 10));
        for (int frame = 1; frame <= 12; frame++)
        {
            int before = destroys.Count;
            Host.Tick(0.1f);
            // Entries past the old count were added by this tick.
            foreach (int id in destroys.Skip(before)) frames[id] = frame;
        }

        Assert.Equal(objects.Count, destroys.Count);
        Assert.All(objects, o => Assert.Equal(2 + o.Id % 10, frames[o.Id]));
        // The 300 ids due on one frame must be ascending, which is the order of the Destroy calls.
        Assert.Equal(destroys.OrderBy(id => frames[id]).ThenBy(id => id), destroys);
    }

    [Fact]
    public void TheRenderSceneKeepsCamerasAndLightsInTheOrderTheyWereEnabled()
    {
        var lights = Enumerable.Range(0, 2_000).Select(i => new SceneObject("l" + i).AddComponent<Light>()).ToList();
        var cameras = Enumerable.Range(0, 50).Select(i => new SceneObject("c" + i).AddComponent<Camera>()).ToList();
        // Lights 0, 3, 6 and so on stay. The first ten dropped, 1, 2, 4, 5, 7, 8, 10, 11, 13 and
        // 14, rejoin at the end.
        var dropped = lights.Where((_, i) => i % 3 != 0).ToList();
        foreach (var l in dropped) l.Enabled = false;
        foreach (var l in dropped.Take(10)) l.Enabled = true;
        // Toggling the object instead of the component must also send the camera to the end.
        cameras[10].SceneObject.SetActive(false);
        cameras[10].SceneObject.SetActive(true);
        EngineObject.DestroyImmediate(cameras[20].SceneObject);

        Assert.Equal(lights.Where((_, i) => i % 3 == 0).Concat(dropped.Take(10)), RenderScene.Lights);
        Assert.Equal(cameras.Where((_, i) => i is not (10 or 20)).Append(cameras[10]), Camera.AllCameras);
        Assert.Equal(lights[3], RenderScene.Lights[1]);
    }

    public static TheoryData<int> Seeds => new(1, 2, 3, 4);

    /// <summary>Random edits of one parent's children and of the scene's roots, checked against a plain list after each.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void SiblingOrderFollowsEveryEditLikeAPlainList(int seed)
    {
        var random = new Random(seed);
        var parent = new SceneObject("parent");
        var scene = World.Scenes.ActiveScene;
        var model = new List<SceneObject>();
        // Taken after parent was made, so parent is in this list too.
        var roots = scene.GetRootObjects().ToList();
        int made = 0;
        for (int step = 0; step < 3_000; step++)
        {
            // Below 8 children the draw is 0 or 1, which only adds, so the cases that pick from
            // model never meet an empty list.
            int op = random.Next(model.Count < 8 ? 2 : 6);
            switch (op)
            {
                case 0 or 1:
                    var o = new SceneObject("o" + made++);
                    o.Transform.SetParent(parent.Transform, false);
                    model.Add(o);
                    break;
                case 2:
                {
                    var c = model[random.Next(model.Count)];
                    model.Remove(c);
                    c.Transform.SetParent(null);
                    // An object that leaves its parent becomes the last root.
                    roots.Add(c);
                    break;
                }
                case 3:
                {
                    var c = model[random.Next(model.Count)];
                    model.Remove(c);
                    EngineObject.DestroyImmediate(c);
                    break;
                }
                case 4:
                {
                    var c = model[random.Next(model.Count)];
                    // The range reaches past both ends to exercise clamping. With 8 children it
                    // runs from -2 to 10; 7 remain after the removal, so 10 means place 7, the
                    // end, and -2 means 0.
                    int index = random.Next(-2, model.Count + 3);
                    model.Remove(c);
                    model.Insert(Math.Clamp(index, 0, model.Count), c);
                    c.Transform.SetSiblingIndex(index);
                    break;
                }
                default:
                {
                    var r = roots[random.Next(roots.Count)];
                    // parent is a root as well and cannot become its own child.
                    if (ReferenceEquals(r, parent)) break;
                    roots.Remove(r);
                    r.Transform.SetParent(parent.Transform, false);
                    model.Add(r);
                    break;
                }
            }
            // Compares on every 50th step and on about one in ten of the others, so several edits
            // can pile up between checks.
            if (step % 50 == 0 || random.Next(10) == 0)
            {
                Assert.Equal(model, Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject));
                Assert.Equal(roots, scene.GetRootObjects());
                var probe = model.Count > 0 ? model[random.Next(model.Count)] : null;
                if (probe is not null) Assert.Equal(model.IndexOf(probe), probe.Transform.GetSiblingIndex());
            }
        }
    }
}
