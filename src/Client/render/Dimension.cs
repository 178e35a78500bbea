using System.Diagnostics.CodeAnalysis;
using Engine.Lua;

/// <summary>Width and height of a per-character shadow map, in texels.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data names the sizes by their bare type name.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scene data names the sizes x256 to x8192.")]
public enum Dimension
{
    x256 = 256,
    x512 = 512,
    x1024 = 1024,
    x2048 = 2048,
    x4096 = 4096,
    x8192 = 8192,
}
