/*
 * Checks the values that Input gives for named axes and buttons, and the option that turns the
 * left mouse button into a touch. Frame queues platform events and ticks the host once; the static
 * Input is then read for the state of that frame. xUnit builds a new instance for each test, so
 * each one starts with its own queue and host, which Dispose ends.
 */
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>The named axes and buttons fed through the event pump's injection path, one 0.1 s frame at a time.</summary>
public sealed class InputAxesTests : IDisposable
{
    /// <summary>
    /// The ramp values expected below depend on this frame length.
    /// </summary>
    const float Dt = 0.1f;
    readonly EventQueue _events = new();
    readonly HeadlessHost _host;

    public InputAxesTests()
    {
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "axes-tests-" + Guid.NewGuid()) },
                                 new EventPump(_events));
    }

    public void Dispose() => _host.Dispose();

    void Frame(params PlatformEvent[] events)
    {
        // Events must be queued before the tick that is to deliver them; those pushed after it
        // would wait for the next frame.
        _events.Push(events);
        _host.Tick(Dt);
    }

    [Fact]
    public void Mouse_axes_follow_this_frames_motion_and_wheel_and_the_first_known_position_moves_nothing()
    {
        // With no earlier position there is nothing to subtract, so a pointer that appears at
        // (500, 300) must not read as a jump of 500.
        Frame(PlatformEvent.MouseMove(500, 300));
        Assert.Equal(0f, Input.GetAxis("Mouse X"));

        // Motion adds up over the frame, and each pixel is worth 0.1: x goes 500 to 520 for 2, y
        // goes 300 to 295 for -0.5. A wheel step is also worth 0.1, so 2 steps give 0.2.
        Frame(PlatformEvent.MouseMove(510, 300), PlatformEvent.MouseMove(520, 295), PlatformEvent.MouseWheel(0, 2));
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-0.5f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(2f, Input.GetAxisRaw("Mouse X"), 4);

        Frame();
        Assert.Equal((0f, 0f, 0f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), Input.GetAxis("Mouse ScrollWheel")));
    }

    [Fact]
    public void A_moving_touch_turns_the_mouse_axes()
    {
        Frame(PlatformEvent.TouchDown(4, 100, 100));
        // The same 0.1 per pixel as the mouse: 30 across gives 3 and -10 down the y axis gives -1.
        Frame(PlatformEvent.TouchMove(4, 130, 90));
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
    }

    [Fact]
    public void Key_axes_ramp_toward_the_raw_value_fall_back_and_snap_on_reversal()
    {
        var seen = new List<(float raw, float value)>();
        // Rounding hides the float error that builds up when 0.3 is added frame after frame.
        void Record() => seen.Add((Input.GetAxisRaw("Horizontal"), MathF.Round(Input.GetAxis("Horizontal"), 3)));

        Frame(PlatformEvent.KeyDown(KeyCode.D)); Record();
        Frame(); Record();
        Frame(); Record();
        Frame(); Record();
        Frame(PlatformEvent.KeyUp(KeyCode.D)); Record();
        Frame(PlatformEvent.KeyDown(KeyCode.LeftArrow)); Record();

        // The value moves 3 per second, so 0.3 per frame, and stops at 1 instead of reaching 1.2.
        // Release lets it fall to 0.7. The opposite key first snaps it to 0, which gives -0.3
        // where a plain ramp would give 0.4.
        Assert.Equal([(1f, 0.3f), (1f, 0.6f), (1f, 0.9f), (1f, 1f), (0f, 0.7f), (-1f, -0.3f)], seen);
    }

    [Theory]
    [InlineData(KeyCode.W, KeyCode.None, 1f)]
    [InlineData(KeyCode.UpArrow, KeyCode.None, 1f)]
    [InlineData(KeyCode.S, KeyCode.None, -1f)]
    [InlineData(KeyCode.DownArrow, KeyCode.None, -1f)]
    [InlineData(KeyCode.W, KeyCode.S, 0f)]
    public void Vertical_raw_reads_both_key_sets_and_opposite_keys_cancel(KeyCode first, KeyCode second, float raw)
    {
        // Cases with one key pass None as the second, so a press of None must leave the axis
        // alone.
        Frame(PlatformEvent.KeyDown(first), PlatformEvent.KeyDown(second));
        Assert.Equal(raw, Input.GetAxisRaw("Vertical"));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Jump_reports_the_space_bars_edges_and_unknown_names_are_errors()
    {
        Frame(PlatformEvent.KeyDown(KeyCode.Space));
        Assert.True(Input.GetButtonDown("Jump") && Input.GetButton("Jump"));
        Frame();
        Assert.False(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButton("Jump"));
        Frame(PlatformEvent.KeyUp(KeyCode.Space));
        Assert.True(Input.GetButtonUp("Jump"));

        // The message must contain the unknown name, so that a misspelt axis can be found from the
        // error.
        Assert.Contains("Fire9", Assert.Throws<ArgumentException>(() => Input.GetAxis("Fire9")).Message);
        Assert.Throws<ArgumentException>(() => Input.GetButton("Fire9"));
    }

    [Fact]
    public void The_left_button_stands_in_for_one_touch_only_when_switched_on()
    {
        Frame(PlatformEvent.MouseDown(0, 10, 10));
        Assert.Equal(0, Input.TouchCount);
        // Releases the button before the option is switched on, so that the next press is a new
        // one and starts a touch.
        Frame(PlatformEvent.MouseUp(0, 10, 10));

        Input.LeftMouseAsTouch = true;
        Frame(PlatformEvent.MouseDown(0, 10, 10));
        Assert.Equal(TouchPhase.Began, Assert.Single(Input.Touches).Phase);
        Frame(PlatformEvent.MouseMove(40, 10));
        var moved = Assert.Single(Input.Touches);
        Assert.Equal((TouchPhase.Moved, 30f), (moved.Phase, moved.DeltaPosition.X));
        // A click of the other button at the same position must neither add a touch nor disturb
        // the one held, which therefore turns stationary.
        Frame(PlatformEvent.MouseDown(1, 40, 10), PlatformEvent.MouseUp(1, 40, 10));
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Input.Touches).Phase);
        Frame(PlatformEvent.MouseUp(0, 40, 10));
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches).Phase);
        Frame();
        Assert.Equal(0, Input.TouchCount);
    }
}
