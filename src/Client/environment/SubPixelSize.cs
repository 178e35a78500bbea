using System.Diagnostics.CodeAnalysis;
using Engine.Lua;

/// <summary>The n of the n × n pixel blocks of which the sky clouds compute one pixel per frame.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data names the sizes by their bare type name.")]
public enum SubPixelSize
{
    Sub1x1 = 0,
    Sub2x2 = 1,
    Sub4x4 = 2,
    Sub8x8 = 3,
}
