/*
 * Checks how Host.Run spaces frames for a target frame rate, using clocks whose time moves when
 * the host waits, so frame work costs nothing. QuitAfter ends each run after a set number of
 * frames and keeps the deltas it saw. One test reads frame deltas and total time from a headless
 * host, one inspects every sleep and spin through RecordingClock, and the last checks that a
 * target of -1 does not wait.
 */
using Engine.Hosting;

namespace Engine.Tests.Platform;

/// <summary>Host.Run paces frames to the target frame rate (with a manual clock the waits are exact).</summary>
public sealed class FramePacingTests
{
    /// <summary>
    /// Set Frames above zero before the run. The count is already 1 at the first check, so with 0
    /// it would not match and the run would not end.
    /// </summary>
    sealed class QuitAfter : Behaviour
    {
        public int Frames;
        public readonly List<float> Deltas = new();

        protected internal override void Update()
        {
            Deltas.Add(Time.UnscaledDeltaTime);
            if (Deltas.Count == Frames) App.Quit();
        }
    }

    [Theory]
    [InlineData(50, 0.02)]
    [InlineData(30, 1.0 / 30)]
    [InlineData(120, 1.0 / 120)]
    public void Each_frame_starts_one_target_period_after_the_previous(int fps, double period)
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "pacing-" + Guid.NewGuid()) });
        host.World.App.TargetFrameRate = fps;
        var probe = new SceneObject("probe").AddComponent<QuitAfter>();
        probe.Frames = 10;
        host.Run();

        Assert.Equal(10, probe.Deltas.Count);
        // The first delta has no earlier frame to be measured from, so it is left out.
        Assert.All(probe.Deltas.Skip(1), d => Assert.Equal(period, d, 1e-5));
        // Ten periods for ten frames: the frame that asks to quit is waited out as well.
        Assert.Equal(10 * period, host.Clock.Now, 1e-6);
    }

    /// <summary>A manual clock that records each sleep and spin, and can wake a set time late.</summary>
    sealed class RecordingClock(double lateWake) : IClock
    {
        public double Now { get; set; }
        public readonly List<(double From, double To)> Sleeps = new(), Spins = new();

        /// <summary>
        /// Records the time asked for, not the time of waking, so the test can check the request
        /// apart from the lateness. Max keeps the clock from running backwards when the time has
        /// already passed.
        /// </summary>
        public void SleepUntil(double time)
        {
            Sleeps.Add((Now, time));
            Now = Math.Max(Now, time + lateWake);
        }

        public void SpinUntil(double time)
        {
            // A spin that begins after its target is recorded with equal ends, so its length is 0
            // and not negative.
            Spins.Add((Now, Math.Max(Now, time)));
            Now = Math.Max(Now, time);
        }
    }

    [Theory]
    [InlineData(60, 0.0)]
    [InlineData(120, 0.0)]
    [InlineData(60, 0.00015)]
    [InlineData(60, 0.003)]
    public void Each_paced_frame_sleeps_once_to_its_deadline_and_spins_at_most_the_margin(int fps, double lateWake)
    {
        var clock = new RecordingClock(lateWake);
        var world = new World(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "pacing-" + Guid.NewGuid()) });
        using var host = new Host(world, clock, new NullRenderer());
        host.SpinMargin = 0.0005;
        world.App.TargetFrameRate = fps;
        var probe = new SceneObject("probe").AddComponent<QuitAfter>();
        probe.Frames = 20;
        host.Run();

        double period = 1.0 / fps;
        Assert.Equal(20, clock.Sleeps.Count);
        Assert.Equal(20, clock.Spins.Count);
        for (int i = 0; i < 20; i++)
        {
            // Deadlines count from the start of the run and not from the last wake-up, so lateness
            // in one frame does not move the next.
            double deadline = (i + 1) * period;
            Assert.Equal(deadline - host.SpinMargin, clock.Sleeps[i].To, 1e-9);
            Assert.InRange(clock.Spins[i].To - clock.Spins[i].From, 0, host.SpinMargin + 1e-12);
            // With a margin of 0.0005, waking 0.00015 late leaves a spin of 0.00035 that ends on
            // the deadline. Waking 0.003 late is 0.0025 past it, so the spin has no length and the
            // frame ends there.
            Assert.Equal(Math.Max(deadline, deadline - host.SpinMargin + lateWake), clock.Spins[i].To, 1e-9);
        }
        // Late wake-ups do not drift the schedule: the last frame still ends on its own deadline (or as late as one wake-up).
        Assert.Equal(Math.Max(20 * period, 20 * period - host.SpinMargin + lateWake), clock.Now, 1e-6);
    }

    [Fact]
    public void An_unpaced_target_never_waits()
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "pacing-" + Guid.NewGuid()) });
        host.World.App.TargetFrameRate = -1;
        var probe = new SceneObject("probe").AddComponent<QuitAfter>();
        probe.Frames = 5;
        host.Run();
        Assert.Equal(0, host.Clock.Now);
    }
}
