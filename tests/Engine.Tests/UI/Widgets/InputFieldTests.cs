using System.Numerics;
using Engine.Platform;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Widgets;

public sealed class InputFieldTests : PointerTest
{
    InputField AddField(ContentType type = ContentType.Standard)
    {
        var canvas = MakeCanvas();
        var box = AddImage(canvas, "name", Vector2.Zero, new Vector2(200, 30));
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = box.SceneObject.AddChildText("text");
        field.Placeholder = box.SceneObject.AddChildText("hint");
        field.ContentType = type;
        Click(new Vector2(400, 300));
        Assert.True(field.IsFocused);
        return field;
    }

    [Fact]
    public void ComposingTextIsShownAtTheCaretButOnlyCommittedTextIsTheFieldsText()
    {
        var field = AddField();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        var neighbour = AddImage(field.Transform.Parent!.SceneObject.GetComponent<Canvas>()!, "neighbour", new Vector2(-300, 0), new Vector2(40, 30)).SceneObject.AddComponent<Button>();
        Frame(PlatformEvent.TextInput("ab"));
        Frame(PlatformEvent.KeyDown(KeyCode.LeftArrow));
        Assert.True(field.IsFocused);
        Assert.NotSame(neighbour.SceneObject, EventSystem.CurrentSelectedObject);
        Frame(PlatformEvent.KeyUp(KeyCode.LeftArrow), PlatformEvent.TextComposition("に", 1));
        Assert.Equal("ab", field.Text);
        Assert.Equal("aにb", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);

        Frame(PlatformEvent.TextComposition("にほ", 2));
        Frame(PlatformEvent.TextInput("日本"));
        Assert.Equal("a日本b", field.Text);
        Assert.Equal("a日本b", field.TextComponent.Value);
        Assert.Equal("", field.CompositionString);
        Assert.Equal(["a", "ab", "a日b", "a日本b"], changes);
    }

    [Fact]
    public void BackspaceSelectionAndReturnEditTheTextAndEndTheEdit()
    {
        var field = AddField();
        var log = new List<string>();
        field.OnSubmit.AddListener(t => log.Add("submit " + t));
        field.OnEndEdit.AddListener(t => log.Add("end " + t));

        Frame(PlatformEvent.TextInput("hello"));
        Frame(PlatformEvent.TextInput("\b"));
        Assert.Equal("hell", field.Text);
        Frame(PlatformEvent.KeyDown(KeyCode.LeftShift), PlatformEvent.KeyDown(KeyCode.Home));
        Frame(PlatformEvent.KeyUp(KeyCode.Home), PlatformEvent.KeyUp(KeyCode.LeftShift));
        Assert.Equal("hell", field.SelectedText);
        Frame(PlatformEvent.TextInput("w"));
        Assert.Equal("w", field.Text);
        Frame(PlatformEvent.TextInput("\n"));

        Assert.Equal(["submit w", "end w"], log);
        Assert.False(field.IsFocused);
        Frame(PlatformEvent.TextInput("x"));
        Assert.Equal("w", field.Text);
    }

    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12-a3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, "a b_c9!", "abc9")]
    [InlineData(ContentType.Name, "jOHN smith", "John Smith")]
    [InlineData(ContentType.EmailAddress, "a@b@c..d", "a@bc.d")]
    public void TypedCharactersGoThroughTheContentTypesValidation(ContentType type, string typed, string expected)
    {
        var field = AddField(type);
        Frame(PlatformEvent.TextInput(typed));
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void APasswordIsMaskedTheLimitHoldsAndEscapePutsTheTextBack()
    {
        var field = AddField(ContentType.Password);
        field.CharacterLimit = 4;
        Frame(PlatformEvent.TextInput("secret"));
        Assert.Equal("secr", field.Text);
        Assert.Equal("****", field.TextComponent!.Value);

        Frame(PlatformEvent.KeyDown(KeyCode.Escape));
        Assert.Equal("", field.Text);
        Assert.False(field.IsFocused);
        Assert.True(field.Placeholder!.Enabled);
    }
}
