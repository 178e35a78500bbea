/*
 * Runs iterator routines on a headless host and compares a log of what happened, stamped with
 * frame numbers, against an exact expected order. Routines add entries through Note, and the
 * constructor adds one per render, so the log shows both the frame and the side of rendering on
 * which a step ran. The order of StartRoutine calls matters, because routines due in the same
 * phase resume in that order. Most tests drop the render entries before comparing and end by
 * checking that no routine is left in the world.
 */
namespace Engine.Tests;

public sealed class RoutineTests : EngineTest
{
    sealed class Owner : Behaviour;

    readonly List<string> _log = new();
    readonly Owner _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<Owner>();
        // Marks where rendering falls within each frame, so that a step resumed at the end of the
        // frame can be told from one resumed before drawing.
        World.Render += () => _log.Add($"render{Time.FrameCount}");
    }

    void Note(string what) => _log.Add($"{what}@{Time.FrameCount}");

    IEnumerator<object?> Waits()
    {
        Note("begin");
        yield return null;
        Note("next");
        yield return WaitEndOfFrame.Instance;
        Note("eof");
        yield return new WaitSeconds(0.5f);
        Note("scaled");
        yield return new WaitRealSeconds(0.5f);
        Note("real");
        yield return Nested();
        Note("after-nested");
    }

    IEnumerator<object?> Nested()
    {
        Note("nested");
        yield return null;
        Note("nested-end");
    }

    /// <summary>
    /// StartRoutine runs the body up to its first yield at once, hence begin@1. At 0.1 s a frame,
    /// the 0.5 s wait begun in frame 2 ends in frame 7 and the next in frame 12. The nested
    /// iterator starts in that same frame, and its parent goes on in the frame where it ends, 13.
    /// </summary>
    [Fact]
    public void EachWaitResumesAtItsPhaseAndTime()
    {
        Host.Tick(0.1f);
        var r = _owner.StartRoutine(Waits());
        Host.RunUntil(() => r.IsDone, maxFrames: 60, dt: 0.1f);
        // Only render2 is kept from the render entries: it has to stand between next@2 and eof@2
        // to prove that the end-of-frame wait resumes after drawing.
        var steps = _log.Where(l => !l.StartsWith("render", StringComparison.Ordinal) || l == "render2").ToList();
        Assert.Equal(["begin@1", "next@2", "render2", "eof@2", "scaled@7", "real@12", "nested@12", "nested-end@13", "after-nested@13"], steps);
        Assert.Equal(0, World.RoutineCount);
    }

    [Fact]
    public void ScaledWaitsFollowTimeScaleAndRealWaitsDoNot()
    {
        IEnumerator<object?> Wait(object wait, string name) { yield return wait; Note(name); }
        Time.TimeScale = 0.5f;
        _owner.StartRoutine(Wait(new WaitSeconds(1f), "scaled"));
        _owner.StartRoutine(Wait(new WaitRealSeconds(1f), "real"));
        // At half scale each 0.1 s frame adds 0.05 s of game time, so one scaled second takes 20
        // frames and one real second takes 10. Running 25 frames leaves room for both.
        Host.RunFrames(25, dt: 0.1f);
        Assert.Equal(["real@10", "scaled@20"], _log.Where(l => !l.StartsWith("render", StringComparison.Ordinal)));
    }

    [Fact]
    public void WaitingOnAnotherRoutineAndStoppingOneOrAll()
    {
        IEnumerator<object?> Ticker(string name)
        {
            // Stopping a routine must run its finally block, so the "-stopped" entry shows when
            // the iterator was ended and not merely dropped from the list.
            try { while (true) { Note(name); yield return null; } }
            finally { Note(name + "-stopped"); }
        }
        IEnumerator<object?> Short() { yield return null; yield return null; }
        IEnumerator<object?> Waiter(Routine other) { yield return other; Note("other-done"); }

        var a = _owner.StartRoutine(Ticker("a"));
        var b = _owner.StartRoutine(Ticker("b"));
        var s = _owner.StartRoutine(Short());
        // Short ends on its second resume, in frame 2. The waiter was started after it and so is
        // reached later in the same pass, which gives other-done@2 without a frame of delay.
        _owner.StartRoutine(Waiter(s));
        Host.RunFrames(3);
        // Stopping takes effect during the call, between ticks: IsDone is already true and the
        // entry carries frame 3, the last frame run.
        _owner.StopRoutine(a);
        Assert.True(a.IsDone);
        Host.Tick();
        _owner.StopAllRoutines();
        Host.Tick();
        var entries = _log.Where(l => !l.StartsWith("render", StringComparison.Ordinal)).ToList();
        Assert.Equal(["a@0", "b@0", "a@1", "b@1", "a@2", "b@2", "other-done@2", "a@3", "b@3", "a-stopped@3", "b@4", "b-stopped@4"], entries);
        Assert.Equal(0, World.RoutineCount);
    }

    /// <summary>
    /// Routines of different lengths share one list: each resumes exactly on its frames while the ones before it
    /// finish, are stopped mid-pass, or move to the end of the frame and back.
    /// </summary>
    [Fact]
    public void EachRoutineResumesOnItsOwnFrameWhileOthersFinishAroundIt()
    {
        IEnumerator<object?> Frames(string name, int n)
        {
            for (int i = 1; i <= n; i++) { yield return null; Note($"{name}{i}"); }
        }
        IEnumerator<object?> Hopping()
        {
            yield return null;
            Note("hop");
            yield return WaitEndOfFrame.Instance;
            Note("eof");
            yield return null;
            Note("back");
        }
        Routine? victim = null;
        // The first yield is needed: StartRoutine runs the body at once, when victim is still
        // null. By the resume in frame 2 the captured variable is set, and the victim, later in
        // the list, is stopped before its own first resume, so it logs nothing.
        IEnumerator<object?> Stopper() { yield return null; victim!.Stop(); Note("stop"); }

        Host.Tick();
        _owner.StartRoutine(Frames("one", 1));
        _owner.StartRoutine(Stopper());
        victim = _owner.StartRoutine(Frames("victim", 5));
        _owner.StartRoutine(Hopping());
        _owner.StartRoutine(Frames("three", 3));
        Host.RunFrames(4);

        var entries = _log.Where(l => !l.StartsWith("render", StringComparison.Ordinal)).ToList();
        // Hopping leaves the list for the end of frame 2 and rejoins behind the others, so in
        // frame 3 "back" comes after "three2", although it was started before that routine.
        Assert.Equal(["one1@2", "stop@2", "hop@2", "three1@2", "eof@2", "three2@3", "back@3", "three3@4"], entries);
        Assert.True(victim!.IsDone);
        Assert.Equal(0, World.RoutineCount);
    }

    [Fact]
    public void RoutinesEndWithTheirOwner()
    {
        IEnumerator<object?> Forever() { try { while (true) yield return null; } finally { Note("ended"); } }
        _owner.StartRoutine(Forever());
        Host.RunFrames(2);
        EngineObject.Destroy(_owner.SceneObject);
        // Destroy only marks the owner; the routine is ended during the next tick, which is why
        // its finally block logs frame 3 and not 2.
        Host.Tick();
        Assert.Equal(["ended@3"], _log.Where(l => !l.StartsWith("render", StringComparison.Ordinal)));
        Host.Tick();
        Assert.Equal(0, World.RoutineCount);
    }

    [Fact]
    public void FailingRoutineIsLoggedAndStopsAlone()
    {
        IEnumerator<object?> Fails() { yield return null; throw new InvalidOperationException("broken step"); }
        IEnumerator<object?> Survives() { while (true) { yield return null; Note("alive"); } }
        var failing = _owner.StartRoutine(Fails());
        _owner.StartRoutine(Survives());
        // The failing routine throws in frame 1, yet the other one must still log in frames 1, 2
        // and 3, so the exception may not cut the pass short.
        Host.RunFrames(3);
        Assert.True(failing.IsDone);
        Assert.Contains(Errors, e => e.Contains("broken step", StringComparison.Ordinal));
        Assert.Equal(3, _log.Count(l => l.StartsWith("alive", StringComparison.Ordinal)));
    }

    [Fact]
    public void StartingOnADisabledBehaviourIsRefused()
    {
        _owner.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => _owner.StartRoutine(Enumerable.Empty<object?>().GetEnumerator()));
    }
}
