namespace Engine.UI;

/// <summary>How an image fills its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine parts: corners unscaled, edges stretched along one axis, the centre stretched.</summary>
    Sliced,

    /// <summary>Like sliced, with the edges and centre repeated at the sprite's size instead of stretched.</summary>
    Tiled,

    /// <summary>A part of the simple image given by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: the corner 0 lower left, 1 upper left, 2 upper right, 3 lower right. Radial 180: the edge 0 bottom, 1 left, 2 top, 3 right. Radial 360: 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
}
