/*
 * Checks how the profiler records nested samples, hands them over from frame to frame, maps names
 * to IDs and refuses misuse. Samples holds what the current frame has recorded, and
 * LastFrameSamples what the frame before it did; the start of a frame moves one to the other. This
 * state is static, so it is cleared before and after each test to keep samples from leaking
 * between them.
 */
namespace Engine.Tests;

// The allocation check counts this thread's bytes, which log deliveries from tests beside it would add to.
[Collection(ProcessWide.Name)]
public sealed class ProfilerTests : EngineTest
{
    sealed class Sampling : Behaviour
    {
        protected internal override void Update()
        {
            // Two nested samples per component and frame; the tests below count on that number.
            Profiler.BeginSample("update");
            Profiler.BeginSample("inner");
            Profiler.EndSample();
            Profiler.EndSample();
        }
    }

    public ProfilerTests() => Profiler.Clear();

    public override void Dispose()
    {
        Profiler.Clear();
        base.Dispose();
    }

    [Fact]
    public void NestedSamplesKeepOrderDepthAndContainment()
    {
        Profiler.BeginSample("outer");
        Profiler.BeginSample("first");
        Profiler.EndSample();
        Profiler.BeginSample("second");
        Thread.Sleep(2);
        Profiler.EndSample();
        Profiler.EndSample();

        var samples = Profiler.Samples.ToArray();
        // Samples are listed in the order they began, so "outer" comes first although it ends
        // last. Depth is the number of samples already open at that moment.
        Assert.Equal(["outer:0", "first:1", "second:1"], samples.Select(s => $"{s.Name}:{s.Depth}"));
        Assert.Equal(0, Profiler.OpenSampleCount);
        // The 2 ms sleep leaves a margin above the 1 ms required here.
        Assert.True(samples[2].Milliseconds >= 1);
        Assert.True(samples[0].StartTimestamp <= samples[1].StartTimestamp);
        // Start plus elapsed is a sample's end, so this says that the outer sample ends no earlier
        // than the second one inside it.
        Assert.True(samples[0].StartTimestamp + samples[0].ElapsedTimestamp >= samples[2].StartTimestamp + samples[2].ElapsedTimestamp);
    }

    [Fact]
    public void UnmatchedEndIsRefusedAndOpenSamplesCloseWithTheirFrame()
    {
        // With nothing open, the call must log an error, record nothing and leave the open count
        // at 0, not -1.
        Profiler.EndSample();
        Assert.Contains("Profiler: EndSample without a matching BeginSample", Errors);
        Assert.Equal(0, Profiler.Samples.Length);

        Profiler.BeginSample("left open");
        Profiler.BeginSample("inner");
        // Starting the frame closes both open samples, logs an error for each and moves them to
        // LastFrameSamples. The frame itself records nothing here, so Samples ends up empty.
        Host.RunFrames(1);

        Assert.Equal(0, Profiler.OpenSampleCount);
        Assert.Equal(0, Profiler.Samples.Length);
        Assert.Equal(["left open", "inner"], Profiler.LastFrameSamples.ToArray().Select(s => s.Name));
        Assert.Contains("Profiler: sample 'inner' was not ended in its frame", Errors);
        Assert.Contains("Profiler: sample 'left open' was not ended in its frame", Errors);

        Profiler.EndSample();
        Assert.Equal(2, Errors.Count(e => e == "Profiler: EndSample without a matching BeginSample"));
    }

    [Fact]
    public void FramesKeepTheirOwnSamplesAndClearDropsEverything()
    {
        new SceneObject("s").AddComponent<Sampling>();
        Host.RunFrames(2);
        // Two frames ran but only two names are present, since Samples does not accumulate across
        // frames.
        Assert.Equal(["update", "inner"], Profiler.Samples.ToArray().Select(s => s.Name));
        Host.RunFrames(1);
        Assert.Equal(["update", "inner"], Profiler.LastFrameSamples.ToArray().Select(s => s.Name));
        Assert.Equal(2, Profiler.Samples.Length);

        Profiler.BeginSample("open");
        // Clear also forgets the sample that is still open, which is why the EndSample that
        // follows counts as unmatched.
        Profiler.Clear();
        Assert.Equal(0, Profiler.Samples.Length);
        Assert.Equal(0, Profiler.LastFrameSamples.Length);
        Assert.Equal(0, Profiler.OpenSampleCount);
        Profiler.EndSample();
        Assert.Contains("Profiler: EndSample without a matching BeginSample", Errors);
    }

    [Fact]
    public void NameIdsStandForTheirNames()
    {
        int a = Profiler.NameId("ids a"), b = Profiler.NameId("ids b");
        Assert.NotEqual(a, b);
        // Building the string from characters gives a different object with the same text, so the
        // ID must depend on content and not on the reference.
        Assert.Equal(a, Profiler.NameId(new string("ids a".ToCharArray())));

        // The later ID is begun first, which shows that the order comes from the calls and not
        // from the IDs.
        Profiler.BeginSample(b);
        Profiler.BeginSample(a);
        Profiler.EndSample();
        Profiler.EndSample();
        Assert.Equal(["ids b:0", "ids a:1"], Profiler.Samples.ToArray().Select(s => $"{s.Name}:{s.Depth}"));

        // Neither number is an ID that was handed out. Both calls must throw before opening a
        // sample, so the open count stays 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => Profiler.BeginSample(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Profiler.BeginSample(1 << 20));
        Assert.Equal(0, Profiler.OpenSampleCount);
    }

    [Fact]
    public void WorkerThreadsAndDisabledProfilerRecordNothing()
    {
        Host.RunFrames(1);
        var worker = new Thread(() => { Profiler.BeginSample("worker"); Profiler.EndSample(); });
        worker.Start();
        // Waits for the worker, so its calls are over before anything is checked.
        worker.Join();
        Profiler.Enabled = false;
        try
        {
            Profiler.BeginSample("off");
            Profiler.EndSample();
        }
        finally { Profiler.Enabled = true; }
        Assert.Equal(0, Profiler.Samples.Length);
        // An EndSample with nothing open normally logs an error; on a worker thread or with the
        // profiler off it must be silent.
        Assert.Empty(Errors);
    }

    [Fact]
    public void SteadySamplingAllocatesNothing()
    {
        for (int i = 0; i < 100; i++) new SceneObject("s").AddComponent<Sampling>();
        // Long enough for the frame's code to reach its final compiled form, as the steady-frame check does.
        Host.RunFrames(400);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(100);
        // These 100 frames record 100 components * 2 samples * 100 = 20,000 samples, so a single
        // allocation per sample or per frame would show in this thread's count.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(200, Profiler.Samples.Length);
    }
}
