/*
 * Drives a TrailRenderer through Host.Tick with a fixed step, so that ages come out as whole
 * numbers of frames and point counts can be worked out by hand. Move shifts the object before each
 * tick, and the trail records where it stands during that tick. The tests then read the points,
 * oldest first, and the ribbon mesh, which runs the other way from the newest point.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>Trails of an object moved by fixed frames of 1/60 s.</summary>
public sealed class TrailRendererTests : EngineTest
{
    const float Frame = 1f / 60f;

    static TrailRenderer Trail(Action<TrailRenderer>? setup = null)
    {
        var t = new SceneObject("trail").AddComponent<TrailRenderer>();
        setup?.Invoke(t);
        return t;
    }

    /// <summary>Moves the trail's object by <paramref name="step"/> before each of <paramref name="frames"/> frames.</summary>
    void Move(TrailRenderer t, int frames, Vector3 step)
    {
        for (int i = 0; i < frames; i++)
        {
            t.Transform.Position += step;
            Host.Tick(Frame);
        }
    }

    /// <summary>
    /// At 0.06 a frame the first point falls in frame 1 and the next in frame 3, once 0.12 has
    /// passed 0.1, which makes 15 in 30 frames. A time of 0.26 s is 15.6 frames, so ages 0 to 15
    /// survive: 16 points. An object at rest gets its first point without any distance covered.
    /// </summary>
    public static TheoryData<string, float, float, float, int> Points => new()
    {
        // what, time, min vertex distance, step per frame -> points after 30 frames
        { "every frame when moving farther than the distance", 5, 0.1f, 0.2f, 30 },
        { "every other frame when each frame moves 0.6 of the distance", 5, 0.1f, 0.06f, 15 },
        { "only the last 0.26 s", 0.26f, 0.1f, 0.2f, 16 },
        { "nothing with a time of 0", 0, 0.1f, 0.2f, 0 },
        { "one point for an object that stays", 5, 0.1f, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Points_are_recorded_by_distance_and_forgotten_by_age(string what, float time, float distance, float step, int expected)
    {
        var t = Trail(r => { r.Time = time; r.MinVertexDistance = distance; });
        Move(t, 30, new Vector3(step, 0, 0));
        Assert.True(expected == t.PositionCount, $"{what}: {t.PositionCount} points");
        for (int i = 1; i < t.PositionCount; i++)
            Assert.True(t.GetPosition(i).X > t.GetPosition(i - 1).X, $"{what}: the points run oldest first");
    }

    [Fact]
    public void The_ribbon_takes_its_width_and_colour_from_each_points_age()
    {
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        var t = Trail(r =>
        {
            r.Time = 1;
            // Runs over age as a share of Time: 2 at the head, 0 at the tail.
            r.WidthCurve = AnimationCurve.Linear(0, 2, 1, 0);
            r.WidthMultiplier = 0.5f;
            r.ColorGradient = gradient;
        });
        Move(t, 30, new Vector3(0.2f, 0, 0));

        var mesh = t.RenderMesh!;
        var positions = mesh.Vertices;
        var colors = mesh.Colors;
        // This channel holds the direction along the trail in X, Y and Z and the signed half width
        // in W. The two vertices of a point share one position and differ in the sign of W.
        var across = mesh.GetUVs4(2);
        // The newest point was recorded this frame: age 0, full width 2 x 0.5, red; the oldest is 29 frames old.
        Assert.Equal(t.GetPosition(t.PositionCount - 1), positions[0]);
        Assert.Equal(positions[0], positions[1]);
        Assert.Equal(0.5f, across[0].W, 4);
        Assert.Equal(-0.5f, across[1].W, 4);
        Assert.Equal(Color.Red, colors[0]);
        // 29 / 60 = 0.483 s of a 1 s lifetime, which leaves 0.517 of the alpha and a half width of
        // about 0.258.
        float oldAge = 29 * Frame;
        // Two vertices per point, newest first: with 30 points the oldest pair starts at vertex
        // 58.
        int last = (t.PositionCount - 1) * 2;
        Assert.Equal(t.GetPosition(0), positions[last]);
        Assert.Equal(0.5f * (1 - oldAge), across[last].W, 3);
        Assert.Equal(1 - oldAge, colors[last].A, 3);
        Assert.True(across[0].X > 0 && across[0].Y == 0, "the direction along the trail points to the head");
        // Thirty points make 29 quads of six indices, 174 in all.
        Assert.Equal((t.PositionCount - 1) * 6, mesh.GetIndices(0).Length);
    }

    [Fact]
    public void Emitting_off_clear_and_time_scale_0_hold_or_empty_the_trail()
    {
        var t = Trail(r => r.Time = 0.5f);
        Move(t, 10, new Vector3(1, 0, 0));
        Assert.Equal(10, t.PositionCount);

        // Stops recording but not ageing. The oldest point is now 19 frames or 0.32 s old, still
        // under 0.5 s, so all ten remain while the object moves on to x = 20.
        t.Emitting = false;
        Move(t, 10, new Vector3(1, 0, 0));
        Assert.Equal(10, t.PositionCount);
        Assert.Equal(new Vector3(10, 0, 0), t.GetPosition(9));

        // Sixty ticks would outlast the 0.5 s lifetime if ages followed unscaled time.
        Time.TimeScale = 0;
        Move(t, 60, Vector3.Zero);
        Assert.Equal(10, t.PositionCount);
        Time.TimeScale = 1;
        // The newest point reaches 10 + 25 = 35 frames, or 0.58 s, so the whole trail has expired.
        Move(t, 25, Vector3.Zero);
        Assert.Equal(0, t.PositionCount);
        Assert.Null(t.RenderMesh);

        t.Emitting = true;
        Move(t, 5, new Vector3(1, 0, 0));
        t.Clear();
        Assert.Equal(0, t.PositionCount);
        // After Clear the next frame must start afresh at the object, with no link to the points
        // before.
        Move(t, 1, new Vector3(1, 0, 0));
        Assert.Equal(1, t.PositionCount);
        Assert.Equal(t.Transform.Position, t.GetPosition(0));
    }
}
