using System.Diagnostics.CodeAnalysis;

/// <summary>The planar reflection's size as a part of the camera's: 1, 0.5, 0.33 or 0.25.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the enumeration by its bare type name.")]
[SuppressMessage("Naming", "CA1711", Justification = "The scene data's own spelling.")]
public enum ResolutionMulltiplier
{
    Full = 0,
    Half = 1,
    Third = 2,
    Quarter = 3,
}
