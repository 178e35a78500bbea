/*
 * Exercises the flock at three levels: the steering function and the two jobs run directly on
 * hand-built native arrays, the controller spawning boids from templates, and whole flocks ticked
 * on a headless host. The job tests fill the arrays themselves, schedule, complete and only then
 * read the results back. The controller tests go through Template, Circle and Flock, which build
 * everything inactive and then switch on just the flock object. Host and log capture belong to the
 * test instance, and xUnit makes a new instance for each case, so neither carries over between
 * cases.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Jobs;
using Engine.Physics;
using TestSupport;

namespace Client.Tests.Flocking;

/// <summary>The flock: spawning, the two jobs, the per-boid movement and the band it keeps around its path.</summary>
public sealed class BoidTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    /// <summary>
    /// Called by xUnit after each case, including each row of a theory.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Builds a boid template that is left inactive, so that only what the controller spawns from
    /// it takes part in the scene.
    /// </summary>
    static SceneObject Template(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<BoidBehaviour>();
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Spaces the points evenly on a horizontal circle around the y axis, beginning on +x. With 4
    /// points, radius 10 and height 5 they are about (10,5,0), (0,5,10), (-10,5,0) and (0,5,-10).
    /// </summary>
    static Transform[] Circle(int points, float radius, float height)
    {
        var list = new Transform[points];
        for (int i = 0; i < points; i++)
        {
            float a = i * MathF.Tau / points;
            list[i] = new SceneObject($"path {i}").Transform;
            list[i].Position = new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        }
        return list;
    }

    /// <summary>
    /// The object is inactive while the fields are filled and activated last, because activation is
    /// what spawns the boids: callers read HasFlock and Boids straight after this returns, without
    /// a tick. Activating earlier would start the controller with no path, templates or count.
    /// </summary>
    static BoidController Flock(Transform[] path, SceneObject[] templates, int count, bool jobs = true)
    {
        var o = new SceneObject("flock");
        o.SetActive(false);
        var c = o.AddComponent<BoidController>();
        c.pathPoints = path;
        c.boidPrefab = templates;
        c.spawnCount = count;
        c.UseJobs = jobs;
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// The rows fit a unit vector from b to a, scaled by 1 - distance / neighbour distance and held
    /// at zero beyond it. For a = 0.5 and b = 1 the distance is 0.5, so the scale is 1 - 0.25 =
    /// 0.75 and the direction is -x, giving -0.75. With both at one spot there is no direction, and
    /// the result must be zero rather than NaN.
    /// </summary>
    [Theory]
    // a, b, neighbour distance -> separation
    [InlineData(1f, 0f, 2f, 0.5f)]
    [InlineData(2f, 0f, 2f, 0f)]
    [InlineData(3f, 0f, 2f, 0f)]
    [InlineData(0.5f, 1f, 2f, -0.75f)]
    [InlineData(0f, 0f, 2f, 0f)]
    public void Separation_pushes_apart_less_with_distance_and_nothing_at_one_spot(float a, float b, float neighborDist, float expectedX)
    {
        var s = BoidSteering.Separation(new Vector3(a, 0, 0), new Vector3(b, 0, 0), neighborDist);
        Assert.False(float.IsNaN(s.X));
        Assert.Equal(expectedX, s.X, 5);
        Assert.Equal(0f, s.Y);
    }

    /// <summary>
    /// The limit is strict: 2.9 moves the target on, exactly 3.0 leaves it. From target 2 on a path
    /// of 3 the next index is 3, which wraps to 0.
    /// </summary>
    [Theory]
    // distance to the target point, target -> target after the job (path of 3)
    [InlineData(2.9f, 2, 0)]
    [InlineData(2.9f, 0, 1)]
    [InlineData(3.0f, 2, 2)]
    [InlineData(5f, 1, 1)]
    public void The_first_job_copies_the_pose_and_moves_the_target_on_within_3_units_wrapping_after_the_last(float distance, int target, int expected)
    {
        var path = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0) };
        var boid = new SceneObject("boid").Transform;
        // Lifting the boid straight up from its target makes the distance exactly the row's value,
        // while the other points stay at least 10 units away.
        boid.Position = path[target] + new Vector3(0, distance, 0);
        using var transforms = new TransformAccessArray([boid]);
        var positions = new NativeArray<Vector3>(1, Allocator.Persistent);
        var rotations = new NativeArray<Quaternion>(1, Allocator.Persistent);
        var indexes = new NativeArray<int>([target], Allocator.Persistent);
        var pathArray = new NativeArray<Vector3>(path, Allocator.Persistent);
        // The job writes into the caller's arrays, so Complete has to return before the asserts
        // read them. The persistent arrays are then released by hand.
        new BoidController.UpdateArrayJob { BoidPositions = positions, BoidRotations = rotations, PathPositions = pathArray, BoidIndexs = indexes }
            .Schedule(transforms).Complete();
        Assert.Equal(expected, indexes[0]);
        Assert.Equal(boid.Position, positions[0]);
        positions.Dispose(); rotations.Dispose(); indexes.Dispose(); pathArray.Dispose();
    }

    [Fact]
    public void A_neighbour_at_exactly_the_neighbour_distance_counts_and_one_just_past_it_does_not()
    {
        // Runs the movement job once for boid a at the origin and boid b at otherX on the x axis,
        // and returns a's velocity. The only target lies straight ahead on +z, so any x in the
        // result comes from the neighbour. The velocity is copied out before the arrays are
        // disposed.
        Vector3 Steer(float otherX)
        {
            var transforms = new TransformAccessArray([new SceneObject("a").Transform, new SceneObject("b").Transform]);
            transforms[1].Position = new Vector3(otherX, 0, 0);
            var velocities = new NativeArray<Vector3>(2, Allocator.Persistent);
            var positions = new NativeArray<Vector3>([Vector3.Zero, new Vector3(otherX, 0, 0)], Allocator.Persistent);
            var rotations = new NativeArray<Quaternion>([Quaternion.Identity, Quaternion.Identity], Allocator.Persistent);
            var indexes = new NativeArray<int>(2, Allocator.Persistent);
            var path = new NativeArray<Vector3>([new Vector3(0, 0, 50)], Allocator.Persistent);
            new BoidController.TransformJob
            {
                BoidVelocities = velocities, BoidPositions = positions, BoidRotations = rotations, BoidIndexs = indexes, PathPositions = path,
                RotationCoeff = 4, DeltaTime = 0.01f, NeighborDist = 2f, Speed = 1000f,
            }.Schedule(transforms).Complete();
            var v = velocities[0];
            velocities.Dispose(); positions.Dispose(); rotations.Dispose(); indexes.Dispose(); path.Dispose(); transforms.Dispose();
            return v;
        }
        // The distance check is inclusive: at 2 with a limit of 2 the neighbour still counts, at
        // 2.001 it is ignored and x stays zero.
        var counted = Steer(2f);
        var outside = Steer(2.001f);
        // Counted: the neighbour pulls the centre towards +x (its separation is zero at that distance).
        Assert.True(counted.X > 0.005f, counted.ToString());
        Assert.Equal(0f, outside.X, 5);
        // A NaN in y or z would pass the check on x above; the length turns NaN if any component
        // is.
        Assert.False(float.IsNaN(counted.Length()));
    }

    [Fact]
    public void With_one_neighbour_the_pull_is_towards_the_target_and_the_neighbour_not_along_the_target_position()
    {
        // Far from the world origin: the target lies ahead (+z), the neighbour beside (+x).
        var transforms = new TransformAccessArray([new SceneObject("a").Transform, new SceneObject("b").Transform]);
        // The offset of 100 separates two directions that look alike near the origin. From the
        // boid to the target is pure +z, while the target's own position vector (100, 0, 10)
        // points almost entirely along +x.
        transforms[0].Position = new Vector3(100, 0, 0);
        transforms[1].Position = new Vector3(101, 0, 0);
        var velocities = new NativeArray<Vector3>(2, Allocator.Persistent);
        // The same positions as on the transforms; the job is given both, and in a running flock
        // the first job does this copying.
        var positions = new NativeArray<Vector3>([new Vector3(100, 0, 0), new Vector3(101, 0, 0)], Allocator.Persistent);
        var rotations = new NativeArray<Quaternion>([Quaternion.Identity, Quaternion.Identity], Allocator.Persistent);
        var indexes = new NativeArray<int>(2, Allocator.Persistent);
        var path = new NativeArray<Vector3>([new Vector3(100, 0, 10)], Allocator.Persistent);
        new BoidController.TransformJob
        {
            BoidVelocities = velocities, BoidPositions = positions, BoidRotations = rotations, BoidIndexs = indexes, PathPositions = path,
            RotationCoeff = 4, DeltaTime = 0.01f, NeighborDist = 2f, Speed = 1000f,
        }.Schedule(transforms).Complete();
        var v = velocities[0];
        // Mostly ahead, and pushed away from the neighbour; pulled along the target's position vector
        // (outward, +x) the boid would turn sideways instead.
        Assert.True(v.Z > 0.3f, v.ToString());
        // The neighbour 1 unit away gives a separation of -0.5 in x, against a pull towards the
        // centre in +x. The sum must stay slightly negative or zero.
        Assert.InRange(v.X, -0.2f, 0f);
        velocities.Dispose(); positions.Dispose(); rotations.Dispose(); indexes.Dispose(); path.Dispose(); transforms.Dispose();
    }

    /// <summary>
    /// Five boids from two templates take them by index modulo 2, so crow gets 0, 2 and 4. The
    /// order in Boids is the spawn order, and each name starts with its template's name.
    /// </summary>
    [Fact]
    public void Templates_are_used_in_turn_and_each_boid_knows_its_controller()
    {
        var flock = Flock(Circle(4, 10, 5), [Template("crow"), Template("gull")], 5);
        Assert.True(flock.HasFlock);
        Assert.Equal(5, flock.Boids.Count);
        Assert.Equal(["crow", "gull", "crow", "gull", "crow"], flock.Boids.Select(b => b.Name.StartsWith("crow", StringComparison.Ordinal) ? "crow" : "gull"));
        Assert.All(flock.Boids, b => Assert.Same(flock, b.GetComponent<BoidBehaviour>()!.controller));
        Assert.All(flock.Boids, b => Assert.False(b.GetComponent<BoidBehaviour>()!.EnableLegacyMovement));
        Assert.All(flock.Boids, b => Assert.InRange(b.Transform.LocalScale.X, 0.7f, 1f));
        Assert.Equal([-30f, -60f, -90f, 30f, 60f, 90f], flock.Angles.ToArray());

        // Disabling the controller takes the flock down; the boids' destruction is checked after
        // one further tick.
        flock.Enabled = false;
        _host.Tick();
        Assert.False(flock.HasFlock);
        Assert.All(flock.Boids, b => Assert.True(b.IsDestroyed));
    }

    /// <summary>
    /// A count of zero is a valid flock with an empty list, and its jobs must run over empty
    /// arrays. A missing path or template list gives no flock at all.
    /// </summary>
    [Fact]
    public void No_boids_run_jobs_over_nothing_and_no_path_or_template_makes_no_flock_logged_once()
    {
        var empty = Flock(Circle(3, 5, 0), [Template("crow")], 0);
        _host.RunFrames(3);
        Assert.True(empty.HasFlock);
        Assert.Empty(empty.Boids);

        var pathless = Flock([], [Template("crow")], 4);
        // Enabling again makes the controller meet the empty path a second time, yet the message
        // must appear just once in the log and not as an error.
        pathless.Enabled = false;
        pathless.Enabled = true;
        var templateless = Flock(Circle(3, 5, 0), [], 4);
        _host.RunFrames(2);
        Assert.False(pathless.HasFlock);
        Assert.False(templateless.HasFlock);
        Assert.Single(_log.Messages, m => m.Text.Contains("no path points", StringComparison.Ordinal));
        Assert.Single(_log.Messages, m => m.Text.Contains("no boid templates", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void With_jobs_off_every_boid_moves_itself_by_the_colliders_around_it()
    {
        var flock = Flock(Circle(4, 10, 5), [Template("crow")], 6, jobs: false);
        Assert.All(flock.Boids, b => Assert.True(b.GetComponent<BoidBehaviour>()!.EnableLegacyMovement));
        // ToArray fixes the positions now. Select is lazy, so without it both sequences would read
        // the positions after the 30 frames and the distance would be zero.
        var before = flock.Boids.Select(b => b.Transform.Position).ToArray();
        _host.RunFrames(30);
        var after = flock.Boids.Select(b => b.Transform.Position).ToArray();
        for (int i = 0; i < before.Length; i++)
        {
            // 30 frames at about 6 units a second, varied by the noise up to half either way.
            float moved = Vector3.Distance(before[i], after[i]);
            Assert.InRange(moved, 0.5f, 6f);
        }
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Over_600_frames_every_boid_stays_in_a_band_around_the_path()
    {
        const float Radius = 12f, Height = 6f;
        var flock = Flock(Circle(8, Radius, Height), [Template("crow"), Template("gull")], 24);
        float worst = 0f;
        var visited = new HashSet<int>();
        for (int f = 0; f < 600; f++)
        {
            _host.Tick();
            foreach (var b in flock.Boids)
            {
                var p = b.Transform.Position;
                // Distance from the nearest point of the circle itself: the horizontal radius
                // error and the height error as two sides of a right triangle. A boid at (15, 10,
                // 0) is 3 out and 4 up, so 5 off; one at the circle's centre is 12 off and fails.
                float off = MathF.Sqrt(MathF.Pow(new Vector2(p.X, p.Z).Length() - Radius, 2) + MathF.Pow(p.Y - Height, 2));
                // NaN > 10 is false, so without this check a NaN would surface only after the
                // loop, through worst, with no frame or boid named.
                Assert.False(float.IsNaN(off));
                if (off > 10f) Assert.Fail($"frame {f}: boid {b.Name} at {p}, off {off}, targets {string.Join(",", flock.BoidIndexs.ToArray())}");
                worst = MathF.Max(worst, off);
            }
            // Collects the target index of each boid in this frame; a set of 8 at the end means
            // each of the 8 path points was reached for.
            foreach (int i in flock.BoidIndexs) visited.Add(i);
        }
        Assert.True(worst < 10f, $"a boid strayed {worst} units from the path");
        // The boids go round: every path point was a target at some time.
        Assert.Equal(8, visited.Count);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The struct must take one byte when marshalled, where a plain bool takes four by default. Its
    /// text is lower case, unlike the True and False of System.Boolean.
    /// </summary>
    [Fact]
    public void The_job_safe_boolean_converts_both_ways_and_prints_like_a_boolean()
    {
        boolean yes = true, no = false;
        Assert.True(yes);
        Assert.False(no);
        Assert.Equal((byte)1, yes.boolValue);
        Assert.Equal("true", yes.ToString());
        Assert.Equal("false", no.ToString());
        Assert.Equal(1, System.Runtime.InteropServices.Marshal.SizeOf<boolean>());
    }
}
