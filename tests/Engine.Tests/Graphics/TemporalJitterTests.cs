/*
 * Checks the jitter offsets as plain numbers, then compares a point projected with and without
 * jitter, needing no graphics device.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>The sub-pixel jitter of temporal anti-aliasing: its cycle of offsets and how it moves a projection.</summary>
public sealed class TemporalJitterTests
{
    [Fact]
    public void The_offsets_cycle_through_eight_distinct_points_inside_half_a_pixel()
    {
        var offsets = Enumerable.Range(0, 8).Select(TemporalAntialiasingPass.JitterOffset).ToArray();
        Assert.Equal(8, offsets.Distinct().Count());
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) < 0.5f && MathF.Abs(o.Y) < 0.5f, $"{o}"));
        // Index 11 wraps to 11 - 8 = 3.
        Assert.Equal(offsets[3], TemporalAntialiasingPass.JitterOffset(11));
        // The first Halton point in bases 2 and 3 is (1/2, 1/3); less half a pixel that gives (0,
        // -1/6).
        Assert.Equal(new Vector2(0f, 1f / 3f - 0.5f), offsets[0]);
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(false, 40f)]
    [InlineData(true, 2f)]
    [InlineData(true, 40f)]
    public void A_jittered_projection_moves_every_depth_by_the_same_fraction_of_a_pixel(bool orthographic, float depth)
    {
        var projection = orthographic ? Projection.Orthographic(3f, 1.5f, 0.3f, 100f) : Projection.Perspective(50f, 1.5f, 0.3f, 100f);
        var offset = new Vector2(0.25f, -0.4f);
        var jittered = TemporalAntialiasingPass.JitteredProjection(projection, offset, 320, 200);
        var point = new Vector4(0.7f, -0.3f, depth, 1f);
        var a = Vector4.Transform(point, projection);
        var b = Vector4.Transform(point, jittered);
        // Clip space is two units wide after the divide by W, so half the image size turns the
        // difference into pixels. Under perspective W grows with depth, so the jitter must scale
        // with it to give the same shift at 2 and 40.
        var shiftPixels = new Vector2((b.X / b.W - a.X / a.W) * 320f / 2f, (b.Y / b.W - a.Y / a.W) * 200f / 2f);
        Assert.Equal(offset.X, shiftPixels.X, 3);
        Assert.Equal(offset.Y, shiftPixels.Y, 3);
        Assert.Equal(a.Z / a.W, b.Z / b.W, 5);
    }
}
