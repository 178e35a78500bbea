/*
 * Checks how platform events become the per-frame state of Input, Screen and App. Frame pushes
 * events into the queue and ticks the host, whose pump drains it; the assertions then read the
 * static Input as that frame left it. Several tests depend on what carries over between frames:
 * held keys, unfinished compositions and live touches persist, while edges, typed text and scroll
 * last a single frame. Keys and Phases turn state into short strings, so one assertion covers the
 * flags that must be absent as well as those present.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>Input through the event pump's injection path, frame by frame, with no window.</summary>
public sealed class InputTests : IDisposable
{
    readonly EventQueue _events = new();
    readonly HeadlessHost _host;

    public InputTests()
    {
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "input-tests-" + Guid.NewGuid()) },
                                 new EventPump(_events));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Pushes the events and runs the frame they arrive in.</summary>
    void Frame(params PlatformEvent[] events)
    {
        // Push comes first because the tick reads the queue; in the other order the events would
        // show up a frame late.
        _events.Push(events);
        _host.Tick();
    }

    /// <summary>
    /// The words come in a fixed order, each with a trailing space, so expected strings must end in
    /// a space too. A key with no state gives an empty string.
    /// </summary>
    static string Keys(KeyCode key) =>
        (Input.GetKey(key) ? "held " : "") + (Input.GetKeyDown(key) ? "down " : "") + (Input.GetKeyUp(key) ? "up " : "");

    [Fact]
    public void Key_edges_last_one_frame_and_the_held_state_lasts_until_release()
    {
        Frame(PlatformEvent.KeyDown(KeyCode.W));
        Assert.Equal("held down ", Keys(KeyCode.W));
        Assert.True(Input.AnyKey);
        Assert.True(Input.AnyKeyDown);

        // A repeat from the keyboard is not a new press: the key stays held, but neither its down
        // edge nor AnyKeyDown is raised again.
        Frame(PlatformEvent.KeyDown(KeyCode.W, repeat: true));
        Assert.Equal("held ", Keys(KeyCode.W));
        Assert.False(Input.AnyKeyDown);

        Frame();
        Assert.Equal("held ", Keys(KeyCode.W));

        Frame(PlatformEvent.KeyUp(KeyCode.W));
        Assert.Equal("up ", Keys(KeyCode.W));
        Assert.False(Input.AnyKey);

        Frame();
        Assert.Equal("", Keys(KeyCode.W));
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_reports_both_edges()
    {
        Frame(PlatformEvent.KeyDown(KeyCode.Space), PlatformEvent.KeyUp(KeyCode.Space));
        // Both edges are kept although the key is no longer held at the end of the frame, so a
        // fast tap is not lost.
        Assert.Equal("down up ", Keys(KeyCode.Space));
        Frame();
        Assert.Equal("", Keys(KeyCode.Space));
    }

    [Fact]
    public void Keys_are_independent_and_a_stray_key_up_is_ignored()
    {
        // The release of A has no press before it, so it must not produce an up edge.
        Frame(PlatformEvent.KeyDown(KeyCode.LeftShift), PlatformEvent.KeyUp(KeyCode.A));
        Assert.Equal("held down ", Keys(KeyCode.LeftShift));
        Assert.Equal("", Keys(KeyCode.A));
        Assert.False(Input.GetKey(KeyCode.None));
    }

    [Fact]
    public void Committed_text_is_per_frame_and_composition_stays_apart_until_committed()
    {
        // Text events of one frame are joined in order of arrival.
        Frame(PlatformEvent.TextInput("h"), PlatformEvent.TextInput("i"));
        Assert.Equal("hi", Input.InputString);
        Assert.Equal("", Input.CompositionString);

        Frame(PlatformEvent.TextComposition("ni", 2));
        Assert.Equal("", Input.InputString);
        Assert.Equal("ni", Input.CompositionString);
        Assert.Equal(2, Input.CompositionCursor);

        Frame(PlatformEvent.TextComposition("nih", 3));
        Assert.Equal(("", "nih"), (Input.InputString, Input.CompositionString));

        // With no events the typed text is empty, but the composition stays, since it lasts until
        // it is committed or replaced.
        Frame();
        Assert.Equal(("", "nih"), (Input.InputString, Input.CompositionString));

        // Committing clears the composition without a separate empty composition event.
        Frame(PlatformEvent.TextInput("你好"));
        Assert.Equal(("你好", ""), (Input.InputString, Input.CompositionString));

        // An empty composition ends the current one and commits nothing, as when the user cancels.
        Frame(PlatformEvent.TextComposition("x", 1), PlatformEvent.TextComposition("", 0));
        Assert.Equal(("", ""), (Input.InputString, Input.CompositionString));
    }

    [Fact]
    public void Backspace_and_return_appear_in_the_typed_text_including_repeats()
    {
        // Backspace and Return send no text event here, so Input has to add '\b' and '\n' itself,
        // in event order and once more for the repeat.
        Frame(PlatformEvent.TextInput("ab"), PlatformEvent.KeyDown(KeyCode.Backspace), PlatformEvent.KeyDown(KeyCode.Backspace, repeat: true),
              PlatformEvent.KeyDown(KeyCode.Return));
        Assert.Equal("ab\b\b\n", Input.InputString);
    }

    [Fact]
    public void Mouse_buttons_position_and_scroll()
    {
        // The button event carries its own position, which replaces that of the earlier move: (12,
        // 22), not (10, 20). The wheel steps add up to 1 + 2 = 3.
        Frame(PlatformEvent.MouseMove(10, 20), PlatformEvent.MouseDown(0, 12, 22), PlatformEvent.MouseWheel(0, 1), PlatformEvent.MouseWheel(0, 2));
        Assert.Equal(new Vector2(12, 22), Input.MousePosition);
        Assert.True(Input.GetMouseButton(0) && Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButton(1));
        Assert.Equal(new Vector2(0, 3), Input.MouseScrollDelta);
        // A mouse button counts toward AnyKeyDown, and toward AnyKey as checked after the release
        // below.
        Assert.True(Input.AnyKeyDown);

        Frame(PlatformEvent.MouseMove(30, 40));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.Equal(new Vector2(30, 40), Input.MousePosition);

        Frame(PlatformEvent.MouseUp(0, 31, 41));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.AnyKey);
        // A button number that has had no event answers false and does not throw.
        Assert.False(Input.GetMouseButton(7));
    }

    /// <summary>
    /// Lists touches in the order Input holds them, which need not be the order of their ids.
    /// </summary>
    static string Phases() => string.Join(" ", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void Touch_phases_run_began_stationary_moved_ended_then_the_touch_is_gone()
    {
        Frame(PlatformEvent.TouchDown(900, 100, 200));
        // The platform's id 900 is not passed on; the finger gets the small id 0.
        Assert.Equal("0:Began", Phases());
        Assert.Equal(new Vector2(100, 200), Input.GetTouch(0).Position);

        Frame();
        Assert.Equal("0:Stationary", Phases());

        // Two moves in one frame give a single delta from the last frame's position: (115, 180) -
        // (100, 200) = (15, -20).
        Frame(PlatformEvent.TouchMove(900, 110, 190), PlatformEvent.TouchMove(900, 115, 180));
        Assert.Equal("0:Moved", Phases());
        Assert.Equal(new Vector2(15, -20), Input.GetTouch(0).DeltaPosition);

        // The release is also a small move, from 115 to 116, but Ended takes precedence over
        // Moved.
        Frame(PlatformEvent.TouchUp(900, 116, 180));
        Assert.Equal("0:Ended", Phases());

        Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Two_fingers_get_the_lowest_free_ids_and_a_cancel_is_reported()
    {
        Frame(PlatformEvent.TouchDown(7, 0, 0), PlatformEvent.TouchDown(8, 50, 50));
        Assert.Equal("0:Began 1:Began", Phases());

        // The lifted finger stays listed for the frame that reports its end, and the other keeps
        // id 1 instead of moving down to 0.
        Frame(PlatformEvent.TouchUp(7, 0, 0));
        Assert.Equal("0:Ended 1:Stationary", Phases());

        // Id 0 is free again, so the new finger takes it. It is listed after the cancelled touch
        // because it arrived later, although its id is lower.
        Frame(PlatformEvent.TouchDown(9, 20, 20), PlatformEvent.TouchCancel(8));
        Assert.Equal("1:Canceled 0:Began", Phases());

        Frame();
        Assert.Equal("0:Stationary", Phases());
    }

    [Fact]
    public void A_tap_inside_one_frame_is_seen_as_began_then_ended()
    {
        // A touch shows one phase per frame, so the release is held back: the tap reads Began now,
        // Ended in the next frame, and is then gone.
        Frame(PlatformEvent.TouchDown(3, 5, 5), PlatformEvent.TouchMove(3, 6, 6), PlatformEvent.TouchUp(3, 6, 6));
        Assert.Equal("0:Began", Phases());
        Frame();
        Assert.Equal("0:Ended", Phases());
        Frame();
        Assert.Equal("", Phases());
    }

    [Fact]
    public void Asking_for_a_touch_that_is_not_down_names_the_count()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
        // The count in the message tells the caller how many touches there were to ask for.
        Assert.Contains("0 down", e.Message);
    }

    [Fact]
    public void Window_events_reach_screen_focus_pause_low_memory_and_quit()
    {
        var seen = new List<string>();
        var world = _host.World;
        // LowMemory is an event on App and not a Behaviour callback, so it is added to the probe's
        // list by hand to check its place in the overall order.
        world.App.LowMemory += () => seen.Add("low memory");
        var probe = new SceneObject("probe").AddComponent<AppEventProbe>();
        probe.Seen = seen;

        Frame(PlatformEvent.Resized(640, 360));
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));

        // Losing focus drops held keys, even one pressed earlier in the same frame, because its
        // release may go to another window and A would stay held.
        Frame(PlatformEvent.KeyDown(KeyCode.A), PlatformEvent.Of(PlatformEventKind.FocusLost));
        Assert.False(world.App.IsFocused);
        Assert.False(Input.GetKey(KeyCode.A));

        // Focus and pause are separate states: a minimized window that has just gained focus is
        // focused and paused at once.
        Frame(PlatformEvent.Of(PlatformEventKind.FocusGained), PlatformEvent.Of(PlatformEventKind.Minimized));
        Assert.True(world.App.IsFocused);
        Assert.True(world.App.IsPaused);

        Frame(PlatformEvent.Of(PlatformEventKind.Restored), PlatformEvent.Of(PlatformEventKind.LowMemory));
        Assert.False(world.App.IsPaused);
        Assert.False(_host.QuitRequested);

        Frame(PlatformEvent.Of(PlatformEventKind.CloseRequested));
        Assert.True(_host.QuitRequested);
        // The full list also shows that each change is reported once, including the pairs that
        // arrive in the same frame.
        Assert.Equal(["focus False", "focus True", "pause True", "pause False", "low memory", "quit"], seen);
    }

    /// <summary>
    /// Throws on every read, standing for a device that has failed.
    /// </summary>
    sealed class FailingSource : IPlatformEventSource
    {
        public bool TryRead(out PlatformEvent e) => throw new InvalidOperationException("device gone");
    }

    [Fact]
    public void A_failing_event_source_is_logged_and_the_other_sources_still_deliver()
    {
        var queue = new EventQueue();
        using var log = new LogCapture();
        // The failing source comes first, so the key can arrive only if the pump catches the
        // exception and goes on to the next source.
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "input-tests-" + Guid.NewGuid()) },
                                          new EventPump(new FailingSource(), queue));
        queue.Push(PlatformEvent.KeyDown(KeyCode.Q));
        host.Tick();
        // The fixture's own host exists as well, but Input must answer for the host created here.
        Assert.True(Input.GetKeyDown(KeyCode.Q));
        Assert.Contains(log.Errors, t => t.StartsWith("EventPump:") && t.Contains("device gone"));
    }

    /// <summary>
    /// Writes application callbacks as text into a list shared with the test. Seen is replaced
    /// before the first frame, so no callback from a frame ends up in the default list.
    /// </summary>
    sealed class AppEventProbe : Behaviour
    {
        public List<string> Seen = new();
        protected internal override void OnApplicationFocus(bool focused) => Seen.Add($"focus {focused}");
        protected internal override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
        protected internal override void OnApplicationQuit() => Seen.Add("quit");
    }
}
