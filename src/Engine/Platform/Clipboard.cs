using SDL;

namespace Engine.Platform;

/// <summary>The system clipboard's text (through SDL while a window is open; in-process otherwise).</summary>
public static class Clipboard
{
    static string s_local = "";

    public static string Text
    {
        get
        {
            if (!Sdl.VideoActive) return s_local;
            return SDL3.SDL_GetClipboardText() ?? "";
        }
        set
        {
            value ??= "";
            if (!Sdl.VideoActive) { s_local = value; return; }
            if (!SDL3.SDL_SetClipboardText(value)) Log.Error($"Clipboard: could not set the text: {SDL3.SDL_GetError()}");
        }
    }
}
