/*
 * Offers power-of-two map sides, which RuntimeEntryPoint casts straight to int and hands to the
 * interaction driver.
 */
using System.Diagnostics.CodeAnalysis;

/// <summary>Side of an interaction map in texels.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the type by its bare name; it stays outside any namespace.")]
[SuppressMessage("Design", "CA1008", Justification = "The values are texel counts: there is no zero size.")]
[SuppressMessage("Naming", "CA1707", Justification = "The scene data's value names.")]
public enum SizeSetting
{
    Size_128 = 128,
    Size_256 = 256,
    Size_512 = 512,
    /// <summary>
    /// Each doubling of the side quadruples the texels: 1,048,576 here against 65,536 for Size_256.
    /// </summary>
    Size_1024 = 1024,
}
