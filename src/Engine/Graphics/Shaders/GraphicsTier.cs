namespace Engine.Graphics;

/// <summary>The classes of graphics hardware that quality choices are made for, from the weakest to the strongest.</summary>
public enum GraphicsTier { Tier1, Tier2, Tier3 }

/// <summary>The graphics tier in force for the whole run: <see cref="GraphicsTier.Tier3"/> at start.</summary>
public static class GraphicsTiers
{
    public static GraphicsTier Active { get; set; } = GraphicsTier.Tier3;
}
