using System.Numerics;
using System.Text;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// An editable text. While it is the selected object it takes the text the keyboard and the input method
/// commit each frame (<see cref="Input.InputString"/>: characters, '\b' for backspace, '\n' for Return) and the
/// arrow, Home, End and Delete keys (with Shift they move the selection's focus), Ctrl+A, Ctrl+C, Ctrl+X and
/// Ctrl+V. The text being composed by an input method is shown at the caret but is not part of
/// <see cref="Text"/> until it is committed. Every character goes through the content type's validation (and
/// <see cref="OnValidateInput"/> when set) and the <see cref="CharacterLimit"/>. A change of the text raises
/// <see cref="OnValueChanged"/>; Return on a single line raises <see cref="OnSubmit"/>; leaving the field
/// raises <see cref="OnEndEdit"/>; Escape puts back the text it had when editing began and leaves it.
/// While editing it draws, behind its text, a blinking caret or the highlight of the selected characters, and
/// tells the input method where the caret is (<see cref="InputState.TextInputArea"/>).
/// </summary>
[DataComponent(Name = "Engine.UI.InputField")]
public sealed partial class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    string _text = "";
    string _textBeforeEdit = "";
    string _composition = "";
    ContentType _contentType;
    int _caret, _anchor;
    bool _focused;
    InputCaret? _caretGraphic;
    readonly List<Rect> _caretRects = new();
    float _blinkStart;
    bool _caretDirty;

    /// <summary>The text graphic that shows the field's content.</summary>
    [DataField(Name = "textComponent")]
    public Text? TextComponent { get; set; }

    /// <summary>The graphic shown while the field is empty.</summary>
    [DataField(Name = "placeholder")]
    public Graphic? Placeholder { get; set; }

    /// <summary>The most characters the text holds; 0 for no limit.</summary>
    [DataField(Name = "characterLimit")]
    public int CharacterLimit { get; set; }

    [DataField(Name = "lineType")]
    public LineType LineType { get; set; }

    [DataField(Name = "characterValidation")]
    public CharacterValidation CharacterValidation { get; set; }

    /// <summary>The character shown for each character of a password or PIN.</summary>
    [DataField(Name = "asteriskChar")]
    public string AsteriskChar { get; set; } = "*";

    [DataField(Name = "readOnly")]
    public bool ReadOnly { get; set; }

    /// <summary>Blinks of the caret per second; 0 keeps it shown.</summary>
    [DataField(Name = "caretBlinkRate")]
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>The caret's width in the text's units.</summary>
    [DataField(Name = "caretWidth")]
    public int CaretWidth { get; set; } = 1;

    [DataField(Name = "caretColor")]
    public Color CaretColor { get; set; } = new(50 / 255f, 50 / 255f, 50 / 255f, 1);

    /// <summary>The colour of the highlight behind the selected characters.</summary>
    [DataField(Name = "selectionColor")]
    public Color SelectionColor { get; set; } = new(168 / 255f, 206 / 255f, 1, 192 / 255f);

    [DataField(Name = "onValueChanged")]
    public InputFieldEvent OnValueChanged { get; set; } = new();

    [DataField(Name = "onEndEdit")]
    public InputFieldEvent OnEndEdit { get; set; } = new();

    [DataField(Name = "onSubmit")]
    public InputFieldEvent OnSubmit { get; set; } = new();

    /// <summary>Raised with the text the field shows (masked, with the composition) each time it is shown again.</summary>
    public event Action<string>? LabelChanged;

    /// <summary>Called for each character to insert with (text, position, character); returns the character to insert or '\0' to refuse it.</summary>
    [NotData]
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    /// <summary>Sets the line type and validation that go with the content (for all but <see cref="ContentType.Custom"/>).</summary>
    [DataField(Name = "contentType")]
    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            if (value is ContentType.Standard or ContentType.Autocorrected or ContentType.Custom)
            {
                if (value != ContentType.Custom) CharacterValidation = CharacterValidation.None;
                return;
            }
            LineType = LineType.SingleLine;
            CharacterValidation = value switch
            {
                ContentType.IntegerNumber or ContentType.Pin => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                _ => CharacterValidation.None,
            };
        }
    }

    /// <summary>The committed text (never the text still being composed).</summary>
    [DataField(Name = "text")]
    public string Text
    {
        get => _text;
        set => SetText(value, sendCallback: true);
    }

    /// <summary>The text the input method is composing, shown at the caret while the field is focused.</summary>
    public string CompositionString => _composition;

    public bool IsFocused => _focused;

    public bool MultiLine => LineType != LineType.SingleLine;

    /// <summary>The caret's place in <see cref="Text"/> (the selection's focus).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            _caretDirty = true;
        }
    }

    /// <summary>The end of the selection that stays where it was when the selection is extended.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            _caretDirty = true;
        }
    }

    /// <summary>The end of the selection that moves; the same as <see cref="CaretPosition"/>.</summary>
    public int SelectionFocusPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _caretDirty = true;
        }
    }

    /// <summary>The selected part of the text.</summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    /// <summary>Starts editing: the field takes the keyboard and the caret goes to the end of the text.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedObject, SceneObject)) { Select(); return; }
        Focus();
    }

    /// <summary>Ends editing (raising <see cref="OnEndEdit"/>).</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _composition = "";
        UpdateLabel();
        HideCaret();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        _caretDirty = true;
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0) ActivateInputField();
    }

    /// <summary>While editing, the arrow keys move the caret, not the selection.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (_focused) eventData.Use();
        else base.OnMove(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var input = World.Current.Input;
        if (!ReadOnly && _composition != input.CompositionString)
        {
            _composition = input.CompositionString;
            _caretDirty = true;
        }
        HandleKeys(input);
        if (!_focused) return;
        foreach (char c in input.InputString)
        {
            if (c == '\b') Backspace();
            else if (c == '\n' || c == '\r')
            {
                if (LineType == LineType.MultiLineNewline) Insert('\n');
                else
                {
                    Submit();
                    return;
                }
            }
            else if (c == '\u001b') { }
            else Insert(c);
        }
        UpdateLabel();
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        HideCaret();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        if (_caretGraphic is not null && EngineObject.IsAlive(_caretGraphic)) Destroy(_caretGraphic.SceneObject);
        base.OnDestroy();
    }

    protected internal override void LateUpdate()
    {
        if (_focused) DrawCaret();
    }

    int SelectionStart => Math.Min(_caret, _anchor);

    int SelectionEnd => Math.Max(_caret, _anchor);

    bool HasSelection => _caret != _anchor;

    void Focus()
    {
        if (_focused || !IsInteractable()) return;
        _focused = true;
        _textBeforeEdit = _text;
        _caret = _anchor = _text.Length;
        _composition = "";
        UpdateLabel();
        DrawCaret();
    }

    void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (c == '\n' && !MultiLine) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            char v = c == '\n' ? c : InputValidation.Validate(CharacterValidation, sb.ToString(), sb.Length, c);
            if (v != '\0') sb.Append(v);
        }
        string text = sb.ToString();
        if (text == _text) return;
        _text = text;
        _caret = Math.Min(_caret, text.Length);
        _anchor = Math.Min(_anchor, text.Length);
        UpdateLabel();
        if (sendCallback) OnValueChanged.Invoke(text);
    }

    void HandleKeys(InputState input)
    {
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_textBeforeEdit, sendCallback: true);
            Leave();
            return;
        }
        if (input.GetKeyDown(KeyCode.LeftArrow)) Move(HasSelection && !shift ? SelectionStart : _caret - 1, shift);
        if (input.GetKeyDown(KeyCode.RightArrow)) Move(HasSelection && !shift ? SelectionEnd : _caret + 1, shift);
        if (input.GetKeyDown(KeyCode.Home)) Move(0, shift);
        if (input.GetKeyDown(KeyCode.End)) Move(_text.Length, shift);
        if (input.GetKeyDown(KeyCode.Delete) && !ReadOnly)
        {
            if (HasSelection) DeleteSelection();
            else if (_caret < _text.Length) Replace(_caret, _caret + 1, "");
        }
        if (input.GetKeyDown(KeyCode.KeypadEnter)) Submit();
        if (!ctrl) return;
        if (input.GetKeyDown(KeyCode.A)) SelectAll();
        bool secret = _contentType is ContentType.Password or ContentType.Pin;
        if (input.GetKeyDown(KeyCode.C) && !secret && HasSelection) Clipboard.Text = SelectedText;
        if (input.GetKeyDown(KeyCode.X) && !secret && HasSelection && !ReadOnly)
        {
            Clipboard.Text = SelectedText;
            DeleteSelection();
        }
        if (input.GetKeyDown(KeyCode.V) && !ReadOnly)
            foreach (char c in Clipboard.Text ?? "") Insert(c);
    }

    void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _caretDirty = true;
    }

    void Backspace()
    {
        if (ReadOnly) return;
        if (HasSelection) DeleteSelection();
        else if (_caret > 0) Replace(_caret - 1, _caret, "");
    }

    void DeleteSelection() => Replace(SelectionStart, SelectionEnd, "");

    void Insert(char c)
    {
        if (ReadOnly || char.IsControl(c) && c != '\n') return;
        if (c == '\n' && !MultiLine) return;
        string rest = HasSelection ? _text.Remove(SelectionStart, SelectionEnd - SelectionStart) : _text;
        int pos = SelectionStart;
        if (CharacterLimit > 0 && rest.Length >= CharacterLimit) return;
        char v = c == '\n' ? c : InputValidation.Validate(CharacterValidation, rest, pos, c);
        if (OnValidateInput is { } validate && v != '\0') v = validate(rest, pos, v);
        if (v == '\0') return;
        Replace(SelectionStart, SelectionEnd, v.ToString());
    }

    void Replace(int start, int end, string with)
    {
        _text = string.Concat(_text.AsSpan(0, start), with, _text.AsSpan(end));
        _caret = _anchor = start + with.Length;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    void Submit()
    {
        OnSubmit.Invoke(_text);
        Leave();
    }

    void Leave()
    {
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, SceneObject)) es.SetSelectedGameObject(null);
        else DeactivateInputField();
    }

    /// <summary>Shows the text (masked for passwords and PINs) with the composition at the caret, and the placeholder while both are empty.</summary>
    void UpdateLabel()
    {
        if (SceneObject is null) return;
        string shown = _focused && _composition.Length > 0 ? _text.Insert(Math.Min(_caret, _text.Length), _composition) : _text;
        if (_contentType is ContentType.Password or ContentType.Pin)
            shown = new StringBuilder().Insert(0, string.IsNullOrEmpty(AsteriskChar) ? "*" : AsteriskChar[..1], shown.Length).ToString();
        if (TextComponent is not null && EngineObject.IsAlive(TextComponent) && TextComponent.Value != shown)
        {
            TextComponent.Value = shown;
            _caretDirty = true;
        }
        if (Placeholder is not null && EngineObject.IsAlive(Placeholder)) Placeholder.Enabled = shown.Length == 0;
        LabelChanged?.Invoke(shown);
    }

    /// <summary>
    /// Places the caret after the composition (or the selection's highlight) on the text as laid out, blinking from
    /// the last change, and gives the caret's place on the screen to the input method.
    /// </summary>
    void DrawCaret()
    {
        if (TextComponent is not { } text || !EngineObject.IsAlive(text) || SceneObject is null) return;
        float now = World.Current.Time.UnscaledTime;
        var textRect = text.RectTransform;
        if (_caretDirty)
        {
            _caretDirty = false;
            _blinkStart = now;
        }
        if (text.Layout(text.Value) is not { } layout) return;
        var rect = textRect.Rect;
        float emptyX = rect.XMin + (int)text.Alignment % 3 * rect.Width / 2;
        var caret = CaretRect(layout, _caret + _composition.Length, emptyX, rect, text.FontSize);
        _caretRects.Clear();
        Color color = CaretColor;
        if (HasSelection && _composition.Length == 0)
        {
            SelectionRects(layout, SelectionStart, SelectionEnd, _caretRects);
            color = SelectionColor;
        }
        else if (CaretBlinkRate <= 0 || (now - _blinkStart) * CaretBlinkRate % 1 < 0.5f) _caretRects.Add(caret);
        var graphic = CaretGraphic(text);
        graphic.Follow(textRect);
        graphic.Show(_caretRects, color);
        World.Current.Input.TextInputArea = ScreenArea(text, caret);
    }

    InputCaret CaretGraphic(Text text)
    {
        if (_caretGraphic is null || !EngineObject.IsAlive(_caretGraphic))
        {
            var o = new SceneObject(SceneObject.Name + " Caret");
            o.Transform.SetParent(text.Transform.Parent, false);
            o.AddComponent<RectTransform>();
            _caretGraphic = o.AddComponent<InputCaret>();
        }
        if (!_caretGraphic.SceneObject.ActiveSelf) _caretGraphic.SceneObject.SetActive(true);
        return _caretGraphic;
    }

    void HideCaret()
    {
        if (_caretGraphic is not null && EngineObject.IsAlive(_caretGraphic) && _caretGraphic.SceneObject.ActiveSelf) _caretGraphic.SceneObject.SetActive(false);
        if (World.CurrentOrNull is { } world) world.Input.TextInputArea = null;
    }

    /// <summary>The caret before the character at <paramref name="index"/> of the shown text (after the last when past it), as high as its line.</summary>
    Rect CaretRect(TextLayout layout, int index, float emptyX, Rect textRect, int fontSize)
    {
        var chars = layout.Characters;
        foreach (var line in layout.Lines)
            for (int c = line.StartChar; c < line.StartChar + line.CharCount; c++)
                if (chars[c].SourceIndex >= index) return new Rect(chars[c].Cursor.X, line.Top - line.Height, CaretWidth, line.Height);
        if (layout.Lines.Count == 0) return new Rect(emptyX, textRect.YMax - fontSize, CaretWidth, fontSize);
        var last = layout.Lines[^1];
        float x = emptyX;
        if (last.CharCount > 0)
        {
            var end = chars[last.StartChar + last.CharCount - 1];
            x = end.Cursor.X + end.Advance;
        }
        return new Rect(x, last.Top - last.Height, CaretWidth, last.Height);
    }

    /// <summary>One rectangle per line behind the shown characters from <paramref name="start"/> to before <paramref name="end"/>.</summary>
    static void SelectionRects(TextLayout layout, int start, int end, List<Rect> rects)
    {
        var chars = layout.Characters;
        foreach (var line in layout.Lines)
        {
            float min = float.MaxValue, max = float.MinValue;
            for (int c = line.StartChar; c < line.StartChar + line.CharCount; c++)
            {
                var ch = chars[c];
                if (ch.SourceIndex < start || ch.SourceIndex >= end) continue;
                min = MathF.Min(min, ch.Cursor.X);
                max = MathF.Max(max, ch.Cursor.X + ch.Advance);
            }
            if (max > min) rects.Add(new Rect(min, line.Top - line.Height, max - min, line.Height));
        }
    }

    /// <summary>The caret's rectangle on the screen, in whole pixels around it.</summary>
    static TextInputArea ScreenArea(Text text, Rect caret)
    {
        var camera = text.Canvas?.RenderCamera;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = [caret.Min, new(caret.XMax, caret.YMin), caret.Max, new(caret.XMin, caret.YMax)];
        foreach (var c in corners)
        {
            var world = text.Transform.TransformPoint(new Vector3(c, 0));
            var screen = camera is null ? new Vector2(world.X, world.Y) : ToVector2(camera.WorldToScreenPoint(world));
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        int x = (int)MathF.Floor(min.X), y = (int)MathF.Floor(min.Y);
        return new TextInputArea(x, y, Math.Max(1, (int)MathF.Ceiling(max.X) - x), Math.Max(1, (int)MathF.Ceiling(max.Y) - y), 0);
    }

    static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
