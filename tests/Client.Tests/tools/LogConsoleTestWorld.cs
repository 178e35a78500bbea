using System.Numerics;
using Client.Shell;
using Client.Tests.Shell;
using Client.Tools;
using Engine;
using Engine.Hosting;
using Engine.Platform;

namespace Client.Tests.Tools;

/// <summary>
/// A headless world for the log console with injected pointer input and a recording platform facade. Pointer
/// positions are GUI points (top-left origin). Worlds made one after another on the same persistent data
/// folder are runs of the same installation.
/// </summary>
public sealed class LogConsoleTestWorld : IDisposable
{
    readonly EventQueue _events = new();

    public LogConsoleTestWorld(string? persistentData = null, int width = 1280, int height = 720)
    {
        Log.WriteToConsole = false;
        PersistentData = persistentData ?? Path.Combine(Path.GetTempPath(), "log-console-tests-" + Guid.NewGuid());
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = PersistentData }, new EventPump(_events));
        Screen.SetSize(width, height);
        CommonTools.Platform = Platform;
    }

    public string PersistentData { get; }
    public HeadlessHost Host { get; }
    public FilePackagePlatform Platform { get; } = new();

    public static LogConsole Console => LogConsole.Instance ?? throw new InvalidOperationException("no log console");

    public static LogConsoleGUI Window => SceneObject.Find(LogConsole.TemplateName)?.GetComponent<LogConsoleGUI>()
        ?? throw new InvalidOperationException("no log console window");

    public void Frame(params PlatformEvent[] events)
    {
        _events.Push(events);
        Host.Tick();
    }

    static float Flip(float y) => Screen.Height - y;

    /// <summary>A press in one frame and the release in the next, at a GUI point.</summary>
    public void Click(float x, float y)
    {
        Frame(PlatformEvent.MouseMove(x, Flip(y)), PlatformEvent.MouseDown(0, x, Flip(y)));
        Frame(PlatformEvent.MouseUp(0, x, Flip(y)));
    }

    public void Click(Rect rect) => Click(rect.Center.X, rect.Center.Y);

    /// <summary>Pressed at one GUI point, moved and released at another.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Frame(PlatformEvent.MouseMove(from.X, Flip(from.Y)), PlatformEvent.MouseDown(0, from.X, Flip(from.Y)));
        Frame(PlatformEvent.MouseMove(to.X, Flip(to.Y)));
        Frame(PlatformEvent.MouseUp(0, to.X, Flip(to.Y)));
    }

    /// <summary>The frame's GUI quads as GUI rectangles (top-left origin).</summary>
    public static List<Rect> Quads()
    {
        var list = World.Current.Gui.DrawList;
        var quads = new List<Rect>(list.QuadCount);
        for (int q = 0; q < list.QuadCount; q++)
        {
            var bl = list.Positions[q * 4];
            var tr = list.Positions[q * 4 + 2];
            quads.Add(new Rect(bl.X, Screen.Height - tr.Y, tr.X - bl.X, tr.Y - bl.Y));
        }
        return quads;
    }

    public void Dispose() => Host.Dispose();
}
