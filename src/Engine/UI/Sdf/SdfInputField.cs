namespace Engine.UI.Sdf;

/// <summary>
/// The input field of the text package: the <see cref="InputField"/> on the same object (editing, validation,
/// value events), showing what it shows in an SDF text. The shown text reads no markup: what the player types
/// is shown as typed.
/// </summary>
[DataComponent(Name = "Engine.UI.Sdf.SdfInputField")]
public sealed partial class SdfInputField : Behaviour
{
    InputField? _field;
    SdfText? _text;

    /// <summary>The text that shows the field's content.</summary>
    [DataField(Name = "textComponent")]
    public SdfText? TextComponent
    {
        get => _text;
        set
        {
            _text = value;
            if (value is not null) value.RichText = false;
            Show(_field is null ? "" : _field.Text);
        }
    }

    /// <summary>The field this shows (on the same object, added when missing).</summary>
    [NotData]
    public InputField Field => _field ??= SceneObject.GetComponent<InputField>() ?? SceneObject.AddComponent<InputField>();

    [NotData]
    public string Text { get => Field.Text; set => Field.Text = value; }

    /// <summary>Raised with the text after each change.</summary>
    [NotData]
    public InputFieldEvent OnValueChanged => Field.OnValueChanged;

    /// <summary>The field's character validation: (text, position, character) to the character to insert or '\0'.</summary>
    [NotData]
    public Func<string, int, char, char>? OnValidateInput { get => Field.OnValidateInput; set => Field.OnValidateInput = value; }

    protected internal override void Awake() => Field.LabelChanged += Show;

    protected internal override void OnEnable() => Show(Field.Text);

    protected internal override void OnDestroy()
    {
        if (_field is not null && IsAlive(_field)) _field.LabelChanged -= Show;
    }

    void Show(string shown)
    {
        if (_text is not null && IsAlive(_text)) _text.Text = shown;
    }
}
