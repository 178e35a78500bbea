using System.Reflection;
using Engine;

namespace Client.Tools;

/// <summary>
/// Attaches the remote scene inspector when the build carries one, found by the full names of its server component
/// (<see cref="ServerTypeName"/>) and settings (<see cref="SettingsTypeName"/>). It writes the ports into the
/// settings' static default ports, adds the server to its own object and registers the roots of the scene that
/// holds "DontDestory" with it. Only development builds attach it and open its ports; without the server type,
/// or when a server already runs (the factory's object is then destroyed), nothing else happens.
/// </summary>
public sealed class RemoteDebugServerFactory : Behaviour
{
    public const int DefaultPort = 12000;
    public const string PersistentRootName = "DontDestory";

    /// <summary>The inspector's server component, by full name.</summary>
    public static string ServerTypeName { get; set; } = "RemoteInspector.InspectorServer";

    /// <summary>The inspector's settings, by full name: static int fields <see cref="ServerPortField"/> and <see cref="BroadcastPortField"/>.</summary>
    public static string SettingsTypeName { get; set; } = "RemoteInspector.InspectorSettings";

    public const string ServerPortField = "DefaultServerPort";
    public const string BroadcastPortField = "DefaultBroadcastPort";

    /// <summary>The server's instance method that keeps an object listed across scene loads.</summary>
    public const string RegisterMethod = "RegisterPersistentObject";

    public int ServerPort = DefaultPort;
    public int BroadcastPort = DefaultPort;

    protected override void Awake()
    {
        if (!App.IsDevelopmentBuild) return;
        var (server, settings) = FindTypes();
        if (server is null || !typeof(Component).IsAssignableFrom(server)) return;
        if (SceneObject.FindAll<Component>(includeInactive: true).Any(server.IsInstanceOfType))
        {
            Destroy(SceneObject);
            return;
        }
        if (settings is not null)
        {
            WritePort(settings, ServerPortField, ServerPort);
            WritePort(settings, BroadcastPortField, BroadcastPort);
        }
        var added = SceneObject.AddComponent(server);
        RegisterPersistentRoots(added);
    }

    static (Type? Server, Type? Settings) FindTypes()
    {
        Type? server = null, settings = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            server ??= assembly.GetType(ServerTypeName, throwOnError: false);
            settings ??= assembly.GetType(SettingsTypeName, throwOnError: false);
            if (server is not null && settings is not null) break;
        }
        return (server, settings);
    }

    static void WritePort(Type settings, string fieldName, int port)
    {
        var field = settings.GetField(fieldName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        if (field is null || field.FieldType != typeof(int) || field.IsInitOnly || field.IsLiteral) return;
        field.SetValue(null, port == 0 ? DefaultPort : port);
    }

    static void RegisterPersistentRoots(Component server)
    {
        if (SceneObject.Find(PersistentRootName)?.Scene is not { } scene) return;
        var register = server.GetType().GetMethod(RegisterMethod, BindingFlags.Public | BindingFlags.Instance, [typeof(SceneObject)]);
        if (register is null) return;
        foreach (var root in scene.GetRootObjects()) register.Invoke(server, [root]);
    }
}
