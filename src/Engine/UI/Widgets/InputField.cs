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
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); }
    }

    /// <summary>The end of the selection that stays where it was when the selection is extended.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The end of the selection that moves; the same as <see cref="CaretPosition"/>.</summary>
    public int SelectionFocusPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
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
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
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
        if (!ReadOnly) _composition = input.CompositionString;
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
        base.OnDisable();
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
        if (TextComponent is not null && EngineObject.IsAlive(TextComponent)) TextComponent.Value = shown;
        if (Placeholder is not null && EngineObject.IsAlive(Placeholder)) Placeholder.Enabled = shown.Length == 0;
        LabelChanged?.Invoke(shown);
    }
}
