using Client.Tools;
using Engine;
using Engine.Hosting;

namespace Client.Tests.Tools;

/// <summary>Stand-ins for a remote inspector's server and settings, found by the factory under their full names.</summary>
public sealed class StandInInspectorServer : Behaviour
{
    /// <summary>
    /// Keeps the names in the order of registration, which the test compares as well.
    /// </summary>
    public List<string> Registered { get; } = [];

    public void RegisterPersistentObject(SceneObject root) => Registered.Add(root.Name);
}

// The factory writes an inspector's settings as static fields, so the stand-in has them.
#pragma warning disable CA2211
public static class StandInInspectorSettings
{
    /// <summary>
    /// The ports start at -1, a value the tests do not ask for, so a port still at -1 shows that
    /// the factory did not write it.
    /// </summary>
    public static int DefaultServerPort = -1;
    public static int DefaultBroadcastPort = -1;
}
#pragma warning restore CA2211

public sealed class RemoteDebugServerFactoryTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineOptions());

    /// <summary>
    /// xUnit makes a new instance for each test case, so the ports and the development flag start
    /// afresh each time, even though the ports are static.
    /// </summary>
    public RemoteDebugServerFactoryTests()
    {
        RemoteDebugServerFactory.ServerTypeName = typeof(StandInInspectorServer).FullName!;
        RemoteDebugServerFactory.SettingsTypeName = typeof(StandInInspectorSettings).FullName!;
        (StandInInspectorSettings.DefaultServerPort, StandInInspectorSettings.DefaultBroadcastPort) = (-1, -1);
        _host.World.App.DevelopmentBuild = true;
    }

    public void Dispose()
    {
        RemoteDebugServerFactory.ServerTypeName = "RemoteInspector.InspectorServer";
        RemoteDebugServerFactory.SettingsTypeName = "RemoteInspector.InspectorSettings";
        _host.Dispose();
    }

    /// <summary>
    /// Adds the component while the object is inactive, so that it does not wake before its ports
    /// are set. Activating the object then lets the factory act on them.
    /// </summary>
    static SceneObject Factory(string name, int serverPort = RemoteDebugServerFactory.DefaultPort, int broadcastPort = RemoteDebugServerFactory.DefaultPort)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var factory = o.AddComponent<RemoteDebugServerFactory>();
        (factory.ServerPort, factory.BroadcastPort) = (serverPort, broadcastPort);
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void The_server_joins_the_factorys_object_with_its_ports_and_the_persistent_roots_registered()
    {
        var keep = new SceneObject(RemoteDebugServerFactory.PersistentRootName);
        EngineObject.DontDestroyOnLoad(keep);
        var other = new SceneObject("Client_RestartLuaState");
        EngineObject.DontDestroyOnLoad(other);
        // An ordinary scene object that is not kept across scenes, so it must be missing from the
        // registered roots.
        _ = new SceneObject("level");

        var first = Factory("inspector", serverPort: 0, broadcastPort: 12345);
        var server = first.GetComponent<StandInInspectorServer>()!;
        // A server port of 0 falls back to 12000, while the broadcast port of 12345 is taken as
        // given.
        Assert.Equal((12000, 12345), (StandInInspectorSettings.DefaultServerPort, StandInInspectorSettings.DefaultBroadcastPort));
        Assert.Equal(["DontDestory", "Client_RestartLuaState"], server.Registered);

        // With a server already present, a second factory destroys its own object and leaves the
        // ports alone: 4000 is not written. The tick lets the destruction take effect.
        var second = Factory("inspector in the next scene", serverPort: 4000);
        _host.Tick();
        Assert.True(second.IsDestroyed);
        Assert.Equal(12000, StandInInspectorSettings.DefaultServerPort);
        Assert.Single(SceneObject.FindAll<StandInInspectorServer>());
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void Nothing_happens_without_the_inspector_or_outside_development_builds()
    {
        // When the server type cannot be found, the factory adds no component and writes no port.
        RemoteDebugServerFactory.ServerTypeName = "Nowhere.InspectorServer";
        var without = Factory("without");
        Assert.Null(without.GetComponent<StandInInspectorServer>());
        Assert.Equal(-1, StandInInspectorSettings.DefaultServerPort);

        RemoteDebugServerFactory.ServerTypeName = typeof(StandInInspectorServer).FullName!;
        _host.World.App.DevelopmentBuild = false;
        var release = Factory("release");
        _host.Tick();
        Assert.Null(release.GetComponent<StandInInspectorServer>());
        Assert.Equal(-1, StandInInspectorSettings.DefaultServerPort);
        // Outside a development build the factory does nothing at all, so its object stays, unlike
        // that of a surplus factory.
        Assert.False(release.IsDestroyed);

        _host.World.App.DevelopmentBuild = true;
        RemoteDebugServerFactory.SettingsTypeName = "Nowhere.InspectorSettings";
        var noSettings = Factory("no settings");
        // The settings type is optional: without it the server is still added and just the ports
        // go unwritten.
        Assert.NotNull(noSettings.GetComponent<StandInInspectorServer>());
        Assert.Equal(-1, StandInInspectorSettings.DefaultServerPort);
    }
}
