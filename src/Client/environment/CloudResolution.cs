using System.Diagnostics.CodeAnalysis;

/// <summary>The base edge of a cloud volume's square texture, in texels (times the pipeline's render scale).</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data names the resolutions by their bare type name.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scene data names the resolutions Cloud_Low, Cloud_Medium and Cloud_High.")]
public enum CloudResolution
{
    Cloud_Low = 128,
    Cloud_Medium = 256,
    Cloud_High = 512,
}
