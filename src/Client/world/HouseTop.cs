using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// A roof: the renderers that make it up (scene streaming fills the list) and how it shows while the player is
/// beneath it. It has no behaviour of its own; the script library's roof checks and the scripts read it.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "HouseTop")]
[SuppressMessage("Naming", "CA1708", Justification = "Scene data and scripts name the field showType and its kinds ShowType.")]
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the roof by its bare type name; it stays outside any namespace.")]
public sealed partial class HouseTop : Component
{
    /// <summary>How a roof shows while the player is beneath it.</summary>
    [SuppressMessage("Design", "CA1034", Justification = "Scene data names the kinds as HouseTop.ShowType.")]
    public enum ShowType
    {
        /// <summary>An ordinary obstacle, never faded.</summary>
        Occlusion = 0,
        Transparent = 1,
        Hide = 2,
    }

    public List<Renderer> rendererList = [];

    public ShowType showType = ShowType.Transparent;
}
