/*
 * Pushes hand-built SDL events onto SDL's queue, runs a frame of a hidden window, and reads the
 * outcome from Input, the world's App or the host. xUnit builds a new instance for each test, so
 * each test opens and disposes its own host. The constructor runs one frame before a test pushes
 * anything. Events must carry the ID of the host's window, because those of other windows are
 * dropped.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Platform;
using SDL;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>Events put on SDL's own queue come out of a real window's pump in engine terms.</summary>
[Collection(Drawing.Name)]
public sealed unsafe class SdlEventSourceTests : IDisposable
{
    readonly WindowHost _host;

    public SdlEventSourceTests()
    {
        Display.Require();
        _host = new WindowHost(new WindowOptions { Width = 64, Height = 48, Hidden = true, Resizable = false }, _ => new NullRenderer(),
                               new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "sdl-tests-" + Guid.NewGuid()) });
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// SDL copies the event structure into its queue, so the address of the parameter only has to
    /// hold during the call. Memory that the event points to is not covered by that copy.
    /// </summary>
    static void Push(SDL_Event e) => Sdl.ThrowIfFailed(SDL3.SDL_PushEvent(&e));

    /// <summary>
    /// The down flag is derived from the event type so that the two cannot disagree: KEY_DOWN gives
    /// true, KEY_UP gives false.
    /// </summary>
    SDL_Event Key(SDL_EventType type, SDL_Keycode key, bool repeat = false)
    {
        var e = new SDL_Event();
        e.key.type = type;
        e.key.windowID = _host.Window.Id;
        e.key.key = key;
        e.key.down = type == SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.repeat = repeat;
        return e;
    }

    [Theory]
    [InlineData(SDL_Keycode.SDLK_A, KeyCode.A)]
    [InlineData(SDL_Keycode.SDLK_7, KeyCode.Alpha7)]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, KeyCode.Escape)]
    [InlineData(SDL_Keycode.SDLK_F11, KeyCode.F11)]
    [InlineData(SDL_Keycode.SDLK_KP_5, KeyCode.Keypad5)]
    [InlineData(SDL_Keycode.SDLK_LEFT, KeyCode.LeftArrow)]
    [InlineData(SDL_Keycode.SDLK_RSHIFT, KeyCode.RightShift)]
    public void Keys_map_to_engine_key_codes_with_their_edges(SDL_Keycode sdl, KeyCode key)
    {
        Push(Key(SDL_EventType.SDL_EVENT_KEY_DOWN, sdl));
        _host.RunFrames(1);
        Assert.True(Input.GetKeyDown(key));
        // A repeat comes while the key is already held, so GetKey stays true but GetKeyDown must
        // not report a second press.
        Push(Key(SDL_EventType.SDL_EVENT_KEY_DOWN, sdl, repeat: true));
        _host.RunFrames(1);
        Assert.True(Input.GetKey(key));
        Assert.False(Input.GetKeyDown(key));
        Push(Key(SDL_EventType.SDL_EVENT_KEY_UP, sdl));
        _host.RunFrames(1);
        Assert.True(Input.GetKeyUp(key));
        Assert.False(Input.GetKey(key));
    }

    [Fact]
    public void Mouse_and_finger_positions_become_pixels_from_the_bottom_left()
    {
        var (ww, wh) = _host.Window.WindowSize;
        // SDL reports the mouse in window units while the engine expects pixels, so these factors
        // scale by drawable size over window size. With a 64 by 48 window both are 1, and (10, 5)
        // from the top left becomes (10, 43) from the bottom left.
        float sx = 64f / ww, sy = 48f / wh;
        var down = new SDL_Event();
        down.button.type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        down.button.windowID = _host.Window.Id;
        // SDL's right button has to come out as engine button index 1.
        down.button.button = (byte)SDLButton.SDL_BUTTON_RIGHT;
        down.button.down = true;
        down.button.x = 10;
        down.button.y = 5;
        Push(down);
        var wheel = new SDL_Event();
        wheel.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        wheel.wheel.windowID = _host.Window.Id;
        wheel.wheel.y = -2;
        Push(wheel);
        var finger = new SDL_Event();
        finger.tfinger.type = SDL_EventType.SDL_EVENT_FINGER_DOWN;
        finger.tfinger.windowID = _host.Window.Id;
        finger.tfinger.fingerID = (SDL_FingerID)42;
        // Finger coordinates are fractions of the window measured from the top left: 0.5 * 64 = 32
        // across, and 48 - 0.25 * 48 = 36 up from the bottom.
        finger.tfinger.x = 0.5f;
        finger.tfinger.y = 0.25f;
        finger.tfinger.pressure = 1;
        Push(finger);
        _host.RunFrames(1);

        Assert.True(Input.GetMouseButtonDown(1));
        Assert.Equal(new Vector2(10 * sx, 48 - 5 * sy), Input.MousePosition);
        Assert.Equal(new Vector2(0, -2), Input.MouseScrollDelta);
        var touch = Assert.Single(Input.Touches);
        Assert.Equal((TouchPhase.Began, new Vector2(32, 36)), (touch.Phase, touch.Position));
    }

    SDL_Event Window(SDL_EventType type)
    {
        var e = new SDL_Event();
        e.window.type = type;
        e.window.windowID = _host.Window.Id;
        return e;
    }

    [Fact]
    public void Window_focus_and_minimise_events_reach_the_application()
    {
        var app = _host.World.App;
        Push(Window(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST));
        // Focus and pause are separate states: losing focus clears IsFocused, and minimising sets
        // IsPaused. Both events are handled in the same frame.
        Push(Window(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED));
        _host.RunFrames(1);
        Assert.Equal((false, true), (app.IsFocused, app.IsPaused));

        Push(Window(SDL_EventType.SDL_EVENT_WINDOW_RESTORED));
        Push(Window(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED));
        _host.RunFrames(1);
        Assert.Equal((true, false), (app.IsFocused, app.IsPaused));
    }

    [Fact]
    public void Events_of_another_window_are_ignored()
    {
        var e = Window(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED);
        // Any ID other than the host window's own will do. A close request is used because it
        // would set QuitRequested if the ID were not checked.
        e.window.windowID = (SDL_WindowID)((uint)_host.Window.Id + 1000);
        Push(e);
        _host.RunFrames(1);
        Assert.False(_host.QuitRequested);
    }

    [Fact]
    public void Committed_and_composed_text_arrive_apart()
    {
        // The events hold raw pointers to these UTF-8 buffers, so the buffers must stay allocated
        // until RunFrames has handled the events. Freeing them in the finally block keeps that
        // order even when an assertion fails.
        byte* composing = (byte*)Marshal.StringToCoTaskMemUTF8("zhong");
        byte* committed = (byte*)Marshal.StringToCoTaskMemUTF8("中");
        try
        {
            var edit = new SDL_Event();
            edit.edit.type = SDL_EventType.SDL_EVENT_TEXT_EDITING;
            edit.edit.windowID = _host.Window.Id;
            edit.edit.text = composing;
            // The cursor stands after the five letters of "zhong".
            edit.edit.start = 5;
            Push(edit);
            _host.RunFrames(1);
            Assert.Equal(("", "zhong", 5), (Input.InputString, Input.CompositionString, Input.CompositionCursor));

            var text = new SDL_Event();
            text.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
            text.text.windowID = _host.Window.Id;
            text.text.text = committed;
            Push(text);
            _host.RunFrames(1);
            // The commit also has to end the composition: no empty editing event is pushed, yet
            // CompositionString must be empty.
            Assert.Equal(("中", ""), (Input.InputString, Input.CompositionString));
        }
        finally
        {
            Marshal.FreeCoTaskMem((nint)composing);
            Marshal.FreeCoTaskMem((nint)committed);
        }
    }

    [Fact]
    public void Window_close_and_quit_requests_end_the_frame_loop()
    {
        Push(Window(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED));
        _host.RunFrames(1);
        Assert.True(_host.QuitRequested);
    }
}
