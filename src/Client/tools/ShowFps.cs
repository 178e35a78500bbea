using Engine;
using Engine.UI;
using Engine.UI.Immediate;

namespace Client.Tools;

/// <summary>
/// A small immediate-mode window with the frame rate, measured over intervals of real time; the whole window
/// drags it. At start it sets the application's target frame rate.
/// </summary>
public sealed class ShowFps : Behaviour
{
    /// <summary>Whether the window is drawn (every instance).</summary>
#pragma warning disable CA2211 // a switch the developer tools flip from anywhere
    public static bool isshow = true;
#pragma warning restore CA2211

    public int targetFPS = 30;
    public Rect windowRect = new(5, 5, 100, 30);
    public float updateInterval = 0.5f;
    public int fps;

    int _frames;
    double _intervalStart;
    GuiStyle? _labelStyle;

    protected override void Start()
    {
        App.TargetFrameRate = targetFPS;
        _intervalStart = Time.RealtimeSinceStartup;
        _frames = 0;
    }

    protected override void Update()
    {
        _frames++;
        double now = Time.RealtimeSinceStartup;
        double elapsed = now - _intervalStart;
        if (elapsed > updateInterval)
        {
            fps = (int)(_frames / elapsed);
            _frames = 0;
            _intervalStart = now;
        }
        if (!isshow) return;
        _labelStyle ??= new GuiStyle { TextColor = Color.White, Alignment = TextAnchor.MiddleCenter, Padding = 0 };
        var gui = World.Current.Gui;
        windowRect = gui.BeginWindow(0, windowRect, "");
        gui.Label(new Rect(0, 0, windowRect.Width, windowRect.Height), "FPS: " + fps.ToString("f2", System.Globalization.CultureInfo.InvariantCulture), _labelStyle);
        gui.DragWindow();
        gui.EndWindow();
    }
}
