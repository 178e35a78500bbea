/*
 * Tests the quadtree behind scene streaming: where records are stored, how nodes are pruned and
 * their boxes tightened, and which records a camera pass activates. The constructor fills the
 * splitter's lists and starts the scene, which builds the tree, so every test begins with the same
 * finished tree. The records are placed to hit one case each, such as a cell border, a box over
 * all cells or a position off the world. Node names are paths of child indices, with an empty name
 * for the root.
 */
using System.Numerics;
using Engine;
using SceneSplit;
using static Client.Tests.Streaming.StreamedScene;

namespace Client.Tests.Streaming;

/// <summary>How records are sorted into the tree, and which records a camera pass activates.</summary>
public sealed class QuadTreeTests : IDisposable
{
    readonly StreamedScene _scene = new();
    // In the cell "|0|0" (x -200..-100, z 100..200).
    readonly QuadObjData _a = Record("props/a", -150, 150);
    // Across the border x = -100 of "|0|0" and "|0|1".
    readonly QuadObjData _border = Record("props/border", -100, 150, size: 4);
    // Covers all four cells below each child of the root: lifted to the root.
    readonly QuadObjData _wide = Record("props/wide", 0, 0, size: 250, depth: 250);
    // In the cell "|3|0" (x 0..100, z -100..0).
    readonly QuadObjData _f = Record("props/f", 50, -50);
    /// <summary>
    /// Small enough for a single cell, but listed among the big objects, which puts it in the root.
    /// </summary>
    readonly QuadObjData _big = Record("props/big", 150, -150);
    /// <summary>
    /// The world reaches from -200 to 200, so no node overlaps this record.
    /// </summary>
    readonly QuadObjData _outside = Record("props/outside", 1000, 0);

