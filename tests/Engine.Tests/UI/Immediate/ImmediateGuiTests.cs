/*
 * Exercises the immediate-mode controls through what they return, the GUI's control ids and its
 * draw list. Frame runs one whole cycle of input, GUI opening, controls and closing. The input and
 * the GUI live on across the frames of a test, which is how a press in one frame and a release in
 * a later one make a click. A toggle's value, a field's text, a scroll offset or a window's rect
 * is held by the test, which must pass the returned value in again on the next frame.
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI.Immediate;

namespace Engine.Tests.UI.Immediate;

/// <summary>
/// The immediate-mode controls driven frame by frame with injected pointer and text input on a 400x300 screen
/// (GUI rectangles from the top left, the pointer from the bottom left as the platform reports it).
/// </summary>
public sealed class ImmediateGuiTests
{
    const float Height = 300;
    readonly InputState _input = new();
    readonly ImmediateGui _gui = new();

    /// <summary>One frame: the events arrive, the GUI frame opens, <paramref name="controls"/> run, the frame closes.</summary>
    T Frame<T>(Func<ImmediateGui, T> controls, params PlatformEvent[] events)
    {
        // Clears the input's per-frame state, PointerConsumed included. The events must go in
        // before the GUI opens, because opening can already consume a press.
        _input.BeginFrame();
        foreach (var e in events) _input.Apply(e);
        _gui.BeginFrame(_input, 400, Height);
        var result = controls(_gui);
        _gui.EndFrame();
        return result;
    }

    /// <summary>A pointer event at a GUI point (top-left origin).</summary>
    static PlatformEvent Down(float x, float y) => PlatformEvent.MouseDown(0, x, Height - y);
    /// <summary>
    /// Flips y between the two origins: GUI y 20 becomes 300 - 20 = 280.
    /// </summary>
    static PlatformEvent Up(float x, float y) => PlatformEvent.MouseUp(0, x, Height - y);
    static PlatformEvent Move(float x, float y) => PlatformEvent.MouseMove(x, Height - y);

    /// <summary>
    /// Covers x 10 to 110 and y 10 to 40, so (50, 20) is over it and (300, 200) is not.
    /// </summary>
    static readonly Rect s_button = new(10, 10, 100, 30);

    bool Button(params PlatformEvent[] events) => Frame(g => g.Button(s_button, "OK"), events);

    [Fact]
    public void A_button_is_clicked_once_by_a_press_and_release_over_it_and_not_by_a_release_elsewhere()
    {
        Assert.False(Button(Move(50, 20)));
        // The press returns false but already claims the pointer; the click comes with the
        // release, which may be a little way off but still over the button.
        Assert.False(Button(Down(50, 20)));
        Assert.True(_input.PointerConsumed);
        Assert.True(Button(Up(52, 22)));
        Assert.True(_input.PointerConsumed);
        // A click is reported in one frame only.
        Assert.False(Button());
        Assert.False(Button(Move(60, 25)));

        // press and release inside one frame
        Assert.True(Button(Down(20, 20), Up(20, 20)));

        // pressed over it, released outside: no click, and the button lets go
        Assert.False(Button(Down(50, 20)));
        Assert.False(Button(Up(300, 200)));
        // Id 0 means that no control holds the press.
        Assert.Equal(0, _gui.ActiveControl);

        // pressed elsewhere and released over it: no click, and nothing consumed
        Assert.False(Button(Down(300, 200)));
        Assert.False(_input.PointerConsumed);
        Assert.False(Button(Up(50, 20)));
    }

    [Fact]
    public void A_press_taken_by_one_control_is_not_shared_with_an_overlapping_one()
    {
        var back = new Rect(0, 0, 200, 200);
        // The tuple calls front first, and the first control called takes the press, although the
        // point lies in both.
        var clicks = Frame(g => (g.Button(s_button, "front"), g.Button(back, "back")), Down(20, 20), Up(20, 20));
        Assert.Equal((true, false), clicks);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_and_keeps_its_value_otherwise()
    {
        var rect = new Rect(10, 50, 120, 24);
        bool value = false;
        value = Frame(g => g.Toggle(rect, value, "Sound"), Down(15, 60), Up(15, 60));
        Assert.True(value);
        value = Frame(g => g.Toggle(rect, value, "Sound"), Move(200, 200));
        Assert.True(value);
        value = Frame(g => g.Toggle(rect, value, "Sound"), Down(100, 60), Up(100, 60));
        Assert.False(value);
        // Pressed below the toggle and released on it, which is no click.
        value = Frame(g => g.Toggle(rect, value, "Sound"), Down(100, 200));
        value = Frame(g => g.Toggle(rect, value, "Sound"), Up(100, 60));
        Assert.False(value);
    }

    [Fact]
    public void A_text_field_takes_typed_text_only_while_it_has_the_keyboard()
    {
        var rect = new Rect(10, 100, 200, 24);
        string text = "ab";
        // No field has been clicked yet, so the typed x is dropped.
        text = Frame(g => g.TextField(rect, text), PlatformEvent.TextInput("x"));
        Assert.Equal("ab", text);

        text = Frame(g => g.TextField(rect, text), Down(20, 110), Up(20, 110));
        Assert.NotEqual(0, _gui.KeyboardControl);
        text = Frame(g => g.TextField(rect, text), PlatformEvent.TextInput("cd"));
        Assert.Equal("abcd", text);
        // The events apply in order: Backspace removes the d, Return adds nothing, then the new
        // text is appended.
        text = Frame(g => g.TextField(rect, text), PlatformEvent.KeyDown(KeyCode.Backspace), PlatformEvent.KeyDown(KeyCode.Return), PlatformEvent.TextInput("日本"));
        Assert.Equal("abc日本", text);

        // Five characters are there and six are allowed, so only the x fits.
        text = Frame(g => g.TextField(rect, text, maxLength: 6), PlatformEvent.TextInput("xyz"));
        Assert.Equal("abc日本x", text);

        // a press elsewhere takes the keyboard away
        text = Frame(g => g.TextField(rect, text), Down(300, 250), Up(300, 250));
        Assert.Equal(0, _gui.KeyboardControl);
        text = Frame(g => g.TextField(rect, text), PlatformEvent.TextInput("q"));
        Assert.Equal("abc日本x", text);
    }

    [Fact]
    public void Typed_text_goes_to_the_field_with_the_keyboard_and_not_to_the_other()
    {
        var first = new Rect(10, 100, 100, 24);
        var second = new Rect(10, 140, 100, 24);
        (string, string) texts = ("", "");
        (string, string) Fields(ImmediateGui g) => (g.TextField(first, texts.Item1), g.TextField(second, texts.Item2));
        // Fields reads texts and the result is stored back into it, so typed text carries over to
        // the next frame.
        texts = Frame(Fields, Down(20, 150), Up(20, 150));
        texts = Frame(Fields, PlatformEvent.TextInput("hi"));
        Assert.Equal(("", "hi"), texts);
        texts = Frame(Fields, Down(20, 110), Up(20, 110));
        texts = Frame(Fields, PlatformEvent.TextInput("yo"));
        Assert.Equal(("yo", "hi"), texts);
    }

    [Fact]
    public void A_window_is_dragged_by_its_title_bar_and_its_controls_move_with_it()
    {
        var rect = new Rect(50, 50, 200, 120);
        var inner = new Rect(10, 40, 80, 24);
        bool clicked = false;
        // Returns the new rect instead of storing it; the caller assigns it to rect, which the
        // next frame passes in.
        Rect Window(ImmediateGui g)
        {
            var r = g.BeginWindow(7, rect, "Tools");
            clicked = g.Button(inner, "Go");
            g.EndWindow();
            return r;
        }

        // The press is (10, 10) from the window's corner, and the drag keeps that offset: a
        // pointer at (90, 80) puts the corner at (80, 70).
        rect = Frame(Window, Down(60, 60));
        Assert.Equal(new Rect(50, 50, 200, 120), rect);
        Assert.True(_input.PointerConsumed);
        rect = Frame(Window, Move(90, 80));
        Assert.Equal(new Rect(80, 70, 200, 120), rect);
        // The release position still counts: (100, 100) less the offset is (90, 90). Later moves
        // have no effect.
        rect = Frame(Window, Up(100, 100));
        Assert.Equal(new Rect(90, 90, 200, 120), rect);
        rect = Frame(Window, Move(10, 10));
        Assert.Equal(new Rect(90, 90, 200, 120), rect);

        // the button sits at window + (10, 40): the old place misses, the new place hits
        Frame(Window, Down(65, 95), Up(65, 95));
        Assert.False(clicked);
        // The button now starts at (90 + 10, 90 + 40) = (100, 130).
        Frame(Window, Down(105, 135), Up(105, 135));
        Assert.True(clicked);

        // a press in the body (not the bar) does not drag, but is still the GUI's
        rect = Frame(Window, Down(250, 190));
        Assert.True(_input.PointerConsumed);
        rect = Frame(Window, Move(270, 200), Up(270, 200));
        Assert.Equal(new Rect(90, 90, 200, 120), rect);
    }

    [Fact]
    public void A_press_over_what_the_gui_drew_last_frame_is_consumed_as_soon_as_the_frame_opens()
    {
        Frame(g => { g.Box(new Rect(0, 0, 100, 100), "panel"); return 0; });
        _input.BeginFrame();
        _input.Apply(Down(50, 50));
        _gui.BeginFrame(_input, 400, Height);
        // Checked before a control has run in this frame, so the claim rests on the box drawn in
        // the previous one.
        Assert.True(_input.PointerConsumed);
        _gui.EndFrame();

        _input.BeginFrame();
        Assert.False(_input.PointerConsumed);
        _input.Apply(Down(300, 250));
        _gui.BeginFrame(_input, 400, Height);
        Assert.False(_input.PointerConsumed);
        _gui.EndFrame();
    }

    [Fact]
    public void Controls_record_their_quads_in_window_pixels_from_the_bottom_left()
    {
        var style = new GuiStyle { Background = new Color(1, 0, 0, 1) };
        Frame(g => { g.Box(new Rect(10, 20, 30, 40), "", style); return 0; });
        var list = _gui.DrawList;
        Assert.Equal(1, list.QuadCount);
        Assert.Null(list.Batches[0].Texture);
        // The box's lower edge is 20 + 40 = 60 from the top, so 240 from the bottom. Position 0 is
        // the lower-left corner, position 2 the upper-right.
        Assert.Equal(new Vector3(10, Height - 60, 0), list.Positions[0]);
        Assert.Equal(new Vector3(40, Height - 20, 0), list.Positions[2]);

        Frame(g => { g.Label(new Rect(10, 20, 200, 40), "Hi there"); return 0; });
        // The same list object now holds the new frame. The text has seven visible letters, and
        // its space makes no quad.
        Assert.Equal(7, list.QuadCount);
        Assert.NotNull(list.Batches[0].Texture);
        foreach (var p in list.Positions)
            Assert.InRange(p.Y, Height - 60, Height - 20);
    }

    static PlatformEvent Wheel(float notches) => PlatformEvent.MouseWheel(0, notches);

    [Fact]
    public void A_scroll_bar_moves_its_offset_by_the_wheel_over_its_area_and_by_its_thumb_and_keeps_it_in_range()
    {
        // 100 pixels tall showing 400 of content: a range of 300, the thumb a quarter of the track
        var area = new Rect(50, 50, 200, 100);
        float offset = 0;
        // Stores the result in offset, so the calls build on one another. The last two arguments
        // are the content height and the pixels per wheel notch.
        float Scroll(params PlatformEvent[] events) => offset = Frame(g => g.VerticalScrollbar(area, offset, 400, 40), events);

        // Two notches of 40 give 80. Away from the area the wheel does nothing, and larger turns
        // are clamped: 80 - 200 to 0, then 800 to 300.
        Assert.Equal(80, Scroll(Move(100, 100), Wheel(-2)));
        Assert.Equal(80, Scroll(Move(10, 10), Wheel(-2)));
        Assert.Equal(0, Scroll(Move(100, 100), Wheel(5)));
        Assert.Equal(300, Scroll(Wheel(-20)));

        // the thumb now sits at the track's bottom (y 125 to 150); dragged up by 25 of the 75 pixels it travels
        offset = 300;
        Scroll(Down(245, 140));
        Assert.True(_input.PointerConsumed);
        // 25 of 75 pixels is a third of the range: 300 - 100 = 200.
        Assert.Equal(200, Scroll(Move(245, 115)), 3);
        Assert.Equal(0, Scroll(Move(245, 10)));
        Scroll(Up(245, 10));
        Assert.Equal(0, _gui.ActiveControl);

        // an offset handed in out of range comes back in it; content that fits scrolls nowhere and draws no bar
        offset = 999;
        Assert.Equal(300, Scroll());
        Assert.Equal(0, Frame(g => g.VerticalScrollbar(area, 50, 80), Move(100, 100), Wheel(-3)));
        Assert.Equal(0, _gui.DrawList.QuadCount);
    }

    [Fact]
    public void Word_wrap_keeps_a_long_text_inside_its_control_and_rich_text_reads_tags()
    {
        const string Text = "one two three four five six seven eight nine ten eleven twelve";
        var rect = new Rect(10, 10, 90, 40);
        var plain = new GuiStyle { Padding = 0 };
        var wrapped = new GuiStyle { Padding = 0, WordWrap = true };

        Frame(g => { g.Label(rect, Text, plain); return 0; });
        int all = _gui.DrawList.QuadCount;
        Assert.Contains(_gui.DrawList.Positions, p => p.X > rect.XMax);

        Frame(g => { g.Label(rect, Text, wrapped); return 0; });
        // Fewer quads than unwrapped, because lines that don't fit into the height of 40 are left
        // out.
        Assert.InRange(_gui.DrawList.QuadCount, 1, all - 1);
        foreach (var p in _gui.DrawList.Positions)
        {
            Assert.InRange(p.X, rect.XMin - 1, rect.XMax + 1);
            Assert.InRange(p.Y, Height - rect.YMax - 1, Height - rect.YMin + 1);
        }

        Frame(g => { g.Label(new Rect(10, 10, 300, 40), "<color=red>ab</color>", new GuiStyle { RichText = true }); return 0; });
        // The tags are read, not drawn, which leaves one quad each for a and b.
        Assert.Equal(2, _gui.DrawList.QuadCount);
        Assert.Equal(new Color(1, 0, 0, 1), _gui.DrawList.Colors[0]);
        Frame(g => { g.Label(new Rect(10, 10, 300, 40), "<b>ab</b>"); return 0; });
        // Rich text is off by default, so the tags' characters are drawn too: 3 + 2 + 4 = 9.
        Assert.Equal(9, _gui.DrawList.QuadCount);
    }
}
