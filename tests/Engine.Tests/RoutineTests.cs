namespace Engine.Tests;

public sealed class RoutineTests : EngineTest
{
    sealed class Owner : Behaviour;

    readonly List<string> _log = new();
    readonly Owner _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<Owner>();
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

    [Fact]
    public void EachWaitResumesAtItsPhaseAndTime()
    {
        Host.Tick(0.1f);
        var r = _owner.StartRoutine(Waits());
        Host.RunUntil(() => r.IsDone, maxFrames: 60, dt: 0.1f);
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
        Host.RunFrames(25, dt: 0.1f);
        Assert.Equal(["real@10", "scaled@20"], _log.Where(l => !l.StartsWith("render", StringComparison.Ordinal)));
    }

    [Fact]
    public void WaitingOnAnotherRoutineAndStoppingOneOrAll()
    {
        IEnumerator<object?> Ticker(string name)
        {
            try { while (true) { Note(name); yield return null; } }
            finally { Note(name + "-stopped"); }
        }
        IEnumerator<object?> Short() { yield return null; yield return null; }
        IEnumerator<object?> Waiter(Routine other) { yield return other; Note("other-done"); }

        var a = _owner.StartRoutine(Ticker("a"));
        var b = _owner.StartRoutine(Ticker("b"));
        var s = _owner.StartRoutine(Short());
        _owner.StartRoutine(Waiter(s));
        Host.RunFrames(3);
        _owner.StopRoutine(a);
        Assert.True(a.IsDone);
        Host.Tick();
        _owner.StopAllRoutines();
        Host.Tick();
        var entries = _log.Where(l => !l.StartsWith("render", StringComparison.Ordinal)).ToList();
        Assert.Equal(["a@0", "b@0", "a@1", "b@1", "a@2", "b@2", "other-done@2", "a@3", "b@3", "a-stopped@3", "b@4", "b-stopped@4"], entries);
        Assert.Equal(0, World.RoutineCount);
    }

    [Fact]
    public void RoutinesEndWithTheirOwner()
    {
        IEnumerator<object?> Forever() { try { while (true) yield return null; } finally { Note("ended"); } }
        _owner.StartRoutine(Forever());
        Host.RunFrames(2);
        EngineObject.Destroy(_owner.SceneObject);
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
