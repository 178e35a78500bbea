/*
 * Pins the order of the lifecycle callbacks by comparing the shared Probe.Journal with an expected
 * string. Probes write their id and callback name to it, and an action put in a probe's On table
 * runs from inside the named callback, so a case can change the scene in mid-frame. The scripts in
 * s_cases run one by one through CallbacksRunInOrder; the tests after it cover execution order,
 * exceptions, scaled time and shutdown. The journal is static, so it has to be cleared before each
 * test.
 */
namespace Engine.Tests;

/// <summary>
/// The order of lifecycle callbacks, pinned case by case. Each case scripts a few frames; "--" in the journal
/// marks the start of a frame. Fixed steps are made rare (one per second) so they do not appear.
/// </summary>
public sealed class LifecycleOrderTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this drops whatever the previous test left in
    /// the static journal.
    /// </summary>
    public LifecycleOrderTests()
    {
        Probe.Journal.Clear();
        Time.FixedDeltaTime = 1f;
    }

    /// <summary>
    /// The mark is written before the tick, so anything a case does between two frames stands in
    /// front of the next "--".
    /// </summary>
    void Frame()
    {
        Probe.Journal.Add("--");
        Host.Tick();
    }

    static (SceneObject Parent, SceneObject Child) Family()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        return (parent, child);
    }

    /// <summary>Probes "a" and "b" on two objects, past their first frame, with the journal cleared.</summary>
    (Probe A, Probe B) TwoStarted()
    {
        var a = Probe.Add(new SceneObject("x"), "a");
        var b = Probe.Add(new SceneObject("y"), "b");
        Frame();
        Probe.Journal.Clear();
        return (a, b);
    }

    /// <summary>
    /// Never ends by itself: ".finally" appears only when the enumerator is disposed, which is how
    /// a case sees that the routine was stopped. Each ".step" stands for one resume.
    /// </summary>
    static IEnumerator<object?> Counting(string name)
    {
        try
        {
            while (true)
            {
                Probe.Journal.Add(name + ".step");
                yield return null;
            }
        }
        finally { Probe.Journal.Add(name + ".finally"); }
    }

    /// <summary>
    /// Maps a case name to its script and the journal it must leave. The table is static, so each
    /// script gets the running test as t to reach Frame and TwoStarted.
    /// </summary>
    static readonly Dictionary<string, (Action<LifecycleOrderTests> Run, string Expected)> s_cases = new()
    {
        ["added component awakes at once and starts before its first update"] = (t =>
        {
            // Awake and OnEnable run inside Add and so stand before the first mark, while Start
            // waits for the frame.
            Probe.Add(new SceneObject("o"), "a");
            t.Frame();
            t.Frame();
        }, "a.Awake a.OnEnable -- a.Start a.Update a.LateUpdate -- a.Update a.LateUpdate"),

        ["component added inside Update starts next frame"] = (t =>
        {
            var o = new SceneObject("o");
            var a = Probe.Add(o, "a");
            // An On action runs once: a updates again in the second frame and no further b
            // appears. b has not started in the first frame, so it misses that LateUpdate too.
            a.On["Update"] = () => Probe.Add(o, "b");
            t.Frame();
            t.Frame();
        }, "a.Awake a.OnEnable -- a.Start a.Update b.Awake b.OnEnable a.LateUpdate -- b.Start a.Update b.Update a.LateUpdate b.LateUpdate"),

        ["component added inside Start starts in the same pass"] = (t =>
        {
            var o = new SceneObject("o");
            var a = Probe.Add(o, "a");
            // The pass of starts picks up what is added while it runs, so b is started in time for
            // the same frame's updates.
            a.On["Start"] = () => Probe.Add(o, "b");
            t.Frame();
        }, "a.Awake a.OnEnable -- a.Start b.Awake b.OnEnable b.Start a.Update b.Update a.LateUpdate b.LateUpdate"),

        ["Destroy inside Update waits for the end of the frame"] = (t =>
        {
            var (a, b) = t.TwoStarted();
            // b still gets its Update and LateUpdate. Its OnDisable and OnDestroy follow the last
            // LateUpdate but come before the next mark.
            a.On["Update"] = () => EngineObject.Destroy(b);
            t.Frame();
            t.Frame();
        }, "-- a.Update b.Update a.LateUpdate b.LateUpdate b.OnDisable b.OnDestroy -- a.Update a.LateUpdate"),

        ["DestroyImmediate inside Update skips the rest of the frame"] = (t =>
        {
            var (a, b) = t.TwoStarted();
            // Takes effect within the call, so b's OnDisable and OnDestroy stand between a's
            // Update and LateUpdate.
            a.On["Update"] = () => EngineObject.DestroyImmediate(b.SceneObject);
            t.Frame();
        }, "-- a.Update b.OnDisable b.OnDestroy a.LateUpdate"),

        ["object deactivated mid-frame misses its update and is re-enabled without a second Start"] = (t =>
        {
            var (a, b) = t.TwoStarted();
            a.On["Update"] = () => b.SceneObject.SetActive(false);
            t.Frame();
            // Done between frames, so b.OnEnable stands before the mark.
            b.SceneObject.SetActive(true);
            t.Frame();
        }, "-- a.Update b.OnDisable a.LateUpdate b.OnEnable -- a.Update b.Update a.LateUpdate b.LateUpdate"),

        ["object first activated mid-frame awakes then and starts next frame"] = (t =>
        {
            var a = Probe.Add(new SceneObject("x"), "a");
            var y = new SceneObject("y");
            // Inactive before the probe is added, which holds back even Awake until the action
            // activates y.
            y.SetActive(false);
            Probe.Add(y, "b");
            a.On["Update"] = () => y.SetActive(true);
            t.Frame();
            t.Frame();
        }, "a.Awake a.OnEnable -- a.Start a.Update b.Awake b.OnEnable a.LateUpdate -- b.Start a.Update b.Update a.LateUpdate b.LateUpdate"),

        ["parent deactivated with active children disables them top-down and enables them back"] = (t =>
        {
            var (parent, child) = Family();
            Probe.Add(parent, "p");
            Probe.Add(child, "c");
            t.Frame();
            Probe.Journal.Clear();
            parent.SetActive(false);
            // The child keeps its own flag; only the state that depends on its parents changes.
            Assert.True(child.ActiveSelf);
            Assert.False(child.ActiveInHierarchy);
            t.Frame();
            parent.SetActive(true);
            t.Frame();
        }, "p.OnDisable c.OnDisable -- p.OnEnable c.OnEnable -- p.Update c.Update p.LateUpdate c.LateUpdate"),

        ["inactive child stays disabled when its parent comes back"] = (t =>
        {
            var (parent, child) = Family();
            Probe.Add(child, "c");
            // Only this call logs c.OnDisable. The child is already off through its parent when
            // its own flag is cleared, so that logs nothing, and neither does the parent's return.
            // Start is still owed and comes once the child is active in a frame.
            parent.SetActive(false);
            child.SetActive(false);
            parent.SetActive(true);
            t.Frame();
            child.SetActive(true);
            t.Frame();
        }, "c.Awake c.OnEnable c.OnDisable -- c.OnEnable -- c.Start c.Update c.LateUpdate"),

        ["behaviour added disabled awakes but starts only once enabled"] = (t =>
        {
            // Awake does not depend on Enabled, whereas OnEnable and Start do.
            var b = Probe.Add(new SceneObject("o"), "b", enabled: false);
            t.Frame();
            b.Enabled = true;
            t.Frame();
            // Logs OnDisable and OnEnable at once, without leading to a second Start.
            b.Enabled = false;
            b.Enabled = true;
            t.Frame();
        }, "b.Awake -- b.OnEnable -- b.Start b.Update b.LateUpdate b.OnDisable b.OnEnable -- b.Update b.LateUpdate"),

        ["destroying a parent disables the whole hierarchy before destroying it"] = (t =>
        {
            var (parent, child) = Family();
            Probe.Add(parent, "p");
            Probe.Add(child, "c");
            t.Frame();
            Probe.Journal.Clear();
            // Called between frames, so both probes still update before the destroy at the frame's
            // end. Parent comes before child in the disabling and again in the destroying.
            EngineObject.Destroy(parent);
            t.Frame();
        }, "-- p.Update c.Update p.LateUpdate c.LateUpdate p.OnDisable c.OnDisable p.OnDestroy c.OnDestroy"),

        ["disabling the owner stops its routines for good"] = (t =>
        {
            var a = Probe.Add(new SceneObject("o"), "a");
            // Starting a routine runs it to its first yield, hence r.step right after a.Start. It
            // is not resumed again in that frame; in the next one it steps between Update and
            // LateUpdate.
            a.On["Start"] = () => a.StartRoutine(Counting("r"));
            t.Frame();
            t.Frame();
            // The routine is disposed before OnDisable is called, so r.finally comes first.
            a.Enabled = false;
            t.Frame();
            a.Enabled = true;
            t.Frame();
        }, "a.Awake a.OnEnable -- a.Start r.step a.Update a.LateUpdate -- a.Update r.step a.LateUpdate r.finally a.OnDisable -- a.OnEnable -- a.Update a.LateUpdate"),

        ["deactivating the owner's parent stops its routines"] = (t =>
        {
            var parent = new SceneObject("p");
            var o = new SceneObject("o");
            o.Transform.SetParent(parent.Transform);
            var a = Probe.Add(o, "a");
            // Begun before the first frame, so unlike a routine begun in Start it takes its second
            // step in that frame.
            a.StartRoutine(Counting("r"));
            t.Frame();
            parent.SetActive(false);
            t.Frame();
        }, "a.Awake a.OnEnable r.step -- a.Start a.Update r.step a.LateUpdate r.finally a.OnDisable --"),

        ["a behaviour that destroys itself in Awake never enables"] = (t =>
        {
            var o = new SceneObject("o");
            var p = new Probe { Id = "a" };
            // Awake runs inside AddComponent, so the action must be in place before that call.
            // OnDisable is missing from the journal as well, since the probe was never enabled.
            p.On["Awake"] = () => EngineObject.DestroyImmediate(p);
            o.AddComponent(p);
            t.Frame();
        }, "a.Awake a.OnDestroy --"),
    };

    /// <summary>
    /// Hands over only the names; the test looks up the script by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void CallbacksRunInOrder(string name)
    {
        var (run, expected) = s_cases[name];
        run(this);
        Assert.Equal(expected, string.Join(' ', Probe.Journal));
        // An exception in a callback is logged and not passed on, so it would go unnoticed without
        // this check.
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Lower numbers update first; the probes land between this and Late.
    /// </summary>
    [ExecutionOrder(-10)]
    sealed class Early : Behaviour
    {
        protected internal override void Update() => Probe.Journal.Add("early");
    }

    [ExecutionOrder(10)]
    sealed class Late : Behaviour
    {
        protected internal override void Update() => Probe.Journal.Add("late");
    }

    [Fact]
    public void ExecutionOrderHoldsWhateverTheOrderOfAdding()
    {
        var o = new SceneObject("o");
        o.AddComponent<Late>();
        var a = Probe.Add(o, "a");
        o.AddComponent<Early>();
        // Adds, in mid-pass, a component that belongs before the one now running. It must wait for
        // the next frame, where both Early components stand ahead of a.
        a.On["Update"] = () => { o.AddComponent<Early>(); Probe.Add(o, "b"); };
        Frame();
        Frame();
        Assert.Equal("a.Awake a.OnEnable -- a.Start early a.Update b.Awake b.OnEnable late -- b.Start early early a.Update b.Update late",
            string.Join(' ', Probe.Journal.Where(j => !j.EndsWith("LateUpdate", StringComparison.Ordinal))));
    }

    [Fact]
    public void AThrowingCallbackIsLoggedWithItsOwnerAndTheOthersStillRun()
    {
        var a = Probe.Add(new SceneObject("thrower"), "a");
        Probe.Add(new SceneObject("other"), "b");
        // Each action throws once, so two frames give one error from Start and one from Update. a
        // still gets its Update in the frame where its Start threw.
        a.On["Update"] = () => throw new InvalidOperationException("update broke");
        a.On["Start"] = () => throw new InvalidOperationException("start broke");
        Frame();
        Frame();
        Assert.Equal("a.Awake a.OnEnable b.Awake b.OnEnable -- a.Start b.Start a.Update b.Update a.LateUpdate b.LateUpdate -- a.Update b.Update a.LateUpdate b.LateUpdate",
            string.Join(' ', Probe.Journal));
        Assert.Equal(["InvalidOperationException: start broke (in thrower)", "InvalidOperationException: update broke (in thrower)"], Errors);
    }

    [Fact]
    public void DelayedDestroyAndInvokeFollowScaledTime()
    {
        var a = Probe.Add(new SceneObject("o"), "a");
        int invoked = 0;
        a.Invoke(() => invoked++, 0.25f);
        EngineObject.Destroy(a.SceneObject, 0.5f);
        // Scaled time now moves 0.05 s a frame: 0.2 s after four frames, short of the 0.25 s; 0.3
        // s after six, so the action has run; 0.5 s after ten, when the destroy is due.
        Time.TimeScale = 0.5f;
        Host.RunFrames(4, dt: 0.1f);
        Assert.Equal(0, invoked);
        Host.RunFrames(2, dt: 0.1f);
        Assert.Equal(1, invoked);
        Assert.True(a);
        Host.RunFrames(4, dt: 0.1f);
        Assert.False(a);
        Assert.EndsWith("a.OnDisable a.OnDestroy", string.Join(' ', Probe.Journal));
    }

    [Fact]
    public void DisposingTheHostTearsEveryObjectDown()
    {
        var kept = Probe.Add(new SceneObject("kept"), "k");
        EngineObject.DontDestroyOnLoad(kept);
        Probe.Add(new SceneObject("plain"), "p");
        Frame();
        var journal = Probe.Journal;
        journal.Clear();
        Host.Dispose();
        // Every Quit comes before the first teardown. p is then torn down ahead of k, although k
        // was made first, because k was marked to outlive its scene.
        Assert.Equal("k.Quit p.Quit p.OnDisable p.OnDestroy k.OnDisable k.OnDestroy", string.Join(' ', journal));
        Assert.False(kept);
    }
}
