/*
 * Steps particle systems through time and compares their particles, clocks and meshes with values
 * worked out by hand or with a second system run another way. Make builds a system from a setup
 * action and a fixed seed, so two systems with the same setup draw the same random values. Time
 * passes through Host frames for playing systems or through Simulate for ones that were not
 * started. Snapshot then copies the live particles in a sorted order, and AssertSame compares two
 * such copies.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Particles;

namespace Engine.Tests.Particles;

/// <summary>Particle systems stepped by fixed frames of 1/60 s from a seeded random stream.</summary>
public sealed class ParticleSystemTests : EngineTest
{
    const float Frame = 1f / 60f;

    static ParticleSystem Make(string name = "fx", bool play = true, Action<ParticleSystem>? setup = null)
    {
        var o = new SceneObject(name);
        // Setup has to finish before activation: PlayOnAwake starts the system when the object
        // becomes active, and a burst at time 0 must already be there.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 7;
        ps.PlayOnAwake = play;
        // With a rate of 0 and a life of 100 s, the particles are those that setup asks for, and
        // none expires during a test unless setup shortens the life.
        ps.StartLifetime = 100f;
        ps.RateOverTime = 0f;
        setup?.Invoke(ps);
        o.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The system's own particle order is not relied on. Sorting by age, then x, then y lines up
    /// the same particle from two systems, so that they can be compared index by index.
    /// </summary>
    static Particle[] Snapshot(ParticleSystem ps)
    {
        var all = new Particle[ps.ParticleCount];
        ps.GetParticles(all);
        return [.. all.OrderBy(p => p.Age).ThenBy(p => p.Position.X).ThenBy(p => p.Position.Y)];
    }

    /// <summary>
    /// Age, position and velocity may differ a little, as they depend on how time was cut into
    /// steps. Lifetime, start size and start colour come from the random stream and must match
    /// exactly, which shows that both systems drew the same values in the same order.
    /// </summary>
    static void AssertSame(Particle[] expected, Particle[] actual, string what)
    {
        // Checked first because the loop indexes both arrays by the expected length.
        Assert.True(expected.Length == actual.Length, $"{what}: {actual.Length} particles, expected {expected.Length}");
        for (int i = 0; i < expected.Length; i++)
        {
            var (e, a) = (expected[i], actual[i]);
            Assert.True(MathF.Abs(e.Age - a.Age) < 1e-4f && Vector3.Distance(e.Position, a.Position) < 1e-3f && Vector3.Distance(e.Velocity, a.Velocity) < 1e-3f
                && e.Lifetime == a.Lifetime && e.StartSize == a.StartSize && e.StartColor == a.StartColor,
                $"{what}: particle {i} is {a}, expected {e}");
        }
    }

    /// <summary>
    /// Worked counts: the repeated burst fires at 0.5, 0.7 and 0.9 s, so 3 x 4 = 12. A delay of 0.5
    /// s leaves 0.55 s, with births at 0 to 0.5, so 6. The 0.4 s loop bursts at 0, 0.4 and 0.8 s,
    /// so 3 x 3 = 9. The 0.45 s cycle gives births at 0 to 0.4 and then ends, so 5. With a life of
    /// 0.57 s, births before 0.48 s are gone, which leaves 0.5 to 1.0, so 6.
    /// </summary>
    public static TheoryData<string, int, Action<ParticleSystem>> Counts => new()
    {
        // 63 frames = 1.05 s: births at 0, 0.1, ..., 1.0.
        { "rate 10 from the start", 11, ps => ps.RateOverTime = 10f },
        { "a burst of 30 at the start", 30, ps => ps.Bursts = [new ParticleBurst(0, 30)] },
        { "a burst of 4 repeated three times", 12, ps => ps.Bursts = [new ParticleBurst(0.5f, 4, 4, 3, 0.2f)] },
        { "a burst too late for the time played", 0, ps => ps.Bursts = [new ParticleBurst(1.5f, 9)] },
        { "rate and a burst together", 16, ps => { ps.RateOverTime = 10f; ps.Bursts = [new ParticleBurst(0.25f, 5)]; } },
        { "rate after a start delay of 0.5 s", 6, ps => { ps.RateOverTime = 10f; ps.StartDelay = 0.5f; } },
        { "a 0.4 s cycle that loops repeats its burst", 9, ps => { ps.Duration = 0.4f; ps.Bursts = [new ParticleBurst(0, 3)]; } },
        { "a 0.45 s cycle that does not loop emits once", 5, ps => { ps.Duration = 0.45f; ps.Looping = false; ps.RateOverTime = 10f; } },
        { "lifetime 0.57 s keeps the births of the last 0.57 s", 6, ps => { ps.RateOverTime = 10f; ps.StartLifetime = 0.57f; } },
        { "the maximum caps the count", 7, ps => { ps.RateOverTime = 100f; ps.MaxParticles = 7; } },
        { "emission switched off", 0, ps => { ps.RateOverTime = 10f; ps.Bursts = [new ParticleBurst(0, 3)]; ps.EmissionEnabled = false; } },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Rate_and_bursts_emit_the_expected_count(string what, int expected, Action<ParticleSystem> setup)
    {
        var ps = Make(setup: setup);
        Host.RunFrames(63, Frame);
        Assert.True(expected == ps.ParticleCount, $"{what}: {ps.ParticleCount} particles");
        // The count alone could hide an expired particle that stands in for a missing birth, so
        // the ages are checked as well.
        Assert.All(Snapshot(ps), p => Assert.True(p.Age < p.Lifetime, $"{what}: {p} outlived its lifetime"));
    }

    [Fact]
    public void Lifetimes_between_two_constants_end_each_particle_at_its_own_age()
    {
        var ps = Make(setup: p => { p.StartLifetime = new MinMaxCurve(0.2f, 0.8f); p.Bursts = [new ParticleBurst(0, 200)]; });
        // One frame is enough to emit the burst at time 0, and it is far shorter than the least
        // lifetime of 0.2 s, so all 200 are still there to be read.
        Host.Tick(Frame);
        var lifetimes = Snapshot(ps).Select(p => p.Lifetime).ToArray();
        Assert.Equal(200, lifetimes.Length);
        Assert.All(lifetimes, l => Assert.InRange(l, 0.2f, 0.8f));
        Assert.True(lifetimes.Max() - lifetimes.Min() > 0.4f, "the lifetimes are drawn, not constant");
        // Starts at 2 because the tick above was the first frame.
        for (int frame = 2; frame <= 60; frame++)
        {
            Host.Tick(Frame);
            float age = frame * Frame;
            // A lifetime within 1e-4 of the current age can fall on either side through rounding,
            // so such particles widen the accepted range instead of being counted as alive or
            // dead.
            int alive = lifetimes.Count(l => l > age + 1e-4f), dying = lifetimes.Count(l => MathF.Abs(l - age) <= 1e-4f);
            Assert.InRange(ps.ParticleCount, alive, alive + dying);
        }
        // After 60 frames the age is 1 s, past the longest lifetime of 0.8 s.
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// Between them the cases cover births that fall between frames, particles that expire, cycles
    /// that loop, a start delay, gravity in both directions and random draws for speed, size,
    /// colour and life. In each of these a long step could drift from many short ones.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>> Setups => new()
    {
        { "cone, rate and a burst, local space", ps => { ps.RateOverTime = 23f; ps.Bursts = [new ParticleBurst(0.31f, 6)]; ps.StartLifetime = new MinMaxCurve(0.3f, 0.7f); } },
        { "sphere under gravity in world space", ps => { ps.Shape.ShapeType = ParticleSystemShapeType.Sphere; ps.GravityModifier = 1; ps.SimulationSpace = ParticleSystemSimulationSpace.World; ps.RateOverTime = 40f; ps.StartSpeed = new MinMaxCurve(1, 3); } },
        { "box with a looping short cycle", ps => { ps.Shape.ShapeType = ParticleSystemShapeType.Box; ps.Duration = 0.3f; ps.Bursts = [new ParticleBurst(0.1f, 2, 5, 2, 0.05f)]; ps.GravityModifier = -0.5f; } },
        { "point, delayed, sizes and colours drawn", ps => { ps.Shape.ShapeType = ParticleSystemShapeType.Point; ps.StartDelay = 0.2f; ps.RateOverTime = 15f; ps.StartSize = new MinMaxCurve(0.5f, 2); ps.StartColor = new MinMaxGradient(Color.Red, Color.Blue); } },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Simulating_a_time_gives_the_state_that_frames_adding_up_to_it_give(string what, Action<ParticleSystem> setup)
    {
        // The three systems share seed, setup and pose, so any difference in the result comes from
        // how the time was stepped.
        var played = Make("played", setup: setup);
        // The pose is set before any time passes. In the world space case particles keep the place
        // where they were born, so a later move would leave them behind.
        played.Transform.Position = new Vector3(1, 2, 3);
        played.Transform.EulerAngles = new Vector3(0, 30, 0);
        var simulated = Make("simulated", play: false, setup: setup);
        simulated.Transform.Position = new Vector3(1, 2, 3);
        simulated.Transform.EulerAngles = new Vector3(0, 30, 0);
        var pieces = Make("in pieces", play: false, setup: setup);
        pieces.Transform.Position = new Vector3(1, 2, 3);
        pieces.Transform.EulerAngles = new Vector3(0, 30, 0);

        Host.RunFrames(61, Frame);
        simulated.Simulate(61 * Frame);
        pieces.Simulate(0.4f);
        // The first piece covers 24 of the 61 frames. With restart false the second goes on from
        // there; a restart would throw the first 0.4 s away.
        pieces.Simulate(61 * Frame - 0.4f, restart: false);

        var expected = Snapshot(played);
        // Two empty snapshots would compare as equal, so the played system must have particles.
        Assert.NotEmpty(expected);
        AssertSame(expected, Snapshot(simulated), what + ", simulated at once");
        AssertSame(expected, Snapshot(pieces), what + ", simulated in two pieces");
        Assert.True(simulated.IsPaused, "a simulated system is left paused");
        var atPause = Snapshot(simulated);
        // The host keeps running, but a paused system must not move on with it.
        Host.RunFrames(5, Frame);
        AssertSame(atPause, Snapshot(simulated), what + ", paused after simulating");
    }

    [Fact]
    public void Simulation_speed_2_reaches_a_state_in_half_the_time_and_time_scale_0_freezes_it()
    {
        static void Setup(ParticleSystem p) { p.RateOverTime = 20f; p.GravityModifier = 1; p.StartLifetime = 0.73f; p.Bursts = [new ParticleBurst(0.2f, 5)]; }
        var fast = Make("fast", setup: Setup);
        fast.SimulationSpeed = 2;
        var normal = Make("normal", setup: Setup);

        Host.RunFrames(39, Frame);
        // 39 frames at speed 2 and 78 frames at speed 1 both make 1.3 s of system time. The copy
        // is taken now because the fast system runs on during the next 39 frames.
        var fastAt39 = Snapshot(fast);
        Host.RunFrames(39, Frame);
        AssertSame(fastAt39, Snapshot(normal), "speed 2 after 39 frames against speed 1 after 78");

        var frozen = Snapshot(normal);
        float time = normal.Time;
        // The time scale is shared by all systems, not set on one. It goes back to 1 below, where
        // one more frame shows that the clock was held and not stopped for good.
        Time.TimeScale = 0;
        Host.RunFrames(30, Frame);
        AssertSame(frozen, Snapshot(normal), "time scale 0");
        Assert.Equal(time, normal.Time);
        Time.TimeScale = 1;
        Host.Tick(Frame);
        Assert.NotEqual(time, normal.Time);
    }

    [Fact]
    public void Gravity_and_speed_move_a_particle_along_its_parabola()
    {
        var ps = Make(setup: p =>
        {
            p.Shape.ShapeType = ParticleSystemShapeType.Point;
            p.StartSpeed = 2f;
            p.GravityModifier = 0.5f;
            p.SimulationSpace = ParticleSystemSimulationSpace.World;
            p.Bursts = [new ParticleBurst(0, 1)];
        });
        // Moved before the first frame, so the burst is born at height 10. In world space the
        // particle does not follow the object afterwards.
        ps.Transform.Position = new Vector3(0, 10, 0);
        Host.RunFrames(45, Frame);
        var p = Snapshot(ps).Single();
        // After 0.75 s the height is 10 - 0.5 x 4.905 x 0.5625 = 8.62, z is 1.5 and the downward
        // speed 3.68. Adding gravity to the speed and then the speed to the position once a frame
        // would miss the height by about 0.03, far over the tolerance, so the motion has to follow
        // the exact curve.
        float t = 45 * Frame;
        Assert.Equal(t, p.Age, 4);
        // along +Z at 2 units a second, falling under half of 9.81
        Assert.True(Vector3.Distance(new Vector3(0, 10 - 0.5f * 4.905f * t * t, 2 * t), p.Position) < 1e-3f, p.ToString());
        Assert.True(Vector3.Distance(new Vector3(0, -4.905f * t, 2), p.Velocity) < 1e-3f, p.ToString());
    }

    public static TheoryData<ParticleSystemShapeType> Shapes => new()
    {
        ParticleSystemShapeType.Point, ParticleSystemShapeType.Sphere, ParticleSystemShapeType.Cone, ParticleSystemShapeType.Box,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_emits_from_inside_it_in_its_directions(ParticleSystemShapeType shape)
    {
        var ps = Make(play: false, setup: p =>
        {
            // Radius, angle and box size are set whatever the shape; the switch below checks those
            // that matter to it.
            p.Shape.ShapeType = shape;
            p.Shape.Radius = 2;
            p.Shape.Angle = 30;
            p.Shape.BoxSize = new Vector3(1, 2, 3);
            p.StartSpeed = 1f;
            p.Bursts = [new ParticleBurst(0, 300)];
        });
        // A step this short emits the burst at time 0 but moves a particle by no more than a
        // millionth of a unit at speed 1, so the positions read are still those of birth.
        ps.Simulate(1e-6f);
        var all = Snapshot(ps);
        Assert.Equal(300, all.Length);
        foreach (var p in all)
        {
            var at = p.Position;
            var dir = Vector3.Normalize(p.Velocity);
            Assert.Equal(1f, p.Velocity.Length(), 3);
            switch (shape)
            {
                case ParticleSystemShapeType.Point:
                    Assert.True(at.Length() < 1e-4f && Vector3.Distance(dir, Vector3.UnitZ) < 1e-4f, p.ToString());
                    break;
                case ParticleSystemShapeType.Sphere:
                    // Particles fly straight out from the centre. Very near the centre the outward
                    // direction is not well defined, so it is not checked there.
                    Assert.True(at.Length() <= 2.0001f && (at.Length() < 1e-3f || Vector3.Dot(dir, Vector3.Normalize(at)) > 0.999f), p.ToString());
                    break;
                case ParticleSystemShapeType.Cone:
                    float r = new Vector2(at.X, at.Y).Length();
                    // Rounding can push the z part just past 1, where Acos would return NaN.
                    float tilt = MathF.Acos(Math.Clamp(dir.Z, -1, 1)) * 180 / MathF.PI;
                    // Births lie on the disc at z = 0, and the tilt grows evenly with the distance
                    // from the axis: 0 degrees at the centre, 15 at radius 1 and the full 30 at
                    // the rim of 2.
                    Assert.True(MathF.Abs(at.Z) < 1e-4f && r <= 2.0001f && MathF.Abs(tilt - r / 2 * 30) < 0.05f, p.ToString());
                    break;
                default:
                    // The limits are half of the box size (1, 2, 3), and the direction is +Z
                    // wherever the particle starts.
                    Assert.True(MathF.Abs(at.X) <= 0.5f && MathF.Abs(at.Y) <= 1f && MathF.Abs(at.Z) <= 1.5f && Vector3.Distance(dir, Vector3.UnitZ) < 1e-4f, p.ToString());
                    break;
            }
        }
        // A point puts every particle at the same place, so it is left out of the check for
        // spread.
        if (shape != ParticleSystemShapeType.Point)
            Assert.True(all.Select(p => p.Position).Distinct().Count() > 290, "positions are spread over the shape");
    }

    [Fact]
    public void Play_stop_pause_and_clear_reach_the_child_systems_when_asked()
    {
        var parent = Make("parent", play: false, setup: p => p.RateOverTime = 30f);
        var child = Make("child", play: false, setup: p => p.RateOverTime = 30f);
        child.Transform.SetParent(parent.Transform);

        parent.Play(withChildren: false);
        Host.RunFrames(10, Frame);
        Assert.True(parent.IsPlaying && parent.ParticleCount > 0);
        Assert.True(child.IsStopped && child.ParticleCount == 0);

        // The parent is already playing; the call must still reach the child, which has not been
        // started yet.
        parent.Play();
        Host.RunFrames(10, Frame);
        Assert.True(child.IsPlaying && child.ParticleCount > 0);

        parent.Pause();
        var (p0, c0) = (Snapshot(parent), Snapshot(child));
        Host.RunFrames(10, Frame);
        Assert.True(parent.IsPaused && child.IsPaused);
        AssertSame(p0, Snapshot(parent), "paused parent");
        AssertSame(c0, Snapshot(child), "paused child");

        parent.Play();
        // No frame runs between Play and Stop. Play ends the pause, and Stop then ends emission
        // but leaves the living particles, whose 100 s lives keep the count steady over the next
        // frames.
        parent.Stop();
        int before = parent.ParticleCount;
        Host.RunFrames(10, Frame);
        Assert.True(parent.IsStopped && !parent.IsEmitting);
        Assert.Equal(before, parent.ParticleCount);
        Assert.True(parent.IsAlive(), "stopped systems with live particles are alive");

        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(child.ParticleCount > 0);
        // The parent has no particles left at this point, yet the call must still go down and
        // clear the child.
        parent.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(parent.IsAlive());

        parent.Simulate(0.5f);
        // Births at 30 a second fall at 0, 1/30 and so on up to 14/30, which makes 15; one due at
        // 0.5 s itself is not counted. The child shows the same number because Simulate reaches it
        // too.
        Assert.Equal(15, parent.ParticleCount);
        Assert.Equal(15, child.ParticleCount);
    }

    [Fact]
    public void Disabling_clears_and_a_re_enable_plays_again_from_the_start()
    {
        var ps = Make(setup: p => p.Bursts = [new ParticleBurst(0, 4)]);
        Host.RunFrames(3, Frame);
        Assert.Equal(4, ps.ParticleCount);
        ps.SceneObject.SetActive(false);
        // No frame runs in between: deactivation itself removes the particles.
        Assert.Equal(0, ps.ParticleCount);
        Host.RunFrames(3, Frame);
        ps.SceneObject.SetActive(true);
        Host.Tick(Frame);
        Assert.Equal(4, ps.ParticleCount);
        // A time of one frame shows that the clock started again and did not go on from the 3
        // frames played before.
        Assert.Equal(Frame, ps.Time, 4);
    }

    [Fact]
    public void Local_particles_follow_their_object_and_world_particles_stay_where_they_were_emitted()
    {
        static void Setup(ParticleSystem p) { p.Shape.ShapeType = ParticleSystemShapeType.Point; p.StartSpeed = 0f; p.Bursts = [new ParticleBurst(0, 1)]; }
        var local = Make("local", setup: Setup);
        var world = Make("world", setup: p => { Setup(p); p.SimulationSpace = ParticleSystemSimulationSpace.World; });
        // Both bursts are born at x = 5 in the first frame; the objects then move to -5 before the
        // second.
        local.Transform.Position = world.Transform.Position = new Vector3(5, 0, 0);
        Host.Tick(Frame);
        local.Transform.Position = world.Transform.Position = new Vector3(-5, 0, 0);
        Host.Tick(Frame);

        var localRenderer = local.GetComponent<ParticleSystemRenderer>()!;
        var worldRenderer = world.GetComponent<ParticleSystemRenderer>()!;
        // The vertex sits at the particle's centre, not at a corner of the quad, so RenderMatrix
        // alone takes it to the particle's place in the world.
        Assert.Equal(new Vector3(-5, 0, 0), Vector3.Transform(localRenderer.RenderMesh!.Vertices[0], localRenderer.RenderMatrix));
        Assert.Equal(new Vector3(5, 0, 0), Vector3.Transform(worldRenderer.RenderMesh!.Vertices[0], worldRenderer.RenderMatrix));
    }

    [Fact]
    public void The_quads_carry_colour_and_size_over_lifetime_and_the_mesh_follows_the_live_count()
    {
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0), new GradientColorKey(new Color(0, 1, 0), 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        var ps = Make(setup: p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartRotation = 90f;
            p.StartColor = new Color(1, 0, 1, 1);
            p.ColorOverLifetime = fade;
            p.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            p.Bursts = [new ParticleBurst(0, 3)];
        });
        var renderer = ps.GetComponent<ParticleSystemRenderer>()!;
        // 30 frames are 0.5 s, half of the 1 s life, where the fade and the size curve are both
        // halfway.
        Host.RunFrames(30, Frame);

        var mesh = renderer.RenderMesh!;
        Assert.Equal(3 * 6, mesh.GetIndices(0).Length);
        var colors = mesh.Colors;
        // This channel carries each quad's size in X and its rotation in Y, in radians although
        // StartRotation is given in degrees.
        var billboard = mesh.GetUVs4(3);
        // at half its life: (1, 0, 1) x (0.5, 1, 0.5) at alpha 0.5, size 2 x 0.5, rotation 90 degrees
        for (int v = 0; v < 12; v++)
        {
            // The 12 vertices are 3 quads of 4, and a quad's corners share one colour and one size
            // and rotation.
            Assert.True(Vector4.Distance(new Vector4(0.5f, 0, 0.5f, 0.5f), colors[v].ToVector4()) < 1e-3f, colors[v].ToString());
            Assert.True(MathF.Abs(billboard[v].X - 1) < 1e-3f && MathF.Abs(billboard[v].Y - MathF.PI / 2) < 1e-4f, billboard[v].ToString());
        }
        // A quad of size 1 reaches sqrt(0.5), about 0.707, from its centre to a corner, so bounds
        // around the centres alone would be too small.
        Assert.True(mesh.Bounds.Extents.X >= 0.7f, "the bounds hold the quads' reach");

        // 61 frames in all pass the 1 s life. With no live particle left the renderer has no mesh
        // at all, not an empty one.
        Host.RunFrames(31, Frame);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Null(renderer.RenderMesh);
    }

    [Fact]
    public void A_copy_of_an_effect_plays_on_its_own_particles_shape_mesh_and_trail()
    {
        var ps = Make(setup: p => { p.Bursts = [new ParticleBurst(0, 5)]; p.Shape.Radius = 2; });
        var trail = ps.SceneObject.AddComponent<Engine.Graphics.TrailRenderer>();
        Host.RunFrames(3, Frame);
        ps.Transform.Position = new Vector3(1, 0, 0);
        Host.Tick(Frame);
        var mesh = ps.GetComponent<ParticleSystemRenderer>()!.RenderMesh!;
        // One point from where the object stood and one from the move to x = 1.
        Assert.Equal(2, trail.PositionCount);

        var copy = EngineObject.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        // Changing the copy's radius must leave the source at 2, which fails if both hold the same
        // shape object.
        copy.Shape.Radius = 5;
        Assert.Equal(2f, ps.Shape.Radius);
        Assert.Equal(5, ps.ParticleCount);
        // A copy starts without the source's particles; its own burst comes with the next frame.
        Assert.Equal(0, copy.ParticleCount);
        Host.Tick(Frame);
        Assert.Equal(5, copy.ParticleCount);
        copy.Clear();
        Assert.Equal(5, ps.ParticleCount);
        // Clear left the copy without particles, so it is simulated again to have a mesh to
        // compare.
        copy.Simulate(0.1f);
        var copyMesh = copy.GetComponent<ParticleSystemRenderer>()!.RenderMesh!;
        Assert.NotSame(mesh, copyMesh);
        Assert.Same(mesh, ps.GetComponent<ParticleSystemRenderer>()!.RenderMesh);
        var copyTrail = copy.GetComponent<Engine.Graphics.TrailRenderer>()!;
        // The copy was made at x = 1 and has not moved since, so its trail has one point and none
        // of the source's history.
        Assert.Equal((2, 1), (trail.PositionCount, copyTrail.PositionCount));
        Assert.NotSame(trail.RenderMesh, copyTrail.RenderMesh!);
    }
}
