namespace Engine.UI;

/// <summary>Where a move from a selectable may go.</summary>
public enum NavigationMode
{
    /// <summary>Nowhere, and moves never come to it either.</summary>
    None,

    /// <summary>Left and right only, to the nearest selectable that way.</summary>
    Horizontal,

    /// <summary>Up and down only, to the nearest selectable that way.</summary>
    Vertical,

    /// <summary>Any of the four directions, to the nearest selectable that way.</summary>
    Automatic,

    /// <summary>To the selectables named in <see cref="Selectable.SelectOnUp"/> and the others.</summary>
    Explicit,
}
