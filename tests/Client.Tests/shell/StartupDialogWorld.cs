using System.Numerics;
using System.Text.Json.Nodes;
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

    /// <param name="settings">The build settings file's text.</param>
    public StartupDialogWorld(string settings = """{ "engineCode": 1, "Develop": 2 }""", int width = 800, int height = 600)
    {
        Log.WriteToConsole = false;
        Shell = new ShellTestWorld(host: options => new HeadlessHost(options, new EventPump(_events)));
        // A packaged core bundle whose scripts start without a fault, so the entry component's start reaches the
        // game start quietly.
        var json = JsonNode.Parse(settings)!.AsObject();
        json["isConfuse"] ??= 1;
        json["lua_core"] ??= "config/lua_core.asset";
        json["ResVersion"] ??= "resversion.txt";
        string scripts = Path.Combine(Shell.Root, "scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "UpdateCode.lua"), "function StartUpdate() LuaClient_UpdateCallBack(0) end");
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() end");
        string settingsPath = Path.Combine(Shell.Root, GameSetting.originalName);
        File.WriteAllText(settingsPath, json.ToJsonString());
        ShellTestWorld.Tool("streaming", "--scripts", scripts, "--settings", settingsPath, "--out", Shell.StreamingAssets,
            "--resources", Shell.Resources, "--key-pieces", ShellTestWorld.KeyPieces, "--key-dir", ShellTestWorld.KeyDir);
        Shell.Host.World.Screen.SetSize(width, height);
        CommonTools.Platform = Platform;
        var root = new SceneObject("DontDestory");
        EngineObject.DontDestroyOnLoad(root);
        Main = root.AddComponent<Client_Main>();
        Main.Develop = GameDevelop.Publish;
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

    /// <summary>Clicks the middle of <paramref name="rect"/>, given in immediate-mode GUI pixels (origin top left).</summary>
    public void ClickGui(Rect rect)
    {
        float x = rect.X + rect.Width / 2, y = Host.World.Screen.Height - (rect.Y + rect.Height / 2);
        Frame(PlatformEvent.MouseMove(x, y));
        Frame(PlatformEvent.MouseDown(0, x, y));
        Frame(PlatformEvent.MouseUp(0, x, y));
    }

    public void Frame(params PlatformEvent[] events)
    {
        _events.Push(events);
        Host.Tick();
    }

    public void Dispose() => Shell.Dispose();
}
