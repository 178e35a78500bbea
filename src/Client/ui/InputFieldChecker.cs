using Engine;
using Engine.UI;
using Engine.UI.Sdf;

namespace Client.UI;

/// <summary>
/// Keeps characters outside the basic multilingual plane (emoji, which need two UTF-16 code units) out of an
/// input field: when it starts it adds a validator to the SDF field when one is set, else to the UI field. The
/// field's other validators stay; the field takes the character the last one returns.
/// </summary>
[DataComponent(Name = "InputFieldChecker")]
public sealed partial class InputFieldChecker : Behaviour
{
    public InputField? inputField;
    public SdfInputField? tmp_InputField;

    /// <summary>The typed character, or '\0' (refused) for a surrogate code unit.</summary>
    public static char MyValidate(string text, int charIndex, char addedChar) => char.IsSurrogate(addedChar) ? '\0' : addedChar;

    protected override void Start()
    {
        if (tmp_InputField is not null && IsAlive(tmp_InputField)) tmp_InputField.OnValidateInput += MyValidate;
        else if (inputField is not null && IsAlive(inputField)) inputField.OnValidateInput += MyValidate;
    }
}
