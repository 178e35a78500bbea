/*
 * Runs the ocean in a hidden 64 by 64 window with a real graphics device and checks what the GPU
 * produced. The constructor opens the window and the pipeline, AddOcean adds a configured
 * FFTOcean, and running host frames advances its simulation. The tests then read the wave maps
 * back, count draw calls around a direct call, or sample the picture of a camera that renders to a
 * texture. FFTOcean.gTime is static and outlives each host, so Dispose sets it back to zero.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Ocean;

/// <summary>The ocean's transform, schedule and surface in a real window: GPU readbacks and sampled pixels.</summary>
public sealed class OceanRenderingTests : IDisposable
{
    readonly WindowHost _host;
    readonly ForwardRenderPipeline _pipeline;

    /// <summary>
    /// The pipeline needs the GL context, so it is made in the callback that receives it. A lambda
    /// may not assign a readonly field, hence the local variable, which the host must have filled
    /// by the time its constructor returns.
    /// </summary>
    public OceanRenderingTests()
    {
        Display.Require();
        ForwardRenderPipeline? pipeline = null;
        _host = new WindowHost(new WindowOptions { Title = "ocean", Width = 64, Height = 64, Hidden = true, Resizable = false },
            gl => pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
        _pipeline = pipeline!;
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        FFTOcean.gTime = 0f;
        _host.Dispose();
    }

    static FFTOcean AddOcean(eFFTResolution resolution, params Material[] mats)
    {
        var o = new SceneObject("ocean");
        // The object stays inactive until the resolution and materials are set, so the component
        // is first enabled with its final settings.
        o.SetActive(false);
        var ocean = o.AddComponent<FFTOcean>();
        ocean.materialPack = MaterialPack.CreateDefault();
        ocean.detailWaves.fftresolution = resolution;
        ocean.mats = [.. mats];
        o.SetActive(true);
        return ocean;
    }

    /// <summary>
    /// Only the difference of the device's counter is returned, so draws made before the action do
    /// not count.
    /// </summary>
    int DrawsDuring(Action action)
    {
        int before = _pipeline.Device.Stats.DrawCalls;
        action();
        return _pipeline.Device.Stats.DrawCalls - before;
    }

    [Theory]
    [InlineData(eFFTResolution.FFT_Low)]
    [InlineData(eFFTResolution.FFT_Medium)]
    public void Both_halves_of_the_transform_match_a_cpu_dft(eFFTResolution resolution)
    {
        // The enum's numeric value is the side length of the transform.
        int n = (int)resolution;
        var ocean = AddOcean(resolution);
        _host.RunFrames(1);
        // A few known frequencies in both complex pairs (rg and ba), small enough for the half-float buffers.
        var spectrum = new Color[n * n];
        spectrum[0 * n + 3] = new Color(0.125f, 0f, 0f, 0f);
        spectrum[5 * n + 1] = new Color(0.05f, 0.1f, 0f, 0f);
        // Column n - 2 is the frequency -2, since frequencies wrap around at n; it covers the
        // negative half of the spectrum.
        spectrum[7 * n + (n - 2)] = new Color(0f, -0.075f, 0f, 0f);
        spectrum[0] = new Color(0f, 0f, 0.15f, 0f);
        spectrum[4 * n + 4] = new Color(0f, 0f, 0.025f, 0.1f);
        var fixture = new Texture2D(n, n, TextureFormat.RGBAFloat, false, "spectrum fixture") { FilterMode = FilterMode.Point };
        fixture.SetPixels(spectrum);
        fixture.Apply();
        // The known spectrum is written straight into the buffer the transform starts from, in
        // place of the ocean's own. Point filtering at equal size keeps each coefficient in its
        // texel.
        Blitter.Blit(fixture, ocean.m_fourierBuffer1, null);

        // Half 0 must run before half 1, which continues from its output and leaves the finished
        // result in m_map0.
        ocean.PeformFFT(0);
        ocean.PeformFFT(1);
        var map = ocean.m_map0!.ReadPixels();

        double worst = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var expected = Dft(spectrum, n, x, y);
                var actual = map[y * n + x];
                worst = Math.Max(worst, new[] { expected.X - actual.R, expected.Y - actual.G, expected.Z - actual.B, expected.W - actual.A }.Max(Math.Abs));
            }
        Assert.True(worst < 1e-3, $"largest difference from the CPU transform: {worst}");
    }

    /// <summary>The inverse 2D DFT at (x, y) of both complex pairs: (re, im) of rg, then of ba.</summary>
    static (double X, double Y, double Z, double W) Dft(Color[] s, int n, int x, int y)
    {
        // The sums are not divided by n * n, so the lone 0.15 at frequency zero adds 0.15 to the
        // third channel at every texel.
        double a = 0, b = 0, c = 0, d = 0;
        for (int ky = 0; ky < n; ky++)
            for (int kx = 0; kx < n; kx++)
            {
                var v = s[ky * n + kx];
                // Only five coefficients are non-zero. Skipping the rest avoids a sine and cosine
                // for each of n * n frequencies at each of n * n texels.
                if (v.R == 0 && v.G == 0 && v.B == 0 && v.A == 0) continue;
                double angle = 2 * Math.PI * (kx * x + ky * y) / n;
                double cos = Math.Cos(angle), sin = Math.Sin(angle);
                // Real part of (R + iG)(cos + i sin); the next line is the imaginary part, and the
                // ba pair follows the same way.
                a += v.R * cos - v.G * sin;
                b += v.R * sin + v.G * cos;
                c += v.B * cos - v.A * sin;
                d += v.B * sin + v.A * cos;
            }
        return (a, b, c, d);
    }

    [Fact]
    public void Each_frame_draws_half_the_transform_and_a_parameter_change_adds_the_spectrum()
    {
        var ocean = AddOcean(eFFTResolution.FFT_Low);
        _host.RunFrames(2);
        // Either frame: the spectrum at t and 5 horizontal passes, or 5 vertical passes and the filtered map.
        Assert.Equal(6, DrawsDuring(ocean.PhysicsUpdate));
        _host.RunFrames(1);
        Assert.Equal(6, DrawsDuring(ocean.PhysicsUpdate));
        ocean.detailWaves.Omega = 1.5f;
        // The changed Omega costs one extra draw for the spectrum, 1 + 6 = 7. The update also
        // brings the 1.5 back to 1, as the next line checks.
        Assert.Equal(7, DrawsDuring(ocean.PhysicsUpdate));
        Assert.Equal(1f, ocean.detailWaves.Omega);
    }

    [Fact]
    public void Spectrum_makes_a_moving_wave_map_with_slopes()
    {
        var ocean = AddOcean(eFFTResolution.FFT_Medium);
        _host.RunFrames(4);
        var first = ocean.m_map0!.ReadPixels();
        _host.RunFrames(10);
        var later = ocean.m_map0!.ReadPixels();
        float range = first.Max(c => c.R) - first.Min(c => c.R);
        // The lower bound rejects a flat map and the upper one a transform that has blown up.
        Assert.InRange(range, 0.05f, 20f);
        Assert.True(first.Zip(later).Average(p => MathF.Abs(p.First.R - p.Second.R)) > 1e-3f, "the waves did not move");
        var slopes = ocean.m_map1!.ReadPixels();
        Assert.True(slopes.Average(c => MathF.Abs(c.R) + MathF.Abs(c.G)) > 1e-4f, "the filtered map has no slopes");
        Assert.All(first, c => Assert.True(float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B)));
    }

    [Fact]
    public void From_ten_units_above_the_water_the_lower_frame_is_sea_and_the_upper_frame_sky()
    {
        var sky = new Color(1f, 0f, 1f, 1f);
        var surface = new Material(RenderShaders.Find(FFTOcean.SurfaceShader)!);

        // The ocean and the water's renderer share this material, which is how the wave maps reach
        // the surface that is drawn.
        AddOcean(eFFTResolution.FFT_Medium, surface);
        var sea = new SceneObject("sea");
        var water = new SceneObject("water");
        water.Transform.SetParent(sea.Transform, false);
        water.AddComponent<MeshRenderer>().SharedMaterial = surface;
        water.AddComponent<FFTProjectedGrid>();
        var eye = new SceneObject("eye");
        eye.Transform.Position = new Vector3(3f, 10f, -2f);
        var camera = eye.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = sky;
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 2000f;
        camera.TargetTexture = new RenderTexture(64, 64, 24, RenderTextureFormat.RGBA8, "ocean view");
        _host.RunFrames(4);
        var before = camera.TargetTexture.ReadImage();
        _host.RunFrames(3);
        var after = camera.TargetTexture.ReadImage();

        static bool IsSky(Rgba32 p) => p.R > 240 && p.G < 15 && p.B > 240;
        var wrong = new List<string>();
        // Row 0 is the top: the horizon lies just below the middle row of a level camera.
        for (int y = 0; y < 64; y++)
        {
            bool expectSky = y < 31;
            // At 10 units up, the far plane at 2000 lies 10 / 2000 * 32 / tan 30°, about 0.3
            // pixels, below the middle. Rows 31 to 33 may therefore blend sea and sky and are left
            // out.
            if (y is 31 or 32 or 33) continue;
            foreach (int x in new[] { 2, 20, 40, 61 })
                if (IsSky(before.GetPixel(x, y)) != expectSky) wrong.Add($"({x}, {y}) {before.GetPixel(x, y)}");
        }
        // Three frames pass between the two pictures, so a sea that moves must change at least one
        // pixel in the rows well below the horizon.
        int changed = 0;
        for (int y = 40; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (!before.GetPixel(x, y).Equals(after.GetPixel(x, y))) changed++;
        if (wrong.Count > 0 || changed == 0)
        {
            string path = Path.Combine(ImageAssert.OutputFolder, "ocean-view.png");
            Screenshot.WritePng(before, path);
            Assert.Fail($"{wrong.Count} sampled pixels wrong, {changed} sea pixels changed; frame at {path}\n  " + string.Join("\n  ", wrong.Take(12)));
        }
    }
}
