/*
 * Checks the ocean simulation on a headless host: the butterfly lookup tables, the maps built for
 * each resolution, how parameter changes are picked up, and the shared wave clock. AddOcean
 * configures the component while inactive, and a tick then builds its buffers. Later changes are
 * made on the public settings and take effect on following ticks. The lookup tables are verified
 * by running a transform with them on the CPU and comparing it with a directly summed one. The
 * clock is static, so Dispose resets it for the next test.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Ocean;

/// <summary>The ocean simulation's buffers, lookups, parameters and clock, without a graphics device.</summary>
public sealed class FFTOceanTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        FFTOcean.gTime = 0f;
        _host.Dispose();
    }

    /// <summary>
    /// The configure callback runs before activation, so the first tick already builds with the
    /// test's settings.
    /// </summary>
    static FFTOcean AddOcean(Action<FFTOcean>? configure = null)
    {
        var o = new SceneObject("ocean");
        o.SetActive(false);
        var ocean = o.AddComponent<FFTOcean>();
        ocean.materialPack = MaterialPack.CreateDefault();
        configure?.Invoke(ocean);
        o.SetActive(true);
        return ocean;
    }

    static Material OceanMaterial() => new(RenderShaders.Find(FFTOcean.SurfaceShader)!);

    [Fact]
    public void Butterfly_texels_of_the_first_pass_address_bit_reversed_inputs()
    {
        // The low resolution is 32 texels, so an index has 5 bits. Input 1 is 00001, reversed
        // 10000 = 16, which is why the first pair reads texels 0 and 16. Both outputs of the pair
        // share the addresses and differ only in alpha, 1 for the sum and 0 for the difference.
        var ocean = AddOcean(o => o.detailWaves.fftresolution = eFFTResolution.FFT_Low);
        _host.Tick();
        var first = ocean.m_butterflyLookupTable![0];
        Assert.Equal(new Color(0.5f / 32, 16.5f / 32, 0f, 1f), first.GetPixel(0, 0));
        Assert.Equal(new Color(0.5f / 32, 16.5f / 32, 0f, 0f), first.GetPixel(1, 0));
        Assert.Equal(16, ocean.BitReverse(1));
        Assert.Equal(0b11010, ocean.BitReverse(0b01011));
    }

    /// <summary>A transform run on the CPU with nothing but the lookup tables, as the butterfly shader reads them.</summary>
    static Vector2[] TransformWithLookups(Texture2D[] lookups, Vector2[] input)
    {
        int n = input.Length;
        var read = (Vector2[])input.Clone();
        foreach (var lookup in lookups)
        {
            // Each pass writes to a fresh array, because both outputs of a pair need the same two
            // old values.
            var write = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                var l = lookup.GetPixel(i, 0);
                // Red and green hold texel centres, so multiplying by n and truncating gives the
                // index: 16.5/32 * 32 = 16.5, index 16.
                var a = read[(int)(l.R * n)];
                var b = read[(int)(l.G * n)];
                // Blue is the twiddle angle as a fraction of a full turn; b is rotated by it as a
                // complex number before being added to or taken from a.
                float angle = FFTOcean.twoPI * l.B;
                var wb = new Vector2(MathF.Cos(angle) * b.X - MathF.Sin(angle) * b.Y, MathF.Cos(angle) * b.Y + MathF.Sin(angle) * b.X);
                write[i] = l.A > 0.5f ? a + wb : a - wb;
            }
            read = write;
        }
        return read;
    }

    [Theory]
    [InlineData(eFFTResolution.FFT_Low)]
    [InlineData(eFFTResolution.FFT_Medium)]
    [InlineData(eFFTResolution.FFT_High)]
    public void Lookup_tables_make_an_inverse_transform(eFFTResolution resolution)
    {
        var ocean = AddOcean(o => o.detailWaves.fftresolution = resolution);
        _host.Tick();
        int n = (int)resolution;
        var input = new Vector2[n];
        // Seeded with the size, so each run of a row sees the same input.
        var random = new Random(n);
        for (int i = 0; i < n; i++) input[i] = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
        var result = TransformWithLookups(ocean.m_butterflyLookupTable!, input);
        // The reference is the plain sum over k of input[k] * e^(+2πikx/n). The positive exponent
        // makes it the inverse direction, and there is no division by n, so the tables must not
        // scale either.
        for (int x = 0; x < n; x++)
        {
            double re = 0, im = 0;
            for (int k = 0; k < n; k++)
            {
                double a = 2 * Math.PI * k * x / n;
                re += input[k].X * Math.Cos(a) - input[k].Y * Math.Sin(a);
                im += input[k].X * Math.Sin(a) + input[k].Y * Math.Cos(a);
            }
            Assert.Equal(re, result[x].X, 1e-3);
            Assert.Equal(im, result[x].Y, 1e-3);
        }
    }

    /// <summary>
    /// The pass count is the base-2 logarithm of the size: 32, 64 and 128 texels give 5, 6 and 7
    /// passes, with one lookup row per pass.
    /// </summary>
    [Theory]
    [InlineData(eFFTResolution.FFT_Low, 5)]
    [InlineData(eFFTResolution.FFT_Medium, 6)]
    [InlineData(eFFTResolution.FFT_High, 7)]
    public void Resolution_gives_passes_lookups_and_maps(eFFTResolution resolution, int passes)
    {
        var ocean = AddOcean(o => o.detailWaves.fftresolution = resolution);
        _host.Tick();
        int n = (int)resolution;
        Assert.Equal(passes, ocean.m_passes);
        Assert.Equal(passes, ocean.m_butterflyLookupTable!.Length);
        Assert.All(ocean.m_butterflyLookupTable, t => Assert.Equal((n, 1, TextureFormat.RGBAFloat), (t.Width, t.Height, t.Format)));
        Assert.All(ocean.m_butterflyLookupTable, t => Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp), (t.FilterMode, t.WrapMode)));
        // The order matters: the slices below treat the first two as the filtered, mipmapped maps
        // and the rest as point-sampled working buffers with a single level.
        RenderTexture[] all = [ocean.m_map0!, ocean.m_map1!, ocean.m_spectrum01!, ocean.m_fourierBuffer0!, ocean.m_fourierBuffer1!];
        Assert.Equal(["m_map0", "m_map1", "m_spectrum01", "m_fourierBuffer0", "m_fourierBuffer1"], all.Select(t => t.Name));
        Assert.All(all, t => Assert.Equal((n, n, RenderTextureFormat.RGBA16F, 0, false, TextureWrapMode.Repeat), (t.Width, t.Height, t.Format, t.DepthBits, t.IsSrgb, t.WrapMode)));
        Assert.All(all[..2], t => Assert.Equal((FilterMode.Bilinear, true, 2), (t.FilterMode, t.MipMapCount > 1, t.AnisoLevel)));
        Assert.All(all[2..], t => Assert.Equal((FilterMode.Point, 1), (t.FilterMode, t.MipMapCount)));
        // Half a texel.
        Assert.Equal(0.5f / n, ocean.m_offset);
        Assert.Same(ocean.m_map0, ocean.WaveMap);
    }

    [Fact]
    public void Small_world_size_is_clamped_and_sets_the_shared_scale()
    {
        var ocean = AddOcean(o =>
        {
            o.detailWaves.fftresolution = eFFTResolution.FFT_High;
            o.detailWaves.worldSize = 0.5f;
        });
        _host.Tick();
        // The setting 0.5 is raised to 1 and written back. At this resolution the simulated size
        // is twice that, 2, so the scale is 1/2 and the inverse sizes are 0.5/2 and 1/2.
        Assert.Equal(1f, ocean.detailWaves.worldSize);
        Assert.Equal(2f, ocean.m_worldfftSize);
        Assert.Equal(0.5f, FFTOcean.mainScale);
        Assert.Equal(new Vector2(0.25f, 0.5f), FFTOcean.m_inverseWorldSizes);
    }

    [Fact]
    public void Changes_are_taken_one_per_frame_and_Omega_is_clamped()
    {
        var ocean = AddOcean();
        // Two ticks let the ocean settle on its defaults, so that the next one sees only the
        // changes made here.
        _host.Tick();
        _host.Tick();
        ocean.detailWaves.windSpeed = 12f;
        ocean.detailWaves.Omega = 1.5f;
        ocean.basicWaves.direction = 0.4f;
        _host.Tick();
        // The direction comes with the first change; Omega waits for the next frame.
        Assert.Equal((12f, 0.4f, 0.84f), (ocean.m_windSpeed, ocean.direction, ocean.m_Omega));
        Assert.False(ocean.bChangeBuffer);
        _host.Tick();
        // Omega 1.5 is clamped to 1 both in use and in the setting. Since the two now agree, the
        // further check finds no change; an unclamped setting would differ from the value in use
        // on each frame.
        Assert.Equal((1f, 1f), (ocean.m_Omega, ocean.detailWaves.Omega));
        Assert.False(ocean.bChangeBuffer);
        ocean.CheckParams();
        Assert.False(ocean.bChangeBuffer);
    }

    [Fact]
    public void World_size_change_hands_the_new_scale_to_the_materials()
    {
        var surface = OceanMaterial();
        // The null entry stands for an empty material slot, which has to be skipped when values
        // are handed out.
        var ocean = AddOcean(o => o.mats = [surface, null]);
        _host.Tick();
        Assert.Equal(1f / 20f, surface.GetFloat("_InvNeoScale"), 6);
        ocean.detailWaves.worldSize = 40f;
        _host.Tick();
        Assert.Equal(40f, ocean.m_worldfftSize);
        Assert.Equal(1f / 40f, surface.GetFloat("_InvNeoScale"), 6);
    }

    [Fact]
    public void Resolution_change_rebuilds_and_rebinds_the_maps()
    {
        var surface = OceanMaterial();
        var ocean = AddOcean(o => o.mats = [surface]);
        _host.Tick();
        // Kept so that its disposal can be checked after the rebuild replaces the field.
        var oldMap = ocean.m_map0!;
        Assert.True(surface.IsKeywordEnabled(FFTOcean.WaveKeyword));
        Assert.Same(oldMap, surface.GetTexture("_WaveDisTex"));
        ocean.detailWaves.fftresolution = eFFTResolution.FFT_High;
        ocean.detailWaves.windSpeed = 3f;
        _host.Tick();
        Assert.Equal(128, ocean.m_fftresolution);
        Assert.True(oldMap.IsDisposed);
        Assert.Equal(128, ocean.m_map0!.Width);
        Assert.Equal(7, ocean.m_butterflyLookupTable!.Length);
        Assert.Same(ocean.m_map0, surface.GetTexture("_WaveDisTex"));
        Assert.Same(ocean.m_map1, surface.GetTexture("_WaveTex"));
        // The wind speed was changed in the same frame, but the resolution change is taken first,
        // so the earlier 8 is still in use.
        Assert.Equal(8f, ocean.m_windSpeed);
    }

    [Fact]
    public void Disabling_turns_the_maps_off_and_stops_the_clock()
    {
        var surface = OceanMaterial();
        var ocean = AddOcean(o => o.mats = [surface]);
        _host.RunFrames(3);
        Assert.True(FFTOcean.gTime > 0f);
        ocean.Enabled = false;
        // The clock is zeroed by the disabling itself, before any tick, and the tick below must
        // not start it again.
        Assert.Equal(0f, FFTOcean.gTime);
        Assert.False(surface.IsKeywordEnabled(FFTOcean.WaveKeyword));
        Assert.Null(ocean.m_map0);
        Assert.Null(ocean.m_butterflyLookupTable);
        _host.Tick();
        Assert.Equal(0f, FFTOcean.gTime);
    }

    /// <summary>
    /// 1999.9 + 0.2 passes 2000 and wraps to 0.1. A 3 second frame adds only 1, giving 11, and half
    /// a second at double speed also adds 1.
    /// </summary>
    [Theory]
    [InlineData(1999.9f, 0.2f, 1f, 0.1f)]
    [InlineData(10f, 3f, 1f, 11f)]
    [InlineData(10f, 0.5f, 2f, 11f)]
    public void Wave_clock_wraps_at_2000_and_counts_at_most_a_second_per_frame(float start, float frame, float speed, float expected)
    {
        // Raised above the longest frame here, so that the engine's own limit does not shorten the
        // 3 second frame before the ocean's limit is tested.
        _host.World.Time.MaximumDeltaTime = 10f;
        var ocean = AddOcean(o => o.basicWaves.uniWaveSpeed = speed);
        // This tick initialises the ocean and gives the smoothed frame time the same length as the
        // measured one. The clock is set afterwards, because this tick would advance it.
        _host.Tick(frame);
        FFTOcean.gTime = start;
        _host.Tick(frame);
        // Floats just below 2000 are about 0.0001 apart, so the wrapped result cannot be compared
        // exactly.
        Assert.Equal(expected, FFTOcean.gTime, 2e-3);
        Assert.True(ocean._isWaterHandlerInitialized);
    }

    [Fact]
    public void Stopped_game_clock_stops_the_waves()
    {
        AddOcean();
        _host.RunFrames(8);
        _host.World.Time.TimeScale = 0f;
        // The smoothed frame time runs down over its window of recent frames, then the clock stands.
        _host.RunFrames(8);
        float stopped = FFTOcean.gTime;
        Assert.True(stopped > 0f);
        _host.RunFrames(8);
        Assert.Equal(stopped, FFTOcean.gTime);
    }

    [Fact]
    public void Materials_come_from_the_registry_and_a_missing_shader_is_reported()
    {
        using var log = new TestSupport.LogCapture();
        // With null as the first argument the material is made from the shader name, with a
        // warning that names the shader. An unknown name returns null and logs an error.
        Assert.NotNull(FFTOcean.CreateMaterial(null, FFTOcean.FourierShader));
        Assert.Null(FFTOcean.CreateMaterial(null, "Hidden/Ocean/NoSuchShader"));
        Assert.Contains(log.Messages, m => m.Type == LogType.Warning && m.Text.Contains(FFTOcean.FourierShader, StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("Hidden/Ocean/NoSuchShader", StringComparison.Ordinal));
        Assert.Equal(new Vector2(0.25f, 0.5f), FFTOcean.InverseToScale(2f));
    }
}
