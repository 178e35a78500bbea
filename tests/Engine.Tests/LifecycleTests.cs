/*
 * Takes one component through its whole life on a headless host of its own: added, started,
 * updated and destroyed. The nested Probe writes its callbacks to a static list, which the test
 * clears first and compares after each stage. Dispose shuts the host down after the test.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test instance a data folder of its own.
    /// </summary>
    readonly HeadlessHost _host = new(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N")) });

    public void Dispose() => _host.Dispose();

    sealed class Probe : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void Update() => Calls.Add(Id + ".Update");
        protected internal override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    [Fact]
    public void AddedComponentAwakesAtOnceAndStartsBeforeFirstUpdate()
    {
        Probe.Calls.Clear();
        var o = new SceneObject("a");
        var p = new Probe { Id = "p" };
        o.AddComponent(p);
        Assert.Equal(["p.Awake", "p.OnEnable"], Probe.Calls);
        _host.Tick();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], Probe.Calls);
        EngineObject.Destroy(o);
        Assert.True(o);  // still alive until the end of the frame
        _host.Tick();
        Assert.False(o);
        // The reference is still set; == answers true because the object is destroyed.
        Assert.True(o == null);
        // Looks at the last two entries only, as the final frame updates the probe before
        // destroying it.
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], Probe.Calls[^2..]);
    }
}
