using Engine.Platform;
using SDL;

namespace Client.Platform;

/// <summary>The native handle of the process's main window (the X11 window number or the Win32 window), or 0 without a window.</summary>
public static unsafe class MainWindowHandle
{
    public static nint Current
    {
        get
        {
            if (!Sdl.VideoActive) return 0;
            SDL_Window* window = SDL3.SDL_GL_GetCurrentWindow();
            if (window == null) return 0;
            var properties = SDL3.SDL_GetWindowProperties(window);
            if (OperatingSystem.IsWindows()) return SDL3.SDL_GetPointerProperty(properties, SDL3.SDL_PROP_WINDOW_WIN32_HWND_POINTER, 0);
            return (nint)SDL3.SDL_GetNumberProperty(properties, SDL3.SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        }
    }
}
