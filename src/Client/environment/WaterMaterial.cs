using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>A water surface and the material it wears in each part of the day (an absent one leaves the surface as it is).</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the record by its bare type name; it stays outside any namespace.")]
public sealed class WaterMaterial
{
    public Renderer? waterRenderer;
    public Material? dayMaterial;
    public Material? nightMaterial;
    public Material? morningMaterial;
    public Material? eveningMaterial;
}
