/*
 * Drives an input field with platform events and checks its text, its events and its caret.
 * AddField builds the field and clicks it, so a test starts with the focus already set; Frame then
 * delivers the events it is given. Committed text, text still being composed and displayed text
 * are checked separately, because composition and password masking make them differ. Expected
 * caret and selection positions come from WidthOf, which measures a prefix of the text with a
 * temporary probe.
 */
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
        // The content type is set before the click, so the edit begins under its rules.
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

        // A selectable to the left gives the left arrow somewhere to go; the arrow must move the
        // caret and leave the selection on the field.
        var neighbour = AddImage(field.Transform.Parent!.SceneObject.GetComponent<Canvas>()!, "neighbour", new Vector2(-300, 0), new Vector2(40, 30)).SceneObject.AddComponent<Button>();
        Frame(PlatformEvent.TextInput("ab"));
        Frame(PlatformEvent.KeyDown(KeyCode.LeftArrow));
        Assert.True(field.IsFocused);
        Assert.NotSame(neighbour.SceneObject, EventSystem.CurrentSelectedObject);
        // The caret now stands between a and b, so the composition appears there while Text stays
        // "ab".
        Frame(PlatformEvent.KeyUp(KeyCode.LeftArrow), PlatformEvent.TextComposition("に", 1));
        Assert.Equal("ab", field.Text);
        Assert.Equal("aにb", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);

        Frame(PlatformEvent.TextComposition("にほ", 2));
        // The commit replaces the composed "にほ" instead of being added to it.
        Frame(PlatformEvent.TextInput("日本"));
        Assert.Equal("a日本b", field.Text);
        Assert.Equal("a日本b", field.TextComponent.Value);
        Assert.Equal("", field.CompositionString);
        // One event comes per committed character, and none for the composition.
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
        // Backspace arrives as a character of text input, not as a key event.
        Frame(PlatformEvent.TextInput("\b"));
        Assert.Equal("hell", field.Text);
        // Shift with Home selects from the caret at the end back to the start, so the next typed
        // character replaces the whole text.
        Frame(PlatformEvent.KeyDown(KeyCode.LeftShift), PlatformEvent.KeyDown(KeyCode.Home));
        Frame(PlatformEvent.KeyUp(KeyCode.Home), PlatformEvent.KeyUp(KeyCode.LeftShift));
        Assert.Equal("hell", field.SelectedText);
        Frame(PlatformEvent.TextInput("w"));
        Assert.Equal("w", field.Text);
        // In this single-line field a newline submits and then ends the edit, so the "x" typed
        // afterwards changes nothing.
        Frame(PlatformEvent.TextInput("\n"));

        Assert.Equal(["submit w", "end w"], log);
        Assert.False(field.IsFocused);
        Frame(PlatformEvent.TextInput("x"));
        Assert.Equal("w", field.Text);
    }

    /// <summary>
    /// Rejected characters are dropped and the rest is kept: a minus past the start, a second
    /// decimal point, a second @ and a dot right after a dot. Name changes the case instead, to a
    /// capital at the start of each word.
    /// </summary>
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
        // The limit cuts the typed text to four characters; Text keeps the real ones while the
        // text component shows asterisks.
        Assert.Equal("secr", field.Text);
        Assert.Equal("****", field.TextComponent!.Value);

        // Escape restores the text from before the edit, here the empty one, which is why the
        // placeholder returns.
        Frame(PlatformEvent.KeyDown(KeyCode.Escape));
        Assert.Equal("", field.Text);
        Assert.False(field.IsFocused);
        Assert.True(field.Placeholder!.Enabled);
    }

    /// <summary>
    /// Inactive objects are included because the caret's object is switched off when the edit ends.
    /// </summary>
    static InputCaret CaretOf(InputField field) => field.SceneObject.GetComponentInChildren<InputCaret>(includeInactive: true)!;

    /// <summary>The width <paramref name="value"/> takes in a text like the field's.</summary>
    static float WidthOf(InputField field, string value)
    {
        // The probe is destroyed at once so that it does not stay among the field's children. It
        // copies the font size, on which the width depends.
        var probe = field.SceneObject.AddChildText("probe");
        probe.FontSize = field.TextComponent!.FontSize;
        probe.Value = value;
        float width = probe.PreferredWidth;
        EngineObject.DestroyImmediate(probe.SceneObject);
        return width;
    }

    [Fact]
    public void TheCaretFollowsTypingArrowsAndCompositionBlinksAndTellsTheInputMethodWhereItIs()
    {
        var field = AddField();
        field.CaretBlinkRate = 1;
        var input = Host.World.Input;
        Frame(PlatformEvent.TextInput("ab"));
        var caret = CaretOf(field);
        // The field is 200 wide around its centre, so its left edge is at -100.
        float left = field.TextComponent!.RectTransform.Rect.XMin;
        Assert.Equal(-100, left);

        var at = Assert.Single(caret.Rects);
        Assert.Equal(left + WidthOf(field, "ab"), at.X, 0.6);
        Assert.Equal(1, at.Width);
        // The caret reaches the field's top edge, half of 30. The last argument is an int, so
        // xUnit reads it as decimal places, while the 0.6 above is a tolerance.
        Assert.Equal(15, at.YMax, 1);
        Assert.True(at.Height > 10);
        // The field's centre is the screen's (400, 300).
        int x = (int)MathF.Floor(400 + at.X), y = (int)MathF.Floor(300 + at.Y);
        // The area is the caret's rectangle in screen pixels, rounded outwards: the near edges
        // down, the far edges up.
        Assert.Equal(new TextInputArea(x, y, (int)MathF.Ceiling(400 + at.XMax) - x, (int)MathF.Ceiling(300 + at.YMax) - y, 0), input.TextInputArea);
        Assert.True(caret.Transform.GetSiblingIndex() < field.TextComponent.Transform.GetSiblingIndex());

        Frame(PlatformEvent.KeyDown(KeyCode.LeftArrow));
        Frame(PlatformEvent.KeyUp(KeyCode.LeftArrow));
        Assert.Equal(left + WidthOf(field, "a"), Assert.Single(caret.Rects).X, 0.6);

        // Shown half of each second from the last move.
        for (int i = 0; i < 36; i++) Frame();
        Assert.Empty(caret.Rects);
        for (int i = 0; i < 30; i++) Frame();
        Assert.Single(caret.Rects);

        // The caret goes to the end of the composed text, after "axy", although "xy" is not
        // committed; the commit of "q" then takes its place.
        Frame(PlatformEvent.TextComposition("xy", 2));
        Assert.Equal(left + WidthOf(field, "axy"), Assert.Single(caret.Rects).X, 0.6);
        Frame(PlatformEvent.TextInput("q"));
        Assert.Equal(left + WidthOf(field, "aq"), Assert.Single(caret.Rects).X, 0.6);
        Assert.Equal(CaretOf(field), caret);

        Frame(PlatformEvent.KeyDown(KeyCode.Escape));
        Assert.False(caret.SceneObject.ActiveSelf);
        Assert.Null(input.TextInputArea);
    }

    [Fact]
    public void ASelectionIsHighlightedLineByLineInsteadOfTheCaret()
    {
        var field = AddField();
        // With this line type a newline goes into the text instead of submitting it. Vertical
        // overflow keeps the second line from being cut off by the 30-high field.
        field.LineType = LineType.MultiLineNewline;
        field.TextComponent!.VerticalOverflow = VerticalWrapMode.Overflow;
        Frame(PlatformEvent.TextInput("abc\nde"));
        // Shift stays down over four presses of the left arrow, with a release between them, which
        // select e, d, the newline and c.
        Frame(PlatformEvent.KeyDown(KeyCode.LeftShift), PlatformEvent.KeyDown(KeyCode.LeftArrow));
        Frame(PlatformEvent.KeyUp(KeyCode.LeftArrow), PlatformEvent.KeyDown(KeyCode.LeftArrow));
        Frame(PlatformEvent.KeyUp(KeyCode.LeftArrow), PlatformEvent.KeyDown(KeyCode.LeftArrow));
        Frame(PlatformEvent.KeyUp(KeyCode.LeftArrow), PlatformEvent.KeyDown(KeyCode.LeftArrow));
        Frame(PlatformEvent.KeyUp(KeyCode.LeftArrow), PlatformEvent.KeyUp(KeyCode.LeftShift));
        Assert.Equal("c\nde", field.SelectedText);

        var caret = CaretOf(field);
        Assert.Equal(field.SelectionColor, caret.Color);
        // One rectangle per line: from after "ab" to after "abc", then from the left edge to after
        // "de".
        Assert.Equal(2, caret.Rects.Count);
        var (first, second) = (caret.Rects[0], caret.Rects[1]);
        Assert.Equal(-100 + WidthOf(field, "ab"), first.XMin, 0.6);
        Assert.Equal(-100 + WidthOf(field, "abc"), first.XMax, 0.6);
        Assert.Equal(-100, second.XMin, 0.6);
        Assert.Equal(-100 + WidthOf(field, "de"), second.XMax, 0.6);
        // With y pointing up, the bottom of the first rectangle meets the top of the second
        // without a gap.
        Assert.Equal(first.YMin, second.YMax, 0.6);

        // Without shift the arrow collapses the selection to its right end, and the same component
        // shows the caret again.
        Frame(PlatformEvent.KeyDown(KeyCode.RightArrow));
        Assert.Equal(field.CaretColor, caret.Color);
        Assert.Equal(-100 + WidthOf(field, "de"), Assert.Single(caret.Rects).X, 0.6);
    }
}
