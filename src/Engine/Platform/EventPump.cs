using Engine.Hosting;

namespace Engine.Platform;

/// <summary>
/// The host's event source: before each frame it closes the previous frame's input of the world it pumps
/// for, then hands every pending platform event to that world's input state, screen and application
/// (focus, pause, low memory, quit).
/// </summary>
public sealed class EventPump : IEventSource
{
    readonly IPlatformEventSource[] _sources;

    public EventPump(params IPlatformEventSource[] sources) => _sources = sources;

    public bool Pump(World world)
    {
        world.Input.BeginFrame();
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

    static bool Dispatch(World world, in PlatformEvent e)
    {
        switch (e.Kind)
        {
            case PlatformEventKind.Resized:
                world.Screen.SetSize(e.Width, e.Height);
                break;
            case PlatformEventKind.FocusGained:
                world.App.SetFocus(true);
                break;
            case PlatformEventKind.FocusLost:
                world.Input.Reset();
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
                world.Input.Apply(e);
                break;
        }
        return true;
    }
}
