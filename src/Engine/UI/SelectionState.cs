namespace Engine.UI;

/// <summary>How a selectable looks: the state its colour tint shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
