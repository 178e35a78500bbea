/*
 * Pushes the cloud component's fields and a few values derived from them into the ray-march
 * material. The property ids are resolved once per process, and UpdateMaterialsPublicProperties
 * then writes them all in one pass, so a changed field reaches the shader at the next call. Layer
 * thickness, noise scale and step count are computed first because several of the later writes
 * depend on them.
 */
using System.Numerics;
using Engine.Graphics;

public sealed partial class ProceduralClouds
{
    static readonly int s_bottomFadeId = Shader.PropertyToID("_CloudBottomFade");
    static readonly int s_cameraPositionId = Shader.PropertyToID("_CameraPosition");
    static readonly int s_maxDistanceId = Shader.PropertyToID("_MaxDistance");
    static readonly int s_maxIterationsId = Shader.PropertyToID("_MaxIterations");
    static readonly int s_sampleScalarId = Shader.PropertyToID("_SampleScalar");
    static readonly int s_sampleThresholdId = Shader.PropertyToID("_SampleThreshold");
    static readonly int s_lodDistanceId = Shader.PropertyToID("_LODDistance");
    static readonly int s_detailScaleId = Shader.PropertyToID("_DetailScale");
    static readonly int s_detailStrengthId = Shader.PropertyToID("_DetailStrength");
    static readonly int s_erosionEdgeSizeId = Shader.PropertyToID("_ErosionEdgeSize");
    static readonly int s_cloudDistortionId = Shader.PropertyToID("_CloudDistortion");
    static readonly int s_cloudDistortionScaleId = Shader.PropertyToID("_CloudDistortionScale");
    static readonly int s_horizonFadeScalarId = Shader.PropertyToID("_HorizonFadeScalar");
    static readonly int s_horizonFadeStartAlphaId = Shader.PropertyToID("_HorizonFadeStartAlpha");
    static readonly int s_perlin3DId = Shader.PropertyToID("_Perlin3D");
    static readonly int s_detail3DId = Shader.PropertyToID("_Detail3D");
    static readonly int s_baseOffsetId = Shader.PropertyToID("_BaseOffset");
    static readonly int s_detailOffsetId = Shader.PropertyToID("_DetailOffset");
    static readonly int s_baseScaleId = Shader.PropertyToID("_BaseScale");
    static readonly int s_lightScalarId = Shader.PropertyToID("_LightScalar");
    static readonly int s_ambientScalarId = Shader.PropertyToID("_AmbientScalar");
    static readonly int s_coverageId = Shader.PropertyToID("_Coverage");
    static readonly int s_cloudSunColorId = Shader.PropertyToID("_CloudSunColor");
    static readonly int s_cloudBaseColorId = Shader.PropertyToID("_CloudBaseColor");
    static readonly int s_cloudTopColorId = Shader.PropertyToID("_CloudTopColor");
    static readonly int s_startHeightId = Shader.PropertyToID("_StartHeight");
    static readonly int s_atmosphereThicknessId = Shader.PropertyToID("_AtmosphereThickness");
    static readonly int s_densityId = Shader.PropertyToID("_Density");
    static readonly int s_sunRayLengthId = Shader.PropertyToID("_SunRayLength");
    static readonly int s_coneRadiusId = Shader.PropertyToID("_ConeRadius");
    static readonly int s_rayStepLengthId = Shader.PropertyToID("_RayStepLength");
    static readonly int s_curl2DId = Shader.PropertyToID("_Curl2D");
    static readonly int s_coverageScaleId = Shader.PropertyToID("_CoverageScale");
    static readonly int s_coverageOffsetId = Shader.PropertyToID("_CoverageOffset");
    /// <summary>
    /// Ids for "_Random0" to "_Random5"; an id's place in the array is also the index of the random
    /// vector written to it.
    /// </summary>
    static readonly int[] s_randomIds = [.. Enumerable.Range(0, 6).Select(i => Shader.PropertyToID("_Random" + i))];

    /// <summary>Ray-march steps in use: <see cref="maxIterations"/>, at least 2 (half of them span the layer's thickness).</summary>
    public int EffectiveIterations => Math.Max(2, maxIterations);

