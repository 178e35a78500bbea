using System.Diagnostics.CodeAnalysis;

/// <summary>Grass shader quality: "QUALITY_MID" or "QUALITY_HIGH" (which also bends around the player).</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the type by its bare name; it stays outside any namespace.")]
[SuppressMessage("Design", "CA1008", Justification = "The values are the scene data's: there is no zero mode.")]
public enum GrassMode
{
    Middle = 1,
    High = 2,
}
