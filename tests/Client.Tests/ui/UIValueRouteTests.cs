/*
 * Follows a widget's value from its change event to a bound Lua function. The script builds the
 * widgets, LuaUIEventListener binds a function to one of them, and a GuiKestraEvent component on
 * the same object holds that function in luaCallBack. Tests then change the widget by injected
 * input or by property and compare the recorded calls. Several also look at the holder and the
 * listener counts, because rebinding and unbinding must release the old function without leaving
 * listeners behind.
 */
using Client.UI;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>A Lua screen with a toggle, a slider, a drop-down, an input field and a scroll view bound through LuaUIEventListener.</summary>
public sealed class UIValueRouteTests : IDisposable
{
    /// <summary>
    /// Places are relative to the canvas centre at screen (400, 300), so the toggle at (-300, 200)
    /// is clicked at (100, 500). The scroll content is 600 high in a view of 200, which leaves 400
    /// of travel. typed() turns a vector into text before it asks for the type, so scroll positions
    /// are recorded as "string" while the other values keep their own Lua type.
    /// </summary>
    const string Screen = """
        toggle = node(canvas, "Toggle", -300, 200, 40, 40)
        local check = node(toggle, "Check", 0, 0, 20, 20)
        toggle:AddComponent(E.Toggle).Graphic = check:GetComponent(E.Image)

        slider = node(canvas, "Slider", 0, 200, 200, 20)
        local area = node(slider, "Handle Area", 0, 0, 200, 20)
        local handle = node(area, "Handle", 0, 0, 10, 20)
        slider:AddComponent(E.Slider).HandleRect = handle:GetComponent(E.RectTransform)

        dropdown = node(canvas, "Dropdown", 300, 200, 100, 30)
        dropdown:AddComponent(E.Dropdown):AddOptions({ "Low", "Medium", "High" })

        input = node(canvas, "Input", 0, 100, 200, 30)
        local label = E.SceneObject.New("Label")
        label.Transform:SetParent(input.Transform, false)
        label:AddComponent(E.RectTransform)
        input:AddComponent(E.InputField).TextComponent = label:AddComponent(E.Text)

        scroll = node(canvas, "Scroll", 0, -150, 200, 200)
        local content = node(scroll, "Content", 0, 0, 200, 600)
        content:GetComponent(E.RectTransform):Set(Vector2.New(0, 1), Vector2.New(1, 1), Vector2.New(0.5, 1), Vector2.New(0, 0), Vector2.New(0, 600))
        local view = scroll:AddComponent(E.ScrollRect)
        view.Content = content:GetComponent(E.RectTransform)
        view.Horizontal = false
        view.MovementType = E.MovementType.Clamped
        view.Inertia = false
        view.ScrollSensitivity = 10

        function typed(tag)
          return function(v)
            if type(v) == "table" or type(v) == "userdata" then v = string.format("(%g, %g)", v.x, v.y) end
            record(tag, type(v), tostring(v))
          end
        end
        """;

    /// <summary>
    /// This Main script defines Lua_ShowError so that an error handed to it shows up in the same
    /// record as the handler calls; text without "boom" would appear as "?".
    /// </summary>
    readonly UIScreenWorld _ui = new("""
        function Main() end
        function Lua_ShowError(text) record("shown", text:match("boom") or "?") end
        """);

    public UIValueRouteTests() => UIScreenWorld.Run(Screen);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A missing object throws with its name, whereas a missing component is returned as null and
    /// only fails where the caller uses it.
    /// </summary>
    static T On<T>(string name) where T : Component => SceneObjectNamed(name).GetComponent<T>()!;

