/*
 * Drives the SDF drop-down and input field with simulated clicks and typing, and checks the texts
 * they show and the events they raise. Each test builds its widget by hand from images and
 * ChildText labels, all drawn in the one font asset of the test instance. An object at the
 * canvas's zero point is clicked at (400, 300), and other click positions are offsets from there.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Tests.UI.Events;
using Engine.UI;
using Engine.UI.Sdf;

namespace Engine.Tests.UI.Sdf;

/// <summary>The package's drop-down and input field: the widgets of the UI, shown in SDF texts.</summary>
public sealed class SdfWidgetTests : PointerTest
{
    readonly SdfFontAsset _font = SdfFonts.Sans();

    public override void Dispose()
    {
        _font.Dispose();
        base.Dispose();
    }

    SdfText ChildText(Component parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        // Anchors from zero to one with no offsets stretch the text over its whole parent.
        o.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = o.AddComponent<SdfText>();
        text.FontAsset = _font;
        // The text covers its parent, so as a raycast target it could take the click meant for the
        // image behind it.
        text.RaycastTarget = false;
        return text;
    }

    [Fact]
    public void The_caption_and_the_items_of_the_open_list_show_the_options_in_sdf_texts()
    {
        var canvas = MakeCanvas();
        var box = AddImage(canvas, "quality", Vector2.Zero, new Vector2(160, 30));
        var template = AddImage(box, "template", new Vector2(0, -60), new Vector2(160, 90));
        var item = AddImage(template, "item", new Vector2(0, 30), new Vector2(160, 30));
        item.SceneObject.AddComponent<Toggle>();
        var label = ChildText(item, "label");
        // The template is only a pattern for the list, so it is hidden once its item and label are
        // in place.
        template.SceneObject.SetActive(false);
        box.SceneObject.AddComponent<Dropdown>().Template = template.RectTransform;
        var sdf = box.SceneObject.AddComponent<SdfDropdown>();
        sdf.CaptionText = ChildText(box, "caption");
        sdf.ItemText = label;
        sdf.AddOptions(["Low", "中", "High"]);
        var picked = new List<int>();
        sdf.OnValueChanged.AddListener(picked.Add);
        Assert.Equal("Low", sdf.CaptionText.Text);

        Click(new Vector2(400, 300));
        var items = canvas.SceneObject.GetComponentsInChildren<DropdownItem>();
        Assert.Equal(["Low", "中", "High"], items.Select(i => i.SceneObject.GetComponentInChildren<SdfText>()!.Text));
        // The list is centred 60 below the box and is 90 high, so its 30-high rows have their
        // centres at 270, 240 and 210. The click at 210 picks the third option, index 2.
        Click(new Vector2(400, 210));
        Assert.Equal([2], picked);
        Assert.Equal("High", sdf.CaptionText.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Typed_text_is_shown_as_typed_in_the_sdf_text_and_raises_the_value_event()
    {
        var canvas = MakeCanvas();
        var box = AddImage(canvas, "name", Vector2.Zero, new Vector2(200, 30));
        var field = box.SceneObject.AddComponent<SdfInputField>();
        field.TextComponent = ChildText(box, "text");
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Click(new Vector2(400, 300));
        Assert.True(field.Field.IsFocused);

        Frame(PlatformEvent.TextInput("<b>x"));
        Assert.Equal("<b>x", field.Text);
        Assert.Equal("<b>x", field.TextComponent.Text);
        // With rich text on, the typed tag would be taken as markup and vanish from the label.
        Assert.False(field.TextComponent.RichText);
        Frame(PlatformEvent.TextComposition("に", 1));
        Assert.Equal("<b>xに", field.TextComponent.Text);
        // Typing raises one event per character, and the composition, shown in the label but not
        // yet committed, adds none.
        Assert.Equal(["<", "<b", "<b>", "<b>x"], changes);
    }
}
