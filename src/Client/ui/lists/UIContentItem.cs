using Engine;

namespace Client.UI;

/// <summary>
/// One pooled item of a recycled list: free (no cell, its object inactive) or bound to the cell it shows.
/// <see cref="realIndex"/> is its slot in the list's pool.
/// </summary>
public sealed class UIContentItem : Behaviour
{
    public CustomRect? mCstRect;

    public int realIndex;

    /// <summary>The bound cell: setting a cell shows the item, setting none hides it.</summary>
    public CustomRect? CstRect
    {
        get => mCstRect;
        set
        {
            mCstRect = value;
            SceneObject.SetActive(value is not null);
        }
    }
}
