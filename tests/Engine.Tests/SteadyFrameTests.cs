namespace Engine.Tests;

/// <summary>A world in steady state (behaviours updating, routines waiting, nothing created) allocates nothing per frame.</summary>
[Collection(ProcessWide.Name)]
public sealed class SteadyFrameTests : EngineTest
{
    sealed class Busy : Behaviour
    {
        public int Frames;
        protected internal override void Update() => Frames++;
        protected internal override void LateUpdate() => Frames++;
        protected internal override void FixedUpdate() => Frames++;
    }

    static IEnumerator<object?> Waiting()
    {
        var wait = new WaitSeconds(0.05f);
        while (true)
        {
            yield return null;
            yield return WaitEndOfFrame.Instance;
            yield return wait;
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        for (int i = 0; i < 200; i++)
        {
            var parent = new SceneObject("p");
            var b = parent.AddComponent<Busy>();
            new SceneObject("c").Transform.SetParent(parent.Transform);
            b.StartRoutine(Waiting());
        }
        Log.MessageReceived += Ignore;
        try
        {
            Host.RunFrames(400);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.RunFrames(200);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
        }
        finally { Log.MessageReceived -= Ignore; }

        static void Ignore(string text, string trace, LogType type) { }
    }
}
