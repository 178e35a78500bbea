/*
 * Binds Lua functions to a button's event slots, injects mouse events frame by frame and compares
 * the recorded calls in order. The constructor defines the Lua globals button and tagged, which
 * the snippets of every test use. TakeCalls joins the records with a bar and empties them, so each
 * assertion sees only what happened since the previous one. Click, Frame and Wait all advance the
 * world, which matters because the delayed click and the long press are timed.
 */
using Client.UI;
using Engine;
using Engine.Platform;

namespace Client.Tests.UI;

/// <summary>Click, double click, press, long press and drag slots filled from Lua and driven by injected pointer input.</summary>
public sealed class UIPointerListenerTests : IDisposable
{
    readonly UIScreenWorld _ui = new();

    /// <summary>
    /// tagged builds a callback that records its tag and arguments. It compares b with nil rather
    /// than testing its truth, so a release is still recorded as "press button false".
    /// </summary>
    public UIPointerListenerTests() => UIScreenWorld.Run("""
        button = node(canvas, "Button", 0, 0, 100, 100)
        function tagged(tag)
          return function(a, b)
            local who = a == button and "button" or tostring(a)
            if b == nil then record(tag, who) else record(tag, who, tostring(b)) end
          end
        end
        """);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void With_double_click_bound_a_single_click_comes_400_ms_of_game_time_late_and_two_quick_clicks_give_only_the_double_click()
    {
        UIScreenWorld.Run("""
            LuaUIEventListener.SetOnClick(button, tagged("click"))
            LuaUIEventListener.SetOnDoubleClick(button, tagged("double"), 400.9)
            """);
        // The interval is in whole milliseconds, and the fraction is cut off: 400.9 becomes 400,
        // not 401.
        Assert.Equal(400, SceneObject.Find("Button")!.GetComponent<UIClickLisnter>()!.doubleClickInterval);

        _ui.Click(400, 300);
        // The click is held back while a second one could still follow: nothing after 0.3 s, then
        // the report once 0.45 s have passed the 0.4 s limit.
        _ui.Wait(0.3f);
        Assert.Equal("", UIScreenWorld.TakeCalls());
        _ui.Wait(0.15f);
        Assert.Equal("click button", UIScreenWorld.TakeCalls());

        _ui.Click(400, 300);
        _ui.Click(400, 300);
        // Waiting beyond the interval proves that neither of the two clicks is reported later as a
        // single one.
        _ui.Wait(0.6f);
        Assert.Equal("double button", UIScreenWorld.TakeCalls());

        // With time stopped the wait does not end.
        World.Current.Time.TimeScale = 0;
        _ui.Click(400, 300);
        for (int i = 0; i < 60; i++) _ui.Frame();
        Assert.Equal("", UIScreenWorld.TakeCalls());
        World.Current.Time.TimeScale = 1;
        // The click made while time stood still is kept, and it arrives once game time moves past
        // the interval.
        _ui.Wait(0.45f);
        Assert.Equal("click button", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void Without_double_click_onClick_wins_over_onClickPoint_and_a_shielded_listener_reports_at_once()
    {
        UIScreenWorld.Run("""
            LuaUIEventListener.SetOnClickPoint(button, function(p) record("point", p.x, p.y) end)
            """);
        _ui.Click(410, 320);
        Assert.Equal("point 410 320", UIScreenWorld.TakeCalls());

        UIScreenWorld.Run("""
            LuaUIEventListener.SetOnClick(button, tagged("click"))
            LuaUIEventListener.SetOnDoubleClick(button, tagged("double"), 400)
            """);
        // The flag turns off the wait although a double click is bound, so the click is read below
        // without any Wait. The point slot is still filled, and its missing record shows that
        // onClick takes precedence.
        SceneObject.Find("Button")!.GetComponent<UIClickLisnter>()!.shieldDoubleClick = true;
        _ui.Click(410, 320);
        Assert.Equal("click button", UIScreenWorld.TakeCalls());
        Assert.Equal("true", UIScreenWorld.Run("return tostring(LuaUIEventListener.GetOnClick(button) ~= nil)"));
        Assert.Equal("true", UIScreenWorld.Run("return tostring(LuaUIEventListener.GetOnClick(canvas) == nil)"));
        // Asking for a slot on an object without a listener gives nil and must not add the
        // component.
        Assert.Null(SceneObject.Find("Canvas")!.GetComponent<UIClickLisnter>());
    }

    [Fact]
    public void Down_press_and_up_come_in_order_and_a_held_press_repeats_phase_2_until_the_release()
    {
        UIScreenWorld.Run("""
            LuaUIEventListener.SetOnDown(button, function(e) record("down", e.Position.x) end)
            LuaUIEventListener.SetOnPress(button, tagged("press"))
            LuaUIEventListener.SetOnUp(button, function(e) record("up", e.Position.x) end)
            LuaUIEventListener.SetOnLongPress(button, tagged("long"), 1000)
            """);
        _ui.Frame(PlatformEvent.MouseMove(400, 300));
        _ui.Frame(PlatformEvent.MouseDown(0, 400, 300));
        // 2.5 s with an interval of 1000 ms leaves room for two phase 2 reports and ends half an
        // interval away from a third.
        _ui.Wait(2.5f);
        _ui.Frame(PlatformEvent.MouseUp(0, 400, 300));

        // On release the order is up, then press false, then the closing phase 3 of the long
        // press.
        Assert.Equal("down 400|press button true|long button 1|long button 2|long button 2|up 400|press button false|long button 3", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void A_click_while_the_linked_drag_listener_drags_is_ignored_and_reported_without_the_link()
    {
        UIScreenWorld.Run("""
            LuaUIEventListener.SetOnClick(button, tagged("click"))
            LuaUIEventListener.SetOnDrag(button, function(d) record("drag", d.x) end)
            LuaUIEventListener.SetOnBeginDrag(button, function(e) record("begin") end)
            LuaUIEventListener.SetOnEndDrag(button, function(e) record("end") end)
            """);
        // Drags 20 pixels with the left button and clicks the right one midway, so a click occurs
        // while the drag is still under way.
        void DragWithRightClick()
        {
            _ui.Frame(PlatformEvent.MouseMove(400, 300));
            _ui.Frame(PlatformEvent.MouseDown(0, 400, 300));
            _ui.Frame(PlatformEvent.MouseMove(420, 300));
            _ui.Frame(PlatformEvent.MouseDown(1, 420, 300));
            _ui.Frame(PlatformEvent.MouseUp(1, 420, 300));
            _ui.Frame(PlatformEvent.MouseUp(0, 420, 300));
        }

        DragWithRightClick();
        // Neither the right click nor the left release is reported as a click.
        Assert.Equal("begin|drag 20|end", UIScreenWorld.TakeCalls());

        // The new node covers the button and takes the input. It has a begin-drag slot but no drag
        // slot, and here the click comes through during the drag.
        UIScreenWorld.Run("""
            other = node(canvas, "Other", 0, 0, 100, 100)
            LuaUIEventListener.SetOnClick(other, function() record("click other") end)
            LuaUIEventListener.SetOnBeginDrag(other, function(e) record("begin") end)
            """);
        DragWithRightClick();
        Assert.Equal("begin|click other", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void An_error_in_one_slot_skips_the_later_steps_of_that_event_only()
    {
        UIScreenWorld.Run("""
            LuaUIEventListener.SetOnDown(button, function(e) record("down") error("down failed") end)
            LuaUIEventListener.SetOnPress(button, tagged("press"))
            LuaUIEventListener.SetOnUp(button, function(e) record("up") end)
            """);
        _ui.Frame(Engine.Platform.PlatformEvent.MouseMove(400, 300));
        _ui.Frame(Engine.Platform.PlatformEvent.MouseDown(0, 400, 300));
        _ui.Frame(Engine.Platform.PlatformEvent.MouseUp(0, 400, 300));

        // The failing down slot records first and then raises, so press true is lost, while the
        // later release event runs both its steps.
        Assert.Equal("down|up|press button false", UIScreenWorld.TakeCalls());
        Assert.Contains(_ui.World.Lines(LogType.Exception), l => l.Contains("down failed", StringComparison.Ordinal));
    }
}
