using Engine;

namespace Client.UI;

/// <summary>
/// The cell of one entry of a recycled list: its rectangle in content coordinates (origin at the content's
/// upper-left corner, y upward, so cells lie below 0) and the entry's index, from 0.
/// </summary>
public sealed class CustomRect
{
    public Rect mRect;
    public int mIndex;

    public CustomRect(float x, float y, float width, float height, int index) : this(new Rect(x, y, width, height), index) { }

    public CustomRect(Rect rect, int index)
    {
        mRect = rect;
        mIndex = index;
    }

    /// <summary>Whether the two cells share area; cells that only touch do not overlap.</summary>
    public bool Overlaps(CustomRect other) => Overlaps(other.mRect);

    /// <summary>Whether the cell shares area with <paramref name="rect"/>; touching edges do not count.</summary>
    public bool Overlaps(Rect rect) =>
        mRect.XMax > rect.XMin && mRect.XMin < rect.XMax && mRect.YMax > rect.YMin && mRect.YMin < rect.YMax;
}
