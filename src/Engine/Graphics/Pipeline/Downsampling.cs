namespace Engine.Graphics;

/// <summary>How a copy of the camera colour is made smaller: not at all, 2x with bilinear filtering, 4x with a box filter, 4x bilinear.</summary>
public enum Downsampling
{
    None = 0,
    Bilinear2x = 1,
    Box4x = 2,
    Bilinear4x = 3,
}
