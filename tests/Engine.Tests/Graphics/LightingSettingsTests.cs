/*
 * Checks that ambient light and light probes turn into the expected spherical-harmonics
 * coefficients, and that the quality settings act on the pipeline asset in use. A typical test
 * writes the static RenderSettings, asks LightProbes for the interpolated probe at a position,
 * then reads coefficients by channel and index or calls Evaluate with a direction. The settings
 * are static state shared between tests, so each test depends on starting from defaults. The
 * shadow-distance test, for example, opens by expecting 0, which requires that no asset is set.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>Light probes (interpolation, the ambient fallback, evaluation of the packed coefficients) and the quality settings.</summary>
public sealed class LightingSettingsTests : EngineTest
{
    /// <summary>
    /// Probes of pure red and pure blue let a test read each probe's blend weight directly from
    /// coefficient 0 of its channel.
    /// </summary>
    static SphericalHarmonicsL2 Uniform(float r, float g, float b) => SphericalHarmonicsL2.Constant(new Color(r, g, b));

    [Fact]
    public void Without_probes_the_lighting_is_the_flat_ambient_times_its_intensity()
    {
        RenderSettings.AmbientLight = new Color(0.2f, 0.4f, 0.6f);
        RenderSettings.AmbientIntensity = 0.5f;
        RenderSettings.LightProbes.GetInterpolatedProbe(new Vector3(3, 4, 5), out var sh);
        // The first index is the channel and the second the coefficient. Halving a float is exact,
        // so 0.2, 0.4 and 0.6 times 0.5 can be compared without a tolerance.
        Assert.Equal((0.1f, 0.2f, 0.3f), (sh[0, 0], sh[1, 0], sh[2, 0]));
        // Coefficients 1 to 8 scale the direction-dependent terms, so zeros here mean the light is
        // the same from every side.
        for (int k = 1; k < 9; k++) Assert.Equal(0f, sh[1, k]);
        Assert.Equal(0.2f, sh.Evaluate(Vector3.UnitX).G, 5);
    }

    [Fact]
    public void Trilight_ambient_is_the_sky_colour_above_and_the_ground_colour_below()
    {
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Color(1, 0, 0);
        RenderSettings.AmbientEquatorColor = new Color(0, 1, 0);
        RenderSettings.AmbientGroundColor = new Color(0, 0, 1);
        RenderSettings.LightProbes.GetInterpolatedProbe(Vector3.Zero, out var sh);
        var up = sh.Evaluate(Vector3.UnitY);
        var down = sh.Evaluate(-Vector3.UnitY);
        Assert.True(up.R > up.B && down.B > down.R, $"up {up}, down {down}");
    }

    [Theory]
    [InlineData(0f, 1f)]      // on the first probe
    [InlineData(10f, 0f)]     // on the second
    [InlineData(5f, 0.5f)]    // half way
    [InlineData(2.5f, 0.9f)]  // weights 1/2.5² and 1/7.5²: 9 to 1
    public void Lighting_between_probes_blends_by_inverse_squared_distance(float x, float shareOfFirst)
    {
        // At x = 2.5 the weights are 0.16 and 0.0178, and 0.16 / 0.1778 = 0.9. At x = 0 and x = 10
        // one distance is zero, where a plain inverse square would divide by zero, so those rows
        // pin the result to that probe alone.
        RenderSettings.LightProbes.Set([Vector3.Zero, new Vector3(10, 0, 0)], [Uniform(1, 0, 0), Uniform(0, 0, 1)]);
        RenderSettings.LightProbes.GetInterpolatedProbe(new Vector3(x, 0, 0), out var sh);
        Assert.Equal(shareOfFirst, sh[0, 0], 4);
        Assert.Equal(1 - shareOfFirst, sh[2, 0], 4);
    }

    [Fact]
    public void Probe_sets_reject_mismatched_arrays_and_clear_back_to_the_ambient()
    {
        var probes = RenderSettings.LightProbes;
        Assert.Throws<ArgumentException>(() => probes.Set([Vector3.Zero], []));
        probes.Set([Vector3.One], [Uniform(5, 5, 5)]);
        Assert.Equal(1, probes.Count);
        RenderSettings.Reset();
        Assert.Equal(0, probes.Count);
    }

    [Fact]
    public void Every_coefficient_reaches_its_own_basis_term()
    {
        var n = Vector3.Normalize(new Vector3(0.3f, -0.5f, 0.8f));
        // Listed in coefficient order. The direction has three different non-zero components,
        // which gives nine distinct values, so two swapped coefficients would fail.
        float[] basis = [1, n.Y, n.Z, n.X, n.X * n.Y, n.Y * n.Z, 3 * n.Z * n.Z - 1, n.X * n.Z, n.X * n.X - n.Y * n.Y];
        for (int k = 0; k < 9; k++)
        {
            var sh = default(SphericalHarmonicsL2);
            // One green coefficient is set at a time, so a non-zero red result would reveal
            // channels mixing.
            sh[1, k] = 2f;
            Assert.Equal(2f * basis[k], sh.Evaluate(n).G, 5);
            Assert.Equal(0f, sh.Evaluate(n).R);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => default(SphericalHarmonicsL2)[3, 0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => default(SphericalHarmonicsL2)[0, 9]);
    }

    [Fact]
    public void The_shadow_distance_is_the_asset_in_uses_and_the_lod_bias_stays_positive()
    {
        Assert.Equal(0f, QualitySettings.ShadowDistance);
        QualitySettings.ShadowDistance = 12;   // no asset: nothing to change
        var asset = new ForwardPipelineAsset { ShadowDistance = 80 };
        RenderPipelineManager.DefaultAsset = asset;
        Assert.Equal(80f, QualitySettings.ShadowDistance);
        var over = new ForwardPipelineAsset { ShadowDistance = 30 };
        RenderPipelineManager.OverrideAsset = over;
        QualitySettings.ShadowDistance = 45;
        // The write of 45 reaches the override asset alone; the default keeps its 80.
        Assert.Equal((80f, 45f), (asset.ShadowDistance, over.ShadowDistance));
        QualitySettings.LodBias = 2;
        Assert.Equal(2f, QualitySettings.LodBias);
        QualitySettings.LodBias = -1;
        Assert.Equal(0.01f, QualitySettings.LodBias);
    }
}
