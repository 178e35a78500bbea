using Client.Tests.LuaHost;
using Engine;
using Engine.Platform;

namespace Client.Tests.UI;

/// <summary>
/// A Lua host whose scripts build an 800x600 screen: an overlay canvas with an event system and the Lua helper
/// <c>node(parent, name, x, y, w, h)</c> (an image of that size centred at (x, y) of its parent, as a scene
/// object). <c>canvas</c> holds the canvas object; <c>E</c> is the engine module. Input is injected per frame.
/// </summary>
public sealed class UIScreenWorld : IDisposable
{
    const string Setup = """
        E = KestraEngine
        canvas = E.SceneObject.New("Canvas")
        canvas:AddComponent(E.Canvas)
        canvas:AddComponent(E.GraphicRaycaster)
        events = E.SceneObject.New("Events"):AddComponent(E.EventSystem)
        function node(parent, name, x, y, w, h)
          local o = E.SceneObject.New(name)
          o.Transform:SetParent(parent.Transform, false)
          local rt = o:AddComponent(E.RectTransform)
          local c = Vector2.New(0.5, 0.5)
          rt:Set(c, c, c, Vector2.New(x, y), Vector2.New(w, h))
          o:AddComponent(E.Image)
          return o
        end
        """;

    public UIScreenWorld(string main = "function Main() end")
    {
        World = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end",
            ["Main.lua"] = main,
        });
        World.Start();
        Screen.SetSize(800, 600);
        Run(Setup);
    }

    public LuaHostWorld World { get; }

    public static string Run(string chunk) => LuaHostWorld.State.DoString<string>(chunk) ?? "(nil)";

    /// <summary>The lines the scripts recorded, joined by '|', then forgotten.</summary>
    public static string TakeCalls() => Run("local s = table.concat(calls, '|') calls = {} return s");

    /// <summary>Brings the canvases up to date and runs one frame with <paramref name="events"/> as its input.</summary>
    public void Frame(params PlatformEvent[] events)
    {
        Engine.UI.Canvas.ForceUpdateCanvases();
        var input = Engine.World.Current.Input;
        input.BeginFrame();
        foreach (var e in events) input.Apply(e);
        World.Host.Tick();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time at the host's frame step.</summary>
    public void Wait(float seconds)
    {
        float end = Engine.World.Current.Time.TimeSinceStart + seconds;
        while (Engine.World.Current.Time.TimeSinceStart < end) Frame();
    }

    public void Click(float x, float y, int button = 0)
    {
        Frame(PlatformEvent.MouseMove(x, y));
        Frame(PlatformEvent.MouseDown(button, x, y));
        Frame(PlatformEvent.MouseUp(button, x, y));
    }

    public void Dispose() => World.Dispose();
}
