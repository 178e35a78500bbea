using System.Numerics;
using Client.Effects;

namespace Client.Tests.Effects;

/// <summary>The trail's spline: segments, cumulative distances, sampling by length fraction and the end rules.</summary>
public sealed class SplineTests
{
    static Spline Through(params float[] xs)
    {
        var spline = new Spline();
        foreach (float x in xs) spline.AddControlPoint(new Vector3(x, 0, 0), new Vector3(0, x, 0));
        spline.Refresh();
        return spline;
    }

    [Fact]
    public void Every_point_with_a_successor_is_a_segment_with_its_cumulative_distance()
    {
        var spline = Through(0, 1, 3, 6);
        Assert.Equal(3, spline.SegmentCount);
        Assert.Equal([0f, 1f, 3f], Enumerable.Range(0, 3).Select(i => spline.Segment(i)!.Distance));
        Assert.Equal([0, 1, 2], Enumerable.Range(0, 3).Select(i => spline.Segment(i)!.SegmentIndex));
        Assert.Null(spline.Segment(3));
        Assert.Null(spline.Segment(-1));
        Assert.Equal(-1, spline[3].SegmentIndex);
    }

    // The last segment's distance is the length sampled: fractions cover the segments before the last one.
    // A missing previous point is the first point itself, so the first segment bends (0.4375, not 0.5).
    [Theory]
    [InlineData(new float[] { 0, 1, 2, 3 }, 0f, 0f)]
    [InlineData(new float[] { 0, 1, 2, 3 }, 0.25f, 0.4375f)]
    [InlineData(new float[] { 0, 1, 2, 3 }, 0.5f, 1f)]
    [InlineData(new float[] { 0, 1, 2, 3 }, 0.75f, 1.5f)]
    [InlineData(new float[] { 0, 1, 2, 3 }, 1f, 2f)]
    [InlineData(new float[] { 0, 1, 2, 3 }, 7f, 2f)]
    [InlineData(new float[] { 0, 1, 2, 3 }, -1f, 0f)]
    [InlineData(new float[] { 0, 1, 3 }, 0.5f, 0.375f)]
    [InlineData(new float[] { 5, 5, 5 }, 0.5f, 5f)]
    [InlineData(new float[] { 2, 4 }, 0.5f, 2f)]
    public void Positions_follow_the_uniform_catmull_rom_curve_by_length_fraction(float[] xs, float t, float x)
    {
        var spline = Through(xs);
        Assert.Equal(new Vector3(x, 0, 0), spline.PositionAt(t));
        Assert.Equal(new Vector3(0, x, 0), spline.NormalAt(t));
    }

    [Fact]
    public void The_curve_is_evaluated_in_double_precision()
    {
        // Far from the origin single precision loses the small differences between the terms.
        var spline = Through(1_000_000f, 1_000_001f, 1_000_002f, 1_000_003f, 1_000_004f);
        Assert.Equal(1_000_001.5f, spline.PositionAt(0.5f).X);
        Assert.Equal(1_000_001.5f, Spline.CatmullRom(new(1_000_000f), new(1_000_001f), new(1_000_002f), new(1_000_003f), 0.5).X);
    }

    [Fact]
    public void An_empty_spline_samples_to_zero()
    {
        var spline = new Spline();
        spline.Refresh();
        Assert.Equal(Vector3.Zero, spline.PositionAt(0.5f));
        spline.AddControlPoint(Vector3.One, Vector3.One);
        spline.Refresh();
        Assert.Equal(0, spline.SegmentCount);
        Assert.Equal(Vector3.Zero, spline.NormalAt(0.5f));
        Assert.Equal(20, new Spline().Granularity);
    }
}
