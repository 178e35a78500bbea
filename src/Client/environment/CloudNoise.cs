using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// The noise textures the cloud ray marchers sample, made in code and tiling seamlessly: a base volume of
/// Perlin noise carved by Worley cells (the rounded cloud shapes), a detail volume of Worley noise (the eroded
/// edges), a curl map (the swirling distortion, red and green around 0.5) and a coverage map (where clouds are).
/// The same seed always gives the same texture.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the cloud components.")]
public static class CloudNoise
{
    /// <summary>Perlin-Worley noise in a cube of <paramref name="size"/> voxels (one channel).</summary>
    public static Texture3D BaseVolume(int size = 64, int seed = 1) => Volume(size, "Clouds base noise", (x, y, z) =>
    {
        float perlin = 0.5f + 0.5f * Fbm(x, y, z, 4, 3, seed);
        float worley = WorleyFbm(x, y, z, 4, seed + 101);
        return Math.Clamp(Remap(perlin, worley - 1f, 1f), 0f, 1f);
    });

    /// <summary>Worley noise of three octaves in a cube of <paramref name="size"/> voxels (one channel).</summary>
    public static Texture3D DetailVolume(int size = 32, int seed = 2) => Volume(size, "Clouds detail noise",
        (x, y, z) => WorleyFbm(x, y, z, 4, seed));

    /// <summary>The curl of a tiling Perlin field, in red and green (0.5 is no distortion).</summary>
    public static Texture2D CurlMap(int size = 128, int seed = 3)
    {
        var colors = new Color[size * size];
        float e = 1f / size;
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float dx = Fbm(u + e, v, 0, 4, 2, seed) - Fbm(u - e, v, 0, 4, 2, seed);
                float dy = Fbm(u, v + e, 0, 4, 2, seed) - Fbm(u, v - e, 0, 4, 2, seed);
                // The curl of a potential: (d/dy, -d/dx), scaled into 0..1.
                var curl = new Vector2(dy, -dx) / (2f * e) * (0.5f / 8f);
                colors[y * size + x] = new Color(Math.Clamp(0.5f + curl.X, 0f, 1f), Math.Clamp(0.5f + curl.Y, 0f, 1f), 0f, 1f);
            }
        });
        return Map(size, colors, "Clouds curl");
    }

    /// <summary>Where the clouds are: tiling Perlin noise of four octaves in the red channel (0 clear sky, 1 covered).</summary>
    public static Texture2D CoverageMap(int size = 256, int seed = 4)
    {
        var colors = new Color[size * size];
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float c = Math.Clamp(0.5f + 1.2f * Fbm((x + 0.5f) / size, (y + 0.5f) / size, 0, 4, 4, seed), 0f, 1f);
                colors[y * size + x] = new Color(c, c, c, 1f);
            }
        });
        return Map(size, colors, "Clouds coverage");
    }

    /// <summary>
    /// Gradient noise at (x, y, z) in units of the tile (0..1 repeats), with <paramref name="period"/> cells per
    /// tile; about -0.7..0.7.
    /// </summary>
    public static float Perlin(float x, float y, float z, int period, int seed)
    {
        x *= period; y *= period; z *= period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fy = y - y0, fz = z - z0;
        float u = Fade(fx), v = Fade(fy), w = Fade(fz);
        float Corner(int i, int j, int k) =>
            Gradient(Hash(Wrap(x0 + i, period), Wrap(y0 + j, period), Wrap(z0 + k, period), seed), fx - i, fy - j, fz - k);
        float a = Lerp(Lerp(Corner(0, 0, 0), Corner(1, 0, 0), u), Lerp(Corner(0, 1, 0), Corner(1, 1, 0), u), v);
        float b = Lerp(Lerp(Corner(0, 0, 1), Corner(1, 0, 1), u), Lerp(Corner(0, 1, 1), Corner(1, 1, 1), u), v);
        return Lerp(a, b, w);
    }

    /// <summary>
    /// Inverted distance to the nearest of one random point per cell (1 on a point, 0 a cell away or more), with
    /// <paramref name="period"/> cells per tile.
    /// </summary>
    public static float Worley(float x, float y, float z, int period, int seed)
    {
        x *= period; y *= period; z *= period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y), cz = (int)MathF.Floor(z);
        float best = float.MaxValue;
        for (int k = -1; k <= 1; k++)
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                {
                    int h = Hash(Wrap(cx + i, period), Wrap(cy + j, period), Wrap(cz + k, period), seed);
                    var point = new Vector3(cx + i + Unit(h), cy + j + Unit(h * 31 + 7), cz + k + Unit(h * 131 + 11));
                    best = MathF.Min(best, Vector3.DistanceSquared(point, new Vector3(x, y, z)));
                }
        return 1f - Math.Clamp(MathF.Sqrt(best), 0f, 1f);
    }

    static float Fbm(float x, float y, float z, int period, int octaves, int seed)
    {
        float sum = 0f, amplitude = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amplitude * Perlin(x, y, z, period << o, seed + o);
            norm += amplitude;
            amplitude *= 0.5f;
        }
        return sum / norm;
    }

    static float WorleyFbm(float x, float y, float z, int period, int seed) =>
        Worley(x, y, z, period, seed) * 0.625f + Worley(x, y, z, period * 2, seed + 1) * 0.25f + Worley(x, y, z, period * 4, seed + 2) * 0.125f;

    static Texture3D Volume(int size, string name, Func<float, float, float, float> sample)
    {
        var colors = new Color[size * size * size];
        Parallel.For(0, size, z =>
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float v = sample((x + 0.5f) / size, (y + 0.5f) / size, (z + 0.5f) / size);
                    colors[(z * size + y) * size + x] = new Color(v, v, v, 1f);
                }
        });
        var texture = new Texture3D(size, size, size, TextureFormat.R8, name: name) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }

    static Texture2D Map(int size, Color[] colors, string name)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, name: name) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }

    static float Remap(float v, float lo, float hi) => hi - lo > 1e-6f ? (v - lo) / (hi - lo) : 0f;

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static int Wrap(int i, int period) => ((i % period) + period) % period;

    static float Unit(int h) => (uint)Mix(h) / (float)uint.MaxValue;

    static int Hash(int x, int y, int z, int seed) => Mix(x * 73856093 ^ Mix(y * 19349663 ^ Mix(z * 83492791 ^ seed)));

    static int Mix(int v)
    {
        uint h = (uint)v;
        h ^= h >> 16;
        h *= 0x7feb352d;
        h ^= h >> 15;
        h *= 0x846ca68b;
        h ^= h >> 16;
        return (int)h;
    }

    static float Gradient(int hash, float x, float y, float z) => (hash & 15) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x + z,
        5 => -x + z,
        6 => x - z,
        7 => -x - z,
        8 => y + z,
        9 => -y + z,
        10 => y - z,
        11 => -y - z,
        12 => x + y,
        13 => -x + y,
        14 => -y + z,
        _ => -y - z,
    };
}