    /// <summary>Sets the ray marcher's look, layer and drift from the fields (every frame).</summary>
    public void UpdateMaterialsPublicProperties()
    {
        var m = _cloudMaterial;
        // Without a material nothing is written; the fields keep their values, and the first call
        // after one exists sends them all.
        if (m is null) return;
        // Depth of the cloud layer: a start of 2000 and an end of 5000 give 3000. The sun ray,
        // cone radius and march step below are all multiples or fractions of it, so moving either
        // height rescales them too.
        float thickness = atmosphereEndHeight - atmosphereStartHeight;
        // Common noise scale, relative to the top of the layer, which therefore must not be zero.
        // Detail and distortion scales are multiplied by it, so changing baseScale or
        // atmosphereEndHeight resizes all three patterns together and keeps their proportions.
        float s = baseScale / atmosphereEndHeight;
        // The clamped count is used for both the shader's loop limit and the step length, so the
        // two agree and the divisor of the step length is at least 1.
        int iterations = EffectiveIterations;
        m.SetFloat(s_bottomFadeId, bottomFade);
        // A fixed point at earthRadius on the y axis, not the scene camera's position.
        // "_StartHeight" has earthRadius added for the same reason: both are measured from the
        // planet's centre.
        m.SetVector(s_cameraPositionId, new Vector4(0f, earthRadius, 0f, 0f));
        m.SetFloat(s_maxDistanceId, _maxDistance);
        m.SetFloat(s_maxIterationsId, iterations);
        m.SetFloat(s_sampleScalarId, sampleScalar);
        m.SetFloat(s_sampleThresholdId, sampleThreshold);
        m.SetFloat(s_lodDistanceId, lodDistance);
        m.SetFloat(s_detailScaleId, s * detailScale);
        m.SetFloat(s_detailStrengthId, detailStrength);
        m.SetFloat(s_erosionEdgeSizeId, erosionEdgeSize);
        m.SetFloat(s_cloudDistortionId, cloudDistortion);
        m.SetFloat(s_cloudDistortionScaleId, s * cloudDistortionScale);
        m.SetFloat(s_horizonFadeScalarId, horizonFade);
        m.SetFloat(s_horizonFadeStartAlphaId, horizonFadeStartAlpha);
        m.SetTexture(s_perlin3DId, _perlin3D);
        m.SetTexture(s_detail3DId, _detail3D);
        m.SetVector(s_baseOffsetId, new Vector4(_baseOffset, 0f));
        m.SetVector(s_detailOffsetId, new Vector4(_detailOffset, 0f));
        m.SetFloat(s_baseScaleId, s);
        m.SetFloat(s_lightScalarId, sunScalar);
        m.SetFloat(s_ambientScalarId, ambientScalar);
        m.SetTexture(s_coverageId, cloudCoverage);
        m.SetColor(s_cloudSunColorId, cloudSunColor);
        m.SetColor(s_cloudBaseColorId, cloudBaseColor);
        m.SetColor(s_cloudTopColorId, cloudTopColor);
        m.SetFloat(s_startHeightId, earthRadius + atmosphereStartHeight);
        m.SetFloat(s_atmosphereThicknessId, thickness);
        m.SetFloat(s_densityId, density);
        m.SetFloat(s_sunRayLengthId, thickness * sunRayLength);
        m.SetFloat(s_coneRadiusId, thickness * coneRadius);
        // Half the iterations, rounded down, cross the layer once: a thickness of 3000 with 7
        // iterations gives 3000 / 3 = 1000 per step. An odd count thus gets the same step as the
        // even count below it.
        m.SetFloat(s_rayStepLengthId, thickness / MathF.Floor(iterations * 0.5f));
        m.SetTexture(s_curl2DId, _curlTexture);
        // Reciprocal of the march distance, so coverage is scaled along with it: a distance of
        // 10000 gives 0.0001. The distance has to be non-zero.
        m.SetFloat(s_coverageScaleId, 1f / _maxDistance);
        m.SetVector(s_coverageOffsetId, new Vector4(_coverageOffset, 0f, 0f));
        // Stops at the shorter of the two lists: with four vectors "_Random4" and "_Random5" keep
        // what the material already holds, and vectors past the sixth are ignored.
        for (int i = 0; i < s_randomIds.Length && i < _randomVectors.Count; i++)
            m.SetVector(s_randomIds[i], new Vector4(_randomVectors[i], 0f));
    }
}
