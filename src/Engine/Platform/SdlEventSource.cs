/*
 * Drains SDL's queue one event per call and restates each in engine terms: engine key codes and
 * button numbers, and positions in back-buffer pixels from the bottom left. TryRead polls until
 * Translate accepts an event, and Translate hands window and finger events to helpers. The
 * SdlWindow supplies the ID that window events are matched against and the sizes used for scaling,
 * read afresh for each event.
 */
using SDL;

namespace Engine.Platform;

/// <summary>Reads SDL's event queue and translates what concerns the window into <see cref="PlatformEvent"/>s.</summary>
public sealed unsafe class SdlEventSource(SdlWindow window) : IPlatformEventSource
{
    public bool TryRead(out PlatformEvent e)
    {
        SDL_Event ev;
        while (SDL3.SDL_PollEvent(&ev))
        {
            // A rejected event is consumed and the loop goes on, so false from TryRead means the
            // queue is empty, not that one event was skipped.
            if (Translate(ev, out e)) return true;
        }
        e = default;
        return false;
    }

    bool Translate(in SDL_Event ev, out PlatformEvent e)
    {
        e = default;
        switch ((SDL_EventType)ev.type)
        {
            // Quit concerns the whole application and carries no window ID to compare. SDL can
            // send it after the last window's own close request, so one closing may yield
            // CloseRequested twice.
            case SDL_EventType.SDL_EVENT_QUIT:
                e = PlatformEvent.Of(PlatformEventKind.CloseRequested);
                return true;
            case SDL_EventType.SDL_EVENT_LOW_MEMORY:
                e = PlatformEvent.Of(PlatformEventKind.LowMemory);
                return true;
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP:
            {
                var key = KeyMap.FromSdl(ev.key.key);
                if (key == KeyCode.None) return false;
                e = ev.key.down ? PlatformEvent.KeyDown(key, ev.key.repeat) : PlatformEvent.KeyUp(key);
                return true;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                // Text is never null in the events made here; for a composition, empty text means
                // that it ended.
                e = PlatformEvent.TextInput(ev.text.GetText() ?? "");
                return true;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                e = PlatformEvent.TextComposition(ev.edit.GetText() ?? "", ev.edit.start);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
            {
                var (x, y) = ToPixels(ev.motion.x, ev.motion.y);
                e = PlatformEvent.MouseMove(x, y);
                return true;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                // SDL numbers the middle button 2 and the right one 3, while the engine has right
                // 1 and middle 2, so the number cannot just be shifted. Other buttons give -1 and
                // are dropped.
                int button = ev.button.Button switch
                {
                    SDLButton.SDL_BUTTON_LEFT => 0,
                    SDLButton.SDL_BUTTON_RIGHT => 1,
                    SDLButton.SDL_BUTTON_MIDDLE => 2,
                    SDLButton.SDL_BUTTON_X1 => 3,
                    SDLButton.SDL_BUTTON_X2 => 4,
                    _ => -1,
                };
                if (button < 0) return false;
                var (x, y) = ToPixels(ev.button.x, ev.button.y);
                e = ev.button.down ? PlatformEvent.MouseDown(button, x, y) : PlatformEvent.MouseUp(button, x, y);
                return true;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                // SDL negates the wheel values when the direction is flipped; multiplying by -1
                // undoes that, so -2 becomes 2.
                float flip = ev.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                e = PlatformEvent.MouseWheel(ev.wheel.x * flip, ev.wheel.y * flip);
                return true;
            }
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                return TranslateFinger(ev, out e);
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                // The data fields of this event are already in pixels, so they need no scaling.
                if (ev.window.windowID != window.Id) return false;
                e = PlatformEvent.Resized(ev.window.data1, ev.window.data2);
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                return WindowEvent(ev, PlatformEventKind.FocusGained, out e);
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                return WindowEvent(ev, PlatformEventKind.FocusLost, out e);
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                return WindowEvent(ev, PlatformEventKind.Minimized, out e);
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                return WindowEvent(ev, PlatformEventKind.Restored, out e);
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                return WindowEvent(ev, PlatformEventKind.CloseRequested, out e);
            default:
                return false;
        }
    }

    /// <summary>
    /// Fills the event even when the ID differs; the false result tells TryRead to discard it.
    /// </summary>
    bool WindowEvent(in SDL_Event ev, PlatformEventKind kind, out PlatformEvent e)
    {
        e = PlatformEvent.Of(kind);
        return ev.window.windowID == window.Id;
    }

    bool TranslateFinger(in SDL_Event ev, out PlatformEvent e)
    {
        var f = ev.tfinger;
        long id = (long)(ulong)f.fingerID;
        // SDL gives finger positions as fractions of the window from the top left, so they scale
        // straight to pixels: at height 720, 0.25 becomes 0.75 * 720 = 540.
        float x = f.x * window.Width, y = (1f - f.y) * window.Height;
        e = (SDL_EventType)ev.type switch
        {
            SDL_EventType.SDL_EVENT_FINGER_DOWN => PlatformEvent.TouchDown(id, x, y, f.pressure),
            SDL_EventType.SDL_EVENT_FINGER_MOTION => PlatformEvent.TouchMove(id, x, y, f.pressure),
            SDL_EventType.SDL_EVENT_FINGER_UP => PlatformEvent.TouchUp(id, x, y),
            _ => PlatformEvent.TouchCancel(id),
        };
        return true;
    }

    /// <summary>Window units, origin top left, to back-buffer pixels, origin bottom left.</summary>
    (float X, float Y) ToPixels(float x, float y)
    {
        var (ww, wh) = window.WindowSize;
        int pw = window.Width, ph = window.Height;
        // A window side of zero falls back to a scale of 1, which avoids dividing by zero.
        float sx = ww > 0 ? (float)pw / ww : 1f, sy = wh > 0 ? (float)ph / wh : 1f;
        // With a 640x360 window and a 1280x720 back buffer, both scales are 2 and (100, 50)
        // becomes (200, 720 - 100) = (200, 620).
        return (x * sx, ph - y * sy);
    }
}
