using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Engine.UI.Immediate;

namespace Client.Tools;

/// <summary>
/// The frame-rate and memory counter overlay: a small box at the top right corner of the screen with the frame
/// rate and frame time of the last interval and the memory lines of <see cref="memoryCounter"/>. Its text is
/// built again at the end of every interval of <see cref="updateInterval"/> seconds of real time (and on
/// <see cref="Refresh"/>); figures handed in between are shown then.
/// </summary>
public sealed class FpsCounter : Behaviour
{
    public float updateInterval = 0.5f;

    /// <summary>Frames per second over the last interval.</summary>
    public float fps;

    /// <summary>The memory lines; made when the counter wakes.</summary>
    public MemoryCounter? memoryCounter;

    /// <summary>The counter's text as last built.</summary>
    public string text = "";

    readonly StringBuilder _builder = new();
    int _frames;
    double _intervalStart;
    GuiStyle? _style;

    protected override void Awake()
    {
        memoryCounter = new MemoryCounter(this);
        _intervalStart = Time.RealtimeSinceStartup;
        Refresh();
    }

    protected override void Update()
    {
        _frames++;
        double now = Time.RealtimeSinceStartup, elapsed = now - _intervalStart;
        if (elapsed >= updateInterval && elapsed > 0)
        {
            fps = (float)(_frames / elapsed);
            _frames = 0;
            _intervalStart = now;
            Refresh();
        }
        Draw();
    }

    /// <summary>Builds the text again from the current figures.</summary>
    public void Refresh()
    {
        var inv = CultureInfo.InvariantCulture;
        _builder.Clear();
        string colour = fps >= 30 ? "#60FF60" : fps > 10 ? "#FFEB04" : "#FF5050";
        _builder.Append("<color=").Append(colour).Append(">FPS: ").Append(fps.ToString("F1", inv));
        _builder.Append(" (").Append((fps > 0 ? 1000 / fps : 0).ToString("F1", inv)).Append(" ms)</color>");
        memoryCounter?.AppendText(_builder);
        text = _builder.ToString();
    }

    void Draw()
    {
        var gui = World.Current.Gui;
        _style ??= new GuiStyle { RichText = true, Alignment = TextAnchor.UpperLeft, Background = new Color(0, 0, 0, 0.55f), FontSize = 14, Padding = 6 };
        var size = gui.CalcSize(text, _style);
        var rect = new Rect(gui.ScreenWidth - size.X - 8, 8, size.X, size.Y);
        gui.Box(rect, text, _style);
    }
}
