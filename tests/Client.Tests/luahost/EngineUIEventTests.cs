/*
 * Sends pointer, key and touch events through a real event system to buttons that a Lua chunk has
 * built, then reads the outcome back in later chunks. Frame is the path for all input: it applies
 * the events and ticks the world, so the event system handles them and calls the listeners. Setup
 * chunks end with ForceUpdateCanvases, which lays the buttons out before the first event. Objects
 * that later chunks need, such as button and events, are Lua globals.
 */
using Engine;
using Engine.Platform;

namespace Client.Tests.LuaHost;

/// <summary>A button, an event system and listeners set up by a script, clicked by pointer input injected into the world's input state.</summary>
public sealed class EngineUIEventTests : IDisposable
{
    readonly LuaHostWorld _world;

    public EngineUIEventTests()
    {
        _world = LuaHostWorld.StartedWithEngine();
        // The entry component's start (the first frame) puts up the floating repair button; the tests count their own selectables.
        _world.Host.Tick();
        _world.Main.DestoryRepairClientView();
    }

    public void Dispose() => _world.Dispose();

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    void Frame(params PlatformEvent[] events)
    {
        var input = World.Current.Input;
        // Applying the events between BeginFrame and Tick makes them this frame's input. A press
        // and its release are sent in separate calls where a test needs to look at the state
        // between them.
        input.BeginFrame();
        foreach (var e in events) input.Apply(e);
        _world.Host.Tick();
    }

    [Fact]
    public void A_script_wires_a_button_and_reads_the_pointer_record_after_a_click()
    {
        Screen.SetSize(800, 600);
        // Scale factor 2 turns the 50 by 50 button at the centre of 800 by 600 into 100 by 100
        // pixels, x 350 to 450 and y 250 to 350, so (420, 320) hits it. The button has two kinds
        // of listener: a runtime function that counts, and a persistent one that calls set_Name
        // with "Pressed".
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
        // The press alone changes the selection state; the click is counted on release.
        Assert.Equal("true 0", Run("return tostring(button.CurrentSelectionState == E.SelectionState.Pressed) .. ' ' .. clicks"));
        Frame(PlatformEvent.MouseUp(0, 420, 320));

        // The object's name is now "Pressed" and no longer "Ok", which proves that the persistent
        // listener ran with its argument. PressEventCamera is nil as the canvas has no camera. The
        // last value is the threshold set above, 8 / 4 = 2.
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
        // RemoveAllListeners takes away runtime listeners only. The next click leaves the count at
        // 1, and the persistent listener remains.
        Run("button.OnClick:RemoveAllListeners()");
        Frame(PlatformEvent.MouseDown(0, 420, 320));
        Frame(PlatformEvent.MouseUp(0, 420, 320));
        Assert.Equal("1 1 0", Run("return clicks .. ' ' .. button.OnClick.PersistentListenerCount .. ' ' .. button.OnClick.RuntimeListenerCount"));
    }

    [Fact]
    public void A_script_sets_the_tint_transition_and_reads_the_fading_tint()
    {
        Screen.SetSize(800, 600);
        Run("""
            local canvasObject = E.SceneObject.New("Canvas")
            canvasObject:AddComponent(E.Canvas)
            canvasObject:AddComponent(E.GraphicRaycaster)
            E.SceneObject.New("Events"):AddComponent(E.EventSystem)
            local buttonObject = E.SceneObject.New("Fading")
            buttonObject.Transform:SetParent(canvasObject.Transform, false)
            buttonObject:AddComponent(E.RectTransform).SizeDelta = Vector2.New(100, 100)
            image = buttonObject:AddComponent(E.Image)
            button = buttonObject:AddComponent(E.Button)
            button.Transition = E.SelectableTransition.ColorTint
            button.HighlightedColor = Color.New(0.5, 0.5, 0.5, 1)
            button.ColorMultiplier = 1
            button.FadeDuration = 0.5
            E.Canvas.ForceUpdateCanvases()
            """);

        // The pointer enters the button at the screen centre and starts the fade to the
        // highlighted colour. At the end of this first frame the tint still has its starting value
        // of 1, although IsFading is already true.
        Frame(PlatformEvent.MouseMove(400, 300));
        Assert.Equal("true true 1",
            Run("return tostring(image.IsFading) .. ' ' .. tostring(button:ColorOf(E.SelectionState.Highlighted).r == 0.5) .. ' ' .. image.TintColor.r"));
        // A duration of 0 sets the colour at once and ends the running fade, with no frame in
        // between. The values 0.25 and 0.5 are exact in binary, so they can be compared as they
        // are.
        Run("image:CrossFadeColor(Color.New(0.25, 0.25, 0.25, 1), 0, true, true)");
        Assert.Equal("false 0.25", Run("return tostring(image.IsFading) .. ' ' .. image.TintColor.r"));
    }

