using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>How a <see cref="Water"/> renders its reflection (set in the scene).</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the settings by their bare type name.")]
public sealed class PlanarReflectionSettings
{
    public ResolutionMulltiplier m_ResolutionMultiplier = ResolutionMulltiplier.Third;
    /// <summary>The water plane is pushed back by this before clipping.</summary>
    public float m_ClipPlaneOffset = 0.07f;
    public LayerMask m_ReflectLayers = LayerMask.Everything;
    /// <summary>Background of the reflection when the sky is not rendered.</summary>
    public Color skyColor = new(0, 0, 0, 1);
    public bool m_Shadows;
    public bool renderSkyBox;
    public bool postProcess;
    /// <summary>Kept for the scene data; the reflection has no mip maps.</summary>
    public bool useMipMap;
    public bool useFog;
    public float blurSize;

    /// <summary>The part of the camera's size for a multiplier; values outside the enumeration give 0.5.</summary>
    public static float Factor(ResolutionMulltiplier multiplier) => multiplier switch
    {
        ResolutionMulltiplier.Full => 1f,
        ResolutionMulltiplier.Half => 0.5f,
        ResolutionMulltiplier.Third => 0.33f,
        ResolutionMulltiplier.Quarter => 0.25f,
        _ => 0.5f,
    };
}
