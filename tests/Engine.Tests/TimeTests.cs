/*
 * Drives the host with chosen frame lengths and checks the clocks derived from them: scaled,
 * unscaled, real, smoothed, fixed-step and since the last level load. Each tick's length passes
 * through a cap and the time scale before it becomes DeltaTime, while the unscaled and real clocks
 * take it whole. Expected values are worked out from the frame lengths, with a tolerance for float
 * sums.
 */
namespace Engine.Tests;

public sealed class TimeTests : EngineTest
{
    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        /// <summary>
        /// The delta is read inside the fixed step because there it must equal the fixed step
        /// length and not the frame's.
        /// </summary>
        protected internal override void FixedUpdate() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    [Fact]
    public void DeltasFollowTheScaleAndTheCapButUnscaledDoesNot()
    {
        Time.TimeScale = 0.5f;
        Host.Tick(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Host.Tick(2f);
        // The 2 s frame is first cut to the maximum and then halved by the scale; the unscaled
        // delta still reports 2.
        Assert.Equal(Time.MaximumDeltaTime * 0.5f, Time.DeltaTime, 5);
        Assert.Equal(2f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(2.1f, Time.UnscaledTime, 4);
        Assert.Equal(2.1f, Time.RealtimeSinceStartup, 4);
        Assert.Equal(0.05f + Time.MaximumDeltaTime * 0.5f, Time.TimeSinceStart, 4);
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void CaptureFrameRateFixesTheStepWhileRealTimeRunsOn()
    {
        Time.CaptureFrameRate = 25;
        Host.RunFrames(5, dt: 0.5f);
        // A capture rate of 25 makes each frame 1/25 = 0.04 s, whatever the real 0.5 s. Five
        // frames give 0.2 s of game time against 2.5 s of real time.
        Assert.Equal(0.04f, Time.DeltaTime, 6);
        Assert.Equal(0.2f, Time.TimeSinceStart, 5);
        Assert.Equal(2.5f, Time.RealtimeSinceStartup, 5);
        Time.CaptureFrameRate = 0;
        Host.Tick(0.1f);
        Assert.Equal(0.1f, Time.DeltaTime, 6);
    }

    [Fact]
    public void SmoothDeltaAveragesRecentFrames()
    {
        Host.RunFrames(8, dt: 0.01f);
        Host.Tick(0.09f);
        // Nine frames ran but the average spans eight, so the oldest 0.01 has dropped out: (0.07 +
        // 0.09) / 8 = 0.02.
        Assert.Equal((7 * 0.01f + 0.09f) / 8, Time.SmoothDeltaTime, 5);
        Assert.Equal(0.09f, Time.DeltaTime, 5);
    }

    [Fact]
    public void FixedStepsAccumulateAcrossFrames()
    {
        var c = new SceneObject("f").AddComponent<FixedCounter>();
        Time.FixedDeltaTime = 0.02f;
        Host.RunFrames(60, dt: 1f / 60f);
        // One second holds 50 steps of 0.02 s. Rounding in the sum of 60 frames may leave the last
        // step pending, so 49 passes too. The 0.1 s tick below adds five more.
        Assert.InRange(c.Steps, 49, 50);
        Assert.Equal(0.02f, c.SeenDelta, 6);
        Host.Tick(0.1f);
        Assert.InRange(c.Steps, 54, 55);
        Time.TimeScale = 0;
        Host.RunFrames(10);
        Assert.InRange(c.Steps, 54, 55);
    }

    [Fact]
    public void TimeSinceLevelLoadRestartsOnASingleLoad()
    {
        World.Scenes.AddToBuild("level", _ => { });
        Host.RunFrames(10, dt: 0.1f);
        World.Scenes.LoadScene("level");
        Host.RunFrames(3, dt: 0.1f);
        Assert.Equal(0.3f, Time.TimeSinceLevelLoad, 4);
        Assert.Equal(1.3f, Time.TimeSinceStart, 4);
    }

    [Fact]
    public void RunPacesFramesToTheTargetRate()
    {
        var quitter = new SceneObject("q").AddComponent<QuitAfter>();
        quitter.Frames = 31;
        App.TargetFrameRate = 30;
        Host.Run();
        Assert.Equal(31, Time.FrameCount);
        // The 31st frame quits, and between 31 frames lie 30 waits of 1/30 s, which add up to one
        // second.
        Assert.Equal(1.0, Time.RealtimeSinceStartup, 3);
        Assert.Equal(1f / 30f, Time.UnscaledDeltaTime, 4);
    }

    sealed class QuitAfter : Behaviour
    {
        public int Frames;
        protected internal override void Update()
        {
            if (Time.FrameCount >= Frames) App.Quit();
        }
    }
}