    [Fact]
    public void A_script_sets_up_keyboard_navigation_and_reads_a_fingers_record()
    {
        Screen.SetSize(800, 600);
        // Left has an explicit neighbour, Right, which skips Middle. The other two keep their
        // default navigation, which goes by position: x -150, 0 and 150.
        Run("""
            local canvasObject = E.SceneObject.New("Canvas")
            canvasObject:AddComponent(E.Canvas)
            canvasObject:AddComponent(E.GraphicRaycaster)
            events = E.SceneObject.New("Events"):AddComponent(E.EventSystem)
            events.RepeatDelay = 0.25
            events.InputActionsPerSecond = 20
            local function button(name, x)
              local o = E.SceneObject.New(name)
              o.Transform:SetParent(canvasObject.Transform, false)
              local rect = o:AddComponent(E.RectTransform)
              rect.SizeDelta = Vector2.New(80, 40)
              rect.AnchoredPosition = Vector2.New(x, 0)
              o:AddComponent(E.Image)
              return o:AddComponent(E.Button)
            end
            left = button("Left", -150)
            middle = button("Middle", 0)
            right = button("Right", 150)
            left.Navigation = E.NavigationMode.Explicit
            left.SelectOnRight = right
            events.FirstSelectedGameObject = left.SceneObject
            submitted = 0
            right.OnClick:AddListener(function() submitted = submitted + 1 end)
            E.Canvas.ForceUpdateCanvases()
            """);

        // Each arrow press is followed by a release, so the second one is a new press and not a
        // repeat. The last frame also presses Return, which submits the selected button.
        Frame(PlatformEvent.KeyDown(KeyCode.RightArrow));
        Frame(PlatformEvent.KeyUp(KeyCode.RightArrow));
        Frame(PlatformEvent.KeyDown(KeyCode.RightArrow));
        Frame(PlatformEvent.KeyUp(KeyCode.RightArrow), PlatformEvent.KeyDown(KeyCode.Return));
        // Selection went from Left to Right past Middle, and Return ran Right's listener once.
        // Leftwards from Right and in reading order from Left, the neighbour is Middle. The count
        // of 3 holds because the constructor removed the repair button.
        Assert.Equal("Right 1 Middle Middle 3",
            Run("""
                return table.concat({
                  events.CurrentSelectedObject.Name, tostring(submitted),
                  right:FindSelectableOnLeft().SceneObject.Name,
                  E.Selectable.InReadingOrder(left, 1).SceneObject.Name,
                  tostring(#E.Selectable.AllSelectables),
                }, " ")
                """));

        // OnMove is called directly, without input or a frame. It selects the neighbour on the
        // left and marks the event as used. A render texture with a depth of 24 reports a stencil.
        Assert.Equal("Middle true 0 true",
            Run("""
                local move = E.AxisEventData.New(events)
                move.MoveDir = E.MoveDirection.Left
                move.MoveVector = Vector2.New(-1, 0)
                right:OnMove(move)
                local texture = E.RenderTexture.New(8, 8, 24)
                return table.concat({
                  events.CurrentSelectedObject.Name, tostring(move.Used), tostring(move.MoveVector.y),
                  tostring(texture.HasStencil),
                }, " ")
                """));

        // The finger lands on Middle at the screen centre. Its platform id is 4, but the record is
        // found under 0, the first finger. The closing false only shows that SendNavigationEvents
        // can be read from Lua.
        Frame(PlatformEvent.TouchDown(4, 400, 300));
        Assert.Equal("0 true 400 false",
            Run("local p = events:TouchPointer(0) return p.PointerId .. ' ' .. tostring(events:IsTouchOverGameObject(0)) .. ' ' .. p.Position.x .. ' ' .. tostring(events.SendNavigationEvents == nil)"));
    }
}
