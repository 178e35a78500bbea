using Engine;
using Engine.Platform;

namespace Client.Tests.LuaHost;

/// <summary>A button, an event system and listeners set up by a script, clicked by pointer input injected into the world's input state.</summary>
public sealed class EngineUIEventTests : IDisposable
{
    const string MoveOn = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end";

    readonly LuaHostWorld _world;

    public EngineUIEventTests()
    {
        _world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = MoveOn,
            ["Main.lua"] = "function Main() end",
        });
        _world.Start();
        LuaHostWorld.State.DoString("E = KestraEngine");
    }

    public void Dispose() => _world.Dispose();

    static string Run(string chunk) => LuaHostWorld.State.DoString<string>(chunk) ?? "(nil)";

    void Frame(params PlatformEvent[] events)
    {
        var input = World.Current.Input;
        input.BeginFrame();
        foreach (var e in events) input.Apply(e);
        _world.Host.Tick();
    }

    [Fact]
    public void A_script_wires_a_button_and_reads_the_pointer_record_after_a_click()
    {
        Screen.SetSize(800, 600);
        Run("""
            local canvasObject = E.SceneObject.New("Canvas")
            local canvas = canvasObject:AddComponent(E.Canvas)
            canvas.ScaleFactor = 2
            canvasObject:AddComponent(E.GraphicRaycaster)
            events = E.SceneObject.New("Events"):AddComponent(E.EventSystem)
            events.PixelDragThreshold = 8

            local buttonObject = E.SceneObject.New("Ok")
            buttonObject.Transform:SetParent(canvasObject.Transform, false)
            local rect = buttonObject:AddComponent(E.RectTransform)
            rect.SizeDelta = Vector2.New(50, 50)
            buttonObject:AddComponent(E.Image)
            button = buttonObject:AddComponent(E.Button)
            button.PressedColor = Color.New(1, 0, 0, 1)
            clicks = 0
            button.OnClick:AddListener(function() clicks = clicks + 1 end)
            local argument = E.PersistentArgument.New()
            argument.Text = "Pressed"
            button.OnClick:AddPersistentListener(buttonObject, "set_Name", argument)
            E.Canvas.ForceUpdateCanvases()
            """);

        Frame(PlatformEvent.MouseMove(420, 320));
        Frame(PlatformEvent.MouseDown(0, 420, 320));
        Assert.Equal("true 0", Run("return tostring(button.CurrentSelectionState == E.SelectionState.Pressed) .. ' ' .. clicks"));
        Frame(PlatformEvent.MouseUp(0, 420, 320));

        Assert.Equal("1 | Pressed | 420 320 | 1 | true | 1 1 | true | 2",
            Run("""
                local p = events:Pointer(0)
                local hits = {}
                return table.concat({
                  tostring(clicks),
                  button.SceneObject.Name,
                  p.PressPosition.x .. " " .. p.PressPosition.y,
                  tostring(p.ClickCount),
                  tostring(p.PressEventCamera == nil),
                  button.OnClick.PersistentListenerCount .. " " .. button.OnClick.RuntimeListenerCount,
                  tostring(button.CurrentSelectionState == E.SelectionState.Selected),
                  tostring(E.EventSystem.Current.PixelDragThreshold / 4),
                }, " | ")
                """));
        Run("button.OnClick:RemoveAllListeners()");
        Frame(PlatformEvent.MouseDown(0, 420, 320));
        Frame(PlatformEvent.MouseUp(0, 420, 320));
        Assert.Equal("1 1 0", Run("return clicks .. ' ' .. button.OnClick.PersistentListenerCount .. ' ' .. button.OnClick.RuntimeListenerCount"));
    }
}