    static SceneObject SceneObjectNamed(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException("no object " + name);

    [Fact]
    public void Each_bound_function_receives_its_widgets_typed_value_on_change()
    {
        UIScreenWorld.Run("""
            LuaUIEventListener.SetToggleOnValueChanged(toggle, typed("toggle"))
            LuaUIEventListener.SetSliderOnValueChanged(slider, typed("slider"))
            LuaUIEventListener.SetDropDownValueChange(dropdown, typed("dropdown"))
            LuaUIEventListener.SetInputFiledOnValueChanged(input, typed("input"))
            LuaUIEventListener.SetOnValueChanged(scroll, typed("scroll"))
            """);
        // The first frame may lay out the widgets and raise changes of its own; the record is
        // emptied afterwards so that only the changes below count.
        _ui.Frame();
        UIScreenWorld.TakeCalls();

        _ui.Click(100, 500);
        // The slider spans screen x 300 to 500, so a click at 350 gives (350 - 300) / 200 = 0.25.
        _ui.Click(350, 500);
        UIScreenWorld.Run("dropdown:GetComponent(E.Dropdown).Value = 2");
        // The click gives the input field the focus, without which the typed text would not reach
        // it.
        _ui.Click(400, 400);
        // Typed text is reported once per character, "h" and then "hi". The composition "ka" is
        // only displayed: the label reads "hika" while the field's Text stays "hi", and no call is
        // made for it.
        _ui.Frame(PlatformEvent.TextInput("hi"), PlatformEvent.TextComposition("ka", 2));
        _ui.Frame(PlatformEvent.MouseMove(400, 150));
        // The pointer is over the scroll view. A wheel step of -10 at sensitivity 10 moves the
        // content by 100 of its 400 units of travel, so the vertical position falls from 1 to
        // 0.75.
        _ui.Frame(PlatformEvent.MouseWheel(0, -10));
        _ui.Frame();

        Assert.Equal("toggle boolean true|slider number 0.25|dropdown number 2|input string h|input string hi|scroll string (0, 0.75)",
            UIScreenWorld.TakeCalls());
        Assert.Equal("hi", On<InputField>("Input").Text);
        Assert.Equal("hika", On<Engine.UI.Text>("Label").Value);
    }

    [Fact]
    public void A_scroll_bar_linked_by_the_script_moves_the_view_and_the_bound_function_receives_the_position()
    {
        // The handle's size is the visible share of the content, 200 / 600 = 0.333.
        UIScreenWorld.Run("""
            bar = node(canvas, "Bar", 115, -150, 20, 200)
            local area = node(bar, "Sliding Area", 0, 0, 20, 200)
            local handle = node(area, "Bar Handle", 0, 0, 0, 0)
            local b = bar:AddComponent(E.Scrollbar)
            b.HandleRect = handle:GetComponent(E.RectTransform)
            b.Direction = E.SliderDirection.BottomToTop
            local view = scroll:GetComponent(E.ScrollRect)
            view.VerticalScrollbar = b
            view.VerticalScrollbarVisibility = E.ScrollbarVisibility.AutoHide
            LuaUIEventListener.SetOnValueChanged(scroll, typed("scroll"))
            """);
        _ui.Frame();
        Assert.Equal("0.333", UIScreenWorld.Run("return string.format('%.3f', bar:GetComponent(E.Scrollbar).Size)"));
        UIScreenWorld.TakeCalls();

        // The handle (the top third, y 183.3 to 250) taken at its centre and dragged down by half its room.
        _ui.Frame(PlatformEvent.MouseMove(515, 216.67f));
        _ui.Frame(PlatformEvent.MouseDown(0, 515, 216.67f));
        // The bar is 200 high and the handle 66.67, which leaves 133.33 of room. Going from y
        // 216.67 to 150 covers 66.67, half of it, in two moves.
        _ui.Frame(PlatformEvent.MouseMove(515, 183.33f));
        _ui.Frame(PlatformEvent.MouseMove(515, 150));
        _ui.Frame(PlatformEvent.MouseUp(0, 515, 150));
        _ui.Frame();

        // Rounding may leave the position just under one half, so 0.49... passes too. The leading
        // bar in the pattern demands an earlier report, and the end anchor makes this the last
        // one.
        Assert.Matches(@"\|scroll string \(0, 0\.(5|49\d*)\)$", UIScreenWorld.TakeCalls());
        Assert.Equal("0.50", UIScreenWorld.Run("return string.format('%.2f', bar:GetComponent(E.Scrollbar).Value)"));
    }

    [Fact]
    public void Binding_a_function_then_nil_releases_it_and_leaves_only_the_template_listeners()
    {
        // The relay stands for a listener saved with a template: it is persistent and is counted
        // apart from the runtime listener that the script binding adds.
        var toggle = On<Toggle>("Toggle");
        var relay = toggle.SceneObject.AddComponent<GuiToggleEvent>();
        toggle.OnValueChanged.AddPersistentListener(relay, nameof(GuiToggleEvent.ValueChangeEvent));
        UIScreenWorld.Run("LuaUIEventListener.SetToggleOnValueChanged(toggle, typed('F'))");
        // The function is fetched before the unbinding, since the holder drops its reference and
        // the test could not ask later whether it was released.
        var held = toggle.SceneObject.GetComponent<GuiKestraEvent>()!.luaCallBack!;
        Assert.True(held.IsLive);
        Assert.Equal((1, 1), (toggle.OnValueChanged.PersistentListenerCount, toggle.OnValueChanged.RuntimeListenerCount));

        // Binding nil removes the runtime listener and empties the holder but keeps the holder
        // component and the persistent listener. The toggle itself still switches on when clicked.
        UIScreenWorld.Run("LuaUIEventListener.SetToggleOnValueChanged(toggle, nil)");
        _ui.Click(100, 500);

        Assert.False(held.IsLive);
        Assert.Null(toggle.SceneObject.GetComponent<GuiKestraEvent>()!.luaCallBack);
        Assert.Equal((1, 0), (toggle.OnValueChanged.PersistentListenerCount, toggle.OnValueChanged.RuntimeListenerCount));
        Assert.True(toggle.IsOn);
        Assert.Equal("", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void The_same_function_bound_twice_is_called_once_per_change_and_stays_live()
    {
        // Binding the same function again must neither add a second listener, which would double
        // each report, nor release the function that is still in use.
        UIScreenWorld.Run("""
            local f = typed("slider")
            LuaUIEventListener.SetSliderOnValueChanged(slider, f)
            LuaUIEventListener.SetSliderOnValueChanged(slider, f)
            """);
        var slider = On<Slider>("Slider");
        slider.Value = 0.5f;
        slider.Value = 0.75f;
        Assert.Equal("slider number 0.5|slider number 0.75", UIScreenWorld.TakeCalls());
        Assert.True(slider.SceneObject.GetComponent<GuiKestraEvent>()!.luaCallBack!.IsLive);
        Assert.Equal(1, slider.OnValueChanged.RuntimeListenerCount);
    }

    [Fact]
    public void A_toggle_route_and_a_slider_route_on_one_object_both_reach_the_latest_function()
    {
        UIScreenWorld.Run("""
            both = node(canvas, "Both", 0, 0, 10, 10)
            both:AddComponent(E.Toggle)
            both:AddComponent(E.Slider)
            LuaUIEventListener.SetToggleOnValueChanged(both, typed("F"))
            """);
        var both = SceneObjectNamed("Both");
        var f = both.GetComponent<GuiKestraEvent>()!.luaCallBack!;
        // Both routes on an object share one holder with room for one function. Binding G for the
        // slider releases F, and the toggle's listener, still attached, now calls G as well.
        UIScreenWorld.Run("LuaUIEventListener.SetSliderOnValueChanged(both, typed('G'))");

        both.GetComponent<Toggle>()!.IsOn = true;
        both.GetComponent<Slider>()!.Value = 1;

        Assert.False(f.IsLive);
        Assert.Equal("G boolean true|G number 1", UIScreenWorld.TakeCalls());
        Assert.Single(both.GetComponents<GuiKestraEvent>());
    }

    [Fact]
    public void Clearing_the_scroll_route_of_an_object_without_a_holder_adds_none_and_RemoveOnValueChanged_needs_a_scroll_view()
    {
        var scroll = On<ScrollRect>("Scroll");
        // This listener was added from C#, not through LuaUIEventListener, yet clearing the route
        // removes it: the runtime count drops to 0. No holder is created merely to store nil.
        scroll.OnValueChanged.AddListener(_ => { });
        UIScreenWorld.Run("LuaUIEventListener.SetOnValueChanged(scroll, nil)");
        Assert.Null(scroll.SceneObject.GetComponent<GuiKestraEvent>());
        Assert.Equal(0, scroll.OnValueChanged.RuntimeListenerCount);

        // The toggle object has no ScrollRect, so RemoveOnValueChanged leaves its binding alone
        // and T is still reported below.
        UIScreenWorld.Run("""
            LuaUIEventListener.SetToggleOnValueChanged(toggle, typed("T"))
            LuaUIEventListener.RemoveOnValueChanged(toggle)
            LuaUIEventListener.RemoveOnValueChanged(nil)
            LuaUIEventListener.SetSliderOnValueChanged(nil, typed("none"))
            """);
        On<Toggle>("Toggle").IsOn = true;
        Assert.Equal("T boolean true", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void An_error_in_a_handler_is_logged_handed_to_Lua_ShowError_and_the_widget_keeps_working()
    {
        // The handler fails only when the toggle goes on. The first click gives the call and the
        // shown error, and the second still arrives with false, so the failure did not detach the
        // handler.
        UIScreenWorld.Run("""
            LuaUIEventListener.SetToggleOnValueChanged(toggle, function(v) record("got", tostring(v)) if v then error("boom") end end)
            """);
        _ui.Click(100, 500);
        _ui.Frame();
        _ui.Click(100, 500);
        var calls = UIScreenWorld.TakeCalls();
        Assert.Equal("got true|shown boom|got false", calls);
        Assert.Contains(_ui.World.Lines(LogType.Exception), l => l.Contains("boom", StringComparison.Ordinal));
        Assert.False(On<Toggle>("Toggle").IsOn);
    }
}
