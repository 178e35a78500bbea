namespace Client.UI;

/// <summary>How <see cref="Mirror"/> repeats its image: left half mirrored to the right, bottom half mirrored up, or one quarter into all four.</summary>
public enum MirrorType
{
    Horizontal = 0,
    Vertical = 1,
    Quarter = 2,
}
