namespace Engine.UI;

/// <summary>
/// A selectable that raises <see cref="OnClick"/> when clicked with the left button, or submitted from the keys
/// while selected, when interactable. The
/// event's persistent listeners are stored with the button in scene and template files.
/// </summary>
[DataComponent(Name = "Engine.UI.Button")]
public sealed partial class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [DataField(Name = "onClick")]
    public UIEvent OnClick { get; set; } = new();

    /// <summary>Raises the click as the pointer would (nothing when not interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0) Press();
    }

    public void OnSubmit(BaseEventData eventData) => Press();
}
