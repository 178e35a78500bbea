using Engine.Hosting;

namespace Engine.Platform;

/// <summary>
/// The host's event source: before each frame it closes the previous frame's input, then hands every pending
/// platform event to the input state, the screen and the application (focus, pause, low memory, quit).
/// </summary>
public sealed class EventPump : IEventSource
{
    readonly IPlatformEventSource[] _sources;

    public EventPump(InputState input, params IPlatformEventSource[] sources)
    {
        InputState = input;
        _sources = sources;
        input.Reset();
    }

    public InputState InputState { get; }

    public bool Pump(World world)
    {
        InputState.BeginFrame();
        bool keepRunning = true;
        foreach (var source in _sources)
        {
            try
            {
                while (source.TryRead(out var e))
                    keepRunning &= Dispatch(world, e);
            }
            catch (Exception e)
            {
                Log.Error($"EventPump: reading events from {source.GetType().Name} failed, the rest waits for the next frame: {e.Message}");
            }
        }
        return keepRunning;
    }

    bool Dispatch(World world, in PlatformEvent e)
    {
        switch (e.Kind)
        {
            case PlatformEventKind.Resized:
                Screen.SetSize(e.Width, e.Height);
                break;
            case PlatformEventKind.FocusGained:
                world.App.SetFocus(true);
                break;
            case PlatformEventKind.FocusLost:
                InputState.Reset();
                world.App.SetFocus(false);
                break;
            case PlatformEventKind.Minimized:
                world.App.SetPaused(true);
                break;
            case PlatformEventKind.Restored:
                world.App.SetPaused(false);
                break;
            case PlatformEventKind.LowMemory:
                world.App.RaiseLowMemory();
                break;
            case PlatformEventKind.CloseRequested:
                return false;
            default:
                InputState.Apply(e);
                break;
        }
        return true;
    }
}
