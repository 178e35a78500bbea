/*
 * Runs an immediate-mode GUI written in Lua, one frame at a time, with pointer, wheel and text
 * events fed straight into the world's input. The constructor starts a world and defines the Lua
 * globals state, style and DrawGui; Frame then applies events, calls whatever DrawGui is current
 * and returns the state as text. Widgets return their new value and the script stores it, so state
 * carries over from frame to frame. The GUI size of 400 by 300 is repeated in the constructor,
 * Frame and the pointer helpers and has to agree in all of them.
 */
using Engine;
using Engine.Platform;

namespace Client.Tests.LuaHost;

/// <summary>The immediate-mode GUI called by a script through the generated KestraEngine bindings, with injected pointer and text input.</summary>
public sealed class EngineGuiTests : IDisposable
{
    /// <summary>
    /// StartUpdate calls LuaClient_UpdateCallBack with 0 straight away and does no update work of
    /// its own.
    /// </summary>
    const string MoveOn = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end";

    readonly LuaHostWorld _world;

    public EngineGuiTests()
    {
        _world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = MoveOn,
            ["Main.lua"] = "function Main() end",
        });
        _world.Start();
        Screen.SetSize(400, 300);
        // The widget rectangles are relative to the window, which starts at (50, 50). The button
        // at (10, 30) therefore covers x 60 to 140 and y 80 to 104 on the screen.
        LuaHostWorld.State.DoString("""
            E = KestraEngine
            state = { window = Rect.New(50, 50, 200, 120), on = false, name = "", clicks = 0 }
            style = E.GuiStyle.New()
            style.FontSize = 18
            style.Background = Color.New(1, 0, 0, 1)
            function DrawGui()
              state.window = E.Gui.BeginWindow(3, state.window, "Settings")
              if E.Gui.Button(Rect.New(10, 30, 80, 24), "Apply", style) then state.clicks = state.clicks + 1 end
              state.on = E.Gui.Toggle(Rect.New(10, 60, 80, 24), state.on, "Music")
              state.name = E.Gui.TextField(Rect.New(10, 90, 120, 24), state.name, 8)
              E.Gui.Label(Rect.New(100, 30, 80, 24), "v" .. E.Gui.ScreenWidth)
              E.Gui.EndWindow()
            end
            """);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>One GUI frame of the world with <paramref name="events"/> (pointer at GUI points, top-left origin), the script drawing the GUI.</summary>
    static string Frame(params PlatformEvent[] events)
    {
        var world = World.Current;
        // The input frame has to be open before events are applied, and they have to be in before
        // the GUI frame begins, so that DrawGui sees them in this same frame.
        world.Input.BeginFrame();
        foreach (var e in events) world.Input.Apply(e);
        world.Gui.BeginFrame(world.Input, 400, 300);
        LuaHostWorld.State.DoString("DrawGui()");
        world.Gui.EndFrame();
        return LuaHostWorld.State.DoString<string>("return tostring(state.window) .. ' ' .. state.clicks .. ' ' .. tostring(state.on) .. ' ' .. state.name") ?? "(nil)";
    }

    /// <summary>
    /// GUI points count y from the top and platform events from the bottom, so y is flipped by the
    /// screen height: GUI y 90 becomes 210.
    /// </summary>
    static PlatformEvent Down(float x, float y) => PlatformEvent.MouseDown(0, x, 300 - y);
    static PlatformEvent Up(float x, float y) => PlatformEvent.MouseUp(0, x, 300 - y);

    [Fact]
    public void A_script_drags_a_window_clicks_its_button_flips_its_toggle_and_types_in_its_field()
    {
        Assert.Equal("(x:50, y:50, width:200, height:120) 0 false ", Frame());
        // Press and release arrive in one frame and still count as one click. The point (70, 90)
        // is (20, 40) in the window, inside the button.
        Assert.Equal("(x:50, y:50, width:200, height:120) 1 false ", Frame(Down(70, 90), Up(70, 90)));
        Assert.Equal("(x:50, y:50, width:200, height:120) 1 true ", Frame(Down(70, 120), Up(70, 120)));
        // This click only gives the text field the focus; typed text goes to it in the next frame.
        // The field's limit of 8 cuts "Kestrel123" to "Kestrel1".
        Frame(Down(70, 150), Up(70, 150));
        Assert.Equal("(x:50, y:50, width:200, height:120) 1 true Kestrel1", Frame(PlatformEvent.TextInput("Kestrel123")));
        // The press at (100, 55) is 5 below the window's top edge, above its widgets, and starts a
        // drag. The release 10 right and 10 up moves the window from (50, 50) to (60, 40), without
        // a separate move event.
        Frame(Down(100, 55));
        Assert.Equal("(x:60, y:40, width:200, height:120) 1 true Kestrel1", Frame(Up(110, 45)));
        Assert.True(World.Current.Gui.DrawList.QuadCount > 20);
    }

    [Fact]
    public void A_script_scrolls_a_list_with_the_wheel_and_wraps_rich_text_in_its_rows()
    {
        // Replaces the DrawGui of the constructor, so Frame now draws the list. The content is 20
        // rows of 25, and the four rows drawn from the offset fill the 100 high area.
        LuaHostWorld.State.DoString("""
            list = { offset = 0 }
            rowStyle = E.GuiStyle.New()
            rowStyle.WordWrap = true
            rowStyle.RichText = true
            E.Gui.Skin.ScrollbarWidth = 10
            E.Gui.Skin.Scrollbar.OnColor = Color.New(0, 1, 0, 1)
            function DrawGui()
              local area = Rect.New(20, 20, 200, 100)
              list.offset = E.Gui.VerticalScrollbar(area, list.offset, 25 * 20, 25)
              local first = math.floor(list.offset / 25)
              for i = first, first + 3 do
                E.Gui.Label(Rect.New(20, 20 + (i - first) * 25, 190, 25), "<color=yellow>row " .. i .. "</color> with a text far too long for its row", rowStyle)
              end
            end
            """);
        // The pointer must be over the area for the wheel to act. Three notches at a step of 25
        // give the offset 75, so row 3 comes first.
        Frame(PlatformEvent.MouseMove(100, 300 - 60), PlatformEvent.MouseWheel(0, -3));
        Assert.Equal(75, LuaHostWorld.State.DoString<double>("return list.offset"));
        var list = World.Current.Gui.DrawList;
        // The draw list proves what was drawn: green is the scrollbar's OnColor, and the next
        // colour is the yellow of the rich text tag.
        Assert.Contains(new Color(0, 1, 0, 1), list.Colors);
        Assert.Contains(new Color(1, 0.92f, 0.016f, 1), list.Colors);
        // The area ends at x 220, so with a margin of 1 no vertex of the long rows may lie beyond
        // it.
        Assert.DoesNotContain(list.Positions, p => p.X > 221);
    }
}
