using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Hosting;

/// <summary>
/// A host with a real window: an SDL window with an OpenGL core context, the renderer made for that context,
/// wall-clock time paced to the target frame rate, and an event pump reading the window system and
/// <see cref="InjectedEvents"/>. Ctrl+C and SIGTERM ask the window to close, so the run ends like a closed window.
/// </summary>
public sealed class WindowHost : Host
{
    readonly PosixSignalRegistration[] _signals;

    public WindowHost(WindowOptions window, Func<GlContext, IRenderer> createRenderer, EngineOptions? options = null)
        : this(new SdlWindow(window), createRenderer, options) { }

    WindowHost(SdlWindow window, Func<GlContext, IRenderer> createRenderer, EngineOptions? options)
        : this(window, CreateRenderer(window, createRenderer), new EventQueue(), new World(options)) { }

    WindowHost(SdlWindow window, IRenderer renderer, EventQueue injected, World world)
        : base(world, new RealClock(), renderer, new EventPump(new SdlEventSource(window), injected), window)
    {
        InjectedEvents = injected;
        world.Screen.SetSize(window.Width, window.Height);
        world.Input.TextInputAreaChanged += area => TellInputMethod(window, area);
        _signals = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal)];
    }

    public new SdlWindow Window => (SdlWindow)base.Window!;

    /// <summary>The window's GL context (renderers draw through its <see cref="GlContext.Gl"/>).</summary>
    public GlContext Gl => Window.Context;

    /// <summary>Events pushed here are delivered before the next frame, after the window system's own.</summary>
    public EventQueue InjectedEvents { get; }

    /// <summary>The input state of this host's world.</summary>
    public InputState Input => World.Input;

    /// <summary>Captures the next rendered frame (and writes it as PNG when a path is given).</summary>
    public Task<RgbaImage> CaptureScreenshot(string? pngPath = null) => Window.CaptureNextFrame(pngPath);

    /// <summary>Runs up to <paramref name="count"/> frames paced to the target frame rate; stops early on quit.</summary>
    public int RunFrames(int count) => RunPaced(count);

    public override void Dispose()
    {
        foreach (var signal in _signals) signal.Dispose();
        base.Dispose();
    }

    void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        InjectedEvents.Push(PlatformEvent.Of(PlatformEventKind.CloseRequested));
    }

    static void TellInputMethod(SdlWindow window, TextInputArea? area)
    {
        try
        {
            if (area is { } a) window.SetTextInputArea(a.X, a.Y, a.Width, a.Height, a.Cursor);
            else window.ClearTextInputArea();
        }
        catch (Exception e)
        {
            Log.Error($"WindowHost: the input method's text area could not be set: {e.Message}");
        }
    }

    static IRenderer CreateRenderer(SdlWindow window, Func<GlContext, IRenderer> create)
    {
        try { return create(window.Context); }
        catch
        {
            window.Dispose();
            throw;
        }
    }
}
