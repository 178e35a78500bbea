using Engine.Hosting;

namespace Engine.Tests.Platform;

/// <summary>Host.Run paces frames to the target frame rate (with a manual clock the waits are exact).</summary>
public sealed class FramePacingTests
{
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
        Assert.All(probe.Deltas.Skip(1), d => Assert.Equal(period, d, 1e-5));
        Assert.Equal(10 * period, host.Clock.Now, 1e-6);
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
