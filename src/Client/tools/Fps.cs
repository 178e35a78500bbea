using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client.Tools;

/// <summary>
/// An older frame-rate overlay made of interface objects: a window from the resource "FPSUI" under the canvas of
/// "UI_Root" whose label shows the frame rate, the allocated memory and the ping, over a background tinted by
/// the frame rate; the window is dragged around. Nothing starts it: a developer calls <see cref="CreatGuifpsWin"/>
/// and runs <see cref="FPS"/> as a routine. The ping figures are shared by every instance.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "Scene data and callers name the members as they stand.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scene data and callers name the members as they stand.")]
public sealed class Fps : Behaviour
{
    public const string WindowResource = "FPSUI";
    public const string WindowName = "FPS";
    public const string RootName = "UI_Root";
    public const string BackgroundName = "FPSBg";
    public const string LabelName = "FPSLabel";

    static readonly Color s_yellow = new(1, 235f / 255f, 4f / 255f, 1);

#pragma warning disable CA2211 // shared switches and figures of the developer tools
    public static bool isshow = true;
    public static string conent = "";
    public static string pingStr = "";
    public static int pingValue;
#pragma warning restore CA2211

    static readonly List<int> s_pings = new();
    static int s_pingSum;
    static double s_lastPingTime;

    /// <summary>Where the window was meant to start; the drawing does not use it.</summary>
    public Rect startRect = new(80, 70, 75, 72);
    public bool updateColor = true;
    public bool allowDrag = true;
    public float frequency = 0.5f;
    public int nbDecimal = 1;

    int _frames;
    float _accum;
    Color _color = Color.White;

    public string sFPS = "";

    /// <summary>The window built by <see cref="CreatGuifpsWin"/>, its canvas, background and label.</summary>
    public SceneObject? window;
    public Canvas? canvas;
    public Image? background;
    public Text? label;

    /// <summary>The newest ping first, at most two.</summary>
    public static IReadOnlyList<int> pings => s_pings;

    /// <summary>The colour the last measurement chose.</summary>
    public Color color => _color;

    protected override void Start() => DontDestroyOnLoad(SceneObject);

    /// <summary>
    /// Builds the window: the resource "FPSUI" named "FPS" under the canvas of "UI_Root" (keeping its local layout),
    /// its children "FPSBg" (image) and "FPSLabel" (text), and the drag event of an event trigger on it.
    /// </summary>
    public void CreatGuifpsWin()
    {
        var root = SceneObject.Find(RootName);
        var rootCanvas = root?.GetComponentInChildren<Canvas>();
        if (rootCanvas is null)
        {
            Log.Error($"Fps: no canvas under '{RootName}'; the window was not made");
            return;
        }
        ToolTemplates.EnsureRegistered(WindowResource);
        var made = Templates.Instantiate(WindowResource);
        if (made is null) return;
        made.Name = WindowName;
        made.Transform.SetParent(rootCanvas.Transform, false);
        window = made;
        canvas = rootCanvas;
        background = made.Transform.Find(BackgroundName)?.SceneObject.GetComponent<Image>();
        label = made.Transform.Find(LabelName)?.SceneObject.GetComponent<Text>();
        var trigger = made.GetComponent<EventTrigger>() ?? made.AddComponent<EventTrigger>();
        trigger.GetOrAdd(EventTriggerType.Drag).AddListener(OnDrag);
    }

    protected override void Update()
    {
        if (window is null) return;
        _accum += Time.DeltaTime;
        _frames++;
        if (updateColor && background is not null) background.Color = new Color(_color.R, _color.G, _color.B, 0.5f);
        if (label is not null) label.Value = sFPS + " fps\n" + GetMemoryInfo() + "\n" + pingStr;
    }

    /// <summary>The measuring routine: every <see cref="frequency"/> seconds the frame rate since the last pass, its text and colour.</summary>
    public IEnumerator<object?> FPS()
    {
        while (true)
        {
            // No frame time yet (the first pass) reads 0 rather than a division by zero.
            float fps = _accum > 0 ? _frames / _accum : 0f;
            sFPS = fps.ToString("f" + Decimals, CultureInfo.InvariantCulture);
            _color = ColorFor(fps);
            _accum = 0;
            _frames = 0;
            yield return new WaitSeconds(frequency);
        }
    }

    /// <summary>Green from 30 frames per second, red above 10, yellow at 10 or below.</summary>
    public static Color ColorFor(float fps) => fps >= 30 ? new Color(0, 1, 0, 1) : fps > 10 ? new Color(1, 0, 0, 1) : s_yellow;

    /// <summary>The allocated memory in MB with <see cref="nbDecimal"/> decimals (0 to 10), followed by "MB".</summary>
    public string GetMemoryInfo() =>
        string.Format(CultureInfo.InvariantCulture, "{0}MB", (GC.GetTotalMemory(false) / 1048576.0).ToString("f" + Decimals, CultureInfo.InvariantCulture));

    /// <summary>The last measured frame rate, parsed from <see cref="sFPS"/> (0 when empty).</summary>
    public float CurrFPS() =>
        float.TryParse(sFPS, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    /// <summary>Starts timing a ping request.</summary>
    public static void addLastTime() => s_lastPingTime = Time.RealtimeSinceStartup;

    /// <summary>Records the milliseconds since <see cref="addLastTime"/> as the newest ping; the shown figure is the mean of the last two.</summary>
    public static void addPing()
    {
        int ms = (int)((Time.RealtimeSinceStartup - s_lastPingTime) * 1000.0);
        s_pings.Insert(0, ms);
        s_pingSum += ms;
        if (s_pings.Count > 2)
        {
            s_pingSum -= s_pings[2];
            s_pings.RemoveAt(2);
        }
        pingValue = s_pingSum / s_pings.Count;
        pingStr = pingValue + "ms";
    }

    public static int getPingValue() => pingValue;

    int Decimals => Math.Clamp(nbDecimal, 0, 10);

    void OnDrag(BaseEventData data)
    {
        if (!allowDrag || data is not PointerEventData pointer || window is null || canvas is null) return;
        var cam = canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        var canvasRect = canvas.SceneObject.GetComponent<RectTransform>();
        if (canvasRect is not null && canvasRect.ScreenPointToLocalPoint(pointer.Position, cam, out var local))
            window.Transform.LocalPosition = new System.Numerics.Vector3(local, window.Transform.LocalPosition.Z);
    }
}
