/*
 * Checks that SceneBlock shows one copy of its effect template as a child while it is enabled, and
 * that it refreshes the blocks below it. Block builds a block in an order that lets its first
 * enabling find the template, and Copies counts the resulting children by name. The tests tick no
 * frames, so copies must appear and disappear during the enabling and removing calls themselves.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Client.Tests.Dressing;

public sealed class SceneBlockTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly SceneObject _template;

    public SceneBlockTests()
    {
        _template = new SceneObject("smoke");
        // The template is inactive and away from the origin, so a copy found at local zero was
        // placed by the block and did not just inherit the template's position.
        _template.Transform.Position = new Vector3(5, 5, 5);
        _template.SetActive(false);
    }

    public void Dispose() => _host.Dispose();

    SceneBlock Block(string name, SceneObject? parent)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        // The object is inactive while the component is added and its Effect set. Otherwise the
        // component would be enabled before it had a template, and nothing would be shown.
        o.SetActive(false);
        var block = o.AddComponent<SceneBlock>();
        block.Effect = _template;
        o.SetActive(true);
        return block;
    }

    static int Copies(SceneBlock block, string name) =>
        Enumerable.Range(0, block.Transform.ChildCount).Count(i => block.Transform.GetChild(i).SceneObject.Name == name);

    [Fact]
    public void Enabling_shows_one_copy_placed_at_the_block_and_enabling_again_replaces_it()
    {
        // The copy has the template's name, which is how it is found here, and each of its local
        // Euler angles is 1 degree, not 0.
        var block = Block("block", null);
        var first = block.Transform.Find("smoke")!;
        Assert.Equal((Vector3.Zero, Vector3.One), (first.LocalPosition, first.LocalScale));
        Assert.Equal(1f, first.LocalEulerAngles.X, 3);
        Assert.Equal(1f, first.LocalEulerAngles.Y, 3);
        Assert.Equal(1f, first.LocalEulerAngles.Z, 3);

        block.Enabled = false;
        block.Enabled = true;
        block.Enabled = false;
        block.Enabled = true;

        Assert.Equal(1, Copies(block, "smoke"));
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Blocks_below_are_refreshed_and_each_ends_with_one_copy()
    {
        var top = Block("top", null);
        var middle = Block("middle", top.SceneObject);
        var bottom = Block("bottom", middle.SceneObject);
        var off = Block("off", top.SceneObject);
        // A disabled block keeps the copy it showed and is passed over.
        off.Enabled = false;
        off.Enabled = true;
        off.Enabled = false;

        top.Enabled = false;
        // Enabling the top block reaches middle and also bottom, two levels down. Their old copies
        // are replaced, so the counts stay at one.
        top.Enabled = true;

        Assert.Equal([1, 1, 1, 1], new[] { top, middle, bottom, off }.Select(b => Copies(b, "smoke")));

        top.RemoveEffects();
        // Removal goes down through the enabled blocks too, but leaves the copy below the disabled
        // one.
        Assert.Equal([0, 0, 0, 1], new[] { top, middle, bottom, off }.Select(b => Copies(b, "smoke")));
        Assert.False(_template.IsDestroyed);
    }

    [Fact]
    public void Without_a_template_or_while_hidden_nothing_is_shown()
    {
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        // Block activates its own object, but the inactive parent keeps it hidden in the
        // hierarchy, so the component is not enabled.
        var hidden = Block("hidden", holder);
        var empty = new SceneObject("empty").AddComponent<SceneBlock>();

        Assert.Equal((0, 0), (hidden.Transform.ChildCount, empty.Transform.ChildCount));
    }
}
