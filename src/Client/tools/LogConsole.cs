using System.Numerics;
using Engine;
using Engine.Platform;

namespace Client.Tools;

/// <summary>The pages of the log console.</summary>
public enum LogConsolePage { None, Logs, Info }

/// <summary>
/// The on-screen log console: captures every log message of the process (also those logged on worker
/// threads) from the moment it wakes, and lists, collapses, filters and searches them, with the selected
/// entry's stack trace below the list and an info page with a frame-time and memory graph. One console is
/// made per run from the built-in template "LogConsole" (<see cref="AddLogConsole"/>); it draws nothing by
/// itself: its <see cref="LogConsoleGUI"/> calls <see cref="OnGUIDraw"/> while it is open. It lays itself
/// out in the screen width less <see cref="notchWidth"/> at each side.
/// </summary>
public sealed partial class LogConsole : Behaviour
{
    public const string TemplateName = "LogConsole";
    public const string HidePreference = "Debug_LogConsole_Hide";
    public const string PreferencePrefix = "LogConsole_";
    public const string CopyButtonPreference = "LogConsole_showCopyBotton";
    const string OpenPreference = "LogConsole_show";
    const string CollapsePreference = "LogConsole_collapse";
    const string ShowLogPreference = "LogConsole_showLog";
    const string ShowWarningPreference = "LogConsole_showWarning";
    const string ShowErrorPreference = "LogConsole_showError";

    static LogConsoleState State => ClientContext.Current.LogConsole;

    /// <summary>The live console; null when there is none.</summary>
    public static LogConsole? Instance => State.Instance;

    /// <summary>Margin in pixels kept free at the left and at the right screen edge (clearing a display notch).</summary>
    public static int notchWidth
    {
        get => State.NotchWidth;
        set => State.NotchWidth = value;
    }

    /// <summary>The width the console lays itself out in: the screen width less the margin at both sides.</summary>
    public static int ScreenWidth => Screen.Width - 2 * notchWidth;

    /// <summary>The console is hidden for good: the preference "Debug_LogConsole_Hide" is 1. Written at once to disk.</summary>
    public static bool HideForver
    {
        get => Prefs.GetInt(HidePreference) == 1;
        set
        {
            Prefs.SetInt(HidePreference, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>Makes the console from the built-in template "LogConsole", unless it is hidden for good or one exists.</summary>
    public static void AddLogConsole()
    {
        if (HideForver) return;
        if (EngineObject.IsAlive(Instance)) return;
        ToolTemplates.EnsureRegistered(TemplateName);
        var console = Templates.Instantiate(TemplateName);
        if (console is null) return;
        console.Name = TemplateName;
        EngineObject.DontDestroyOnLoad(console);
    }

    /// <summary>The size of the tool bar's buttons and the list's rows: the tool bar is 2·y high, its buttons 2·x wide, a row y high.</summary>
    public Vector2 size = new(36, 32);

    /// <summary>The console is open (drawn by its window).</summary>
    public bool show;

    public LogConsolePage currentView = LogConsolePage.Logs;
    public bool collapse;
    public bool showLog = true;
    public bool showWarning = true;
    public bool showError = true;

    /// <summary>The copy button's toggle; it only changes the button's style.</summary>
    public bool showCopyButton = true;

    /// <summary>Only entries whose text holds this (ignoring case) are listed.</summary>
    public string filterText = "";

    /// <summary>The entry whose stack trace is shown, null when none is.</summary>
    public LogEntry? selectedLog;

    /// <summary>The regions of the last drawing pass, in screen pixels from the top left.</summary>
    public Rect screenRect, toolbarRect, logsRect, stackRect, detailRect;

    LogHistory? _history;
    Log.Handler? _capture;
    bool _initialised;

    /// <summary>What the console has captured (made when it wakes).</summary>
    public LogHistory History => _history ??= new LogHistory();

    protected override void Awake()
    {
        var state = State;
        if (state.Made)
        {
            // The log viewer takes one console per run: a console made after the first one was removed leaves nothing.
            Destroy(SceneObject);
            return;
        }
        state.Made = true;
        state.Instance = this;
        if (SceneObject.GetComponent<LogConsoleGUI>() is null) SceneObject.AddComponent<LogConsoleGUI>();
        _history = new LogHistory();
        _capture = _history.Capture;
        Log.MessageReceivedThreaded += _capture;
        if (!_initialised) Initialise();
    }

    protected override void Update()
    {
        _history?.Drain();
        SampleGraphs();
    }

    protected override void OnDestroy()
    {
        if (_capture is not null) Log.MessageReceivedThreaded -= _capture;
        _capture = null;
        var state = ClientContext.CurrentOrNull?.LogConsole;
        if (state is not null && ReferenceEquals(state.Instance, this)) state.Instance = null;
    }

    /// <summary>Opens the console on its log list and tells the components of its object ("OnShowLogConsole").</summary>
    public void doShow()
    {
        try
        {
            show = true;
            currentView = LogConsolePage.Logs;
            Prefs.SetInt(OpenPreference, 1);
            foreach (var c in SceneObject.GetComponents<Component>())
                if (c is ILogConsoleShown listener) listener.OnShowLogConsole();
        }
        catch (Exception e)
        {
            Log.Error("LogConsole.doShow: " + e);
        }
    }

    /// <summary>Closes the console (its window shows again as it was).</summary>
    public void Close()
    {
        show = false;
        Prefs.SetInt(OpenPreference, 0);
    }

    /// <summary>One immediate-mode drawing pass of the whole console; nothing while it is closed.</summary>
    public void OnGUIDraw()
    {
        if (!show) return;
        _history?.Drain();
        SetRegions();
        switch (currentView)
        {
            case LogConsolePage.Logs:
                DrawToolbar();
                DrawLogList();
                DrawStackTrace();
                break;
            case LogConsolePage.Info:
                DrawInfo();
                break;
        }
    }

    void SetRegions()
    {
        float n = notchWidth, w = ScreenWidth, h = Screen.Height;
        screenRect = new Rect(n, 0, w, h);
        toolbarRect = new Rect(n, 0, w, 2 * size.Y);
        logsRect = new Rect(n, 2 * size.Y, w, 0.75f * h - 2 * size.Y);
        stackRect = new Rect(n, 0.75f * h, w, 0.25f * h - size.Y);
        detailRect = new Rect(n, h - 3 * size.Y, w, 3 * size.Y);
    }

    /// <summary>Reads the viewer's settings; reopens the console when it was open at the last quit.</summary>
    void Initialise()
    {
        _initialised = true;
        collapse = Prefs.GetInt(CollapsePreference, 0) == 1;
        showLog = Prefs.GetInt(ShowLogPreference, 1) == 1;
        showWarning = Prefs.GetInt(ShowWarningPreference, 1) == 1;
        showError = Prefs.GetInt(ShowErrorPreference, 1) == 1;
        showCopyButton = Prefs.GetInt(CopyButtonPreference, 1) == 1;
        if (Prefs.GetInt(OpenPreference, 0) == 1) doShow();
    }

    void SaveSettings()
    {
        Prefs.SetInt(CollapsePreference, collapse ? 1 : 0);
        Prefs.SetInt(ShowLogPreference, showLog ? 1 : 0);
        Prefs.SetInt(ShowWarningPreference, showWarning ? 1 : 0);
        Prefs.SetInt(ShowErrorPreference, showError ? 1 : 0);
        Prefs.SetInt(CopyButtonPreference, showCopyButton ? 1 : 0);
    }
}