    public QuadTreeTests()
    {
        // Records have to be in the lists before Start, since the tree is built from them there.
        foreach (var r in new[] { _a, _border, _wide, _f, _outside }) _scene.Add(r);
        _scene.Splitter.prefabObjs_big.Add(_big);
        _scene.Start();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Records_land_in_the_deepest_cells_they_overlap_lifted_where_they_cover_all_children()
    {
        // Names each node that holds the record, in the order of the walk. Children are stored
        // last to first, so the border record reads "|0|1,|0|0".
        string Holders(QuadObjData r)
        {
            var names = new List<string>();
            _scene.Tree.Root.Walk(n =>
            {
                if (n.datas.Contains(r)) names.Add(n.name.Length == 0 ? "root" : n.name);
            });
            return string.Join(",", names);
        }

        Assert.Equal("|0|0", Holders(_a));
        Assert.Equal("|0|1,|0|0", Holders(_border));
        Assert.Equal("root", Holders(_wide));
        Assert.Equal("|3|0", Holders(_f));
        Assert.Equal("root", Holders(_big));
        Assert.Equal("", Holders(_outside));
        // Even the record that no node holds gets its reference to the tree.
        Assert.All(new[] { _a, _border, _wide, _f, _big, _outside }, r => Assert.Same(_scene.Tree, r.quadTree));
    }

    [Fact]
    public void Pruning_keeps_the_non_empty_children_last_to_first_and_leaves_become_leaves()
    {
        // Children 1 and 2 of the root hold nothing and are removed; 3 comes before 0 because the
        // order is reversed.
        Assert.Equal(["|3", "|0"], _scene.Tree.Root.childs!.Select(n => n.name));
        Assert.Equal(["|0|1", "|0|0"], _scene.Node("|0")!.childs!.Select(n => n.name));
        Assert.Equal(["|3|0"], _scene.Node("|3")!.childs!.Select(n => n.name));
        Assert.Null(_scene.Node("|3|0")!.childs);
        Assert.Null(_scene.Node("|1"));
    }

    /// <summary>
    /// Boxes reach 1 to each side of a small record: f at (50, -50) gives x 49 to 51. The root runs
    /// from -151 to 151 because a lies at -150 and the big record at 150; the record off the world
    /// does not stretch it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> TightenedBoxes => new()
    {
        // The record's own box where it lies inside the cell.
        { "|3|0", new(49, -1, -51), new(51, 1, -49) },
        // The border record is cut at the cell's edge on either side.
        { "|0|0", new(-151, -1, 149), new(-100, 1, 151) },
        { "|0|1", new(-100, -1, 149), new(-98, 1, 151) },
        // The root takes the vertical range of everything and the overlap with the world across the ground.
        { "", new(-151, -1, -151), new(151, 1, 151) },
    };

    [Theory]
    [MemberData(nameof(TightenedBoxes))]
    public void Node_boxes_are_tightened_to_their_content(string node, Vector3 min, Vector3 max)
    {
        var b = _scene.Node(node)!.bound;
        Assert.True(Vector3.Distance(min, b.Min) < 1e-3f && Vector3.Distance(max, b.Max) < 1e-3f, $"{node}: {b.Min} .. {b.Max}");
    }

    // The camera sees 20 x 20 around (x, z); each step is one refresh.
    public static TheoryData<string, float, float, string> Views => new()
    {
        { "inside the cell of a (the root's records are seen with the root)", -150, 150, "a,border,wide,big" },
        { "seeing |0|0 but not |0|1", -115, 150, "a,border,wide,big" },
        { "seeing |0|1 but not |0|0: the border record stays", -89, 150, "border,wide,big" },
        { "past both: the border record leaves", -60, 150, "wide,big" },
        { "at the centre", 0, 0, "wide,big" },
        { "over f and the big record", 50, -50, "wide,f,big" },
        { "off the world", 1000, 0, "" },
    };

    [Fact]
    public void Records_held_by_several_nodes_stay_active_until_all_have_left_view()
    {
        var all = new[] { _a, _border, _wide, _f, _big, _outside };
        string[] names = ["a", "border", "wide", "f", "big", "outside"];
        // The rows run in order on one scene, as each result depends on what the step before had
        // active. Visibility goes by node box, not by record: at x = -115 the view covers -125 to
        // -105 and misses a itself, but it meets the box of "|0|0", which ends at -100. At x = -89
        // it covers -99 to -79 and meets only "|0|1", which alone keeps the border record active.
        foreach (var (what, x, z, active) in Views.Select(row => ((string)row[0], (float)row[1], (float)row[2], (string)row[3])))
        {
            _scene.LookAt(x, z);
            _scene.Frame();
            string seen = string.Join(",", all.Select((r, i) => r.isActive ? names[i] : null).Where(n => n is not null));
            Assert.True(active == seen, $"{what}: expected [{active}], active [{seen}]");
        }
        // No node holds it, so no pass ever asked for it to be loaded.
        Assert.Equal(0, _outside.isLoading);
    }

    /// <summary>
    /// The rows bracket the thresholds: for a move between 0.000001 and 0.01, for a turn between
    /// 0.05 and 1 degree.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Nudges => new()
    {
        { "a move below the threshold", new(1e-6f, 0, 0), 0, false },
        { "a turn below the threshold", Vector3.Zero, 0.05f, false },
        { "a move of a hundredth", new(0.01f, 0, 0), 0, true },
        { "a turn of a degree", Vector3.Zero, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Nudges))]
    public void Only_a_camera_change_beyond_the_thresholds_runs_a_tree_pass(string what, Vector3 move, float turnDegrees, bool passes)
    {
        _scene.LookAt(-150, 150);
        _scene.Frame();
        // checkFrame goes up by one with each tree pass, so its difference tells whether a frame
        // ran one.
        int before = _scene.Tree.checkFrame;
        var t = _scene.Camera.Transform;
        t.Position += move;
        t.Rotation *= MathEx.FromEulerDegrees(0, 0, turnDegrees);
        _scene.Frame();
        Assert.True(passes == (_scene.Tree.checkFrame == before + 1), what);
        // A second frame in the same pose must add no pass, which shows that the new pose was
        // stored after the first.
        _scene.Frame();
        Assert.True(_scene.Tree.checkFrame == before + (passes ? 1 : 0), what + ": a still camera runs no pass");
    }

    [Fact]
    public void A_still_camera_refresh_compares_the_pose_checks_releases_and_allocates_nothing()
    {
        _scene.LookAt(-150, 150);
        _scene.Frame();
        // Loads must be complete before the camera leaves, so that a real release is waiting
        // during the measurement.
        _scene.Complete(_a, _border, _wide, _big);
        _scene.LookAt(-60, 150);
        _scene.Frame();
        // Makes sure the refreshes below have a release to check; with an empty dictionary they
        // would measure only the pose comparison.
        Assert.Contains(_a, _scene.Tree.closeDic.Keys);
        int passes = _scene.Tree.checkFrame;
        var splitter = _scene.Splitter;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Refresh is called directly, without a whole frame, so only the splitter's own work is
        // counted.
        for (int i = 0; i < 20; i++) splitter.Refresh();
        // Read before any assertion, since the assertions may allocate on this thread and would
        // spoil the count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(passes, _scene.Tree.checkFrame);
    }
}
