/*
 * Resolves shader property names to ids once, when the type is first used, and holds the two
 * effect keywords, so that DRMController and DRMPlayerController address the same material
 * properties. The scene keyword goes with DRMController and the custom one with
 * DRMPlayerController. Restore undoes the scene effect alone; the radius, colour and edge values
 * stay on the material, ready to be overwritten when the effect is switched on again.
 */
using Engine.Graphics;

/// <summary>The shader properties and keywords of the player-centred dissolve.</summary>
internal static class DissolveProperties
{
    public const string SceneEffect = "SCENEEFFECT_ON";
    public const string CustomEffect = "_CUSTOM_EFFECT";

    /// <summary>
    /// Tells effects sharing these properties apart: DRMController writes 1 for the dithered fade
    /// and 2 for the radius dissolve, DRMPlayerController writes 5.
    /// </summary>
    public static readonly int EffectType = Shader.PropertyToID("_EffectType");
    public static readonly int DitherTransparency = Shader.PropertyToID("_DitherTransparency");
    public static readonly int AlphaValue = Shader.PropertyToID("_AlphaValue");
    public static readonly int Position = Shader.PropertyToID("_DRM_Position");
    public static readonly int Radius = Shader.PropertyToID("_DRM_Radius");
    public static readonly int Intensity = Shader.PropertyToID("_DRM_Intensity");
    public static readonly int NoiseStrength = Shader.PropertyToID("_DRM_NoiseStrength");
    public static readonly int EdgeSize = Shader.PropertyToID("_DRM_EdgeSize");
    public static readonly int Smooth = Shader.PropertyToID("_DRM_Smooth");
    public static readonly int EmissionColor = Shader.PropertyToID("_DRM_EmissionColor");
    public static readonly int InvertDissolve = Shader.PropertyToID("_DRM_InvertDissovle");
    public static readonly int Obstacle = Shader.PropertyToID("_obstacle");

    /// <summary>Opaque again: "_AlphaValue" 1 where the material has it and the scene effect off.</summary>
    public static void Restore(Material material)
    {
        if (material.HasProperty(AlphaValue)) material.SetFloat(AlphaValue, 1f);
        material.DisableKeyword(SceneEffect);
    }
}
