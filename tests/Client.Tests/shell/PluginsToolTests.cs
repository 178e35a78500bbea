/*
 * Exercises the PluginsTool helpers for hierarchy paths, name search, bounds and key pieces. The
 * constructor builds one small tree of scene objects, and the theories refer to its nodes by key,
 * because attribute arguments cannot hold objects; O turns a key, or null, into the node. The key
 * tests encode a text with PanelKeyTables and restore it piece by piece.
 */
using System.Numerics;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class PluginsToolTests : IDisposable
{
    readonly ShellTestWorld _w = new();
    /// <summary>
    /// Keys are case-sensitive, so "hand" and "Hand" are two different nodes, which the search
    /// tests rely on.
    /// </summary>
    readonly Dictionary<string, SceneObject> _o = new();

    // A
    // ├── B
    // │   └── C
    // │       └── hand
    // └── Hand2
    //     └── Hand
    public PluginsToolTests()
    {
        // A parent must be made before its children, since it is looked up by key here.
        SceneObject Make(string key, string name, string? parent)
        {
            var o = new SceneObject(name);
            if (parent is not null) o.Transform.SetParent(_o[parent].Transform, false);
            return _o[key] = o;
        }
        Make("A", "A", null);
        Make("B", "B", "A");
        Make("C", "C", "B");
        Make("hand", "hand", "C");
        Make("Hand2", "Hand2", "A");
        Make("Hand", "Hand", "Hand2");
        Make("Other", "Other", null);
    }

    public void Dispose() => _w.Dispose();

    SceneObject? O(string? key) => key is null ? null : _o[key];

    /// <summary>
    /// The stop object is left out of the path: C up to A gives B/C. When nothing remains, as for A
    /// up to A, the default name is used, or the object's own name if the default is empty or null.
    /// A stop that is no ancestor, such as Other or the child hand, has no effect.
    /// </summary>
    [Theory]
    [InlineData("C", null, "__root", "A/B/C")]
    [InlineData("C", "A", "__root", "B/C")]
    [InlineData("C", "B", "__root", "C")]
    [InlineData("A", "A", "__root", "__root")]
    [InlineData("A", "A", "", "A")]
    [InlineData("A", "A", null, "A")]
    [InlineData("A", null, "__root", "A")]
    [InlineData("hand", "C", "x", "hand")]
    [InlineData("C", "Other", "__root", "A/B/C")]
    [InlineData("C", "hand", "__root", "A/B/C")]
    [InlineData(null, null, "__root", "__root")]
    public void ObjectPathsStopBelowTheStopObject(string? go, string? stop, string? defaultName, string expected)
    {
        Assert.Equal(expected, PluginsTool.FindGameObjectPath(O(go), O(stop), defaultName));
        Assert.Equal(expected, PluginsTool.FindGameObjectPath(O(go)?.Transform, O(stop)?.Transform, defaultName));
        // The splitter overloads take no default name, so they are compared only for rows that
        // pass RootName.
        if (defaultName == PluginsTool.RootName)
        {
            Assert.Equal(expected, PluginsTool.FindGameObjectPathSplitter(O(go), O(stop)));
            Assert.Equal(expected, PluginsTool.FindGameObjectPathSplitter(O(go)?.Transform, O(stop)?.Transform));
        }
    }

    [Fact]
    public void RecursivePathPrefixesAncestorsUpToTheStop() =>
        Assert.Equal("B/C/tail", PluginsTool.FindGameObjectPathRecursive(_o["C"].Transform, "tail", _o["A"].Transform));

    /// <summary>
    /// From A the walk reaches hand, under B and C, before Hand, under Hand2. Ignoring case
    /// therefore finds hand first, while an exact search passes it by. The start node itself can
    /// match, its ancestors cannot.
    /// </summary>
    [Theory]
    [InlineData("A", "Hand", false, "Hand")]
    [InlineData("A", "Hand", true, "hand")]
    [InlineData("A", "hand", false, "hand")]
    [InlineData("A", "HAND2", true, "Hand2")]
    [InlineData("A", "HAND2", false, null)]
    [InlineData("B", "Hand", false, null)]
    [InlineData("B", "Hand", true, "hand")]
    [InlineData("A", "A", false, "A")]
    [InlineData("C", "B", true, null)]
    [InlineData(null, "A", true, null)]
    public void SearchIsDepthFirstWithOrWithoutCase(string? from, string name, bool ignoreCase, string? expectedKey)
    {
        var hit = PluginsTool.SearchHierarchyForTransform(O(from)?.Transform, name, ignoreCase);
        Assert.Same(expectedKey is null ? null : _o[expectedKey].Transform, hit);
    }

    [Fact]
    public void BoundsUnionCopiesIntoAZeroSizeBound()
    {
        // A plain union with this empty bound would stretch to the origin and give a minimum x of
        // 0; copying gives 9 to 11.
        var bound = new Bounds(Vector3.Zero, Vector3.Zero);
        var add = new Bounds(new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        PluginsTool.EncapsulateBounds(ref bound, add);
        Assert.Equal(add, bound);

        PluginsTool.EncapsulateBounds(ref bound, new Bounds(new Vector3(-10, 0, 0), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-11, -1, -1), bound.Min);
        Assert.Equal(new Vector3(11, 1, 1), bound.Max);
    }

    [Fact]
    public void KeyPiecesRestoreTheKeyTextFromTheBuildSetting()
    {
        // The 20 characters are split into four pieces, the last of which holds the final 8.
        string tables = PanelKeyTables.Encode("abcdefghijk-12345678");
        Assert.DoesNotContain(Convert.ToHexStringLower("abcdefghijk"u8.ToArray()), tables);
        string restored = string.Concat(Enumerable.Range(0, 4).Select(i => System.Text.Encoding.ASCII.GetString(PanelKeyTables.Restore(tables, i))));
        Assert.Equal("abcdefghijk-12345678", restored);
        Assert.Equal("12345678"u8.ToArray(), PanelKeyTables.Restore(tables, 3));

        // The world's constructor installed the encoded pieces that this text is assembled from.
        Assert.Equal(ShellTestWorld.KeyText, CommonTools.PanelKeyText);
        // Bits rotate right and wrap: 0xC3 is 11000011, and by 2 it becomes 11110000, where a
        // plain shift would give 0x30.
        Assert.Equal(new byte[] { 0x0F, 0xF0 }, PluginsTool.RestoreShift([0x3C, 0xC3], 2));
        Assert.Equal(new byte[] { 0x00, 0xFF }, PluginsTool.RestoreXor([0xA5, 0x5A], 0xA5));
        Assert.Throws<FormatException>(() => PanelKeyTables.Restore("x10:00", 0));
        Assert.Throws<FormatException>(() => PanelKeyTables.Restore("q1:00;x1:00;x1:00;x1:00", 0));
        Assert.Throws<ArgumentException>(() => PanelKeyTables.Encode("short"));
    }
}
