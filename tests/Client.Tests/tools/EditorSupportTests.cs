/*
 * Exercises two separate helpers: CurveUtility, which searches and edits animation keys, and
 * NotSaveToScene, which lists a marked object and destroys it on request. The curve tests build
 * their input from key times alone. The marker test builds a small object tree with a probe on
 * each object, so the order of destruction can be read from a shared list.
 */
using Client.Tools;
using Engine;
using Engine.Animation;
using Engine.Hosting;
using NSkillEditor;

namespace Client.Tests.Tools;

/// <summary>The editor-support pieces the player carries: marked objects, and the skill editor's curve operations.</summary>
public sealed class EditorSupportTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineOptions());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each key's value is its index, so Curve(0f, 1f, 2f) holds the values 0, 1 and 2.
    /// </summary>
    static AnimationCurve Curve(params float[] times) => new([.. times.Select((t, i) => new Keyframe(t, i))]);

    /// <summary>
    /// At time 1.0 the key at 1.0005 counts as the current one, so the answer is 2.0. Past the last
    /// key the answer is 0, and a null curve is skipped.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 2.0f)]
    [InlineData(0.0f, 0.5f)]
    [InlineData(2.0f, 3.0f)]
    [InlineData(3.0f, 0f)]
    [InlineData(-5f, 0.5f)]
    public void The_next_key_is_the_first_of_all_curves_past_the_tolerance(float time, float expected) =>
        Assert.Equal(expected, CurveUtility.GetKeyNext(time, [Curve(1.0005f, 2.0f), Curve(0.5f, 3.0f), null!]));

    /// <summary>
    /// With nothing earlier the answer is 0, which looks the same as a real key at time 0.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 1.0005f)]
    [InlineData(1.0f, 0.5f)]
    [InlineData(0.5f, -1f)]
    [InlineData(-1f, 0f)]
    public void The_previous_key_is_the_last_of_all_curves_before_the_tolerance(float time, float expected) =>
        Assert.Equal(expected, CurveUtility.GetKeyPrevious(time, [Curve(1.0005f, 2.0f), Curve(-1f, 0.5f)]));

    [Fact]
    public void Keys_are_found_within_the_tolerance_and_ranges_keep_their_ends()
    {
        AnimationCurve[] curves = [Curve(), Curve(1.0005f, 2.0f)];
        Assert.True(CurveUtility.HasKey(1.0f, curves));
        // The gap to 1.0005 is 0.0015, which is outside the tolerance, while the 0.0005 above is
        // inside it.
        Assert.False(CurveUtility.HasKey(1.002f, curves));
        Assert.True(CurveUtility.HasAnyKey(curves));
        Assert.False(CurveUtility.HasAnyKey([Curve()]));

        var range = Curve(-0.5f, 0f, 0.5f, 1f, 1.25f);
        CurveUtility.RemoveKeysOffRange(range, 0, 1);
        Assert.Equal([0f, 0.5f, 1f], range.Keys.Select(k => k.Time));
        // No tolerance applies here: -0.001 is removed and exactly 0 stays.
        var negative = Curve(-2f, -0.001f, 0f, 9f);
        CurveUtility.RemoveNegativeKeys(negative);
        Assert.Equal([0f, 9f], negative.Keys.Select(k => k.Time));

        var moved = Curve(0f, 1f, 2f);
        CurveUtility.OffsetCurveTime(moved, 1.5f);
        CurveUtility.OffsetCurveValue(moved, 10f);
        Assert.Equal([(1.5f, 10f), (2.5f, 11f), (3.5f, 12f)], moved.Keys.Select(k => (k.Time, k.Value)));
    }

    [Fact]
    public void Marked_objects_are_listed_while_alive_and_go_with_their_subtree_children_first()
    {
        var root = new SceneObject("made by a tool");
        var marker = root.AddComponent<NotSaveToScene>();
        Assert.Contains(marker, NotSaveToSceneClass.list);
        var order = new List<string>();
        // The inner call runs first, so a1 is briefly a child of the root before it moves under a.
        Child(root, "a", order, Child(root, "a1", order, null));
        Child(root, "b", order, null);
        Hook(root, order);

        marker.Destory();
        // Later siblings go before earlier ones, and every child goes before its parent.
        Assert.Equal(["b", "a1", "a", "made by a tool"], order);
        Assert.True(root.IsDestroyed);
        Assert.DoesNotContain(marker, NotSaveToSceneClass.list);
    }

    static SceneObject Child(SceneObject parent, string name, List<string> order, SceneObject? grandchild)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        grandchild?.Transform.SetParent(child.Transform, false);
        Hook(child, order);
        return child;
    }

    static void Hook(SceneObject o, List<string> order) => o.AddComponent<DestroyProbe>().Order = order;

    /// <summary>
    /// Records the object's name at the moment of destruction, which is the only evidence of order
    /// the test has.
    /// </summary>
    sealed class DestroyProbe : Behaviour
    {
        public List<string>? Order;

        protected override void OnDestroy() => Order?.Add(SceneObject.Name);
    }
}
