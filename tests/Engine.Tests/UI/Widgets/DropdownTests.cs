/*
 * Opens a drop-down with simulated clicks and checks its items, its caption and its change event.
 * AddDropdown builds the box, the caption and an inactive template by hand, and the click
 * positions follow from that layout. After a click that closes the list, the tests run one more
 * Frame before they expect it to be gone. TextChildren adds texts that fill their parent; the
 * input field tests use it too.
 */
using System.Numerics;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Widgets;

public sealed class DropdownTests : PointerTest
{
    /// <summary>A 160x30 drop-down at the screen's centre whose template lists 30-high items below it.</summary>
    static Dropdown AddDropdown(Component parent)
    {
        var box = AddImage(parent, "quality", Vector2.Zero, new Vector2(160, 30));
        var caption = box.SceneObject.AddChildText("caption");
        // The template spans -105 to -15 around the box's centre, so its top touches the box's
        // lower edge. The item, 30 above the template's centre, covers the top third of it.
        var template = AddImage(box, "template", new Vector2(0, -60), new Vector2(160, 90));
        var item = AddImage(template, "item", new Vector2(0, 30), new Vector2(160, 30));
        item.SceneObject.AddComponent<Toggle>();
        var label = item.SceneObject.AddChildText("label");
        // The template must not be visible or clickable itself; the tests expect items only while
        // the list is open.
        template.SceneObject.SetActive(false);
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        dropdown.Template = template.RectTransform;
        dropdown.CaptionText = caption;
        dropdown.ItemText = label;
        dropdown.AddOptions(["Low", "Medium", "High"]);
        return dropdown;
    }

    [Fact]
    public void AClickOpensOneItemPerOptionAndAClickOnAnItemSelectsItAndCloses()
    {
        var canvas = MakeCanvas();
        var dropdown = AddDropdown(canvas);
        var picked = new List<int>();
        // Added after the options are filled in, so the list records just what the clicks cause.
        dropdown.OnValueChanged.AddListener(picked.Add);
        Assert.Equal("Low", dropdown.CaptionText!.Value);

        Click(new Vector2(400, 300));
        Assert.True(dropdown.IsExpanded);
        var items = canvas.SceneObject.GetComponentsInChildren<DropdownItem>();
        Assert.Equal(["Low", "Medium", "High"], items.Select(i => i.SceneObject.GetComponentInChildren<Engine.UI.Text>()!.Value));
        // The toggle of the current value, option 0, is on when the list opens.
        Assert.Equal([true, false, false], items.Select(i => i.SceneObject.GetComponent<Toggle>()!.IsOn));

        // Items are 30 high from the template's top (screen y 285 down): the third is at y 195..225.
        Click(new Vector2(400, 210));
        Assert.Equal([2], picked);
        Assert.Equal("High", dropdown.CaptionText.Value);
        Frame();
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(canvas.SceneObject.GetComponentsInChildren<DropdownItem>());
        Assert.Empty(Errors);
    }

    [Fact]
    public void AClickOutsideTheOpenListClosesItWithoutAChange()
    {
        var canvas = MakeCanvas();
        var dropdown = AddDropdown(canvas);
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        Click(new Vector2(400, 300));
        // This point is far from both the box, which spans x 320..480 and y 285..315, and the list
        // below it.
        Click(new Vector2(50, 550));
        Frame();
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(picked);
        Assert.Equal(0, dropdown.Value);
    }
}

static class TextChildren
{
    /// <summary>A text filling <paramref name="parent"/>.</summary>
    public static Engine.UI.Text AddChildText(this SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = o.AddComponent<Engine.UI.Text>();
        // A text covering its parent would otherwise be hit in its place, and the click is meant
        // for the box or the item.
        text.RaycastTarget = false;
        return text;
    }
}
