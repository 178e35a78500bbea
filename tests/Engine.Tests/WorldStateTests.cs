/*
 * Checks that the state behind static facades such as Input, Screen, Layers and RenderSettings is
 * held by a world. Each test builds a HeadlessHost, which makes its world current, and then reads
 * and writes through the facades. What they return is compared with a later host, with no host at
 * all, or with a host on another thread. The facades work only while a host is alive, so the order
 * of creating and disposing hosts is the heart of each test.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests;

/// <summary>Input, screen, layer and sorting-layer names, render settings, render scene and current camera belong to a world, not to the process.</summary>
public sealed class WorldStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random name gives every test
    /// its own folder.
    /// </summary>
    readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));

    EngineOptions Options() => new() { PersistentDataPath = _dataFolder };

    public void Dispose()
    {
        // No test creates the folder itself, and Directory.Delete throws on a missing path, hence
        // the check.
        if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true);
    }

    [Fact]
    public void A_second_host_sees_none_of_the_first_hosts_state()
    {
        var events = new EventQueue();
        var resizes = new List<string>();
        // The block form of using disposes the first host before the second one is built further
        // down.
        using (var first = new HeadlessHost(Options(), new EventPump(events)))
        {
            // Pushing only queues the events. The facades show them after the Tick below has
            // pumped the queue.
            events.Push(PlatformEvent.KeyDown(KeyCode.A), PlatformEvent.MouseDown(0, 10, 20), PlatformEvent.TouchDown(3, 5, 6),
                        PlatformEvent.TextInput("x"), PlatformEvent.Resized(640, 360));
            first.Tick();
            Assert.True(Input.GetKey(KeyCode.A) && Input.GetMouseButton(0));
            // The touch at (5, 6) counts as one touch and leaves the mouse position at (10, 20).
            Assert.Equal((1, "x", new Vector2(10, 20)), (Input.TouchCount, Input.InputString, Input.MousePosition));
            Assert.Equal((640, 360), (Screen.Width, Screen.Height));
            // Subscribed after the 640x360 resize was handled, so the list holds only later
            // resizes. It is read again once the second world has changed its size.
            Screen.Resized += (w, h) => resizes.Add($"{w}x{h}");

            Layers.SetName(9, "Water");
            SortingLayer.Insert("Backdrop", 0);
            RenderSettings.Fog = true;
            RenderSettings.AmbientIntensity = 3f;
            var sun = new SceneObject("Sun").AddComponent<Light>();
            RenderSettings.Sun = sun;
            var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
            var camera = cameraObject.AddComponent<Camera>();
            new SceneObject("Cube").AddComponent<MeshRenderer>();
            // A render cut off in the middle of a camera leaves it current in this world only.
            first.World.RenderScene.CurrentCamera = camera;
            Assert.Equal((camera, camera), (Camera.Main, Camera.Current));
            Assert.Equal((1, 1, 1), (RenderScene.Cameras.Count, RenderScene.Lights.Count, RenderScene.Renderers.Count));
        }

        using var second = new HeadlessHost(Options());
        second.Tick();
        Assert.False(Input.AnyKey || Input.GetKey(KeyCode.A) || Input.GetMouseButton(0));
        Assert.Equal((0, "", Vector2.Zero), (Input.TouchCount, Input.InputString, Input.MousePosition));
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.Width, Screen.Height));
        // A handler carried over from the first world would add "800x600" to the list here.
        Screen.SetSize(800, 600);
        Assert.Empty(resizes);
        Assert.Equal(-1, Layers.NameToLayer("Water"));
        Assert.Equal([SortingLayer.DefaultName], SortingLayer.Names);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(1f, RenderSettings.AmbientIntensity);
        Assert.Null(RenderSettings.Sun);
        Assert.Equal((0, 0, 0), (RenderScene.Cameras.Count, RenderScene.Lights.Count, RenderScene.Renderers.Count));
        Assert.Null(Camera.Main);
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void Without_a_world_the_facades_throw_naming_the_missing_world_instead_of_making_one()
    {
        var host = new HeadlessHost(Options());
        Assert.Same(host.World, World.Current);
        host.Dispose();

        Assert.Null(World.CurrentOrNull);
        // Returning object lets one loop cover facades of different value types. No host is alive,
        // so each read has to throw.
        foreach (var read in new Func<object?>[] { () => World.Current, () => Time.DeltaTime, () => Input.AnyKey, () => Screen.Width, () => RenderSettings.Fog, () => Camera.Main })
        {
            var e = Assert.Throws<InvalidOperationException>(read);
            Assert.Contains("No engine world", e.Message);
        }
        // Asked again after the failed reads, since a facade that quietly made a world would leave
        // it current here.
        Assert.Null(World.CurrentOrNull);
    }

    [Fact]
    public void A_thread_inherits_its_starters_world_and_may_make_its_own_without_touching_that_one()
    {
        using var outer = new HeadlessHost(Options());
        RenderSettings.FogDensity = 0.5f;
        Screen.SetSize(320, 200);
        (bool, float, int, int) seen = default;
        World? inherited = null;
        // The thread only copies what it sees into locals, and the assertions run after Join. An
        // assertion that failed on this thread would be an unhandled exception and end the test
        // process.
        var thread = new Thread(() =>
        {
            inherited = World.CurrentOrNull;
            using var inner = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(_dataFolder, "inner") });
            RenderSettings.FogDensity = 0.25f;
            new SceneObject("Inner Camera").AddComponent<Camera>();
            inner.Tick();
            // Read before the lambda ends, because the inner host is disposed there and its world
            // goes with it.
            seen = (World.Current == inner.World, RenderSettings.FogDensity, Screen.Width, RenderScene.Cameras.Count);
        });
        thread.Start();
        thread.Join();
        Assert.Same(outer.World, inherited);
        Assert.Equal((true, 0.25f, Screen.DefaultWidth, 1), seen);
        Assert.False(outer.World.IsDisposed);
        // The outer world must still run after the inner host is gone. It keeps fog density 0.5
        // and width 320, and counts 0 cameras because the inner camera was registered elsewhere.
        outer.Tick();
        Assert.Same(outer.World, World.Current);
        Assert.Equal((0.5f, 320, 0), (RenderSettings.FogDensity, Screen.Width, RenderScene.Cameras.Count));
    }

    [Fact]
    public void A_world_starts_with_its_projects_layer_table_and_reset_returns_to_it()
    {
        // The index in the table is the layer number, so "Water" is layer 4. Slot 0 is empty here,
        // yet "Default" still resolves to 0, and looking up the empty name gives -1 although
        // several slots hold it.
        string[] table = ["", "TransparentFX", "", "", "Water"];
        using (new HeadlessHost(new EngineOptions { PersistentDataPath = _dataFolder, LayerNames = table }))
        {
            Assert.Equal((0, 1, 4, -1), (Layers.NameToLayer("Default"), Layers.NameToLayer("TransparentFX"), Layers.NameToLayer("Water"), Layers.NameToLayer("")));
            Layers.SetName(4, "Lava");
            Layers.SetName(7, "Glass");
            // Reset goes back to the project's table and not to a bare one: "Water" returns to
            // layer 4, while "Lava" and "Glass" are forgotten.
            Layers.Reset();
            Assert.Equal((4, -1, -1), (Layers.NameToLayer("Water"), Layers.NameToLayer("Lava"), Layers.NameToLayer("Glass")));
        }
        using (new HeadlessHost(Options()))
            Assert.Equal((0, -1), (Layers.NameToLayer("Default"), Layers.NameToLayer("Water")));
        Assert.Throws<ArgumentException>(() => new World(new EngineOptions { PersistentDataPath = _dataFolder, LayerNames = new string[33] }));
    }
}
