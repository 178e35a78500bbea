using System.Numerics;
using Client.Shell;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.Shell;

/// <summary>
/// A headless 800x600 shell with the entry component on "DontDestory", a recording platform facade and pointer
/// input pushed through the event pump.
/// </summary>
public sealed class StartupDialogWorld : IDisposable
{
    readonly EventQueue _events = new();

    public StartupDialogWorld()
    {
        Log.WriteToConsole = false;
        Shell = new ShellTestWorld(host: options => new HeadlessHost(options, new EventPump(_events)));
        // The entry component's start runs the launch check on the resource-version file.
        Shell.WriteStreaming(GameSetting.originalName, """{ "engineCode": 1, "Develop": 2, "ResVersion": "resversion.txt" }""");
        Shell.WriteStreaming("AssetBundles/resversion.txt", "1");
        Shell.Host.World.Screen.SetSize(800, 600);
        CommonTools.Platform = Platform;
        var root = new SceneObject("DontDestory");
        EngineObject.DontDestroyOnLoad(root);
        Main = root.AddComponent<Client_Main>();
    }

    public ShellTestWorld Shell { get; }
    public HeadlessHost Host => Shell.Host;
    public FilePackagePlatform Platform { get; } = new();
    public Client_Main Main { get; }
    public ErrorAlertView View => Main.AlertView;

    /// <summary>Clicks the middle of the object at <paramref name="path"/> under <paramref name="root"/> with the left button, a frame per event.</summary>
    public void Click(SceneObject root, string path)
    {
        var rect = root.Transform.Find(path)?.SceneObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException(root.Name + " has no " + path);
        Canvas.ForceUpdateCanvases();
        var corners = rect.WorldCorners;
        var at = (new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) / 2;
        Frame(PlatformEvent.MouseMove(at.X, at.Y));
        Frame(PlatformEvent.MouseDown(0, at.X, at.Y));
        Frame(PlatformEvent.MouseUp(0, at.X, at.Y));
    }

    public void Frame(params PlatformEvent[] events)
    {
        _events.Push(events);
        Host.Tick();
    }

    public void Dispose() => Shell.Dispose();
}
