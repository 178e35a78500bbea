/*
 * Uploads the state of the ray marcher to the cloud material just before a camera renders.
 * OnBeginCameraRendering calls SetMaterialValues once the pass exists and RendersFor has accepted
 * the camera, then enqueues the pass that draws with this material. UpdateBounds has to run first,
 * because the box corners are read from boundsMin and boundsMax and not from the transform. The
 * settings are read anew on each call, so edits to these values reach the shader without
 * CheckParams, which handles the texture, blur and depth keyword.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

public sealed partial class VolumetricClouds
{
    /// <summary>
    /// The property ids are looked up once for the type and shared by its instances, so the upload
    /// for each camera does no lookups by name. Each string must match the property name in the
    /// shader exactly.
    /// </summary>
    static readonly int s_stepsId = Shader.PropertyToID("_Steps");
    static readonly int s_lightStepsId = Shader.PropertyToID("_LightSteps");
    static readonly int s_ambientColorId = Shader.PropertyToID("_AmbientColor");
    static readonly int s_sigmaColorId = Shader.PropertyToID("_SigmaColor");
    static readonly int s_exposureId = Shader.PropertyToID("_Exposure");
    static readonly int s_farFabeId = Shader.PropertyToID("_FarFabe");
    static readonly int s_shapeNoiseId = Shader.PropertyToID("_ShapeNoise");
    static readonly int s_shapeSizeId = Shader.PropertyToID("_ShapeSize");
    static readonly int s_shapeStrengthId = Shader.PropertyToID("_ShapeStrength");
    static readonly int s_detailStrengthId = Shader.PropertyToID("_DetailStrength");
    static readonly int s_densityMultiplierId = Shader.PropertyToID("_DensityMultiplier");
    static readonly int s_cloudMapId = Shader.PropertyToID("_CloudMap");
    static readonly int s_cloudMapSizeId = Shader.PropertyToID("_CloudMapSize");
    static readonly int s_cloudRemapId = Shader.PropertyToID("_CloudRemap");
    static readonly int s_cloudWindId = Shader.PropertyToID("_CloudWind");
    static readonly int s_blueNoiseId = Shader.PropertyToID("_BlueNoise");
    static readonly int s_noiseStrengthId = Shader.PropertyToID("_NoiseStrength");
    static readonly int s_noiseUvId = Shader.PropertyToID("_NoiseUV");
    static readonly int s_noiseSpeedId = Shader.PropertyToID("_NoiseSpeed");
    static readonly int s_sunDirId = Shader.PropertyToID("_SunDir");
    static readonly int s_sunColorId = Shader.PropertyToID("_SunColor");
    static readonly int s_fogColorId = Shader.PropertyToID("_FogColor");
    static readonly int s_fogDistanceId = Shader.PropertyToID("_FogDistance");
    static readonly int s_boundsMinId = Shader.PropertyToID("_BoundsMin");
    static readonly int s_boundsMaxId = Shader.PropertyToID("_BoundsMax");
    static readonly int s_cloudStartId = Shader.PropertyToID("_CloudStart");
    static readonly int s_cloudEndId = Shader.PropertyToID("_CloudEnd");

    /// <summary>Sets the ray marcher's values for the camera about to render: the settings, the sun and the box as it is now.</summary>
    public void SetMaterialValues(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var c = cloudSettings;
        material.SetInt(s_stepsId, c.Steps);
        material.SetInt(s_lightStepsId, c.LightSteps);
        // The ambient and sigma colours are converted through Linear before they are uploaded.
        material.SetColor(s_ambientColorId, c.AmbientColor.Linear);
        material.SetColor(s_sigmaColorId, c.SigmaColor.Linear);
        material.SetFloat(s_exposureId, c.Exposure);
        material.SetFloat(s_farFabeId, c.FarFabe);
        var shape = detailCloudSettings;
        material.SetTexture(s_shapeNoiseId, shape.ShapeNoise);
        material.SetFloat(s_shapeSizeId, shape.ShapeSize);
        material.SetFloat(s_shapeStrengthId, shape.ShapeStrength);
        material.SetFloat(s_detailStrengthId, shape.DetailStrength);
        material.SetFloat(s_densityMultiplierId, shape.DensityMultiplier);
        var map = cloudMapSettings;
        material.SetTexture(s_cloudMapId, map.CloudMap);
        material.SetFloat(s_cloudMapSizeId, map.CloudMapSize);
        material.SetFloat(s_cloudRemapId, map.CloudRemap);
        // Wind is stored in cloudSettings, although it is uploaded here among the cloud map
        // values.
        material.SetVector(s_cloudWindId, c.Wind);
        var noise = blueNoiseSettings;
        material.SetTexture(s_blueNoiseId, noise.BlueNoiseTexure);
        material.SetFloat(s_noiseStrengthId, noise.NoiseStrength);
        material.SetFloat(s_noiseUvId, noise.NoiseUV);
        material.SetFloat(s_noiseSpeedId, noise.NoiseSpeed);
        // Without a sun light both sun properties are left untouched, so the material keeps the
        // values it last held.
        if (settings.SunLight is { } sun)
        {
            // Negating the forward vector gives the direction towards the sun: a light shining
            // straight down, (0, -1, 0), is uploaded as (0, 1, 0, 0).
            material.SetVector(s_sunDirId, new Vector4(-sun.Transform.Forward, 0f));
            var light = sun.Color * sun.Intensity;
            material.SetVector(s_sunColorId, light.ToVector4());
        }
        material.SetColor(s_fogColorId, c.FogColor);
        material.SetFloat(s_fogDistanceId, c.FogDistance);
        material.SetVector(s_boundsMinId, new Vector4(boundsMin, 0f));
        material.SetVector(s_boundsMaxId, new Vector4(boundsMax, 0f));
        // The start is an offset from the bottom of the box and the end an offset from its top.
        // For a box from Y 40 to 60, the defaults 0 and 100 give 40 and 160.
        material.SetFloat(s_cloudStartId, c.CloudStart + boundsMin.Y);
        material.SetFloat(s_cloudEndId, c.CloudEnd + boundsMax.Y);
    }
}
