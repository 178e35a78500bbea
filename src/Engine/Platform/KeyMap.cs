/*
 * Turns an SDL key code into a KeyCode, by value in the ASCII range and through a table beyond it,
 * with KeyCode.None for no match, on which SdlEventSource drops the key event.
 */
using SDL;

namespace Engine.Platform;

/// <summary>Maps SDL key codes to the engine's <see cref="KeyCode"/>.</summary>
static class KeyMap
{
    public static KeyCode FromSdl(SDL_Keycode key)
    {
        uint k = (uint)key;
        // This branch returns for every code from 8 to 127, so a table entry for a key in that
        // range would never be reached.
        if (k is >= 8 and <= 127)
        {
            // Letters are looked up by their lowercase value: 'A' is 65, and 65 + 32 gives 97,
            // which is 'a'.
            if (k is >= 'A' and <= 'Z') k += 32;
            // The cast relies on KeyCode using ASCII values here; a number with no member becomes
            // None.
            return Enum.IsDefined((KeyCode)k) ? (KeyCode)k : KeyCode.None;
        }
        // The range arms add an offset, so both enums must number these keys consecutively: F3
        // lies 2 past SDLK_F1 and becomes KeyCode.F1 + 2. F13 starts its own arm because SDL's
        // codes jump after F12, and keypad 0 stands alone because SDL places it after keypad 9.
        return key switch
        {
            >= SDL_Keycode.SDLK_F1 and <= SDL_Keycode.SDLK_F12 => KeyCode.F1 + (int)(key - SDL_Keycode.SDLK_F1),
            >= SDL_Keycode.SDLK_F13 and <= SDL_Keycode.SDLK_F15 => KeyCode.F13 + (int)(key - SDL_Keycode.SDLK_F13),
            >= SDL_Keycode.SDLK_KP_1 and <= SDL_Keycode.SDLK_KP_9 => KeyCode.Keypad1 + (int)(key - SDL_Keycode.SDLK_KP_1),
            SDL_Keycode.SDLK_KP_0 => KeyCode.Keypad0,
            SDL_Keycode.SDLK_KP_PERIOD => KeyCode.KeypadPeriod,
            SDL_Keycode.SDLK_KP_DIVIDE => KeyCode.KeypadDivide,
            SDL_Keycode.SDLK_KP_MULTIPLY => KeyCode.KeypadMultiply,
            SDL_Keycode.SDLK_KP_MINUS => KeyCode.KeypadMinus,
            SDL_Keycode.SDLK_KP_PLUS => KeyCode.KeypadPlus,
            SDL_Keycode.SDLK_KP_ENTER => KeyCode.KeypadEnter,
            SDL_Keycode.SDLK_KP_EQUALS => KeyCode.KeypadEquals,
            SDL_Keycode.SDLK_UP => KeyCode.UpArrow,
            SDL_Keycode.SDLK_DOWN => KeyCode.DownArrow,
            SDL_Keycode.SDLK_RIGHT => KeyCode.RightArrow,
            SDL_Keycode.SDLK_LEFT => KeyCode.LeftArrow,
            SDL_Keycode.SDLK_INSERT => KeyCode.Insert,
            SDL_Keycode.SDLK_HOME => KeyCode.Home,
            SDL_Keycode.SDLK_END => KeyCode.End,
            SDL_Keycode.SDLK_PAGEUP => KeyCode.PageUp,
            SDL_Keycode.SDLK_PAGEDOWN => KeyCode.PageDown,
            SDL_Keycode.SDLK_NUMLOCKCLEAR => KeyCode.Numlock,
            SDL_Keycode.SDLK_CAPSLOCK => KeyCode.CapsLock,
            SDL_Keycode.SDLK_SCROLLLOCK => KeyCode.ScrollLock,
            SDL_Keycode.SDLK_RSHIFT => KeyCode.RightShift,
            SDL_Keycode.SDLK_LSHIFT => KeyCode.LeftShift,
            SDL_Keycode.SDLK_RCTRL => KeyCode.RightControl,
            SDL_Keycode.SDLK_LCTRL => KeyCode.LeftControl,
            SDL_Keycode.SDLK_RALT => KeyCode.RightAlt,
            SDL_Keycode.SDLK_LALT => KeyCode.LeftAlt,
            SDL_Keycode.SDLK_RGUI => KeyCode.RightMeta,
            SDL_Keycode.SDLK_LGUI => KeyCode.LeftMeta,
            SDL_Keycode.SDLK_MODE => KeyCode.AltGr,
            SDL_Keycode.SDLK_HELP => KeyCode.Help,
            SDL_Keycode.SDLK_PRINTSCREEN => KeyCode.Print,
            SDL_Keycode.SDLK_SYSREQ => KeyCode.SysReq,
            SDL_Keycode.SDLK_MENU or SDL_Keycode.SDLK_APPLICATION => KeyCode.Menu,
            SDL_Keycode.SDLK_PAUSE => KeyCode.Pause,
            SDL_Keycode.SDLK_CLEAR => KeyCode.Clear,
            _ => KeyCode.None,
        };
    }
}
