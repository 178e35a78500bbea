/*
 * Checks the seeded random stream and the Perlin noise by properties that must hold for their
 * output, with no table of expected numbers. Equal seeds must replay equal sequences, and each
 * draw must stay in its range. Averages over many draws then show that the spread is even, and a
 * walk across the noise plane shows that it is bounded, continuous and varied.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class RandomAndNoiseTests
{
    [Fact]
    public void A_seed_gives_the_same_sequence_and_values_stay_in_their_ranges()
    {
        var a = new RandomStream(1234);
        var b = new RandomStream(1234);
        var c = new RandomStream(1235);
        var first = Enumerable.Range(0, 50).Select(_ => a.Value).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Value).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => c.Value).ToArray());
        // Seeding again rewinds the stream: after 50 draws, the next value must be first[0] once
        // more.
        a.InitState(1234);
        Assert.Equal(first[0], a.Value);

        var ints = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            float f = a.Range(-3f, 5f);
            Assert.InRange(f, -3f, 5f);
            int n = a.Range(2, 6);
            // The integer range leaves out its upper bound, so Range(2, 6) gives 2 to 5, while the
            // float range above may return either end. The set filled here later proves that all
            // four values occur.
            Assert.InRange(n, 2, 5);
            ints.Add(n);
            Assert.True(a.InsideUnitSphere.LengthSquared() <= 1f);
            Assert.Equal(1f, a.OnUnitSphere.Length(), 4);
            Assert.Equal(1f, a.Rotation.Length(), 4);
        }
        Assert.Equal([2, 3, 4, 5], ints.Order());
        Assert.Equal(7, a.Range(7, 7));
    }

    [Fact]
    public void Points_inside_the_sphere_fill_it_evenly_by_volume()
    {
        var r = new RandomStream(99);
        int inner = 0;
        const int N = 20000;
        var mean = Vector3.Zero;
        for (int i = 0; i < N; i++)
        {
            var p = r.InsideUnitSphere;
            mean += p;
            // With an even spread the chance is 0.5 cubed, or 0.125, so about 2500 of 20000 points
            // count. A radius drawn uniformly would give about half and fail.
            if (p.Length() < 0.5f) inner++;
        }
        // The inner half radius holds an eighth of the volume.
        Assert.InRange(inner / (float)N, 0.11f, 0.14f);
        Assert.True((mean / N).Length() < 0.03f);
    }

    [Fact]
    public void Perlin_noise_is_smooth_repeatable_and_half_at_lattice_points()
    {
        Assert.Equal(0.5f, Noise.Perlin(3f, 7f));
        Assert.Equal(0.5f, Noise.Perlin(-2f, 0f));
        Assert.Equal(Noise.Perlin(1.3f, 2.7f), Noise.Perlin(1.3f, 2.7f));
        // The pattern repeats after 256 units along x. Four decimals are compared because adding
        // 256 costs the float some low bits of 1.3.
        Assert.Equal(Noise.Perlin(1.3f, 2.7f), Noise.Perlin(1.3f + 256f, 2.7f), 4);
        float min = 1, max = 0;
        for (int i = 0; i < 4000; i++)
        {
            float x = i * 0.0371f, y = i * 0.0193f;
            float v = Noise.Perlin(x, y);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(Noise.Perlin(x + 0.001f, y) - v) < 0.01f, $"jump at {x}, {y}");
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(max - min > 0.4f, $"range {min}..{max}");
    }
}
